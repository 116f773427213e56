using System.Numerics;
using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>A trigger zone that tells AI drivers passing through it how fast to go, km/h.</summary>
public interface IAISpeedZone
{
    /// <summary>The speed an AI driver keeps to while inside the zone, km/h.</summary>
    float TargetSpeed { get; }
}

/// <summary>A ready-made speed zone: put it on a trigger collider's object.</summary>
public sealed class AISpeedZone : Behaviour, IAISpeedZone
{
    public float TargetSpeed { get; set; } = 50f;
}

/// <summary>
/// Drives a <see cref="VehicleController"/> on its object along a list of waypoints. It steers for the next
/// waypoint (pure pursuit: the arc through the waypoint from the fixed axle), moves on once within
/// <see cref="ReachDistance"/>, and keeps to the lowest of <see cref="MaxSpeed"/>, the speed given for the
/// waypoint it heads for (<see cref="WaypointSpeeds"/>, 0 = none), the speed of any speed zone it is inside
/// (a trigger whose object has a component implementing <see cref="IAISpeedZone"/>, or that
/// <see cref="SpeedZoneOf"/> recognises), and a speed at which the turn ahead is taken gently. At the end of
/// a list that does not <see cref="Loop"/> it stops there. <see cref="Stop"/> brings it to a halt and holds it
/// on the handbrake until <see cref="Resume"/>. While enabled it marks its vehicle <see cref="VehicleController.AiDriven"/>.
/// </summary>
public sealed class AIDriver : Behaviour
{
    // Zone → its speed and how many of the vehicle's colliders are inside it (each reports its own enter and exit).
    private readonly Dictionary<Collider, (float Speed, int Inside)> _zones = new();
    private VehicleController? _vehicle;
    private bool _stopped;

    private List<Transform> _waypoints = new();

    /// <summary>The waypoints, in driving order. A new list starts again from its first waypoint.</summary>
    public List<Transform> Waypoints
    {
        get => _waypoints;
        set
        {
            _waypoints = value ?? new List<Transform>();
            CurrentWaypoint = 0;
            Finished = false;
        }
    }

    /// <summary>Speed for each waypoint (km/h) while heading for it; 0 or no entry means no limit of its own.</summary>
    public float[] WaypointSpeeds { get; set; } = [];

    /// <summary>After the last waypoint, head for the first again.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Cruising speed, km/h.</summary>
    public float MaxSpeed { get; set; } = 50f;

    /// <summary>How close counts as reaching a waypoint, metres.</summary>
    public float ReachDistance { get; set; } = 6f;

    /// <summary>Sideways acceleration the driver is willing to pull in a turn, m/s².</summary>
    public float CorneringAcceleration { get; set; } = 2f;

    /// <summary>Deceleration the driver plans with when stopping, m/s².</summary>
    public float StoppingDeceleration { get; set; } = 2.5f;

    /// <summary>Recognises speed zones of the game's own kinds: returns the zone's speed (km/h), or null.</summary>
    public Func<Collider, float?>? SpeedZoneOf { get; set; }

    /// <summary>The waypoint being driven to.</summary>
    public int CurrentWaypoint { get; set; }

    /// <summary>The last waypoint of a list that does not loop has been reached.</summary>
    public bool Finished { get; private set; }

    /// <summary>Told to stop (<see cref="Stop"/>) and not yet resumed.</summary>
    public bool IsStopped => _stopped;

    /// <summary>The speed aimed for in the last step, km/h.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>The lowest speed of the zones the vehicle is inside, km/h (infinity when in none).</summary>
    public float ZoneSpeed
    {
        get
        {
            var v = float.PositiveInfinity;
            foreach (var zone in _zones.Values)
            {
                v = MathF.Min(v, zone.Speed);
            }
            return v;
        }
    }

    public void Stop() => _stopped = true;

    public void Resume() => _stopped = false;

    protected override void OnEnable()
    {
        _vehicle = GetComponent<VehicleController>();
        if (_vehicle is not null)
        {
            _vehicle.AiDriven = true;
        }
    }

