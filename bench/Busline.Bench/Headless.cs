using Busline.Game.Core;
using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Bus;
using Busline.Game.Scenes;

namespace Busline.Bench;

/// <summary>One scene started on its own: how long it took to build, and how fast it runs idle.</summary>
internal sealed record SceneRun(double BuildMs, double HostStartMs, double FramesPerSecond, double BytesPerFrame, int FramesMeasured);

/// <summary>One run of a level being played: simulated 60 fps frames as fast as the machine goes.</summary>
internal sealed record PlayRun(double FramesPerSecond, double CpuMedianMs, double CpuP99Ms, double BytesPerFrame, long BytesTotal, int AllocatingFrames,
    long LargestFrameBytes, int Gen0Collections, double TravelMetres, string SceneAtEnd, long JitCompilations);

/// <summary>
/// Restarts of a level within one run: the frame that loads it again (median, first), the load coming back
/// from the main menu (median), and what the run grew by from the first restart to the last trip.
/// </summary>
internal sealed record RestartRun(double MedianMs, double FirstMs, double FromMenuMs, long HeapGrowthBytes, int ObjectGrowth, string SceneAtEnd);

/// <summary>A level to play headless: its scene, and how the player sets off.</summary>
internal sealed record PlayCase(string Name, string Scene, int BusLevel, int ParkingLevel, bool PressOk, bool Walkers = false, bool Traffic = true);

/// <summary>Runs the game without a window through <see cref="HeadlessHost"/>, as the tests do.</summary>
internal static class Headless
{
    public static readonly PlayCase[] PlayCases =
    [
        // Level 5 starts on a long straight of the ring road (level 1's road runs into a roundabout's island).
        new("bus level 5, driving", SceneNames.GamePlayScene, BusLevel: 5, ParkingLevel: 1, PressOk: true),
        // The same drive through an empty town: what the cars and walkers cost.
        new("bus level 5, driving, no traffic", SceneNames.GamePlayScene, BusLevel: 5, ParkingLevel: 1, PressOk: true, Traffic: false),
        new("bus level 19, driving, passengers walking", SceneNames.GamePlayScene, BusLevel: 19, ParkingLevel: 1, PressOk: true, Walkers: true),
        new("parking level 10, driving", SceneNames.GameParking, BusLevel: 1, ParkingLevel: 10, PressOk: false),
    ];

    private static HostOptions Options(string dataDir, string scene, BenchGame game) => new()
    {
        DataDirectory = dataDir,
        Seed = 1,
        StartScene = scene,
        Settings = new MemoryStore(),
        LogToFile = false,
        LogLevel = Serilog.Events.LogEventLevel.Warning,
        Game = game,
    };

    /// <summary>
    /// Starts a run at <paramref name="scene"/> (levels set to 1), then measures frames while the scene stays
    /// the active one; a frame that ends in another scene's load is left out of the figures.
    /// </summary>
    public static SceneRun Scene(string dataDir, string scene, int warmup, int frames)
    {
        Settle();
        var game = new BenchGame(busLevel: 1, parkingLevel: 1);
        var started = Stopwatch.GetTimestamp();
        using var host = HeadlessHost.Start(Options(dataDir, scene, game));
        var hostStartMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        for (var i = 0; i < warmup && host.SceneName == scene; i++)
        {
            host.Frame();
        }
        long ticks = 0;
        long bytes = 0;
        var counted = 0;
        for (var i = 0; i < frames && host.SceneName == scene; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            var t1 = Stopwatch.GetTimestamp();
            var allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
            if (host.SceneName != scene)
            {
                break; // this frame built the next scene
            }
            ticks += t1 - t0;
            bytes += allocatedAfter - allocated;
            counted++;
        }
        var seconds = (double)ticks / Stopwatch.Frequency;
        return new SceneRun(game.BuildMs ?? double.NaN, hostStartMs, counted == 0 ? double.NaN : counted / seconds,
            counted == 0 ? double.NaN : (double)bytes / counted, counted);
    }

