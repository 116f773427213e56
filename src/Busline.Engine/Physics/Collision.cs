using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// A contact reported to <c>OnCollisionEnter</c>: the other object's collider, where they touched, the
/// contact normal (pointing from the other object towards this one) and how fast they met.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    internal Collision(Collider collider, Collider thisCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The rigidbody the other collider moves with, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The collider of this object that was touched.</summary>
    public Collider? ThisCollider { get; }

    /// <summary>A world point where the two touched.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>This object's velocity minus the other's at the contact point, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
