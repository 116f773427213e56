using System.Numerics;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// The city all the bus routes run through, as built by <see cref="CityBuilder.Build(GameObject, int)"/>:
/// the objects under <see cref="Root"/>, the road network, the named places (bus stops, depot bays,
/// termini), the twenty level starts and the twenty levels laid out from their files.
/// </summary>
public sealed class City
{
    private readonly Dictionary<string, CityPlace> _places;
    private IReadOnlyList<LevelLayout> _levels = [];

    internal City(GameObject root, int seed, CityPlan plan, IReadOnlyList<Transform> markers, CityStats stats, int buildings, int trees, int lamps, CameraClearance? crowns = null)
    {
        Root = root;
        Seed = seed;
        Plan = plan;
        Roads = plan.Roads;
        Stops = plan.Stops;
        Termini = plan.Termini;
        Depot = plan.Depot;
        LevelStarts = plan.Starts;
        StartMarkers = markers;
        Stats = stats;
        Buildings = buildings;
        Trees = trees;
        Lamps = lamps;
        Crowns = crowns ?? new CameraClearance();
        var places = new List<CityPlace>();
        places.AddRange(plan.Stops);
        places.AddRange(plan.Depot.Bays);
        places.AddRange(plan.Termini);
        Places = places;
        _places = places.ToDictionary(static p => p.Id, StringComparer.OrdinalIgnoreCase);
        Min = new Vector3(plan.X[0] - CityPlan.MainWidth / 2, 0, plan.Z[0] - CityPlan.MainWidth / 2);
        Max = new Vector3(plan.X[6] + CityPlan.MainWidth / 2, 0, plan.YardMax.Y);
    }

    public GameObject Root { get; }

    /// <summary>The layout the city was built from (its blocks, for the people on its pavements).</summary>
    internal CityPlan Plan { get; }

    public int Seed { get; }

    public RoadGraph Roads { get; }

    /// <summary>Every bus stop at the kerbs ("S01" …).</summary>
    public IReadOnlyList<BusStopSlot> Stops { get; }

    /// <summary>The two termini ("T1", "T2"): long lay-bys on the outside of the ring.</summary>
    public IReadOnlyList<CityPlace> Termini { get; }

    public Depot Depot { get; }

    /// <summary>Where the railway crosses Depot Road: the middle of the track on the road, facing north.</summary>
    public Pose LevelCrossing => new(new Vector3(0, 0, CityPlan.RailwayZ), 0f);

    /// <summary>Stops, depot bays and termini: everything a level can name.</summary>
    public IReadOnlyList<CityPlace> Places { get; }

    /// <summary>Twenty places on road lanes where levels begin, level 1 first, spread over the city.</summary>
    public IReadOnlyList<Pose> LevelStarts { get; }

    /// <summary>Objects "LevelStart01" … "LevelStart20" placed at <see cref="LevelStarts"/>.</summary>
    public IReadOnlyList<Transform> StartMarkers { get; }

    /// <summary>Levels 1 to 20 (index 0 is level 1).</summary>
    public IReadOnlyList<LevelLayout> Levels => _levels;

    /// <summary>The built-up area (ring road and depot) from its south-west to its north-east corner.</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public CityStats Stats { get; }

    public int Buildings { get; }

    public int Trees { get; }

    public int Lamps { get; }

    /// <summary>The trees' crowns: cameras keep out of them (they have no colliders, only the trunks do).</summary>
    public CameraClearance Crowns { get; }

    public CityPlace? Place(string id) => id is not null && _places.TryGetValue(id, out var p) ? p : null;

    public BusStopSlot? Stop(string id) => Place(id) as BusStopSlot;

    /// <summary>Level <paramref name="number"/> (1 to 20); an unknown number gives an empty level.</summary>
    public LevelLayout Level(int number)
        => number >= 1 && number <= _levels.Count ? _levels[number - 1] : LevelLayout.Empty(number, BusLevelFile.FileName(number), ["no such level"]);

    internal void SetLevels(IReadOnlyList<LevelLayout> levels) => _levels = levels;
}
