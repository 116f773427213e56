/*
 * Works out where everything in the city stands, from fixed tables of block sizes and with no
 * randomness, so stop ids and level starts come out the same on each run. CityPlan.Create is the
 * way in: it lays the roads as a graph, puts stops, termini and depot bays along them, draws the
 * kerb outlines of the blocks and of the land outside the ring, and last picks the level starts.
 * The steps share the plan's lists and depend on that order: outlines take in the lay-bys added
 * with the stops, and starts keep their distance from stops and termini.
 */
using System.Numerics;
using Busline.Game.Core;

namespace Busline.Game.World;

internal enum BlockUse
{
    Buildings,
    Park,
    /// <summary>
    /// The land outside the ring road, in two pieces that meet along x = 0.
    /// </summary>
    Country,
}

/// <summary>A piece of land between roads: its kerb outline and what stands on it.</summary>
internal sealed class PlanBlock
{
    public required string Name { get; init; }

    public required BlockUse Use { get; init; }

    /// <summary>
    /// Runs counter-clockwise with the land on its left; corners go in one after another in that
    /// order, then Close takes the lay-bys on its kerbs.
    /// </summary>
    public required KerbOutline Outline { get; init; }

    /// <summary>The kerb rectangle of a city block (the country's pieces use their bounding box).</summary>
    public Vector2 Min { get; init; }

    public Vector2 Max { get; init; }

    /// <summary>0 the centre (tall), 1 the middle ring, 2 the edge of town (low).</summary>
    public int District { get; init; }

    /// <summary>Corners of the kerb rectangle that are ordinary street corners (room for a corner building).</summary>
    public List<Vector2> PlainCorners { get; } = [];
}

/// <summary>
/// The layout of the city, the same for every seed so that level files always fit it: a grid of 6 × 6
/// blocks (80–140 m) between side streets (7 m) and the two main roads (14 m), a ring road (14 m) with
/// rounded corners round it, three roundabouts (Central, North and East Circus), the depot north of the
/// ring, bus stops along the kerbs, two termini and twenty level starts. Traffic keeps to the right.
/// </summary>
internal sealed class CityPlan
{
    public const float Pavement = 3f;
    public const float KerbHeight = 0.15f;
    /// <summary>
    /// Measured to the ring's centre line. The kerbs lie 7 m (half of MainWidth) to either side, so
    /// they turn round the same centre with radii of 53 m and 67 m.
    /// </summary>
    public const float RingRadius = 60f;
    public const float IslandRadius = 8.5f;
    public const float CircusRadius = 17.5f;
    public const float CornerRadius = 6f;
    public const float World = 1200f;
    public const float StreetWidth = 7f;
    public const float MainWidth = 14f;

    /// <summary>The railway north of the ring runs east–west along this line, crossing Depot Road.</summary>
    public const float RailwayZ = 379f;

    /// <summary>Half the width of the level crossing's panel across Depot Road (the road and its verges).</summary>
    public const float CrossingHalfWidth = 6.5f;

    /// <summary>How far the give-way lines stand from the track's middle on each side.</summary>
    public const float CrossingStopLine = 6.5f;

    /// <summary>
    /// Kerb-to-kerb sizes from west to east, and below from south to north. Lines adds the road
    /// widths between them, and six blocks need the seven road names listed further down.
    /// </summary>
    private static readonly float[] BlocksX = [100, 118, 96, 104, 122, 92];
    private static readonly float[] BlocksZ = [104, 94, 124, 112, 98, 116];

    private static readonly string[] NamesX = ["West Ring", "Elm Street", "Church Street", "High Street", "Park Lane", "Mill Street", "East Ring"];
    private static readonly string[] NamesZ = ["South Ring", "Station Road", "Baker Street", "Market Street", "Garden Row", "Harbour Road", "North Ring"];

    /// <summary>
    /// Indices of crossing grid lines, not of blocks. WestCountry and EastCountry write North and
    /// East Circus into their outlines by hand, so moving either one means changing those methods
    /// too.
    /// </summary>
    public static readonly (int I, int J, string Name)[] Circuses = [(3, 3, "Central Circus"), (3, 6, "North Circus"), (6, 3, "East Circus")];

