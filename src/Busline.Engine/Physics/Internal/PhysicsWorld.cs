using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine;

/// <summary>
/// The physics of one run, on a Jitter2 world. Each <see cref="Rigidbody"/> is one body whose shapes are
/// the colliders below it (down to the next rigidbody); every other collider is a static body of its own.
/// Once per fixed step it copies moved transforms into the bodies, applies the forces the game added,
/// steps the world, copies the bodies back into their transforms, finds which colliders overlap each
/// trigger and which pairs started touching, and tells the behaviours of both objects.
/// Steady steps allocate nothing here: every list and set is kept and reused.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Action<float> _step;
    private readonly List<Rigidbody> _bodies = new(32);        // parents before children
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _triggers = new(32);
    private readonly Dictionary<ulong, ColliderShape> _shapes = new(256);
    private readonly HashSet<ColliderPair> _ignored = new();
    // Sized for a busy scene up front, so the first bump or zone of a level does not grow them in play.
    private HashSet<ColliderPair> _overlaps = new(64);
    private HashSet<ColliderPair> _overlapsNext = new(64);
    private HashSet<ColliderPair> _touching = new(64);
    private HashSet<ColliderPair> _touchingNext = new(64);
    private readonly List<ColliderPair> _triggerEnters = new(16);
    private readonly List<ColliderPair> _triggerExits = new(16);
    private readonly List<ContactStart> _contactStarts = new(16);
    // What moved or changed since the last look (see Refresh): the look goes over these, not every collider.
    private readonly List<Transform> _moved = new(256);
    private readonly List<Collider> _changed = new(64);
    private readonly Stack<List<ColliderPair>> _sparePairLists = new();
    private readonly Stack<List<IDynamicTreeProxy>> _spareProxyLists = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Query _query;
    private bool _disposed;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            // Bodies of the game's rigidbodies never sleep (see AddBody); deactivation is on so that the
            // city's thousands of static colliders rest instead of costing time every step.
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new ContactFilter(this);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _step = Step;
        runtime.PhysicsStep = _step;
        runtime.PhysicsInterpolate = PlaceInterpolated;
        Jitter2.Logger.Listener ??= static (level, message) =>
        {
            if (level == Jitter2.Logger.LogLevel.Information)
            {
                Log.Debug("Physics: {Message}", message);
            }
            else
            {
                Log.Warning("Physics: {Message}", message);
            }
        };
    }

    /// <summary>The run's physics world, made the first time anything asks for it.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.FindService<PhysicsWorld>() ?? Create(runtime);

    // Apart from Of, so that its closure is only made when the world is.
    private static PhysicsWorld Create(Runtime runtime) => runtime.GetService(() => new PhysicsWorld(runtime));

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world (the library's fixed world anchor not counted).</summary>
    internal int BodyCount => _world.RigidBodies.Count - (_world.RigidBodies.Contains(_world.NullBody) ? 1 : 0);

    // ───────────────────────────── colliders and bodies coming and going ─────────────────────────────

    public void AddCollider(Collider c)
    {
        PhysicsChanges.Note();
        if (_disposed || c.World == this)
        {
            return;
        }
        c.World = this;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        Attach(c, FindOwner(c));
    }

    public void RemoveCollider(Collider c)
    {
        PhysicsChanges.Note();
        if (c.World != this)
        {
            return;
        }
        var onBody = c.Owner is not null;
        var shape = c.Shape;
        Detach(c);
        c.SpareShape = onBody ? shape : null;
        var last = _colliders[^1];
        _colliders[c.WorldIndex] = last;
        last.WorldIndex = c.WorldIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.WorldIndex = -1;
        if (c.IsTrigger)
        {
            _triggers.Remove(c);
        }
        c.World = null;

        // Whatever it was inside of (or had inside it) hears it leave; contacts are simply forgotten.
        var gone = RentPairs();
        foreach (var p in _touching)
        {
            if (p.Contains(c))
            {
                gone.Add(p);
            }
        }
        foreach (var p in gone)
        {
            _touching.Remove(p);
        }
        gone.Clear();
        foreach (var p in _overlaps)
        {
            if (p.Contains(c))
            {
                gone.Add(p);
            }
        }
        foreach (var p in gone)
        {
            _overlaps.Remove(p);
        }
        for (var i = 0; i < gone.Count; i++)
        {
            SendTriggerExit(gone[i]);
        }
        ReturnPairs(gone);
    }

    /// <summary>A destroyed collider leaves the ignore list too.</summary>
    public void ForgetCollider(Collider c)
    {
        if (_ignored.Count > 0)
        {
            _ignored.RemoveWhere(p => p.Contains(c));
        }
    }

    public void AddBody(Rigidbody rb)
    {
        PhysicsChanges.Note();
        if (_disposed || rb.World == this)
        {
            return;
        }
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Tag = rb;
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetMassInertia(rb.Mass);
        rb.World = this;
        rb.Body = body;
        t.PhysicsWatch = this;
        rb.ComOffset = Vector3.Zero;
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.Depth = DepthOf(t);
        var at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > rb.Depth)
        {
            at--;
        }
        _bodies.Insert(at, rb);
        rb.Dirty = true;
        rb.SyncedVersion = t.Version;

        // Colliders already in the world below this body (static until now, or on a body further up) join it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.World == this && c.Owner != rb && FindOwner(c) == rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        }
    }

    public void RemoveBody(Rigidbody rb)
    {
        PhysicsChanges.Note();
        if (rb.World != this || rb.Body is not { } body)
        {
            return;
        }
        rb.StoreVelocities(rb.IsKinematic ? Vector3.Zero : body.Velocity.ToNumerics(), rb.IsKinematic ? Vector3.Zero : body.AngularVelocity.ToNumerics());
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            Detach(c);
        }
        _world.Remove(body);
        rb.Body = null;
        rb.World = null;
        rb.Colliders.Clear();
        _bodies.Remove(rb);
        // Colliders that stay in the scene (only the body went) fall to the next body up or become static;
        // the others are looked at again on the next refresh.
        foreach (var c in colliders)
        {
            if (c.World == this && c.IsActiveAndEnabled)
            {
                Attach(c, FindOwner(c));
            }
            else
            {
                Changed(c);
            }
        }
    }

    public void ShapeChanged(Collider c) => c.Dirty = true;

    public void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        else
        {
            _triggers.Remove(c);
        }
        c.Dirty = true; // a trigger adds no mass
        Reseat(c);
    }

    /// <summary>Copies a rigidbody's settings into its body.</summary>
    public void ApplySettings(Rigidbody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (DampingPerStep(rb.Drag), DampingPerStep(rb.AngularDrag));
        var axes = AllowedAxes(rb.Constraints);
        if (body.AllowedMotion != axes)
        {
            body.AllowedMotion = axes;
        }
        body.Friction = rb.Friction;
        body.Restitution = rb.Bounciness;
        body.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
    }

    private static float DampingPerStep(float drag) => Math.Clamp(1f - 1f / (1f + drag * Time.FixedDeltaTime), 0f, 1f);

    private static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    /// <summary>The world-space inverse inertia of a body applied to a vector (an angular impulse to a turn).</summary>
    public Vector3 InverseInertiaTimes(Rigidbody rb, Vector3 v)
    {
        if (rb.Body is not { } body)
        {
            return v / rb.Mass;
        }
        Refresh(rb);
        ref var data = ref body.Data;
        return JitterMath.Multiply(in data.InverseInertiaWorld, v);
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var body = owner?.Body;
        // A shape taken off a body when the collider was hidden goes back on a body as it is (Place gives it
        // the collider's current sizes); a static collider, or one given a fresh shape on purpose, gets a new one.
        var spare = c.SpareShape;
        c.SpareShape = null;
        var shape = body is not null && spare is { RigidBody: null } ? spare : new ColliderShape(c.CreateShape(), c);
        c.Shape = shape;
        c.Dirty = false;
        if (owner is not null && body is not null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            var t = owner.Transform;
            Place(c, FrameInverse(t.Position, t.Rotation), owner.ComOffset);
            c.PoseVersion = PoseOnBody(c, t);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Dirty = true;
        }
        else
        {
            var t = c.Transform;
            var fixedBody = _world.CreateRigidBody();
            fixedBody.Position = t.Position.ToJ();
            fixedBody.Orientation = t.Rotation.ToJ();
            fixedBody.MotionType = MotionType.Static;
            // Static bodies add no friction or bounce of their own: the moving body's values decide.
            fixedBody.Friction = 0f;
            fixedBody.Restitution = 0f;
            Place(c, FrameInverse(t.Position, t.Rotation), Vector3.Zero);
            fixedBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            fixedBody.SetActivationState(false);
            c.StaticBody = fixedBody;
        }
        _shapes[shape.ShapeId] = shape;
        c.SyncedVersion = c.Transform.Version;
        c.Transform.PhysicsWatch = this;
    }

    /// <summary>
    /// The local versions of the transforms from the collider's up to its body's (that one not counted): it
    /// changes when the collider is moved, turned, scaled or put elsewhere on its body, not when the body moves.
    /// </summary>
    private static int PoseOnBody(Collider c, Transform body)
    {
        var sum = 0;
        for (var t = c.Transform; t is not null && t != body; t = t.Parent)
        {
            sum = unchecked(sum + t.LocalVersion);
        }
        return sum;
    }

    /// <summary>A watched transform moved (or one above it did): its colliders and body are looked at on the next refresh.</summary>
    internal void Moved(Transform t) => _moved.Add(t);

    /// <summary>A collider's shape or settings changed: it is looked at on the next refresh.</summary>
    internal void Changed(Collider c)
    {
        if (!c.Queued)
        {
            c.Queued = true;
            _changed.Add(c);
        }
    }

    private void Detach(Collider c)
    {
        if (c.Shape is not { } shape)
        {
            return;
        }
        _shapes.Remove(shape.ShapeId);
        if (c.Owner is { } owner)
        {
            owner.Body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            owner.Dirty = true;
            c.Owner = null;
        }
        else if (c.StaticBody is { } fixedBody)
        {
            _world.Remove(fixedBody);
            c.StaticBody = null;
        }
        c.Shape = null;
    }

    /// <summary>The nearest rigidbody in the world on the collider's object or above it.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Body: not null } rb && rb.World == this)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>World-to-frame matrix of a frame at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    private static Matrix4x4 FrameInverse(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Puts a collider's shape into its body's frame, the centre of mass at the frame's origin.</summary>
    private static void Place(Collider c, in Matrix4x4 frameInverse, Vector3 centerOfMass)
    {
        var shape = c.Shape!;
        c.UpdateShape(shape.OriginalShape);
        var m = c.ShapeMatrix * c.Transform.LocalToWorld * frameInverse;
        var linear = JitterMath.LinearToJ(m);
        if (!(MathF.Abs(linear.Determinant()) > 1e-12f) || !float.IsFinite(linear.Determinant()))
        {
            // A flattened object (zero scale) still needs a solid shape; keep it tiny instead.
            linear = JMatrix.CreateScale(1e-3f, 1e-3f, 1e-3f);
        }
        shape.Transformation = linear;
        shape.Translation = (m.Translation - centerOfMass).ToJ();
    }

    private List<ColliderPair> RentPairs() => _sparePairLists.Count > 0 ? _sparePairLists.Pop() : new List<ColliderPair>(8);

    private void ReturnPairs(List<ColliderPair> list)
    {
        list.Clear();
        _sparePairLists.Push(list);
    }

    private List<IDynamicTreeProxy> RentProxies() => _spareProxyLists.Count > 0 ? _spareProxyLists.Pop() : new List<IDynamicTreeProxy>(32);

    private void ReturnProxies(List<IDynamicTreeProxy> list)
    {
        list.Clear();
        _spareProxyLists.Push(list);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_runtime.PhysicsStep == _step)
        {
            _runtime.PhysicsStep = null;
        }
        _world.Dispose();
    }

    /// <summary>What a ray cast or overlap query takes into account.</summary>
    internal readonly struct Query(int layerMask, bool triggers, Rigidbody? ignore, Func<Collider, bool>? filter)
    {
        public bool Accepts(Collider c)
            => (triggers || !c.IsTrigger)
               && ((layerMask >> c.Layer) & 1) != 0
               && (ignore is null || c.Owner != ignore)
               && (filter is null || filter(c));
    }

    private readonly record struct ContactStart(Collider A, Collider B, Vector3 Point, Vector3 Normal);

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Triggers make no contacts, and neither do pairs the game asked to ignore.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }
            if (a.Collider.IsTrigger || b.Collider.IsTrigger)
            {
                return false;
            }
            var ignored = owner._ignored;
            return ignored.Count == 0 || !ignored.Contains(new ColliderPair(a.Collider, b.Collider));
        }
    }
}
