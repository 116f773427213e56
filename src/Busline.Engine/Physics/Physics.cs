using System.Numerics;

namespace Busline.Engine;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Triggers are passed through (the default).</summary>
    Ignore,

    /// <summary>Triggers are hit like any other collider.</summary>
    Collide,
}

/// <summary>What a ray hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The world point where the ray met the surface.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The collider hit (set whenever the cast returned true).</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public Transform? Transform => Collider?.Transform;

    public GameObject? GameObject => Collider?.GameObject;
}

/// <summary>
/// The physics world of the running game: gravity, ray casts, overlap queries and pairs of colliders that
/// must not collide. Queries see the world as it is now, transforms the game moved since the last step
/// included. A ray that starts inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Layer of colliders that ray casts skip unless a mask asks for it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The mask ray casts use unless told otherwise: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld W => PhysicsWorld.Of(Runtime.Require());

    /// <summary>Acceleration of gravity, m/s² (default 0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => W.Gravity;
        set
        {
            if (JitterMath.IsFinite(value))
            {
                W.Gravity = value;
            }
        }
    }

    /// <summary>Casts a ray and reports the nearest collider it meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
        => W.Raycast(origin, direction, maxDistance, new PhysicsWorld.Query(layerMask, queryTriggers == QueryTriggerInteraction.Collide, null, null), out hit);

    /// <summary>Whether a ray meets any collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Casts a ray that passes through every collider of <paramref name="ignore"/> (a vehicle looking for the
    /// ground under its own wheels).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
        => W.Raycast(origin, direction, maxDistance, new PhysicsWorld.Query(layerMask, queryTriggers == QueryTriggerInteraction.Collide, ignore, null), out hit);

    /// <summary>Casts a ray that only hits colliders <paramref name="filter"/> accepts.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Func<Collider, bool> filter,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return W.Raycast(origin, direction, maxDistance, new PhysicsWorld.Query(layerMask, queryTriggers == QueryTriggerInteraction.Collide, null, filter), out hit);
    }

    /// <summary>Every collider touching or inside a ball.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
    {
        var results = new List<Collider>();
        OverlapSphere(center, radius, results, layerMask, queryTriggers);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider touching or inside a ball; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        return W.OverlapSphere(center, radius, results, new PhysicsWorld.Query(layerMask, queryTriggers == QueryTriggerInteraction.Collide, null, null));
    }

    /// <summary>Makes two colliders pass through each other (or, with false, collide again). Triggers between them stop too.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        W.IgnoreCollision(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return W.IsIgnored(a, b);
    }
}
