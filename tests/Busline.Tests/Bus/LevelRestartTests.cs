using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Bus;
using Busline.Game.Core;
using Busline.Game.World;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

/// <summary>
/// A bus level keeps its town across loads within a run: a restarted level, a level loaded again after the
/// main menu and the first load of a new run must all be the level a first load gives, object for object,
/// and drive the same.
/// </summary>
public class LevelRestartTests
{
    private const int Level = 3;

    [Fact]
    public void ARestartedLevelIsTheLevelAFreshStartGives()
    {
        using var dir = new TempDir();
        List<string> fresh;
        Drive freshDrive;
        int freshBodies;
        using (var host = Start(dir))
        {
            fresh = Describe(host);
            freshBodies = Bodies(host);
            freshDrive = Play(host);
        }

        // A new run in the same process: its town is built for it, and is the same town.
        using (var host = Start(dir))
        {
            var firstLoad = Describe(host);
            AssertSame(fresh, firstLoad, "the first load of a second run");
            var town = host.Find(CityBuilder.RootName)!;
            Play(host);

            // The restart button, mid-drive: the town stays, everything else starts again.
            var control = host.Find("GameController")!.GetComponent<GameControl>()!;
            control.restart();
            host.Frames(3); // the frame at whose end the level loads again, then two of its own
            Assert.Same(town, host.Find(CityBuilder.RootName));
            AssertSame(fresh, Describe(host), "the restarted level");
            Assert.Equal(freshBodies, Bodies(host));
            AssertDrivesTheSame(freshDrive, Play(host), "after a restart");

            // Out to the main menu and back: the town is let go with the level, then built again.
            host.LoadScene(SceneNames.MainMenu);
            host.Frames(2);
            Assert.True(town.IsDestroyed);
            Assert.DoesNotContain(host.Runtime.AllObjects, static o => o.Name == CityBuilder.RootName);
            Assert.True(Bodies(host) < 50, $"{Bodies(host)} bodies left in the physics world in the menu");
            host.LoadScene(SceneNames.GamePlayScene);
            host.Frames(2);
            AssertSame(fresh, Describe(host), "the level loaded again from the menu");
            Assert.Equal(freshBodies, Bodies(host));
            AssertDrivesTheSame(freshDrive, Play(host), "after the menu");
        }
    }

    /// <summary>Restart after restart, the run holds one town and the same objects: nothing piles up.</summary>
    [Fact]
    public void RestartsLeaveNothingBehind()
    {
        using var dir = new TempDir();
        using var host = Start(dir);
        var objects = host.Runtime.AllObjects.Count;
        var bodies = Bodies(host);
        for (var i = 0; i < 6; i++)
        {
            host.Find("GameController")!.GetComponent<GameControl>()!.restart();
            host.Frames(3);
            Assert.Equal(objects, host.Runtime.AllObjects.Count);
            Assert.Equal(bodies, Bodies(host));
            Assert.Single(host.Runtime.AllObjects, static o => o.Name == CityBuilder.RootName);
        }
    }

    /// <summary>The town kept from one level carries nothing of it into the next: the next level is its fresh start.</summary>
    [Fact]
    public void TheNextLevelInAKeptTownIsTheLevelAFreshStartGives()
    {
        using var dir = new TempDir();
        List<string> fresh;
        Drive freshDrive;
        using (var host = Start(dir, 5))
        {
            fresh = Describe(host);
            freshDrive = Play(host);
        }
        using (var host = Start(dir))
        {
            var town = host.Find(CityBuilder.RootName)!;
            Play(host);
            // As the complete panel's next button does once its wait is over.
            ChosenLevel.ChooseBus(5);
            host.LoadScene(SceneNames.GamePlayScene);
            host.Frames(2);
            Assert.Same(town, host.Find(CityBuilder.RootName));
            AssertSame(fresh, Describe(host), "level 5 after level 3");
            AssertDrivesTheSame(freshDrive, Play(host), "on level 5 after level 3");
        }
    }

