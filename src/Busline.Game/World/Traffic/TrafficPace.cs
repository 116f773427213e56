using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// A traffic car's right foot: it sets the car's <see cref="BezierMover.speed"/> from the loop's pace (slower
/// into turns and before stops) and brakes for the car in front, easing up and down like a driver. Two cars
/// that each see the other ahead (meeting in a junction) settle it by the older car going first, and a car
/// held by others for <see cref="PatienceSeconds"/> edges on, so the town's traffic never locks up.
/// </summary>
public sealed class TrafficPace : Behaviour
{
    /// <summary>Metres per second squared when speeding up and when braking.</summary>
    public float Acceleration = 2.6f, Braking = 6.5f;

    /// <summary>Centre to centre, metres: closer than this the car stands; up to <see cref="LookAhead"/> it slows.</summary>
    public float StandGap = 7.5f, LookAhead = 16f;

    /// <summary>How wide ahead the car looks, metres either side of its centre line.</summary>
    public float HalfWidth = 1.9f;

    /// <summary>Seconds a car waits for other cars before it edges on regardless.</summary>
    public float PatienceSeconds = 9f;

    /// <summary>The town's traffic this car looks out for.</summary>
    public TrafficDirector? Director;

    /// <summary>The car's hull and halt zone, there only while the bus is within <see cref="SolidWithin"/>.</summary>
    public GameObject? Solid;

    /// <summary>Metres from the bus within which the car is solid (it stays so until half again as far).</summary>
    public float SolidWithin = 60f;

    private BezierMover? _mover;
    private float _held;
    private float _ignoreCarsFor;

    /// <summary>The speed the car is driving at, metres a second.</summary>
    public float Speed { get; private set; }

    protected override void Awake() => _mover = GetComponent<BezierMover>();

    protected override void Update()
    {
        if (_mover is null)
        {
            return;
        }
        if (Solid is not null && Director?.Bus is { } bus)
        {
            var reach = Solid.ActiveSelf ? SolidWithin * 1.5f : SolidWithin;
            var near = Vector3.DistanceSquared(bus.Position, Transform.Position) < reach * reach;
            if (near != Solid.ActiveSelf)
            {
                Solid.SetActive(near);
            }
        }
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var wanted = _mover.Path?.PaceAt(_mover.time) ?? 0f;
        if (wanted <= 0f)
        {
            wanted = Speed > 0 ? Speed : _mover.speed;
        }
        if (!_mover.Enabled)
        {
            Speed = 0f; // held by the bus: set off again from standing
            return;
        }
        if (_ignoreCarsFor > 0f)
        {
            _ignoreCarsFor -= dt;
        }
        else if (Director is not null)
        {
            var gap = Director.GapAhead(this);
            if (gap < LookAhead)
            {
                var room = Math.Clamp((gap - StandGap) / (LookAhead - StandGap), 0f, 1f);
                wanted = MathF.Min(wanted, wanted * room);
            }
            _held = gap < StandGap + 0.5f ? _held + dt : 0f;
            if (_held > PatienceSeconds)
            {
                _held = 0f;
                _ignoreCarsFor = 2.5f;
            }
        }
        Speed = wanted > Speed ? MathF.Min(wanted, Speed + Acceleration * dt) : MathF.Max(wanted, Speed - Braking * dt);
        _mover.speed = Speed;
    }

    /// <summary>This car's place among the director's cars.</summary>
    internal int Index { get; set; } = -1;

    /// <summary>Whether <paramref name="point"/> lies in the way of this car (at <paramref name="here"/>, facing <paramref name="forward"/>), and how far ahead.</summary>
    internal bool Ahead(Vector3 here, Vector3 forward, Vector3 point, out float along)
    {
        var d = point - here;
        along = d.X * forward.X + d.Z * forward.Z;
        var side = d.X * forward.Z - d.Z * forward.X;
        return along > 0f && along < LookAhead && MathF.Abs(side) < HalfWidth;
    }
}

