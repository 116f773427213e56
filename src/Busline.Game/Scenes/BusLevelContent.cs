using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.World;

namespace Busline.Game.Scenes;

/// <summary>
/// What a bus level is made of besides the city: the passengers seated in the bus and their standing twins,
/// the six walking markers, and, for the level being played, its stops (zones, waiting passengers, beacons),
/// the parking place at the end of the line, the road works it passes, and the route the guide shows.
/// </summary>
internal static class BusLevelContent
{
    /// <summary>Riders per passenger set (the lists of levels 2 … 10).</summary>
    private static readonly int[] SetSizes = [1, 1, 1, 2, 2, 2, 2, 3, 3];

    // The riders take the window seats on the door side first, where the kerb sees them; those who board sit behind.
    private static IReadOnlyList<BusSeat> Seats => BusSeats.City;

    private const int BoardedSeatsFrom = 3;

    public sealed class Result
    {
        public required RouteGuide Guide { get; init; }

        public required IReadOnlyList<Vector3[]> Legs { get; init; }
    }

    /// <summary>Builds the riders and markers onto <paramref name="bus"/>, and level <paramref name="number"/>'s content under its holder.</summary>
    public static Result Build(City city, PlayerBus.Result player, trigger bus, GameObject world, GameObject? holder, int number)
    {
        var seed = 100;
        Markers(world, bus);
        var boarded = new GameObject?[3];
        for (var i = 0; i < boarded.Length; i++)
        {
            boarded[i] = Seated(player.Root, Seats[(BoardedSeatsFrom + i) % Seats.Count], seed++, "Boarded" + i.ToString(CultureInfo.InvariantCulture));
            boarded[i]!.SetActive(false);
        }
        var riders = new GameObject("Riders", world.Transform);
        for (var set = 0; set < SetSizes.Length; set++)
        {
            var (seated, standing) = (new GameObject?[SetSizes[set]], new GameObject?[SetSizes[set]]);
            for (var i = 0; i < seated.Length; i++)
            {
                seated[i] = Seated(player.Root, Seats[i % Seats.Count], seed, $"Rider{set + 2}-{i}");
                standing[i] = Walker(riders, Vector3.Zero, Quaternion.Identity, seed, $"Alighting{set + 2}-{i}", []);
                standing[i]!.SetActive(false);
                seed++;
            }
            Assign(bus, set, seated, standing);
        }
        player.Root.AddComponent<RidersAboard>();

        var layout = number >= 1 && number <= city.Levels.Count ? city.Level(number) : null;
        var legs = new List<Vector3[]>();
        var beacons = new List<GameObject?>();
        var zones = new List<Collider?>();
        var pickups = new List<bool>();
        if (layout is { IsEmpty: false } && holder is not null)
        {
            var group = charcterMove.GroupSize(number) ?? 1;
            var doorLocal = player.Parts.FrontDoor.Transform.LocalPosition;
            var at = layout.Start;
            foreach (var stop in layout.Stops)
            {
                var zone = StopZone(holder, stop, doorLocal);
                zones.Add(zone.GetComponent<Collider>());
                pickups.Add(stop.Kind == StopKind.Pickup);
                if (stop.Kind == StopKind.Pickup && stop.Slot is { } slot)
                {
                    zone.Waiting = WaitingPassengers(holder, slot, group, ref seed, boarded);
                }
                legs.Add(Leg(city, at, stop.Pose, ahead: 0f));
                beacons.Add(Beacon(holder, stop.Pose, "Beacon" + (stop.Index + 1).ToString(CultureInfo.InvariantCulture)));
                at = stop.Pose;
            }
            var finish = layout.Finish!;
            ParkZone(holder, city, finish);
            legs.Add(FinishLeg(city, at, finish));
            beacons.Add(Beacon(holder, finish.Pose, "BeaconPark"));
            RoadWorks.Build(holder, city, layout);
            if (layout.RivalSpeed is { } cruise)
            {
                Rival(city, world, holder, layout, legs, at, cruise, player);
            }
        }

        var guide = world.AddComponent<RouteGuide>(g =>
        {
            g.Bus = bus;
            g.Legs = legs;
            g.Beacons = [.. beacons];
            g.Zones = [.. zones];
            g.PickupAhead = [.. pickups];
            g.Chevrons = Chevrons(world);
        });
        return new Result { Guide = guide, Legs = legs };
    }

