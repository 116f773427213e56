/*
 * Follows player input from a device to the bus's motion. Keys, gamepad axes, pointer touches and
 * the static VehicleInput controls are set first, then the host is stepped and the vehicle's
 * inputs, gear and speed are read. VehicleInput and VehicleSettings look global but hold their
 * values only for the current run, so a rig must exist before they are written, and a new run
 * starts from defaults. The vehicle listens only while PlayerControllable is set and AiDriven is
 * not.
 */
using Busline.Engine;
using Busline.Sdk.Vehicles;
using Busline.Tests.Support;

namespace Busline.Tests.Vehicles;

/// <summary>The player's devices reach the player's bus: keyboard, gamepad, on-screen pedals, buttons and wheel.</summary>
public class VehicleInputTests
{
    /// <summary>
    /// Starts a run with a bus that takes player input. The caller owns the rig and has to dispose
    /// it, as that ends the run and with it the state of the static controls.
    /// </summary>
    private static BusRig PlayerBus() => new(configure: v => v.PlayerControllable = true);

    [Fact]
    public void TheKeyboardDrivesSteersAndBrakesThePlayersBus()
    {
        using var rig = PlayerBus();
        rig.Host.KeyDown(Key.W);
        rig.Host.Seconds(4);
        Assert.True(rig.Vehicle.Speed > 10f);

        rig.Host.KeyDown(Key.D);
        rig.Host.Seconds(1);
        // Right is positive and left is negative, at nearly full lock after a second on a key. D
        // is released before the left arrow goes down, so only one side is pressed at a time.
        Assert.True(rig.Vehicle.SteerInput > 0.9f);
        Assert.True(rig.Vehicle.SteerAngle > 0f);
        rig.Host.KeyUp(Key.D);
        rig.Host.KeyDown(Key.Left);
        rig.Host.Seconds(1);
        Assert.True(rig.Vehicle.SteerInput < -0.9f);
        rig.Host.KeyUp(Key.Left);

        rig.Host.KeyUp(Key.W);
        rig.Host.KeyDown(Key.Space);
        rig.Host.Frames(2); // at least one physics step
        // Space arrives as ServiceBrakeInput, apart from the BrakeInput that the gamepad's trigger
        // sets. That separation lets it brake without ever asking for reverse.
        Assert.Equal(1f, rig.Vehicle.ServiceBrakeInput);
        rig.RunUntil(() => rig.Vehicle.Speed < 0.5f, 8);
        Assert.Equal(0, rig.Vehicle.CurrentGear); // the brake held through the stop does not back up
    }

    [Fact]
    public void SpaceStopsTheBusAndHoldsItButNeverBacksItUp()
    {
        using var rig = PlayerBus();
        // 240 frames are four seconds at 60 frames a second.
        rig.Host.HoldKey(Key.W, 240);
        Assert.True(rig.Vehicle.Speed > 10f);

        rig.Host.KeyDown(Key.Space);
        rig.RunUntil(() => rig.Vehicle.Speed < 0.3f, 10);
        // Let go and press again at a standstill, as the brake pedal would back up: Space only holds.
        rig.Host.KeyUp(Key.Space);
        rig.Host.KeyDown(Key.Space);
        var stoppedAt = rig.Bus.Transform.Position;
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.CurrentGear >= 0, $"gear {rig.Vehicle.CurrentGear}");
        // Position is checked as well as gear: over three seconds the bus may creep less than 10
        // cm in any direction.
        Assert.True(System.Numerics.Vector3.Distance(stoppedAt, rig.Bus.Transform.Position) < 0.1f);

