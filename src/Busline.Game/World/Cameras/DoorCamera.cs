using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The view of the bus door at a stop: when its camera is switched on it glides from where the chase camera
/// is to a place on the kerb side that looks at the door, so the player watches the passengers get on and off.
/// The place is the first of <see cref="Offset"/> and its fall-backs (each nearer the door and higher) from
/// which nothing solid (a shelter, an awning, a wall, a parked car) and no tree's crown stands between the
/// camera and the door or the pavement beside it, where the passengers walk.
/// </summary>
public sealed class DoorCamera : Behaviour
{
    /// <summary>
    /// After <see cref="Offset"/> and <see cref="AlongTheKerb"/>: how far along the way from the door to
    /// <see cref="Offset"/> each further place lies, and how much higher it is, metres.
    /// </summary>
    private static readonly (float Along, float Up)[] Raised = [(0.8f, 2.5f), (0.6f, 4.5f), (0.45f, 6.5f), (0.3f, 8.5f)];

    private Camera? _camera;
    private bool _wasOn;
    private float _blend;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation;
    private Vector3 _place;

    /// <summary>The bus.</summary>
    public Transform? Target { get; set; }

    /// <summary>The point looked at, in the bus's space (the door).</summary>
    public Vector3 LookAt { get; set; } = new(1.3f, 1.2f, 3.5f);

    /// <summary>Where the camera would rather settle, in the bus's space.</summary>
    public Vector3 Offset { get; set; } = new(9f, 3.6f, 10f);

    /// <summary>
    /// The next places tried, in the bus's space: ahead of the bus over the kerb's edge, looking back along
    /// the pavement at the door (a shelter beside the door stands clear of that line).
    /// </summary>
    public Vector3[] AlongTheKerb { get; set; } = [new(3.2f, 3.3f, 16f), new(3.0f, 4.6f, 13f)];

    /// <summary>How far out from the door, towards the kerb, the passengers' walk is kept in view, metres.</summary>
    public float PavementReach { get; set; } = 1f;

    /// <summary>The trees' crowns, which have no colliders.</summary>
    public CameraClearance? Clearance { get; set; }

    /// <summary>Seconds the glide takes.</summary>
    public float GlideSeconds { get; set; } = 1.4f;

    /// <summary>Where the camera settles at this stop, in the bus's space (chosen as the view switches on).</summary>
    public Vector3 Place => _place;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _place = Offset;
    }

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
            _place = ChoosePlace(Target);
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

    /// <summary>The first place, in the bus's space, that sees the door and the pavement beside it; the last one (high above the door) when none does.</summary>
    public Vector3 ChoosePlace(Transform bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var body = bus.GameObject.GetComponent<Rigidbody>();
        var door = bus.TransformPoint(LookAt);
        var pavement = bus.TransformPoint(LookAt + new Vector3(PavementReach, -0.2f, 0));
        if (Sees(Offset))
        {
            return Offset;
        }
        foreach (var kerb in AlongTheKerb)
        {
            if (Sees(kerb))
            {
                return kerb;
            }
        }
        var place = Offset;
        foreach (var (along, up) in Raised)
        {
            place = LookAt + (Offset - LookAt) * along + new Vector3(0, up, 0);
            if (Sees(place))
            {
                return place;
            }
        }
        return place;

        bool Sees(Vector3 local)
        {
            var at = bus.TransformPoint(local);
            return Clearance?.Inside(at) != true && Clear(door, at, body) && Clear(pavement, at, body);
        }
    }

    /// <summary>Whether nothing solid but the bus lies between two points.</summary>
    private static bool Clear(Vector3 from, Vector3 to, Rigidbody? bus)
    {
        var way = to - from;
        var length = way.Length();
        return length < 1e-3f || !Physics.Raycast(from, way / length, out _, length, bus);
    }

    private Vector3 Goal(out Vector3 look)
    {
        var t = Target!;
        look = t.TransformPoint(LookAt);
        return t.TransformPoint(_place);
    }
}
