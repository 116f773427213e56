using System.Numerics;
using Jitter2.LinearMath;

namespace Busline.Engine;

/// <summary>The physics world's fixed step, and keeping bodies in line with the transforms the game moves.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>The <see cref="PhysicsChanges.Count"/> the last <see cref="Refresh()"/> caught up with (none yet).</summary>
    private long _caughtUpWith = -1;

    /// <summary>
    /// Brings every body in line with the transforms and settings the game changed since the last look. Only
    /// what was reported moved or changed is looked at (a scene has thousands of colliders that stand still).
    /// </summary>
    public void Refresh()
    {
        var changes = PhysicsChanges.Count;
        if (changes == _caughtUpWith)
        {
            return;
        }
        // Handling one may report more (a collider given a fresh shape): the lists are read until they end.
        for (var i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            c.Queued = false;
            if (c.World == this)
            {
                Check(c);
            }
        }
        _changed.Clear();
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.PhysicsQueued = false;
            var components = t.GameObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { World: var world } c && world == this)
                {
                    Check(c);
                }
            }
        }
        _moved.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Dirty || rb.Transform.Version != rb.SyncedVersion)
            {
                Rebuild(rb);
            }
        }
        // Changes made while looking (a body marked for rebuilding) moved the count on: the next look sees them.
        _caughtUpWith = changes;
    }

    /// <summary>Brings one collider in line with its transform: a new owner, its body marked for rebuilding, or a static one moved.</summary>
    private void Check(Collider c)
    {
        if (c.Shape is null)
        {
            Attach(c, FindOwner(c));
            return;
        }
        var moved = c.Transform.Version != c.SyncedVersion;
        if (!moved && !c.Dirty)
        {
            return;
        }
        if (!c.Dirty && c.Owner is { } carrier && PoseOnBody(c, carrier.Transform) == c.PoseVersion)
        {
            return; // it only went where its body went: bringing the body along brings it too
        }
        // A moved collider may have been put under another body (or taken out from under one).
        var nearest = moved ? FindOwner(c) : c.Owner;
        if (nearest != c.Owner)
        {
            Detach(c);
            Attach(c, nearest);
            return;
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

    /// <summary>
    /// Re-places a body's shapes, works out its centre of mass and inertia, and puts it where its transform
    /// is; a body that was only moved (its colliders as they were on it) is just moved.
    /// </summary>
    private void Rebuild(Rigidbody rb)
    {
        rb.HasPoses = false; // moved by the game: nothing to smooth from
        var t = rb.Transform;
        if (!rb.Dirty && OnlyMoved(rb))
        {
            PlaceAtTransform(rb);
            return;
        }
        rb.ScaleAtRebuild = t.LossyScale;
        var body = rb.Body!;
        var position = t.Position;
        var rotation = t.Rotation;
        var frameInverse = FrameInverse(position, rotation);
        var colliders = rb.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            Place(colliders[i], frameInverse, Vector3.Zero);
            colliders[i].PoseVersion = PoseOnBody(colliders[i], t);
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

        rb.ComOffset = com;
        PlaceAtTransform(rb);
    }

    /// <summary>Whether the body's colliders sit on it as they did when its shapes were last placed (same sizes, same scale).</summary>
    private static bool OnlyMoved(Rigidbody rb)
    {
        var t = rb.Transform;
        if (t.LossyScale != rb.ScaleAtRebuild)
        {
            return false;
        }
        var colliders = rb.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Dirty || PoseOnBody(c, t) != c.PoseVersion)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Puts a body where its transform is (its centre of mass at <see cref="Rigidbody.ComOffset"/>) and its
    /// shapes' boxes where they now are in the broadphase: the end of a rebuild, and all of a body that was only
    /// moved (a kinematic car driven along its road).
    /// </summary>
    private void PlaceAtTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = rb.Body!;
        var rotation = t.Rotation;
        var bodyPosition = (t.Position + Vector3.Transform(rb.ComOffset, rotation)).ToJ();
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
        var tree = _world.DynamicTree;
        var colliders = rb.Colliders;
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

    /// <summary>
    /// Places smoothed bodies between their last two simulated poses (<paramref name="alpha"/> 0..1), or,
    /// with a negative alpha, back on the simulated pose before the next steps run.
    /// </summary>
    private void PlaceInterpolated(float alpha)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.HasPoses || !rb.Interpolate || rb.IsKinematic)
            {
                continue;
            }
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
            {
                rb.HasPoses = false; // the game moved it since: leave its pose alone
                continue;
            }
            if (alpha < 0)
            {
                t.Rotation = rb.SimulatedRotation;
                t.Position = rb.SimulatedPosition;
            }
            else
            {
                t.Rotation = Quaternion.Slerp(rb.PreviousRotation, rb.SimulatedRotation, alpha);
                t.Position = Vector3.Lerp(rb.PreviousPosition, rb.SimulatedPosition, alpha);
            }
            rb.SyncedVersion = t.Version;
            var colliders = rb.Colliders;
            for (var c = 0; c < colliders.Count; c++)
            {
                colliders[c].SyncedVersion = colliders[c].Transform.Version;
            }
        }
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
        if (rb.Interpolate && !rb.IsKinematic)
        {
            rb.PreviousPosition = rb.HasPoses ? rb.SimulatedPosition : t.Position;
            rb.PreviousRotation = rb.HasPoses ? rb.SimulatedRotation : rotation;
            rb.SimulatedPosition = t.Position;
            rb.SimulatedRotation = rotation;
            rb.HasPoses = true;
        }
        else
        {
            rb.HasPoses = false;
        }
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
}
