using System.Numerics;

namespace Busline.Game.World;

/// <summary>What happens at a stop of a route: passengers get on, or get off.</summary>
public enum StopKind
{
    Pickup,
    Dropoff,
}

/// <summary>One stop of a level's route: where the bus halts and which way it faces there.</summary>
public sealed class LevelStop
{
    internal LevelStop(int index, string? placeId, string name, Pose pose, StopKind kind, Vector2 size, BusStopSlot? slot)
    {
        Index = index;
        PlaceId = placeId;
        Name = name;
        Pose = pose;
        Kind = kind;
        Size = size;
        Slot = slot;
    }

    /// <summary>0 for the first stop of the route.</summary>
    public int Index { get; }

    /// <summary>The city's stop ("S12"), or null for a stop placed by position.</summary>
    public string? PlaceId { get; }

    public string Name { get; }

    /// <summary>Where the middle of the bus should halt, facing the way it drives.</summary>
    public Pose Pose { get; }

    public StopKind Kind { get; }

    /// <summary>The stop zone: width across the road, length along it.</summary>
    public Vector2 Size { get; }

    /// <summary>The city's stop with its shelter and waiting place, when the level names one.</summary>
    public BusStopSlot? Slot { get; }
}

/// <summary>The end of a route: the parking zone the bus must drive into.</summary>
public sealed class LevelFinish
{
    internal LevelFinish(string? placeId, string name, Pose pose, Vector2 size)
    {
        PlaceId = placeId;
        Name = name;
        Pose = pose;
        Size = size;
    }

    /// <summary>The city's place ("D3" a depot bay, "T1" a terminus), or null for one placed by position.</summary>
    public string? PlaceId { get; }

    public string Name { get; }

    /// <summary>The middle of the zone and the way a parked bus faces.</summary>
    public Pose Pose { get; }

    /// <summary>Width and length of the zone.</summary>
    public Vector2 Size { get; }
}

/// <summary>
/// A bus level laid out in the city: where the bus starts, its stops in order and where it parks at the end.
/// A level whose file could not be read is <see cref="IsEmpty"/>: no stops, no finish, the problems listed.
/// </summary>
public sealed class LevelLayout
{
    internal LevelLayout(int number, string name, string fileName, Pose start, IReadOnlyList<LevelStop> stops, LevelFinish? finish, IReadOnlyList<string> problems)
    {
        Number = number;
        Name = name;
        FileName = fileName;
        Start = start;
        Stops = stops;
        Finish = finish;
        Problems = problems;
    }

    /// <summary>1 to 20.</summary>
    public int Number { get; }

    public string Name { get; }

    /// <summary>The level file it came from ("07.json").</summary>
    public string FileName { get; }

    public bool IsEmpty => Finish is null;

    /// <summary>Where the bus stands when the level begins (on a road lane), facing along the lane.</summary>
    public Pose Start { get; }

    public IReadOnlyList<LevelStop> Stops { get; }

    public LevelFinish? Finish { get; }

    /// <summary>The cruising speed of the rival bus that races this level, km/h; null for a level driven alone.</summary>
    public float? RivalSpeed { get; init; }

    public bool IsRace => RivalSpeed is not null;

    /// <summary>What was wrong with the file ("start.position: is not on a road lane …"); empty for a good level.</summary>
    public IReadOnlyList<string> Problems { get; }

    internal static LevelLayout Empty(int number, string fileName, IReadOnlyList<string> problems)
        => new(number, $"Level {number}", fileName, default, [], null, problems);

    public override string ToString() => IsEmpty ? $"Level {Number} (empty)" : $"Level {Number} '{Name}': {Stops.Count} stops, finish {Finish!.Name}";
}
