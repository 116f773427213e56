using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Vehicles;

namespace Busline.Game.World;

/// <summary>
/// The rival bus of a raced level: a second bus (tagged "ai") that sets off a little ahead of the player's
/// when the player's bus is first released, and drives the route by itself under the vehicle package's AI
/// driver: slowing in the speed zones (<see cref="AIBrakeZone"/>) laid before the route's corners and stops
/// and in the depot yard, braking for cars and for the player's bus right ahead, and stopping for good in its
/// own bay two along from the player's (a zone tagged "complete", which <see cref="AIBus"/> answers). It carries no
/// rule of winning or losing: it is there to race.
/// </summary>
public static class RivalBus
{
    /// <summary>How far ahead of the player's bus the rival starts, metres along the route.</summary>
    public const float HeadStart = 22f;

    /// <summary>Speeds of the zones, km/h: into a sharp corner, a gentle one, past a stop, across the depot yard.</summary>
    public const float SharpCorner = 18f, GentleCorner = 28f, PastStop = 26f, Yard = 12f;

    public sealed record Result(GameObject Bus, AIDriver Driver, GameObject Finish, IReadOnlyList<AIBrakeZone> Zones);

    /// <summary>
    /// Builds the rival under <paramref name="holder"/> (the level's objects): it drives <paramref name="route"/>
    /// (by road from the player's start to its bay, the last point inside the bay) at <paramref name="cruise"/> km/h,
    /// passing <paramref name="stops"/>, and stops in <paramref name="bay"/>.
    /// </summary>
    public static Result Build(GameObject holder, IReadOnlyList<Vector3> route, IReadOnlyList<Pose> stops, Pose bay, Vector2 baySize, float cruise, int paint, Transform player)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(stops);
        if (route.Count < 2)
        {
            throw new ArgumentException("The rival needs a route of at least two points.", nameof(route));
        }
        var (at, heading, from) = Along(route, HeadStart);
        var rival = PlayerBus.Create(at, MathUtil.FromEuler(0, heading, 0), paint);
        var bus = rival.Root;
        bus.Name = "RivalBus";
        bus.Tag = GameTags.Ai;
        bus.Transform.SetParent(holder.Transform, worldPositionStays: true);
        rival.Vehicle.PlayerControllable = false;
        rival.Vehicle.StartEngineOnStart = true;
        rival.Vehicle.EngineSoundVolume = 0.3f; // quieter than the bus the player drives

        var points = new List<Transform>();
        var waypoints = new GameObject("RivalRoute", holder.Transform);
        for (var i = from; i < route.Count; i++)
        {
            var w = new GameObject("P" + points.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), waypoints.Transform);
            w.Transform.Position = route[i];
            points.Add(w.Transform);
        }
        var driver = bus.AddComponent<AIDriver>(d =>
        {
            d.Waypoints = points;
            d.Loop = false;
            d.MaxSpeed = cruise;
            d.ReachDistance = 3.5f;
            d.CorneringAcceleration = 1.5f;
            d.SpeedZoneOf = static c => c.GameObject.GetComponent<AIBrakeZone>()?.targetSpeed;
            d.Enabled = false;
        });
        bus.AddComponent<AIBus>(a => a.BusAI = bus);
        bus.AddComponent<RivalStart>(s =>
        {
            s.Player = player.GameObject.GetComponent<Rigidbody>();
            s.Driver = driver;
        });
        bus.AddComponent<RivalCaution>(c => c.Driver = driver);
        bus.AddComponent<RivalPath>(p => p.Driver = driver);

        var zones = new List<AIBrakeZone>();
        var zoneHolder = new GameObject("RivalSpeedZones", holder.Transform);
        foreach (var (corner, sharp) in Corners(route))
        {
            // Long enough to brake from cruising speed before the turn begins.
            zones.Add(Zone(zoneHolder, route, corner, 45f, 6f, sharp ? SharpCorner : GentleCorner));
        }
        foreach (var stop in stops)
        {
            var k = Nearest(route, stop.Position);
            zones.Add(Zone(zoneHolder, route, k, 30f, 4f, PastStop));
        }
        // The depot yard, from the gate to the bays, at walking pace.
        zones.Add(Zone(zoneHolder, route, route.Count - 1, 70f, 0f, Yard));

        var finish = new GameObject("RivalFinish", holder.Transform) { Tag = AIBus.Complete };
        // At the back of the bay: the rival's nose gets there once the whole bus is in.
        finish.Transform.Position = bay.Position + bay.Forward * (baySize.Y * 0.5f - 1.5f) + new Vector3(0, 1.5f, 0);
        finish.Transform.Rotation = bay.Rotation;
        finish.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(baySize.X - 1.4f, 3f, 3f);
        });
        return new Result(bus, driver, finish, zones);
    }

    /// <summary>The point <paramref name="distance"/> metres along <paramref name="route"/>, its heading, and the index of the next point.</summary>
    private static (Vector3 At, float Heading, int Next) Along(IReadOnlyList<Vector3> route, float distance)
    {
        var left = distance;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var d = route[i + 1] - route[i];
            d.Y = 0;
            var len = d.Length();
            if (len < 1e-3f)
            {
                continue;
            }
            if (left <= len)
            {
                var at = route[i] + d * (left / len);
                return (new Vector3(at.X, 0, at.Z), HeadingOf(d), i + 1);
            }
            left -= len;
        }
        var last = route[^1] - route[^2];
        return (route[^1], HeadingOf(last), route.Count - 1);
    }

    private static float HeadingOf(Vector3 d) => MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);

    /// <summary>The route's corners: where it turns by more than 20° within a few metres (the index of the turn's middle), and whether sharply.</summary>
    internal static List<(int Index, bool Sharp)> Corners(IReadOnlyList<Vector3> route)
    {
        var corners = new List<(int, bool)>();
        var i = 1;
        while (i + 1 < route.Count)
        {
            if (Turn(route, i) < 0.08f)
            {
                i++;
                continue;
            }
            // Gather the turn: the points that keep turning, until 14 m of straight road.
            var first = i;
            var total = 0f;
            var last = i;
            for (var k = i; k + 1 < route.Count && Vector3.Distance(route[k], route[last]) < 14f; k++)
            {
                var t = Turn(route, k);
                if (t >= 0.08f)
                {
                    total += t;
                    last = k;
                }
            }
            if (total > 0.35f)
            {
                corners.Add(((first + last) / 2, total > 1.0f));
            }
            i = last + 1;
        }
        return corners;
    }

    private static float Turn(IReadOnlyList<Vector3> route, int i)
    {
        var a = route[i] - route[i - 1];
        var b = route[i + 1] - route[i];
        a.Y = 0;
        b.Y = 0;
        if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
    }

    private static int Nearest(IReadOnlyList<Vector3> route, Vector3 to)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var d = Vector3.DistanceSquared(route[i], to);
            if (d < bestD)
            {
                (best, bestD) = (i, d);
            }
        }
        return best;
    }

    /// <summary>A speed zone on the road leading to point <paramref name="end"/>: <paramref name="length"/> metres before it, <paramref name="beyond"/> past it.</summary>
    private static AIBrakeZone Zone(GameObject holder, IReadOnlyList<Vector3> route, int end, float length, float beyond, float speed)
    {
        // Walk back along the route to find where the zone begins.
        var k = end;
        var back = 0f;
        while (k > 0 && back < length)
        {
            back += Vector3.Distance(route[k], route[k - 1]);
            k--;
        }
        var a = route[k];
        var b = route[end];
        var d = b - a;
        d.Y = 0;
        var len = d.Length();
        var dir = len > 1e-3f ? d / len : Vector3.UnitZ;
        var go = new GameObject("Zone", holder.Transform);
        go.Transform.Position = (a + b) * 0.5f + dir * (beyond * 0.5f) + new Vector3(0, 1.5f, 0);
        go.Transform.Rotation = MathUtil.FromEuler(0, HeadingOf(dir), 0);
        // Wide enough to hold the turn's arc, which cuts the corner of the straight line between its ends.
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(MathF.Max(9f, len * 0.6f), 3f, len + beyond);
        });
        return go.AddComponent<AIBrakeZone>(z => z.targetSpeed = speed);
    }
}

