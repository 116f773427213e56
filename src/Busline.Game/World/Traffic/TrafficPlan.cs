using System.Numerics;

namespace Busline.Game.World;

/// <summary>One closed loop of the town's traffic: the points to drive through and the pace at each.</summary>
public sealed class TrafficLoop
{
    internal TrafficLoop(IReadOnlyList<RoadLane> lanes, Vector3[] points, float[] pace)
    {
        Lanes = lanes;
        Points = points;
        Pace = pace;
        var length = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            length += Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        }
        Length = length;
    }

    /// <summary>The lanes driven, in order; the last one leads back into the first.</summary>
    public IReadOnlyList<RoadLane> Lanes { get; }

    /// <summary>Waypoints on the lanes' centre lines and through the junctions, closer together in turns.</summary>
    public Vector3[] Points { get; }

    /// <summary>Metres a second at each waypoint: slower into turns, across junctions and before bus stops.</summary>
    public float[] Pace { get; }

    /// <summary>Once round, in metres.</summary>
    public float Length { get; }
}

/// <summary>
/// Works out the traffic's loops through the road network: each loop drives from one lane to a lane a few
/// blocks away and back by the shortest ways, keeping to lanes in their direction of travel, turning on
/// smooth curves at junctions and round roundabouts the way their traffic circles.
/// </summary>
public static class TrafficPlan
{
    /// <summary>Pace on side streets, on main and ring roads, through a turn and straight across a junction.</summary>
    public const float StreetPace = 9.5f, MainPace = 12f, TurnPace = 5.2f, CrossingPace = 8f, StopPace = 7f;

    private const float Sample = 4f;
    private const float MaxGap = 24f;

    /// <summary>Up to <paramref name="count"/> loops, the same for the same seed.</summary>
    public static List<TrafficLoop> Loops(RoadGraph roads, IReadOnlyList<BusStopSlot> stops, int count, int seed)
    {
        ArgumentNullException.ThrowIfNull(roads);
        var random = new CityRandom(seed).Fork(4242);
        var candidates = roads.Lanes.Where(static l => l.Length > 50f && l.Edge.Kind != RoadKind.Access).ToList();
        var loops = new List<TrafficLoop>();
        var starts = new List<Vector3>();
        for (var attempt = 0; attempt < count * 12 && loops.Count < count && candidates.Count > 1; attempt++)
        {
            var first = random.Pick(candidates);
            var firstMid = first.PointAt(first.Length * 0.5f);
            if (starts.Any(s => Vector3.Distance(s, firstMid) < 120f) && attempt < count * 8)
            {
                continue; // spread the loops over the town
            }
            var far = random.Range(180f, 520f);
            var target = candidates
                .Where(l => !ReferenceEquals(l.Edge, first.Edge))
                .OrderBy(l => MathF.Abs(Vector3.Distance(l.PointAt(l.Length * 0.5f), firstMid) - far))
                .Take(6)
                .ToList();
            if (target.Count == 0)
            {
                continue;
            }
            var lanes = Chain(roads, first, random.Pick(target));
            if (lanes is null)
            {
                continue;
            }
            var loop = Build(roads, lanes, stops);
            if (loop.Length < 300f || loop.Length > 3000f)
            {
                continue;
            }
            loops.Add(loop);
            starts.Add(firstMid);
        }
        return loops;
    }

    /// <summary>The lanes of a loop from <paramref name="first"/> to <paramref name="target"/> and back, or null.</summary>
    internal static List<RoadLane>? Chain(RoadGraph roads, RoadLane first, RoadLane target)
    {
        var there = roads.FindRoute(first.PointAt(first.Length - 1f), first.HeadingAt(first.Length - 1f), target.PointAt(target.Length * 0.5f), target.HeadingAt(target.Length * 0.5f));
        var back = roads.FindRoute(target.PointAt(target.Length * 0.5f + 1f), target.HeadingAt(target.Length * 0.5f + 1f), first.PointAt(1f), first.HeadingAt(1f));
        if (there is null || back is null || there.Lanes.Count < 2 || back.Lanes.Count < 2)
        {
            return null;
        }
        if (!ReferenceEquals(there.Lanes[0], first) || !ReferenceEquals(there.Lanes[^1], back.Lanes[0]) || !ReferenceEquals(back.Lanes[^1], first))
        {
            return null; // the router stood in another lane of the same road: not a clean loop
        }
        var lanes = new List<RoadLane>(there.Lanes);
        for (var i = 1; i < back.Lanes.Count - 1; i++)
        {
            lanes.Add(back.Lanes[i]);
        }
        return lanes;
    }

