using System.Numerics;

namespace Busline.Game.Parking;

/// <summary>A bay painted on the training ground: its middle, the way a bus parked nose-first faces, and its size.</summary>
/// <param name="Center">The middle of the bay on the ground.</param>
/// <param name="Heading">Degrees, 0 = north (+z), 90 = east (+x): from the bay's mouth towards its end.</param>
/// <param name="Size">Width across and length along the heading, metres.</param>
/// <param name="Zone">The "park" zone's middle in the bay's own frame (x across, z along).</param>
/// <param name="ZoneSize">The "park" zone's width and length.</param>
/// <param name="Kerbside">A kerbside bay entered from its long side (parallel parking).</param>
public readonly record struct ParkingBay(Vector3 Center, float Heading, Vector2 Size, Vector2 Zone, Vector2 ZoneSize, bool Kerbside)
{
    /// <summary>A point in the bay's frame (x across to the right, z along the heading) on the ground.</summary>
    public Vector3 Local(float x, float z)
    {
        var r = Heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(forward.Z, 0, -forward.X);
        return Center + right * x + forward * z;
    }

    /// <summary>Whether a ground point lies inside the painted bay.</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        var r = Heading * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, right)) <= Size.X / 2 + margin && MathF.Abs(Vector3.Dot(d, forward)) <= Size.Y / 2 + margin;
    }
}

/// <summary>
/// The fenced yard the parking career is played on: its size and its five bays, which the fifteen
/// courses share in turn (level n parks in bay (n − 1) mod 5).
/// </summary>
public static class TrainingGround
{
    /// <summary>Half the yard's width (east–west) inside the fence, metres.</summary>
    public const float HalfWidth = 75f;

    /// <summary>Half the yard's depth (north–south) inside the fence, metres.</summary>
    public const float HalfDepth = 55f;

    /// <summary>
    /// The bays, index 0 … 4: three side by side along the north fence, one on the east side, a kerbside bay on the
    /// south. The kerbside bay's zone lies by the kerb at the bay's back end: a bus reaches it when it
    /// has backed in close to the kerb (a bus diving in nose-first would meet the car parked behind first).
    /// </summary>
    public static readonly ParkingBay[] Bays =
    [
        Perpendicular(new Vector3(-40f, 0, 44f), 0f),
        Perpendicular(new Vector3(0f, 0, 44f), 0f),
        Perpendicular(new Vector3(40f, 0, 44f), 0f),
        Perpendicular(new Vector3(64f, 0, -8f), 90f),
        new(new Vector3(-10f, 0, -49.2f), 90f, new Vector2(3.6f, 19f), new Vector2(1.25f, -8.4f), new Vector2(0.5f, 1f), Kerbside: true),
    ];

    /// <summary>Whether a ground point is inside the fence, keeping <paramref name="margin"/> clear of it.</summary>
    public static bool InYard(Vector3 p, float margin = 0f)
        => MathF.Abs(p.X) <= HalfWidth - margin && MathF.Abs(p.Z) <= HalfDepth - margin;

    // A nose-in bay 4.2 m by 14 m; its zone lies at the far end, so only a bus that is all the way in reaches it.
    private static ParkingBay Perpendicular(Vector3 center, float heading)
        => new(center, heading, new Vector2(4.2f, 14f), new Vector2(0f, 5.1f), new Vector2(1.2f, 1.2f), Kerbside: false);
}
