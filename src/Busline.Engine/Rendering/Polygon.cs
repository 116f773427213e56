/*
 * Turns an outline into triangle indices by cutting off one convex, empty corner at a time.
 * Triangulate keeps the uncut corners in a shrinking index list and asks IsEar about each
 * neighbouring triple, with Cross giving the turn direction. Whatever the loop leaves is fanned,
 * so n ≥ 3 points yield n − 2 triangles.
 */
using System.Numerics;

namespace Busline.Engine;

/// <summary>Flat outlines: cutting a simple polygon into triangles.</summary>
public static class Polygon
{
    /// <summary>Ear clipping of a simple counter-clockwise outline: three corner indices per triangle.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>(Math.Max(0, pts.Count - 2) * 3);
        var remaining = new List<int>(pts.Count);
        for (var i = 0; i < pts.Count; i++)
        {
            remaining.Add(i);
        }
        // Bounds the loop when no corner qualifies, as with clockwise or collinear points; a full
        // round takes at most n steps per cut.
        var guard = pts.Count * pts.Count * 2 + 16;
        var at = 0;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var n = remaining.Count;
            var ip = remaining[(at + n - 1) % n];
            var ic = remaining[at % n];
            var inx = remaining[(at + 1) % n];
            if (IsEar(pts, remaining, ip, ic, inx))
            {
                result.Add(ip);
                result.Add(ic);
                result.Add(inx);
                remaining.RemoveAt(at % n);
                // The index now points at the following corner, and wraps only if the last entry
                // was removed.
                if (at >= remaining.Count)
                {
                    at = 0;
                }
            }
            else
            {
                at = (at + 1) % n;
            }
        }
        // Normally emits the final triangle; fewer than three corners give none.
        for (var k = 1; k + 1 < remaining.Count; k++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[k]);
            result.Add(remaining[k + 1]);
        }
        return result;
    }

    private static bool IsEar(IReadOnlyList<Vector2> pts, List<int> remaining, int ip, int ic, int inx)
    {
        var a = pts[ip];
        var b = pts[ic];
        var c = pts[inx];
        // Rejects reflex and nearly straight corners: (0,0), (1,0), (1,1) gives 1 and passes.
        if (Cross(b - a, c - a) <= 1e-7f)
        {
            return false;
        }
        foreach (var i in remaining)
        {
            if (i == ip || i == ic || i == inx)
            {
                continue;
            }
            var p = pts[i];
            // Duplicate positions would otherwise count as inside, because the test below includes
            // edges.
            if (p == a || p == b || p == c)
            {
                continue;
            }
            if (Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0)
            {
                return false;
            }
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
