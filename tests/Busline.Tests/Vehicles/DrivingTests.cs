/*
 * Measures the bus as a vehicle on the rig's flat, dry floor: acceleration, braking, reverse,
 * engine cut-out, straight running and cornering. Each test sets the controller's inputs directly,
 * lets simulated time pass, then compares speed, gear or position with a range. AccelerateTo
 * brings the bus to speed and leaves the throttle at zero, RunUntil returns the simulated seconds
 * it took, and Cruise rewrites the throttle on each frame to hold a speed. Inputs keep their value
 * until they are set again, so the order of the assignments matters.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.Vehicles;

/// <summary>How the bus drives on a flat road: pulling away, top speed, stopping, reversing, straight running and turning.</summary>
public class DrivingTests
{
    [Fact]
    public void FullThrottleReachesFiftyInTenToFifteenSecondsAndTopsOutNearEighty()
    {
        using var rig = new BusRig();
        rig.Vehicle.ThrottleInput = 1f;

        var toFifty = rig.RunUntil(() => rig.Vehicle.Speed >= 50f, 30);
        Assert.InRange(toFifty, 10.0, 15.0);

        rig.Host.Seconds(40);
        Assert.InRange(rig.Vehicle.Speed, 76f, 81f);
        rig.Host.Seconds(10);
        Assert.InRange(rig.Vehicle.Speed, 76f, 81f); // held there by the governor, not still climbing
        Assert.True(rig.Vehicle.CurrentGear >= 3, $"still in gear {rig.Vehicle.CurrentGear} at top speed");
        // The top speed must come from the speed limit and not from the engine running into its
        // rev limit.
        Assert.True(rig.Vehicle.EngineRpm < rig.Vehicle.MaxRpm);
    }

    /// <summary>
    /// The lower bounds matter as much as the upper ones: 50 km/h is 13.9 m/s, so 3 to 6 s means an
    /// average of about 4.6 down to 2.3 m/s², and quicker stops would be too sharp for a 12 t bus.
    /// </summary>
    [Theory]
    [InlineData(50f, 3.0, 6.0)]
    [InlineData(30f, 1.5, 4.0)]
    public void FullBrakeStopsTheBusInAHeavyVehiclesTime(float from, double minSeconds, double maxSeconds)
    {
        using var rig = new BusRig();
        rig.AccelerateTo(from);
        rig.Vehicle.BrakeInput = 1f;

        var stopping = rig.RunUntil(() => rig.Vehicle.Speed < 0.5f, 15);

        Assert.InRange(stopping, minSeconds, maxSeconds);
        Assert.True(rig.Vehicle.BrakeLightsOn);
        Assert.True(MathF.Abs(rig.Heading) < 1f, $"swerved to {rig.Heading:F1}° while braking");
    }

    [Fact]
    public void HoldingTheBrakeAfterAStopKeepsTheBusStandingAndAFreshPressBacksItUp()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(30f);
        rig.Vehicle.BrakeInput = 1f;
        rig.RunUntil(() => rig.Vehicle.Speed < 0.3f, 10);

        rig.Host.Seconds(3);
        // The pedal has been held since before the stop, so it must go on braking and not select
        // reverse.
        Assert.Equal(0, rig.Vehicle.CurrentGear);
        Assert.True(rig.Vehicle.Speed < 0.5f, $"rolling at {rig.Vehicle.Speed:F1} km/h with the brake held");

        // The pedal has to be seen released for a few frames; otherwise the next press would just
        // continue the old one.
        rig.Vehicle.BrakeInput = 0f;
        rig.Host.Frames(5);
        rig.Vehicle.BrakeInput = 1f;
        rig.Host.Seconds(4);
        Assert.Equal(-1, rig.Vehicle.CurrentGear);
        Assert.Equal(-1, rig.Vehicle.Direction);
        Assert.True(rig.Vehicle.ForwardSpeed < -3f, $"not backing up: {rig.Vehicle.ForwardSpeed:F1} km/h");
        Assert.True(rig.Vehicle.ReverseLightsOn);
        Assert.False(rig.Vehicle.BrakeLightsOn); // the brake pedal drives backwards now

        // The accelerator brakes while reversing, and from a standstill selects forward again.
        rig.Vehicle.BrakeInput = 0f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Host.Seconds(6);
        Assert.True(rig.Vehicle.CurrentGear >= 0);
        Assert.Equal(1, rig.Vehicle.Direction);
        Assert.True(rig.Vehicle.ForwardSpeed > 3f);
    }

    [Theory]
    [InlineData(false)] // the automatic box: brake pedal from a standstill
    [InlineData(true)]  // the player selects reverse and presses the accelerator
    public void ReverseDrivesBackwardsNoFasterThanFifteen(bool semiAutomatic)
    {
        using var rig = new BusRig();
        var v = rig.Vehicle;
        if (semiAutomatic)
        {
            v.SemiAutomaticGear = true;
            // The gear change is a coroutine that takes time, so the test waits a second before
            // pressing the accelerator.
            v.StartCoroutine(v.ChangingGear(-1));
            rig.Host.Seconds(1);
            v.ThrottleInput = 1f;
        }
        else
        {
            // The bus is standing after settling, so this press selects reverse at once.
            v.BrakeInput = 1f;
        }
        var z0 = rig.Bus.Transform.Position.Z;

        rig.Host.Seconds(20);

        Assert.Equal(-1, v.CurrentGear);
        // Forward speed is negative in reverse. The bound of -15.5 leaves half a km/h for the
        // limiter to overshoot, and -10 makes sure the bus really gets going.
        Assert.InRange(v.ForwardSpeed, -15.5f, -10f);
        Assert.True(rig.Bus.Transform.Position.Z < z0 - 20f, "the bus did not travel backwards");
    }

    [Fact]
    public void EngineOffGivesNoDriveAndStartingItAgainDoes()
    {
        using var rig = new BusRig();
        rig.Vehicle.StopEngine();
        // The throttle stays pressed throughout, so the bus must move off once the engine runs,
        // with no new input.
        rig.Vehicle.ThrottleInput = 1f;

        rig.Host.Seconds(5);
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.True(rig.Vehicle.Speed < 0.2f);
        Assert.Equal(0f, rig.Vehicle.EngineRpm);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        rig.Vehicle.StartEngine();
        rig.Host.Seconds(3);
        Assert.True(rig.Vehicle.Speed > 5f);
    }

    [Fact]
    public void EngineOffWhileDrivingLetsTheBusCoastDown()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(40f);
        rig.Vehicle.StopEngine();
        rig.Vehicle.ThrottleInput = 1f;

        rig.Host.Seconds(5);
        // The upper bound demands some loss of speed despite the pressed throttle; the lower one
        // rules out a dead engine that acts like a brake.
        Assert.InRange(rig.Vehicle.Speed, 25f, 39.5f);
    }

    [Fact]
    public void ASteadyRunHoldsAStraightLineAndShrugsOffAKick()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(40f);
        // A side gust: a sideways shove and a twist.
        rig.Body.AddForce(new Vector3(0.4f, 0f, 0f) * rig.Body.Mass, ForceMode.Impulse);
        // Together the kicks add 0.4 m/s sideways and 0.05 rad/s (about 3°/s) of turn. Left
        // uncorrected for 15 s they would amount to some 6 m and 43°, far beyond the limits below.
        rig.Body.AddTorque(new Vector3(0f, 0.05f, 0f), ForceMode.VelocityChange);
        var x0 = rig.Bus.Transform.Position.X;
        var z0 = rig.Bus.Transform.Position.Z;

        rig.Cruise(40f, 15);

        var travelled = rig.Bus.Transform.Position.Z - z0;
        // Fifteen seconds at 40 km/h is about 167 m, so this confirms that the bus kept its pace
        // while recovering.
        Assert.True(travelled > 150f);
        Assert.True(MathF.Abs(rig.Bus.Transform.Position.X - x0) < 2.5f, $"drifted {rig.Bus.Transform.Position.X - x0:F2} m sideways over {travelled:F0} m");
        Assert.True(MathF.Abs(rig.Heading) < 1f, $"heading {rig.Heading:F2}°");
        Assert.True(MathF.Abs(rig.Body.AngularVelocity.Y) < 0.01f);
        Assert.InRange(rig.Vehicle.Speed, 38f, 42f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FullLockAtACrawlDrawsATurningCircleOfAboutTwentyTwoMetres(float steer)
    {
        using var rig = new BusRig();
        rig.AccelerateTo(6f);
        rig.Vehicle.SteerInput = steer;
        // Five seconds let the steering and the turn settle, so the entry into the curve does not
        // widen the measured circle.
        rig.Cruise(6f, 5);
        // A right turn puts the left front wheel on the outside, and its path is the one that sets
        // the turning circle.
        var outer = steer > 0f ? rig.FrontLeft : rig.FrontRight;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, tilt = 0f;

        // A full circle at 6 km/h takes about 40 s.
        rig.Cruise(6f, 45, () =>
        {
            outer.GetWorldPose(out var p, out _);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            tilt = MathF.Max(tilt, rig.Tilt);
        });

        // The extent along each axis is the circle's diameter, but only after a full lap: 45 s at
        // 6 km/h covers 75 m, and a 22 m circle is about 69 m round.
        Assert.InRange(maxX - minX, 18f, 26f);
        Assert.InRange(maxZ - minZ, 18f, 26f);
        Assert.True(tilt < 3f, $"leaned {tilt:F1}°");
        Assert.Equal(MathF.Sign(steer), MathF.Sign(rig.Body.AngularVelocity.Y));
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(35f, false)]
    [InlineData(50f, false)]
    [InlineData(80f, false)]
    [InlineData(50f, true)]
    public void FullLockAtSpeedLeansGentlyAndNeverTipsOver(float kmh, bool aidsOn)
    {
        using var rig = new BusRig(configure: v =>
        {
            v.ESP = aidsOn;
            v.TCS = aidsOn;
            v.ABS = aidsOn;
            v.SteeringHelper = aidsOn;
        });
        // The bus tops out between 76 and 81 km/h, so waiting for 80 could run into AccelerateTo's
        // time limit. The 80 case enters the curve at 76, and Cruise then asks for more.
        rig.AccelerateTo(MathF.Min(kmh, 76f));
        var maxTilt = 0f;
        rig.Vehicle.SteerInput = 1f;
        rig.Cruise(kmh, 8, () => maxTilt = MathF.Max(maxTilt, rig.Tilt));
        // Then throw the wheel the other way.
        rig.Vehicle.SteerInput = -1f;
        // The swing from full right to full left loads the springs hardest, so the same maximum is
        // carried on through it.
        rig.Cruise(kmh, 4, () => maxTilt = MathF.Max(maxTilt, rig.Tilt));

        Assert.True(maxTilt < 4f, $"leaned {maxTilt:F1}° at {kmh} km/h");
        Assert.True(rig.Bus.Transform.Up.Y > 0.99f);
        // Wheel contact is checked once, at the end; the tilt maximum covers the time before.
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} left the ground"));
    }
}
