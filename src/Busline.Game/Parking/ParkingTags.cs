namespace Busline.Game.Parking;

/// <summary>The tags of the training ground's objects that the parking bus reacts to.</summary>
public static class ParkingTags
{
    /// <summary>A solid object whose hit counts but leaves no mark (the yard's fence, walls).</summary>
    public const string Damage = "Damage";

    /// <summary>A solid course object (cones, barriers, kerbs): a hit counts and lights its marker.</summary>
    public const string Obstacles = "obstacles";

    /// <summary>As <see cref="Obstacles"/> when solid; as a zone, a hit with a sound and no marker.</summary>
    public const string Obstacle = "obstacle";

    /// <summary>A solid object whose touch completes the level.</summary>
    public const string Finish = "Finish";

    /// <summary>A zone that fails the level at once (a pit, deep water).</summary>
    public const string TDamage = "tDamage";

    /// <summary>The zone in a bay that completes the level.</summary>
    public const string Park = "park";
}