    /// <summary>
    /// Indices of blocks: block (i, j) lies between x lines i and i + 1 and z lines j and j + 1, so
    /// (0, 0) is the south-west corner of town.
    /// </summary>
    private static readonly (int I, int J, string Name)[] Parks = [(1, 4, "Elm Park"), (4, 1, "Mill Green"), (0, 0, "South Park")];

    /// <summary>
    /// Crossings by x line, then z line. The four ring corners stay null, because the ring bends
    /// past them without a node.
    /// </summary>
    private readonly RoadNode?[,] _grid = new RoadNode?[7, 7];

    public float[] X { get; } = Lines(BlocksX);

    public float[] Z { get; } = Lines(BlocksZ);

    public RoadGraph Roads { get; } = new();

    public List<PlanBlock> Blocks { get; } = [];

    public List<BusStopSlot> Stops { get; } = [];

    public List<CityPlace> Termini { get; } = [];

    public List<BayCut> Bays { get; } = [];

    public List<Pose> Starts { get; } = [];

    public Depot Depot { get; private set; } = null!;

    /// <summary>
    /// The y here is also the z of the depot gate, where Depot Road ends 46 m north of the ring's
    /// centre line at z = 354.
    /// </summary>
    public Vector2 YardMin { get; } = new(-75, 400);

    public Vector2 YardMax { get; } = new(75, 490);

    public RoadEdge DepotRoad { get; private set; } = null!;

    /// <summary>Stop positions along each edge, for keeping lamps and trees clear of them.</summary>
    public Dictionary<RoadEdge, List<float>> StopsOnEdge { get; } = [];

    public static float WidthOf(int line) => line is 0 or 3 or 6 ? MainWidth : StreetWidth;

    public static RoadKind KindOf(int line) => line is 0 or 6 ? RoadKind.Ring : line == 3 ? RoadKind.Main : RoadKind.Street;

    private static float[] Lines(float[] blocks)
    {
        var x = new float[7];
        x[3] = 0;
        for (var i = 3; i < 6; i++)
        {
            x[i + 1] = x[i] + WidthOf(i) / 2 + blocks[i] + WidthOf(i + 1) / 2;
        }
        for (var i = 3; i > 0; i--)
        {
            x[i - 1] = x[i] - WidthOf(i) / 2 - blocks[i - 1] - WidthOf(i - 1) / 2;
        }
        return x;
    }

    public static CityPlan Create()
    {
        var plan = new CityPlan();
        plan.BuildRoads();
        plan.PlanStops();
        plan.BuildBlocks();
        plan.PlanStarts();
        return plan;
    }

    public bool IsCircus(int i, int j) => Circuses.Any(c => c.I == i && c.J == j);

    private static bool IsRingCorner(int i, int j) => (i is 0 or 6) && (j is 0 or 6);

    // ------------------------------------------------------------------ roads

