using System.Numerics;
using Busline.Engine;
using EngineMesh = Busline.Engine.Mesh;
using EngineTexture = Busline.Engine.Texture2D;
using Material = Busline.Engine.Material;

namespace Busline.Desktop.World;

/// <summary>
/// Copies of meshes drawn in one call where they would take one call per sub-mesh: when a renderer's
/// sub-meshes have materials that differ only by their colour (a car's paint and its trim), the copy carries
/// each sub-mesh's colour in its vertex colours and is drawn whole with a white material of the same look.
/// The lit program multiplies the vertex colour by the material's, so the picture is the same, to within the
/// rounding of a colour to 8 bits. A copy is made once for each mesh and set of colours, and shared by every
/// renderer that draws it (every car of one kind and paint); a renderer's answer is kept until its mesh or one
/// of its materials changes, so a steady frame asks only a dictionary and makes nothing.
/// </summary>
internal sealed class OneDrawCopies
{
    private readonly Dictionary<MeshRenderer, Seen> _seen = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CopyKey, Copy> _copies = new(64);
    private readonly Dictionary<Look, Material> _whites = new(8);
    private readonly List<MeshRenderer> _evictSeen = new(16);
    private readonly List<CopyKey> _evictCopies = new(16);

    /// <summary>What one renderer was last answered, and what it was answered for.</summary>
    private sealed class Seen
    {
        public EngineMesh? Mesh;
        public int MeshVersion;
        public Material[] Materials = [];
        public int[] Versions = [];
        public Copy? Copy;
        public long LastUsed;
    }

    /// <summary>One copy: the mesh with its colours baked in, and the white material it is drawn with.</summary>
    private sealed class Copy(EngineMesh mesh, Material material)
    {
        public EngineMesh Mesh { get; } = mesh;
        public Material Material { get; } = material;
        public long LastUsed;
    }

    /// <summary>What the sub-meshes' materials must share, besides their colour, to be drawn as one.</summary>
    private readonly record struct Look(EngineTexture? Texture, Vector2 Scale, Vector2 Offset, Color Emission, bool Unlit, bool DoubleSided)
    {
        public static Look Of(Material m) => m.MainTexture is null
            ? new Look(null, Vector2.One, Vector2.Zero, m.EmissionColor, m.Unlit, m.DoubleSided)
            : new Look(m.MainTexture, m.MainTextureScale, m.MainTextureOffset, m.EmissionColor, m.Unlit, m.DoubleSided);
    }

    /// <summary>A mesh as it stood, and the colour of each of its sub-meshes.</summary>
    private sealed class CopyKey(EngineMesh mesh, int version, Look look, Color[] colours) : IEquatable<CopyKey>
    {
        public EngineMesh Mesh { get; } = mesh;

        public int Version { get; } = version;

        public Look Look { get; } = look;

        public Color[] Colours { get; } = colours;

        public bool Equals(CopyKey? other)
            => other is not null && ReferenceEquals(Mesh, other.Mesh) && Version == other.Version && Look == other.Look && Colours.AsSpan().SequenceEqual(other.Colours);

