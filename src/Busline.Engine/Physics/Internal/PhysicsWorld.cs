using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
internal sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Action<float> _step;
    private readonly List<Rigidbody> _bodies = new(32);        // parents before children
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _triggers = new(32);
    private readonly Dictionary<ulong, ColliderShape> _shapes = new(256);
    private readonly HashSet<ColliderPair> _ignored = new();
    private HashSet<ColliderPair> _overlaps = new();
    private HashSet<ColliderPair> _overlapsNext = new();
    private HashSet<ColliderPair> _touching = new();
    private HashSet<ColliderPair> _touchingNext = new();
    private readonly List<ColliderPair> _triggerEnters = new(16);
    private readonly List<ColliderPair> _triggerExits = new(16);
    private readonly List<ContactStart> _contactStarts = new(16);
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
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new ContactFilter(this);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _step = Step;
        runtime.PhysicsStep = _step;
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
        if (c.World != this)
        {
            return;
        }
        Detach(c);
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
        if (_disposed || rb.World == this)
        {
            return;
        }
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Tag = rb;
        body.SetMassInertia(rb.Mass);
        rb.World = this;
        rb.Body = body;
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
        // Colliders that stay in the scene (only the body went) fall to the next body up or become static.
        foreach (var c in colliders)
        {
            if (c.World == this && c.IsActiveAndEnabled)
            {
                Attach(c, FindOwner(c));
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
        var shape = new ColliderShape(c.CreateShape(), c);
        c.Shape = shape;
        c.Dirty = false;
        if (owner?.Body is { } body)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            var t = owner.Transform;
            Place(c, FrameInverse(t.Position, t.Rotation), owner.ComOffset);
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
            c.StaticBody = fixedBody;
        }
        _shapes[shape.ShapeId] = shape;
        c.SyncedVersion = c.Transform.Version;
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

    // ───────────────────────────── keeping bodies in line with transforms ─────────────────────────────

    /// <summary>Brings every body in line with the transforms and settings the game changed since the last look.</summary>
    public void Refresh()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is null)
            {
                Attach(c, FindOwner(c));
                continue;
            }
            var moved = c.Transform.Version != c.SyncedVersion;
            if (!moved && !c.Dirty)
            {
                continue;
            }
            // A moved collider may have been put under another body (or taken out from under one).
            var nearest = moved ? FindOwner(c) : c.Owner;
            if (nearest != c.Owner)
            {
                Detach(c);
                Attach(c, nearest);
                continue;
            }
            if (c.Owner is { } owner)
            {
                owner.Dirty = true;
            }
            else
            {
                UpdateStatic(c);
            }
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Dirty || rb.Transform.Version != rb.SyncedVersion)
            {
                Rebuild(rb);
            }
        }
    }

    /// <summary>Brings one body in line with its transform and colliders.</summary>
    public void Refresh(Rigidbody rb)
    {
        if (rb.World != this)
        {
            return;
        }
        var dirty = rb.Dirty || rb.Transform.Version != rb.SyncedVersion;
        for (var i = 0; i < rb.Colliders.Count && !dirty; i++)
        {
            var c = rb.Colliders[i];
            dirty = c.Dirty || c.Transform.Version != c.SyncedVersion;
        }
        if (dirty)
        {
            Refresh();
        }
    }

    private void UpdateStatic(Collider c)
    {
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var body = c.StaticBody!;
        Place(c, FrameInverse(position, rotation), Vector3.Zero);
        body.Position = position.ToJ();
        body.Orientation = rotation.ToJ();
        c.Shape!.UpdateWorldBoundingBox();
        _world.DynamicTree.Update(c.Shape);
        c.SyncedVersion = t.Version;
        c.Dirty = false;
    }

    /// <summary>Re-places a body's shapes, works out its centre of mass and inertia, and puts it where its transform is.</summary>
    private void Rebuild(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = rb.Body!;
        var position = t.Position;
        var rotation = t.Rotation;
        var frameInverse = FrameInverse(position, rotation);
        var colliders = rb.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            Place(colliders[i], frameInverse, Vector3.Zero);
        }

        Vector3 com;
        if (rb.CenterOfMassSet)
        {
            com = rb.ExplicitCenterOfMass * t.LossyScale;
        }
        else
        {
            var total = 0f;
            var sum = Vector3.Zero;
            for (var i = 0; i < colliders.Count; i++)
            {
                if (!colliders[i].IsTrigger)
                {
                    colliders[i].Shape!.CalculateMassInertia(out _, out var c, out var m);
                    total += m;
                    sum += c.ToNumerics() * m;
                }
            }
            com = total > 1e-12f ? sum / total : Vector3.Zero;
        }

        var inertia = default(JSymmetricMatrix);
        var volume = 0f;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shape = colliders[i].Shape!;
            shape.Translation -= com.ToJ();
            if (!colliders[i].IsTrigger)
            {
                shape.CalculateMassInertia(out var part, out _, out var m);
                inertia = JitterMath.Add(in inertia, in part);
                volume += m;
            }
        }
        inertia = volume > 1e-12f ? JitterMath.Scale(in inertia, rb.Mass / volume) : default;
        if (!IsUsableInertia(in inertia))
        {
            // No solid shape (or a degenerate one): inertia of a metre cube of the body's mass.
            var i0 = rb.Mass / 6f;
            inertia = new JSymmetricMatrix(i0, 0f, 0f, i0, 0f, i0);
        }
        body.SetMassInertia(in inertia, rb.Mass);

        var bodyPosition = (position + Vector3.Transform(com, rotation)).ToJ();
        if (body.Position != bodyPosition)
        {
            body.Position = bodyPosition;
        }
        var orientation = rotation.ToJ();
        var current = body.Orientation;
        if (current.X != orientation.X || current.Y != orientation.Y || current.Z != orientation.Z || current.W != orientation.W)
        {
            body.Orientation = orientation;
        }
        rb.ComOffset = com;
        var tree = _world.DynamicTree;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.Shape!.UpdateWorldBoundingBox();
            tree.Update(c.Shape);
            c.SyncedVersion = c.Transform.Version;
            c.Dirty = false;
        }
        rb.SyncedVersion = t.Version;
        rb.Dirty = false;
    }

    private static bool IsUsableInertia(in JSymmetricMatrix m)
    {
        var det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M23)
                - m.M12 * (m.M12 * m.M33 - m.M23 * m.M13)
                + m.M13 * (m.M12 * m.M23 - m.M22 * m.M13);
        return float.IsFinite(det) && det > 1e-20f && m.M11 > 0f && m.M22 > 0f && m.M33 > 0f;
    }

    // ───────────────────────────── the step ─────────────────────────────

    private void Step(float dt)
    {
        if (_disposed)
        {
            return;
        }
        Refresh();
        for (var i = 0; i < _bodies.Count; i++)
        {
            BeforeStep(_bodies[i], dt);
        }
        _world.Step(dt, multiThread: false);
        for (var i = 0; i < _bodies.Count; i++)
        {
            AfterStep(_bodies[i]);
        }
        FindTriggerOverlaps();
        FindContactStarts();
        Dispatch();
    }

    private static void BeforeStep(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        rb.StepStartVelocity = rb.IsKinematic ? Vector3.Zero : body.Velocity.ToNumerics();
        rb.StepStartAngularVelocity = rb.IsKinematic ? Vector3.Zero : body.AngularVelocity.ToNumerics();
        rb.StepStartCenter = body.Position.ToNumerics();
        rb.MovedThisStep = false;

        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            var rotation = rb.HasMoveRotation ? rb.MoveRotationTarget : body.Orientation.ToNumerics();
            var targetCenter = rb.HasMovePosition
                ? rb.MovePositionTarget + Vector3.Transform(rb.ComOffset, rotation)
                : body.Position.ToNumerics();
            rb.HasMovePosition = false;
            rb.HasMoveRotation = false;
            rb.MovedThisStep = true;
            if (rb.IsKinematic)
            {
                // Travel there during the step, so whatever is in the way is pushed, not jumped over.
                body.Velocity = ((targetCenter - body.Position.ToNumerics()) / dt).ToJ();
                body.AngularVelocity = (AngularVelocityBetween(body.Orientation.ToNumerics(), rotation) / dt).ToJ();
            }
            else
            {
                body.Position = targetCenter.ToJ();
                body.Orientation = rotation.ToJ();
            }
        }

        if (rb.IsKinematic)
        {
            rb.ClearPendingForces();
            return;
        }
        if (rb.PendingForce != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero)
        {
            var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
            body.Velocity = (body.Velocity.ToNumerics() + dv).ToJ();
        }
        if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
        {
            ref var data = ref body.Data;
            var dw = (JitterMath.Multiply(in data.InverseInertiaWorld, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            body.AngularVelocity = (body.AngularVelocity.ToNumerics() + dw).ToJ();
        }
        rb.ClearPendingForces();
    }

    /// <summary>The turn (axis times angle, radians) that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f)
        {
            d = Quaternion.Negate(d);
        }
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / s);
    }

    private static void AfterStep(Rigidbody rb)
    {
        var body = rb.Body!;
        if (rb.IsKinematic && !rb.MovedThisStep)
        {
            return; // held: its transform stays exactly as the game left it
        }
        var rotation = Quaternion.Normalize(body.Orientation.ToNumerics());
        var t = rb.Transform;
        t.Rotation = rotation;
        t.Position = body.Position.ToNumerics() - Vector3.Transform(rb.ComOffset, rotation);
        if (rb.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        // Bodies are handled parents first, so a child body's write comes after (and wins over) its parent's.
        rb.SyncedVersion = t.Version;
        var colliders = rb.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].SyncedVersion = colliders[i].Transform.Version;
        }
    }

    private void FindTriggerOverlaps()
    {
        _overlapsNext.Clear();
        if (_triggers.Count > 0)
        {
            var tree = _world.DynamicTree;
            var candidates = RentProxies();
            for (var i = 0; i < _triggers.Count; i++)
            {
                var trigger = _triggers[i];
                if (trigger.Shape is not { } triggerShape)
                {
                    continue;
                }
                var triggerBody = triggerShape.RigidBody;
                var orientation = triggerBody.Orientation;
                var position = triggerBody.Position;
                triggerShape.CalculateBoundingBox(in orientation, in position, out var box);
                candidates.Clear();
                var sink = new ProxySink(candidates);
                tree.Query(ref sink, in box);
                for (var k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not ColliderShape otherShape || otherShape.RigidBody == triggerBody)
                    {
                        continue;
                    }
                    var other = otherShape.Collider;
                    // Only a collider that moves with a rigidbody (kinematic included) can enter a static trigger.
                    if (trigger.Owner is null && other.Owner is null)
                    {
                        continue;
                    }
                    var pair = new ColliderPair(trigger, other);
                    if (_overlapsNext.Contains(pair) || (_ignored.Count > 0 && _ignored.Contains(pair)))
                    {
                        continue;
                    }
                    var otherBody = otherShape.RigidBody;
                    var otherOrientation = otherBody.Orientation;
                    var otherPosition = otherBody.Position;
                    if (NarrowPhase.Overlap(in triggerShape, in otherShape, in orientation, in otherOrientation, in position, in otherPosition))
                    {
                        _overlapsNext.Add(pair);
                    }
                }
            }
            ReturnProxies(candidates);
        }
        _triggerEnters.Clear();
        _triggerExits.Clear();
        foreach (var p in _overlapsNext)
        {
            if (!_overlaps.Contains(p))
            {
                _triggerEnters.Add(p);
            }
        }
        foreach (var p in _overlaps)
        {
            if (!_overlapsNext.Contains(p))
            {
                _triggerExits.Add(p);
            }
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    private void FindContactStarts()
    {
        _touchingNext.Clear();
        _contactStarts.Clear();
        var contacts = _world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var used = cd.UsageMask & ContactData.MaskContactAll;
            if (used == 0
                || !_shapes.TryGetValue(cd.Key.Key1, out var first)
                || !_shapes.TryGetValue(cd.Key.Key2, out var second))
            {
                continue;
            }
            var a = first.Collider;
            var b = second.Collider;
            if (!IsDynamic(a) && !IsDynamic(b))
            {
                continue;
            }
            var pair = new ColliderPair(a, b);
            if (!_touchingNext.Add(pair) || _touching.Contains(pair))
            {
                continue;
            }
            JVector relative;
            JVector normal;
            if ((used & ContactData.MaskContact0) != 0)
            {
                relative = cd.Contact0.RelativePosition1;
                normal = cd.Contact0.Normal;
            }
            else if ((used & ContactData.MaskContact1) != 0)
            {
                relative = cd.Contact1.RelativePosition1;
                normal = cd.Contact1.Normal;
            }
            else if ((used & ContactData.MaskContact2) != 0)
            {
                relative = cd.Contact2.RelativePosition1;
                normal = cd.Contact2.Normal;
            }
            else
            {
                relative = cd.Contact3.RelativePosition1;
                normal = cd.Contact3.Normal;
            }
            var point = (cd.Body1.Data.Position + relative).ToNumerics();
            // The library's normal points from its first body to its second; turn it to run from a to b.
            var n = normal.ToNumerics();
            if (first.RigidBody.Handle != cd.Body1)
            {
                n = -n;
            }
            _contactStarts.Add(new ContactStart(a, b, point, n));
        }
        // A held (kinematic) body resting on something static makes no contacts while held; it is still
        // touching it, so it must not "hit" it again when let go.
        foreach (var p in _touching)
        {
            if (!IsDynamic(p.A) && !IsDynamic(p.B) && p.A.World == this && p.B.World == this)
            {
                _touchingNext.Add(p);
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private static bool IsDynamic(Collider c) => c.Owner is { IsKinematic: false };

    // ───────────────────────────── telling the game ─────────────────────────────

    private void Dispatch()
    {
        for (var i = 0; i < _triggerExits.Count; i++)
        {
            SendTriggerExit(_triggerExits[i]);
        }
        for (var i = 0; i < _triggerEnters.Count; i++)
        {
            var p = _triggerEnters[i];
            if (_overlaps.Contains(p)) // a hook before this one may have taken one of them out
            {
                SendTrigger(p.A, p.B, enter: true);
                if (_overlaps.Contains(p))
                {
                    SendTrigger(p.B, p.A, enter: true);
                }
            }
        }
        for (var i = 0; i < _contactStarts.Count; i++)
        {
            var s = _contactStarts[i];
            if (s.A.World != this || s.B.World != this)
            {
                continue;
            }
            var va = PointVelocity(s.A, s.Point);
            var vb = PointVelocity(s.B, s.Point);
            SendCollision(s.A, new Collision(s.B, s.A, s.Point, -s.Normal, va - vb));
            if (s.B.World == this)
            {
                SendCollision(s.B, new Collision(s.A, s.B, s.Point, s.Normal, vb - va));
            }
        }
    }

    private static Vector3 PointVelocity(Collider c, Vector3 point)
        => c.Owner is { } rb
            ? rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - rb.StepStartCenter)
            : Vector3.Zero;

    private static void SendTriggerExit(ColliderPair p)
    {
        SendTrigger(p.A, p.B, enter: false);
        SendTrigger(p.B, p.A, enter: false);
    }

    /// <summary>Tells the behaviours of a collider's object (and of its rigidbody's object) about the other collider.</summary>
    private static void SendTrigger(Collider to, Collider other, bool enter)
    {
        if (!to.IsAlive)
        {
            return;
        }
        var target = to.GameObject;
        SendTrigger(target, other, enter);
        if (to.Owner is { } rb && rb.IsAlive && rb.GameObject != target)
        {
            SendTrigger(rb.GameObject, other, enter);
        }
    }

    private static void SendTrigger(GameObject target, Collider other, bool enter)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }
            try
            {
                if (enter)
                {
                    b.OnTriggerEnter(other);
                }
                else
                {
                    b.OnTriggerExit(other);
                }
            }
#pragma warning disable CA1031 // one faulty component must not end the run: it is logged and the step goes on
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{target.Name}' failed");
            }
        }
    }

    private static void SendCollision(Collider to, Collision collision)
    {
        if (!to.IsAlive)
        {
            return;
        }
        var target = to.GameObject;
        SendCollision(target, collision);
        if (to.Owner is { } rb && rb.IsAlive && rb.GameObject != target)
        {
            SendCollision(rb.GameObject, collision);
        }
    }

    private static void SendCollision(GameObject target, Collision collision)
    {
        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }
            try
            {
                b.OnCollisionEnter(collision);
            }
