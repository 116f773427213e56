using System.Numerics;

namespace Busline.Game.Content;

/// <summary>
/// The joints of a figure: where each sits on its parent, in metres for a figure of the standard height, and
/// the paths the clips animate (relative to the figure's root). The hierarchy is
/// Rig → Hips → (Spine → (Head, ArmL → ForearmL, ArmR → ForearmR), LegL → ShinL, LegR → ShinR).
/// </summary>
internal static class FigureRig
{
    public const string Rig = "Rig";
    public const string Hips = "Rig/Hips";
    public const string Spine = Hips + "/Spine";
    public const string Head = Spine + "/Head";
    public const string ArmL = Spine + "/ArmL";
    public const string ForearmL = ArmL + "/ForearmL";
    public const string ArmR = Spine + "/ArmR";
    public const string ForearmR = ArmR + "/ForearmR";
    public const string LegL = Hips + "/LegL";
    public const string ShinL = LegL + "/ShinL";
    public const string LegR = Hips + "/LegR";
    public const string ShinR = LegR + "/ShinR";

    /// <summary>The neck on the spine.</summary>
    public static readonly Vector3 NeckAt = new(0, 0.575f, 0);

    public const float ShoulderX = 0.215f;
    public const float ShoulderY = 0.445f;
    public const float UpperArmLength = 0.29f;

    public const float LegX = 0.088f;
    public const float LegY = -0.02f;
    public const float ThighLength = 0.42f;

    /// <summary>From the knee to the sole.</summary>
    public const float ShinLength = 0.49f;
    public const float ShoeHeight = 0.085f;
    public const float ShoeLength = 0.24f;

    /// <summary>How far the shoe reaches forward of the ankle.</summary>
    public const float ShoeZ = 0.045f;

    /// <summary>The standing pose the joints are built in (the idle clip's, near enough), in degrees.</summary>
    public const float RestArmX = 2f, RestArmZ = 5f, RestForearm = -12f, RestThigh = -1f, RestKnee = 3f;

    /// <summary>The seated pose of the legs: thighs forward along the seat, shins down.</summary>
    public const float SeatedThigh = -86f;
    public const float SeatedKnee = 84f;

    /// <summary>The hips above the seat's surface when sitting.</summary>
    public const float SeatedHipHeight = 0.085f;

    /// <summary>The soles' depth below the hip joints when standing at rest.</summary>
    public static float SoleLowAtRest => SoleLow(RestThigh, RestKnee);

    /// <summary>
    /// The lowest point of a leg's sole below its hip joint, with the thigh turned back by
    /// <paramref name="thigh"/> degrees and the knee bent by <paramref name="knee"/> (negative: below).
    /// </summary>
    public static float SoleLow(float thigh, float knee)
    {
        var a = thigh * MathF.PI / 180f;
        var c = (thigh + knee) * MathF.PI / 180f;
        var kneeY = -ThighLength * MathF.Cos(a);
        var low = float.MaxValue;
        foreach (var z in new[] { ShoeZ - ShoeLength / 2, ShoeZ + ShoeLength / 2 })
        {
            var y = -ShinLength * MathF.Cos(c) - z * MathF.Sin(c);
            low = MathF.Min(low, kneeY + y);
        }
        return low;
    }

    /// <summary>How far forward of its hip joint a leg puts the middle of its sole.</summary>
    public static float FootForward(float thigh, float knee)
    {
        var a = thigh * MathF.PI / 180f;
        var c = (thigh + knee) * MathF.PI / 180f;
        return -ThighLength * MathF.Sin(a) + (-ShinLength * MathF.Sin(c) + ShoeZ * MathF.Cos(c));
    }

    /// <summary>The thigh angle that puts the foot <paramref name="forward"/> metres ahead of the hip with the knee bent by <paramref name="knee"/>.</summary>
    public static float ThighFor(float forward, float knee)
    {
        float lo = -80, hi = 80;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            // Turning the thigh back (a larger angle) brings the foot back.
            if (FootForward(mid, knee) > forward)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) / 2;
    }
}
