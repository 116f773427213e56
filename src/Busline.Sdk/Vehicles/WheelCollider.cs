using System.Numerics;
using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>What a wheel stands on this physics step.</summary>
public readonly struct WheelHit
{
    internal WheelHit(Vector3 point, Vector3 normal, Collider collider, float force, float forwardSlip, float sidewaysSlip, Vector3 forwardDir, Vector3 sidewaysDir)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        Force = force;
        ForwardSlip = forwardSlip;
        SidewaysSlip = sidewaysSlip;
        ForwardDir = forwardDir;
        SidewaysDir = sidewaysDir;
    }

    /// <summary>Where the tyre touches the ground.</summary>
    public Vector3 Point { get; }

    /// <summary>The ground's normal there.</summary>
    public Vector3 Normal { get; }

    /// <summary>The ground collider.</summary>
    public Collider Collider { get; }

    /// <summary>The load on the tyre, newtons.</summary>
    public float Force { get; }

    /// <summary>Slip ratio along the wheel: positive while spinning, −1 when locked.</summary>
    public float ForwardSlip { get; }

    /// <summary>Slip angle across the wheel, radians (positive while sliding to the wheel's right).</summary>
    public float SidewaysSlip { get; }

    /// <summary>The direction the tyre rolls, along the ground.</summary>
    public Vector3 ForwardDir { get; }

    /// <summary>The wheel's right, along the ground.</summary>
    public Vector3 SidewaysDir { get; }
}

/// <summary>
/// One wheel of a vehicle: a suspension strut and a tyre, on a child object of the vehicle's
/// <see cref="Rigidbody"/> placed where the strut is mounted (the wheel's centre when the spring is fully
/// compressed). Each physics step it looks for the ground straight below (along the body's down axis, up to
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/>, passing through the vehicle's own colliders),
/// pushes the body up with a spring and damper, and grips the ground with a slip-based tyre: the force along
/// the wheel grows with the slip ratio (the wheel turning faster or slower than the ground passes), the force
/// across it with the slip angle, both in proportion to the load and together limited to one friction
/// circle, so a locked or spinning wheel also loses its side grip. The wheel's own spin is integrated from
/// <see cref="MotorTorque"/>, <see cref="BrakeTorque"/> and the tyre's pull.
/// <para>
/// A switched-off wheel (<see cref="Behaviour.Enabled"/> false, or its object hidden) gives no force at all and
/// reads as not grounded; the bus stops switch all six off while the bus is held at a stop.
/// </para>
/// <para>
/// Angles in degrees, torques in newton metres, forces in newtons. Positive <see cref="SteerAngle"/> turns the
/// wheel to the vehicle's right; positive <see cref="MotorTorque"/> drives forward. Sizes are not scaled by
/// the object's scale.
/// </para>
/// </summary>
public sealed class WheelCollider : Behaviour
{
    // Below this speed (m/s) slip is measured against it instead of the real speed: a standing tyre neither
    // divides by zero nor jitters.
    private const float LowSpeed = 2f;

    // The tyre's share of the body, load over g, bounds what one step of grip may do.
    private const float StandardGravity = 9.81f;

    private float _radius = 0.5f;
    private float _mass = 100f;
    private float _suspensionDistance = 0.3f;

    private Rigidbody? _body;
    private float _omega;                 // spin, rad/s (positive rolls forward)
    private float _spinDegrees;           // for the visual wheel
    private float _extension = 0.3f;      // strut length from the mount to the wheel's centre
    private bool _grounded;
    private float _load;
    private float _forwardSlip;
    private float _sidewaysSlip;
    private Vector3 _tyreForce;
    private WheelHit _hit;

