/*
 * Compares the bus with a driving aid on and off, and checks that the aids stay quiet on a dry
 * road. Low tyre stiffness stands in for ice, set for all wheels through the rig's grip or for the
 * rear tyres alone. The runs without an aid are controls: they must lock, spin or slide, or the
 * matching run with the aid would prove nothing. Flags such as ABSActive are gathered with |= on
 * each frame, because an aid may act only briefly.
 */
using System.Numerics;

namespace Busline.Tests.Vehicles;

/// <summary>The dashboard's driving aids do what they say, shown on slippery ground where they matter.</summary>
public class DrivingAidTests
{
    private const float Ice = 0.25f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AntiLockBrakesKeepTheWheelsTurningSoTheBusStillSteersOnIce(bool abs)
    {
        using var rig = new BusRig(grip: Ice, configure: v => v.ABS = abs);
        rig.AccelerateTo(50f);
        var heading = rig.Heading;
        rig.Vehicle.BrakeInput = 1f;
        rig.Vehicle.SteerInput = 1f;
        int frames = 0, locked = 0;
        var released = false;

        // Sampling ends at 10 km/h, so wheels that turn slowly because the bus has almost stopped
        // do not count as locked.
        rig.RunUntil(() => rig.Vehicle.Speed < 10f, 20, () =>
        {
            frames++;
            if (MathF.Abs(rig.FrontLeft.Rpm) < 1f)
            {
                locked++;
            }
            released |= rig.Vehicle.ABSActive;
        });

        // Heading is positive to the right and the steering is held fully right, so a bus that
        // still steers gives a positive difference.
        var turned = rig.Heading - heading;
        if (abs)
        {
            Assert.True(released);
            Assert.True(locked < frames / 10, $"front wheel locked {locked} of {frames} frames");
            Assert.True(turned > 35f, $"turned only {turned:F0}°");
        }
        else
        {
            Assert.False(released);
            Assert.True(locked > frames * 0.8, $"front wheel locked only {locked} of {frames} frames");
            Assert.True(turned < 25f, $"a skidding bus turned {turned:F0}°");
        }
    }

    [Fact]
    public void OnDryRoadTheAntiLockBrakesStayOutOfAFullStop()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(50f);
        rig.Vehicle.BrakeInput = 1f;
        var released = false;
        rig.RunUntil(() => rig.Vehicle.Speed < 1f, 10, () => released |= rig.Vehicle.ABSActive);
        Assert.False(released);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TractionControlStopsTheDrivenWheelsSpinningAwayOnIce(bool tcs)
    {
        using var rig = new BusRig(grip: 0.2f, configure: v => v.TCS = tcs);
        rig.Vehicle.ThrottleInput = 1f;
        var spin = 0f;
        var cut = false;
        rig.Cruise(30f, 6, () =>
        {
            // Cruise sets its governed throttle just before this callback, so writing 1 here
            // overrides it on each frame. Cruise serves only as a six-second loop, and its 30 km/h
            // target has no effect.
            rig.Vehicle.ThrottleInput = 1f;
            spin = MathF.Max(spin, rig.Rear.Max(w => w.ForwardSlip));
            cut |= rig.Vehicle.TCSActive;
        });

        if (tcs)
        {
            Assert.True(cut);
            Assert.True(spin < 0.5f, $"slip reached {spin:F2}");
        }
        else
        {
            Assert.False(cut);
            Assert.True(spin > 1f, $"slip only {spin:F2}");
        }
        // Holds in both cases: traction control must not choke the drive so far that the bus fails
        // to pull away.
        Assert.True(rig.Vehicle.Speed > 10f);
    }

    /// <summary>A quick lane change at 50 km/h with the rear tyres on a slippery patch.</summary>
    [Theory]
    [InlineData(false, false, 0.27f, true)]
    [InlineData(true, false, 0.27f, false)]
    [InlineData(false, true, 0.25f, false)]
    [InlineData(false, false, 0.25f, true)]
    public void StabilityControlAndSteeringAssistCatchATailThatSwingsOut(bool esp, bool helper, float rearGrip, bool spins)
    {
        using var rig = new BusRig(configure: v =>
        {
            v.ESP = esp;
            v.SteeringHelper = helper;
        });
        // Only sideways grip is cut, and only at the rear, so the front still bites and the tail
        // swings out. The unaided rows use the same grips as the aided ones, 0.27 and 0.25.
        foreach (var w in rig.Rear)
        {
            w.SidewaysFriction.Stiffness = rearGrip;
        }
        rig.AccelerateTo(50f);
        var drift = 0f;
        var acted = false;
        var frame = 0;
        rig.Cruise(50f, 8, () =>
        {
            var t = frame++ / 60f;
            // At 60 frames per second this steers fully right for frames 0 to 71, fully left for
            // 72 to 143, then straight.
            rig.Vehicle.SteerInput = t < 1.2f ? 1f : t < 2.4f ? -1f : 0f;
            var v = rig.Body.Velocity;
            var f = rig.Bus.Transform.Forward;
            // The angle between where the bus points and where it moves, in degrees: 10 m/s
            // forward with 2 m/s sideways gives about 11°. Atan2 keeps it valid past 90°, when the
            // bus slides backwards.
            drift = MathF.Max(drift, MathF.Abs(MathF.Atan2(Vector3.Dot(v, rig.Bus.Transform.Right), Vector3.Dot(v, f))) * 57.3f);
            acted |= rig.Vehicle.ESPActive || rig.Vehicle.SteeringHelperActive;
        });

        if (spins)
        {
            Assert.True(drift > 60f, $"slid only {drift:F0}°");
        }
        else
        {
            Assert.True(acted);
            Assert.True(drift < 20f, $"slid {drift:F0}° sideways");
        }
        // An upright component of 0.99 allows a lean of about 8°, so even a spinning bus must stay
        // on its wheels.
        Assert.True(rig.Bus.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void OnDryRoadStabilityControlLeavesAnOrdinaryLaneChangeAlone()
    {
        using var rig = new BusRig();
        rig.AccelerateTo(50f);
        var acted = false;
        var frame = 0;
        // The same steering as in the slippery lane change, but with full grip on all wheels.
        rig.Cruise(50f, 5, () =>
        {
            var t = frame++ / 60f;
            rig.Vehicle.SteerInput = t < 1.2f ? 1f : t < 2.4f ? -1f : 0f;
            acted |= rig.Vehicle.ESPActive || rig.Vehicle.SteeringHelperActive;
        });
        Assert.False(acted);
    }

    [Fact]
    public void SteeringNarrowsWithSpeed()
    {
        using var rig = new BusRig();
        var v = rig.Vehicle;
        var atRest = v.CurrentSteerLock;
        rig.AccelerateTo(30f);
        var at30 = v.CurrentSteerLock;
        rig.AccelerateTo(60f);
        var at60 = v.CurrentSteerLock;

        Assert.Equal(v.MaxSteerAngle, atRest, 0.01f);
        // Ratios to the lock at rest keep the check independent of the angle itself: about half
        // remains at 30 km/h and about an eighth at 60.
        Assert.InRange(at30 / atRest, 0.45f, 0.55f);
        Assert.InRange(at60 / atRest, 0.08f, 0.16f);
    }
}
