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
/// seed are made once per process and shared by every later build of that city.
/// </summary>
public static class CityBuilder
{
    /// <summary>The seed the game's own city is built with.</summary>
    public const int DefaultSeed = 1;

    private static readonly Lazy<CityPlan> SharedPlan = new(CityPlan.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    // The city of a seed is the same city every time: it is dressed and merged once per process, and every
    // later build (a restart, the next level) only makes the objects, sharing the meshes, which then stay
    // uploaded to the graphics card too. Not a value of a run, so nothing here is reset between runs.
    [SharedAcrossRuns]
    private static readonly ConcurrentDictionary<int, Lazy<CityChunks>> Dressed = new();

    /// <summary>Builds the city under <paramref name="parent"/> with the bus levels from the game's assets.</summary>
    public static City Build(GameObject parent, int seed)
        => Build(parent, seed, BusLevelFile.DirectoryIn(Application.AssetsPath));

    /// <summary>Builds the city under <paramref name="parent"/> with the bus levels read from <paramref name="levelDirectory"/>.</summary>
    public static City Build(GameObject parent, int seed, string levelDirectory)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var clock = Stopwatch.StartNew();
        var plan = SharedPlan.Value;
        var materials = new CityMaterials();
        var chunks = Dressed.GetOrAdd(seed, static (seed, plan) => new Lazy<CityChunks>(() =>
        {
            var dressed = new CityChunks();
            new CityDresser(plan, dressed, new CityProps(), seed).Dress();
            dressed.Prepare();
            return dressed;
        }, LazyThreadSafetyMode.ExecutionAndPublication), plan).Value;
        var stats = chunks.Build(parent, materials);

        var markers = new GameObject("Markers", parent.Transform);
        var list = new List<Transform>();
        for (var n = 0; n < plan.Starts.Count; n++)
        {
            var marker = new GameObject($"LevelStart{n + 1:00}", markers.Transform);
            plan.Starts[n].ApplyTo(marker.Transform);
            list.Add(marker.Transform);
        }
        stats = stats with { Objects = stats.Objects + 1 + list.Count };
        var city = new City(parent, seed, plan, list, stats, chunks.Buildings, chunks.Trees, chunks.Lamps, chunks.Crowns);
        city.SetLevels(BusLevelFile.LoadAll(levelDirectory, city));
        Log.Information("City built in {Ms} ms: {Stats}", clock.ElapsedMilliseconds, stats);
        return city;
    }
}
