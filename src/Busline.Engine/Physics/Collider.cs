using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Busline.Engine;

/// <summary>
/// A shape that takes part in physics. Colliders on an object and its children make up one body with the
/// nearest <see cref="Rigidbody"/> above them; without one they are static. Sizes follow the object's scale.
/// A trigger makes no contacts; it reports what enters and leaves it (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>).
/// Hiding, disabling or destroying a collider takes it out of the world; whatever it was overlapping hears
/// it leave.
/// </summary>
public abstract class Collider : Behaviour
{
    private static long s_nextSerial;

    private bool _isTrigger;
    private int _layer;
    private Vector3 _center;

    // Bookkeeping of the physics world this collider is in (null while hidden or disabled).
    internal readonly long Serial = Interlocked.Increment(ref s_nextSerial);
    internal PhysicsWorld? World;
    internal ColliderShape? Shape;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal int WorldIndex = -1;
    internal int SyncedVersion;
    internal bool Dirty;

    /// <summary>A trigger volume: no contacts, only enter and exit reports.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The collider's layer (0–31), matched against the layer masks of ray casts and overlap queries.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider (or one not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Tells the world that the shape's size or placement changed; it is rebuilt before the next step or query.</summary>
    protected void ShapeChanged() => World?.ShapeChanged(this);

    /// <summary>Makes the physics shape in its own space (centred on the origin, unscaled).</summary>
    internal abstract RigidBodyShape CreateShape();

    /// <summary>Copies the current sizes into a shape made by <see cref="CreateShape"/>.</summary>
    internal abstract void UpdateShape(RigidBodyShape shape);

    /// <summary>Places the shape's own space in the object's local space (row vectors).</summary>
    internal virtual Matrix4x4 ShapeMatrix => Matrix4x4.CreateTranslation(_center);

    internal override void OnEffectiveActiveChanged(bool active)
    {
        if (active)
        {
            PhysicsWorld.Of(Runtime.Require()).AddCollider(this);
        }
        else
        {
            World?.RemoveCollider(this);
        }
    }

    internal override void OnRemoved()
    {
        World?.RemoveCollider(this);
        Runtime.Current?.FindService<PhysicsWorld>()?.ForgetCollider(this);
    }

    internal static float PositiveSize(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box of <see cref="Size"/> (local units, times the object's scale) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape() => new BoxShape(PositiveSize(_size.X), PositiveSize(_size.Y), PositiveSize(_size.Z));

    internal override void UpdateShape(RigidBodyShape shape)
        => ((BoxShape)shape).Size = new Jitter2.LinearMath.JVector(PositiveSize(_size.X), PositiveSize(_size.Y), PositiveSize(_size.Z));
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; a stretched object makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape() => new SphereShape(PositiveSize(_radius));

    internal override void UpdateShape(RigidBodyShape shape) => ((SphereShape)shape).Radius = PositiveSize(_radius);
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends, <see cref="Height"/> long from tip to tip, along the local
/// axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius makes it a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 = x, 1 = y (the default), 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    private float CylinderLength => MathF.Max(0f, MathF.Abs(_height) - 2f * PositiveSize(_radius));

    internal override RigidBodyShape CreateShape() => new CapsuleShape(PositiveSize(_radius), CylinderLength);

    internal override void UpdateShape(RigidBodyShape shape)
    {
        var capsule = (CapsuleShape)shape;
        capsule.Radius = PositiveSize(_radius);
        capsule.Length = CylinderLength;
    }

    // The physics capsule runs along y; turn it onto the chosen axis.
    internal override Matrix4x4 ShapeMatrix => _direction switch
    {
        0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(Center),
        2 => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(Center),
        _ => Matrix4x4.CreateTranslation(Center),
    };
}

/// <summary>
/// A contact reported to <c>OnCollisionEnter</c>: the other object's collider, where they touched, the
/// contact normal (pointing from the other object towards this one) and how fast they met.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    internal Collision(Collider collider, Collider thisCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigidbody the other collider moves with, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The collider of this object that was touched.</summary>
    public Collider? ThisCollider { get; }

    /// <summary>A world point where the two touched.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>This object's velocity minus the other's at the contact point, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