        public override bool Equals(object? obj) => Equals(obj as CopyKey);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh));
            hash.Add(Version);
            hash.Add(Look);
            foreach (var c in Colours)
            {
                hash.Add(c);
            }
            return hash.ToHashCode();
        }
    }

    /// <summary>Copies made so far (live ones; for the tests and the debug overlay).</summary>
    public int CopyCount => _copies.Count;

    /// <summary>
    /// The copy to draw for <paramref name="renderer"/>'s <paramref name="mesh"/> in one call, with its white
    /// material; false when the mesh is drawn as it is (one sub-mesh, or materials that differ by more than colour).
    /// </summary>
    public bool TryGet(MeshRenderer renderer, EngineMesh mesh, Material fallback, long frame, out EngineMesh copy, out Material material)
    {
        copy = mesh;
        material = fallback;
        if (mesh.SubMeshCount < 2)
        {
            return false;
        }
        if (!_seen.TryGetValue(renderer, out var seen))
        {
            seen = new Seen();
            _seen.Add(renderer, seen);
        }
        seen.LastUsed = frame;
        if (!StillHolds(seen, renderer, mesh, fallback))
        {
            Remember(seen, renderer, mesh, fallback);
            seen.Copy = CopyFor(mesh, seen.Materials);
        }
        if (seen.Copy is not { } made)
        {
            return false;
        }
        made.LastUsed = frame;
        copy = made.Mesh;
        material = made.Material;
        return true;
    }

    /// <summary>The copy a renderer is drawn with, if it has one (to keep it while the renderer is kept).</summary>
    public EngineMesh? HeldBy(MeshRenderer renderer, long frame)
    {
        if (!_seen.TryGetValue(renderer, out var seen) || seen.Copy is null)
        {
            return null;
        }
        seen.LastUsed = frame;
        seen.Copy.LastUsed = frame;
        return seen.Copy.Mesh;
    }

    /// <summary>Forgets the answers and copies nothing has asked for in <paramref name="afterFrames"/> frames.</summary>
    public void Evict(long frame, int afterFrames)
    {
        foreach (var (renderer, seen) in _seen)
        {
            if (frame - seen.LastUsed > afterFrames)
            {
                _evictSeen.Add(renderer);
            }
        }
        foreach (var renderer in _evictSeen)
        {
            _seen.Remove(renderer);
        }
        _evictSeen.Clear();
        foreach (var (key, made) in _copies)
        {
            if (frame - made.LastUsed > afterFrames)
            {
                _evictCopies.Add(key);
            }
        }
        foreach (var key in _evictCopies)
        {
            _copies.Remove(key);
        }
        _evictCopies.Clear();
    }

    /// <summary>Forgets every answer and copy.</summary>
    public void Clear()
    {
        _seen.Clear();
        _copies.Clear();
        _whites.Clear();
    }

    private static bool StillHolds(Seen seen, MeshRenderer renderer, EngineMesh mesh, Material fallback)
    {
        if (!ReferenceEquals(seen.Mesh, mesh) || seen.MeshVersion != mesh.Version || seen.Materials.Length != mesh.SubMeshCount)
        {
            return false;
        }
        for (var s = 0; s < seen.Materials.Length; s++)
        {
            var m = renderer.MaterialFor(s) ?? fallback;
            if (!ReferenceEquals(m, seen.Materials[s]) || m.Version != seen.Versions[s])
            {
                return false;
            }
        }
        return true;
    }

    private static void Remember(Seen seen, MeshRenderer renderer, EngineMesh mesh, Material fallback)
    {
        var count = mesh.SubMeshCount;
        if (seen.Materials.Length != count)
        {
            seen.Materials = new Material[count];
            seen.Versions = new int[count];
        }
        for (var s = 0; s < count; s++)
        {
            var m = renderer.MaterialFor(s) ?? fallback;
            seen.Materials[s] = m;
            seen.Versions[s] = m.Version;
        }
        seen.Mesh = mesh;
        seen.MeshVersion = mesh.Version;
    }

    /// <summary>The shared copy for a mesh drawn with these materials, made the first time; null when it cannot be one draw.</summary>
    private Copy? CopyFor(EngineMesh mesh, Material[] materials)
    {
        if (!CanBeOne(mesh, materials, out var look))
        {
            return null;
        }
        var colours = new Color[materials.Length];
        for (var s = 0; s < colours.Length; s++)
        {
            colours[s] = materials[s].Color;
        }
        var key = new CopyKey(mesh, mesh.Version, look, colours);
        if (_copies.TryGetValue(key, out var made))
        {
            return made;
        }
        var baked = Bake(mesh, colours);
        if (baked is null)
        {
            return null;
        }
        made = new Copy(baked, WhiteFor(look));
        _copies.Add(key, made);
        return made;
    }

    /// <summary>
    /// Whether the sub-meshes that draw anything can be one draw: at least two of them, all solid, with colours
    /// a vertex colour can carry, and the same texture, emission and flags.
    /// </summary>
    private static bool CanBeOne(EngineMesh mesh, Material[] materials, out Look look)
    {
        look = default;
        var drawn = 0;
        for (var s = 0; s < materials.Length; s++)
        {
            if (mesh.SubMeshes[s].IndexCount == 0)
            {
                continue;
            }
            var m = materials[s];
            var c = m.Color;
            if (m.IsTransparent || c.R is < 0f or > 1f || c.G is < 0f or > 1f || c.B is < 0f or > 1f)
            {
                return false;
            }
            var l = Look.Of(m);
            if (drawn > 0 && l != look)
            {
                return false;
            }
            look = l;
            drawn++;
        }
        return drawn >= 2;
    }

    /// <summary>
    /// The mesh as one sub-mesh whose vertex colours are multiplied by their sub-mesh's colour. A vertex that
    /// two sub-meshes share is doubled, one for each colour; null when that leaves too many vertices.
    /// </summary>
    internal static EngineMesh? Bake(EngineMesh mesh, Color[] colours)
    {
        var n = mesh.VertexCount;
        var positions = new List<Vector3>(mesh.Positions);
        var normals = new List<Vector3>(mesh.Normals);
        var uvs = new List<Vector2>(mesh.Uvs);
        var vertexColours = new List<Color32>(mesh.Colors);
        var owner = new int[n];
        Array.Fill(owner, -1);
        var doubled = new Dictionary<(int Vertex, int SubMesh), int>();
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.SubMeshes[s].IndexCount;
        }
        var indices = new ushort[total];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshes[s];
            var colour = colours[Math.Min(s, colours.Length - 1)];
            for (var i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++)
            {
                int v = mesh.Indices[i];
                if (owner[v] == -1)
                {
                    owner[v] = s;
                    vertexColours[v] = Tint(mesh.Colors[v], colour);
                }
                else if (owner[v] != s)
                {
                    if (!doubled.TryGetValue((v, s), out var twin))
                    {
                        twin = positions.Count;
                        if (twin >= EngineMesh.MaxVertices)
                        {
                            return null;
                        }
                        positions.Add(mesh.Positions[v]);
                        normals.Add(mesh.Normals[v]);
                        uvs.Add(mesh.Uvs[v]);
                        vertexColours.Add(Tint(mesh.Colors[v], colour));
                        doubled.Add((v, s), twin);
                    }
                    v = twin;
                }
                indices[at++] = (ushort)v;
            }
        }
        var copy = new EngineMesh(mesh.Name + " (one draw)");
        copy.SetData([.. positions], [.. normals], [.. uvs], [.. vertexColours], indices);
        return copy;
    }

    private static Color32 Tint(Color32 v, Color c) => new(Scale(v.R, c.R), Scale(v.G, c.G), Scale(v.B, c.B), Scale(v.A, c.A));

    private static byte Scale(byte v, float by) => (byte)Math.Clamp((int)MathF.Round(v * by), 0, 255);

    private Material WhiteFor(Look look)
    {
        if (!_whites.TryGetValue(look, out var white))
        {
            white = new Material("one draw", Color.White, look.Texture)
            {
                MainTextureScale = look.Scale,
                MainTextureOffset = look.Offset,
                EmissionColor = look.Emission,
                Unlit = look.Unlit,
                DoubleSided = look.DoubleSided,
            };
            _whites.Add(look, white);
        }
        return white;
    }
}