    protected override void OnDisable()
    {
        if (_vehicle is { IsAlive: true } v)
        {
            v.AiDriven = false;
            v.ThrottleInput = 0f;
            v.BrakeInput = 0f;
            v.SteerInput = 0f;
        }
        _zones.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ZoneSpeedOf(other) is { } speed)
        {
            _zones[other] = (speed, _zones.TryGetValue(other, out var known) ? known.Inside + 1 : 1);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_zones.TryGetValue(other, out var zone))
        {
            if (zone.Inside > 1)
            {
                _zones[other] = (zone.Speed, zone.Inside - 1);
            }
            else
            {
                _zones.Remove(other);
            }
        }
    }

    protected override void FixedUpdate()
    {
        var vehicle = _vehicle is { IsAlive: true } ? _vehicle : _vehicle = GetComponent<VehicleController>();
        if (vehicle is null)
        {
            return;
        }
        vehicle.AiDriven = true;
        var frame = Transform;
        var position = frame.Position;
        var speed = vehicle.Speed;

        // Move on past reached waypoints.
        var count = Waypoints.Count;
        Transform? target = null;
        if (count > 0 && !Finished)
        {
            CurrentWaypoint = Math.Clamp(CurrentWaypoint, 0, count - 1);
            for (var guard = 0; guard < count; guard++)
            {
                var wp = Waypoints[CurrentWaypoint];
                if (wp is null || wp.GameObject.IsDestroyed)
                {
                    Advance(count);
                    continue;
                }
                var flat = Flat(wp.Position - position);
                if (flat.Length() > ReachDistance)
                {
                    target = wp;
                    break;
                }
                if (!Advance(count))
                {
                    break;
                }
            }
        }

        var wanted = MathF.Min(MaxSpeed, ZoneSpeed);
        var steer = 0f;
        if (target is not null)
        {
            var local = frame.InverseTransformPoint(target.Position);
            var distance = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            // Pure pursuit from the fixed axle: the arc through the target fixes the steering angle.
            var heading = MathF.Atan2(local.X, local.Z);
            var angle = MathF.Atan(2f * vehicle.Wheelbase * MathF.Sin(heading) / MathF.Max(1f, distance)) * MathUtil.Rad2Deg;
            var steerLock = MathF.Max(1f, vehicle.CurrentSteerLock);
            steer = Math.Clamp(angle / steerLock, -1f, 1f);

            if (CurrentWaypoint < WaypointSpeeds.Length && WaypointSpeeds[CurrentWaypoint] > 0f)
            {
                wanted = MathF.Min(wanted, WaypointSpeeds[CurrentWaypoint]);
            }
            // A sharp turn ahead is taken slowly: v = √(a·r) on the arc the steering needs.
            var turn = MathF.Abs(heading);
            if (turn > 0.05f)
            {
                var radius = distance / (2f * MathF.Sin(MathF.Min(turn, MathF.PI / 2f)));
                wanted = MathF.Min(wanted, MathF.Max(8f, MathF.Sqrt(CorneringAcceleration * radius) * 3.6f));
            }
            // The end of a list that does not loop: stop at it.
            if (!Loop && CurrentWaypoint == count - 1)
            {
                var toStop = MathF.Max(0f, distance - ReachDistance * 0.5f);
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * StoppingDeceleration * toStop) * 3.6f);
            }
        }
        else
        {
            wanted = 0f;
        }
        if (_stopped)
        {
            wanted = 0f;
        }
        TargetSpeed = wanted;

        var throttle = 0f;
        var brake = 0f;
        var handbrake = 0f;
        var error = wanted - speed;
        if (wanted <= 0.5f && speed < 1.5f)
        {
            // Standing: hold on the handbrake (the brake pedal at a standstill would select reverse).
            handbrake = 1f;
        }
        else if (error > 0f)
        {
            throttle = Math.Clamp(error / 8f, 0f, 1f);
        }
        else if (error < -2f)
        {
            brake = Math.Clamp(-error / 12f, 0f, 1f);
        }
        if (vehicle.CurrentGear < 0 && !vehicle.IsChangingGear && throttle > 0f && speed < 2f)
        {
            vehicle.StartCoroutine(vehicle.ChangingGear(0));
        }
        vehicle.ThrottleInput = throttle;
        vehicle.BrakeInput = brake;
        vehicle.HandbrakeInput = handbrake;
        vehicle.SteerInput = steer;
    }

    private bool Advance(int count)
    {
        if (CurrentWaypoint + 1 < count)
        {
            CurrentWaypoint++;
            return true;
        }
        if (Loop)
        {
            CurrentWaypoint = 0;
            return true;
        }
        Finished = true;
        return false;
    }

    private float? ZoneSpeedOf(Collider other)
    {
        if (SpeedZoneOf?.Invoke(other) is { } custom)
        {
            return custom;
        }
        return other.GameObject.GetComponent<IAISpeedZone>()?.TargetSpeed;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
