using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>
/// The figures' animation clips, made once from pose functions and shared by every figure. Every clip
/// keys the same joints, so a cross-fade between any two of them blends the whole body.
/// </summary>
public static class FigureClips
{
    /// <summary>The walk: arms and legs swing in opposition; one loop is two steps.</summary>
    public const string Walking = "walking";

    /// <summary>Standing (or sitting) still and breathing, with a slow weight shift and glance.</summary>
    public const string Idle = "Idle_Combat_Base";

    /// <summary>Standing (or sitting) in conversation: nods, head turns and hand gestures.</summary>
    public const string Talking = "Talking";

    /// <summary>Seconds of one walk loop (two steps).</summary>
    public const float WalkCycle = 1.0f;

    /// <summary>How far one walk loop carries a figure of the standard height, in metres.</summary>
    public const float WalkCycleDistance = FigureModel.WalkSpeed * WalkCycle;

    private const float Stance = 0.52f;
    private const float FootFront = 0.35f;
    private const float FootBack = FootFront - FigureModel.WalkSpeed * WalkCycle * Stance;

    private static readonly Lazy<AnimationClip[]> StandingClips = new(() => [Make(Walking, WalkCycle, 16, WalkPose), Make(Idle, 4f, 16, IdlePose), Make(Talking, 2.4f, 24, TalkPose)]);
    private static readonly Lazy<AnimationClip[]> SeatedClips = new(() => [Make(Idle, 5f, 20, SeatedIdlePose, seated: true), Make(Talking, 2.4f, 24, SeatedTalkPose, seated: true)]);

    private static readonly Lazy<AnimationClip> StrollingTalk = new(() => Make(Talking, 2 * WalkCycle, 32, StrollTalkPose));

    /// <summary>
    /// "Talking" for a figure that talks as it walks: the walk's legs (two steps a second, at
    /// <see cref="FigureModel.WalkSpeed"/>) under the conversation's head and hands.
    /// </summary>
    public static AnimationClip TalkingOnTheMove => StrollingTalk.Value;

    /// <summary>The standing figure's clips: walking, idle and talking.</summary>
    public static IReadOnlyList<AnimationClip> Standing => StandingClips.Value;

    /// <summary>The seated figure's clips: idle and talking.</summary>
    public static IReadOnlyList<AnimationClip> Seated => SeatedClips.Value;

    /// <summary>Joint angles in degrees (Euler, as transforms take them) and the hips' place.</summary>
    private struct Pose
    {
        public Vector3 HipsAt;
        public Vector3 Hips, Spine, Head, ArmL, ForearmL, ArmR, ForearmR, LegL, ShinL, LegR, ShinR;
    }

