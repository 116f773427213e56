using System.Numerics;

namespace Busline.Game.World;

/// <summary>
/// Upright cylinders a camera must not end inside (the trees' crowns, which have no colliders), kept in a
/// grid of 16 m cells so a camera asks only about the few near it. Filled while the city is dressed, then
/// only read.
/// </summary>
public sealed class CameraClearance
{
    private const float Cell = 16f;
    private readonly Dictionary<(int, int), List<Crown>> _cells = [];

    private readonly record struct Crown(Vector2 At, float Radius, float Bottom, float Top);

    public int Count { get; private set; }

    /// <summary>Adds a crown of <paramref name="radius"/> round <paramref name="at"/> (x, z) from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void Add(Vector2 at, float radius, float bottom, float top)
    {
        var crown = new Crown(at, radius, bottom, top);
        var x0 = (int)MathF.Floor((at.X - radius) / Cell);
        var x1 = (int)MathF.Floor((at.X + radius) / Cell);
        var z0 = (int)MathF.Floor((at.Y - radius) / Cell);
        var z1 = (int)MathF.Floor((at.Y + radius) / Cell);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list))
                {
                    list = [];
                    _cells[(x, z)] = list;
                }
                list.Add(crown);
            }
        }
        Count++;
    }

    /// <summary>Whether <paramref name="point"/> is inside a crown, or within <paramref name="margin"/> metres of one.</summary>
    public bool Inside(Vector3 point, float margin = 0.5f)
    {
        if (!_cells.TryGetValue(((int)MathF.Floor(point.X / Cell), (int)MathF.Floor(point.Z / Cell)), out var list))
        {
            return false;
        }
        foreach (var c in list)
        {
            if (point.Y < c.Bottom - margin || point.Y > c.Top + margin)
            {
                continue;
            }
            var dx = point.X - c.At.X;
            var dz = point.Z - c.At.Y;
            var r = c.Radius + margin;
            if (dx * dx + dz * dz < r * r)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The point nearest <paramref name="wanted"/> on the way from <paramref name="pivot"/> to it that is clear
    /// of every crown (the pivot itself when nothing is).
    /// </summary>
    public Vector3 Clear(Vector3 pivot, Vector3 wanted, float margin = 0.5f)
    {
        if (!Inside(wanted, margin))
        {
            return wanted;
        }
        const int steps = 24;
        for (var k = 1; k <= steps; k++)
        {
            var p = Vector3.Lerp(wanted, pivot, k / (float)steps);
            if (!Inside(p, margin))
            {
                return p;
            }
        }
        return pivot;
    }
}
