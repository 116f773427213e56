using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The view from above for aiming at a bay: high up with a narrow lens, so it looks almost flat, turned so
/// the bay's way in points up the screen, and framing the bus and the bay together (it climbs as they
/// part and comes down as the bus closes in).
/// </summary>
public sealed class TopDownCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>The point to keep in view besides the bus (the bay's middle).</summary>
    public Vector3 Goal { get; set; }

    /// <summary>The heading, degrees, that points up the screen.</summary>
    public float Heading { get; set; }

    public float MinHeight { get; set; } = 38f;

    public float MaxHeight { get; set; } = 140f;

    /// <summary>How far below the middle of the picture the framed point sits, as a share of the picture's height.</summary>
    public float BottomMargin { get; set; } = 0.14f;

    /// <summary>Up to this far from the bay, the view keeps bus and bay in the picture together, metres.</summary>
    public float FrameDistance { get; set; } = 50f;

    /// <summary>How quickly the view follows, per second.</summary>
    public float Stiffness { get; set; } = 3f;

    private bool _placed;

    protected override void OnEnable() => _placed = false;

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        var bus = new Vector3(Target.Position.X, 0, Target.Position.Z);
        var goal = new Vector3(Goal.X, 0, Goal.Z);
        var span = Vector3.Distance(bus, goal);
        // Close to the bay the view frames both; further off it stays on the bus, looking a little towards
        // the bay. The lens shows about half a metre of ground per metre of height.
        var fov = GetComponent<Camera>()?.FieldOfView ?? 30f;
        var spread = 2f * MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        var reach = MathF.Min(span, FrameDistance);
        var height = Math.Clamp((reach + 18f) / (spread * (1f - 2f * BottomMargin)), MinHeight, MaxHeight);
        var centre = span < 1e-3f ? bus : bus + (goal - bus) / span * (reach * 0.5f);
        // The driving controls cover the bottom of the screen: look a little past the middle, towards the
        // top of the picture, so the bus stays above them.
        var up = new Vector3(MathF.Sin(Heading * MathUtil.Deg2Rad), 0, MathF.Cos(Heading * MathUtil.Deg2Rad));
        centre -= up * (height * spread * BottomMargin);
        var wanted = centre + Vector3.UnitY * height;
        var dt = Time.UnscaledDeltaTime;
        var k = _placed ? 1f - MathF.Exp(-Stiffness * MathF.Max(dt, 0f)) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        // Straight down, with the bay's heading towards the top of the picture.
        Transform.Rotation = MathUtil.FromEuler(90f, Heading, 0f);
    }
}
