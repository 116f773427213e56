/*
 * Checks that the vehicle's lamps and engine sound follow its state. Lamp tests hang plain objects
 * on the bus as lenses, hand them to a lamp group's Objects (and once a material to Materials),
 * change an input or flag, step the host and see whether the lens is active. A lens changes when a
 * frame runs, so a frame has to pass between setting a flag and reading ActiveSelf. Sound tests
 * read the audio source that the vehicle exposes as EngineSound while the engine is revved,
 * stopped and started.
 */
using Busline.Engine;
using Busline.Sdk.Vehicles;

namespace Busline.Tests.Vehicles;

/// <summary>Indicators, brake, reverse and head lamps, and the engine sound.</summary>
public class LampAndSoundTests
{
    /// <summary>
    /// A mode names the sides that must flash; a side left out must stay dark for the whole run,
    /// which the zero flash counts check.
    /// </summary>
    [Theory]
    [InlineData(IndicatorMode.Left, true, false)]
    [InlineData(IndicatorMode.Right, false, true)]
    [InlineData(IndicatorMode.All, true, true)]
    [InlineData(IndicatorMode.Off, false, false)]
    public void IndicatorsBlinkAtOneAndAHalfFlashesASecond(IndicatorMode mode, bool left, bool right)
    {
        using var rig = new BusRig(settle: false);
        var leftLens = new GameObject("LeftLens", rig.Bus.Transform);
        var rightLens = new GameObject("RightLens", rig.Bus.Transform);
        var leftGlass = new Material();
        rig.Vehicle.LeftIndicatorLamps.Objects = [leftLens];
        rig.Vehicle.LeftIndicatorLamps.Materials = [leftGlass];
        rig.Vehicle.RightIndicatorLamps.Objects = [rightLens];
        rig.Host.Frames(2);
        // With no mode set, the lenses must be switched off by the vehicle itself, since a new
        // object starts active.
        Assert.False(leftLens.ActiveSelf);
        Assert.False(rightLens.ActiveSelf);

        rig.Vehicle.Indicators = mode;
        // At 60 frames a second, 1.5 flashes a second make a cycle of 40 frames, 20 lit and 20
        // dark, so 240 frames hold six cycles.
        int leftFlashes = 0, rightFlashes = 0, litFrames = 0, frames = 4 * 60;
        bool wasLeft = false, wasRight = false;
        for (var i = 0; i < frames; i++)
        {
            rig.Host.Frame();
            var l = rig.Vehicle.LeftIndicatorLit;
            var r = rig.Vehicle.RightIndicatorLit;
            // Counts only the step from dark to lit, so a flash lasting 20 frames counts once.
            leftFlashes += l && !wasLeft ? 1 : 0;
            rightFlashes += r && !wasRight ? 1 : 0;
            // A frame with both sides lit counts once, which lets the hazard case share the same
            // expected total as a single side.
            litFrames += l || r ? 1 : 0;
            wasLeft = l;
            wasRight = r;
            Assert.Equal(l, leftLens.ActiveSelf);
            Assert.Equal(r, rightLens.ActiveSelf);
            // Only the left group has a material, so this also covers the Off and Right modes,
            // where the glass must keep its OffColor.
            Assert.Equal(l ? rig.Vehicle.LeftIndicatorLamps.OnColor : rig.Vehicle.LeftIndicatorLamps.OffColor, leftGlass.Color);
            if (mode == IndicatorMode.All)
            {
                Assert.Equal(l, r); // hazard lights flash together
            }
        }

        // Four seconds at 1.5 Hz: six flashes, lit half the time.
        Assert.Equal(left ? 6 : 0, leftFlashes);
        Assert.Equal(right ? 6 : 0, rightFlashes);
        if (left || right)
        {
            // Between 117 and 123 lit frames: half of 240, with three frames of slack for rounding
            // at the edges of the flashes.
            Assert.InRange(litFrames, frames / 2 - 3, frames / 2 + 3);
        }
    }

    [Fact]
    public void ChangingTheIndicatorModeLightsTheNewSideAtOnce()
    {
        using var rig = new BusRig(settle: false);
        rig.Vehicle.Indicators = IndicatorMode.Left;
        // The lit half ends at about frame 20 and the next flash begins at about frame 40, so
        // frame 25 is safely dark.
        rig.Host.Frames(25); // into the dark half of the first flash
        Assert.False(rig.Vehicle.LeftIndicatorLit);

        rig.Vehicle.Indicators = IndicatorMode.Right;
        // No frame runs between the assignment and this check: the new mode has to start its flash
        // in the lit half at once, whatever the old one's phase was.
        Assert.True(rig.Vehicle.RightIndicatorLit);
        Assert.False(rig.Vehicle.LeftIndicatorLit);
        rig.Vehicle.Indicators = IndicatorMode.Right; // the same mode again restarts nothing
        rig.Host.Frames(25);
        // Counted from the switch to Right, 25 frames is again in the dark half of the first
        // flash.
        Assert.False(rig.Vehicle.RightIndicatorLit);
    }