    /// <summary>
    /// Plays a level: its first frame, then OK on the job panel (when the level has one) and the accelerator
    /// held down; after the warm-up, each measured frame is timed on its own and the allocations counted.
    /// Null with a reason when the scene has nothing to drive yet.
    /// </summary>
    public static (PlayRun? Run, string? Skipped) Play(string dataDir, PlayCase level, int warmup, int frames)
    {
        Settle();
        var game = new BenchGame(level.BusLevel, level.ParkingLevel, level.Traffic);
        using var host = HeadlessHost.Start(Options(dataDir, level.Scene, game));
        host.Frame();
        if (host.SceneName != level.Scene)
        {
            return (null, $"\"{level.Scene}\" left for \"{host.SceneName}\" on its first frame");
        }
        if (GameObject.FindWithTag(Tags.Player) is not { } player)
        {
            return (null, $"\"{level.Scene}\" has no bus yet (no object tagged \"Player\"): it is still a placeholder scene");
        }
        if (level.PressOk)
        {
            if (host.Find("GameController")?.GetComponent<GameControl>() is not { } control)
            {
                return (null, $"\"{level.Scene}\" has no \"GameController\" with a GameControl to press OK on");
            }
            control.okButon();
        }
        if (level.Walkers)
        {
            // Every passenger waiting along the route sets off, as when a door opens.
            Busline.Game.Bus.trigger.isMove = true;
            foreach (var walker in GameObject.FindObjectsOfType<Busline.Game.Bus.charcterMove>())
            {
                walker.Enabled = true;
            }
        }
        host.KeyDown(Key.W);
        host.Frames(Math.Max(0, warmup - 2));

        var times = new long[frames];
        var frameBytes = new long[frames];
        var from = player.Transform.Position;
        var gen0 = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (var i = 0; i < frames; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetTimestamp() - t0;
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitted;
        gen0 = GC.CollectionCount(0) - gen0;
        var travel = Vector3.Distance(from, player.Transform.Position);
        var ms = times.Select(static t => t * 1000.0 / Stopwatch.Frequency).ToArray();
        return (new PlayRun(frames / (ms.Sum() / 1000.0), Stats.Median(ms), Stats.Percentile(ms, 0.99), (double)bytes / frames, bytes,
            frameBytes.Count(static b => b > 0), frameBytes.Max(), gen0, travel, host.SceneName, jitted), null);
    }

    /// <summary>Fewest and most uncounted runs before the measured ones, however busy the JIT still is.</summary>
    public const int MinWarmUps = 3, MaxWarmUps = 12;

    /// <summary>
    /// Plays <paramref name="level"/> uncounted, at least <see cref="MinWarmUps"/> times and until the JIT
    /// compiles nothing more while its frames are played (or <see cref="MaxWarmUps"/> runs): tiered compilation recompiles a method in the background
    /// once it has been called often, so the first runs of a busy level measure the JIT rather than the game.
    /// The reason the level cannot be played, if any, and the number of runs it took.
    /// </summary>
    public static (string? Skipped, int Runs) WarmUp(string dataDir, PlayCase level, int warmup, int frames)
    {
        for (var run = 1; run <= MaxWarmUps; run++)
        {
            var (played, skipped) = Play(dataDir, level, warmup, frames);
            if (skipped is not null)
            {
                return (skipped, run);
            }
            if (played!.JitCompilations == 0 && run >= MinWarmUps)
            {
                return (null, run);
            }
            // A moment for the background compiler, which a busy machine starves.
            Thread.Sleep(100);
        }
        return (null, MaxWarmUps);
    }

    /// <summary>
    /// Restarts a level as its restart button does: the scene is loaded again within the same run. The time
    /// is the whole frame that tears the old scene down and builds the new one, median over
    /// <paramref name="restarts"/> restarts (the first restart of a run included). Then the level is left for
    /// the main menu and loaded again, <paramref name="restarts"/> times more; what the run holds (managed
    /// heap after a full collection, live objects) is taken after the first restart and a first trip, and
    /// after the last trip, so a restart or a trip that leaks shows as growth.
    /// </summary>
    public static RestartRun Restart(string dataDir, string scene, int restarts)
    {
        Settle();
        var game = new BenchGame(busLevel: 1, parkingLevel: 1);
        using var host = HeadlessHost.Start(Options(dataDir, scene, game));
        host.Frames(10);
        var ms = new double[restarts];
        long heapAfterFirst = 0;
        var objectsAfterFirst = 0;
        for (var i = 0; i < restarts; i++)
        {
            // The host runs the frame at whose end the scene loads again.
            var t0 = Stopwatch.GetTimestamp();
            host.LoadScene(scene);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Frames(10);
            if (i == 0)
            {
                // What the run holds from here on is its steady state: one trip through the menu first, so
                // that what the menu makes once per run is not counted as growth.
                host.LoadScene(SceneNames.MainMenu);
                host.Frames(10);
                host.LoadScene(scene);
                host.Frames(10);
                heapAfterFirst = GC.GetTotalMemory(forceFullCollection: true);
                objectsAfterFirst = host.Runtime.AllObjects.Count;
            }
        }
        var back = new double[restarts];
        for (var i = 0; i < restarts; i++)
        {
            host.LoadScene(SceneNames.MainMenu);
            host.Frames(10);
            var t0 = Stopwatch.GetTimestamp();
            host.LoadScene(scene);
            back[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Frames(10);
        }
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        return new RestartRun(Stats.Median(ms), ms[0], Stats.Median(back), heap - heapAfterFirst, host.Runtime.AllObjects.Count - objectsAfterFirst, host.SceneName);
    }

    /// <summary>Clears the previous run's garbage so that it is not collected during this one.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