#pragma warning disable CA1031 // one faulty component must not end the run: it is logged and the step goes on
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Exception(ex, $"{b.GetType().Name}.OnCollisionEnter on '{target.Name}' failed");
            }
        }
    }

    // ───────────────────────────── queries ─────────────────────────────

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ReferenceEquals(a, b))
        {
            return;
        }
        var pair = new ColliderPair(a, b);
        var changed = ignore ? _ignored.Add(pair) : _ignored.Remove(pair);
        if (changed)
        {
            // The library decides about a pair when it first comes near; make it look at this one afresh.
            Reseat(a.World == this ? a : b);
        }
    }

    /// <summary>Gives a collider a fresh shape, so every pair it is in is judged again by the contact filter.</summary>
    private void Reseat(Collider c)
    {
        if (c.World == this && c.Shape is not null)
        {
            Detach(c);
            Attach(c, FindOwner(c));
        }
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains(new ColliderPair(a, b));

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, in Query query, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction))
        {
            return false;
        }
        Refresh();
        var dir = direction / length;
        var saved = _query;
        _query = query;
        try
        {
            var tree = _world.DynamicTree;
            IDynamicTreeProxy? proxy;
            JVector normal;
            float lambda;
            var found = float.IsPositiveInfinity(maxDistance)
                ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
                : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
            if (!found || proxy is not ColliderShape shape)
            {
                return false;
            }
            hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, shape.Collider);
            return true;
        }
        finally
        {
            _query = saved;
        }
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && _query.Accepts(shape.Collider);

    // A ray starting inside a shape does not hit it (the library reports such hits at distance 0, no normal).
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, in Query query)
    {
        results.Clear();
        if (_disposed || !(radius >= 0f) || !JitterMath.IsFinite(center))
        {
            return 0;
        }
        Refresh();
        var r = MathF.Max(radius, 1e-5f);
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(r, r, r), c + new JVector(r, r, r));
        var candidates = RentProxies();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape shape || !query.Accepts(shape.Collider))
            {
                continue;
            }
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                results.Add(shape.Collider);
            }
        }
        ReturnProxies(candidates);
        return results.Count;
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
