using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>
/// Holding and releasing the player's bus (the object tagged "Player"): held, its body is kinematic and
/// physics no longer moves it; released, it is handed back to the simulation. Both do nothing when the
/// scene has no bus or the bus has no body.
/// </summary>
public static class BusHold
{
    /// <summary>The body of the bus the player drives, if the scene has one.</summary>
    public static Rigidbody? Body => GameObject.FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();

    public static void Hold() => Set(held: true);

    public static void Release() => Set(held: false);

    /// <summary>Whether the bus is held now (false when there is no bus).</summary>
    public static bool IsHeld => Body?.IsKinematic ?? false;

    private static void Set(bool held)
    {
        if (Body is { } body)
        {
            body.IsKinematic = held;
        }
    }
}