    private void BuildRoads()
    {
        for (var i = 0; i < 7; i++)
        {
            for (var j = 0; j < 7; j++)
            {
                if (IsRingCorner(i, j))
                {
                    continue;
                }
                // With no match this is a default tuple whose Name is null, which is what tells a
                // plain junction from a circus. CityBlock recognises its parks the same way.
                var circus = Circuses.FirstOrDefault(c => c.I == i && c.J == j);
                var kind = circus.Name is null ? RoadNodeKind.Junction : RoadNodeKind.Roundabout;
                // CrossName splits this at the slash and compares the parts with edge names, so
                // both must come from the same name tables.
                var name = circus.Name ?? $"{NamesZ[j]} / {NamesX[i]}";
                // LineAndIndex reads the two digits back out of the id, which works only while
                // line numbers have a single digit.
                var node = Roads.AddNode($"N{i}{j}", name, new Vector2(X[i], Z[j]), kind);
                if (kind == RoadNodeKind.Roundabout)
                {
                    Roads.MakeRoundabout(node, IslandRadius, CircusRadius);
                }
                _grid[i, j] = node;
            }
        }
        // East–west roads.
        for (var j = 0; j < 7; j++)
        {
            var ring = j is 0 or 6;
            for (var i = ring ? 1 : 0; i < (ring ? 5 : 6); i++)
            {
                AddStraight(NamesZ[j], KindOf(j), WidthOf(j), _grid[i, j]!, _grid[i + 1, j]!);
            }
        }
        // North–south roads.
        for (var i = 0; i < 7; i++)
        {
            var ring = i is 0 or 6;
            for (var j = ring ? 1 : 0; j < (ring ? 5 : 6); j++)
            {
                AddStraight(NamesX[i], KindOf(i), WidthOf(i), _grid[i, j]!, _grid[i, j + 1]!);
            }
        }
        // The ring's rounded corners.
        var r = RingRadius;
        AddBend("Ring Road", _grid[0, 1]!, _grid[1, 0]!, new Vector2(X[0], Z[0] + r), new Vector2(X[0] + r, Z[0]), new Vector2(X[0] + r, Z[0] + r));
        AddBend("Ring Road", _grid[5, 0]!, _grid[6, 1]!, new Vector2(X[6] - r, Z[0]), new Vector2(X[6], Z[0] + r), new Vector2(X[6] - r, Z[0] + r));
        AddBend("Ring Road", _grid[6, 5]!, _grid[5, 6]!, new Vector2(X[6], Z[6] - r), new Vector2(X[6] - r, Z[6]), new Vector2(X[6] - r, Z[6] - r));
        AddBend("Ring Road", _grid[1, 6]!, _grid[0, 5]!, new Vector2(X[0] + r, Z[6]), new Vector2(X[0], Z[6] - r), new Vector2(X[0] + r, Z[6] - r));
        // Depot Road, from North Circus up to the depot gate.
        var gate = Roads.AddNode("DepotGate", "Depot Gate", new Vector2(0, YardMin.Y), RoadNodeKind.End);
        DepotRoad = AddStraight("Depot Road", RoadKind.Access, StreetWidth, _grid[3, 6]!, gate);

        // Waits until the last road is in, because Clearance looks at all the edges that meet at a
        // node.
        foreach (var e in Roads.Edges)
        {
            e.StartClearance = Clearance(e, e.From);
            e.EndClearance = Clearance(e, e.To);
        }
        Roads.BuildLanes();
    }

    /// <summary>
    /// A width of 14 gives 2 as the last argument and 7 gives 1. AddBend passes 2 itself, to match
    /// the straight parts of the ring.
    /// </summary>
    private RoadEdge AddStraight(string name, RoadKind kind, float width, RoadNode a, RoadNode b)
        => Roads.AddEdge(name, kind, a, b, [Geo.Flat(a.Position), Geo.Flat(b.Position)], width, width > 10 ? 2 : 1);

    /// <summary>
    /// Joins two ring nodes by a straight, a quarter circle and another straight. The extra points
    /// also matter to PlanStops, which skips edges with more than two points.
    /// </summary>
    private void AddBend(string name, RoadNode a, RoadNode b, Vector2 arcStart, Vector2 arcEnd, Vector2 centre)
    {
        var pts = new List<Vector2> { Geo.Flat(a.Position), arcStart };
        // Arc leaves out its start point, hence arcStart in the list above. The sign of the cross
        // product tells which way the road turns; a positive one is a left turn,
        // counter-clockwise. A quarter of a 60 m circle is about 94 m, so pieces of at most 4 m
        // make 24 steps.
        Geo.Arc(pts, centre, arcStart, arcEnd, ccw: Geo.Cross(arcStart - Geo.Flat(a.Position), arcEnd - arcStart) > 0, 4f);
        pts.Add(Geo.Flat(b.Position));
        Roads.AddEdge(name, RoadKind.Ring, a, b, pts, MainWidth, 2);
    }

    /// <summary>
    /// Points away from the node along the road, whichever end of the edge the node is.
    /// </summary>
    private static Vector2 DirectionAt(RoadEdge e, RoadNode node)
        => ReferenceEquals(node, e.From) ? Geo.Normalize(e.Plan[1] - e.Plan[0]) : Geo.Normalize(e.Plan[^2] - e.Plan[^1]);

