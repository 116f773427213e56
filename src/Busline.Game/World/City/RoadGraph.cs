using System.Numerics;

namespace Busline.Game.World;

/// <summary>What a road is: a side street, a main road, the ring road round the centre, or an access road.</summary>
public enum RoadKind
{
    Street,
    Main,
    Ring,
    Access,
}

public enum RoadNodeKind
{
    /// <summary>Roads meet at a T or a crossroads.</summary>
    Junction,

    /// <summary>Roads meet at a roundabout; its traffic circles counter-clockwise (seen from above).</summary>
    Roundabout,

    /// <summary>A road ends here (the depot gate).</summary>
    End,
}

/// <summary>
/// Where roads meet. <see cref="Clearance"/> is how far from <see cref="Position"/> each road's lanes begin
/// and end (the mouth of the junction, where the kerb corners end).
/// </summary>
public sealed class RoadNode
{
    private readonly List<RoadEdge> _edges = [];

    internal RoadNode(int index, string id, string name, Vector3 position, RoadNodeKind kind)
    {
        Index = index;
        Id = id;
        Name = name;
        Position = position;
        Kind = kind;
    }

    public int Index { get; }

    public string Id { get; }

    /// <summary>The name of the place ("Market Street / High Street", "Central Circus").</summary>
    public string Name { get; }

    public Vector3 Position { get; }

    public RoadNodeKind Kind { get; }

    public IReadOnlyList<RoadEdge> Edges => _edges;

    /// <summary>The roundabout here, for <see cref="RoadNodeKind.Roundabout"/> nodes.</summary>
    public Roundabout? Roundabout { get; internal set; }

    internal void Attach(RoadEdge edge) => _edges.Add(edge);

    public override string ToString() => $"{Id} {Name}";
}

/// <summary>A roundabout: a raised island and a carriageway of two circulating lanes around it.</summary>
public sealed class Roundabout
{
    internal Roundabout(RoadNode node, float islandRadius, float outerRadius)
    {
        Node = node;
        IslandRadius = islandRadius;
        OuterRadius = outerRadius;
        var centre = Geo.Flat(node.Position);
        var lanes = new List<IReadOnlyList<Vector3>>();
        foreach (var r in LaneRadii)
        {
            lanes.Add(Geo.Circle(centre, r, 48).Select(static p => Geo.V3(p)).ToArray());
        }
        CirculatingLanes = lanes;
    }

    public RoadNode Node { get; }

    public Vector3 Centre => Node.Position;

    /// <summary>Radius of the island's kerb.</summary>
    public float IslandRadius { get; }

    /// <summary>Radius of the carriageway's outer edge (the give-way lines of the entries).</summary>
    public float OuterRadius { get; }

    /// <summary>Radii of the circulating lanes' centre lines, inner first.</summary>
    public IReadOnlyList<float> LaneRadii => [IslandRadius + (OuterRadius - IslandRadius) * 0.25f, IslandRadius + (OuterRadius - IslandRadius) * 0.75f];

    /// <summary>Closed loops (counter-clockwise seen from above, 48 points each), inner lane first.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> CirculatingLanes { get; }
}

/// <summary>
/// A stretch of road between two nodes: its centre line, width and lanes. Traffic keeps to the right, so
/// the lanes running from <see cref="From"/> to <see cref="To"/> lie right of the centre line.
/// </summary>
public sealed class RoadEdge
{
    private readonly Vector2[] _centre;
    private readonly List<RoadLane> _lanes = [];

    internal RoadEdge(int index, string id, string name, RoadKind kind, RoadNode from, RoadNode to, IReadOnlyList<Vector2> centre, float width, int lanesPerDirection)
    {
        Index = index;
        Id = id;
        Name = name;
        Kind = kind;
        From = from;
        To = to;
        _centre = [.. centre];
        Width = width;
        LanesPerDirection = lanesPerDirection;
        Length = Polyline.Length(_centre);
        Centre = _centre.Select(static p => Geo.V3(p)).ToArray();
    }

    public int Index { get; }

    public string Id { get; }

    /// <summary>The street's name.</summary>
    public string Name { get; }

    public RoadKind Kind { get; }

    public RoadNode From { get; }

    public RoadNode To { get; }

    /// <summary>The centre line from node to node (through bends), on the ground.</summary>
    public IReadOnlyList<Vector3> Centre { get; }

