using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// Follows the bus from behind and above, easing after it so turns and stops feel smooth. It looks a
/// little ahead of the bus, so the road in front stays in view.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target { get; set; }

    public float Distance { get; set; } = 15f;

    public float Height { get; set; } = 7f;

    public float LookAhead { get; set; } = 6f;

    public float LookHeight { get; set; } = -1.0f;

    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Stiffness { get; set; } = 4f;

    /// <summary>How quickly the camera swings round behind the bus, per second.</summary>
    public float TurnStiffness { get; set; } = 3f;

    /// <summary>
    /// While this says so (a bus backing into a bay), the camera swings round to the front and looks back
    /// over the bus the way it is going.
    /// </summary>
    public Func<bool>? LookBack { get; set; }

    /// <summary>What the camera keeps out of besides solid things (the trees' crowns).</summary>
    public CameraClearance? Clearance { get; set; }

    private Vector3 _heading = Vector3.UnitZ;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (Target is null || !Target.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var forward = Target.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = _heading;
        }
        forward = Vector3.Normalize(forward);
        if (LookBack?.Invoke() == true)
        {
            forward = -forward;
        }
        var dt = Time.DeltaTime;
        if (!_placed)
        {
            _heading = forward;
            _placed = true;
            dt = 1000f; // snap into place on the first frame
        }
        else if (dt <= 0)
        {
            return; // paused: hold still
        }
        // Turn by angle, not by blending directions, so even a half turn swings smoothly round.
        var current = MathF.Atan2(_heading.X, _heading.Z);
        var turn = MathUtil.Wrap180((MathF.Atan2(forward.X, forward.Z) - current) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
        var yaw = current + turn * (1f - MathF.Exp(-TurnStiffness * dt));
        _heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var wanted = Target.Position - _heading * Distance + Vector3.UnitY * Height;
        var position = Vector3.Lerp(Transform.Position, wanted, 1f - MathF.Exp(-Stiffness * dt));
        Transform.Position = KeepClear(position);
        Transform.LookAt(Target.Position + _heading * LookAhead + Vector3.UnitY * LookHeight);
    }

    /// <summary>
    /// Pulls the camera in front of anything solid between it and the bus (a building on a corner), and out
    /// of the trees' crowns, so the view never ends up inside a wall or a tree.
    /// </summary>
    private Vector3 KeepClear(Vector3 position)
    {
        var pivot = Target!.Position + Vector3.UnitY * 2.5f;
        var towards = position - pivot;
        var distance = towards.Length();
        if (distance < 0.5f)
        {
            return position;
        }
        // Only the town's fixed things count: a car passing behind the bus does not pull the view in.
        if (Physics.Raycast(pivot, towards / distance, out var hit, distance + 0.4f, StaticOnly))
        {
            position = pivot + towards / distance * MathF.Max(1f, hit.Distance - 0.4f);
        }
        return Clearance?.Clear(pivot, position) ?? position;
    }

    private static readonly Func<Collider, bool> StaticOnly = static c => c.AttachedRigidbody is null;

    /// <summary>Puts the camera straight behind the target on the next frame (after a teleport).</summary>
    public void Snap() => _placed = false;
}