    /// <summary>
    /// How much of an edge's end belongs to the junction. At a roundabout it reaches just past the
    /// outer circle; at a dead end it is nothing.
    /// </summary>
    private static float Clearance(RoadEdge e, RoadNode node)
    {
        switch (node.Kind)
        {
            case RoadNodeKind.Roundabout:
                return CircusRadius + 0.3f;
            case RoadNodeKind.End:
                return 0f;
        }
        var d = DirectionAt(e, node);
        var clear = 0f;
        foreach (var other in node.Edges)
        {
            // Only roads crossing at 60° to 120° count, so the continuation of the same road takes
            // no room. Crossing a 14 m road gives 7 + 6 = 13 m, the point where the rounded kerb
            // corner ends; a 7 m street gives 9.5 m. With no crossing road the result stays 0.
            if (!ReferenceEquals(other, e) && MathF.Abs(Vector2.Dot(DirectionAt(other, node), d)) < 0.5f)
            {
                clear = MathF.Max(clear, other.Width * 0.5f + CornerRadius);
            }
        }
        return clear;
    }

    /// <summary>The name of the road crossing <paramref name="edge"/> at <paramref name="node"/> ("High Street"), or the circus.</summary>
    private static string CrossName(RoadEdge edge, RoadNode node)
    {
        if (node.Kind != RoadNodeKind.Junction)
        {
            return node.Name;
        }
        var parts = node.Name.Split(" / ");
        // Takes the half of "Market Street / Park Lane" that is not this edge's own name.
        return parts.FirstOrDefault(p => p != edge.Name) ?? node.Name;
    }

    // ------------------------------------------------------------------ stops

    private void PlanStops()
    {
        // Numbers follow the order of Roads.Edges and become the ids S01, S02 and so on. Adding or
        // reordering roads, or changing the rules below, renumbers later stops and shifts what
        // level files refer to.
        var n = 0;
        foreach (var e in Roads.Edges)
        {
            // Depot Road and the ring's bends must drop out before LineAndIndex, which understands
            // only straight edges between neighbouring grid nodes.
            if (e.Kind == RoadKind.Access || e.Plan.Count > 2)
            {
                continue;
            }
            var (line, k) = LineAndIndex(e);
            var usable = e.Length - e.StartClearance - e.EndClearance;
            if (usable < 60)
            {
                continue;
            }
            var both = false;
            var forwardOnly = false;
            var bay = false;
            switch (e.Kind)
            {
                case RoadKind.Ring:
                    // Stops go on odd stretches of the ring only. The even ones stay free for the
                    // termini, both of which sit on stretch 2.
                    if (k % 2 == 0)
                    {
                        continue;
                    }
                    both = true;
                    bay = true;
                    break;
                case RoadKind.Main:
                    both = true;
                    bay = k % 2 == 1;
                    break;
                default:
                    if ((line + k) % 2 != 0)
                    {
                        continue;
                    }
                    forwardOnly = (line / 2 + k / 2) % 2 == 0;
                    break;
            }
            for (var dir = 0; dir < 2; dir++)
            {
                var forward = dir == 0;
                if (!both && forward != forwardOnly)
                {
                    continue;
                }
                // Measured from the edge's start for both directions, so 0.6 forward and 0.4
                // backward each lie past the middle as the bus drives, and opposite stops are
                // staggered. On Market Street from Central Circus to Park Lane, 114.5 m long with
                // 17.8 and 9.5 m taken by the ends, that is 70.1 m and 52.7 m.
                var s = e.StartClearance + usable * (forward ? 0.6f : 0.4f);
                AddStop(++n, e, forward, s, bay);
            }
        }
        // Two termini: long lay-bys on the outside of the ring.
        AddTerminus("T1", "South Ring Terminus", EdgeBetween(2, 0, 3, 0), forward: true);
        // Forward on both terminus roads, east on the South Ring and north on the East Ring, has
        // the outside of the ring on its right, where the lay-by goes.
        AddTerminus("T2", "East Ring Terminus", EdgeBetween(6, 2, 6, 3), forward: true);
        // The depot's parking bays.
        var bays = new List<CityPlace>();
        for (var k = 0; k < 8; k++)
        {
            // Bays stand side by side, their spacing equal to their width of 4.6 m. Centres run
            // from x = -63.7 to -31.5 and the 16 m length spans z = 416 to 432, all within the
            // yard.
            var centre = new Vector3(-63.7f + 4.6f * k, 0, 424f);
            bays.Add(new CityPlace($"D{k + 1}", $"Depot bay {k + 1}", PlaceKind.DepotBay, new Pose(centre, 0f), new Vector2(4.6f, 16f)));
        }
        Depot = new Depot(new Pose(new Vector3(0, 0, YardMin.Y), 0f), Geo.V3((YardMin + YardMax) * 0.5f), YardMax - YardMin, bays);
    }

