using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A closed chain of cubic Bézier segments through a list of points: segment i runs from point i to point
/// i + 1 (the last back to the first), its handles along the smoothed direction at each end, all of one
/// length. The integer part of a parameter counts segments, the fraction is the place within one.
/// </summary>
public static class BezierPath
{
    /// <summary>The point at parameter <paramref name="t"/> (t ≥ 0) of the loop through <paramref name="points"/>' positions.</summary>
    public static Vector3 Point(List<GameObject> points, float t, float tangentLength)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Count;
        if (n == 0)
        {
            return Vector3.Zero;
        }
        var i = (int)MathF.Floor(t);
        var a = Wrap(i, n);
        var b = Wrap(i + 1, n);
        var p = Wrap(i + n - 1, n);
        var q = Wrap(i + 2, n);
        var pa = points[a].Transform.Position;
        var pb = points[b].Transform.Position;
        var pp = points[p].Transform.Position;
        var pq = points[q].Transform.Position;
        return Evaluate(pp, pa, pb, pq, t - i, tangentLength);
    }

    /// <summary>The point at parameter <paramref name="t"/> of the loop through <paramref name="points"/>.</summary>
    public static Vector3 Point(Vector3[] points, float t, float tangentLength)
    {
        ArgumentNullException.ThrowIfNull(points);
        var n = points.Length;
        if (n == 0)
        {
            return Vector3.Zero;
        }
        var i = (int)MathF.Floor(t);
        return Evaluate(points[Wrap(i + n - 1, n)], points[Wrap(i, n)], points[Wrap(i + 1, n)], points[Wrap(i + 2, n)], t - i, tangentLength);
    }

    /// <summary>The segment from <paramref name="a"/> to <paramref name="b"/> (with their neighbours) at <paramref name="u"/> (clamped to 0…1).</summary>
    public static Vector3 Evaluate(Vector3 before, Vector3 a, Vector3 b, Vector3 after, float u, float tangentLength)
    {
        var (c1, c2) = Handles(before, a, b, after, tangentLength);
        return Cubic(a, c1, c2, b, u);
    }

    /// <summary>The two inner control points of the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static (Vector3 C1, Vector3 C2) Handles(Vector3 before, Vector3 a, Vector3 b, Vector3 after, float tangentLength)
    {
        var ta = Normalize(Normalize(b - a) - Normalize(before - a));
        var tb = Normalize(Normalize(after - b) - Normalize(a - b));
        return (a + ta * tangentLength, b - tb * tangentLength);
    }

    /// <summary>
    /// The inner control points of every segment of the loop through <paramref name="points"/>, into
    /// <paramref name="c1"/> and <paramref name="c2"/> (as long as the points): worked out once, a point of the
    /// loop is then a few multiplications (<see cref="Cubic"/>).
    /// </summary>
    public static void Handles(Vector3[] points, float tangentLength, Vector3[] c1, Vector3[] c2)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(c1);
        ArgumentNullException.ThrowIfNull(c2);
        var n = points.Length;
        for (var i = 0; i < n; i++)
        {
            (c1[i], c2[i]) = Handles(points[Wrap(i + n - 1, n)], points[i], points[Wrap(i + 1, n)], points[Wrap(i + 2, n)], tangentLength);
        }
    }

    /// <summary>The cubic from <paramref name="a"/> to <paramref name="b"/> with handles <paramref name="c1"/>, <paramref name="c2"/> at <paramref name="u"/> (clamped to 0…1).</summary>
    public static Vector3 Cubic(Vector3 a, Vector3 c1, Vector3 c2, Vector3 b, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var v = 1f - u;
        return v * v * v * a + 3f * u * v * v * c1 + 3f * u * u * v * c2 + u * u * u * b;
    }

    /// <summary>The cubic's rate of change with <paramref name="u"/> (clamped to 0…1): the direction of travel, per whole segment.</summary>
    public static Vector3 CubicSlope(Vector3 a, Vector3 c1, Vector3 c2, Vector3 b, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var v = 1f - u;
        return 3f * (v * v * (c1 - a) + 2f * u * v * (c2 - c1) + u * u * (b - c2));
    }

    /// <summary>A unit vector along <paramref name="v"/>, or zero for a vector of length 1e-5 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    internal static int Wrap(int i, int n) => ((i % n) + n) % n;
}
