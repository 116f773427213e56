using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>A place and the way it faces: a compass heading in degrees (0 = north/+z, 90 = east/+x).</summary>
public readonly record struct Pose(Vector3 Position, float Heading)
{
    /// <summary>The direction the heading points, on the ground.</summary>
    public Vector3 Forward => Geo.V3(Geo.FromHeading(Heading));

    /// <summary>To the right of <see cref="Forward"/>.</summary>
    public Vector3 Right => Geo.V3(Geo.Right(Geo.FromHeading(Heading)));

    /// <summary>The rotation that turns an object's forward (+z) onto the heading.</summary>
    public Quaternion Rotation => MathUtil.FromEuler(0, Heading, 0);

    /// <summary>Puts an object here, facing the heading.</summary>
    public void ApplyTo(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = Position;
        transform.Rotation = Rotation;
    }

    public override string ToString() => $"({Position.X:0.0}, {Position.Z:0.0}) heading {Heading:0}";
}

public enum PlaceKind
{
    BusStop,
    DepotBay,
    Terminus,
}

/// <summary>
/// A named place of the city that a level can refer to by <see cref="Id"/>: where the bus stands
/// (<see cref="Pose"/>) and the size of the zone around it (<see cref="Size"/>: width across, length along).
/// </summary>
public class CityPlace
{
    internal CityPlace(string id, string name, PlaceKind kind, Pose pose, Vector2 size)
    {
        Id = id;
        Name = name;
        Kind = kind;
        Pose = pose;
        Size = size;
    }

    public string Id { get; }

    public string Name { get; }

    public PlaceKind Kind { get; }

    public Pose Pose { get; }

    /// <summary>Width (across the heading) and length (along it) of the place's zone, in metres.</summary>
    public Vector2 Size { get; }

    public override string ToString() => $"{Id} {Name} {Pose}";
}

/// <summary>
/// A bus stop at the kerb: where the bus halts (<see cref="CityPlace.Pose"/>, in the kerb lane or in its bay),
/// the shelter and sign on the pavement, and where passengers wait and step to the door.
/// </summary>
public sealed class BusStopSlot : CityPlace
{
    internal BusStopSlot(string id, string name, Pose pose, bool isBay, RoadLane lane, float along, Pose shelter, Vector3 sign, Vector3 waiting, Vector3 kerb)
        : base(id, name, PlaceKind.BusStop, pose, new Vector2(4f, 18f))
    {
        IsBay = isBay;
        Lane = lane;
        Along = along;
        Shelter = shelter;
        SignPosition = sign;
        WaitingPosition = waiting;
        KerbPosition = kerb;
    }

    /// <summary>A lay-by cut into the kerb (else the bus stops in its lane at the kerb).</summary>
    public bool IsBay { get; }

    /// <summary>The kerb lane the stop belongs to, and how far along it the stop is.</summary>
    public RoadLane Lane { get; }

    public float Along { get; }

    /// <summary>The shelter's middle on the pavement; its heading is the way its open front faces (the road).</summary>
    public Pose Shelter { get; }

    /// <summary>The foot of the stop's sign post.</summary>
    public Vector3 SignPosition { get; }

    /// <summary>A point in front of the shelter where passengers wait (on the pavement).</summary>
    public Vector3 WaitingPosition { get; }

    /// <summary>The kerb's edge beside the bus's front door.</summary>
    public Vector3 KerbPosition { get; }
}

/// <summary>The bus depot: a paved yard behind a gate with numbered parking bays and the garage hall.</summary>
public sealed class Depot
{
    internal Depot(Pose gate, Vector3 centre, Vector2 size, IReadOnlyList<CityPlace> bays)
    {
        Gate = gate;
        Centre = centre;
        Size = size;
        Bays = bays;
    }

    /// <summary>The gate, facing into the yard.</summary>
    public Pose Gate { get; }

    public Vector3 Centre { get; }

    /// <summary>The yard's size east–west and north–south.</summary>
    public Vector2 Size { get; }

    public IReadOnlyList<CityPlace> Bays { get; }
}
