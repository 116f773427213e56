/*
 * Checks clip playback by moving one child object, "Arm", and reading its position. Rig builds a
 * root with two one-second clips, Slide along X and Lift along Y, each covering ten units, so a
 * position reads directly as progress through a clip. Tests then play, fade, reverse or pause the
 * clips while the host steps its frames, or set a clip's time and sample it by hand. The last two
 * cover an Animator that picks clips from its bools, and the bus door's real opening clip.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Tests.Support;

namespace Busline.Tests.AnimationTests;

public class AnimationTests
{
    private static (HeadlessHost Host, Busline.Engine.Animation Anim, Transform Arm) Rig(TempDir dir, WrapMode wrap = WrapMode.Once)
    {
        var host = new TestGame().Scene("a", () => { }).Start(dir);
        var root = new GameObject("root");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var anim = root.AddComponent<Busline.Engine.Animation>(a =>
        {
            // Automatic play is off so that the frame run below leaves both clips at rest until a
            // test plays one.
            a.PlayAutomatically = false;
            a.AddClip(new AnimationClip("Slide", 1f, wrap).Vector("Arm", AnimatedProperty.LocalPosition, (0, Vector3.Zero), (1, new Vector3(10, 0, 0))));
            a.AddClip(new AnimationClip("Lift", 1f, WrapMode.ClampForever).Vector("Arm", AnimatedProperty.LocalPosition, (0, Vector3.Zero), (1, new Vector3(0, 10, 0))));
        });
        host.Frame();
        return (host, anim, arm);
    }

    /// <summary>
    /// At 1.5 s a looping clip is half way through its second pass and a ping-pong clip half way
    /// back, so both stand at 5. Once and ClampForever both hold 10, but only ClampForever still
    /// counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5, 10, false)]   // ended: holds the end pose, stopped
    [InlineData(WrapMode.Loop, 1.5, 5, true)]
    [InlineData(WrapMode.PingPong, 1.5, 5, true)]
    [InlineData(WrapMode.ClampForever, 1.5, 10, true)]
    [InlineData(WrapMode.Once, 0.5, 5, true)]
    public void ClipsWrapAsTheirModeSays(WrapMode wrap, double seconds, float x, bool playing)
    {
        using var dir = new TempDir();
        var (host, anim, arm) = Rig(dir, wrap);
        using (host)
        {
            anim.Play("Slide");
            host.Seconds(seconds);
            // The margin of 0.35 is about two frames of travel, as Slide covers 10/60 of a unit in
            // a frame.
            Assert.InRange(arm.LocalPosition.X, x - 0.35f, x + 0.35f);
            Assert.Equal(playing, anim.IsPlayingClip("Slide"));
        }
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 5)]
    [InlineData(1.0, 10)]
    [InlineData(1.5, 10)]
    [InlineData(2.25, 25)]
    // Two keys at one time make a jump: the first given is reached at it, the second starts the next span.
    [InlineData(2.5, 40)]
    [InlineData(3.5, 40)]
    [InlineData(4.0, 50)]
    public void AClipOfManyKeysBlendsTheTwoAroundItsTime(double time, float x)
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var root = new GameObject("root");
        var arm = new GameObject("Arm", root.Transform).Transform;
        var anim = root.AddComponent<Busline.Engine.Animation>(a =>
        {
            a.PlayAutomatically = false;
            // Given out of order; the clip puts them in time order.
            a.AddClip(new AnimationClip("Steps", 4f, WrapMode.ClampForever).Vector("Arm", AnimatedProperty.LocalPosition,
                (0, Vector3.Zero), (2.5f, new Vector3(40, 0, 0)), (1, new Vector3(10, 0, 0)), (2, new Vector3(10, 0, 0)),
                (2.5f, new Vector3(20, 0, 0)), (4, new Vector3(50, 0, 0))));
        });
        host.Frame();
        anim.Play("Steps");
        // The time is set by hand and sampled with no frame in between, so the pose is exact to
        // three decimals. At 2.25 it is midway from 10 to 40, which gives 25; at 3.5 it is two
        // thirds of the way from 20 to 50, which gives 40.
        anim["Steps"]!.Time = (float)time;
        anim.Sample();
        Assert.Equal(x, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void AClipRunsBackwardsFromWhereItStandsAndStopsWhilePaused()
    {
        using var dir = new TempDir();
        var (host, anim, arm) = Rig(dir);
        using (host)
        {
            anim.Play("Slide");
            host.Seconds(0.5);
            var state = anim["Slide"]!;
            // Playing again must not rewind: from 0.5 s, a quarter second backwards leaves 0.25 s,
            // or X near 2.5.
            state.Speed = -1;
            anim.Play("Slide");
            host.Seconds(0.25);
            Assert.InRange(arm.LocalPosition.X, 2.2f, 2.9f);
            Time.TimeScale = 0;
            host.Seconds(1);
            Assert.InRange(arm.LocalPosition.X, 2.2f, 2.9f);
            // Only a quarter second of the clip is left, so half a second more carries it past its
            // start and ends it at X = 0.
            Time.TimeScale = 1;
            host.Seconds(0.5);
            Assert.InRange(arm.LocalPosition.X, -0.01f, 0.01f);
            Assert.False(anim.IsPlaying);
            Assert.True(state.NormalizedTime <= 0); // a finished clip's time is back at the start
        }
    }

    [Fact]
    public void CrossFadeBlendsIntoTheNextClip()
    {
        using var dir = new TempDir();
        var (host, anim, arm) = Rig(dir);
        using (host)
        {
            // Slide has to hold its end pose and keep playing after 1.1 s; with Once it would have
            // stopped before the fade began.
            anim["Slide"]!.WrapMode = WrapMode.ClampForever;
            anim.Play("Slide");
            host.Seconds(1.1);
            anim.CrossFade("Lift", 0.5f);
            host.Seconds(0.25);
            // Half way through the fade, even weights give X near 5 from Slide's 10, and Y near
            // 1.25 from Lift's 2.5. The wide bounds only require that both clips contribute.
            Assert.True(arm.LocalPosition.X is > 1 and < 9 && arm.LocalPosition.Y > 0.5f, $"mid-fade pose {arm.LocalPosition}");
            host.Seconds(1);
            Assert.InRange(arm.LocalPosition.X, -0.01f, 0.01f);
            Assert.False(anim.IsPlayingClip("Slide"));
        }
    }

    [Fact]
    public void AnAnimatorPlaysTheClipItsBoolsChoose()
    {
        using var dir = new TempDir();
        var (host, anim, arm) = Rig(dir);
        using (host)
        {
            anim["Slide"]!.WrapMode = WrapMode.ClampForever;
            var animator = anim.GameObject.AddComponent<Animator>(a => a.FadeLength = 0.1f);
            // "up" has not been set yet, and the first check expects Slide, so an unset bool must
            // match a state that asks for false.
            animator.State("Lift", ("up", true)).State("Slide", ("up", false));
            host.Seconds(1.2);
            Assert.Equal("Slide", animator.CurrentClip);
            animator.SetBool("up", true);
            // Long enough for the 0.1 s fade and the whole one-second Lift.
            host.Seconds(1.3);
            Assert.Equal("Lift", animator.CurrentClip);
            Assert.InRange(arm.LocalPosition.Y, 9.5f, 10.01f);
        }
    }

    [Fact]
    public void TheBusDoorOpensWithItsClip()
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        var bus = new GameObject("bus");
        var parts = BusModel.Build(bus, BusKind.City, 0);
        BusDoors.Animate(parts);
        host.Frame();
        var door = parts.FrontDoor.GetComponent<Busline.Engine.Animation>()!;
        var leaf = parts.FrontDoor.Transform.Find("LeafFront")!;
        Assert.False(door.IsPlaying);
        door.Play(BusDoors.OpenClipName);
        host.Seconds(BusDoors.OpenSeconds + 0.1);
        // The yaw is wrapped to a signed angle before comparing, since an Euler angle of 270 and
        // one of -90 are the same turn.
        Assert.InRange(MathUtil.Wrap180(leaf.LocalEulerAngles.Y), -BusModel.DoorOpenAngle - 1, -BusModel.DoorOpenAngle + 1);
    }
}
