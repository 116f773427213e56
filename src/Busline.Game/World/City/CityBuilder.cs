using System.Collections.Concurrent;
using System.Diagnostics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// Builds the city of the bus career into a scene:
/// <code>
/// CityLighting.Apply();
/// var city = CityBuilder.Build(new GameObject("City"), CityBuilder.DefaultSeed);
/// var level = city.Level(levelNumber);       // start pose, stops, finish
/// level.Start.ApplyTo(bus.Transform);
/// </code>
/// The roads, stops, places and level starts are the same for every seed (the level files rely on them);
/// the seed picks the buildings, colours and trees. Everything static is merged into a few meshes per
/// 150 m tile and given static colliders, so nothing is built while the game runs. The merged meshes of a
/// seed are made once per process and shared by every later build of that city. A scene that shows the
/// city takes it from <see cref="ForScenes(int, IReadOnlyCollection{string})"/> instead: its objects and
/// colliders are then made once per run and kept while the player restarts levels or moves on to the next.
/// </summary>
public static class CityBuilder
{
    /// <summary>The seed the game's own city is built with.</summary>
    public const int DefaultSeed = 1;

    private static readonly Lazy<CityPlan> SharedPlan = new(CityPlan.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    // The city of a seed is the same city every time: it is dressed and merged once per process, and every
    // later build (a new run, a test's city) only makes the objects, sharing the meshes, which then stay
    // uploaded to the graphics card too. Not a value of a run, so nothing here is reset between runs.
    [SharedAcrossRuns]
    private static readonly ConcurrentDictionary<int, Lazy<CityChunks>> DressedBySeed = new();

    /// <summary>Builds the city under <paramref name="parent"/> with the bus levels from the game's assets.</summary>
    public static City Build(GameObject parent, int seed)
        => Build(parent, seed, BusLevelFile.DirectoryIn(Application.AssetsPath));

    /// <summary>Builds the city under <paramref name="parent"/> with the bus levels read from <paramref name="levelDirectory"/>.</summary>
    public static City Build(GameObject parent, int seed, string levelDirectory)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var clock = Stopwatch.StartNew();
        var record = BuildObjects(parent, seed);
        var city = Assemble(parent, record, levelDirectory);
        Log.Information("City built in {Ms} ms: {Stats}", clock.ElapsedMilliseconds, record.Stats);
        return city;
    }

    /// <summary>
    /// The city for the scene being built, with the bus levels from the game's assets: the one kept from an
    /// earlier load of one of <paramref name="scenes"/> in this run when there is one — its objects awake and
    /// its colliders still in place, as nothing in it changes in play — else one built now under a root of
    /// its own, "City", and kept for the later loads of those scenes. Loading any other scene lets it go.
    /// The level files are read again on every load; the levels' own objects belong to the scene.
    /// </summary>
    public static City ForScenes(int seed, IReadOnlyCollection<string> scenes)
        => ForScenes(seed, scenes, BusLevelFile.DirectoryIn(Application.AssetsPath));

    /// <summary>As <see cref="ForScenes(int, IReadOnlyCollection{string})"/>, with the bus levels read from <paramref name="levelDirectory"/>.</summary>
    public static City ForScenes(int seed, IReadOnlyCollection<string> scenes, string levelDirectory)
    {
        var key = KeptKey(seed);
        if (SceneManager.TakeKept(key) is { } kept && kept.GetComponent<CityRecord>() is { } record)
        {
            return Assemble(kept, record, levelDirectory);
        }
        var root = new GameObject(RootName);
        var city = Build(root, seed, levelDirectory);
        SceneManager.KeepAcrossLoads(key, root, scenes);
        return city;
    }

    /// <summary>The name of the root a kept city is built under.</summary>
    public const string RootName = "City";

    private static string KeptKey(int seed) => "city " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The city's objects under <paramref name="parent"/>: its tiles, and the level start markers.</summary>
    private static CityRecord BuildObjects(GameObject parent, int seed)
    {
        var plan = SharedPlan.Value;
        var chunks = Dressed(seed);
        var stats = chunks.Build(parent, new CityMaterials());
        var markers = new GameObject("Markers", parent.Transform);
        var list = new List<Transform>();
        for (var n = 0; n < plan.Starts.Count; n++)
        {
            var marker = new GameObject($"LevelStart{n + 1:00}", markers.Transform);
            plan.Starts[n].ApplyTo(marker.Transform);
            list.Add(marker.Transform);
        }
        stats = stats with { Objects = stats.Objects + 1 + list.Count };
        return parent.AddComponent<CityRecord>(r =>
        {
            r.Seed = seed;
            r.Stats = stats;
            r.Markers = list;
        });
    }

    /// <summary>The city made of objects already built, with its levels read from their files.</summary>
    private static City Assemble(GameObject root, CityRecord record, string levelDirectory)
    {
        var chunks = Dressed(record.Seed);
        var city = new City(root, record.Seed, SharedPlan.Value, record.Markers, record.Stats, chunks.Buildings, chunks.Trees, chunks.Lamps, chunks.Crowns);
        city.SetLevels(BusLevelFile.LoadAll(levelDirectory, city));
        return city;
    }

    private static CityChunks Dressed(int seed) => DressedBySeed.GetOrAdd(seed, static (seed, plan) => new Lazy<CityChunks>(() =>
    {
        var dressed = new CityChunks();
        new CityDresser(plan, dressed, new CityProps(), seed).Dress();
        dressed.Prepare();
        return dressed;
    }, LazyThreadSafetyMode.ExecutionAndPublication), SharedPlan.Value).Value;
}

/// <summary>What the objects of a built city were made from, on its root, so that a later load can use them again.</summary>
internal sealed class CityRecord : Component
{
    public int Seed { get; set; }

    public CityStats Stats { get; set; }

    public IReadOnlyList<Transform> Markers { get; set; } = [];
}
