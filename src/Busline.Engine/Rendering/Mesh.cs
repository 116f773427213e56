using System.Numerics;

namespace Busline.Engine;

/// <summary>A run of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles as plain vertex arrays: positions, normals, texture coordinates and vertex colours, with
/// 16-bit indices split into sub-meshes (one per material). The desktop backend uploads the arrays and
/// uploads them again when <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// A triangle's front is the side from which its corners run clockwise; its outward normal is
/// <c>normalize(cross(b - a, c - a))</c>. The builders in <see cref="MeshBuilder"/> keep to that.
/// </remarks>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh may have: indices are 16-bit, as the graphics backend draws them.</summary>
    public const int MaxVertices = 65535;

    private static readonly SubMesh[] NoSubMeshes = [];

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private ushort[] _indices = [];
    private SubMesh[] _subMeshes = NoSubMeshes;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Vertex positions. Change them in place, then call <see cref="MarkChanged"/>.</summary>
    public Vector3[] Positions => _positions;

    public Vector3[] Normals => _normals;

    public Vector2[] Uvs => _uvs;

    /// <summary>Vertex colours, multiplied with the material's colour and texture.</summary>
    public Color32[] Colors => _colors;

    /// <summary>Every sub-mesh's triangles, one after the other.</summary>
    public ushort[] Indices => _indices;

    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;

    public int SubMeshCount => _subMeshes.Length;

    public int VertexCount => _positions.Length;

    public int IndexCount => _indices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change of the arrays.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Replaces the mesh's data. Missing texture coordinates become zero and missing colours white;
    /// without <paramref name="subMeshes"/> all indices form one sub-mesh.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[]? uvs, Color32[]? colors, ushort[] indices, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        var n = positions.Length;
        if (n > MaxVertices)
        {
            throw new ArgumentException($"Mesh '{Name}' has {n} vertices; at most {MaxVertices} fit 16-bit indices. Split it.", nameof(positions));
        }
        if (normals.Length != n || (uvs is not null && uvs.Length != n) || (colors is not null && colors.Length != n))
        {
            throw new ArgumentException($"Mesh '{Name}': every vertex array needs {n} entries.", nameof(normals));
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices do not make whole triangles.", nameof(indices));
        }
        foreach (var i in indices)
        {
            if (i >= n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is past the last vertex ({n - 1}).", nameof(indices));
            }
        }
        subMeshes ??= indices.Length == 0 && n == 0 ? NoSubMeshes : [new SubMesh(0, indices.Length)];
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
            {
                throw new ArgumentException($"Mesh '{Name}': sub-mesh {s} does not lie on whole triangles of the index list.", nameof(subMeshes));
            }
        }
        if (uvs is null)
        {
            uvs = new Vector2[n];
        }
        if (colors is null)
        {
            colors = new Color32[n];
            Array.Fill(colors, new Color32(255, 255, 255, 255));
        }
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _colors = colors;
        _indices = indices;
        _subMeshes = subMeshes;
        MarkChanged();
    }

    /// <summary>Sets every vertex colour (a tint for the whole mesh).</summary>
    public void SetColor(Color color)
    {
        Array.Fill(_colors, Color32.From(color));
        MarkChanged();
    }

    /// <summary>Call after changing the arrays in place: refreshes the bounds and the GPU copy.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _positions[0];
        var max = min;
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
