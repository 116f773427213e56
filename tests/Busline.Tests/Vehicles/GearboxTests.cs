/*
 * Drives a simulated bus through BusRig and checks how gears are chosen, timed and felt at the
 * wheels. A test sets the box's mode in the configure callback, starts a change by running
 * ChangingGear as a coroutine on the vehicle, then steps the host frame by frame or by seconds and
 * reads CurrentGear, IsChangingGear and MotorTorque. Gears count from zero: 0 is first, 5 the top
 * of six, and -1 is reverse. Speeds are in km/h.
 */
namespace Busline.Tests.Vehicles;

/// <summary>The gearbox: timed gear changes, the automatic box, the player's own shifting and neutral.</summary>
public class GearboxTests
{
    [Theory]
    [InlineData(0.4f)]
    [InlineData(1.0f)]
    public void AGearChangeTakesItsDelayWithNoDriveAndThenTheNewGearIsIn(float delay)
    {
        using var rig = new BusRig(configure: v =>
        {
            v.SemiAutomaticGear = true;
            v.GearShiftDelay = delay;
        });
        var v = rig.Vehicle;
        rig.AccelerateTo(15f);
        v.ThrottleInput = 1f;
        // Torque is proved present before the change, so the zero torque seen later can only come
        // from the change itself.
        rig.Host.Frames(30);
        Assert.True(rig.Rear[0].MotorTorque > 0f);

        v.StartCoroutine(v.ChangingGear(1));
        // No frame has run yet: the coroutine's first stretch runs inside StartCoroutine and must
        // already raise the flag.
        Assert.True(v.IsChangingGear);
        var shifting = 0.0;
        var frames = 0;
        while (v.IsChangingGear)
        {
            rig.Host.Frame();
            frames++;
            // 200 frames is about 3.3 seconds, well beyond the longer delay of 1 second, so a
            // stuck change fails instead of looping forever.
            Assert.True(frames < 200, "the gear change never ended");
            if (v.IsChangingGear)
            {
                shifting = frames * Busline.Engine.HeadlessHost.FrameSeconds;
                // The old gear is still reported during the delay; the new one appears only when
                // the flag drops.
                Assert.Equal(0, v.CurrentGear);
                Assert.All(rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));
            }
        }

        // The time is that of the last frame still shifting. For a delay of 0.4 this allows 0.35
        // to 0.42 seconds, roughly 21 to 25 frames of a sixtieth.
        Assert.InRange(shifting, delay - 0.05, delay + 0.02);
        Assert.Equal(1, v.CurrentGear);
        rig.Host.Frames(3);
        Assert.True(rig.Rear[0].MotorTorque > 0f, "no drive after the change");
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(-4, -1)]
    [InlineData(3, 3)]
    public void AGearOutsideTheBoxIsTheNearestOneItHas(int asked, int expected)
    {
        using var rig = new BusRig(configure: v => v.SemiAutomaticGear = true);
        rig.Vehicle.StartCoroutine(rig.Vehicle.ChangingGear(asked));
        rig.Host.Seconds(1);
        Assert.Equal(expected, rig.Vehicle.CurrentGear);
        Assert.Equal(6, rig.Vehicle.TotalGears);
    }

    [Fact]
    public void ALaterGearChangeTakesOverFromOneUnderWay()
    {
        using var rig = new BusRig(configure: v => v.SemiAutomaticGear = true);
        var v = rig.Vehicle;
        v.StartCoroutine(v.ChangingGear(3));
        rig.Host.Frames(10);
        v.StartCoroutine(v.ChangingGear(1));
        // The first change is now 28 frames old and the second only 18, about 0.3 seconds, so a
        // still-raised flag belongs to the second.
        rig.Host.Frames(18); // the first change would have ended by now
        Assert.True(v.IsChangingGear);
        Assert.Equal(0, v.CurrentGear);
        rig.Host.Seconds(1);
        Assert.Equal(1, v.CurrentGear);
        Assert.False(v.IsChangingGear);
    }

    [Fact]
    public void HidingTheBusDuringAGearChangeLeavesTheOldGearIn()
    {
        using var rig = new BusRig(configure: v => v.SemiAutomaticGear = true);
        var v = rig.Vehicle;
        v.StartCoroutine(v.ChangingGear(2));
        rig.Host.Frames(5);
        rig.Bus.SetActive(false);
        rig.Host.Seconds(1);
        rig.Bus.SetActive(true);
        // Waiting again after the bus is shown proves that the interrupted change neither resumes
        // nor leaves the flag raised.
        rig.Host.Seconds(1);

        Assert.False(v.IsChangingGear);
        Assert.Equal(0, v.CurrentGear);
    }

    [Fact]
    public void TheAutomaticBoxShiftsUpInTurnAndBackDownToFirstWhenStopping()
    {
        using var rig = new BusRig();
        var v = rig.Vehicle;
        var gears = new List<int> { v.CurrentGear };
        // Records a gear only when it differs from the last one, so the list is the path through
        // the box, and a skipped gear shows as a jump between neighbours.
        void Note()
        {
            if (v.CurrentGear != gears[^1])
            {
                gears.Add(v.CurrentGear);
            }
        }
        v.ThrottleInput = 1f;
        rig.RunUntil(() => v.Speed >= 75f, 60, Note);
        Assert.Equal([0, 1, 2, 3, 4], gears);
        Assert.All(gears.Zip(gears.Skip(1)), p => Assert.Equal(p.First + 1, p.Second));

        gears.Clear();
        gears.Add(v.CurrentGear);
        v.ThrottleInput = 0f;
        v.BrakeInput = 0.6f;
        rig.RunUntil(() => v.Speed < 0.3f, 30, Note);
        rig.Host.Seconds(2);
        // This picks up a last drop made during the two seconds. Two drops there would be recorded
        // as one jump and fail the pair check below.
        Note();
        Assert.Equal(0, v.CurrentGear);
        Assert.All(gears.Zip(gears.Skip(1)), p => Assert.Equal(p.First - 1, p.Second));
    }

    [Fact]
    public void WithTheSemiAutomaticBoxTheGearStaysWhereThePlayerPutIt()
    {
        using var rig = new BusRig(configure: v => v.SemiAutomaticGear = true);
        var v = rig.Vehicle;
        v.ThrottleInput = 1f;
        rig.Host.Seconds(15);

        Assert.Equal(0, v.CurrentGear);
        Assert.InRange(v.Speed, 18f, 28f); // first gear runs out of revolutions
        // The engine is past the automatic box's upshift point, yet the gear has not moved.
        Assert.True(v.EngineRpm > v.UpshiftRpm);

        v.StartCoroutine(v.ChangingGear(1));
        rig.Host.Seconds(6);
        // Over 30 is beyond the 28 allowed for first gear above, so second must really be driving.
        Assert.True(v.Speed > 30f);
    }

    [Fact]
    public void NeutralRevsTheEngineButDrivesNothing()
    {
        using var rig = new BusRig(configure: v => v.NeutralGear = true);
        var v = rig.Vehicle;
        v.ThrottleInput = 1f;
        rig.Host.Seconds(4);

        Assert.True(v.Speed < 0.2f);
        Assert.True(v.EngineRpm > 1500f, $"engine at {v.EngineRpm:F0} rpm");
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.MotorTorque));

        // The throttle is still held, so clearing the flag alone has to bring the drive back.
        v.NeutralGear = false;
        rig.Host.Seconds(3);
        Assert.True(v.Speed > 5f);
    }
}
