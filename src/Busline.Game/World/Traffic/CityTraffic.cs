using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// Puts the town's traffic into a driving scene: loops through the road network (<see cref="TrafficPlan"/>),
/// each an <see cref="AIWayPoints"/> with its waypoints, and cars spread along them. A car is tagged "Car",
/// moves on a kinematic body, and has a solid hull tagged "Damage" (hitting it hurts the bus), a halt zone
/// just ahead of its bonnet (<see cref="DistCal"/>: it waits while the bus is there), a
/// <see cref="BezierMover"/>, a <see cref="TrafficPace"/> and, unless it is a taxi, a random paint
/// (<see cref="CarTexture"/>).
/// </summary>
public static class CityTraffic
{
    /// <summary>Loops the town's traffic drives, and the most cars on the roads at once.</summary>
    public const int LoopCount = 14, MaxCars = 42;

    /// <summary>Which car (counting from 0) is the police car, its lights flashing red and blue.</summary>
    public const int PoliceCar = 3;

    /// <summary>Whether driving scenes get traffic (the benchmark measures the town without it too).</summary>
    public static bool On { get; set; } = true;

    static CityTraffic() => RunStatics.Register(typeof(CityTraffic));

    /// <summary>Cars are placed at least this far from every level's start and from each other, metres.</summary>
    public const float StartClearance = 32f;

    /// <summary>The traffic of <paramref name="city"/> under a "Traffic" object of <paramref name="parent"/>; null when traffic is off.</summary>
    public static TrafficDirector? Build(City city, GameObject parent, Transform? bus = null, int seed = CityBuilder.DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (!On)
        {
            return null;
        }
        var root = new GameObject("Traffic", parent.Transform);
        var director = root.AddComponent<TrafficDirector>();
        director.Bus = bus;
        var loops = TrafficPlan.Loops(city.Roads, city.Stops, LoopCount, seed);
        var random = new CityRandom(seed).Fork(777);
        var avoid = city.LevelStarts.Select(static s => s.Position).ToList();
        var cars = 0;
        var carsPerLoop = Math.Max(1, MaxCars / Math.Max(1, loops.Count));
        for (var l = 0; l < loops.Count; l++)
        {
            var loop = loops[l];
            var path = Path(root, loop, l);
            var count = Math.Clamp((int)(loop.Length / 200f), 1, carsPerLoop + 1);
            for (var c = 0; c < count && cars < MaxCars; c++)
            {
                var at = Spot(loop, (c + random.Range(0f, 0.4f)) / count, avoid);
                if (at < 0)
                {
                    continue;
                }
                avoid.Add(loop.Points[at]); // the next car keeps clear of this one too
                var kind = random.Range(0, 9) switch
                {
                    0 or 1 => CarKind.Van,
                    2 => CarKind.Taxi,
                    3 or 4 => CarKind.Hatchback,
                    _ => CarKind.Saloon,
                };
                var car = Car(root, $"Car{cars + 1:00}", kind, path, at, random, police: cars == PoliceCar);
                director.Add(car.GetComponent<TrafficPace>()!);
                cars++;
            }
        }
        return director;
    }

    private static GameObject Path(GameObject root, TrafficLoop loop, int index)
    {
        var go = new GameObject($"Loop{index + 1:00}", root.Transform);
        var path = go.AddComponent<AIWayPoints>();
        for (var i = 0; i < loop.Points.Length; i++)
        {
            var point = new GameObject("Waypoint", go.Transform);
            point.Transform.Position = loop.Points[i];
            path.waypoints.Add(point);
        }
        path.Pace = (float[])loop.Pace.Clone();
        return go;
    }

    /// <summary>The waypoint about <paramref name="fraction"/> of the way round, clear of the level starts; -1 if none is.</summary>
    private static int Spot(TrafficLoop loop, float fraction, List<Vector3> avoid)
    {
        var goal = loop.Length * (fraction - MathF.Floor(fraction));
        var run = 0f;
        var n = loop.Points.Length;
        var first = 0;
        for (var i = 0; i < n; i++)
        {
            if (run >= goal)
            {
                first = i;
                break;
            }
            run += Vector3.Distance(loop.Points[i], loop.Points[(i + 1) % n]);
        }
        for (var k = 0; k < n; k++)
        {
            var i = (first + k) % n;
            var clear = true;
            foreach (var a in avoid)
            {
                if (Vector3.DistanceSquared(a, loop.Points[i]) < StartClearance * StartClearance)
                {
                    clear = false;
                    break;
                }
            }
            if (clear)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>One traffic car on the loop <paramref name="path"/>, starting at waypoint <paramref name="at"/>.</summary>
    public static GameObject Car(GameObject parent, string name, CarKind kind, GameObject path, int at, int paintSeed = 1)
        => Car(parent, name, kind, path, at, new CityRandom(paintSeed));

    private static GameObject Car(GameObject parent, string name, CarKind kind, GameObject path, int at, CityRandom random, bool police = false)
    {
        if (police)
        {
            kind = CarKind.Saloon;
        }
        var size = CarModels.Size(kind);
        var car = new GameObject(name, parent.Transform) { Tag = GameTags.Car };
        var points = path.GetComponent<AIWayPoints>()!.waypoints;
        car.Transform.Position = points.Count > 0 ? points[at % points.Count].Transform.Position : Vector3.Zero;
        var taxi = kind == CarKind.Taxi;
        var body = CarModels.Draw(car, kind, police ? CarModels.PoliceWhite : taxi ? CarModels.TaxiPaint : CarModels.Paint(random.Range(0, CarModels.Paints.Length - 1)));
        if (police)
        {
            var (red, blue) = CarModels.LightBar(car, kind);
            car.AddComponent<RedBlue>(l => (l._Red, l._Blue) = (red, blue));
        }
        else if (!taxi)
        {
            body.GameObject.AddComponent<CarTexture>(t =>
            {
                t.mat1 = CarModels.Paint(random.Range(0, CarModels.Paints.Length - 1));
                t.mat2 = CarModels.Paint(random.Range(0, CarModels.Paints.Length - 1));
                t.mat3 = CarModels.Paint(random.Range(0, CarModels.Paints.Length - 1));
                t.mat4 = CarModels.Paint(random.Range(0, CarModels.Paints.Length - 1));
                t.col1 = t.mat1.Color;
                t.col2 = t.mat2.Color;
                t.col3 = t.mat3.Color;
                t.col4 = t.mat4.Color;
            });
        }
        // The solid parts are only there near the bus (TrafficPace switches them): far off, nothing can touch them.
        var solid = new GameObject("Solid", car.Transform);
        var hull = new GameObject("Hull", solid.Transform) { Tag = GameTags.Damage };
        hull.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, 0.25f + size.Y / 2f, 0);
            c.Size = new Vector3(size.X, size.Y - 0.3f, size.Z);
        });
        var zone = new GameObject("HaltZone", solid.Transform);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Clear of the road and the kerbs, so the zone only meets what stands on the road.
            c.Center = new Vector3(0, 1.6f, size.Z / 2f + 4.6f);
            c.Size = new Vector3(2.6f, 1.8f, 8.6f);
        });
        zone.AddComponent<DistCal>(d => d.trafficbus = car);
        car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = kind == CarKind.Van ? 2600f : 1400f;
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        car.AddComponent<BezierMover>(m =>
        {
            m.waypointscontainer = path;
            m.tangentLengths = 1.4f;
            m.speed = 0f;
            m.time = at;
        });
        car.AddComponent<TrafficPace>(p => p.Solid = solid);
        return car;
    }
}
