using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The driver's view: from the driver's seat through the windscreen, riding with the bus (the view
/// follows its turns at once and its pitch and roll only gently, so bumps do not shake the picture).
/// </summary>
public sealed class CockpitCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>The driver's eyes, in the bus's space.</summary>
    public Vector3 Eyes { get; set; } = new(-0.55f, 2.45f, 4.6f);

    /// <summary>Where the driver looks, in the bus's space.</summary>
    public Vector3 LookAt { get; set; } = new(-0.3f, 1.6f, 30f);

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        var eyes = Target.TransformPoint(Eyes);
        var look = Target.TransformPoint(LookAt);
        // Level the look a little, so the horizon stays steady when the body rolls.
        var flat = new Vector3(look.X, eyes.Y + (look.Y - eyes.Y) * 0.5f - 0.4f, look.Z);
        Transform.Position = eyes;
        Transform.LookAt(flat);
    }
}