    private static HeadlessHost Start(TempDir dir, int level = Level)
    {
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path,
            Seed = 1,
            StartScene = SceneNames.GamePlayScene,
            Game = new BuslineGame { BusLevel = level },
            Settings = new MemoryStore(),
            LogToFile = false,
        });
        host.Ads.AppOpenFill = false;
        host.Frames(2);
        return host;
    }

    private static int Bodies(HeadlessHost host) => PhysicsWorld.Of(host.Runtime).BodyCount;

    private readonly record struct Drive(Vector3 Position, Quaternion Rotation, float Speed, float Travel);

    /// <summary>OK on the job panel, then the accelerator and a little steering for five seconds.</summary>
    private static Drive Play(HeadlessHost host)
    {
        var from = GameObject.FindWithTag(Tags.Player)!.Transform.Position;
        host.Find("GameController")!.GetComponent<GameControl>()!.okButon();
        host.KeyDown(Key.W);
        host.Frames(200);
        host.KeyDown(Key.D);
        host.Frames(100);
        host.KeyUp(Key.D);
        host.KeyUp(Key.W);
        host.Frames(60); // the pedal and the wheel come back, as before a press of the pause menu's buttons
        var bus = GameObject.FindWithTag(Tags.Player)!;
        return new Drive(bus.Transform.Position, bus.Transform.Rotation, bus.GetComponent<Rigidbody>()!.Velocity.Length(), Vector3.Distance(from, bus.Transform.Position));
    }

    /// <summary>The same drive ends in the same place at the same speed (the physics steps fall on the same frames).</summary>
    private static void AssertDrivesTheSame(Drive expected, Drive actual, string when)
    {
        Assert.True(expected.Travel > 10f, $"the bus hardly moved ({expected.Travel} m)");
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-4f, $"{when} the bus ends at {actual.Position}, a fresh start at {expected.Position}");
        Assert.True(Quaternion.Dot(expected.Rotation, actual.Rotation) > 0.99999f, $"{when} the bus ends turned {actual.Rotation}, a fresh start {expected.Rotation}");
        Assert.True(MathF.Abs(expected.Speed - actual.Speed) < 1e-3f, $"{when} the bus ends at {actual.Speed} m/s, a fresh start at {expected.Speed} m/s");
    }

    /// <summary>
    /// Every object of the scene, as a line: its path, whether it is shown, where it is, and its components
    /// with what they are made of (meshes, colours, collider boxes, enabled flags), sorted by path.
    /// </summary>
    private static List<string> Describe(HeadlessHost host)
    {
        var lines = new List<string>();
        foreach (var o in host.Runtime.AllObjects)
        {
            if (o.IsPersistent)
            {
                continue;
            }
            var line = new System.Text.StringBuilder();
            line.Append(Path(o.Transform)).Append(o.ActiveSelf ? " on" : " off").Append(' ').Append(o.Tag);
            line.Append(' ').Append(Fmt(o.Transform.Position)).Append(' ').Append(Fmt(o.Transform.Rotation.X, o.Transform.Rotation.Y, o.Transform.Rotation.Z, o.Transform.Rotation.W));
            foreach (var c in o.Components)
            {
                line.Append(" | ").Append(c.GetType().Name);
                switch (c)
                {
                    case MeshRenderer r:
                        line.Append(' ').Append(r.Mesh?.Name).Append(' ').Append(r.Mesh?.VertexCount.ToString(CultureInfo.InvariantCulture))
                            .Append(r.Enabled ? " on" : " off").Append(r.CastShadows ? " casts" : string.Empty)
                            .Append(' ').Append(Fmt(r.ShowFrom, r.ShowUntil));
                        // A car's paint is drawn at random on every load (the run's random numbers go on), so it is left out.
                        if (o.GetComponent<CarTexture>() is null)
                        {
                            foreach (var m in r.SharedMaterials)
                            {
                                line.Append(' ').Append(m?.Color.ToString());
                            }
                        }
                        break;
                    case BoxCollider b:
                        line.Append(' ').Append(Fmt(b.Center)).Append(' ').Append(Fmt(b.Size)).Append(b.IsTrigger ? " trigger" : string.Empty).Append(b.Enabled ? string.Empty : " off");
                        break;
                    case Collider k:
                        line.Append(k.IsTrigger ? " trigger" : string.Empty).Append(k.Enabled ? string.Empty : " off");
                        break;
                    case Behaviour b:
                        line.Append(b.Enabled ? " on" : " off");
                        break;
                }
            }
            lines.Add(line.ToString());
        }
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    private static string Fmt(Vector3 v) => Fmt(v.X, v.Y, v.Z);

    private static string Fmt(params float[] values) => string.Join(",", values.Select(static v => v.ToString("0.###", CultureInfo.InvariantCulture)));

    private static void AssertSame(List<string> expected, List<string> actual, string what)
    {
        var missing = expected.Except(actual).Take(5).ToList();
        var extra = actual.Except(expected).Take(5).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0 && expected.Count == actual.Count,
            $"{what} differs from a fresh start ({actual.Count} objects against {expected.Count}):\n  missing: {string.Join("\n           ", missing)}\n  extra:   {string.Join("\n           ", extra)}");
    }
}