    internal IReadOnlyList<Vector2> Plan => _centre;

    /// <summary>Kerb to kerb, in metres.</summary>
    public float Width { get; }

    public int LanesPerDirection { get; }

    public float LaneWidth => Width / (2 * LanesPerDirection);

    /// <summary>Length of the centre line from node to node.</summary>
    public float Length { get; }

    /// <summary>Distance from <see cref="From"/> at which the lanes begin.</summary>
    public float StartClearance { get; internal set; }

    /// <summary>Distance before <see cref="To"/> at which the lanes end.</summary>
    public float EndClearance { get; internal set; }

    public IReadOnlyList<RoadLane> Lanes => _lanes;

    public RoadNode Other(RoadNode node) => ReferenceEquals(node, From) ? To : From;

    /// <summary>The centre line's point <paramref name="s"/> metres from <see cref="From"/>.</summary>
    public Vector3 PointAt(float s) => Geo.V3(Polyline.At(_centre, s, out _));

    /// <summary>The centre line's direction (towards <see cref="To"/>) <paramref name="s"/> metres along.</summary>
    public Vector3 DirectionAt(float s)
    {
        Polyline.At(_centre, s, out var d);
        return Geo.V3(d);
    }

    /// <summary>A point of the road <paramref name="s"/> metres along, <paramref name="side"/> metres right of the centre line.</summary>
    public Vector3 PointAt(float s, float side)
    {
        var p = Polyline.At(_centre, s, out var d);
        return Geo.V3(p + Geo.Right(d) * side);
    }

    internal void AddLane(RoadLane lane) => _lanes.Add(lane);

    /// <summary>The lane next to the kerb for traffic running from <paramref name="fromNode"/>.</summary>
    public RoadLane KerbLane(bool forward) => _lanes.Last(l => l.Forward == forward);

    public override string ToString() => $"{Id} {Name} ({From.Id} → {To.Id})";
}

/// <summary>
/// One lane of a road as a path for driving: its centre line in the direction of travel, from the mouth of
/// one junction to the mouth of the next. <see cref="Index"/> 0 is the lane next to the centre line.
/// </summary>
public sealed class RoadLane
{
    private readonly Vector2[] _plan;

    internal RoadLane(int index, string id, RoadEdge edge, bool forward, int laneIndex, float offset, IReadOnlyList<Vector2> plan)
    {
        GlobalIndex = index;
        Id = id;
        Edge = edge;
        Forward = forward;
        Index = laneIndex;
        Offset = offset;
        _plan = [.. plan];
        Points = _plan.Select(static p => Geo.V3(p)).ToArray();
        Length = Polyline.Length(_plan);
    }

    /// <summary>Position in <see cref="RoadGraph.Lanes"/>.</summary>
    public int GlobalIndex { get; }

    public string Id { get; }

    public RoadEdge Edge { get; }

    /// <summary>Runs from the edge's From node to its To node.</summary>
    public bool Forward { get; }

    public int Index { get; }

    /// <summary>Sideways distance of the lane's centre from the road's centre line (right of From → To positive).</summary>
    public float Offset { get; }

    public float Width => Edge.LaneWidth;

    public bool IsKerbLane => Index == Edge.LanesPerDirection - 1;

    public RoadNode StartNode => Forward ? Edge.From : Edge.To;

    public RoadNode EndNode => Forward ? Edge.To : Edge.From;

    /// <summary>The lane's centre line in the direction of travel, on the ground.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    internal IReadOnlyList<Vector2> Plan => _plan;

    public float Length { get; }

    public Vector3 PointAt(float s) => Geo.V3(Polyline.At(_plan, s, out _));

    /// <summary>Compass heading of travel (degrees, 0 = north, 90 = east) <paramref name="s"/> metres along.</summary>
    public float HeadingAt(float s)
    {
        Polyline.At(_plan, s, out var d);
        return Geo.Heading(d);
    }

    /// <summary>Points every <paramref name="spacing"/> metres from start to end (both ends included).</summary>
    public List<Vector3> Waypoints(float spacing = 10f)
    {
        spacing = MathF.Max(0.5f, spacing);
        var n = Math.Max(1, (int)MathF.Ceiling(Length / spacing));
        var list = new List<Vector3>(n + 1);
        for (var k = 0; k <= n; k++)
        {
            list.Add(PointAt(Length * k / n));
        }
        return list;
    }

