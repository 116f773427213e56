/*
 * Checks the walkers that go from zone to zone. Three tests use a small square scene with a single
 * walker, where each zone reached hides itself and the next one is shown, so the active zone tells
 * how far the walk has come. They cover the order of the zones, the gate that lets the walker
 * move, and the case with no zone to aim at. The last test runs a real level for a minute and
 * holds the walkers' end positions against the city's road map.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.World;

public class MoverTests
{
    /// <summary>A walker at the origin and four corner zones of a 6 m square, zone 0 the one shown.</summary>
    private static (HeadlessHost Host, Mover Mover, GameObject[] Zones) Square(TempDir dir, Func<bool>? walking)
    {
        // Filled in by the scene callback, which must have run by the time Start returns, as the
        // result below relies on it.
        Mover? mover = null;
        var zones = new GameObject[4];
        var host = new TestGame().Scene("Square", () =>
        {
            Vector3[] corners = [new(0, 0, 6), new(6, 0, 6), new(6, 0, 0), new(0, 0, 0)];
            for (var k = 0; k < 4; k++)
            {
                zones[k] = new GameObject("Zone" + k);
                zones[k].Transform.Position = corners[k];
                zones[k].AddComponent<BoxCollider>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = new Vector3(1, 2, 1);
                });
                zones[k].SetActive(k == 0);
            }
            var walker = new GameObject("Walker");
            walker.Transform.Position = new Vector3(0, 0, 1);
            // The walker needs a collider and a body to set off the trigger zones; kinematic
            // leaves its movement to the script.
            walker.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            walker.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            mover = walker.AddComponent<Mover>(m =>
            {
                // Metres per frame, not per second: ten frames carry the walker 1 m.
                m.speed = 0.1f;
                m.waypoint = zones;
                m.Walking = walking;
            });
        }).Start(dir);
        return (host, mover!, zones);
    }

    [Fact]
    public void TheWalkerGoesRoundTheFourZonesInTurn()
    {
        using var dir = new TempDir();
        var (host, mover, zones) = Square(dir, walking: null);
        // The helper hands back a running host, so the test owns it and must dispose it before the
        // directory goes.
        using (host)
        {
            var order = new List<int>();
            // The six entries need about 5 + 4 x 6 = 29 m, some 290 frames at 0.1 m, so 1200
            // frames is a generous limit that still ends a stuck walk.
            for (var f = 0; f < 60 * 20 && order.Count < 6; f++)
            {
                host.Frame();
                var shown = Array.FindIndex(zones, static z => z.ActiveSelf);
                if (order.Count == 0 || order[^1] != shown)
                {
                    order.Add(shown);
                }
                Assert.Equal(1, zones.Count(static z => z.ActiveSelf));
                Assert.InRange(mover.Transform.Up.Y, 0.999f, 1.001f);
            }
            Assert.Equal([0, 1, 2, 3, 0, 1], order);
        }
    }

    [Fact]
    public void TheWalkerMovesOnlyWhilePassengersWalkAndStepsPerFrameWhateverTheTimeScale()
    {
        using var dir = new TempDir();
        // The delegate reads the static flag when it is called, so changing the flag later starts
        // or stops this walker.
        var (host, mover, _) = Square(dir, walking: static () => trigger.isMove);
        using (host)
        {
            trigger.isMove = false;
            host.Frames(30);
            Assert.Equal(new Vector3(0, 0, 1), mover.Transform.Position);

            trigger.isMove = true;
            Time.TimeScale = 0.2f; // slow motion: the step is a frame's, not a second's
            host.Frames(10);
            // Ten steps of 0.1 m take Z from 1 to 2; steps scaled by time would have reached only
            // 1.2.
            Assert.InRange(mover.Transform.Position.Z, 1.99f, 2.01f);
            // Time scale and the walking flag are static and outlive the host, so both are put
            // back for the tests that follow.
            Time.TimeScale = 1f;
            trigger.isMove = false;
        }
    }

    [Fact]
    public void WithNoZoneShownNobodyMoves()
    {
        using var dir = new TempDir();
        var (host, mover, zones) = Square(dir, walking: null);
        using (host)
        {
            zones[0].SetActive(false);
            host.Frames(20);
            Assert.Equal(new Vector3(0, 0, 1), mover.Transform.Position);
            Assert.Null(mover.Target());
        }
    }

    [Fact]
    public void TheTownsWalkersKeepToThePavements()
    {
        Vector3[] start, end;
        using (var dir = new TempDir())
        using (var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            StartScene = SceneNames.GamePlayScene,
            Game = new Busline.Game.BuslineGame { BusLevel = 1 },
            Settings = new MemoryStore(),
            LogToFile = false,
        }))
        {
            host.Frame();
            var walkers = GameObject.FindObjectsOfType<Mover>();
            Assert.True(walkers.Count >= 10);
            // ToArray reads the positions now; a lazy query would read them after the minute had
            // passed and show no movement.
            start = walkers.Select(static w => w.Transform.Position).ToArray();
            host.Seconds(60);
            end = walkers.Select(static w => w.Transform.Position).ToArray();
        }
        using var run = new City.CityRun();
        for (var i = 0; i < start.Length; i++)
        {
            // This is the straight distance between the two samples, not the length of the path
            // walked.
            Assert.True(Vector3.Distance(start[i], end[i]) > 5f, "the walker walked");
            Assert.False(run.City.Roads.IsOnRoad(end[i]), $"walker {i} is on the road at {end[i]}");
        }
    }
}
