namespace Busline.Engine;

/// <summary>
/// A shape that takes part in physics. Without a <c>Rigidbody</c> on its object or a parent it is static.
/// A trigger makes no contacts; it reports what enters and leaves it.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>A contact reported to <c>OnCollisionEnter</c>: the other object and its collider.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}