    private (int Line, int Index) LineAndIndex(RoadEdge e)
    {
        var a = e.From.Id;
        var b = e.To.Id;
        var i0 = a[1] - '0';
        var j0 = a[2] - '0';
        var i1 = b[1] - '0';
        return i0 == i1 ? (i0, j0) : (j0, i0);
    }

    /// <summary>
    /// The nodes must be given in the order the edge was built, lower index first; the reverse
    /// order finds nothing and First throws.
    /// </summary>
    private RoadEdge EdgeBetween(int i0, int j0, int i1, int j1)
        => Roads.Edges.First(e => ReferenceEquals(e.From, _grid[i0, j0]) && ReferenceEquals(e.To, _grid[i1, j1]));

    private void AddStop(int number, RoadEdge e, bool forward, float s, bool bay)
    {
        var lane = e.KerbLane(forward);
        var at = Geo.Flat(e.PointAt(s));
        // A lane has its own length and direction, so the distance along the edge is turned into a
        // distance along the lane by projecting the point onto it.
        var (along, _, _) = Polyline.Project(lane.Plan, at);
        var laneW = e.LaneWidth;
        // Distance from the lane's middle to the kerb; a lay-by moves the kerb back 3 m. The
        // helper below measures ahead and to the right of the stop in driving direction, so
        // shelter, sign and waiting point shift with the kerb.
        var kerb = laneW * 0.5f + (bay ? 3f : 0f);
        Vector3 P(float ahead, float right)
        {
            var p = Polyline.At(lane.Plan, along + ahead, out var d);
            return Geo.V3(p + Geo.Right(d) * right);
        }
        var heading = lane.HeadingAt(along);
        // In a lay-by the bus stands 1.5 m past the lane's edge, in the middle of its 3 m depth.
        var pose = new Pose(P(0, bay ? laneW * 0.5f + 1.5f : 0f), heading);
        // The stop is on the right of the lane, so the open front looks left, back at the road: a
        // northbound stop with heading 0 gives -90, wrapped to 270, west.
        var shelter = new Pose(P(3f, kerb + 1.9f), MathF.Round(Busline.Engine.MathUtil.Wrap360(heading - 90f)));
        // Names the stop after the nearer end of the edge. Of the two on Market Street described
        // in PlanStops, the one at 70.1 m is "Market Street at Park Lane" and the one at 52.7 m
        // "Market Street at Central Circus".
        var near = s < e.Length * 0.5f ? e.From : e.To;
        var name = $"{e.Name} at {CrossName(e, near)}";
        var slot = new BusStopSlot($"S{number:00}", name, pose, bay, lane, along, shelter, P(8.5f, kerb + 0.45f), P(3f, kerb + 0.9f), P(4.5f, kerb + 0.15f));
        Stops.Add(slot);
        if (bay)
        {
            var dir = Geo.FromHeading(heading);
            Bays.Add(new BayCut(Geo.Flat(P(0, laneW * 0.5f)), dir, 24f, 9f, 3f));
        }
        if (!StopsOnEdge.TryGetValue(e, out var list))
        {
            StopsOnEdge[e] = list = [];
        }
        // Stored as distance along the edge, not along the lane, so that stops of both directions
        // share one scale.
        list.Add(s);
    }

