using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The minimap's camera: straight down over the bus from above the map, turned with the bus so that the way
/// it drives is always up the map (heading-up). It also turns the bus's arrow to the bus's heading.
/// </summary>
public sealed class MinimapCamera : Behaviour
{
    public Transform? Target { get; set; }

    /// <summary>The bus's arrow on the map, turned with the bus.</summary>
    public Transform? Arrow { get; set; }

    /// <summary>How far ahead of the bus the map is centred, metres (more road ahead than behind).</summary>
    public float LookAhead { get; set; } = 30f;

    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        var forward = Target.Forward;
        forward.Y = 0;
        var yaw = forward.LengthSquared() > 1e-6f ? MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg : 0f;
        var flat = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var p = Target.Position + flat * LookAhead;
        Transform.Position = new Vector3(p.X, Minimap.CameraHeight, p.Z);
        Transform.Rotation = MathUtil.FromEuler(90f, yaw, 0f);
        if (Arrow is not null)
        {
            Arrow.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        }
    }
}
