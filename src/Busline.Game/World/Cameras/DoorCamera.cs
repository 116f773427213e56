using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The view of the bus door at a stop: when its camera is switched on it glides from where the chase camera
/// is to a place on the kerb side that looks at the door, so the player watches the passengers get on and off.
/// </summary>
public sealed class DoorCamera : Behaviour
{
    private Camera? _camera;
    private bool _wasOn;
    private float _blend;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;

    /// <summary>The bus.</summary>
    public Transform? Target { get; set; }

    /// <summary>The point looked at, in the bus's space (the door).</summary>
    public Vector3 LookAt { get; set; } = new(1.3f, 1.2f, 3.5f);

    /// <summary>Where the camera settles, in the bus's space.</summary>
    public Vector3 Offset { get; set; } = new(9f, 3.6f, 10f);

    /// <summary>Seconds the glide takes.</summary>
    public float GlideSeconds { get; set; } = 1.4f;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var on = _camera is { Enabled: true };
        if (!on || Target is null)
        {
            _wasOn = false;
            return;
        }
        if (!_wasOn)
        {
            _wasOn = true;
            _blend = 0;
            var from = Camera.Main is { } main && main != _camera ? main.Transform : null;
            _fromPosition = from?.Position ?? Goal(out _);
            _fromRotation = from?.Rotation ?? Transform.Rotation;
        }
        _blend = MathF.Min(1f, _blend + Time.UnscaledDeltaTime / GlideSeconds);
        var u = _blend * _blend * (3 - 2 * _blend);
        var goal = Goal(out var look);
        var position = Vector3.Lerp(_fromPosition, goal, u);
        Transform.Position = position;
        Transform.LookAt(look);
        var aimed = Transform.Rotation;
        Transform.Rotation = Quaternion.Slerp(_fromRotation, aimed, u);
    }

    private Vector3 Goal(out Vector3 look)
    {
        var t = Target!;
        look = t.TransformPoint(LookAt);
        return t.TransformPoint(Offset);
    }
}