    public override string ToString() => $"{Id} ({Edge.Name}, {(Forward ? "→" : "←")} lane {Index})";
}

/// <summary>A place on a lane: which lane, how far along, how far off its centre line.</summary>
public readonly record struct LaneHit(RoadLane Lane, float Along, float Side, float Distance);

/// <summary>A way through the road network: the lanes to follow, in order, and the distance driven.</summary>
public sealed class RoadRoute
{
    internal RoadRoute(IReadOnlyList<RoadLane> lanes, float length, float startAlong, float endAlong)
    {
        Lanes = lanes;
        Length = length;
        StartAlong = startAlong;
        EndAlong = endAlong;
    }

    public IReadOnlyList<RoadLane> Lanes { get; }

    /// <summary>Metres driven, junctions included.</summary>
    public float Length { get; }

    /// <summary>Where on the first lane the route begins.</summary>
    public float StartAlong { get; }

    /// <summary>Where on the last lane the route ends.</summary>
    public float EndAlong { get; }

    /// <summary>The route as points about every <paramref name="spacing"/> metres, junction turns included.</summary>
    public List<Vector3> Waypoints(float spacing = 8f)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < Lanes.Count; i++)
        {
            var lane = Lanes[i];
            var s0 = i == 0 ? StartAlong : 0f;
            var s1 = i == Lanes.Count - 1 ? EndAlong : lane.Length;
            if (i > 0)
            {
                var turn = Lanes[i - 1].EndNode.Roundabout is { } round
                    ? RoadGraph.RoundaboutPath(round, Lanes[i - 1], lane, spacing)
                    : RoadGraph.TurnPath(Lanes[i - 1], lane, spacing);
                list.AddRange(turn.Skip(1).Take(Math.Max(0, turn.Count - 2)));
            }
            var n = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / spacing));
            for (var k = 0; k <= n; k++)
            {
                list.Add(lane.PointAt(s0 + (s1 - s0) * k / n));
            }
        }
        return list;
    }
}