    [Fact]
    public void BrakeLightsLightWhileBrakingAndReverseLightsInReverse()
    {
        using var rig = new BusRig();
        var brakeLens = new GameObject("BrakeLens", rig.Bus.Transform);
        var reverseLens = new GameObject("ReverseLens", rig.Bus.Transform);
        rig.Vehicle.BrakeLamps.Objects = [brakeLens];
        rig.Vehicle.ReverseLamps.Objects = [reverseLens];
        rig.AccelerateTo(20f);
        // One frame lets the lamps settle after the run-up before they are read as off.
        rig.Host.Frame();
        Assert.False(brakeLens.ActiveSelf);

        rig.Vehicle.BrakeInput = 0.5f;
        rig.Host.Frames(3);
        Assert.True(rig.Vehicle.BrakeLightsOn);
        Assert.True(brakeLens.ActiveSelf);
        rig.Vehicle.BrakeInput = 0f;
        rig.Host.Frames(3);
        Assert.False(brakeLens.ActiveSelf);

        Assert.False(reverseLens.ActiveSelf);
        // The semi-automatic box keeps the gear it is given, so reverse stays in long enough for
        // its lamp to be read. The wait of a second outlasts the shift delay.
        rig.Vehicle.SemiAutomaticGear = true;
        rig.Vehicle.StartCoroutine(rig.Vehicle.ChangingGear(-1));
        rig.Host.Seconds(1);
        Assert.True(reverseLens.ActiveSelf);
    }

    [Fact]
    public void HeadlightsFollowTheLowAndHighBeamFlags()
    {
        using var rig = new BusRig(settle: false);
        var low = new GameObject("Low", rig.Bus.Transform);
        var high = new GameObject("High", rig.Bus.Transform);
        rig.Vehicle.LowBeamLamps.Objects = [low];
        rig.Vehicle.HighBeamLamps.Objects = [high];
        rig.Host.Frames(2);
        Assert.False(low.ActiveSelf || high.ActiveSelf);

        rig.Vehicle.LowBeamHeadlightsOn = true;
        rig.Host.Frame();
        Assert.True(low.ActiveSelf);
        Assert.False(high.ActiveSelf);

        rig.Vehicle.HighBeamHeadlightsOn = true;
        rig.Host.Frame();
        // High beam adds to low beam and does not replace it; the two flags are independent.
        Assert.True(low.ActiveSelf && high.ActiveSelf);

        rig.Vehicle.LowBeamHeadlightsOn = rig.Vehicle.HighBeamHeadlightsOn = false;
        rig.Host.Frame();
        Assert.False(low.ActiveSelf || high.ActiveSelf);
    }

    [Fact]
    public void TheEngineSoundPlaysWhileTheEngineRunsWithItsPitchFollowingTheRevs()
    {
        using var rig = new BusRig();
        var sound = rig.Vehicle.EngineSound;
        Assert.NotNull(sound);
        // The clip must be the very same shared instance, not just an equal one.
        Assert.Same(EngineSound.Hum, sound.Clip);
        Assert.True(sound.Loop);
        Assert.True(sound.IsPlaying);
        // The pitch at idle is the baseline; it has to be read before the throttle goes down.
        var idlePitch = sound.Pitch;

        // The game mutes the bus at a stop; the controller leaves the volume alone.
        sound.Volume = 0f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Host.Seconds(3);
        Assert.True(sound.Pitch > idlePitch + 0.3f, $"pitch {sound.Pitch:F2} at {rig.Vehicle.EngineRpm:F0} rpm");
        // The volume was set to zero before three seconds of revving, so a controller that wrote
        // it even once would show here.
        Assert.Equal(0f, sound.Volume);

        rig.Vehicle.StopEngine();
        rig.Host.Frame();
        Assert.False(sound.IsPlaying);
        rig.Vehicle.StartEngine();
        rig.Host.Frame();
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void ABusBuiltWithItsEngineOffIsSilentUntilStarted()
    {
        // The flag is set in the configure callback because it is consulted when the bus starts;
        // the rig then settles with a dead engine.
        using var rig = new BusRig(configure: v => v.StartEngineOnStart = false);
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.False(rig.Vehicle.EngineSound!.IsPlaying);
        Assert.Equal(0f, rig.Vehicle.EngineRpm);

        rig.Vehicle.StartEngine();
        rig.Host.Seconds(1);
        Assert.True(rig.Vehicle.EngineSound.IsPlaying);
        // With no throttle the engine must reach idle within a second, to within 1 rpm.
        Assert.Equal(rig.Vehicle.IdleRpm, rig.Vehicle.EngineRpm, 1f);
    }
}
