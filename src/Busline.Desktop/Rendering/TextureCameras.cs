using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using EngineMesh = Busline.Engine.Mesh;
using EngineTexture = Busline.Engine.RenderTexture;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the cameras that draw into pictures (<see cref="Camera.TargetTexture"/>) before the frame: each
/// camera's layers (<see cref="Camera.CullingMask"/>), flat-lit in their materials' and vertices' colours,
/// into a GPU picture of its own that the user interface then shows. Meant for small views of a few plain
/// meshes (a map), so it keeps to raylib's own drawing: no shadows, no fog, no smoothing. A picture with
/// <see cref="EngineTexture.Round"/> is cut to its circle. Nothing is allocated in a steady frame.
/// </summary>
internal sealed unsafe class TextureCameras : IDisposable
{
    private readonly Dictionary<EngineTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineMesh Mesh, int Sub), (RlMesh Mesh, int Version)> _meshes = [];
    private Raylib_cs.Material _material;
    private bool _materialLoaded;
    private long _frame;

    /// <summary>The GPU picture of <paramref name="texture"/>, or 0 before it was first drawn.</summary>
    public uint TextureId(EngineTexture texture) => _targets.TryGetValue(texture, out var rt) ? rt.Texture.Id : 0u;

    public void Draw(Runtime runtime)
    {
        var world = runtime.FindService<RenderWorld>();
        if (world is null)
        {
            return;
        }
        _frame++;
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not { } picture || !camera.IsActiveAndEnabled)
            {
                continue;
            }
            var fresh = !_targets.TryGetValue(picture, out var target);
            if (fresh)
            {
                target = Raylib.LoadRenderTexture(picture.Width, picture.Height);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                _targets[picture] = target;
            }
            else if (picture.Interval > 1 && _frame % picture.Interval != 0)
            {
                continue;
            }
            DrawView(world, camera, picture, target);
        }
    }

    private void DrawView(RenderWorld world, Camera camera, EngineTexture picture, RenderTexture2D target)
    {
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            _materialLoaded = true;
        }
        Raylib.BeginTextureMode(target);
        var clear = camera.ClearColor;
        Raylib.ClearBackground(new RlColor(clear.R8, clear.G8, clear.B8, clear.A8));
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // raylib's matrices are the transposes of the engine's row-vector ones.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(picture.Width / (float)picture.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var renderers = world.Renderers;
        var mask = camera.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The layer first: a map's camera draws a few dozen of a city's thousands, and whether one is
            // visible asks every parent up its hierarchy.
            if ((mask & (1 << r.Layer)) == 0 || r.ShadowsOnly || !r.IsVisible)
            {
                continue;
            }
            var mesh = r.Mesh!;
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.SubMeshes[s].IndexCount == 0 || r.MaterialFor(s) is not { } m)
                {
                    continue;
                }
                var c = m.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(c.R8, c.G8, c.B8, c.A8);
                Raylib.DrawMesh(Upload(mesh, s), _material, model);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        if (picture.Round)
        {
            // Clear everything outside the circle to see-through: written as it is, not blended.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var centre = new Vector2(picture.Width / 2f, picture.Height / 2f);
            var radius = MathF.Min(picture.Width, picture.Height) / 2f;
            Raylib.DrawRing(centre, radius, radius * 1.5f, 0, 360, 96, new RlColor(0, 0, 0, 0));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>One sub-mesh as a raylib mesh, made again when the engine mesh changes.</summary>
    private RlMesh Upload(EngineMesh source, int sub)
    {
        var key = (source, sub);
        if (_meshes.TryGetValue(key, out var cached))
        {
            if (cached.Version == source.Version)
            {
                return cached.Mesh;
            }
            Raylib.UnloadMesh(cached.Mesh);
        }
        var range = source.SubMeshes[sub];
        var vertices = source.VertexCount;
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = range.IndexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(range.IndexCount * sizeof(ushort))),
        };
        source.Positions.AsSpan(0, vertices).CopyTo(new Span<Vector3>(mesh.Vertices, vertices));
        var colors = new Span<Color32>(mesh.Colors, vertices);
        if (source.Colors.Length >= vertices)
        {
            source.Colors.AsSpan(0, vertices).CopyTo(colors);
        }
        else
        {
            colors.Fill(new Color32(255, 255, 255, 255));
        }
        source.Indices.AsSpan(range.IndexStart, range.IndexCount).CopyTo(new Span<ushort>(mesh.Indices, range.IndexCount));
        Raylib.UploadMesh(ref mesh, false);
        _meshes[key] = (mesh, source.Version);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        _meshes.Clear();
        foreach (var rt in _targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        _targets.Clear();
        if (_materialLoaded)
        {
            Raylib.UnloadMaterial(_material);
            _materialLoaded = false;
        }
    }
}
