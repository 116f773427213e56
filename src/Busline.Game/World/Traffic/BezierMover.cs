using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// Drives a traffic vehicle round the loop of <see cref="waypointscontainer"/>'s <see cref="AIWayPoints"/>:
/// each frame it finds, by halving, the place on the curve <see cref="speed"/> × frame time away in a straight
/// line (so its pace is the same on short and long segments), goes there and faces along the curve. At time
/// scale 0 it stands still; disabled (by a <see cref="DistCal"/> zone) it waits where it is.
/// </summary>
public sealed class BezierMover : Behaviour
{
    /// <summary>Halvings of the search: they narrow a one-segment bracket to under 0.0001.</summary>
    public const int Halvings = 14;

    public GameObject? waypointscontainer;

    public float tangentLengths = 1.0f;

    /// <summary>Metres a second (straight-line distance per second of play).</summary>
    public float speed = 1.0f;

    /// <summary>Place on the loop: whole segments plus the fraction of the current one.</summary>
    public float time;

    private AIWayPoints? _path;

    /// <summary>The loop driven, once found.</summary>
    public AIWayPoints? Path => _path ??= waypointscontainer?.GetComponent<AIWayPoints>();

    protected override void Start()
    {
        if (Path is { waypoints.Count: > 0 } path)
        {
            Place(path);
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
        var points = path.Positions;
        if (n == 1)
        {
            Transform.Position = points[0];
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
        var reach = step * step;
        var lo = time;
        var hi = time + 1f;
        var mid = (lo + hi) * 0.5f;
        for (var k = 0; k < Halvings && hi - lo > 0.0001f; k++)
        {
            var p = BezierPath.Point(points, mid, tangentLengths);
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
        time = mid;
        Place(path);
    }

    private void Place(AIWayPoints path)
    {
        var at = BezierPath.Point(path.Positions, time, tangentLengths);
        var ahead = BezierPath.Point(path.Positions, time + 0.001f, tangentLengths);
        Transform.Position = at;
        var look = ahead - at;
        look.Y = 0;
        if (look.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        }
    }
}
