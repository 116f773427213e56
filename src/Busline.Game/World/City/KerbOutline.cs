using System.Numerics;

namespace Busline.Game.World;

/// <summary>A bus bay: a lay-by cut into the kerb, <see cref="Depth"/> deep, with tapered ends.</summary>
internal readonly record struct BayCut(Vector2 Centre, Vector2 Along, float Length, float Taper, float Depth)
{
    public float Reach => Length * 0.5f + Taper;
}

/// <summary>A straight stretch of kerb (before bays are cut): where buildings can line up behind the pavement.</summary>
internal readonly record struct KerbRun(Vector2 Start, Vector2 End, Vector2 Inward)
{
    public float Length => Vector2.Distance(Start, End);

    public Vector2 Direction => Geo.Normalize(End - Start);
}

/// <summary>
/// Builds the kerb line of a piece of land (a block, the country round the ring) counter-clockwise, so the
/// land lies on the left: straight kerbs joined by rounded corners, by corners that wrap round a
/// roundabout, and by plain edges (cuts between pieces of land, the edge of the world) that have no kerb.
/// </summary>
internal sealed class KerbOutline
{
    private readonly List<Vector2> _points = [];
    private readonly List<bool> _kerbed = [];

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Whether the segment from point i to point i + 1 is a kerb (else the land runs on unbroken).</summary>
    public IReadOnlyList<bool> Kerbed => _kerbed;

    public List<KerbRun> Runs { get; } = [];

    public List<BayCut> Bays { get; } = [];

    public void Point(Vector2 p, bool kerbAfter = true)
    {
        if (_points.Count > 0 && Vector2.DistanceSquared(_points[^1], p) < 1e-6f)
        {
            _kerbed[^1] = kerbAfter;
            return;
        }
        _points.Add(p);
        _kerbed.Add(kerbAfter);
    }

    /// <summary>
    /// A corner where the kerb running along <paramref name="dirIn"/> turns onto <paramref name="dirOut"/>,
    /// both lines passing through <paramref name="corner"/>, rounded with <paramref name="radius"/> (0 = sharp).
    /// </summary>
    public void Corner(Vector2 corner, Vector2 dirIn, Vector2 dirOut, float radius)
    {
        dirIn = Geo.Normalize(dirIn);
        dirOut = Geo.Normalize(dirOut);
        var turn = Geo.Cross(dirIn, dirOut);
        if (radius <= 0.01f || MathF.Abs(turn) < 1e-4f)
        {
            Point(corner);
            return;
        }
        var convex = turn > 0;
        var s = convex ? 1f : -1f;
        var l1 = Geo.Left(dirIn);
        var l2 = Geo.Left(dirOut);
        // Centre where both lines, moved by the radius, cross.
        var a = corner + l1 * (s * radius);
        var b = corner + l2 * (s * radius);
        var t = Geo.Cross(b - a, dirOut) / Geo.Cross(dirIn, dirOut);
        var centre = a + dirIn * t;
        var t1 = centre - l1 * (s * radius);
        var t2 = centre - l2 * (s * radius);
        Point(t1);
        var arc = new List<Vector2>();
        Geo.Arc(arc, centre, t1, t2, convex, 2.5f);
        foreach (var p in arc)
        {
            Point(p);
        }
    }

    /// <summary>
    /// A corner that wraps round a roundabout of outer radius <paramref name="ro"/> at <paramref name="centre"/>:
    /// the incoming kerb bends onto the circle with a fillet, follows it, and bends off onto the outgoing kerb.
    /// </summary>
    public void Roundabout(Vector2 corner, Vector2 dirIn, Vector2 dirOut, Vector2 centre, float ro, float fillet)
    {
        dirIn = Geo.Normalize(dirIn);
        dirOut = Geo.Normalize(dirOut);
        if (!FilletCentre(corner, dirIn, centre, ro, fillet, first: true, out var f1, out var s1)
            || !FilletCentre(corner, dirOut, centre, ro, fillet, first: false, out var f2, out var s2))
        {
            Corner(corner, dirIn, dirOut, 6f);
            return;
        }
        var t1 = corner + dirIn * s1;
        var c1 = centre + Geo.Normalize(f1 - centre) * ro;
        var c2 = centre + Geo.Normalize(f2 - centre) * ro;
        var t2 = corner + dirOut * s2;
        Point(t1);
        var arc = new List<Vector2>();
        Geo.Arc(arc, f1, t1, c1, ccw: true, 2f);
        Geo.Arc(arc, centre, c1, c2, ccw: false, 2.5f);
        Geo.Arc(arc, f2, c2, t2, ccw: true, 2f);
        foreach (var p in arc)
        {
            Point(p);
        }
    }

    private static bool FilletCentre(Vector2 onLine, Vector2 dir, Vector2 centre, float ro, float rf, bool first, out Vector2 f, out float along)
    {
        // f = onLine + left·rf + dir·t with |f − centre| = ro + rf.
        var q = onLine + Geo.Left(dir) * rf - centre;
        var b = Vector2.Dot(q, dir);
        var c = q.LengthSquared() - (ro + rf) * (ro + rf);
        var disc = b * b - c;
        if (disc < 0)
        {
            f = default;
            along = 0;
            return false;
        }
        var root = MathF.Sqrt(disc);
        along = first ? -b - root : -b + root;
        f = onLine + Geo.Left(dir) * rf + dir * along;
        return true;
    }

    /// <summary>Finishes the outline: records the straight runs, then cuts the bays into the kerbs they lie on.</summary>
    public void Close(IEnumerable<BayCut> bays, float minRun = 18f)
    {
        var n = _points.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % n];
            if (_kerbed[i] && Vector2.Distance(a, b) >= minRun)
            {
                Runs.Add(new KerbRun(a, b, Geo.Left(Geo.Normalize(b - a))));
            }
        }
        var list = bays.ToList();
        if (list.Count == 0)
        {
            return;
        }
        var points = new List<Vector2>(n + list.Count * 4);
        var kerbed = new List<bool>(n + list.Count * 4);
        for (var i = 0; i < n; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % n];
            points.Add(a);
            kerbed.Add(_kerbed[i]);
            if (!_kerbed[i])
            {
                continue;
            }
            var dir = Geo.Normalize(b - a);
            var len = Vector2.Distance(a, b);
            var inward = Geo.Left(dir);
            var here = new List<(float S, BayCut Bay)>();
            foreach (var bay in list)
            {
                var rel = bay.Centre - a;
                var s = Vector2.Dot(rel, dir);
                var off = Vector2.Dot(rel, inward);
                if (MathF.Abs(off) < 0.3f && s - bay.Reach > 0.5f && s + bay.Reach < len - 0.5f)
                {
                    here.Add((s, bay));
                }
            }
            foreach (var (s, bay) in here.OrderBy(static h => h.S))
            {
                var half = bay.Length * 0.5f;
                points.Add(a + dir * (s - half - bay.Taper));
                kerbed.Add(true);
                points.Add(a + dir * (s - half) + inward * bay.Depth);
                kerbed.Add(true);
                points.Add(a + dir * (s + half) + inward * bay.Depth);
                kerbed.Add(true);
                points.Add(a + dir * (s + half + bay.Taper));
                kerbed.Add(true);
                Bays.Add(bay);
            }
        }
        _points.Clear();
        _points.AddRange(points);
        _kerbed.Clear();
        _kerbed.AddRange(kerbed);
    }
}
