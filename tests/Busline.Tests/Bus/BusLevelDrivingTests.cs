/*
 * Drives the player's bus through real key and pointer input in a loaded level, and checks its
 * speed, attitude, dashboard and lamps. Drive opens the level and returns the host, the
 * GameControl and the bus's VehicleController; the caller owns the host and disposes it. The bus
 * is held until okButon is called, so each driving test calls that before expecting movement. The
 * lamp test at the end does its own loading and reads the lamps on the bus model.
 */
using Busline.Game.Core;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Menus;
using Busline.Game.Scenes;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Bus;

public class BusLevelDrivingTests
{
    // Level 5 starts on the West Ring with a long straight ahead (level 1's road meets a roundabout's island at once).
    private static (HeadlessHost Host, GameControl Control, VehicleController Bus) Drive(TempDir dir, int level = 5)
    {
        var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        // The level number is static and is set before the play scene loads, so that the scene is
        // built for this level.
        levelPlay.LevelNo1 = level;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Seconds(1);
        var control = host.Get("GameController").GetComponent<GameControl>()!;
        var bus = GameObject.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
        return (host, control, bus);
    }

    [Fact]
    public void TheBusWaitsForOkThenDrivesWithTheKeyboardAndStaysOnItsWheels()
    {
        using var dir = new TempDir();
        var (host, control, bus) = Drive(dir);
        using (host)
        {
            var start = bus.Transform.Position;
            host.HoldKey(Key.W, 60);
            Assert.True(Vector3.Distance(start, bus.Transform.Position) < 0.05f); // held before OK

            control.okButon();
            host.HoldKey(Key.W, 600);
            Assert.InRange(bus.Speed, 25f, 60f);
            // An up vector with Y above 0.97 means a tilt of less than about 14 degrees.
            Assert.True(bus.Transform.Up.Y > 0.97f);

            host.HoldKey(Key.Space, 360);
            Assert.True(bus.Speed < 1f);
        }
    }

    [Fact]
    public void TheOnScreenPedalsDriveTheBus()
    {
        using var dir = new TempDir();
        var (host, control, bus) = Drive(dir);
        using (host)
        {
            control.okButon();
            host.Frame();
            var gas = host.Get("Hud/AcceleratorPedal");
            // The pointer stays down until PointerUp, so the pedal flag must hold through the five
            // seconds between and clear on release.
            host.PointerDown(HeadlessHost.CenterOf(gas));
            Assert.True(VehicleInput.GasPedal);
            host.Seconds(5);
            Assert.True(bus.Speed > 10f);
            host.PointerUp();
            Assert.False(VehicleInput.GasPedal);

            var dial = host.Get("Speedometer/Speed").GetComponent<Busline.Engine.Text>()!;
            // The dial shows the speed rounded to a whole number: 23.6 reads "24". MathF.Round
            // takes an exact half to the even number, so 22.5 reads "22".
            Assert.Equal(((int)MathF.Round(bus.Speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), dial.Content);
        }
    }

    [Fact]
    public void ReverseIsSlow()
    {
        using var dir = new TempDir();
        var (host, control, bus) = Drive(dir);
        using (host)
        {
            control.okButon();
            host.HoldKey(Key.S, 900);
            Assert.Equal("R", Busline.Game.Controls.BusDashboard.GearText(bus));
            // Speed is positive in reverse too, so it can't tell the direction. The negative dot
            // product of velocity and forward does that.
            Assert.InRange(bus.Speed, 5f, 16f);
            Assert.True(Vector3.Dot(bus.GetComponent<Rigidbody>()!.Velocity, bus.Transform.Forward) < 0);
        }
    }

    [Fact]
    public void AWallStopsTheBusWithoutPassingThroughOrLaunchingIt()
    {
        using var dir = new TempDir();
        var (host, control, bus) = Drive(dir);
        using (host)
        {
            var t = bus.Transform;
            var wall = new GameObject("Wall");
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 4, 1));
            // The wall is 4 high, so lifting its centre by 2 puts its foot at the height of the
            // bus's own position. Taking the bus's rotation sets its 20-wide face square across
            // the path.
            wall.Transform.Position = t.Position + t.Forward * 40 + new Vector3(0, 2, 0);
            wall.Transform.Rotation = t.Rotation;
            control.okButon();
            var maxHeight = t.Position.Y;
            host.KeyDown(Key.W);
            // Height is sampled every frame, so a short hop on impact is caught even if the bus
            // has settled by the end.
            for (var i = 0; i < 900; i++)
            {
                host.Frame();
                maxHeight = MathF.Max(maxHeight, t.Position.Y);
            }
            host.KeyUp(Key.W);
            // Signed distance along the bus's heading: negative is short of the wall, positive is
            // beyond it. The wall's near face lies at -0.5, so -5.5 leaves at least 5 m between it
            // and the bus's centre.
            var along = Vector3.Dot(t.Position - wall.Transform.Position, t.Forward);
            Assert.True(along < -5.5f, $"the bus's centre is {along:F1} m from the wall"); // its nose stops at the wall
            Assert.True(maxHeight < 1.0f, $"the bus rose to {maxHeight:F2} m");
            Assert.True(t.Up.Y > 0.95f);
            Assert.True(bus.Speed < 5f);
        }
    }
}

public class BusLampTests
{
    [Fact]
    public void TheModelsLampsFollowTheBusIndicatorsAndBrakes()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.LevelPlay);
        levelPlay.LevelNo1 = 1;
        host.LoadScene(SceneNames.GamePlayScene);
        host.Frame();
        var bus = GameObject.FindWithTag(Tags.Player)!;
        var vehicle = bus.GetComponent<VehicleController>()!;
        var left = bus.Transform.Find("Model/IndicatorLeft")!.GameObject.GetComponent<Busline.Game.Content.BusLamp>()!;
        var brake = bus.Transform.Find("Model/BrakeLights")!.GameObject.GetComponent<Busline.Game.Content.BusLamp>()!;
        host.Get("GameController").GetComponent<GameControl>()!.okButon();

        vehicle.Indicators = IndicatorMode.Left;
        var changes = 0;
        var last = left.On;
        // Counts switches in either direction, so one full blink adds two. The range of 5 to 7
        // allows for where in its cycle the lamp starts.
        for (var i = 0; i < 120; i++)
        {
            host.Frame();
            if (left.On != last)
            {
                changes++;
                last = left.On;
            }
        }
        Assert.InRange(changes, 5, 7); // about 1.5 blinks a second: three on and three off in two seconds

        host.HoldKey(Key.W, 180);
        // The key is pressed and left down, because the lamp must be read while the brake is still
        // applied; the five frames give it time to follow.
        host.KeyDown(Key.Space);
        host.Frames(5);
        Assert.True(brake.On);
        host.KeyUp(Key.Space);
    }
}