/// <summary>
/// The city's roads as a graph: nodes where roads meet, edges between them with their lanes, and the
/// roundabouts. Lanes are waypoint paths; <see cref="TurnPath"/> joins one lane's end to another's start
/// across a junction and <see cref="FindRoute"/> finds the way between two places.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<RoadNode> _nodes = [];
    private readonly List<RoadEdge> _edges = [];
    private readonly List<RoadLane> _lanes = [];
    private readonly List<Roundabout> _roundabouts = [];

    public IReadOnlyList<RoadNode> Nodes => _nodes;

    public IReadOnlyList<RoadEdge> Edges => _edges;

    public IReadOnlyList<RoadLane> Lanes => _lanes;

    public IReadOnlyList<Roundabout> Roundabouts => _roundabouts;

    /// <summary>Total length of road, centre lines added up, in metres.</summary>
    public float TotalLength => _edges.Sum(static e => e.Length);

    public RoadNode? Node(string id) => _nodes.FirstOrDefault(n => n.Id == id);

    public RoadEdge? Edge(string id) => _edges.FirstOrDefault(e => e.Id == id);

    internal RoadNode AddNode(string id, string name, Vector2 position, RoadNodeKind kind)
    {
        var node = new RoadNode(_nodes.Count, id, name, Geo.V3(position), kind);
        _nodes.Add(node);
        return node;
    }

    internal Roundabout MakeRoundabout(RoadNode node, float island, float outer)
    {
        var r = new Roundabout(node, island, outer);
        node.Roundabout = r;
        _roundabouts.Add(r);
        return r;
    }

    internal RoadEdge AddEdge(string name, RoadKind kind, RoadNode from, RoadNode to, IReadOnlyList<Vector2> centre, float width, int lanesPerDirection)
    {
        var edge = new RoadEdge(_edges.Count, $"E{_edges.Count + 1:00}", name, kind, from, to, centre, width, lanesPerDirection);
        _edges.Add(edge);
        from.Attach(edge);
        to.Attach(edge);
        return edge;
    }

    /// <summary>Cuts every edge's lanes at the junction mouths (clearances must be set first).</summary>
    internal void BuildLanes()
    {
        foreach (var e in _edges)
        {
            var s0 = e.StartClearance;
            var s1 = e.Length - e.EndClearance;
            var centre = Polyline.Slice(e.Plan, s0, s1);
            for (var dir = 0; dir < 2; dir++)
            {
                var forward = dir == 0;
                for (var k = 0; k < e.LanesPerDirection; k++)
                {
                    var offset = (k + 0.5f) * e.LaneWidth * (forward ? 1 : -1);
                    var plan = Polyline.Offset(centre, offset);
                    if (!forward)
                    {
                        plan.Reverse();
                    }
                    var lane = new RoadLane(_lanes.Count, $"{e.Id}{(forward ? 'F' : 'B')}{k}", e, forward, k, offset, plan);
                    _lanes.Add(lane);
                    e.AddLane(lane);
                }
            }
        }
    }

    /// <summary>The lane nearest a point on the ground (any height), within <paramref name="maxDistance"/> of its centre line.</summary>
    public bool TryFindLane(Vector3 position, out LaneHit hit, float maxDistance = 2.5f, float? heading = null)
    {
        var p = Geo.Flat(position);
        hit = default;
        var best = float.MaxValue;
        foreach (var lane in _lanes)
        {
            var (along, side, distance) = Polyline.Project(lane.Plan, p);
            if (distance > maxDistance)
            {
                continue;
            }
            var score = distance;
            if (heading is { } h)
            {
                var diff = MathF.Abs(Busline.Engine.MathUtil.Wrap180(lane.HeadingAt(along) - h));
                if (diff > 90)
                {
                    continue;
                }
                score += diff * 0.01f;
            }
            if (score < best)
            {
                best = score;
                hit = new LaneHit(lane, along, side, distance);
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>Whether a point lies on a carriageway: on a lane or inside a junction or roundabout.</summary>
    public bool IsOnRoad(Vector3 position)
    {
        var p = Geo.Flat(position);
        foreach (var e in _edges)
        {
            var (_, side, distance) = Polyline.Project(e.Plan, p);
            if (MathF.Abs(side) <= e.Width * 0.5f && distance <= e.Width * 0.5f + 0.01f)
            {
                return true;
            }
        }
        foreach (var r in _roundabouts)
        {
            var d = Vector2.Distance(p, Geo.Flat(r.Centre));
            if (d >= r.IslandRadius && d <= r.OuterRadius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A smooth path across a junction from the end of <paramref name="from"/> to the start of
    /// <paramref name="to"/> (a quadratic curve through where the two lanes' lines cross), both ends included.
    /// </summary>
    public static List<Vector3> TurnPath(RoadLane from, RoadLane to, float spacing = 4f)
    {
        var a = from.Plan[^1];
        var da = Geo.Normalize(from.Plan[^1] - from.Plan[^2]);
        var b = to.Plan[0];
        var db = Geo.Normalize(to.Plan[1] - to.Plan[0]);
        var gap = Vector2.Distance(a, b);
        var denom = Geo.Cross(da, db);
        Vector2 control;
        if (MathF.Abs(denom) < 0.2f)
        {
            control = (a + b) * 0.5f; // straight on (or nearly): a gentle S between the two
        }
        else
        {
            var t = Geo.Cross(b - a, db) / denom;
            control = t > 0 && t < gap * 2 ? a + da * t : (a + b) * 0.5f;
        }
        var n = Math.Max(2, (int)MathF.Ceiling(gap / MathF.Max(0.5f, spacing)));
        var list = new List<Vector3>(n + 1);
        for (var k = 0; k <= n; k++)
        {
            var u = k / (float)n;
            var p = (1 - u) * (1 - u) * a + 2 * (1 - u) * u * control + u * u * b;
            list.Add(Geo.V3(p));
        }
        return list;
    }

    /// <summary>
    /// The way round a roundabout from the end of <paramref name="from"/> to the start of <paramref name="to"/>:
    /// along the outer circulating lane in the direction of travel (counter-clockwise seen from above), both ends included.
    /// </summary>
    public static List<Vector3> RoundaboutPath(Roundabout round, RoadLane from, RoadLane to, float spacing = 4f)
    {
        ArgumentNullException.ThrowIfNull(round);
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var c = Geo.Flat(round.Centre);
        var a = from.Plan[^1];
        var b = to.Plan[0];
        var r = round.LaneRadii[^1];
        var start = MathF.Atan2(a.Y - c.Y, a.X - c.X);
        var end = MathF.Atan2(b.Y - c.Y, b.X - c.X);
        // Enter a little after the entry's angle and leave a little before the exit's, so the joins are smooth.
        const float ease = 0.35f;
        var sweep = end - start;
        while (sweep < ease * 2)
        {
            sweep += MathF.Tau;
        }
        var list = new List<Vector3> { Geo.V3(a) };
        var arc = (sweep - ease * 2) * r;
        var n = Math.Max(2, (int)MathF.Ceiling(arc / MathF.Max(0.5f, spacing)));
        for (var k = 0; k <= n; k++)
        {
            var t = start + ease + (sweep - ease * 2) * k / n;
            list.Add(Geo.V3(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r));
        }
        list.Add(Geo.V3(b));
        return list;
    }

    /// <summary>The lanes that traffic may take on from the end of <paramref name="lane"/> (no U-turns at junctions).</summary>
    public IEnumerable<RoadLane> NextLanes(RoadLane lane)
    {
        var node = lane.EndNode;
        foreach (var e in node.Edges)
        {
            var uTurn = ReferenceEquals(e, lane.Edge);
            if (uTurn && node.Kind == RoadNodeKind.Junction)
            {
                continue;
            }
            foreach (var next in e.Lanes)
            {
                if (ReferenceEquals(next.StartNode, node) && !(uTurn && next.Forward == lane.Forward))
                {
                    yield return next;
                }
            }
        }
    }

    /// <summary>
    /// The shortest way by road from a pose to a point, keeping to lanes in their direction of travel and
    /// turning at junctions; null when either end is off the road.
    /// </summary>
    public RoadRoute? FindRoute(Vector3 from, float heading, Vector3 to, float? arrivalHeading = null)
    {
        if (!TryFindLane(from, out var start, 4f, heading) || !TryFindLane(to, out var goal, 6f, arrivalHeading))
        {
            return null;
        }
        if (ReferenceEquals(start.Lane.Edge, goal.Lane.Edge) && start.Lane.Forward == goal.Lane.Forward && goal.Along >= start.Along)
        {
            return new RoadRoute([goal.Lane], goal.Along - start.Along, start.Along, goal.Along);
        }
        // Dijkstra over the directions of travel of the edges (the kerb lane stands for its direction).
        var dist = new Dictionary<(int Edge, bool Forward), float>();
        var prev = new Dictionary<(int Edge, bool Forward), (int Edge, bool Forward)>();
        var queue = new PriorityQueue<(int Edge, bool Forward), float>();
        var first = (start.Lane.Edge.Index, start.Lane.Forward);
        var target = (goal.Lane.Edge.Index, goal.Lane.Forward);
        dist[first] = start.Lane.Length - start.Along;
        queue.Enqueue(first, dist[first]);
        var best = float.MaxValue;
        (int Edge, bool Forward)? arrivedFrom = null;
        while (queue.TryDequeue(out var cur, out var d))
        {
            if (d >= best)
            {
                break;
            }
            if (d > dist[cur] + 1e-3f)
            {
                continue;
            }
            var lane = _edges[cur.Edge].KerbLane(cur.Forward);
            foreach (var next in NextLanes(lane))
            {
                var key = (next.Edge.Index, next.Forward);
                var turn = Vector3.Distance(lane.Points[^1], next.Points[0]);
                if (key == target && d + turn + goal.Along < best)
                {
                    best = d + turn + goal.Along;
                    arrivedFrom = cur;
                }
                var nd = d + turn + next.Length;
                if (!dist.TryGetValue(key, out var old) || nd < old)
                {
                    dist[key] = nd;
                    prev[key] = cur;
                    queue.Enqueue(key, nd);
                }
            }
        }
        if (arrivedFrom is not { } last)
        {
            return null;
        }
        var chain = new List<RoadLane> { goal.Lane };
        var at = last;
        while (true)
        {
            chain.Add(at == first ? start.Lane : _edges[at.Edge].KerbLane(at.Forward));
            if (at == first || !prev.TryGetValue(at, out var p))
            {
                break;
            }
            at = p;
        }
        chain.Reverse();
        var total = best;
        return new RoadRoute(chain, total, start.Along, goal.Along);
    }
}
