using System.Numerics;

namespace Busline.Game.Parking;

/// <summary>The kinds of things a course is built from.</summary>
public enum CourseItemKind
{
    /// <summary>A traffic cone (solid, "obstacles").</summary>
    Cone,

    /// <summary>A striped barrier (solid, "obstacle").</summary>
    Barrier,

    /// <summary>A kerb stone line (solid, "obstacles").</summary>
    Kerb,

    /// <summary>A concrete wall block (solid, "Damage": counts, leaves no mark).</summary>
    Wall,

    /// <summary>A parked car to park beside (solid, "obstacles").</summary>
    Car,

    /// <summary>A fenced pit (a "tDamage" zone: fails at once).</summary>
    Pit,

    /// <summary>A hatched no-go area painted on the ground (an "obstacle" zone: a hit with no mark).</summary>
    Hatch,

    /// <summary>A checkpoint gate (a pick zone that reveals the next part of the course).</summary>
    Gate,

    /// <summary>A padded end board ("Finish": touching it completes the level).</summary>
    Finish,
}

/// <summary>One placed thing of a course: where it stands, which way it faces, how big, and the part it belongs to.</summary>
public sealed record CourseItem(CourseItemKind Kind, Vector3 Position, float Heading, Vector2 Size, int Part);

/// <summary>A point of the suggested way through a course; the way into it is driven in reverse when <see cref="Reverse"/>.</summary>
public sealed record RoutePoint(Vector3 Position, bool Reverse, int Part);

/// <summary>
/// A parking course as read from its file: the start, what stands on the ground, and the suggested way to
/// the bay (painted as arrows, followed by the test driver). Part 0 is shown from the start; part k is
/// revealed by the gate of part k − 1.
/// </summary>
public sealed record Course(int Level, string Name, string Task, string File, Vector3 Start, float StartHeading,
    IReadOnlyList<CourseItem> Items, IReadOnlyList<RoutePoint> Route, int Parts, IReadOnlyList<string> Problems)
{
    /// <summary>Whether the file was read without problems (a course with problems is left empty).</summary>
    public bool IsValid => Problems.Count == 0;

    /// <summary>The bay this level parks in.</summary>
    public ParkingBay Bay => TrainingGround.Bays[(Level - 1) % TrainingGround.Bays.Length];

    public static Course Empty(int level, string file, IReadOnlyList<string> problems)
        => new(level, $"Course {level}", string.Empty, file, Vector3.Zero, 0f, [], [], 1, problems);
}
