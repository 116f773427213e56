/*
 * Keeps the box's edge lengths and gives them, made positive, to the physics shape, whether new or
 * already in use.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Engine;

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

    /// <summary>
    /// PositiveSize drops the sign and keeps a small minimum: a size of (-2, 0, 3) gives edges 2,
    /// 0.0001 and 3.
    /// </summary>
    internal override void UpdateShape(RigidBodyShape shape)
        => ((BoxShape)shape).Size = new JVector(PositiveSize(_size.X), PositiveSize(_size.Y), PositiveSize(_size.Z));
}
