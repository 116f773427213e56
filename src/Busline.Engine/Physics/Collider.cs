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
    // The shape it had on its body when it was last hidden: showing it again (a traffic car coming near the
    // bus) puts the same shape back instead of making a new one, so switching colliders on allocates nothing.
    internal ColliderShape? SpareShape;
    internal Rigidbody? Owner;
    internal RigidBody? StaticBody;
    internal int WorldIndex = -1;
    internal int SyncedVersion;
    internal int PoseVersion; // see PhysicsWorld.PoseOnBody
    internal bool Queued;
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
                World?.Changed(this);
            }
        }
    }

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
