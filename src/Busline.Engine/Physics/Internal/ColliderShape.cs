using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Engine;

/// <summary>
/// A collider's shape as the physics library sees it: the collider's own shape placed (moved, turned and
/// scaled) in its body's frame. It keeps its collider, so broad-phase hits and contacts lead back to it.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, Collider owner)
        : base(shape, JVector.Zero, JMatrix.Identity)
        => Collider = owner;

    public Collider Collider { get; }
}

/// <summary>Two colliders in a fixed order, for the sets of touching, overlapping and ignored pairs.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public ColliderPair(Collider x, Collider y)
    {
        if (x.Serial <= y.Serial)
        {
            A = x;
            B = y;
        }
        else
        {
            A = y;
            B = x;
        }
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool Contains(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);
}