        // S at a standstill is the way into reverse; Space then stops the bus going backwards too.
        rig.Host.KeyUp(Key.Space);
        rig.Host.HoldKey(Key.S, 240);
        Assert.Equal(-1, rig.Vehicle.CurrentGear);
        // ForwardSpeed carries a sign and is negative in reverse, so this proves real backward
        // travel and not just the gear.
        Assert.True(rig.Vehicle.ForwardSpeed < -1f, $"forward speed {rig.Vehicle.ForwardSpeed}");
        // S goes down again after its timed hold, so reverse is being asked for while Space brakes
        // against it.
        rig.Host.KeyDown(Key.S);
        rig.Host.KeyDown(Key.Space);
        rig.RunUntil(() => rig.Vehicle.Speed < 0.3f, 10);
        Assert.True(rig.Vehicle.Speed < 0.3f);
        rig.Host.Seconds(2);
        Assert.True(rig.Vehicle.Speed < 0.3f); // held, with the reverse pedal still down
    }

    [Fact]
    public void AGamepadsTriggersAndStickDriveTheBus()
    {
        using var rig = PlayerBus();
        var pad = rig.Host.Runtime.Input;
        pad.PadConnected = true;
        pad.PadAxes[5] = 1f;   // right trigger
        pad.PadAxes[0] = -0.8f; // stick left
        rig.Host.Seconds(3);
        // The trigger is passed on as the full value of 1, while the stick's -0.8 only needs to
        // arrive as something beyond -0.7.
        Assert.Equal(1f, rig.Vehicle.ThrottleInput);
        Assert.True(rig.Vehicle.SteerInput < -0.7f);
        Assert.True(rig.Vehicle.Speed > 5f);

        pad.PadAxes[5] = 0f;
        pad.PadAxes[4] = 1f;   // left trigger brakes
        rig.Host.Frames(2);
        Assert.Equal(1f, rig.Vehicle.BrakeInput);
        // The left trigger is still pulled, so the handbrake has to work alongside the pedal.
        pad.SetPadButton(GamepadButton.South, true);
        rig.Host.Frames(2);
        Assert.Equal(1f, rig.Vehicle.HandbrakeInput);
    }

    [Fact]
    public void TheOnScreenPedalsDriveWhileHeld()
    {
        using var rig = PlayerBus();
        VehicleInput.GasPedal = true;
        rig.Host.Seconds(4);
        Assert.True(rig.Vehicle.Speed > 10f);

        // The pedals are plain switches that stay as set; the gas must be cleared by hand or both
        // would be pressed at once.
        VehicleInput.GasPedal = false;
        VehicleInput.BrakePedal = true;
        rig.RunUntil(() => rig.Vehicle.Speed < 0.5f, 10);
        Assert.True(rig.Vehicle.BrakeLightsOn);
    }

    [Theory]
    [InlineData(false, -1f)] // the steering buttons are read
    [InlineData(true, 0.5f)] // the on-screen wheel is read, the buttons are not
    public void TheOnScreenWheelSteersOnlyWhileTheSettingAsksForIt(bool useWheel, float expected)
    {
        using var rig = PlayerBus();
        VehicleSettings.UseSteeringWheel = useWheel;
        // Wheel and button pull in opposite directions, so the sign of the result tells which was
        // read: -1 for the button, 0.5 for the wheel.
        VehicleInput.SteeringWheelInput = 0.5f;
        VehicleInput.LeftButton = true;
        rig.Host.Frames(3);

        Assert.Equal(expected, rig.Vehicle.SteerInput);
        // The vehicle and VehicleInput must agree, since the bus takes its steering from this
        // combined value.
        Assert.Equal(expected, VehicleInput.Steering);
    }

    [Fact]
    public void TheWheelsValueIsKeptWithinFullLock()
    {
        using var rig = PlayerBus();
        VehicleInput.SteeringWheelInput = 3f;
        Assert.Equal(1f, VehicleInput.SteeringWheelInput);
        // NaN fails every ordered comparison and would slip through an ordinary clamp, so it needs
        // its own case and becomes zero.
        VehicleInput.SteeringWheelInput = float.NaN;
        Assert.Equal(0f, VehicleInput.SteeringWheelInput);
    }

    [Fact]
    public void AnAiDrivenOrNonPlayerBusIgnoresThePlayer()
    {
        using var rig = PlayerBus();
        // AiDriven wins even though PlayerControllable is still set from PlayerBus.
        rig.Vehicle.AiDriven = true;
        VehicleInput.GasPedal = true;
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.Speed < 0.2f);

        rig.Vehicle.AiDriven = false;
        rig.Vehicle.PlayerControllable = false;
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.Speed < 0.2f);

        // The gas pedal has been held since the start, so moving off now proves that it was live
        // throughout and only the flags held the bus back.
        rig.Vehicle.PlayerControllable = true;
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.Speed > 5f);
    }

    [Fact]
    public void ANewRunStartsWithEveryControlReleasedAndTheDefaultSetting()
    {
        // The braces matter: the first run must be disposed before the second starts, or the test
        // would not cross from one run to the next.
        using (var first = PlayerBus())
        {
            VehicleSettings.UseSteeringWheel = true;
            VehicleInput.GasPedal = VehicleInput.BrakePedal = VehicleInput.LeftButton = VehicleInput.RightButton = VehicleInput.HandbrakeButton = true;
            VehicleInput.SteeringWheelInput = -0.7f;
        }

        using var second = PlayerBus();
        Assert.False(VehicleSettings.UseSteeringWheel);
        Assert.False(VehicleInput.GasPedal || VehicleInput.BrakePedal || VehicleInput.LeftButton || VehicleInput.RightButton || VehicleInput.HandbrakeButton);
        Assert.Equal(0f, VehicleInput.SteeringWheelInput);
        // A leftover gas pedal would also show as a bus that creeps away while settling.
        Assert.True(second.Vehicle.Speed < 0.2f);
    }

    [Fact]
    public void ResetLetsGoOfEverything()
    {
        using var rig = PlayerBus();
        VehicleInput.GasPedal = VehicleInput.RightButton = true;
        VehicleInput.SteeringWheelInput = 1f;
        VehicleInput.Reset();
        Assert.Equal(0f, VehicleInput.Throttle);
        Assert.Equal(0f, VehicleInput.Steering);
        // Steering reads the buttons under the default setting, so a leftover wheel value would
        // not show in it and has to be checked separately.
        Assert.Equal(0f, VehicleInput.SteeringWheelInput);
    }

    [Fact]
    public void OutsideARunTheInputsReadAsReleased()
    {
        // Precondition for the rest: with no current run, writes are dropped without an error and
        // reads give the released state. That is why no rig is made here.
        Assert.Null(Runtime.Current);
        VehicleInput.GasPedal = true;
        VehicleSettings.UseSteeringWheel = true;
        Assert.False(VehicleInput.GasPedal);
        Assert.False(VehicleSettings.UseSteeringWheel);
        Assert.Equal(0f, VehicleInput.Throttle);
    }

    [Fact]
    public void AnOnScreenPedalHoldsItsControlWhileTheFingerIsDown()
    {
        using var rig = PlayerBus();
        var canvas = new GameObject("DriveCanvas");
        canvas.AddComponent<Canvas>();
        var pedal = new GameObject("GasPedal", canvas.Transform);
        pedal.AddComponent<RectTransform>(r =>
        {
            r.AnchoredPosition = new System.Numerics.Vector2(500f, -250f);
            r.SizeDelta = new System.Numerics.Vector2(120f, 160f);
        });
        pedal.AddComponent<Image>();
        // Control is chosen in the configure callback; it decides which of the static controls
        // this button holds down.
        var button = pedal.AddComponent<VehicleInputButton>(b => b.Control = VehicleInputControl.Gas);
        rig.Host.Frame();

        rig.Host.PointerDown(HeadlessHost.CenterOf(pedal));
        // The press takes effect inside PointerDown, with no frame in between, and so does the
        // release below.
        Assert.True(button.Held);
        Assert.True(VehicleInput.GasPedal);
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.Speed > 5f);

        rig.Host.PointerUp();
        Assert.False(VehicleInput.GasPedal);

        // Hiding the controls (a panel over the driving screen) lets go of a held pedal.
        rig.Host.PointerDown(HeadlessHost.CenterOf(pedal));
        Assert.True(VehicleInput.GasPedal);
        // No PointerUp follows here, so the release has to come from the button being hidden
        // through its parent. Otherwise the gas would stay on behind the panel.
        canvas.SetActive(false);
        Assert.False(VehicleInput.GasPedal);
    }
}