    private void AddTerminus(string id, string name, RoadEdge e, bool forward)
    {
        var lane = e.KerbLane(forward);
        var s = e.StartClearance + (e.Length - e.StartClearance - e.EndClearance) * 0.5f;
        var (along, _, _) = Polyline.Project(lane.Plan, Geo.Flat(e.PointAt(s)));
        var p = Polyline.At(lane.Plan, along, out var d);
        var laneW = e.LaneWidth;
        // Half of the lay-by's 3.2 m depth past the lane's edge, so the bus stands in its middle.
        var pose = new Pose(Geo.V3(p + Geo.Right(d) * (laneW * 0.5f + 1.6f)), Geo.Heading(d));
        Termini.Add(new CityPlace(id, name, PlaceKind.Terminus, pose, new Vector2(4f, 34f)));
        Bays.Add(new BayCut(p + Geo.Right(d) * (laneW * 0.5f), d, 40f, 10f, 3.2f));
        if (!StopsOnEdge.TryGetValue(e, out var list))
        {
            StopsOnEdge[e] = list = [];
        }
        // Two entries 20 m apart stand for one terminus, because its zone is 34 m long and a
        // single point would cover too little of it.
        list.Add(s - 10);
        list.Add(s + 10);
    }

    // ------------------------------------------------------------------ land

    private void BuildBlocks()
    {
        for (var i = 0; i < 6; i++)
        {
            for (var j = 0; j < 6; j++)
            {
                Blocks.Add(CityBlock(i, j));
            }
        }
        Blocks.Add(WestCountry());
        Blocks.Add(EastCountry());
    }

    private PlanBlock CityBlock(int i, int j)
    {
        var x0 = X[i] + WidthOf(i) / 2;
        var x1 = X[i + 1] - WidthOf(i + 1) / 2;
        var z0 = Z[j] + WidthOf(j) / 2;
        var z1 = Z[j + 1] - WidthOf(j + 1) / 2;
        var park = Parks.FirstOrDefault(p => p.I == i && p.J == j);
        var centre = new Vector2((x0 + x1) / 2, (z0 + z1) / 2);
        // Distance of the block's middle from the city's, as a share of the way to the ring, on
        // whichever axis is larger. Block (3, 3) has about 0.18 and is district 0, (4, 3) about
        // 0.52 and is 1, (5, 3) about 0.85 and is 2. So the districts are square rings round
        // Central Circus.
        var reach = MathF.Max(MathF.Abs(centre.X) / X[6], MathF.Abs(centre.Y) / Z[6]);
        var block = new PlanBlock
        {
            Name = park.Name ?? $"Block {(char)('A' + i)}{j + 1}",
            Use = park.Name is null ? BlockUse.Buildings : BlockUse.Park,
            Outline = new KerbOutline(),
            Min = new Vector2(x0, z0),
            Max = new Vector2(x1, z1),
            District = reach < 0.36f ? 0 : reach < 0.7f ? 1 : 2,
        };
        var o = block.Outline;
        // Counter-clockwise: SW, SE, NE, NW corners.
        BlockCorner(block, i, j, new Vector2(x0, z0), new Vector2(0, -1), new Vector2(1, 0));
        BlockCorner(block, i + 1, j, new Vector2(x1, z0), new Vector2(1, 0), new Vector2(0, 1));
        BlockCorner(block, i + 1, j + 1, new Vector2(x1, z1), new Vector2(0, 1), new Vector2(-1, 0));
        BlockCorner(block, i, j + 1, new Vector2(x0, z1), new Vector2(-1, 0), new Vector2(0, -1));
        o.Close(BaysNear(block.Min, block.Max));
        return block;
    }

