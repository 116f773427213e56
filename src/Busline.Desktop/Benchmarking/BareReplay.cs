using System.Diagnostics;
using System.Numerics;
using Busline.Desktop.World;
using Raylib_cs;
using EngineMesh = Busline.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Benchmarking;

/// <summary>
/// The limit to compare the world renderer with: the draw list of one of its frames drawn again by raylib
/// alone — its own copies of the meshes, <c>DrawMesh</c> with raylib's default material and shader, the
/// material colour as the only tint — with no sky, textures, lighting, fog, shadows or edge smoothing, and no
/// game running. What is left is the cost of the draw calls and their triangles.
/// </summary>
internal static unsafe class BareReplay
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>The sky colour of the window's background.</summary>
    private static readonly RlColor Background = new(0x8E, 0xC5, 0xE8, 0xFF);

    public sealed record Result(int DrawCalls, int UploadedMeshes, double[] FrameMs);

    private readonly record struct Draw(RlMesh Mesh, Matrix4x4 Transform, RlColor Color, bool Mirrored, bool DoubleSided);

    /// <summary>Draws the list <paramref name="frames"/> times as fast as the window allows, timing each frame.</summary>
    public static Result Run(IReadOnlyList<WorldRenderer.DrawnItem> items, Matrix4x4 viewProjection, int frames, Func<bool> stopRequested)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(stopRequested);
        var uploaded = new Dictionary<(EngineMesh Mesh, int Start, int Count), RlMesh>();
        var draws = new Draw[items.Count];
        var material = Raylib.LoadMaterialDefault();
        var savedProjection = Rlgl.GetMatrixProjection();
        var times = new List<double>(frames);
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var key = (item.Mesh, item.IndexStart, item.IndexCount);
                if (!uploaded.TryGetValue(key, out var mesh))
                {
                    mesh = Upload(item.Mesh, item.IndexStart, item.IndexCount);
                    uploaded.Add(key, mesh);
                }
                var c = item.Material.Color;
                // raylib's matrices are the transposes of the engine's row-vector ones.
                draws[i] = new Draw(mesh, Matrix4x4.Transpose(item.Model), new RlColor(c.R8, c.G8, c.B8, c.A8), item.Mirrored, item.Material.DoubleSided);
            }
            var projection = Matrix4x4.Transpose(viewProjection);
            var clock = Stopwatch.StartNew();
            for (var f = 0; f < frames && !stopRequested() && !Raylib.WindowShouldClose(); f++)
            {
                var started = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                // The engine's front faces turn clockwise on screen: OpenGL's back faces.
                Rlgl.SetCullFace(CullFront);
                var mirrored = false;
                var culling = true;
                foreach (ref readonly var d in draws.AsSpan())
                {
                    if (d.Mirrored != mirrored)
                    {
                        mirrored = d.Mirrored;
                        Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
                    }
                    if (d.DoubleSided == culling)
                    {
                        culling = !d.DoubleSided;
                        if (culling)
                        {
                            Rlgl.EnableBackfaceCulling();
                        }
                        else
                        {
                            Rlgl.DisableBackfaceCulling();
                        }
                    }
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    Raylib.DrawMesh(d.Mesh, material, d.Transform);
                }
                Rlgl.SetCullFace(CullBack);
                Rlgl.EnableBackfaceCulling();
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(savedProjection);
                Raylib.EndDrawing();
                times.Add(clock.Elapsed.TotalMilliseconds - started);
            }
        }
        finally
        {
            Rlgl.SetMatrixProjection(savedProjection);
            foreach (var mesh in uploaded.Values)
            {
                Raylib.UnloadMesh(mesh);
            }
            Raylib.UnloadMaterial(material);
        }
        return new Result(draws.Length, uploaded.Count, [.. times]);
    }

    /// <summary>
    /// A raylib mesh of one index range of an engine mesh, in raylib's own memory so that raylib's
    /// <c>DrawMesh</c> (which draws a whole mesh, indexed when it has indices) and <c>UnloadMesh</c> work on it.
    /// </summary>
    private static RlMesh Upload(EngineMesh source, int indexStart, int indexCount)
    {
        var vertices = source.VertexCount;
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector2))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort))),
        };
        source.Positions.AsSpan(0, vertices).CopyTo(new Span<Vector3>(mesh.Vertices, vertices));
        CopyOrFill(source.Normals, new Span<Vector3>(mesh.Normals, vertices), Vector3.UnitY);
        CopyOrFill(source.Uvs, new Span<Vector2>(mesh.TexCoords, vertices), Vector2.Zero);
        var colors = new Span<Busline.Engine.Color32>(mesh.Colors, vertices);
        CopyOrFill(source.Colors, colors, new Busline.Engine.Color32(255, 255, 255, 255));
        source.Indices.AsSpan(indexStart, indexCount).CopyTo(new Span<ushort>(mesh.Indices, indexCount));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void CopyOrFill<T>(T[] from, Span<T> to, T fill)
    {
        if (from.Length >= to.Length)
        {
            from.AsSpan(0, to.Length).CopyTo(to);
        }
        else
        {
            to.Fill(fill);
        }
    }
}
