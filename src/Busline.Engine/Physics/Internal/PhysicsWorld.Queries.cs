/*
 * Answers ray casts and sphere overlaps from the physics library's tree, and keeps the pairs that
 * must not collide. Both queries reject unusable input, call Refresh so the tree has caught up
 * with pending changes, and let the Query decide which colliders count. Raycast hands its Query to
 * the filter callback through the _query field, while OverlapSphere applies it directly.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Busline.Engine;

/// <summary>Ray casts, overlap queries and ignored pairs.</summary>
internal sealed partial class PhysicsWorld
{
    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ReferenceEquals(a, b))
        {
            return;
        }
        var pair = new ColliderPair(a, b);
        // Add and Remove return false when nothing changed, so repeating a call costs no reseat.
        // The pair is recorded even if neither collider is in this world yet.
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
        // The comparisons are negated so that NaN fails them as well as zero or negative values.
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction))
        {
            return false;
        }
        Refresh();
        // With a unit direction, lambda is a distance: direction (0, 0, 10) with maxDistance 5
        // searches 5 units, not 50.
        var dir = direction / length;
        // The finally block puts the earlier query back on early returns and exceptions too.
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
        // Results are already cleared, so rejected input leaves an empty list. A radius of zero is
        // accepted and raised to 0.00001 below.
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
            // The box query also finds shapes near its corners. With radius 1, a tiny shape at
            // offset (0.9, 0.9, 0.9) is in the box but about 1.56 away, so this test drops it.
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                results.Add(shape.Collider);
            }
        }
        ReturnProxies(candidates);
        return results.Count;
    }
}