    /// <summary>
    /// Here i and j name the grid crossing at this corner, not the block. The two directions are
    /// those of the kerb before and after the corner, going counter-clockwise.
    /// </summary>
    private void BlockCorner(PlanBlock block, int i, int j, Vector2 corner, Vector2 dirIn, Vector2 dirOut)
    {
        var o = block.Outline;
        if (IsRingCorner(i, j))
        {
            // The corner point lies 7 m inside the ring's centre lines, so a radius of 53 m gives
            // the kerb the same centre as the 60 m bend and keeps the road's width even.
            o.Corner(corner, dirIn, dirOut, RingRadius - MainWidth / 2);
        }
        else if (IsCircus(i, j))
        {
            o.Roundabout(corner, dirIn, dirOut, new Vector2(X[i], Z[j]), CircusRadius, 8f);
        }
        else
        {
            o.Corner(corner, dirIn, dirOut, CornerRadius);
            block.PlainCorners.Add(corner);
        }
    }

    /// <summary>
    /// A bay's centre lies on the kerb line, so the 1 m margin catches it despite rounding. The bay
    /// on the opposite kerb of a 14 m road is well out of reach and goes to that side's outline.
    /// </summary>
    private IEnumerable<BayCut> BaysNear(Vector2 min, Vector2 max)
        => Bays.Where(b => b.Centre.X >= min.X - 1 && b.Centre.X <= max.X + 1 && b.Centre.Y >= min.Y - 1 && b.Centre.Y <= max.Y + 1);

    /// <summary>
    /// The outer kerb is 7 m beyond the ring's centre line, so a limit of 6 m takes the lay-bys
    /// there and leaves those on the inner kerb to the city blocks.
    /// </summary>
    private IEnumerable<BayCut> BaysOutside()
        => Bays.Where(b => b.Centre.X <= X[0] - 6 || b.Centre.X >= X[6] + 6 || b.Centre.Y <= Z[0] - 6 || b.Centre.Y >= Z[6] + 6);

    /// <summary>
    /// Goes north along the seam x = 0, clockwise round the city past the ring, up the west side of
    /// Depot Road, round the yard and back along the edge of the world, with the land on its left
    /// throughout. Sides on the seam or the world's edge get no kerb.
    /// </summary>
    private PlanBlock WestCountry()
    {
        var o = new KerbOutline();
        var w = MainWidth / 2;
        var outer = RingRadius + w;
        o.Point(new Vector2(-World, -World), kerbAfter: false);
        o.Point(new Vector2(0, -World), kerbAfter: false);
        o.Point(new Vector2(0, Z[0] - w));
        o.Corner(new Vector2(X[0] - w, Z[0] - w), new Vector2(-1, 0), new Vector2(0, 1), outer);
        o.Corner(new Vector2(X[0] - w, Z[6] + w), new Vector2(0, 1), new Vector2(1, 0), outer);
        o.Roundabout(new Vector2(-StreetWidth / 2, Z[6] + w), new Vector2(1, 0), new Vector2(0, 1), new Vector2(X[3], Z[6]), CircusRadius, 8f);
        o.Corner(new Vector2(-StreetWidth / 2, YardMin.Y), new Vector2(0, 1), new Vector2(-1, 0), 4f);
        o.Corner(new Vector2(YardMin.X, YardMin.Y), new Vector2(-1, 0), new Vector2(0, 1), 0);
        o.Corner(new Vector2(YardMin.X, YardMax.Y), new Vector2(0, 1), new Vector2(1, 0), 0);
        o.Point(new Vector2(0, YardMax.Y), kerbAfter: false);
        o.Point(new Vector2(0, World), kerbAfter: false);
        o.Point(new Vector2(-World, World), kerbAfter: false);
        o.Close(BaysOutside().Where(b => b.Centre.X < 0));
        return new PlanBlock { Name = "West country", Use = BlockUse.Country, Outline = o, Min = new Vector2(-World, -World), Max = new Vector2(0, World), District = 2 };
    }

