namespace Busline.Game.Core;

/// <summary>The tags the bus levels compare: zones the bus drives into, what hurts it, and the walkers' markers.</summary>
public static class GameTags
{
    /// <summary>A pick-up stop's zone.</summary>
    public const string Pick = "pick";

    /// <summary>A drop-off stop's zone.</summary>
    public const string DropPassengers = "dropPAs";

    /// <summary>The parking place that completes a bus level.</summary>
    public const string Park = "park";

    /// <summary>A zone that fails the level at once (a water edge, a construction pit).</summary>
    public const string FatalZone = "tDamage";

    /// <summary>Something solid that damages the bus when it is hit.</summary>
    public const string Damage = "Damage";

    /// <summary>A marker walkers head for on their way.</summary>
    public const string Destination = "Destination";

    /// <summary>The marker where a passenger's walk ends.</summary>
    public const string FinalMarker = "des";

    /// <summary>A zone where walkers stop.</summary>
    public const string Idle = "idle";

    /// <summary>Traffic.</summary>
    public const string Car = "Car";

    /// <summary>The rival bus.</summary>
    public const string Ai = "ai";
}