/// <summary>Holds the rival bus at its start until the player's bus is first released, then lets its driver go.</summary>
public sealed class RivalStart : Behaviour
{
    public Rigidbody? Player { get; set; }

    public AIDriver? Driver { get; set; }

    protected override void FixedUpdate()
    {
        var own = GetComponent<Rigidbody>();
        if (Player is null || own is null)
        {
            return;
        }
        if (Player.IsKinematic)
        {
            own.IsKinematic = true;
            return;
        }
        own.IsKinematic = false;
        if (Driver is not null)
        {
            Driver.Enabled = true;
        }
        Enabled = false;
    }
}

/// <summary>
/// Keeps the rival on its way: a waypoint it has passed beside without coming near enough (it swung wide in a
/// turn) is left behind rather than circled back to, once the next one lies ahead.
/// </summary>
public sealed class RivalPath : Behaviour
{
    public AIDriver? Driver { get; set; }

    protected override void FixedUpdate()
    {
        if (Driver is not { Enabled: true, Finished: false } driver)
        {
            return;
        }
        var points = driver.Waypoints;
        for (var guard = 0; guard < 4 && driver.CurrentWaypoint + 1 < points.Count; guard++)
        {
            var here = Transform.InverseTransformPoint(points[driver.CurrentWaypoint].Position);
            var next = Transform.InverseTransformPoint(points[driver.CurrentWaypoint + 1].Position);
            // Behind the front wheels and close by, with the next one ahead: passed.
            if (here.Z < 2f && here.X * here.X + here.Z * here.Z < 15f * 15f && next.Z > here.Z)
            {
                driver.CurrentWaypoint++;
                continue;
            }
            break;
        }
    }
}

/// <summary>
/// The rival's eyes: it brakes for a car or the player's bus standing or driving close ahead in its way, and
/// drives on once the way is clear.
/// </summary>
public sealed class RivalCaution : Behaviour
{
    /// <summary>How far ahead of its nose the rival looks, metres.</summary>
    public const float Reach = 12f;

    private Func<Collider, bool>? _inTheWay;

    public AIDriver? Driver { get; set; }

    /// <summary>Something is in the way (the last step's look).</summary>
    public bool Blocked { get; private set; }

    protected override void Awake()
    {
        var own = GetComponent<Rigidbody>();
        _inTheWay = c => !ReferenceEquals(c.AttachedRigidbody, own) && c.AttachedRigidbody?.GameObject is { } g
            && (g.CompareTag(GameTags.Car) || g.CompareTag(Tags.Player));
    }

    protected override void FixedUpdate()
    {
        if (Driver is not { Enabled: true } driver || _inTheWay is null)
        {
            return;
        }
        var forward = Transform.Forward;
        var eyes = Transform.Position + forward * 6.2f + new Vector3(0, 1.1f, 0);
        Blocked = Physics.Raycast(eyes, forward, out _, Reach, _inTheWay)
            || Physics.Raycast(eyes + Transform.Right * 1.1f, forward, out _, Reach, _inTheWay)
            || Physics.Raycast(eyes - Transform.Right * 1.1f, forward, out _, Reach, _inTheWay);
        if (Blocked)
        {
            driver.Stop();
        }
        else if (driver.IsStopped)
        {
            driver.Resume();
        }
    }
}
