using System.Numerics;
using Jitter2.Dynamics;

namespace Busline.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its kin interpret the vector they are given.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration in m/s², acting over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An impulse in N·s, changing the velocity at once (mass matters).</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a rigidbody may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How hard the world looks for contacts of a fast body.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at each step's positions (enough for everything but very fast, small bodies).</summary>
    Discrete,

    /// <summary>The body's path between steps is searched too, so it cannot pass through thin walls.</summary>
    Continuous,
}

/// <summary>
/// Makes an object move under physics: gravity, forces and contacts. The colliders on the object and its
/// children form its shape. The body follows its <see cref="Transform"/> whenever the game moves it (a
/// teleport, such as placing the bus on a start marker), and the transform follows the body after every
/// physics step. A kinematic body is held where its transform puts it, moved only by the game
/// (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform), and pushes dynamic bodies
/// aside without being pushed. Bodies never fall asleep.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.5f;
    private float _bounciness;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _detection;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;

    // Bookkeeping of the physics world this body is in (null while hidden or disabled).
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new(4);
    internal int SyncedVersion;
    private bool _dirty;

    internal bool Dirty
    {
        get => _dirty;
        set
        {
            _dirty = value;
            if (value)
            {
                PhysicsChanges.Note();
            }
        }
    }
    internal int Depth;
    internal Vector3 ScaleAtRebuild;      // the transform's scale when the shapes were last placed
    internal Vector3 ComOffset;           // centre of mass from the transform's origin, in the body's (unscaled) frame
    internal Vector3 PendingForce;        // newtons, for the next step
    internal Vector3 PendingAcceleration; // m/s², for the next step
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 StepStartVelocity;
    internal Vector3 StepStartAngularVelocity;
    internal Vector3 StepStartCenter;
    internal bool HasMovePosition;
    internal bool HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal bool MovedThisStep;

    /// <summary>Mass in kilograms (default 1). The colliders' shapes spread it; see <see cref="CenterOfMass"/>.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning("Rigidbody on '{Object:l}': mass {Mass} ignored, it must be positive", IsAlive ? GameObject.Name : "?", value);
                return;
            }
            _mass = value;
            Dirty = true;
        }
    }

    /// <summary>
    /// Smooth the transform between physics steps: frames come at 60 a second and steps at 50, so a
    /// body the camera follows would otherwise stand still one frame in six. The transform then trails
    /// the simulation by at most one step; during the steps themselves it holds the simulated pose.
    /// </summary>
    public bool Interpolate { get; set; }

    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation;
    internal Vector3 SimulatedPosition;
    internal Quaternion SimulatedRotation;
    internal bool HasPoses;

    /// <summary>True holds the body where it is (velocities cleared); false hands it back to the simulation.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            ClearPendingForces();
            World?.ApplySettings(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Linear drag per second (0 = none): velocity shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Angular drag per second (default 0.05), like <see cref="Drag"/> for turning.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Sliding friction against anything it touches (default 0.5); of two bodies the larger value counts.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Bounciness from 0 (none, the default) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            World?.ApplySettings(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World?.ApplySettings(this);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Velocity in world space, m/s (zero while kinematic).</summary>
    public Vector3 Velocity
    {
        get => _isKinematic ? Vector3.Zero : Body is { } b ? b.Velocity.ToNumerics() : _velocity;
        set
        {
            if (_isKinematic || !JitterMath.IsFinite(value))
            {
                return;
            }
            if (Body is { } b)
            {
                b.Velocity = value.ToJ();
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second (zero while kinematic).</summary>
    public Vector3 AngularVelocity
    {
        get => _isKinematic ? Vector3.Zero : Body is { } b ? b.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (_isKinematic || !JitterMath.IsFinite(value))
            {
                return;
            }
            if (Body is { } b)
            {
                b.AngularVelocity = value.ToJ();
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>
    /// The centre of mass in the object's local space. Unless set, it is the centre of the (non-trigger)
    /// colliders' volume; set it lower to keep a tall vehicle on its wheels.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (_centerOfMassSet || World is null)
            {
                return _centerOfMass;
            }
            World.Refresh(this);
            var s = Transform.LossyScale;
            return new Vector3(SafeDiv(ComOffset.X, s.X), SafeDiv(ComOffset.Y, s.Y), SafeDiv(ComOffset.Z, s.Z));
        }
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                return;
            }
            _centerOfMass = value;
            _centerOfMassSet = true;
            Dirty = true;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (World is null || Body is null)
            {
                return Transform.TransformPoint(_centerOfMass);
            }
            World.Refresh(this);
            return Body.Position.ToNumerics();
        }
    }

    /// <summary>Never true: bodies do not sleep in this engine.</summary>
    public bool IsSleeping => false;

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 ExplicitCenterOfMass => _centerOfMass;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Goes back to the centre of the colliders' volume.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        _centerOfMass = Vector3.Zero;
        Dirty = true;
    }

    /// <summary>Pushes the body through its centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !JitterMath.IsFinite(force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Like <see cref="AddForce(Vector3, ForceMode)"/> with the force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Turns the body; the torque is in world space (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !JitterMath.IsFinite(torque))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                AngularVelocity += World is { } w && Body is not null ? w.InverseInertiaTimes(this, torque) : torque / _mass;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Pushes the body at a world point: it moves and, away from its centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !JitterMath.IsFinite(force) || !JitterMath.IsFinite(position))
        {
            return;
        }
        var arm = position - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                PendingTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                AddForce(force, ForceMode.Impulse);
                AddTorque(torque, ForceMode.Impulse);
                break;
            case ForceMode.VelocityChange:
                AddForce(force * _mass, ForceMode.Impulse);
                AddTorque(torque * _mass, ForceMode.Impulse);
                break;
        }
    }

    /// <summary>The velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The velocity of the body at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Moves the body's transform to a world position at the next physics step. A kinematic body travels
    /// there during the step and pushes what is in its way; a dynamic one is put there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position))
        {
            return;
        }
        MovePositionTarget = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body's transform to a world rotation at the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>Kept for code written for engines whose bodies sleep; bodies here are always awake.</summary>
    public void WakeUp()
    {
    }

    internal void ClearPendingForces()
    {
        PendingForce = Vector3.Zero;
        PendingAcceleration = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
    }

    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal override void OnEffectiveActiveChanged(bool active)
    {
        if (active)
        {
            PhysicsWorld.Of(Runtime.Require()).AddBody(this);
        }
        else
        {
            World?.RemoveBody(this);
        }
    }

    internal override void OnRemoved() => World?.RemoveBody(this);

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
