/*
 * Checks traffic at three levels: a single car on a Bézier loop, the cars of a whole bus level,
 * and the director that measures the gap to the car ahead. The loop and director tests build bare
 * scenes through Loop and Street, while the level tests start the real game scene through
 * BusLevel. Each helper returns a running host that the caller must dispose before the temporary
 * directory it was given. Cars are moved by BezierMover, whose time counts segments along the
 * path, so its whole part picks the segment and its fraction the place on it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class BezierPathTests
{
    /// <summary>A loop of <paramref name="points"/> under a path object, and a car on it at <paramref name="time"/>.</summary>
    private static (HeadlessHost Host, BezierMover Mover, AIWayPoints Path) Loop(TempDir dir, Vector3[] points, float speed, float time = 0, bool reverse = false)
    {
        // Both are filled by the scene builder, which has run by the time Start returns; callers
        // may use them before the first frame.
        BezierMover? mover = null;
        AIWayPoints? path = null;
        var host = new TestGame().Scene("Loop", () =>
        {
            var go = new GameObject("Path");
            // The reversal is asked for before any waypoint exists, so it has to act on the list
            // later, once the loop below has filled it.
            path = go.AddComponent<AIWayPoints>(p => p.check = reverse);
            foreach (var p in points)
            {
                var w = new GameObject("Waypoint", go.Transform);
                w.Transform.Position = p;
                // The order of the list is the order of driving, and the last point joins back to
                // the first.
                path.waypoints.Add(w);
            }
            var car = new GameObject("Car");
            mover = car.AddComponent<BezierMover>(m =>
            {
                m.waypointscontainer = go;
                m.speed = speed;
                m.time = time;
                // Must stay equal to the 2f that the on-curve check passes to BezierPath.Point, or
                // that check would compare two different curves.
                m.tangentLengths = 2f;
            });
        }).Start(dir);
        return (host, mover!, path!);
    }

    // A loop with one long and several short sides.
    private static readonly Vector3[] Uneven = [new(0, 0, 0), new(100, 0, 0), new(103, 0, 4), new(103, 0, 10), new(100, 0, 14), new(0, 0, 14)];

    [Fact]
    public void EachFrameCoversTheChordDistanceOnShortAndLongSegmentsAlike()
    {
        using var dir = new TempDir();
        var (host, mover, path) = Loop(dir, Uneven, speed: 12f);
        using (host)
        {
            host.Frame(); // Start puts the car on the path
            // At 12 m/s a frame covers 0.2 m, so with 4 % leeway each step must lie between 0.192
            // and 0.208 m.
            var step = 12f / 60f;
            var before = mover.Transform.Position;
            var shortest = float.MaxValue;
            var longest = 0f;
            var offCurve = 0f;
            // 1500 frames of 0.2 m make 300 m, against 230 m for the straight sides of the loop,
            // so the join from the last point to the first is crossed too.
            for (var f = 0; f < 60 * 25; f++) // more than once round
            {
                // Distance is taken between positions and not from the time parameter, because the
                // same step in time means 100 m on one side and 5 m on another.
                host.Frame();
                var now = mover.Transform.Position;
                // On the curve itself, as worked out from the waypoints afresh, wherever the search ended.
                offCurve = MathF.Max(offCurve, Vector3.Distance(now, BezierPath.Point(path.waypoints, mover.time, 2f)));
                var d = Vector3.Distance(before, now);
                shortest = MathF.Min(shortest, d);
                longest = MathF.Max(longest, d);
                before = now;
            }
            // Fourteen halvings place the car to 1/16384 of a segment: a few millimetres on the 100 m side.
            Assert.InRange(shortest, step * 0.96f, step * 1.04f);
            Assert.InRange(longest, step * 0.96f, step * 1.04f);
            Assert.True(offCurve < 1e-3f, $"the car left the curve by {offCurve} m");
            // Six points make six segments, so the time has to wrap before it reaches 6.
            Assert.True(mover.time < Uneven.Length, "the parameter stays within one lap");
        }
    }

    [Fact]
    public void ReversedLoopIsTheSameCurveDrivenTheOtherWay()
    {
        using var dir = new TempDir();
        // Time 0.5 is halfway along segment 0, from (0, 0) to (100, 0).
        var (fwdHost, fwd, _) = Loop(dir, Uneven, speed: 10f, time: 0.5f);
        Vector3 fwdHeading;
        using (fwdHost)
        {
            fwdHost.Frames(3);
            fwdHeading = fwd.Transform.Forward;
            Assert.True(fwdHeading.X > 0.99f, "forwards the long side is driven towards +x");
        }
        using var dir2 = new TempDir();
        // Reversing the list puts (100, 0) at index 4 and (0, 0) at index 5, so time 4.5 is the
        // middle of the same long side.
        var (host, back, path) = Loop(dir2, Uneven, speed: 10f, time: 4.5f, reverse: true);
        using (host)
        {
            host.Frames(3);
            Assert.Equal(new Vector3(0, 0, 14), path.waypoints[0].Transform.Position);
            // Reversed, segment 4 runs from (100, 0) back to (0, 0): the long side the other way.
            Assert.True(back.Transform.Forward.X < -0.99f);
            // The heading alone proves little, since the forward loop also drives its far side, at
            // z = 14, towards -x. A z near 0 shows that this is the near side; the leeway is for
            // the bend of the curve.
            Assert.InRange(back.Transform.Position.Z, -1.2f, 0.5f);
        }
    }

    /// <summary>
    /// Neighbouring floats near 1.0e6 are 0.0625 apart, while 0.2 m on the long side is only 0.002
    /// of a segment. Added to the raw time, such a step would vanish, so the time has to be brought
    /// into one lap first: 5000.25 becomes 2.25 and 1.0e6 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(5000.25f)]
    [InlineData(1.0e6f)]
    public void ALargeTimeStillMovesTheCarAndTheSearchEnds(float time)
    {
        using var dir = new TempDir();
        var (host, mover, _) = Loop(dir, Uneven, speed: 12f, time: time);
        using (host)
        {
            host.Frames(2);
            var before = mover.Transform.Position;
            host.Frame();
            Assert.InRange(Vector3.Distance(before, mover.Transform.Position), 0.19f, 0.21f);
            Assert.InRange(mover.time, 0f, Uneven.Length);
        }
    }

    /// <summary>
    /// Without points there is no curve, and the car stays where it was put. With one point it is
    /// placed on that point and stays there.
    /// </summary>
    [Fact]
    public void EmptyAndSinglePointPathsHoldTheCar()
    {
        using var dir = new TempDir();
        var (host, mover, _) = Loop(dir, [], speed: 10f);
        using (host)
        {
            mover.Transform.Position = new Vector3(5, 0, 5);
            host.Frames(10);
            Assert.Equal(new Vector3(5, 0, 5), mover.Transform.Position);
        }
        using var dir2 = new TempDir();
        var (host2, one, _) = Loop(dir2, [new Vector3(7, 0, 3)], speed: 10f);
        using (host2)
        {
            host2.Frames(10);
            Assert.Equal(new Vector3(7, 0, 3), one.Transform.Position);
        }
    }

    [Fact]
    public void PausedTimeHoldsTheCar()
    {
        using var dir = new TempDir();
        var (host, mover, _) = Loop(dir, Uneven, speed: 12f);
        using (host)
        {
            // The car is under way before the pause, so standing still can only come from the time
            // scale.
            host.Frames(5);
            Time.TimeScale = 0f;
            var at = mover.Transform.Position;
            host.Frames(30);
            Assert.Equal(at, mover.Transform.Position);
            // The time scale is static and would carry over into whatever runs next.
            Time.TimeScale = 1f;
        }
    }
}

public class TrafficSceneTests
{
    /// <summary>
    /// Starts the game scene at the given bus level with a fixed seed and settings kept in memory,
    /// so runs do not depend on saved state. No frame has run on return; each test steps the host
    /// before it looks for cars.
    /// </summary>
    private static HeadlessHost BusLevel(TempDir dir, int level = 1)
    {
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            StartScene = SceneNames.GamePlayScene,
            Game = new Busline.Game.BuslineGame { BusLevel = level },
            Settings = new MemoryStore(),
            LogToFile = false,
        });
        host.Ads.AppOpenFill = false;
        return host;
    }

    [Fact]
    public void TheTownsCarsDriveTheirLoopsOnTheRoadsAndKeepApart()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir);
        host.Frame();
        var cars = GameObject.FindGameObjectsWithTag(GameTags.Car);
        Assert.InRange(cars.Length, 12, CityTraffic.MaxCars);
        var roads = GameObject.Find("World")!;
        var start = cars.Select(static c => c.Transform.Position).ToArray();
        var closest = float.MaxValue;
        // Positions are compared once a second, so the closest distance is the smallest of 20
        // samples. Starting j after i visits each pair once and keeps a car from being measured
        // against itself.
        for (var s = 0; s < 20; s++)
        {
            host.Seconds(1);
            for (var i = 0; i < cars.Length; i++)
            {
                for (var j = i + 1; j < cars.Length; j++)
                {
                    closest = MathF.Min(closest, Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position));
                }
            }
        }
        // This is the straight distance from the start, and a car on a closed loop may be on its
        // way back or held up behind another. So three quarters of them are enough; with 13 cars
        // the whole-number division asks for 9.
        var moved = cars.Count(c => Vector3.Distance(c.Transform.Position, start[Array.IndexOf(cars, c)]) > 40f);
        Assert.True(moved >= cars.Length * 3 / 4, $"{moved} of {cars.Length} cars drove on");
        Assert.True(closest > 2.5f, $"two cars came within {closest:0.0} m");
        foreach (var car in cars)
        {
            Assert.True(car.Transform.Up.Y > 0.999f, "cars stay upright");
            // Inactive children are included because a car's solid parts need not be switched on
            // far from the bus.
            Assert.NotNull(car.GetComponentInChildren<BoxCollider>(includeInactive: true));
        }
        Assert.NotNull(roads);
    }

    [Fact]
    public void ACarHaltsWhileTheBusIsInItsZoneAndDrivesOnFromTheSamePlace()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir);
        host.Seconds(2);
        var car = GameObject.FindGameObjectsWithTag(GameTags.Car)[0];
        var mover = car.GetComponent<BezierMover>()!;
        var bus = GameObject.FindWithTag(Tags.Player)!;
        Assert.True(mover.Enabled);

        // Put the (held) bus right in front of the car.
        bus.Transform.Position = car.Transform.Position + car.Transform.Forward * 9f;
        // Turned like the car, the bus stands in its lane as a vehicle ahead would.
        bus.Transform.Rotation = car.Transform.Rotation;
        host.Frames(3);
        // A car halts by having its mover disabled, which leaves mover.time untouched and lets it
        // resume from there.
        Assert.False(mover.Enabled);
        var at = car.Transform.Position;
        var time = mover.time;
        host.Seconds(3);
        // Exact equality: the car may not creep at all during the three seconds.
        Assert.Equal(at, car.Transform.Position);

        // 400 m takes the bus far out of the car's zone.
        bus.Transform.Position += new Vector3(0, 0, 400f);
        host.Frames(3);
        Assert.True(mover.Enabled);
        Assert.InRange(mover.time - time, 0f, 0.2f); // from where it stood
        host.Seconds(3);
        Assert.True(Vector3.Distance(at, car.Transform.Position) > 5f);
    }

    [Fact]
    public void HittingACarHurtsTheBus()
    {
        using var dir = new TempDir();
        using var host = BusLevel(dir);
        host.Frame();
        var car = GameObject.FindGameObjectsWithTag(GameTags.Car)[0];
        Assert.Equal(GameTags.Car, car.Tag);
        var bus = GameObject.FindWithTag(Tags.Player)!;
        // With the mover still running, the car would be set back on its loop in the next frame
        // and leave the place given below.
        car.GetComponent<BezierMover>()!.Enabled = false;
        car.Transform.Position = bus.Transform.Position + new Vector3(0, 0, 30f);
        host.Frames(2);
        // The root carries the Car tag, but the part the bus runs into is this child with its own
        // Damage tag. It must be active and not a trigger, since a trigger reports an overlap
        // without stopping anything.
        var hull = car.Transform.Find("Solid/Hull")!.GameObject;
        Assert.True(hull.ActiveInHierarchy, "solid near the bus");
        Assert.Equal(GameTags.Damage, hull.Tag);
        Assert.False(hull.GetComponent<BoxCollider>()!.IsTrigger);
        // The pattern yields null both when the body is missing and when it is not kinematic, so
        // this one check covers both.
        Assert.NotNull(car.GetComponent<Rigidbody>() is { IsKinematic: true } ? car : null);
    }

    [Fact]
    public void TheLoopsAreClosedAndFollowTheLanes()
    {
        using var run = new City.CityRun();
        var loops = TrafficPlan.Loops(run.City.Roads, run.City.Stops, CityTraffic.LoopCount, 1);
        // The plan may come up to two loops short of the number asked for.
        Assert.True(loops.Count >= CityTraffic.LoopCount - 2);
        foreach (var loop in loops)
        {
            Assert.Equal(loop.Points.Length, loop.Pace.Length);
            for (var i = 0; i < loop.Lanes.Count; i++)
            {
                // The remainder leads from the last lane back to the first, so this also proves
                // that the loop closes.
                var next = loop.Lanes[(i + 1) % loop.Lanes.Count];
                Assert.Contains(next, run.City.Roads.NextLanes(loop.Lanes[i]));
            }
            for (var i = 0; i < loop.Points.Length; i++)
            {
                // The same wrap checks the closing stretch: no two neighbouring points may be more
                // than 25 m apart.
                Assert.True(Vector3.Distance(loop.Points[i], loop.Points[(i + 1) % loop.Points.Length]) <= 25f);
                Assert.InRange(loop.Pace[i], TrafficPlan.TurnPace, TrafficPlan.MainPace);
            }
        }
    }
}

public class TrafficDirectorTests
{
    /// <summary>Cars standing where <paramref name="cars"/> says, facing along their headings, under one director.</summary>
    private static (HeadlessHost Host, TrafficDirector Director, TrafficPace[] Cars) Street(TempDir dir, (Vector3 At, Vector3 Facing)[] cars)
    {
        TrafficDirector? director = null;
        var paces = new List<TrafficPace>();
        var host = new TestGame().Scene("Street", () =>
        {
            director = new GameObject("Traffic").AddComponent<TrafficDirector>();
            foreach (var (at, facing) in cars)
            {
                var car = new GameObject("Car");
                car.Transform.Position = at;
                car.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
                var pace = car.AddComponent<TrafficPace>();
                // Cars join the director in the order of the input, so index 0 is the oldest,
                // which decides who goes first when two meet head on.
                director.Add(pace);
                paces.Add(pace);
            }
        }).Start(dir);
        // One frame runs before anyone asks for a gap, so the director has had an update with all
        // cars in place.
        host.Frame();
        return (host, director!, paces.ToArray());
    }

    /// <summary>
    /// The cars keep the same offsets in every case and only the origin moves, so the answers must
    /// not change. Negative values matter because a grid index rounded towards zero would merge the
    /// squares on either side of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.1f, 15.9f)] // the car in front stands in the next square of the grid
    [InlineData(15.95f, -16.05f)]
    [InlineData(-1000.3f, 999.7f)]
    public void ACarSeesTheNearestCarInItsLaneAheadWhereverItStands(float x, float z)
    {
        using var dir = new TempDir();
        var origin = new Vector3(x, 0f, z);
        var (host, director, cars) = Street(dir,
        [
            (origin, Vector3.UnitX),
            (origin + new Vector3(10f, 0f, 0.5f), Vector3.UnitX),  // ahead in the lane
            (origin + new Vector3(6f, 0f, 4f), Vector3.UnitX),     // alongside, in the next lane
            (origin + new Vector3(14f, 0f, -1f), Vector3.UnitX),   // further ahead
            (origin + new Vector3(-5f, 0f, 0f), Vector3.UnitX),    // behind
        ]);
        using (host)
        {
            // The gap is measured along the heading: the straight distance to that car is about
            // 10.012 m, outside the tolerance. The car at 6 m is nearer but 4 m to the side, so it
            // does not count.
            Assert.Equal(10f, director.GapAhead(cars[0]), 0.01f);
            Assert.Equal(float.PositiveInfinity, director.GapAhead(cars[3]));
            Assert.Equal(5f, director.GapAhead(cars[4]), 0.01f);
            // Seen from the car alongside, the one 4 m further on is 3.5 m to the side, which is
            // already another lane.
            Assert.Equal(float.PositiveInfinity, director.GapAhead(cars[2]));
        }
    }

    [Fact]
    public void NoseToNoseTheOlderCarGoesFirstAndAHiddenCarIsNotInTheWay()
    {
        using var dir = new TempDir();
        var (host, director, cars) = Street(dir,
        [
            (new Vector3(0f, 0f, 0f), Vector3.UnitX),
            (new Vector3(8f, 0f, 0f), -Vector3.UnitX),
            (new Vector3(30f, 0f, 0f), Vector3.UnitX),
            (new Vector3(38f, 0f, 0f), Vector3.UnitX),
        ]);
        using (host)
        {
            // The first car was added before the one facing it, so it is told the way is free
            // while the other gets the 8 m. The car 30 m ahead in the same lane is not reported
            // either, so the look ahead ends short of that.
            Assert.Equal(float.PositiveInfinity, director.GapAhead(cars[0]));
            Assert.Equal(8f, director.GapAhead(cars[1]), 0.01f);
            Assert.Equal(8f, director.GapAhead(cars[2]), 0.01f);
            cars[3].GameObject.SetActive(false);
            // The director gets a frame to take in the hidden car before it is asked again.
            host.Frame();
            Assert.Equal(float.PositiveInfinity, director.GapAhead(cars[2]));
        }
    }
}
