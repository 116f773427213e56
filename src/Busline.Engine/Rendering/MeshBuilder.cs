/*
 * Collects vertices and triangles in growing lists and bakes them into a Mesh. Each shape works
 * out its corners in local space and passes them down to AddVertex and AddTriangle, mostly through
 * AddPolygon, EmitOriented or OrientedQuadIndices, which turn the winding to face a given outward
 * direction. Matrix, Color and SubMesh are read at the moment something is added, so set them
 * before the shape they are meant for. AddMesh appends existing meshes with its own combined
 * matrix and tint. ToMesh copies the lists, checks the vertex limit and packs the slots into one
 * index array.
 */
using System.Numerics;

namespace Busline.Engine;

/// <summary>One mesh placed into a combined mesh: where it goes, a tint for its vertex colours, and the sub-mesh
/// (material slot) its first sub-mesh lands in.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint, int SubMesh = 0)
{
    /// <summary>
    /// White multiplies every colour byte by 1, so the part keeps its own vertex colours; its first
    /// sub-mesh goes to slot 0.
    /// </summary>
    public MeshPart(Mesh mesh, Matrix4x4 transform)
        : this(mesh, transform, Color.White)
    {
    }
}

/// <summary>
/// Builds low-poly meshes in code: boxes, bevelled boxes, cylinders and cones, spheres, subdivided planes,
/// extruded outlines, and whole meshes merged together. Faces are flat: each face has its own vertices, so
/// edges stay hard. Everything added goes through <see cref="Matrix"/> and takes the vertex colour
/// <see cref="Color"/>; <see cref="SubMesh"/> picks the material slot new triangles belong to.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// These four lists run in parallel: entry i of each describes vertex i. Whatever appends to
    /// one must append to all four, or Mesh.SetData rejects the result.
    /// </summary>
    private readonly List<Vector3> _positions = new(256);
    private readonly List<Vector3> _normals = new(256);
    private readonly List<Vector2> _uvs = new(256);
    private readonly List<Color32> _colors = new(256);
    /// <summary>
    /// One index list per slot. Indices stay int while building, because the vertex count is
    /// checked against the 16-bit limit only in ToMesh.
    /// </summary>
    private readonly List<List<int>> _subMeshes = [new List<int>(384)];
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    /// <summary>
    /// This and the mirrored flag are derived from the matrix and must change with it, so assign
    /// the Matrix property and not the field.
    /// </summary>
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private int _subMesh;

    /// <summary>The vertex colour of what is added next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Where what is added next is placed (row-vector matrix, as <see cref="Transform"/> uses).</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            (_normalMatrix, _mirrored) = NormalMatrixOf(value);
        }
    }

    /// <summary>The sub-mesh (material slot) that new triangles go to.</summary>
    public int SubMesh
    {
        get => _subMesh;
        set
        {
            // Choosing a slot also creates every slot below it: setting 2 on a new builder leaves
            // slots 0, 1 and 2. They remain even if no triangle is added, and ToMesh then writes
            // them as empty sub-meshes.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _subMesh = value;
            while (_subMeshes.Count <= value)
            {
                _subMeshes.Add(new List<int>(64));
            }
        }
    }

    public int VertexCount => _positions.Count;

    public int IndexCount
    {
        get
        {
            var n = 0;
            foreach (var s in _subMeshes)
            {
                n += s.Count;
            }
            return n;
        }
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _subMeshes.Clear();
        _subMeshes.Add(new List<int>(384));
        _subMesh = 0;
        // Going through the property resets the normal matrix and the mirrored flag as well.
        Matrix = Matrix4x4.Identity;
        Color = Color.White;
    }

    // ---------------------------------------------------------------- low level

    /// <summary>Adds one vertex given in local space; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        // The matrix is applied now, so a later change of Matrix leaves this vertex where it is.
        _positions.Add(Vector3.Transform(position, _matrix));
        // Normals need their own matrix to stay perpendicular under uneven scaling. With a scale
        // of (2, 1, 1), the normal direction (1, 1, 0) becomes (0.5, 1, 0) before it is brought
        // back to unit length.
        _normals.Add(SafeNormalize(Vector3.TransformNormal(normal, _normalMatrix)));
        _uvs.Add(uv);
        _colors.Add(Color32.From(Color));
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, corners clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // Takes the slot selected now. The vertices may have been added while another slot was
        // selected, since all slots share one vertex list.
        var list = _subMeshes[_subMesh];
        list.Add(a);
        // A mirroring matrix reverses the apparent winding of the moved corners. Swapping the last
        // two restores it, so callers can think in local space and ignore mirroring.
        if (_mirrored)
        {
            list.Add(c);
            list.Add(b);
        }
        else
        {
            list.Add(b);
            list.Add(c);
        }
    }

    /// <summary>A flat triangle, corners clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        // Computed from the local corners; AddVertex then transforms it along with them. Three
        // corners on one line have no normal and get SafeNormalize's upward fallback.
        var n = SafeNormalize(Vector3.Cross(b - a, c - a));
        var i = AddVertex(a, n, uvA);
        AddVertex(b, n, uvB);
        AddVertex(c, n, uvC);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad, corners clockwise seen from its front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        => AddQuad(a, b, c, d, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        // Adds the area-weighted normals of both triangles, so a slightly bent quad gets one
        // averaged normal instead of that of its first half.
        var n = SafeNormalize(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        var i = AddVertex(a, n, uvA);
        AddVertex(b, n, uvB);
        AddVertex(c, n, uvC);
        AddVertex(d, n, uvD);
        // Both triangles share the diagonal from a to c.
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// A flat convex polygon whose front faces <paramref name="outward"/>, whichever way its corners run.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, Vector3 outward)
    {
        // Fewer than three corners enclose no area, so nothing is added and no error is raised.
        if (corners.Length < 3)
        {
            return;
        }
        var normal = PolygonNormal(corners);
        // A negative dot product means the corners run the wrong way for the wanted front. Callers
        // can therefore list corners in either direction, as long as they go round the ring in
        // order.
        var reverse = Vector3.Dot(normal, outward) < 0;
        if (reverse)
        {
            normal = -normal;
        }
        normal = SafeNormalize(normal);
        var first = VertexCount;
        for (var k = 0; k < corners.Length; k++)
        {
            // Reads the corners backwards when reversing, so four corners are taken as 3, 2, 1, 0.
            // Texture coordinates use the same index and stay with their corners. A non-empty uvs
            // needs an entry for every corner.
            var i = reverse ? corners.Length - 1 - k : k;
            AddVertex(corners[i], normal, uvs.IsEmpty ? default : uvs[i]);
        }
        // A fan from the first corner: n corners give n - 2 triangles. This covers the polygon
        // correctly only when it is convex, which is why AddExtrusion triangulates its ends first.
        for (var k = 1; k + 1 < corners.Length; k++)
        {
            AddTriangle(first, first + k, first + k + 1);
        }
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A box centred on <paramref name="center"/>; each face maps the whole texture.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        // A negative size builds the same box as its positive value.
        var h = Vector3.Abs(size) * 0.5f;
        Span<Vector3> quad = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                // The two axes that span the face, taken cyclically: axis 0 gives 1 and 2, axis 1
                // gives 2 and 0.
                var j = (axis + 1) % 3;
                var k = (axis + 2) % 3;
                var n = Axis(axis) * s;
                // The four corners go round the face in ring order. That order is the same for
                // both signs of s, so it suits only the negative side; AddPolygon reverses it for
                // the positive one. Six faces of four vertices make 24 in total.
                quad[0] = center + n * h.Get(axis) - Axis(j) * h.Get(j) - Axis(k) * h.Get(k);
                quad[1] = center + n * h.Get(axis) - Axis(j) * h.Get(j) + Axis(k) * h.Get(k);
                quad[2] = center + n * h.Get(axis) + Axis(j) * h.Get(j) + Axis(k) * h.Get(k);
                quad[3] = center + n * h.Get(axis) + Axis(j) * h.Get(j) - Axis(k) * h.Get(k);
                for (var q = 0; q < 4; q++)
                {
                    // BoxUv measures from the middle of the box, so the centre is taken off again.
                    uv[q] = BoxUv(quad[q] - center, n, h);
                }
                AddPolygon(quad, uv, n);
            }
        }
    }

    /// <summary>
    /// A box with bevelled edges and corners (<paramref name="bevel"/> metres cut off each edge). Texture
    /// coordinates are projected per side over the whole box, so a pattern runs on across the bevels.
    /// </summary>
    public void AddRoundedBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = Vector3.Abs(size) * 0.5f;
        // Limits the bevel to 95% of the smallest half extent, so opposite bevels never meet and
        // each main face keeps some width. A size of (1, 1, 0.1) with a bevel of 0.2 gets 0.05 *
        // 0.95 = 0.0475.
        var b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        // Also catches a zero or negative bevel and a box that is flat along an axis, where the
        // chamfers would have no usable width.
        if (b <= 1e-5f)
        {
            AddBox(center, size);
            return;
        }
        Span<Vector3> pts = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];

        // Main faces, inset by the bevel.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var s = -1; s <= 1; s += 2)
            {
                var j = (axis + 1) % 3;
                var k = (axis + 2) % 3;
                var n = 0;
                foreach (var (sj, sk) in QuadSigns)
                {
                    // A corner is named by its signs: each component is -1 or 1 and says on which
                    // side of the box it lies.
                    var signs = Vector3.Zero.With(axis, s).With(j, sj).With(k, sk);
                    pts[n++] = BevelPoint(axis, signs, h, b);
                }
                // Must come before AddPolygon: besides filling the texture coordinates, it moves
                // the points from around the origin to their place around the centre.
                FillBoxUvs(pts, uv, h);
                AddPolygon(pts, uv, Axis(axis) * s);
            }
        }
        // Edge chamfers between two faces, running along the third axis.
        for (var a = 0; a < 3; a++)
        {
            for (var j = a + 1; j < 3; j++)
            {
                // The axis indices add up to 3, so this is the one left over: a = 0 and j = 2 give
                // k = 1. Three axis pairs with four sign pairs each cover all twelve edges.
                var k = 3 - a - j;
                for (var sa = -1; sa <= 1; sa += 2)
                {
                    for (var sj = -1; sj <= 1; sj += 2)
                    {
                        var lo = Vector3.Zero.With(a, sa).With(j, sj).With(k, -1);
                        var hi = lo.With(k, 1);
                        // Two points lie on the face of axis a and two on the face of axis j.
                        // Going lo, hi on the first and hi, lo on the second keeps them in ring
                        // order; lo, hi twice would make the quad cross itself.
                        pts[0] = BevelPoint(a, lo, h, b);
                        pts[1] = BevelPoint(a, hi, h, b);
                        pts[2] = BevelPoint(j, hi, h, b);
                        pts[3] = BevelPoint(j, lo, h, b);
                        FillBoxUvs(pts, uv, h);
                        // The outward direction is the diagonal between the two faces. It need not
                        // have unit length, as AddPolygon uses only its sign against the normal.
                        AddPolygon(pts, uv, Axis(a) * sa + Axis(j) * sj);
                    }
                }
            }
        }
        // Corner triangles.
        var tri = pts[..3];
        // The slices reuse the quad's buffers. That works because AddPolygon has already copied
        // the earlier points into the lists.
        var triUv = uv[..3];
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var signs = new Vector3(sx, sy, sz);
                    // Each of the three faces meeting at this corner gives one point. The whole
                    // shape comes to 6 * 4 + 12 * 4 + 8 * 3 = 96 vertices and 12 + 24 + 8 = 44
                    // triangles.
                    tri[0] = BevelPoint(0, signs, h, b);
                    tri[1] = BevelPoint(1, signs, h, b);
                    tri[2] = BevelPoint(2, signs, h, b);
                    FillBoxUvs(tri, triUv, h);
                    AddPolygon(tri, triUv, signs);
                }
            }
        }

        // Rewrites the points in place as well as filling uvs, so call it once per set of points.
        void FillBoxUvs(Span<Vector3> points, Span<Vector2> uvs, Vector3 half)
        {
            var normal = SafeNormalize(PolygonNormal(points));
            for (var q = 0; q < points.Length; q++)
            {
                // Taken before the shift on the next line, because BoxUv expects a point relative
                // to the middle of the box.
                uvs[q] = BoxUv(points[q], normal, half);
                points[q] += center;
            }
        }
    }

    /// <summary>
    /// A cylinder, or a cone or frustum when the radii differ, standing on the y axis and centred on
    /// <paramref name="center"/>. <paramref name="smooth"/> shades the sides round instead of faceted.
    /// </summary>
    public void AddCylinder(Vector3 center, float radiusBottom, float radiusTop, float height, int sides, bool caps = true, bool smooth = false)
    {
        // With two sides the directions d0 and d1 would be opposite and their sum would give no
        // outward direction.
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        var y0 = center.Y - height * 0.5f;
        var y1 = center.Y + height * 0.5f;
        // A top radius this small is treated as a point: the sides become triangles and the top
        // cap is left out.
        var cone = radiusTop <= 1e-5f;
        // Slope of the side, for smooth normals of cones and frusta.
        var slope = height > 1e-6f ? (radiusBottom - radiusTop) / height : 0f;
        for (var i = 0; i < sides; i++)
        {
            // Each side computes both of its edges and shares no vertices with its neighbour. The
            // last side ends at a full turn with u = 1, so the texture does not run backwards over
            // the seam.
            var t0 = MathF.Tau * i / sides;
            var t1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var b0 = new Vector3(center.X, y0, center.Z) + d0 * radiusBottom;
            var b1 = new Vector3(center.X, y0, center.Z) + d1 * radiusBottom;
            var u0 = i / (float)sides;
            var u1 = (i + 1) / (float)sides;
            // Points through the middle of the side and has no y part. It decides which way the
            // side faces; only the smooth cone also builds its apex normal from it.
            var outward = SafeNormalize(d0 + d1);
            if (cone)
            {
                var apex = new Vector3(center.X, y1, center.Z);
                // Null normals tell EmitOriented to use the flat face normal. The apex takes the u
                // halfway between the two edges, and each side has its own apex vertex.
                EmitOriented(b0, b1, apex, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2((u0 + u1) * 0.5f, 1), outward,
                    smooth ? SafeNormalize(d0 + new Vector3(0, slope, 0)) : null, smooth ? SafeNormalize(d1 + new Vector3(0, slope, 0)) : null, smooth ? SafeNormalize(outward + new Vector3(0, slope, 0)) : null);
                continue;
            }
            var a0 = new Vector3(center.X, y1, center.Z) + d0 * radiusTop;
            var a1 = new Vector3(center.X, y1, center.Z) + d1 * radiusTop;
            if (smooth)
            {
                // The slope tilts the normal up as the side narrows: radii 2 and 1 over a height
                // of 2 give 0.5. Equal radii give 0, a level normal. Both ends of an edge share
                // one normal, and the next side computes the same one there, which hides the
                // facets.
                var n0 = SafeNormalize(d0 + new Vector3(0, slope, 0));
                var n1 = SafeNormalize(d1 + new Vector3(0, slope, 0));
                // The quad b0 b1 a1 a0 runs clockwise seen from outside when the ring turns from +x towards +z.
                var first = AddVertex(b0, n0, new Vector2(u0, 0));
                AddVertex(a0, n0, new Vector2(u0, 1));
                AddVertex(a1, n1, new Vector2(u1, 1));
                AddVertex(b1, n1, new Vector2(u1, 0));
                // The vertices are already in the lists with their normals, so only the index
                // order is still open. Three of the four points are enough to tell the winding.
                OrientedQuadIndices(first, b0, a0, a1, outward);
            }
            else
            {
                // Flat shading takes the quad through AddPolygon, which gives all four corners the
                // face normal.
                Span<Vector3> q = [b0, a0, a1, b1];
                Span<Vector2> quv = [new(u0, 0), new(u0, 1), new(u1, 1), new(u1, 0)];
                AddPolygon(q, quv, outward);
            }
        }
        if (!caps)
        {
            return;
        }
        // Small rings stay on the stack; beyond 64 sides the heap is used, so a large count cannot
        // exhaust the stack.
        Span<Vector3> ring = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        Span<Vector2> ringUv = sides <= 64 ? stackalloc Vector2[sides] : new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var t = MathF.Tau * i / sides;
            ring[i] = new Vector3(center.X + MathF.Cos(t) * radiusBottom, y0, center.Z + MathF.Sin(t) * radiusBottom);
            // The cap shows the circle that just fits the texture, centred on (0.5, 0.5). The top
            // cap reuses these coordinates because its angles are the same.
            ringUv[i] = new Vector2(0.5f + MathF.Cos(t) * 0.5f, 0.5f + MathF.Sin(t) * 0.5f);
        }
        // The caps have their own vertices, which keeps the rim hard even with smooth sides. An
        // eight-sided cylinder with both caps has 8 * 4 + 2 * 8 = 48 vertices.
        AddPolygon(ring, ringUv, -Vector3.UnitY);
        if (!cone)
        {
            for (var i = 0; i < sides; i++)
            {
                var t = MathF.Tau * i / sides;
                ring[i] = new Vector3(center.X + MathF.Cos(t) * radiusTop, y1, center.Z + MathF.Sin(t) * radiusTop);
            }
            AddPolygon(ring, ringUv, Vector3.UnitY);
        }
    }

    /// <summary>A cylinder of one radius standing on the y axis.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int sides, bool caps = true, bool smooth = false)
        => AddCylinder(center, radius, radius, height, sides, caps, smooth);

    /// <summary>A sphere of <paramref name="segments"/> slices around y and <paramref name="rings"/> bands from pole to pole.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, bool smooth = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        // With a single ring the same band would touch both poles and enclose nothing.
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        // Unit direction of a grid point: j = 0 is straight up and j = rings straight down. Having
        // unit length, it serves both as an offset to be scaled by the radius and as the smooth
        // normal.
        Vector3 Dir(int i, int j)
        {
            var phi = MathF.PI * j / rings;
            var theta = MathF.Tau * i / segments;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var u0 = i / (float)segments;
                var u1 = (i + 1) / (float)segments;
                // v runs from 1 at the top pole to 0 at the bottom.
                var v0 = 1 - j / (float)rings;
                var v1 = 1 - (j + 1) / (float)rings;
                var d00 = Dir(i, j);
                var d10 = Dir(i + 1, j);
                var d01 = Dir(i, j + 1);
                var d11 = Dir(i + 1, j + 1);
                var outward = SafeNormalize(d00 + d10 + d01 + d11);
                // At a pole two corners of the quad fall on the same point, so one triangle is
                // enough. With 8 segments and 4 rings that gives 2 * 8 pole triangles and 2 * 8 *
                // 2 in the middle bands, 48 in all.
                if (j == 0 || j == rings - 1)
                {
                    // The bands at the poles are triangles.
                    var (a, b, c, ua, ub, uc) = j == 0
                        ? (d00, d01, d11, new Vector2((u0 + u1) * 0.5f, v0), new Vector2(u0, v1), new Vector2(u1, v1))
                        : (d00, d10, d01, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2((u0 + u1) * 0.5f, v1));
                    // The top band starts at the pole and the bottom band ends there; EmitOriented
                    // puts either order the right way round.
                    EmitOriented(center + a * radius, center + b * radius, center + c * radius, ua, ub, uc, outward,
                        smooth ? a : null, smooth ? b : null, smooth ? c : null);
                    continue;
                }
                if (smooth)
                {
                    var first = AddVertex(center + d00 * radius, d00, new Vector2(u0, v0));
                    AddVertex(center + d01 * radius, d01, new Vector2(u0, v1));
                    AddVertex(center + d11 * radius, d11, new Vector2(u1, v1));
                    AddVertex(center + d10 * radius, d10, new Vector2(u1, v0));
                    // The unit directions stand in for the positions, since scaling by the radius
                    // and adding the centre do not change the winding.
                    OrientedQuadIndices(first, d00, d01, d11, outward);
                }
                else
                {
                    Span<Vector3> q = [center + d00 * radius, center + d01 * radius, center + d11 * radius, center + d10 * radius];
                    Span<Vector2> quv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
                    AddPolygon(q, quv, outward);
                }
            }
        }
    }

    /// <summary>
    /// A flat rectangle in the xz plane facing up, split into a grid; texture coordinates run 0..<paramref name="uvScale"/>.
    /// </summary>
    public void AddPlane(Vector3 center, Vector2 size, int subdivisionsX = 1, int subdivisionsZ = 1, Vector2? uvScale = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisionsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(subdivisionsZ, 1);
        var scale = uvScale ?? Vector2.One;
        // Remembered because the builder may already hold vertices; the cell indices below count
        // from here.
        var first = VertexCount;
        for (var j = 0; j <= subdivisionsZ; j++)
        {
            for (var i = 0; i <= subdivisionsX; i++)
            {
                var fx = i / (float)subdivisionsX;
                var fz = j / (float)subdivisionsZ;
                var p = center + new Vector3((fx - 0.5f) * size.X, 0, (fz - 0.5f) * size.Y);
                // Neighbouring cells share these vertices, which is fine because the whole plane
                // has one normal. A grid of 2 by 3 cells has 3 * 4 = 12 vertices and 12 triangles.
                // The Y of size is the extent along z.
                AddVertex(p, Vector3.UnitY, new Vector2(fx * scale.X, fz * scale.Y));
            }
        }
        var row = subdivisionsX + 1;
        for (var j = 0; j < subdivisionsZ; j++)
        {
            for (var i = 0; i < subdivisionsX; i++)
            {
                // With two cells across, a row holds 3 vertices, so the first cell is a = 0, b =
                // 3, c = 4, d = 1. Here b lies one step along z from a, and d one step along x.
                var a = first + j * row + i;
                var b = a + row;
                var c = b + 1;
                var d = a + 1;
                // cross(b - a, c - a) points up: clockwise seen from above.
                AddTriangle(a, b, c);
                AddTriangle(a, c, d);
            }
        }
    }

    /// <summary>
    /// A prism: an outline in the xy plane (either winding, simple, concave allowed) pushed out along z from
    /// -depth/2 to +depth/2, with flat sides and, when asked, both ends closed. The ends map the outline's
    /// extent onto the texture; the sides run u around the outline and v along z.
    /// </summary>
    public void AddExtrusion(ReadOnlySpan<Vector2> outline, float depth, bool caps = true)
    {
        var pts = new List<Vector2>(outline.Length);
        foreach (var p in outline)
        {
            // Drops a point within a millionth of a unit of the last one kept (the limit is
            // squared). A side without length would have no outward direction.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f)
            {
                pts.Add(p);
            }
        }
        // Accepts an outline that repeats its first point at the end: a square given as five
        // points becomes four.
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f)
        {
            pts.RemoveAt(pts.Count - 1);
        }
        if (pts.Count < 3)
        {
            throw new ArgumentException("An outline needs at least three distinct corners.", nameof(outline));
        }
        // The outward direction used for the sides is right only for a counter-clockwise outline,
        // so one running the other way is turned round first.
        if (MathUtil.SignedArea(pts) < 0)
        {
            pts.Reverse();
        }
        var z0 = -depth * 0.5f;
        var z1 = depth * 0.5f;
        var perimeter = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            // The modulo brings in the closing edge from the last corner back to the first. The
            // total is later divided by and is above zero, as near-duplicate corners are gone.
            perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        }
        var run = 0f;
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> quv = stackalloc Vector2[4];
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var n = pts[(i + 1) % pts.Count];
            var len = Vector2.Distance(p, n);
            // The distance walked before and after this side, as a share of the perimeter. On a
            // unit square the second side runs from 0.25 to 0.5, so the texture goes round once
            // without stretching.
            var u0 = run / perimeter;
            run += len;
            var u1 = run / perimeter;
            var e = n - p;
            // The edge turned a quarter to its right. An edge along +x gives (0, -1, 0), which is
            // outside when the outline runs counter-clockwise.
            var outward = new Vector3(e.Y, -e.X, 0);
            q[0] = new Vector3(p, z0);
            q[1] = new Vector3(n, z0);
            q[2] = new Vector3(n, z1);
            q[3] = new Vector3(p, z1);
            quv[0] = new Vector2(u0, 0);
            quv[1] = new Vector2(u1, 0);
            quv[2] = new Vector2(u1, 1);
            quv[3] = new Vector2(u0, 1);
            AddPolygon(q, quv, outward);
        }
        if (!caps)
        {
            return;
        }
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // The lower limit keeps the division below from dividing by zero.
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        // The outline may be concave, so it is cut into triangles before AddPolygon sees it. The
        // result is read as triples of indices into pts.
        var tris = Polygon.Triangulate(pts);
        Span<Vector3> t = stackalloc Vector3[3];
        Span<Vector2> tuv = stackalloc Vector2[3];
        for (var side = 0; side < 2; side++)
        {
            // Both ends use the same triangles and texture coordinates; AddPolygon turns each
            // triangle to face its own end. Every triangle gets its own three vertices.
            var z = side == 0 ? z1 : z0;
            var outward = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            for (var i = 0; i < tris.Count; i += 3)
            {
                for (var c = 0; c < 3; c++)
                {
                    var p = pts[tris[i + c]];
                    t[c] = new Vector3(p, z);
                    tuv[c] = (p - min) / span;
                }
                AddPolygon(t, tuv, outward);
            }
        }
    }

    /// <summary>
    /// Adds a whole mesh, moved by <paramref name="transform"/> (then by <see cref="Matrix"/>), its vertex
    /// colours multiplied by <paramref name="tint"/>. Its sub-mesh k goes to sub-mesh <paramref name="subMesh"/> + k.
    /// </summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color tint, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Row vectors apply the left matrix first: the part is placed by transform, then moved by
        // the builder's Matrix. Normals and mirroring must come from this product, because the
        // builder's stored pair covers Matrix alone.
        var m = transform * _matrix;
        var (nm, mirrored) = NormalMatrixOf(m);
        var first = VertexCount;
        var t = tint;
        // Appends directly instead of calling AddVertex, which would apply Matrix a second time.
        // The builder's Color plays no part here; only the tint does.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], nm)));
            _uvs.Add(mesh.Uvs[i]);
            var c = mesh.Colors[i];
            _colors.Add(new Color32(Mul(c.R, t.R), Mul(c.G, t.G), Mul(c.B, t.B), Mul(c.A, t.A)));
        }
        // The loop selects slots through the property so that missing ones are created. The
        // caller's choice is put back afterwards, so later shapes still land where expected.
        var saved = SubMesh;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            SubMesh = subMesh + s;
            var list = _subMeshes[SubMesh];
            var range = mesh.SubMeshes[s];
            var idx = mesh.Indices;
            for (var i = range.IndexStart; i < range.IndexStart + range.IndexCount; i += 3)
            {
                // Shifting by first turns the mesh's own indices into builder indices. The swap
                // for mirroring is done here because AddTriangle looks only at the builder's
                // Matrix, not at the combined one.
                list.Add(first + idx[i]);
                list.Add(first + idx[mirrored ? i + 2 : i + 1]);
                list.Add(first + idx[mirrored ? i + 1 : i + 2]);
            }
        }
        SubMesh = saved;

        // Rounds and limits to a byte: 200 with a tint of 0.5 gives 100, and with 1.5 it gives 255
        // instead of wrapping round.
        static byte Mul(byte v, float f) => (byte)Math.Clamp((int)MathF.Round(v * f), 0, 255);
    }

    public void AddMesh(MeshPart part) => AddMesh(part.Mesh, part.Transform, part.Tint, part.SubMesh);

    /// <summary>The mesh built so far. Sub-meshes follow their slot numbers; empty slots stay as empty sub-meshes.</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        // Checked before the cast to ushort below, which would wrap silently and turn index 65536
        // into 0.
        if (VertexCount > Mesh.MaxVertices)
        {
            throw new InvalidOperationException($"Mesh '{name}' would have {VertexCount} vertices; at most {Mesh.MaxVertices} fit. Split it into parts.");
        }
        var indices = new ushort[IndexCount];
        var subs = new SubMesh[_subMeshes.Count];
        var w = 0;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var start = w;
            // Lays the slots end to end. Slots with 6, 0 and 3 indices become the ranges (0, 6),
            // (6, 0) and (6, 3), so slot numbers still match material numbers.
            foreach (var i in _subMeshes[s])
            {
                indices[w++] = (ushort)i;
            }
            subs[s] = new SubMesh(start, w - start);
        }
        var mesh = new Mesh(name);
        // The lists are copied into new arrays, so the builder can be added to or cleared
        // afterwards without touching this mesh.
        mesh.SetData([.. _positions], [.. _normals], [.. _uvs], [.. _colors], indices, subs);
        return mesh;
    }

    // ---------------------------------------------------------------- one-shot shapes

    public static Mesh Box(Vector3 size, Color? color = null) => Build("box", color, b => b.AddBox(Vector3.Zero, size));

    public static Mesh RoundedBox(Vector3 size, float bevel, Color? color = null)
        => Build("rounded-box", color, b => b.AddRoundedBox(Vector3.Zero, size, bevel));

    public static Mesh Cylinder(float radius, float height, int sides, bool caps = true, Color? color = null, bool smooth = false)
        => Build("cylinder", color, b => b.AddCylinder(Vector3.Zero, radius, radius, height, sides, caps, smooth));

    /// <summary>
    /// A cylinder with a top radius of 0, which gives faceted triangular sides and a bottom cap
    /// only.
    /// </summary>
    public static Mesh Cone(float radius, float height, int sides, Color? color = null)
        => Build("cone", color, b => b.AddCylinder(Vector3.Zero, radius, 0, height, sides));

    public static Mesh Sphere(float radius, int segments, int rings, Color? color = null, bool smooth = false)
        => Build("sphere", color, b => b.AddSphere(Vector3.Zero, radius, segments, rings, smooth));

    public static Mesh Plane(Vector2 size, int subdivisionsX = 1, int subdivisionsZ = 1, Vector2? uvScale = null, Color? color = null)
        => Build("plane", color, b => b.AddPlane(Vector3.Zero, size, subdivisionsX, subdivisionsZ, uvScale));

    public static Mesh Extrusion(ReadOnlySpan<Vector2> outline, float depth, bool caps = true, Color? color = null)
    {
        // Repeats the steps of Build because a span cannot be captured by the lambda that Build
        // takes.
        var b = new MeshBuilder { Color = color ?? Color.White };
        b.AddExtrusion(outline, depth, caps);
        return b.ToMesh("extrusion");
    }

    /// <summary>Merges parts into one mesh (one sub-mesh per slot used).</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        // Everything goes into one builder, so a total above the vertex limit makes ToMesh throw.
        // CombineSplit handles such sets.
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.AddMesh(p);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Merges parts into as few meshes as the vertex limit allows, starting a new mesh whenever the next
    /// part would not fit. Every mesh has the same sub-mesh slots.
    /// </summary>
    public static List<Mesh> CombineSplit(IEnumerable<MeshPart> parts, string name = "combined", int maxVertices = Mesh.MaxVertices)
    {
        ArgumentNullException.ThrowIfNull(parts);
        maxVertices = Math.Clamp(maxVertices, 1, Mesh.MaxVertices);
        var list = new List<Mesh>();
        var b = new MeshBuilder();
        var slots = 1;
        foreach (var p in parts)
        {
            // Parts are never cut, so one that exceeds the limit alone cannot be placed anywhere.
            if (p.Mesh.VertexCount > maxVertices)
            {
                throw new ArgumentException($"Part '{p.Mesh.Name}' alone has more than {maxVertices} vertices.", nameof(parts));
            }
            slots = Math.Max(slots, p.SubMesh + p.Mesh.SubMeshCount);
            // Tested before adding, in the order given and without looking back for gaps. With a
            // limit of 100, parts of 60, 30 and 20 vertices give meshes of 90 and 20. The builder
            // cannot be empty here, since each part fits on its own.
            if (b.VertexCount + p.Mesh.VertexCount > maxVertices)
            {
                list.Add(Finish(b, list.Count));
                b = new MeshBuilder();
            }
            b.AddMesh(p);
        }
        // Writes out the last mesh. With no parts at all it still adds one empty mesh, so the
        // returned list has at least one entry.
        if (b.VertexCount > 0 || list.Count == 0)
        {
            list.Add(Finish(b, list.Count));
        }
        return list;

        Mesh Finish(MeshBuilder builder, int index)
        {
            builder.SubMesh = slots - 1;
            return builder.ToMesh($"{name}-{index}");
        }
    }

    /// <summary>
    /// The shared path of the one-shot shapes: a new builder at the identity matrix, white unless a
    /// colour is given, filled by the callback and baked.
    /// </summary>
    private static Mesh Build(string name, Color? color, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder { Color = color ?? Color.White };
        add(b);
        return b.ToMesh(name);
    }

    // ---------------------------------------------------------------- helpers

    private static readonly (int, int)[] QuadSigns = [(-1, -1), (-1, 1), (1, 1), (1, -1)];

    /// <summary>
    /// Adds one triangle facing outward. When the corners run the wrong way, b and c change places
    /// together with their texture coordinates and normals, so each corner keeps its own data.
    /// </summary>
    private void EmitOriented(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward, Vector3? na, Vector3? nb, Vector3? nc)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            (nb, nc) = (nc, nb);
            // Negated to match the swapped corners, as it becomes the normal wherever none was
            // passed in.
            face = -face;
        }
        var n = SafeNormalize(face);
        var i = AddVertex(a, na ?? n, ua);
        AddVertex(b, nb ?? n, ub);
        AddVertex(c, nc ?? n, uc);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Indices for four vertices just added (in ring order p0 p1 p2 p3), facing <paramref name="outward"/>.</summary>
    private void OrientedQuadIndices(int first, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        // The points must be in the same local space as outward; mirroring by Matrix is left to
        // AddTriangle. A dot product of zero keeps the given order.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0)
        {
            AddTriangle(first, first + 1, first + 2);
            AddTriangle(first, first + 2, first + 3);
        }
        else
        {
            // Swaps the last two indices of each triangle. The diagonal from p0 to p2 stays the
            // same and the vertices are not touched.
            AddTriangle(first, first + 2, first + 1);
            AddTriangle(first, first + 3, first + 2);
        }
    }

    private static (Matrix4x4 NormalMatrix, bool Mirrored) NormalMatrixOf(Matrix4x4 m)
    {
        // A negative determinant means a reflection. Scaling by (-1, 1, 1) gives -1 and needs the
        // winding swapped; (-1, -1, 1) gives 1, being only a half turn.
        var mirrored = m.GetDeterminant() < 0;
        // A matrix that flattens an axis to zero has no inverse; normals then pass through without
        // being turned.
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return (Matrix4x4.Identity, mirrored);
        }
        // The inverse transpose keeps normals perpendicular to scaled surfaces. It does not keep
        // their length, so callers normalize afterwards.
        return (Matrix4x4.Transpose(inv), mirrored);
    }

    /// <summary>
    /// A corner of the inset face on the given axis: full extent along that axis, pulled in by b
    /// along the other two. With h = (1, 1, 1), b = 0.1, axis 0 and signs (1, -1, 1) it is (1,
    /// -0.9, 0.9). Faces, chamfers and corners all use it, so their points meet without gaps.
    /// </summary>
    private static Vector3 BevelPoint(int axis, Vector3 signs, Vector3 h, float b)
    {
        var p = (h - new Vector3(b)) * signs;
        return p.With(axis, signs.Get(axis) * h.Get(axis));
    }

    /// <summary>Box-projected texture coordinates that read the right way round from outside each side.</summary>
    private static Vector2 BoxUv(Vector3 p, Vector3 n, Vector3 h)
    {
        var a = Vector3.Abs(n);
        // Maps -h..h to 0..1 on each axis. An axis without extent gives 0.5 instead of a division
        // by zero.
        var f = new Vector3(h.X > 0 ? p.X / h.X : 0, h.Y > 0 ? p.Y / h.Y : 0, h.Z > 0 ? p.Z / h.Z : 0) * 0.5f + new Vector3(0.5f);
        // The largest part of the normal picks the side to project from; on a tie x goes before z,
        // and z before y. The slanted bevel faces thus borrow the projection of one of their
        // neighbours.
        if (a.X >= a.Y && a.X >= a.Z)
        {
            return new Vector2(n.X > 0 ? f.Z : 1 - f.Z, f.Y);
        }
        if (a.Z >= a.Y)
        {
            return new Vector2(n.Z > 0 ? 1 - f.X : f.X, f.Y);
        }
        return new Vector2(f.X, n.Y > 0 ? f.Z : 1 - f.Z);
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 PolygonNormal(ReadOnlySpan<Vector3> pts)
    {
        // Sum of fan cross products: the polygon's area-weighted normal in this winding.
        var n = Vector3.Zero;
        // The length of the sum is twice the polygon's area, and its direction follows the
        // winding. Callers normalize it when they need a unit normal.
        for (var k = 1; k + 1 < pts.Length; k++)
        {
            n += Vector3.Cross(pts[k] - pts[0], pts[k + 1] - pts[0]);
        }
        return n;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        var l = v.Length();
        // A vector with no usable length becomes straight up, so degenerate faces get a valid
        // normal instead of NaN.
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }



    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        var d1 = Side(a, b, p);
        var d2 = Side(b, c, p);
        var d3 = Side(c, a, p);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}

/// <summary>
/// Reaches vector components by number, so the box code can loop over axes. Any index other than 0
/// or 1 means z. With returns a changed copy and leaves its input as it was, which is what lets
/// calls be chained.
/// </summary>
internal static class VectorComponents
{
    public static float Get(this Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 With(this Vector3 v, int i, float value) => i switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
