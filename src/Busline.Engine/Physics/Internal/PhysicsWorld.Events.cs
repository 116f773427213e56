/*
 * Compares which colliders overlap triggers or touch now with the sets kept from the pass before,
 * and turns the differences into OnTriggerEnter, OnTriggerExit and OnCollisionEnter calls.
 * FindTriggerOverlaps and FindContactStarts build a next set, list what changed against the
 * current one, and swap the two so both sets are reused. Dispatch then walks those lists and runs
 * the hooks, so it has to come after both. Hooks may hide or destroy colliders, which is why
 * Dispatch checks pairs again as it goes.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine;

/// <summary>Who overlaps which trigger, which pairs started touching, and telling the behaviours of both objects.</summary>
internal sealed partial class PhysicsWorld
{
    private void FindTriggerOverlaps()
    {
        // After the last swap this set still holds older pairs. With no triggers left it stays
        // empty, so pairs remaining in _overlaps become exits below.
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
                // The trigger's bounding box at its body's current pose picks the candidates from
                // the tree; the exact shape test follows only for those that pass the cheaper
                // checks.
                triggerShape.CalculateBoundingBox(in orientation, in position, out var box);
                candidates.Clear();
                var sink = new ProxySink(candidates);
                tree.Query(ref sink, in box);
                for (var k = 0; k < candidates.Count; k++)
                {
                    // This leaves out the trigger itself and other colliders on the same body.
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
                    // Two overlapping triggers find each other in turn, but ColliderPair orders by
                    // serial, so the second find is the same pair and skips the exact test. A pair
                    // ignored while overlapping is left out here and so gets an exit.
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
        // If the last pass held {P, Q} and this one holds {Q, R}, R is an enter, P is an exit and
        // Q is reported in neither list.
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
            // Entries without a live contact point, or whose keys lead to no collider shape, say
            // nothing about touching colliders.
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
            // Add has to run first: a pair that goes on touching must reach the next set too, or
            // it would count as a new start one pass later. It also returns false when another
            // entry already gave this pair.
            if (!_touchingNext.Add(pair) || _touching.Contains(pair))
            {
                continue;
            }
            JVector relative;
            JVector normal;
            // One point stands for the whole contact: the first of the four slots whose bit is set
            // in the mask.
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
            // The contact stores its point as an offset from the first body's position, so adding
            // that position gives the world point.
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

    /// <summary>
    /// False for a static collider as well, since a null Owner does not match the pattern.
    /// </summary>
    private static bool IsDynamic(Collider c) => c.Owner is { IsKinematic: false };



    /// <summary>
    /// Sends exits first, then enters, then collision starts.
    /// </summary>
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
                // The hooks of the first side may have taken the pair out, so the second side is
                // told only if it still overlaps.
                if (_overlaps.Contains(p))
                {
                    SendTrigger(p.B, p.A, enter: true);
                }
            }
        }
        for (var i = 0; i < _contactStarts.Count; i++)
        {
            var s = _contactStarts[i];
            // A hook that ran earlier in this pass may have taken one of the two out of the world.
            if (s.A.World != this || s.B.World != this)
            {
                continue;
            }
            // Both velocities are read before either side's hooks run, so the two reports are
            // exact opposites.
            var va = PointVelocity(s.A, s.Point);
            var vb = PointVelocity(s.B, s.Point);
            // The stored normal runs from A to B, while a Collision's normal points at its
            // receiver, so A gets it negated and B as it is. With A moving at (5, 0, 0) into a
            // static B, A is told (5, 0, 0) and B (-5, 0, 0).
            SendCollision(s.A, new Collision(s.B, s.A, s.Point, -s.Normal, va - vb));
            if (s.B.World == this)
            {
                SendCollision(s.B, new Collision(s.A, s.B, s.Point, s.Normal, vb - va));
            }
        }
    }

    /// <summary>
    /// Centre velocity plus spin cross offset, from the values kept at the start of the step,
    /// before the contact changed them. A body spinning at (0, 2, 0) with its centre at rest moves
    /// at (0, 0, -6) at a point 3 along x. A static collider gives zero.
    /// </summary>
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
        // A collider on a child object also reports to its rigidbody's object; when both are the
        // same object, the test keeps it from hearing twice.
        if (to.Owner is { } rb && rb.IsAlive && rb.GameObject != target)
        {
            SendTrigger(rb.GameObject, other, enter);
        }
    }

    private static void SendTrigger(GameObject target, Collider other, bool enter)
    {
        var components = target.Components;
        var count = components.Count;
        // The count is taken before the hooks run, so a list that grows does not lengthen the
        // loop; the second bound keeps the index inside a list that a hook has shortened.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }
            if (enter)
            {
                // The tuple carries what the lambdas need, so they can be static and capture
                // nothing.
                HookGuard.Run((b, other, target), static s => s.b.OnTriggerEnter(s.other), static s => HookGuard.HookFailed(s.b, "OnTriggerEnter", s.target.Name));
            }
            else
            {
                HookGuard.Run((b, other, target), static s => s.b.OnTriggerExit(s.other), static s => HookGuard.HookFailed(s.b, "OnTriggerExit", s.target.Name));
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
        // The rigidbody's object gets the same Collision instance, so ThisCollider still names the
        // child collider that was touched.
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
            HookGuard.Run((b, collision, target), static s => s.b.OnCollisionEnter(s.collision), static s => HookGuard.HookFailed(s.b, "OnCollisionEnter", s.target.Name));
        }
    }
}
