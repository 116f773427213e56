using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// Drives a traffic vehicle round the loop of <see cref="waypointscontainer"/>'s <see cref="AIWayPoints"/>:
/// each frame it finds the place on the curve <see cref="speed"/> × frame time away in a straight line (so its
/// pace is the same on short and long segments), goes there and faces along the curve. At time scale 0 it
/// stands still; disabled (by a <see cref="DistCal"/> zone) it waits where it is.
/// </summary>
/// <remarks>
/// The place is found by Newton's method on the straight-line distance, starting from last frame's parameter
/// step per metre: two or three looks at the curve a frame. Where that does not settle (a sharp bend, a first
/// frame far off) it halves a bracket of one segment instead, <see cref="Halvings"/> times.
/// </remarks>
public sealed class BezierMover : Behaviour
{
    /// <summary>Halvings of the search: they narrow a one-segment bracket to under 0.0001.</summary>
    public const int Halvings = 14;

    /// <summary>Newton steps tried before the halving search takes over.</summary>
    private const int NewtonSteps = 4;

    /// <summary>How close to the wanted distance a Newton step must come: a part in ten thousand of it.</summary>
    private const float Tolerance = 1e-4f;

    public GameObject? waypointscontainer;

    public float tangentLengths = 1.0f;

    /// <summary>Metres a second (straight-line distance per second of play).</summary>
    public float speed = 1.0f;

    /// <summary>Place on the loop: whole segments plus the fraction of the current one.</summary>
    public float time;

    private AIWayPoints? _path;

    /// <summary>Last frame's parameter step per metre driven (0 until the car has moved): the first guess for this one.</summary>
    private float _perMetre;

    /// <summary>The loop driven, once found.</summary>
    public AIWayPoints? Path => _path ??= waypointscontainer?.GetComponent<AIWayPoints>();

    protected override void Start()
    {
        if (Path is { waypoints.Count: > 0 } path)
        {
            var at = path.Sample(time, tangentLengths, out _);
            Place(at, path.Sample(time + 0.001f, tangentLengths, out _) - at);
        }
    }

    protected override void Update()
    {
        var path = Path;
        if (path is null || path.waypoints.Count == 0)
        {
            return;
        }
        var n = path.waypoints.Count;
        if (n == 1)
        {
            Transform.Position = path.Positions[0];
            return;
        }
        // The loop repeats every n segments: keeping the parameter below n leaves the path as it is and keeps
        // the float fine enough for the search (from 1024 on, neighbouring floats lie 0.0001 apart).
        if (time >= n)
        {
            time -= n * MathF.Floor(time / n);
        }
        var step = speed * Time.DeltaTime;
        if (step <= 0f)
        {
            return;
        }
        var here = Transform.Position;
        if (!Newton(path, here, step, out var t, out var at, out var slope))
        {
            t = Halve(path, here, step);
            at = path.Sample(t, tangentLengths, out _);
            slope = path.Sample(t + 0.001f, tangentLengths, out _) - at;
        }
        _perMetre = (t - time) / step;
        time = t;
        Place(at, slope);
    }

    /// <summary>
    /// The parameter within one segment ahead whose point lies <paramref name="step"/> from <paramref name="here"/>,
    /// by Newton's method on the squared distance; false when it does not settle within <see cref="NewtonSteps"/>.
    /// </summary>
    private bool Newton(AIWayPoints path, Vector3 here, float step, out float t, out Vector3 at, out Vector3 slope)
    {
        var reach = step * step;
        var lo = time;
        var hi = time + 1f;
        t = lo;
        if (_perMetre > 0f)
        {
            t = lo + _perMetre * step;
        }
        else
        {
            at = path.Sample(lo, tangentLengths, out slope);
            var rate = slope.Length();
            if (!(rate > 1e-6f))
            {
                return false;
            }
            t = lo + step / rate;
        }
        // Far from the origin a float only holds a position to a fraction of a millimetre: ask no finer.
        var slack = MathF.Max(Tolerance * step, 4e-7f * (MathF.Abs(here.X) + MathF.Abs(here.Y) + MathF.Abs(here.Z) + 1f));
        var allowed = 2f * step * slack;
        for (var k = 0; k < NewtonSteps; k++)
        {
            if (!(t > lo && t <= hi))
            {
                break;
            }
            at = path.Sample(t, tangentLengths, out slope);
            var off = at - here;
            var miss = off.LengthSquared() - reach;
            if (MathF.Abs(miss) <= allowed)
            {
                return true;
            }
            var change = 2f * Vector3.Dot(off, slope);
            if (!(change > 0f))
            {
                break; // heading back towards here: leave it to the halving search
            }
            t -= miss / change;
        }
        at = default;
        slope = default;
        return false;
    }

    /// <summary>The same place by halving a one-segment bracket (the first place along it that far away).</summary>
    private float Halve(AIWayPoints path, Vector3 here, float step)
    {
        var reach = step * step;
        var lo = time;
        var hi = time + 1f;
        var mid = (lo + hi) * 0.5f;
        for (var k = 0; k < Halvings && hi - lo > 0.0001f; k++)
        {
            var p = path.Sample(mid, tangentLengths, out _);
            if (Vector3.DistanceSquared(p, here) > reach)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
            mid = (lo + hi) * 0.5f;
        }
        return mid;
    }

    private void Place(Vector3 at, Vector3 look)
    {
        Transform.Position = at;
        look.Y = 0;
        if (look.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
    }
}