    /// <summary>
    /// The other half, with the same seam points at the ring and the yard as WestCountry; a change
    /// to either must be made in both or the two pieces no longer meet.
    /// </summary>
    private PlanBlock EastCountry()
    {
        var o = new KerbOutline();
        var w = MainWidth / 2;
        var outer = RingRadius + w;
        o.Point(new Vector2(0, Z[0] - w), kerbAfter: false);
        o.Point(new Vector2(0, -World), kerbAfter: false);
        o.Point(new Vector2(World, -World), kerbAfter: false);
        o.Point(new Vector2(World, World), kerbAfter: false);
        o.Point(new Vector2(0, World), kerbAfter: false);
        o.Point(new Vector2(0, YardMax.Y));
        o.Corner(new Vector2(YardMax.X, YardMax.Y), new Vector2(1, 0), new Vector2(0, -1), 0);
        o.Corner(new Vector2(YardMax.X, YardMin.Y), new Vector2(0, -1), new Vector2(-1, 0), 0);
        o.Corner(new Vector2(StreetWidth / 2, YardMin.Y), new Vector2(-1, 0), new Vector2(0, -1), 4f);
        o.Roundabout(new Vector2(StreetWidth / 2, Z[6] + w), new Vector2(0, -1), new Vector2(1, 0), new Vector2(X[3], Z[6]), CircusRadius, 8f);
        o.Corner(new Vector2(X[6] + w, Z[6] + w), new Vector2(1, 0), new Vector2(0, -1), outer);
        // Both directions are south because the kerb runs straight on here and is only interrupted
        // by the circus.
        o.Roundabout(new Vector2(X[6] + w, Z[3]), new Vector2(0, -1), new Vector2(0, -1), new Vector2(X[6], Z[3]), CircusRadius, 8f);
        o.Corner(new Vector2(X[6] + w, Z[0] - w), new Vector2(0, -1), new Vector2(-1, 0), outer);
        o.Close(BaysOutside().Where(b => b.Centre.X > 0));
        return new PlanBlock { Name = "East country", Use = BlockUse.Country, Outline = o, Min = new Vector2(0, -World), Max = new Vector2(World, World), District = 2 };
    }

    // ------------------------------------------------------------------ level starts

    /// <summary>Twenty starting places spread over the city: kerb lanes, clear of stops and junctions.</summary>
    private void PlanStarts()
    {
        var candidates = new List<Pose>();
        foreach (var e in Roads.Edges)
        {
            if (e.Kind == RoadKind.Access)
            {
                continue;
            }
            foreach (var lane in e.Lanes.Where(static l => l.IsKerbLane))
            {
                foreach (var f in new[] { 0.2f, 0.5f, 0.8f })
                {
                    var along = lane.Length * f;
                    // Leaves at least 15 m behind the bus and 25 m ahead. A 100 m lane keeps the
                    // points at 20 and 50 m but loses the one at 80, which has only 20 m left.
                    if (along < 15 || lane.Length - along < 25)
                    {
                        continue;
                    }
                    var p = lane.PointAt(along);
                    if (Stops.Any(s => Vector3.Distance(s.Pose.Position, p) < 30) || Termini.Any(t => Vector3.Distance(t.Pose.Position, p) < 40))
                    {
                        continue;
                    }
                    candidates.Add(new Pose(p, MathF.Round(lane.HeadingAt(along), 1)));
                }
            }
        }
        // The first level leaves from the depot; the others spread out as far from each other as they can.
        var depotLane = DepotRoad.Lanes.First(static l => !l.Forward);
        // The edge was built from North Circus to the gate, so the lane that is not forward leads
        // out of the depot.
        Starts.Add(new Pose(depotLane.PointAt(depotLane.Length * 0.45f), depotLane.HeadingAt(0)));
        while (Starts.Count < Careers.BusLevels)
        {
            // Needs at least one candidate, or this index throws.
            var best = candidates[0];
            var bestScore = -1f;
            foreach (var c in candidates)
            {
                // Each round takes the candidate whose nearest chosen start is farthest away. One
                // already taken scores 0, so it returns only when nothing better is left. The
                // strict comparison keeps the first of equal scores, which makes the order of the
                // roads part of the result.
                var nearest = Starts.Min(s => Vector3.Distance(s.Position, c.Position));
                if (nearest > bestScore)
                {
                    bestScore = nearest;
                    best = c;
                }
            }
            Starts.Add(best);
        }
    }
}