/// <summary>
/// The town's traffic as a whole: the cars, so each can see the one in front of it, and anything else on
/// the road that cars keep clear of (the rival bus). One per driving scene; nothing here outlives it.
/// </summary>
/// <remarks>
/// Once a frame the cars are sorted into a grid of squares as wide as a car looks ahead, so a car only
/// looks at the cars of the nine squares round it, not at every car of the town.
/// </remarks>
public sealed class TrafficDirector : Behaviour
{
    /// <summary>Lists of the grid (a power of two): squares share them by a hash of their place.</summary>
    private const int Buckets = 256;

    private readonly List<TrafficPace> _cars = [];
    private readonly List<Transform> _obstacles = [];
    private readonly int[] _first = new int[Buckets];
    private Vector3[] _at = [];
    private Vector3[] _facing = [];
    private bool[] _on = [];
    private int[] _next = [];
    private float _square = 1f;
    private int _frame = -1;

    public IReadOnlyList<TrafficPace> Cars => _cars;

    /// <summary>The player's bus: cars near it are solid.</summary>
    public Transform? Bus { get; set; }

    public void Add(TrafficPace car)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.Index = _cars.Count;
        _cars.Add(car);
        car.Director = this;
    }

    /// <summary>Something cars wait for and that does not wait for them (the rival bus).</summary>
    public void AddObstacle(Transform obstacle) => _obstacles.Add(obstacle);

    /// <summary>The distance to the nearest car or obstacle in <paramref name="car"/>'s way, or infinity.</summary>
    public float GapAhead(TrafficPace car)
    {
        ArgumentNullException.ThrowIfNull(car);
        Refresh();
        var best = float.PositiveInfinity;
        var me = car.Index;
        if (me < 0 || me >= _at.Length)
        {
            return best;
        }
        var here = _at[me];
        var facing = _facing[me];
        var cx = Square(here.X);
        var cz = Square(here.Z);
        Span<int> seen = stackalloc int[9];
        var looked = 0;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dz = -1; dz <= 1; dz++)
            {
                var bucket = Bucket(cx + dx, cz + dz);
                if (seen[..looked].Contains(bucket))
                {
                    continue; // two squares sharing a list: it has been looked at
                }
                seen[looked++] = bucket;
                for (var k = _first[bucket]; k >= 0; k = _next[k])
                {
                    if (k == me || !car.Ahead(here, facing, _at[k], out var along) || along >= best)
                    {
                        continue;
                    }
                    // Each in the other's way (nose to nose in a junction): the older car goes first.
                    if (_cars[k].Ahead(_at[k], _facing[k], here, out _) && me < k)
                    {
                        continue;
                    }
                    best = along;
                }
            }
        }
        foreach (var o in _obstacles)
        {
            if (o.GameObject.ActiveInHierarchy && car.Ahead(here, facing, o.Position, out var along) && along < best)
            {
                best = MathF.Max(0f, along - 3f); // a bus is long: keep further back
            }
        }
        return best;
    }

    /// <summary>Where every car is and which way it faces, read once a frame for all of them, and the grid of them.</summary>
    private void Refresh()
    {
        if (_frame == Time.FrameCount && _at.Length == _cars.Count)
        {
            return;
        }
        _frame = Time.FrameCount;
        if (_at.Length != _cars.Count)
        {
            _at = new Vector3[_cars.Count];
            _facing = new Vector3[_cars.Count];
            _on = new bool[_cars.Count];
            _next = new int[_cars.Count];
        }
        // A square as wide as the farthest any car looks (ahead and to the side): what one sees lies in its
        // own square or the eight round it.
        var reach = 1f;
        for (var k = 0; k < _cars.Count; k++)
        {
            var c = _cars[k];
            reach = MathF.Max(reach, MathF.Sqrt(c.LookAhead * c.LookAhead + c.HalfWidth * c.HalfWidth));
        }
        _square = reach;
        Array.Fill(_first, -1);
        for (var k = 0; k < _cars.Count; k++)
        {
            var t = _cars[k].Transform;
            _at[k] = t.Position;
            _facing[k] = t.Forward;
            _on[k] = _cars[k].IsActiveAndEnabled;
            if (_on[k])
            {
                var bucket = Bucket(Square(_at[k].X), Square(_at[k].Z));
                _next[k] = _first[bucket];
                _first[bucket] = k;
            }
        }
    }

    private int Square(float v) => (int)MathF.Floor(v / _square);

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Buckets - 1);
}
