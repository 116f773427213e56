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
    /// The next places tried, in the bus's space: low over the kerb's edge ahead of the bus and behind it,
    /// looking along the pavement under shelter roofs and awnings at the door; then higher, above the pavement
    /// behind and ahead, looking down at the door and the shelter beside it.
    /// </summary>
    public Vector3[] AlongTheKerb { get; set; } = [new(3.2f, 3.3f, 16f), new(3.4f, 4.2f, -14f), new(5.5f, 7f, -9f), new(5f, 7f, 15f), new(3f, 9f, 21f), new(3f, 9f, -15f)];

    /// <summary>
    /// How far below the door the view is aimed, metres: the door and the passengers sit above the middle of
    /// the picture, clear of the door button under it.
    /// </summary>
    public float AimBelow { get; set; } = 1.4f;

    /// <summary>How far out from the door, towards the kerb, the passengers' walk is kept in view, metres.</summary>
    public float PavementReach { get; set; } = 1f;

    /// <summary>
    /// Further points, in the world, the view must keep in sight: where the passengers wait and walk at the
    /// stop the bus stands at. Asked once as the view switches on.
    /// </summary>
    public Func<IReadOnlyList<Vector3>>? Watched { get; set; }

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

    /// <summary>
    /// The place, in the bus's space, with the best sight of the stop: of the places that see the door (and are
    /// in no tree), the first that sees the most of the pavement beside the door and of the
    /// <see cref="Watched"/> points; high above the door when no place sees it.
    /// </summary>
    public Vector3 ChoosePlace(Transform bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var body = bus.GameObject.GetComponent<Rigidbody>();
        var door = bus.TransformPoint(LookAt);
        var watched = new List<Vector3>(Watched?.Invoke() ?? []);
        for (var i = 0; i < watched.Count; i++)
        {
            watched[i] = OutOfShelter(watched[i], door, body);
        }
        watched.Add(bus.TransformPoint(LookAt + new Vector3(PavementReach, -0.2f, 0)));
        var best = LookAt + (Offset - LookAt) * Raised[^1].Along + new Vector3(0, Raised[^1].Up, 0);
        var bestSeen = -1;
        Consider(Offset);
        foreach (var kerb in AlongTheKerb)
        {
            Consider(kerb);
        }
        foreach (var (along, up) in Raised)
        {
            Consider(LookAt + (Offset - LookAt) * along + new Vector3(0, up, 0));
        }
        return best;

        void Consider(Vector3 local)
        {
            if (bestSeen == watched.Count)
            {
                return; // an earlier place already sees everything
            }
            var at = bus.TransformPoint(local);
            if (Clearance?.Inside(at) == true || !Clear(door, at, body))
            {
                return;
            }
            var seen = 0;
            foreach (var point in watched)
            {
                seen += Clear(point, at, body) ? 1 : 0;
            }
            if (seen > bestSeen)
            {
                bestSeen = seen;
                best = local;
            }
        }
    }

    /// <summary>How many of <paramref name="points"/> (world) a camera at <paramref name="place"/> (the bus's space) sees, as <see cref="ChoosePlace"/> counts them.</summary>
    public int Sees(Transform bus, Vector3 place, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(bus);
        ArgumentNullException.ThrowIfNull(points);
        var body = bus.GameObject.GetComponent<Rigidbody>();
        var door = bus.TransformPoint(LookAt);
        var at = bus.TransformPoint(place);
        var seen = 0;
        foreach (var point in points)
        {
            seen += Clear(OutOfShelter(point, door, body), at, body) ? 1 : 0;
        }
        return seen;
    }

    /// <summary>
    /// A point inside something solid (a passenger waiting under a shelter's roof) as seen on the way out of
    /// it towards the door: where that passenger comes into the open.
    /// </summary>
    private static Vector3 OutOfShelter(Vector3 point, Vector3 door, Rigidbody? bus)
    {
        var toDoor = new Vector3(door.X - point.X, 0, door.Z - point.Z);
        var length = toDoor.Length();
        if (length < 1e-3f)
        {
            return point;
        }
        toDoor /= length;
        for (var step = 0f; step <= MathF.Min(length, 4f); step += 0.25f)
        {
            var p = point + toDoor * step;
            if (!Inside(p, bus))
            {
                return p;
            }
        }
        return point;
    }

    private static bool Inside(Vector3 point, Rigidbody? bus)
    {
        foreach (var c in Physics.OverlapSphere(point, 0.05f))
        {
            if (c.AttachedRigidbody != bus || bus is null)
            {
                return true;
            }
        }
        return false;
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
        look = t.TransformPoint(LookAt) - new Vector3(0, AimBelow, 0);
        return t.TransformPoint(_place);
    }
}
