/*
 * Checks mesh building by geometry rather than by stored output. A table names shapes with a
 * factory and the expected counts, and one theory runs the same checks on each: array lengths,
 * unit normals, index range, winding and, for closed shapes, matching edges and a positive
 * enclosed volume. The other tests cover bounds after an edit in place, data that must be refused,
 * and combining parts with slots, tints and a vertex limit. The meshes are plain data here, so no
 * host is started.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A concave outline, which a simple fan from an arbitrary corner would not fill correctly. Its
    /// area is 2 * 0.6 + 1.4 * 0.6 = 2.04, which at depth 1 is also the volume expected below.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 0.6f), new(0.6f, 0.6f), new(0.6f, 2), new(0, 2)];

    /// <summary>
    /// Counts assume that flat faces do not share vertices: a box has 6 * 4 = 24 vertices and 6 * 6
    /// = 36 indices. Closed turns on the edge and volume checks, and a volume of -1 means that only
    /// its sign is checked. The mirrored entry has a negative determinant, so its triangles must be
    /// turned round to keep facing outwards.
    /// </summary>
    private static readonly Dictionary<string, (Func<Mesh> Make, int Vertices, int Indices, bool Closed, float Volume)> Shapes = new()
    {
        ["box"] = (() => MeshBuilder.Box(new Vector3(2, 3, 4)), 24, 36, true, 24f),
        ["rounded box"] = (() => MeshBuilder.RoundedBox(new Vector3(2, 3, 4), 0.2f), 96, 132, true, -1),
        ["cylinder"] = (() => MeshBuilder.Cylinder(0.5f, 2, 12), 72, 132, true, -1),
        ["open cylinder"] = (() => MeshBuilder.Cylinder(0.5f, 2, 12, caps: false), 48, 72, false, -1),
        ["smooth cylinder"] = (() => MeshBuilder.Cylinder(0.5f, 2, 16, smooth: true), 96, 180, true, -1),
        ["cone"] = (() => MeshBuilder.Cone(1, 2, 8), 32, 42, true, -1),
        ["sphere"] = (() => MeshBuilder.Sphere(1, 10, 7), 260, 360, true, -1),
        ["smooth sphere"] = (() => MeshBuilder.Sphere(1, 10, 7, smooth: true), 260, 360, true, -1),
        ["plane"] = (() => MeshBuilder.Plane(new Vector2(4, 6), 2, 3), 12, 36, false, -1),
        ["extruded L"] = (() => MeshBuilder.Extrusion(LShape, 1), 48, 60, true, 2 * 0.6f + 1.4f * 0.6f),
        ["extruded L, clockwise"] = (() => MeshBuilder.Extrusion(LShape.Reverse().ToArray(), 1), 48, 60, true, 2 * 0.6f + 1.4f * 0.6f),
        ["combined"] = (() => MeshBuilder.Combine([
            new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateTranslation(3, 0, 0)),
            new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f), Color.Red, 1),
        ]), 48, 72, true, 1 + 8),
        ["combined through a mirror"] = (() => MeshBuilder.Combine([
            new MeshPart(MeshBuilder.Extrusion(LShape, 1), Matrix4x4.CreateScale(-1, 1, 1)),
        ]), 48, 60, true, 2 * 0.6f + 1.4f * 0.6f),
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the factory up again by key, so a failure is
    /// reported under a readable name.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void ShapesAreWellFormedAndFaceOutwards(string name)
    {
        var (make, vertices, indices, closed, volume) = Shapes[name];
        var mesh = make();

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.9999f, 1.0001f));
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Submeshes must divide the index list between them with nothing left out or counted
        // twice.
        Assert.Equal(mesh.IndexCount, mesh.SubMeshes.Sum(s => s.IndexCount));

        // Each triangle's front (clockwise corners) agrees with its vertex normals.
        var idx = mesh.Indices;
        var p = mesh.Positions;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            // The cross product's length is twice the triangle's area, so near zero means repeated
            // or collinear corners, for which the facing test below would mean nothing.
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            for (var c = 0; c < 3; c++)
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[idx[t + c]]) > 0, $"{name}: triangle {t / 3} faces against its normals");
            }
        }

        if (closed)
        {
            // Every edge is met once in each direction: no holes, no flipped faces.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (var t = 0; t < idx.Length; t += 3)
            {
                for (var c = 0; c < 3; c++)
                {
                    // Neighbouring faces have their own copies of a corner, so edges are matched
                    // by position instead of index. Rounding makes copies that differ by float
                    // error fall on the same key.
                    var key = (Round(p[idx[t + c]]), Round(p[idx[t + (c + 1) % 3]]));
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
            foreach (var ((a, b), count) in edges)
            {
                // A triangle next door walks the shared edge the other way. A missing neighbour
                // gives a count of 0 for the reverse, and a flipped one adds to the same
                // direction, so both fail here.
                Assert.Equal(count, edges.GetValueOrDefault((b, a)));
            }
            var signedVolume = SignedVolume(mesh);
            Assert.True(signedVolume > 0, $"{name}: encloses {signedVolume}, so it faces inwards");
            if (volume > 0)
            {
                Assert.Equal(volume, signedVolume, 3);
            }
        }
    }

    [Fact]
    public void BoundsCoverTheVerticesAndFollowChanges()
    {
        var mesh = MeshBuilder.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Max);
        var version = mesh.Version;
        // Writing an array element gives the mesh no notice, so MarkChanged has to follow before
        // the bounds and version are read.
        mesh.Positions[0] = new Vector3(10, 0, 0);
        mesh.MarkChanged();
        Assert.Equal(10, mesh.Bounds.Max.X);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void MeshesRefuseDataThatCannotBeDrawn()
    {
        var mesh = new Mesh("bad");
        var three = new Vector3[3];
        // Three vertices allow indices 0 to 2, so 3 is out of range. The next cases are an index
        // count that is not a multiple of three, fewer normals than positions, and one vertex too
        // many.
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, three, null, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, three, null, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, new Vector3[2], null, null, [0, 1, 2]));
        var many = new Vector3[Mesh.MaxVertices + 1];
        Assert.Throws<ArgumentException>(() => mesh.SetData(many, many, null, null, [0, 1, 2]));

        var builder = new MeshBuilder();
        // The integer division plus one always passes the limit: with a limit of 100 it would give
        // 5 boxes and 120 vertices. The adding itself must succeed, since only ToMesh is expected
        // to throw.
        for (var i = 0; i < Mesh.MaxVertices / 24 + 1; i++)
        {
            builder.AddBox(new Vector3(i, 0, 0), Vector3.One);
        }
        Assert.Throws<InvalidOperationException>(() => builder.ToMesh());
    }

    [Fact]
    public void CombiningKeepsSlotsTintsAndSplitsAtTheVertexLimit()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // Thirty boxes two units apart, with odd ones red and slots cycling through 0, 1 and 2, so
        // each slot gets ten boxes.
        var parts = Enumerable.Range(0, 30)
            .Select(i => new MeshPart(box, Matrix4x4.CreateTranslation(i * 2, 0, 0), i % 2 == 0 ? Color.White : new Color(1, 0, 0), i % 3))
            .ToList();

        var one = MeshBuilder.Combine(parts);
        Assert.Equal(30 * 24, one.VertexCount);
        Assert.Equal(3, one.SubMeshCount);
        Assert.Equal(10 * 36, one.SubMeshes[1].IndexCount);
        // Vertex 24 is the first of the second box, which is red; this also holds Combine to the
        // order of the parts.
        Assert.Equal(new Color32(255, 0, 0, 255), one.Colors[24]);
        // The last box is centred at 29 * 2 = 58 and reaches half a unit further.
        Assert.Equal(new Vector3(58.5f, 0.5f, 0.5f), one.Bounds.Max);

        var split = MeshBuilder.CombineSplit(parts, "chunk", maxVertices: 100);
        Assert.All(split, m => Assert.InRange(m.VertexCount, 1, 100));
        // Pieces keep the full set of slots even where one is empty, so a slot number means the
        // same in each piece. At most four boxes (96 vertices) fit under 100.
        Assert.All(split, m => Assert.Equal(3, m.SubMeshCount));
        Assert.Equal(30 * 24, split.Sum(m => m.VertexCount));
        Assert.Equal(30 * 36, split.Sum(m => m.IndexCount));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// Adds up signed tetrahedra between the origin and the triangles; for a closed mesh the parts
    /// outside it cancel, wherever the origin lies. For the 2 x 3 x 4 box each of the six faces
    /// gives 4, making 24. Inward winding makes the sum negative.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = 0.0;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            v += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]])) / 6.0;
        }
        return (float)v;
    }
}
