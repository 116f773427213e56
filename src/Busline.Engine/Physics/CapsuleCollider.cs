using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Busline.Engine;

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