    /// <summary>The waypoints and paces of a closed chain of lanes.</summary>
    internal static TrafficLoop Build(RoadGraph roads, IReadOnlyList<RoadLane> lanes, IReadOnlyList<BusStopSlot> stops)
    {
        var raw = new List<(Vector3 P, float Pace)>();
        for (var i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            var next = lanes[(i + 1) % lanes.Count];
            var cruise = lane.Edge.Kind is RoadKind.Main or RoadKind.Ring ? MainPace : StreetPace;
            var exitPace = JunctionPace(lane, next);
            var prevLane = lanes[(i + lanes.Count - 1) % lanes.Count];
            var entryPace = JunctionPace(prevLane, lane);
            var n = Math.Max(1, (int)MathF.Ceiling(lane.Length / Sample));
            for (var k = 0; k <= n; k++)
            {
                var s = lane.Length * k / n;
                var pace = cruise;
                pace = MathF.Min(pace, Ease(exitPace, cruise, (lane.Length - s) / 28f));
                pace = MathF.Min(pace, Ease(entryPace, cruise, s / 14f));
                foreach (var stop in stops)
                {
                    if (ReferenceEquals(stop.Lane, lane) && s > stop.Along - 34f && s < stop.Along + 6f)
                    {
                        pace = MathF.Min(pace, StopPace);
                    }
                }
                raw.Add((lane.PointAt(s), pace));
            }
            var across = Across(lane, next);
            for (var k = 1; k < across.Count - 1; k++)
            {
                raw.Add((across[k], exitPace));
            }
        }
        return Simplify(raw, lanes);
    }

    /// <summary>How fast to cross from <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static float JunctionPace(RoadLane from, RoadLane to)
    {
        if (from.EndNode.Kind == RoadNodeKind.Roundabout)
        {
            return TurnPace + 1f;
        }
        var a = from.HeadingAt(from.Length);
        var b = to.HeadingAt(0f);
        return MathF.Abs(Busline.Engine.MathUtil.Wrap180(b - a)) < 25f ? CrossingPace : TurnPace;
    }

    private static float Ease(float slow, float cruise, float x) => slow + (cruise - slow) * Math.Clamp(x, 0f, 1f);

    /// <summary>The way across the junction between two lanes; round the island at a roundabout.</summary>
    private static List<Vector3> Across(RoadLane from, RoadLane to)
    {
        if (from.EndNode.Roundabout is not { } ring)
        {
            return RoadGraph.TurnPath(from, to, 3f);
        }
        var centre = ring.Centre;
        var a = from.Points[^1];
        var b = to.Points[0];
        var r = ring.LaneRadii[^1];
        var t0 = MathF.Atan2(a.Z - centre.Z, a.X - centre.X) + 0.25f;
        var t1 = MathF.Atan2(b.Z - centre.Z, b.X - centre.X) - 0.25f;
        while (t1 <= t0 + 0.2f)
        {
            t1 += MathF.PI * 2f; // traffic circles counter-clockwise seen from above
        }
        var list = new List<Vector3> { a };
        var steps = Math.Max(2, (int)MathF.Ceiling((t1 - t0) * r / 3f));
        for (var k = 0; k <= steps; k++)
        {
            var t = t0 + (t1 - t0) * k / steps;
            list.Add(new Vector3(centre.X + MathF.Cos(t) * r, 0, centre.Z + MathF.Sin(t) * r));
        }
        list.Add(b);
        return list;
    }

    /// <summary>Drops points on straight runs (keeping one every <see cref="MaxGap"/> metres) and where the pace holds.</summary>
    private static TrafficLoop Simplify(List<(Vector3 P, float Pace)> raw, IReadOnlyList<RoadLane> lanes)
    {
        var points = new List<Vector3>();
        var paces = new List<float>();
        for (var i = 0; i < raw.Count; i++)
        {
            var (p, pace) = raw[i];
            if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 0.25f)
            {
                continue;
            }
            if (points.Count > 0 && i < raw.Count - 1)
            {
                var last = points[^1];
                var next = raw[i + 1].P;
                var d1 = BezierPath.Normalize(p - last);
                var d2 = BezierPath.Normalize(next - p);
                var straight = Vector3.Dot(d1, d2) > 0.9995f;
                var samePace = MathF.Abs(pace - paces[^1]) < 1.2f;
                if (straight && samePace && Vector3.Distance(last, next) < MaxGap)
                {
                    continue;
                }
            }
            points.Add(p);
            paces.Add(pace);
        }
        if (points.Count > 2 && Vector3.DistanceSquared(points[0], points[^1]) < 0.25f)
        {
            points.RemoveAt(points.Count - 1);
            paces.RemoveAt(paces.Count - 1);
        }
        return new TrafficLoop(lanes, [.. points], [.. paces]);
    }
}
