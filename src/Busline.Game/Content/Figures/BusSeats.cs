using System.Numerics;
using Busline.Game.Core;

namespace Busline.Game.Content;

/// <summary>
/// A seat inside a bus, in the bus's own space (as <see cref="BusModel.Build"/> places it: the origin on the
/// ground at the middle of the footprint, facing +z): <see cref="Position"/> is the seat's surface, where
/// <see cref="FigureModel.BuildSeated(Busline.Engine.GameObject, int, BusSeat)"/> puts a passenger, and
/// <see cref="Yaw"/> the way it faces (0 = forwards).
/// </summary>
public readonly record struct BusSeat(Vector3 Position, float Yaw, bool Window);

/// <summary>
/// Where passengers sit in each bus: rows along both sides under the side windows, clear of the doors and of
/// the driver's cab, at a height that puts a seated passenger's head and shoulders in the window band. The
/// list starts with the window seats on the door side (the side the kerb sees), then the other side's, then
/// the aisle seats, so the first few are the ones a player sees best.
/// </summary>
public static class BusSeats
{
    private const float Pitch = 0.8f;

    /// <summary>From the bottom of the window band down to the seat, so shoulders show just above it.</summary>
    private const float BelowWindow = 0.49f;

    private sealed record Band(float Bottom, float Z0, float Z1, bool HasDoors, float CabZ, float Floor = 0);

    private sealed record Layout(float HalfWidth, Band[] Bands, (float Z, float Width)[] Doors, float FrontZ);

    [SharedAcrossRuns]
    private static readonly Dictionary<BusKind, BusSeat[]> Cache = new();

    /// <summary>The player's 12 m city bus.</summary>
    public static IReadOnlyList<BusSeat> City => Of(BusKind.City);

    /// <summary>
    /// The driver's seat of a kind of bus, behind the windscreen on the left, where a seated figure shows
    /// through the foremost left window. It is not in <see cref="Of"/>.
    /// </summary>
    public static BusSeat DriverOf(BusKind kind)
    {
        var layout = LayoutOf(kind);
        var band = layout.Bands[0];
        return new BusSeat(new Vector3(-(layout.HalfWidth - 0.62f), band.Bottom - BelowWindow, DriverZ(layout)), 0, true);
    }

    private static float DriverZ(Layout layout) => layout.FrontZ - 1.05f;

    /// <summary>The seats of a kind of bus.</summary>
    public static IReadOnlyList<BusSeat> Of(BusKind kind)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var seats))
            {
                seats = Lay(LayoutOf(kind));
                Cache[kind] = seats;
            }
            return seats;
        }
    }

    // The window bands, doors and cabs follow the bodies in BusModel.
    private static Layout LayoutOf(BusKind kind) => kind switch
    {
        BusKind.Articulated => new Layout(1.275f,
            [new Band(1.45f, 0.75f, 8.45f, true, 9f - 1.7f), new Band(1.45f, -8.7f, -0.75f, true, float.MaxValue)],
            [(5.0f, 1.2f), (3.2f, 1.2f), (-3.4f, 1.2f)], 9f),
        BusKind.Coach => new Layout(1.275f,
            [new Band(1.8f, -5.75f, 5.7f, true, 6.1f - 1.7f)],
            [(4.95f, 1.0f), (0f, 1.0f)], 6.1f),
        BusKind.DoubleDecker => new Layout(1.275f,
            [new Band(1.45f, -5.2f, 4.95f, true, 5.6f - 1.7f), new Band(2.85f, -5.3f, 5.25f, false, float.MaxValue, Floor: 2.42f)],
            [(1.85f, 1.1f), (-0.45f, 1.1f)], 5.6f),
        BusKind.School => new Layout(1.22f,
            [new Band(1.75f, -5.2f, 3.45f, true, 3.7f - 1.5f)],
            [(3.05f, 0.9f), (-0.6f, 0.9f)], 3.7f),
        _ => new Layout(1.275f,
            [new Band(1.45f, -5.65f, 5.45f, true, 6f - 1.7f)],
            [(2.05f, 1.2f), (-0.35f, 1.2f)], 6f),
    };

    private static BusSeat[] Lay(Layout layout)
    {
        var window = new List<BusSeat>[] { new(), new() };
        var aisle = new List<BusSeat>();
        foreach (var band in layout.Bands)
        {
            // An upper deck's seats stand on its floor, just above the lower deck's windows.
            var y = MathF.Max(band.Bottom - BelowWindow, band.Floor + 0.45f);
            // The front door is the foremost: ahead of it on the door side is the entrance and the front wheel.
            var front = band.HasDoors ? layout.Doors[0].Z - layout.Doors[0].Width / 2 - 0.45f : band.Z1 - 0.5f;
            for (var z = band.Z1 - 0.5f; z >= band.Z0 + 0.35f; z -= Pitch)
            {
                for (var s = 0; s < 2; s++)
                {
                    var right = s == 0;
                    if (right && (z > front || (band.HasDoors && InDoor(layout, z))))
                    {
                        continue;
                    }
                    if (!right && z > MathF.Min(band.CabZ, DriverZ(layout) - 0.75f))
                    {
                        continue;
                    }
                    var x = (right ? 1 : -1) * (layout.HalfWidth - 0.42f);
                    window[s].Add(new BusSeat(new Vector3(x, y, z), 0, true));
                    aisle.Add(new BusSeat(new Vector3(x * (layout.HalfWidth - 0.88f) / (layout.HalfWidth - 0.42f), y, z), 0, false));
                }
            }
        }
        return [.. window[0], .. window[1], .. aisle];
    }

    private static bool InDoor(Layout layout, float z)
    {
        foreach (var (dz, width) in layout.Doors)
        {
            if (MathF.Abs(z - dz) < width / 2 + 0.4f)
            {
                return true;
            }
        }
        return false;
    }
}
