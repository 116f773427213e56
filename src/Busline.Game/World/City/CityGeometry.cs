using System.Numerics;

namespace Busline.Game.World;

/// <summary>
/// Plan geometry of the city: points on the ground are <see cref="Vector2"/> (x east, y = world z north).
/// Outlines run counter-clockwise seen from above, so the area they enclose lies on their left.
/// </summary>
internal static class Geo
{
    public static Vector3 V3(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The left normal of a direction on the plan (the inside of a counter-clockwise outline).</summary>
    public static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

    /// <summary>The right of a direction on the plan (where right-hand traffic drives).</summary>
    public static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 Normalize(Vector2 v)
    {
        var l = v.Length();
        return l > 1e-9f ? v / l : Vector2.UnitX;
    }

    /// <summary>Compass heading in degrees of a plan direction: 0 = north (+z), 90 = east (+x).</summary>
    public static float Heading(Vector2 d) => Busline.Engine.MathUtil.Wrap360(MathF.Atan2(d.X, d.Y) * Busline.Engine.MathUtil.Rad2Deg);

    public static Vector2 FromHeading(float degrees)
    {
        var r = degrees * Busline.Engine.MathUtil.Deg2Rad;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The rotation about y that turns +z onto <paramref name="d"/>.</summary>
    public static Matrix4x4 YawTo(Vector2 d) => Matrix4x4.CreateRotationY(MathF.Atan2(d.X, d.Y));

    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Distance from a point to a segment.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The outline moved inwards by <paramref name="d"/> (mitred corners, same number of corners), for a
    /// counter-clockwise outline whose features are all larger than <paramref name="d"/>.
    /// </summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> ccw, float d)
    {
        var n = ccw.Count;
        var result = new List<Vector2>(n);
        for (var i = 0; i < n; i++)
        {
            var prev = ccw[(i + n - 1) % n];
            var p = ccw[i];
            var next = ccw[(i + 1) % n];
            var n0 = Left(Normalize(p - prev));
            var n1 = Left(Normalize(next - p));
            var m = n0 + n1;
            var ml = m.Length();
            if (ml < 1e-4f)
            {
                result.Add(p + n1 * d);
                continue;
            }
            m /= ml;
            var cos = Vector2.Dot(m, n1);
            var scale = d / MathF.Max(cos, 0.25f);
            result.Add(p + m * scale);
        }
        return result;
    }



    /// <summary>
    /// Adds the points of an arc around <paramref name="centre"/> from the direction of <paramref name="from"/>
    /// to that of <paramref name="to"/> (the start point itself is left out), turning counter-clockwise or not.
    /// </summary>
    public static void Arc(List<Vector2> output, Vector2 centre, Vector2 from, Vector2 to, bool ccw, float maxSegment = 3f)
    {
        var r = Vector2.Distance(from, centre);
        var a0 = MathF.Atan2(from.Y - centre.Y, from.X - centre.X);
        var a1 = MathF.Atan2(to.Y - centre.Y, to.X - centre.X);
        var sweep = a1 - a0;
        if (ccw)
        {
            while (sweep <= 0)
            {
                sweep += MathF.Tau;
            }
        }
        else
        {
            while (sweep >= 0)
            {
                sweep -= MathF.Tau;
            }
        }
        if (MathF.Abs(sweep) > MathF.Tau - 1e-4f)
        {
            sweep = 0; // from and to coincide: nothing to turn
        }
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) * r / maxSegment), 1, 48);
        for (var k = 1; k <= steps; k++)
        {
            var a = a0 + sweep * k / steps;
            output.Add(k == steps ? to : centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>Points of a whole circle, counter-clockwise from east.</summary>
    public static List<Vector2> Circle(Vector2 centre, float radius, int segments)
    {
        var list = new List<Vector2>(segments);
        for (var k = 0; k < segments; k++)
        {
            var a = MathF.Tau * k / segments;
            list.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return list;
    }
}

/// <summary>Measures along a polyline on the ground.</summary>
internal static class Polyline
{
    public static float Length(IReadOnlyList<Vector2> pts)
    {
        var l = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            l += Vector2.Distance(pts[i - 1], pts[i]);
        }
        return l;
    }

    /// <summary>The point <paramref name="s"/> metres along, clamped to the ends, with its direction.</summary>
    public static Vector2 At(IReadOnlyList<Vector2> pts, float s, out Vector2 direction)
    {
        direction = pts.Count > 1 ? Geo.Normalize(pts[1] - pts[0]) : Vector2.UnitY;
        if (s <= 0 || pts.Count < 2)
        {
            return pts[0];
        }
        var run = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            var seg = Vector2.Distance(pts[i - 1], pts[i]);
            direction = Geo.Normalize(pts[i] - pts[i - 1]);
            if (run + seg >= s)
            {
                return pts[i - 1] + direction * (s - run);
            }
            run += seg;
        }
        return pts[^1];
    }

    /// <summary>The polyline shifted sideways by <paramref name="offset"/> (positive to the right), mitred.</summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> pts, float offset)
    {
        var result = new List<Vector2>(pts.Count);
        for (var i = 0; i < pts.Count; i++)
        {
            var dIn = i > 0 ? Geo.Normalize(pts[i] - pts[i - 1]) : Geo.Normalize(pts[1] - pts[0]);
            var dOut = i + 1 < pts.Count ? Geo.Normalize(pts[i + 1] - pts[i]) : dIn;
            var r0 = Geo.Right(dIn);
            var r1 = Geo.Right(dOut);
            var m = Geo.Normalize(r0 + r1);
            var cos = MathF.Max(Vector2.Dot(m, r1), 0.3f);
            result.Add(pts[i] + m * (offset / cos));
        }
        return result;
    }

    /// <summary>The part of the polyline from <paramref name="s0"/> to <paramref name="s1"/> metres along.</summary>
    public static List<Vector2> Slice(IReadOnlyList<Vector2> pts, float s0, float s1)
    {
        var result = new List<Vector2> { At(pts, s0, out _) };
        var run = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            run += Vector2.Distance(pts[i - 1], pts[i]);
            if (run > s0 + 1e-3f && run < s1 - 1e-3f)
            {
                result.Add(pts[i]);
            }
        }
        result.Add(At(pts, s1, out _));
        return result;
    }

    /// <summary>Nearest point of the polyline: its distance along, its signed sideways offset (right positive) and distance.</summary>
    public static (float Along, float Side, float Distance) Project(IReadOnlyList<Vector2> pts, Vector2 p)
    {
        var best = (Along: 0f, Side: 0f, Distance: float.MaxValue);
        var run = 0f;
        for (var i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            var seg = Vector2.Distance(a, b);
            var d = Geo.DistanceToSegment(p, a, b, out var t);
            if (d < best.Distance)
            {
                var dir = Geo.Normalize(b - a);
                best = (run + t * seg, Vector2.Dot(p - (a + (b - a) * t), Geo.Right(dir)), d);
            }
            run += seg;
        }
        return best;
    }
}