    private static AnimationClip Make(string name, float length, int keys, Func<float, Pose> pose, bool seated = false)
    {
        var poses = new Pose[keys + 1];
        for (var i = 0; i <= keys; i++)
        {
            // The last key repeats the first exactly, so the loop closes without a hitch.
            poses[i] = pose(i == keys ? 0 : i / (float)keys);
        }
        var clip = new AnimationClip(name, length, WrapMode.Loop);
        (float, Vector3)[] Keys(Func<Pose, Vector3> pick)
        {
            var k = new (float, Vector3)[keys + 1];
            for (var i = 0; i <= keys; i++)
            {
                k[i] = (length * i / keys, pick(poses[i]));
            }
            return k;
        }
        clip.Vector(FigureRig.Hips, AnimatedProperty.LocalPosition, Keys(p => p.HipsAt));
        clip.Rotation(FigureRig.Hips, Keys(p => p.Hips));
        clip.Rotation(FigureRig.Spine, Keys(p => p.Spine));
        clip.Rotation(FigureRig.Head, Keys(p => p.Head));
        clip.Rotation(FigureRig.ArmL, Keys(p => p.ArmL));
        clip.Rotation(FigureRig.ForearmL, Keys(p => p.ForearmL));
        clip.Rotation(FigureRig.ArmR, Keys(p => p.ArmR));
        clip.Rotation(FigureRig.ForearmR, Keys(p => p.ForearmR));
        if (!seated)
        {
            clip.Rotation(FigureRig.LegL, Keys(p => p.LegL));
            clip.Rotation(FigureRig.ShinL, Keys(p => p.ShinL));
            clip.Rotation(FigureRig.LegR, Keys(p => p.LegR));
            clip.Rotation(FigureRig.ShinR, Keys(p => p.ShinR));
        }
        return clip;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// One leg through a walk loop from its heel strike: on the ground the foot runs straight back at the
    /// walking speed (so it does not slide), then the leg swings forward with the knee bent.
    /// </summary>
    private static (float Thigh, float Knee) Stride(float phase)
    {
        phase -= MathF.Floor(phase);
        float forward, knee;
        if (phase < Stance)
        {
            var u = phase / Stance;
            forward = FootFront + (FootBack - FootFront) * u;
            knee = 4 + 10 * MathF.Sin(MathF.PI * u);
        }
        else
        {
            var u = (phase - Stance) / (1 - Stance);
            forward = FootBack + (FootFront - FootBack) * Smooth(u);
            knee = 4 + 58 * MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f));
        }
        return (FigureRig.ThighFor(forward, knee), knee);
    }

    private static Pose WalkPose(float t)
    {
        var a = MathF.Tau * t;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        var (thighL, kneeL) = Stride(t);
        var (thighR, kneeR) = Stride(t + 0.5f);
        // The hips ride on whichever foot is lower, so the standing foot stays on the ground.
        var low = MathF.Min(FigureRig.SoleLow(thighL, kneeL), FigureRig.SoleLow(thighR, kneeR));
        var roll = -2.5f * sin;
        return new Pose
        {
            HipsAt = new Vector3(-0.018f * sin, -FigureRig.LegY - low, 0),
            Hips = new Vector3(0, 4 * cos, roll),
            Spine = new Vector3(5, -9 * cos, 1.5f * sin),
            Head = new Vector3(-3, 5 * cos, 0),
            LegL = new Vector3(thighL, 0, -roll),
            ShinL = new Vector3(kneeL, 0, 0),
            LegR = new Vector3(thighR, 0, -roll),
            ShinR = new Vector3(kneeR, 0, 0),
            // Each arm swings back as the leg on its side swings forward.
            ArmL = new Vector3(3 + 18 * cos, 0, -5),
            ForearmL = new Vector3(-12 - 12 * (1 - cos) / 2, 0, 0),
            ArmR = new Vector3(3 - 18 * cos, 0, 5),
            ForearmR = new Vector3(-12 - 12 * (1 + cos) / 2, 0, 0),
        };
    }

    private static Pose StrollTalkPose(float t)
    {
        // Two strides under one round of gestures.
        var p = WalkPose(2 * t - MathF.Floor(2 * t));
        var a = MathF.Tau * t;
        var talk = TalkPose(t);
        p.Head = talk.Head with { X = talk.Head.X - 3 };
        p.ArmR = talk.ArmR with { X = talk.ArmR.X + 6 };
        p.ForearmR = talk.ForearmR;
        p.ArmL = p.ArmL with { X = p.ArmL.X * 0.6f };
        p.Spine = p.Spine with { Y = p.Spine.Y * 0.6f + 4 * MathF.Sin(a) };
        return p;
    }

    /// <summary>Both feet planted, the hips swaying a little over them.</summary>
    private static Pose Planted(float sway, float roll)
    {
        const float thigh = -1f, knee = 3f;
        return new Pose
        {
            HipsAt = new Vector3(sway, -FigureRig.LegY - FigureRig.SoleLow(thigh, knee) - MathF.Abs(sway) * 0.1f, 0),
            Hips = new Vector3(0, 0, roll),
            LegL = new Vector3(thigh, 0, -roll),
            ShinL = new Vector3(knee, 0, 0),
            LegR = new Vector3(thigh, 0, -roll),
            ShinR = new Vector3(knee, 0, 0),
        };
    }

    private static Pose IdlePose(float t)
    {
        var a = MathF.Tau * t;
        var breath = MathF.Sin(a);
        var shift = MathF.Sin(a + 0.7f);
        var p = Planted(0.012f * shift, 1.4f * shift);
        p.Spine = new Vector3(2 + 1.2f * breath, 0, -1.4f * shift);
        p.Head = new Vector3(1 - 1.5f * breath, 9 * MathF.Sin(a + 1.6f) * MathF.Abs(MathF.Sin(a + 1.6f)), 0.8f * shift);
        p.ArmL = new Vector3(2 - 1.2f * breath, 0, -5 - 1.3f * breath);
        p.ArmR = new Vector3(2 - 1.2f * breath, 0, 5 + 1.3f * breath);
        p.ForearmL = new Vector3(-12 - 2 * breath, 0, 0);
        p.ForearmR = new Vector3(-12 - 2 * breath, 0, 0);
        return p;
    }

    private static Pose TalkPose(float t)
    {
        var a = MathF.Tau * t;
        var p = Planted(0.008f * MathF.Sin(a), 0.9f * MathF.Sin(a));
        p.Spine = new Vector3(3 + 1.5f * MathF.Sin(2 * a), 5 * MathF.Sin(a), -0.9f * MathF.Sin(a));
        p.Head = new Vector3(2 + 5 * MathF.Sin(3 * a) * (0.6f + 0.4f * MathF.Sin(a)), 7 * MathF.Sin(a + 0.5f), 3 * MathF.Sin(2 * a + 1));
        // The right hand talks; the left one joins in now and then.
        p.ArmR = new Vector3(-24 + 9 * MathF.Sin(2 * a), -8, 9 + 3 * MathF.Sin(a));
        p.ForearmR = new Vector3(-62 + 18 * MathF.Sin(2 * a + 1), 20 * MathF.Sin(2 * a), 0);
        p.ArmL = new Vector3(-6 + 6 * MathF.Sin(a + 2), 0, -7);
        p.ForearmL = new Vector3(-30 - 16 * MathF.Max(0, MathF.Sin(a + 2)), 0, 0);
        return p;
    }

    private static Pose SeatedBase(float breath)
    {
        return new Pose
        {
            HipsAt = new Vector3(0, FigureRig.SeatedHipHeight, 0),
            // Leaning back into the seat.
            Spine = new Vector3(-4 + 1f * breath, 0, 0),
            // Hands resting on the thighs.
            ArmL = new Vector3(-10 - breath, 0, -6),
            ForearmL = new Vector3(-70, 0, 0),
            ArmR = new Vector3(-10 - breath, 0, 6),
            ForearmR = new Vector3(-70, 0, 0),
        };
    }

    private static Pose SeatedIdlePose(float t)
    {
        var a = MathF.Tau * t;
        var p = SeatedBase(MathF.Sin(2 * a));
        // Looks out of the window now and then.
        var look = MathF.Sin(a);
        p.Head = new Vector3(2 - 1.2f * MathF.Sin(2 * a), 22 * look * MathF.Abs(look), 1.5f * look);
        return p;
    }

    private static Pose SeatedTalkPose(float t)
    {
        var a = MathF.Tau * t;
        var p = SeatedBase(MathF.Sin(a));
        p.Spine = new Vector3(-2 + 1.5f * MathF.Sin(2 * a), 6 * MathF.Sin(a), 0);
        p.Head = new Vector3(2 + 5 * MathF.Sin(3 * a), 14 + 6 * MathF.Sin(a + 0.5f), 3 * MathF.Sin(2 * a + 1));
        p.ArmR = new Vector3(-26 + 8 * MathF.Sin(2 * a), -6, 8);
        p.ForearmR = new Vector3(-68 + 16 * MathF.Sin(2 * a + 1), 18 * MathF.Sin(2 * a), 0);
        return p;
    }
}