    private static void Assign(trigger bus, int set, GameObject?[] seated, GameObject?[] standing)
    {
        switch (set)
        {
            case 0: (bus.sittingCharlvl2, bus.StandingCharlvl2) = (seated, standing); break;
            case 1: (bus.sittingCharlvl3, bus.StandingCharlvl3) = (seated, standing); break;
            case 2: (bus.sittingCharlvl4, bus.StandingCharlvl4) = (seated, standing); break;
            case 3: (bus.sittingCharlvl5, bus.StandingCharlvl5) = (seated, standing); break;
            case 4: (bus.sittingCharlvl6, bus.StandingCharlvl6) = (seated, standing); break;
            case 5: (bus.sittingCharlvl7, bus.StandingCharlvl7) = (seated, standing); break;
            case 6: (bus.sittingCharlvl8, bus.StandingCharlvl8) = (seated, standing); break;
            case 7: (bus.sittingCharlvl9, bus.StandingCharlvl9) = (seated, standing); break;
            default: (bus.sittingCharlvl10, bus.StandingCharlvl10) = (seated, standing); break;
        }
    }

    /// <summary>The six markers: 0 and 1 lead the first walk, 2 ends every walk, 3 to 5 lead the later ones.</summary>
    private static void Markers(GameObject world, trigger bus)
    {
        var holder = new GameObject("WalkMarkers", world.Transform);
        for (var i = 0; i < 6; i++)
        {
            var m = new GameObject("desCube" + i.ToString(CultureInfo.InvariantCulture), holder.Transform)
            {
                Tag = i switch { 0 or 1 => GameTags.Destination, 2 => GameTags.FinalMarker, _ => Tags.Untagged },
            };
            m.Transform.Position = new Vector3(0, -50, 0);
            m.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = Vector3.One;
            });
            m.SetActive(i <= 2);
            bus.desCube[i] = m;
        }
    }

    /// <summary>A rider on a seat; the same seed gives the same person standing, so who gets off wears what they sat in.</summary>
    private static GameObject Seated(GameObject bus, BusSeat seat, int seed, string name)
    {
        var holder = new GameObject(name, bus.Transform);
        FigureModel.BuildSeated(holder, seed, seat);
        return holder;
    }

    /// <summary>A passenger on foot: the figure, a walker (switched off until its moment) and a small body for the markers.</summary>
    private static GameObject Walker(GameObject parent, Vector3 at, Quaternion facing, int seed, string name, GameObject?[] seat)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = at;
        go.Transform.Rotation = facing;
        var anim = FigureModel.AnimationOf(FigureModel.Build(go, seed));
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = FigureModel.Radius;
            c.Height = FigureModel.Height;
            c.Center = new Vector3(0, 0.9f, 0);
        });
        go.AddComponent<charcterMove>(m =>
        {
            m.CharAnim = anim;
            m.speed = FigureModel.WalkStepPerFrame;
            m.sittingChar = seat;
            m.Enabled = false;
        });
        return go;
    }

    private static BusStop StopZone(GameObject holder, LevelStop stop, Vector3 doorLocal)
    {
        var pickup = stop.Kind == StopKind.Pickup;
        var zone = new GameObject((pickup ? "PickUp" : "DropOff") + (stop.Index + 1).ToString(CultureInfo.InvariantCulture), holder.Transform)
        {
            Tag = pickup ? GameTags.Pick : GameTags.DropPassengers,
        };
        // The bus halts when its nose meets the zone, so the zone lies just ahead of the stopping place.
        var fwd = stop.Pose.Forward;
        // It reaches from the kerb into the lane beside it, so a bus that draws up at the kerb (or into the bay) meets it.
        var inward = stop.Slot is { IsBay: true } ? 1.6f : 0.6f;
        zone.Transform.Position = stop.Pose.Position + fwd * (PlayerHalfLength + 1.5f) - stop.Pose.Right * inward + new Vector3(0, 1.5f, 0);
        zone.Transform.Rotation = stop.Pose.Rotation;
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(4.4f, 3f, 3f);
        });
        return zone.AddComponent<BusStop>(s =>
        {
            s.Pickup = pickup;
            s.DoorLocal = doorLocal;
            s.Shelter = stop.Slot?.Shelter.Position ?? stop.Pose.Position + stop.Pose.Right * 4f;
        });
    }

    private const float PlayerHalfLength = 6f;

    private static charcterMove[] WaitingPassengers(GameObject holder, BusStopSlot slot, int count, ref int seed, GameObject?[] boarded)
    {
        var list = new charcterMove[count];
        var along = slot.Pose.Forward;
        var facing = slot.Shelter.Rotation;
        for (var i = 0; i < count; i++)
        {
            var offset = (i - (count - 1) * 0.5f) * 0.9f;
            var at = slot.WaitingPosition + along * offset + slot.Pose.Right * (0.25f * (i % 2));
            at.Y = CityPlan.KerbHeight;
            var turn = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i - 1) * 0.35f);
            var go = Walker(holder, at, turn, seed++, $"Waiting{slot.Id}-{i}", [boarded[i % boarded.Length]]);
            list[i] = go.GetComponent<charcterMove>()!;
        }
        return list;
    }

    private static void ParkZone(GameObject holder, City city, LevelFinish finish)
    {
        var pose = finish.Pose;
        var place = finish.PlaceId is { } id ? city.Place(id) : null;
        var zone = new GameObject("Park", holder.Transform) { Tag = GameTags.Park };
        Vector3 centre;
        Vector3 size;
        if (place?.Kind == PlaceKind.DepotBay)
        {
            // The far part of the bay: the bus has driven in when its nose gets there.
            centre = pose.Position + pose.Forward * (finish.Size.Y * 0.5f - 6f);
            size = new Vector3(finish.Size.X - 1.2f, 3f, 10f);
        }
        else
        {
            // A lay-by at the kerb: the zone reaches a little into the lane beside it.
            centre = pose.Position + pose.Forward * 6f - pose.Right * 1.2f;
            size = new Vector3(finish.Size.X + 2.4f, 3f, 10f);
        }
        zone.Transform.Position = centre + new Vector3(0, 1.5f, 0);
        zone.Transform.Rotation = pose.Rotation;
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
        });
        // The parking place marked on the ground: a yellow frame with a "P".
        var mark = new GameObject("ParkMarking", holder.Transform);
        mark.Transform.Position = pose.Position + new Vector3(0, 0.03f, 0);
        mark.Transform.Rotation = pose.Rotation;
        mark.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = GuideArt.ParkFrame(new Vector2(finish.Size.X - 0.4f, MathF.Min(finish.Size.Y, 16f) - 0.4f));
            r.SharedMaterial = GuideArt.Paint;
            r.CastShadows = false;
        });
    }

    private static GameObject Beacon(GameObject holder, Pose at, string name)
    {
        var go = new GameObject(name, holder.Transform);
        go.Transform.Position = at.Position;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = GuideArt.BeaconMesh;
            r.SharedMaterial = GuideArt.Glow;
            r.CastShadows = false;
        });
        go.AddComponent<BeaconPulse>();
        go.SetActive(false);
        return go;
    }

    private static Transform[] Chevrons(GameObject world)
    {
        var list = new Transform[4];
        for (var i = 0; i < list.Length; i++)
        {
            var c = new GameObject("GuideChevron" + i.ToString(CultureInfo.InvariantCulture), world.Transform);
            c.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = GuideArt.ChevronMesh;
                r.SharedMaterial = GuideArt.Glow;
                r.CastShadows = false;
            });
            c.SetActive(false);
            list[i] = c.Transform;
        }
        return list;
    }

    /// <summary>The way by road from one pose to a stop (or a lay-by), along its lane and a little beyond it.</summary>
    private static Vector3[] Leg(City city, Pose from, Pose to, float ahead)
    {
        var points = new List<Vector3>();
        if (city.Roads.FindRoute(from.Position, from.Heading, to.Position, to.Heading) is { } route)
        {
            points.AddRange(route.Waypoints(3f));
            if (ahead > 0)
            {
                var last = route.Lanes[^1];
                points.Add(last.PointAt(MathF.Min(last.Length, route.EndAlong + ahead)));
            }
        }
        else
        {
            points.Add(from.Position);
            points.Add(to.Position);
        }
        return [.. points];
    }

    /// <summary>
    /// The rival bus of a raced level: the player's route to the last stop, then into a bay two along from the
    /// player's, in a paint other than the player's.
    /// </summary>
    private static void Rival(City city, GameObject world, GameObject holder, LevelLayout layout, List<Vector3[]> legs, Pose lastStop, float cruise, PlayerBus.Result player)
    {
        var mine = layout.Finish!;
        var k = int.Parse(mine.PlaceId![1..], CultureInfo.InvariantCulture);
        // Two bays along, so that neither bus turning in meets the other one parked.
        if (city.Place("D" + (k <= 6 ? k + 2 : k - 2).ToString(CultureInfo.InvariantCulture)) is not { } bay)
        {
            return;
        }
        var route = new List<Vector3>();
        foreach (var leg in legs.Take(legs.Count - 1))
        {
            route.AddRange(leg);
        }
        route.AddRange(FinishLeg(city, lastStop, bay.Pose, bay.Size, depot: true));
        var paint = (BusPaints.Normalize(Prefs.GetInt(Core.Keys.BusColor)) + 1) % BusPaints.Count;
        var rival = RivalBus.Build(holder, route, [.. layout.Stops.Select(static s => s.Pose)], bay.Pose, bay.Size, cruise, paint, player.Root.Transform);
        Minimap.RivalMarker(holder);
        // Traffic cannot give way to it (the cars keep to their loops), so it drives through them rather than be
        // shoved off its route; it still brakes for a car it sees ahead.
        var hulls = world.GetComponentsInChildren<Collider>(includeInactive: true)
            .Where(static c => c.GameObject.CompareTag(GameTags.Damage) && c.Transform.Parent?.Parent?.GameObject.CompareTag(GameTags.Car) == true);
        rival.Bus.AddComponent<IgnoreCollisions>(c => c.ignoreCollisionWith = [.. hulls]);
    }

    /// <summary>The last leg: to the terminus lay-by, or through the depot gate and into the bay.</summary>
    private static Vector3[] FinishLeg(City city, Pose from, LevelFinish finish)
    {
        var place = finish.PlaceId is { } id ? city.Place(id) : null;
        return FinishLeg(city, from, finish.Pose, finish.Size, place?.Kind == PlaceKind.DepotBay);
    }

    private static Vector3[] FinishLeg(City city, Pose from, Pose bay, Vector2 size, bool depot)
    {
        if (!depot)
        {
            return Leg(city, from, bay, ahead: 14f);
        }
        var gate = city.Depot.Gate;
        var points = new List<Vector3>();
        if (city.Roads.FindRoute(from.Position, from.Heading, gate.Position - gate.Forward * 20f, gate.Heading) is { } route)
        {
            points.AddRange(route.Waypoints(3f));
        }
        var mouth = bay.Position - bay.Forward * (size.Y * 0.5f);
        var aisleZ = gate.Position.Z + 7f;
        var side = MathF.Sign(bay.Position.X - gate.Position.X);
        points.Add(gate.Position - gate.Forward * 4f);
        points.Add(gate.Position + gate.Forward * 3f);
        points.Add(new Vector3(gate.Position.X + side * 6f, 0, aisleZ));
        // Swing wide, then turn into the bay.
        points.Add(new Vector3(bay.Position.X - side * 16f, 0, aisleZ));
        points.Add(new Vector3(bay.Position.X - side * 9f, 0, aisleZ + 0.8f));
        points.Add(new Vector3(bay.Position.X - side * 4f, 0, aisleZ + 3.2f));
        points.Add(new Vector3(bay.Position.X - side * 1f, 0, mouth.Z - 2f));
        points.Add(mouth + bay.Forward * 2f);
        points.Add(bay.Position + bay.Forward * 6f);
        return [.. points];
    }
}
