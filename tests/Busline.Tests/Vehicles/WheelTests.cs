/*
 * Checks the wheels as physical springs: they share the bus's weight, drop out when disabled, take
 * the load again when enabled, and report a pose for the visual wheel. Tests start from a BusRig
 * that has settled on a floor at height zero, change wheels or inputs, step the host and then
 * compare loads, heights and speeds within tolerances. Lengths are in metres and loads in newtons,
 * while Speed and ForwardSpeed are in km/h.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Tests.Vehicles;

/// <summary>The wheels: springs that carry the bus, switching them off and on, and where the visual wheel goes.</summary>
public class WheelTests
{
    [Fact]
    public void StandingStillTheSixWheelsCarryTheWholeBusLevelAndWithinTheirTravel()
    {
        using var rig = new BusRig();
        var weight = rig.Body.Mass * 9.81f;

        Assert.All(rig.Wheels, w =>
        {
            Assert.True(w.IsGrounded);
            // At least 5 cm from either end of the travel: a wheel at zero would hang free, and
            // one at the full distance would sit on its stop.
            Assert.InRange(w.Compression, 0.05f, w.SuspensionDistance - 0.05f);
        });
        // At rest the spring loads must add up to the weight; 2 % is left for small remaining
        // motion.
        Assert.Equal(weight, rig.Wheels.Sum(w => w.Load), weight * 0.02f);
        // The front axle carries about 40 %, the twin rear axle the rest.
        Assert.InRange((rig.FrontLeft.Load + rig.FrontRight.Load) / weight, 0.35f, 0.45f);
        Assert.True(rig.Tilt < 1f);
        Assert.True(rig.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void WithEveryWheelSwitchedOffTheBodySitsOnItsBoxAndRisesAgainWhenTheyComeBack()
    {
        using var rig = new BusRig();
        // The standing height has to be taken before the wheels go off, as it is what the bus must
        // return to, within 1 cm.
        var stance = rig.Bus.Transform.Position.Y;
        foreach (var w in rig.Wheels)
        {
            w.Enabled = false;
        }
        rig.Host.Seconds(3);

        // The box's bottom is 0.35 m above the bus's origin: it now rests on the floor.
        Assert.Equal(-0.35f, rig.Bus.Transform.Position.Y, 0.03f);
        Assert.All(rig.Wheels, w =>
        {
            Assert.False(w.IsGrounded);
            // A disabled wheel must clear its last load and force too, not just stop updating
            // them.
            Assert.Equal(0f, w.Load);
            Assert.Equal(Vector3.Zero, w.TyreForce);
            Assert.False(w.GetGroundHit(out _));
        });

        foreach (var w in rig.Wheels)
        {
            w.Enabled = true;
        }
        rig.Host.Seconds(3);
        Assert.Equal(stance, rig.Bus.Transform.Position.Y, 0.01f);
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void ASwitchedOffWheelGivesNothingAndTheOthersCarryTheBus()
    {
        using var rig = new BusRig();
        var off = rig.Rear[0];
        off.Enabled = false;
        rig.Host.Seconds(2);

        Assert.False(off.IsGrounded);
        Assert.Equal(0f, off.Load);
        Assert.Equal(0f, off.Rpm);
        Assert.Equal(Vector3.Zero, off.TyreForce);
        var weight = rig.Body.Mass * 9.81f;
        Assert.Equal(weight, rig.Wheels.Where(w => w != off).Sum(w => w.Load), weight * 0.02f);
        // Wider than the 1 degree allowed on six wheels, because the body leans a little towards
        // the missing spring.
        Assert.True(rig.Tilt < 2f);

        // It still pulls away on the other five; the switched-off wheel gets no drive.
        rig.Vehicle.ThrottleInput = 1f;
        rig.Host.Seconds(4);
        Assert.True(rig.Vehicle.Speed > 10f);
        Assert.Equal(0f, off.Load);
        Assert.False(off.IsGrounded);
    }

    [Fact]
    public void ABusHeldAtAStopWithItsWheelsOffDrivesAwayCleanlyWhenReleased()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(20f);
        // A kinematic body is not moved by forces, so the five seconds of full throttle below must
        // leave the position exactly equal.
        rig.Body.IsKinematic = true;
        foreach (var w in rig.Wheels)
        {
            w.Enabled = false;
        }
        var held = rig.Bus.Transform.Position;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Host.Seconds(5);
        Assert.Equal(held, rig.Bus.Transform.Position);

        // The throttle is still down from the hold, so the bus pulls away as soon as the wheels
        // are back.
        rig.Body.IsKinematic = false;
        foreach (var w in rig.Wheels)
        {
            w.Enabled = true;
        }
        var highest = 0f;
        // Keeps the largest vertical speed, up or down, seen on the way to 15 km/h; a kick from
        // the springs coming back would show here.
        rig.RunUntil(() => rig.Vehicle.Speed > 15f, 15, () => highest = MathF.Max(highest, MathF.Abs(rig.Body.Velocity.Y)));
        Assert.True(highest < 0.3f, $"bounced at {highest:F2} m/s");
        Assert.True(rig.Tilt < 2f);
    }

    [Fact]
    public void TheVisualWheelSitsOnTheGroundTurnsWithTheSteeringAndSpinsWithTheRoad()
    {
        using var rig = new BusRig();
        var visual = new GameObject("Tyre");
        rig.FrontLeft.Visual = visual.Transform;
        rig.Host.Frame();

        rig.FrontLeft.GetWorldPose(out var position, out var rotation);
        Assert.Equal(rig.FrontLeft.Radius, position.Y, 0.02f);
        Assert.Equal(position, visual.Transform.Position);
        // Spinning turns the wheel about its axle, which stays square to the bus.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), rig.Bus.Transform.Right) > 0.999f);

        rig.Vehicle.SteerInput = 1f;
        rig.Host.Seconds(1);
        rig.FrontLeft.GetWorldPose(out _, out rotation);
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        // Turning by an angle a about the vertical takes the x axis to (cos a, 0, -sin a), so
        // Atan2 of -Z and X gives a back. Spin does not disturb it, because the axle is the spin
        // axis. The bus has not driven yet, so the world angle is the steering angle.
        var turned = MathF.Atan2(-axle.Z, axle.X) * MathUtil.Rad2Deg;
        Assert.Equal(rig.FrontLeft.SteerAngle, turned, 0.5f);
        Assert.True(rig.FrontLeft.SteerAngle > 25f);

        rig.Vehicle.SteerInput = 0f;
        rig.AccelerateTo(36f);
        // 10 m/s on a 0.5 m tyre: 20 rad/s, about 191 rpm.
        var expected = rig.Vehicle.ForwardSpeed / 3.6f / rig.FrontLeft.Radius * 60f / (2f * MathF.PI);
        Assert.Equal(expected, rig.FrontLeft.Rpm, expected * 0.03f);
        var before = visual.Transform.Rotation;
        rig.Host.Frame();
        // At about 191 rpm the wheel turns some 19 degrees in a frame, far from a whole turn that
        // would look unchanged.
        Assert.NotEqual(before, visual.Transform.Rotation);
    }
}