    /// <summary>Tyre radius, metres.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.05f, value);
    }

    /// <summary>Mass of wheel and tyre, kilograms; sets how quickly the wheel spins up and locks.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(1f, value);
    }

    /// <summary>Spring travel, metres: how far the wheel can drop below its mount.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set
        {
            _suspensionDistance = MathF.Max(0f, value);
            _extension = MathF.Min(_extension, _suspensionDistance);
        }
    }

    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 140_000f;

    /// <summary>Damper rate, newtons per metre per second of strut movement.</summary>
    public float Damper { get; set; } = 14_000f;

    /// <summary>Spring rate of the rubber stop the strut meets when fully compressed.</summary>
    public float BumpStopStiffness { get; set; } = 1_400_000f;

    /// <summary>
    /// Height above the contact point at which the tyre's forces act on the body. Above the ground the body
    /// leans and dives less; 0 is the physical contact point.
    /// </summary>
    public float ForceAppPointDistance { get; set; } = 0.2f;

    /// <summary>Grip along the wheel (slip ratio).</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward();

    /// <summary>Grip across the wheel (slip angle, radians).</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways();

    /// <summary>How much grip falls as the load rises above <see cref="NominalLoad"/> (0 = none).</summary>
    public float LoadSensitivity { get; set; } = 0.1f;

    /// <summary>The load at which the friction curves hold as given, newtons.</summary>
    public float NominalLoad { get; set; } = 20_000f;

    /// <summary>Rolling resistance coefficient: a braking torque of this times the load times the radius.</summary>
    public float RollingResistance { get; set; } = 0.008f;

    /// <summary>The layers the wheel stands on.</summary>
    public int GroundLayers { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Driving torque on the wheel this step (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Braking torque (0 or more); it slows the wheel's spin and, at most, holds it still.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle about the body's up axis, degrees (positive turns right).</summary>
    public float SteerAngle { get; set; }

    /// <summary>The vehicle controller steers this wheel.</summary>
    public bool IsSteered { get; set; }

    /// <summary>The vehicle controller drives this wheel from the engine.</summary>
    public bool IsDriven { get; set; }

    /// <summary>The handbrake acts on this wheel (by default the wheels that do not steer).</summary>
    public bool? HasHandbrake { get; set; }

    /// <summary>An optional visual wheel placed each frame where the tyre is, turned and spun.</summary>
    public Transform? Visual { get; set; }

    /// <summary>Whether the tyre touched the ground in the last physics step.</summary>
    public bool IsGrounded => _grounded && IsActiveAndEnabled;

    /// <summary>Spin in revolutions per minute (positive rolls forward).</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>Spin in radians per second (positive rolls forward).</summary>
    public float AngularVelocity => _omega;

    /// <summary>How far the spring is compressed, metres (0 … <see cref="SuspensionDistance"/>).</summary>
    public float Compression => _grounded ? _suspensionDistance - _extension : 0f;

    /// <summary>The load the strut carries, newtons (0 off the ground).</summary>
    public float Load => _grounded ? _load : 0f;

    /// <summary>Slip ratio along the wheel in the last step.</summary>
    public float ForwardSlip => _grounded ? _forwardSlip : 0f;

    /// <summary>Slip angle in the last step, radians.</summary>
    public float SidewaysSlip => _grounded ? _sidewaysSlip : 0f;

    /// <summary>The tyre's grip force on the body in the last step (world space, along the ground).</summary>
    public Vector3 TyreForce => _grounded ? _tyreForce : Vector3.Zero;

    /// <summary>The body the wheel pushes, found above the wheel's object.</summary>
    public Rigidbody? AttachedRigidbody => _body is { IsAlive: true } ? _body : _body = GetComponentInParent<Rigidbody>();

    /// <summary>The moment of inertia of wheel and tyre about the axle.</summary>
    public float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>The ground under the tyre in the last step; false when it is in the air or switched off.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>Where the visual wheel goes: the tyre's centre, and its turn (steering, then spin).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var frame = AttachedRigidbody?.Transform ?? Transform;
        var up = frame.Up;
        // A switched-off wheel stays drawn where it last stood (the bus held at a stop keeps its stance).
        position = Transform.Position - up * _extension;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * MathUtil.Deg2Rad);
        // Local spin first, then steering about the body's up, then the body.
        rotation = Quaternion.Normalize(frame.Rotation * steer * spin);
    }

    protected override void OnEnable() => _body = GetComponentInParent<Rigidbody>();

    protected override void OnDisable()
    {
        _grounded = false;
        _load = 0f;
        _forwardSlip = 0f;
        _sidewaysSlip = 0f;
        _tyreForce = Vector3.Zero;
        _omega = 0f;
        _hit = default;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        var body = AttachedRigidbody;
        var inertia = Inertia;
        var w1 = _omega + dt * MotorTorque / inertia;
        if (body is null)
        {
            _grounded = false;
            _omega = Brake(w1, MathF.Max(0f, BrakeTorque), inertia, dt);
            return;
        }

        var frame = body.Transform;
        var up = frame.Up;
        var mount = Transform.Position;
        var reach = _suspensionDistance + _radius;
        if (!Physics.Raycast(mount, -up, out var ground, reach, body, GroundLayers))
        {
            _grounded = false;
            _extension = _suspensionDistance;
            _load = 0f;
            _forwardSlip = 0f;
            _sidewaysSlip = 0f;
            _tyreForce = Vector3.Zero;
            _hit = default;
            // In the air the wheel just spins on its bearings.
            _omega = Brake(w1, MathF.Max(0f, BrakeTorque), inertia, dt);
            _spinDegrees = MathUtil.Wrap360(_spinDegrees + _omega * dt * MathUtil.Rad2Deg);
            return;
        }

        // ── Suspension ──
        var extension = ground.Distance - _radius;
        var overTravel = 0f;
        if (extension < 0f)
        {
            overTravel = -extension;
            extension = 0f;
        }
        var compression = _suspensionDistance - extension;
        var point = ground.Point;
        var groundBody = ground.Rigidbody;
        var groundVelocity = groundBody is { IsKinematic: false } ? groundBody.GetPointVelocity(point) : Vector3.Zero;
        var contactVelocity = body.GetPointVelocity(point) - groundVelocity;
        var strutSpeed = Vector3.Dot(contactVelocity, up);   // positive: the body rises (strut extends)
        var load = Spring * compression + BumpStopStiffness * overTravel - Damper * strutSpeed;
        load = MathF.Max(0f, load);

        // ── Tyre ──
        var normal = ground.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(ground.Normal) : up;
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        var heading = Vector3.Transform(frame.Forward, steer);
        var forward = heading - normal * Vector3.Dot(heading, normal);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : frame.Forward;
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));
        var vLong = Vector3.Dot(contactVelocity, forward);
        var vLat = Vector3.Dot(contactVelocity, side);
        var longRef = MathF.Max(MathF.Abs(vLong), LowSpeed);

        // Grip falls a little as the load grows beyond the nominal load.
        var tyreLoad = load * MathF.Max(0f, Vector3.Dot(up, normal));
        var loadFactor = NominalLoad > 0f ? Math.Clamp(1f - LoadSensitivity * (tyreLoad / NominalLoad - 1f), 0.5f, 1.2f) : 1f;
        var fwdCurve = ForwardFriction;
        var sideCurve = SidewaysFriction;
        var peakX = fwdCurve.ValueAtNormalised(1f) * loadFactor;
        var peakY = sideCurve.ValueAtNormalised(1f) * loadFactor;

        // Spin: solved implicitly against the tyre's linear stiffness so that a stiff tyre on a light wheel
        // stays steady at 50 steps per second; the brake is a friction that can hold the wheel still.
        var brake = MathF.Max(0f, BrakeTorque) + RollingResistance * tyreLoad * _radius;
        var stiffness = peakX * tyreLoad / fwdCurve.ExtremumSlip;     // newtons per unit of slip ratio
        var k = dt * stiffness * _radius * _radius / (inertia * longRef);
        var roadOmega = vLong / _radius;
        var w = Brake((w1 + k * roadOmega) / (1f + k), brake / (1f + k), inertia, dt);

        var slipRatio = (w * _radius - vLong) / longRef;
        var slipAngle = MathF.Atan2(vLat, longRef);
        var nx = slipRatio / fwdCurve.ExtremumSlip;
        var ny = slipAngle / sideCurve.ExtremumSlip;
        var combined = MathF.Sqrt(nx * nx + ny * ny);
        float fx = 0f, fy = 0f;
        if (combined > 1e-6f)
        {
            fx = tyreLoad * fwdCurve.ValueAtNormalised(combined) * loadFactor * (nx / combined);
            fy = -tyreLoad * sideCurve.ValueAtNormalised(combined) * loadFactor * (ny / combined);
        }

        // Never more than stops the slip within this step: the share of the body this wheel carries.
        var carried = tyreLoad / StandardGravity;
        var maxLat = carried * MathF.Abs(vLat) / dt;
        fy = Math.Clamp(fy, -maxLat, maxLat);
        var maxLong = carried * MathF.Abs(vLong - w * _radius) / dt + 1e-3f;
        fx = Math.Clamp(fx, -maxLong, maxLong);

        // Near a standstill the tyre sticks: it cancels the sideways creep outright, and so does a held
        // (braked) wheel along the road, so that a standing bus stands, up to the grip there is.
        var stick = Math.Clamp(1f - MathF.Abs(vLong) / LowSpeed, 0f, 1f);
        if (stick > 0f)
        {
            fy += (-carried * vLat / dt - fy) * stick;
            if (w == 0f && brake > 0f)
            {
                fx += (-carried * vLong / dt - fx) * stick;
            }
            var limit = tyreLoad * MathF.Max(peakX, peakY);
            var magnitude = MathF.Sqrt(fx * fx + fy * fy);
            if (magnitude > limit && magnitude > 0f)
            {
                fx *= limit / magnitude;
                fy *= limit / magnitude;
            }
        }

        var linear = stiffness * slipRatio;
        if (MathF.Abs(fx) < MathF.Abs(linear) - 1e-3f)
        {
            // The tyre is at its limit: it pulls the wheel with what it can hold, and the wheel spins (or locks).
            w = Brake(w1 - dt * fx * _radius / inertia, brake, inertia, dt);
            slipRatio = (w * _radius - vLong) / longRef;
        }
        _omega = w;
        _spinDegrees = MathUtil.Wrap360(_spinDegrees + _omega * dt * MathUtil.Rad2Deg);

        var tyreForce = forward * fx + side * fy;
        var at = point + normal * ForceAppPointDistance;
        // The strut's push reaches the body square to the ground; what it has along the ground is the tyre's business.
        var support = normal * (load * MathF.Max(0f, Vector3.Dot(up, normal)));
        body.AddForceAtPosition(support, point);
        body.AddForceAtPosition(tyreForce, at);
        if (groundBody is { IsKinematic: false } && !body.IsKinematic)
        {
            groundBody.AddForceAtPosition(-(support + tyreForce), point);
        }

        _grounded = true;
        _extension = extension;
        _load = load;
        _forwardSlip = slipRatio;
        _sidewaysSlip = slipAngle;
        _tyreForce = tyreForce;
        _hit = new WheelHit(point, normal, ground.Collider, load, slipRatio, slipAngle, forward, side);
    }

    protected override void LateUpdate()
    {
        if (Visual is { } visual && !visual.GameObject.IsDestroyed)
        {
            GetWorldPose(out var position, out var rotation);
            visual.Position = position;
            visual.Rotation = rotation;
        }
    }

    /// <summary>Slows a spin by a braking torque acting over one step; the wheel stops rather than turning backwards.</summary>
    private static float Brake(float omega, float torque, float inertia, float dt)
    {
        var drop = dt * torque / inertia;
        return MathF.Abs(omega) <= drop ? 0f : omega - MathF.CopySign(drop, omega);
    }
}
