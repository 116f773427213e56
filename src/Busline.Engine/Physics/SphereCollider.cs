using Jitter2.Collision.Shapes;

namespace Busline.Engine;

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
