/*
 * Runs the measurements chosen on the command line one after another and records each result
 * twice, as a row of the console table and as an object for the JSON file. BenchOptions.Invoke
 * calls RunBench, which owns the table and the result lists; HeadlessSections fills them with
 * play, restart and scene figures, calling TrafficRows once the levels are played, and
 * RenderedFigures.Measure supplies the rendered part. Progress lines go to standard error and the
 * table to standard output, so the table can be redirected on its own. The table and the file are
 * written only after the measuring is done, so an exception on the way leaves neither.
 */
using Busline.Game.Core;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Busline.Bench;
using Busline.Game;
using Busline.Game.Scenes;

// The benchmark program: headless play of the levels (simulated frames per second, the game's CPU time
// per frame, allocation per frame), the build time of every scene, and — through the desktop program's
// benchmark mode — rendered frame times per quality level next to the same draw list drawn by plain
// raylib calls, and the start-up time to the first drawn frame. Prints one table, writes bench/results.json.
return BenchOptions.Invoke(args, RunBench);

// Returns 0 even when a goal is missed or the rendered part is skipped; goals only show up as
// marks in the table and values in the file.
static int RunBench(BenchOptions options)
{
    var repoRoot = FindRepoRoot();
    // The process id keeps two benchmarks running at the same time out of each other's data
    // directory.
    var dataDir = Path.Combine(Path.GetTempPath(), "busline-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    var table = new Table();

    // ---------------------------------------------------------------- headless play
    var play = new List<object>();
    // Both lists stay empty under --render-only, so the file still has the two keys, with empty
    // arrays.
    var scenes = new List<object>();
    if (options.RenderOnly)
    {
        table.Section("Headless play and scenes: skipped (--render-only)");
    }
    else
    {
        HeadlessSections(options, dataDir, table, play, scenes);
    }

    // ---------------------------------------------------------------- rendered
    object? rendered = null;
    // Taken for --scenes-only as well, since that sets NoRender.
    if (options.NoRender)
    {
        table.Section("Rendered: skipped (--no-render)");
        rendered = new { skipped = "--no-render" };
    }
    else
    {
        var (host, why) = Rendered.Open(options.Desktop, repoRoot);
        // A host that cannot be opened is a skip with a reason, not a failure: the headless
        // figures already measured are still printed and written.
        if (host is null)
        {
            Console.Error.WriteLine("Rendered figures skipped: " + why);
            table.Section("Rendered: skipped — " + why);
            rendered = new { skipped = why };
        }
        else
        {
            // The host is disposed here, before the table is printed.
            using (host)
            {
                rendered = RenderedFigures.Measure(host, options, table);
            }
        }
    }

    table.Print(Console.Out);
    Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}. Medians of the runs.");

    // The default lies under the repository root wherever the program is started from; a relative
    // --out is taken from the current directory.
    var outFile = options.Out ?? Path.Combine(repoRoot, "bench", "results.json");
    // The full path is needed first: a bare name such as "out.json" has an empty directory part,
    // which CreateDirectory refuses.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
    // The keys come from the member names of these anonymous objects, so renaming a local such as
    // play or an option such as Runs renames a key for whoever reads the file. The entries are
    // typed as object and are serialised by their runtime type.
    File.WriteAllText(outFile, JsonSerializer.Serialize(new
    {
        format = "busline-bench-results",
        date = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        machine = new { logicalCpus = Environment.ProcessorCount, os = RuntimeInformation.OSDescription, dotnet = Environment.Version.ToString() },
        settings = new { options.Runs, options.Warmup, options.Frames, idleWarmup = Goals.IdleWarmup, options.RenderRuns, options.RenderFrames, sizes = options.Sizes.Select(static s => $"{s.Width}x{s.Height}"), options.Qualities },
        play,
        scenes,
        rendered,
    }, Fmt.JsonOptions));
    Console.WriteLine($"Figures written to {outFile}");
    // Cleaning up is best effort, as the figures are already written. The IOException catch also
    // covers a directory that was never created, because DirectoryNotFoundException derives from
    // it.
    try
    {
        Directory.Delete(dataDir, recursive: true);
    }
    catch (IOException)
    {
    }
    catch (UnauthorizedAccessException)
    {
    }
    return 0;
}

// Adds its rows to the table and its entries to the play and scenes lists; nothing is returned.
// The order matters in one place: TrafficRows compares levels, so it has to follow the loop that
// plays them.
static void HeadlessSections(BenchOptions options, string dataDir, Table table, List<object> play, List<object> scenes)
{
    Console.Error.WriteLine("Headless play …");
    table.Section($"Headless play: simulated 60 fps frames as fast as possible ({options.Runs} runs of {options.Warmup} warm-up + {options.Frames} measured frames, one thread)");
    // Holds only levels that were measured, so a skipped one is simply missing when TrafficRows
    // looks for it. PlayCase is a record, so keys compare by value.
    var played = new Dictionary<PlayCase, (double Fps, double CpuMs, double Bytes)>();
    // With --scenes-only the loop has nothing to play, and TrafficRows then adds nothing either.
    foreach (var level in options.ScenesOnly ? [] : Headless.PlayCases)
    {
        // Uncounted runs first, until the JIT has settled (a run in which it compiled nothing more): with
        // tiered compilation the hot paths of a busy level are still being recompiled for several runs.
        var (skipped, warmups) = Headless.WarmUp(dataDir, level, options.Warmup, options.Frames);
        Console.Error.WriteLine($"  {level.Name}: {warmups} warm-up run(s)");
        if (skipped is not null)
        {
            table.Row(level.Name, "skipped: " + skipped);
            play.Add(new { name = level.Name, scene = level.Scene, skipped });
            continue;
        }
        var runs = new List<PlayRun>();
        for (var i = 0; i < options.Runs; i++)
        {
            // The run is taken to be non-null because WarmUp has just played the same level, with
            // the same seed and settings, without a skip.
            runs.Add(Headless.Play(dataDir, level, options.Warmup, options.Frames).Run!);
        }
        // Each figure gets its own median, so the numbers in one row may come from different runs;
        // cpu99 is the median of the runs' p99 values, not a p99 over all frames.
        var fps = Stats.Median(runs.Select(static r => r.FramesPerSecond));
        // A simulated second is 60 frames, so 6000 frames per second is 100 times real time.
        var ratio = fps / 60;
        var cpu = Stats.Median(runs.Select(static r => r.CpuMedianMs));
        var cpu99 = Stats.Median(runs.Select(static r => r.CpuP99Ms));
        var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
        var gen0 = Stats.Median(runs.Select(static r => (double)r.Gen0Collections));
        var allocating = Stats.Median(runs.Select(static r => (double)r.AllocatingFrames));
        var largest = Stats.Median(runs.Select(static r => (double)r.LargestFrameBytes));
        var travel = Stats.Median(runs.Select(static r => r.TravelMetres));
        // The scenes the runs finished in, without repeats. The row stays silent only when there
        // is one and it is the level's own; otherwise it names them, since the frames were then
        // not all spent in the level.
        var ended = runs.Select(static r => r.SceneAtEnd).Distinct().ToArray();
        table.Row($"{level.Name}: frames per second", $"{Fmt.Count(fps)} fps = {Fmt.Ratio(ratio)} real time", $"≥ {Goals.RealTimeRatio:0}× {Fmt.Mark(ratio >= Goals.RealTimeRatio)}");
        table.Row($"{level.Name}: game CPU time per frame", $"{Fmt.Ms(cpu)} median, {Fmt.Ms(cpu99)} p99");
        // The zero test is on the median: with five runs, three that allocate nothing are enough
        // to give 0 B.
        table.Row($"{level.Name}: allocated per steady frame", bytes == 0
            ? $"0 B (no frame allocated; {gen0:0} gen-0 collections)"
            : $"{Fmt.Bytes(bytes)} on average: {allocating:0} of {options.Frames} frames allocated, at most {Fmt.Bytes(largest)} ({gen0:0} gen-0 collections)",
            $"0 B {Fmt.Mark(bytes == 0)}");
        // The distance shows that the bus really was being driven while the frames were timed.
        table.Row($"{level.Name}: bus moved", $"{travel:0.0} m in {options.Frames} frames{(ended.Length == 1 && ended[0] == level.Scene ? string.Empty : "; ended in " + string.Join(", ", ended))}");
        play.Add(new
        {
            name = level.Name,
            scene = level.Scene,
            framesPerSecond = Fmt.Json(fps),
            realTimeRatio = Fmt.Json(ratio),
            cpuMedianMs = Fmt.Json(cpu),
            cpuP99Ms = Fmt.Json(cpu99),
            bytesPerFrame = Fmt.Json(bytes),
            allocatingFrames = Fmt.Json(allocating),
            largestFrameBytes = Fmt.Json(largest),
            gen0Collections = Fmt.Json(gen0),
            travelMetres = Fmt.Json(travel),
            goals = new { realTimeRatio = Goals.RealTimeRatio, bytesPerFrame = 0, met = ratio >= Goals.RealTimeRatio && bytes == 0 },
            runs,
        });
        played[level] = (fps, cpu, bytes);
    }
    TrafficRows(table, play, played);

    // ---------------------------------------------------------------- restarting a level
    Console.Error.WriteLine("Restarts …");
    table.Section("Restarting a level within a run, as its restart button does (levels 1)");
    foreach (var scene in new[] { SceneNames.GamePlayScene, SceneNames.GameParking })
    {
        // At least 20 restarts even when fewer runs are asked for: the default of 5 gives 20,
        // --runs 50 gives 50. Headless.Restart makes the same number of timed trips through the
        // main menu.
        var run = Headless.Restart(dataDir, scene, Math.Max(20, options.Runs));
        // Only the bus level has a restart goal; the parking level's goal cell stays empty.
        var goal = scene == SceneNames.GamePlayScene ? $"≤ {Goals.PlayRestartMs:0} ms {Fmt.Mark(run.MedianMs <= Goals.PlayRestartMs)}" : string.Empty;
        table.Row($"{scene}: restart (the frame that loads it again)", $"{Fmt.Ms(run.MedianMs)} median, first {Fmt.Ms(run.FirstMs)}", goal);
        table.Row($"{scene}: loaded again from the main menu", $"{Fmt.Ms(run.FromMenuMs)} median");
        // Growth is the last reading minus the one after the first restart and menu trip, so it
        // can be negative when the heap has shrunk.
        table.Row($"{scene}: growth over the restarts and menu trips", $"heap {Fmt.Bytes(run.HeapGrowthBytes)}, {run.ObjectGrowth} objects{(run.SceneAtEnd == scene ? string.Empty : "; ended in " + run.SceneAtEnd)}");
        scenes.Add(new
        {
            scene,
            restartMs = Fmt.Json(run.MedianMs),
            firstRestartMs = Fmt.Json(run.FirstMs),
            fromMenuMs = Fmt.Json(run.FromMenuMs),
            heapGrowthBytes = run.HeapGrowthBytes,
            objectGrowth = run.ObjectGrowth,
        });
    }

    // ---------------------------------------------------------------- every scene
    Console.Error.WriteLine("Scenes …");
    table.Section($"Scenes started on their own, levels 1 (build = builder + Awake/OnEnable; idle = {Goals.IdleWarmup} warm-up + {options.Frames} frames untouched)");
    // This game object only supplies the scene names; each run below creates its own. A scene
    // added to the catalogue is measured without a change here.
    foreach (var scene in new BuslineGame().CreateCatalog().Names.ToList())
    {
        var runs = new List<SceneRun>();
        for (var i = 0; i < options.Runs; i++)
        {
            runs.Add(Headless.Scene(dataDir, scene, Goals.IdleWarmup, options.Frames));
        }
        // The first build is reported beside this median because later runs can reuse code the JIT
        // has already compiled.
        var build = Stats.Median(runs.Select(static r => r.BuildMs));
        var fps = Stats.Median(runs.Select(static r => r.FramesPerSecond));
        var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
        var measured = Stats.Median(runs.Select(static r => (double)r.FramesMeasured));
        // Headless.Scene gives NaN when it counted no frame, as when the scene moves on by itself
        // during warm-up. If it moves on later, the row says how many frames were counted, for
        // example 240 of 600.
        var idle = double.IsNaN(fps)
            ? "idle: leaves the scene during warm-up"
            : $"idle {Fmt.Count(fps)} fps, {Fmt.Bytes(bytes)}/frame{(measured < options.Frames ? $" ({measured:0} frames before it moves on)" : string.Empty)}";
        table.Row($"{scene}", $"build {Fmt.Ms(build)} (first {Fmt.Ms(runs[0].BuildMs)}); {idle}",
            scene == SceneNames.GamePlayScene ? $"build ≤ {Goals.PlayBuildMs:0} ms {Fmt.Mark(build <= Goals.PlayBuildMs)}" : string.Empty);
        scenes.Add(new
        {
            scene,
            buildMs = Fmt.Json(build),
            firstBuildMs = Fmt.Json(runs[0].BuildMs),
            hostStartMs = Fmt.Json(Stats.Median(runs.Select(static r => r.HostStartMs))),
            idleFramesPerSecond = Fmt.Json(fps),
            idleBytesPerFrame = Fmt.Json(bytes),
            idleFramesMeasured = measured,
            runs = runs.Select(static r => new { buildMs = Fmt.Json(r.BuildMs), hostStartMs = Fmt.Json(r.HostStartMs), framesPerSecond = Fmt.Json(r.FramesPerSecond), bytesPerFrame = Fmt.Json(r.BytesPerFrame), r.FramesMeasured }),
        });
    }
}

// The bus level with its traffic against the same drive through an empty town: the cars and walkers must
// leave the level at least 60 times faster than real time, allocating nothing.
static void TrafficRows(Table table, List<object> play, Dictionary<PlayCase, (double Fps, double CpuMs, double Bytes)> measured)
{
    // Among the current play cases only "bus level 5, driving" fits: the walkers test rules out
    // level 19 and the scene test the parking level. A second match would make the choice depend
    // on the dictionary's order.
    var busy = measured.Keys.FirstOrDefault(static c => c.Traffic && !c.Walkers && c.Scene == SceneNames.GamePlayScene);
    // The partner has to share scene and bus level, so that traffic is what differs. When busy is
    // null the predicate is false throughout and quiet is null too.
    var quiet = measured.Keys.FirstOrDefault(c => !c.Traffic && busy is not null && c.Scene == busy.Scene && c.BusLevel == busy.BusLevel);
    // Happens when either drive was skipped or no level was played; there is then nothing to
    // compare.
    if (busy is null || quiet is null)
    {
        return;
    }
    var (fps, cpu, bytes) = measured[busy];
    var (quietFps, quietCpu, _) = measured[quiet];
    var ratio = fps / 60;
    // Stricter than speed alone: 3600 frames per second reaches the 60 times goal, but a median
    // above 0 bytes per frame still misses it.
    var met = ratio >= Goals.TrafficRealTimeRatio && bytes == 0;
    // The share lost is 1 minus the quotient of the two rates: 9000 against 10000 gives 10 %. It
    // is negative if the drive with traffic came out faster.
    table.Row($"{busy.Name}: what the traffic costs", $"{Fmt.Count(fps)} fps against {Fmt.Count(quietFps)} fps without it ({(1 - fps / quietFps) * 100:0} % of the frame rate); {Fmt.Ms(cpu)} against {Fmt.Ms(quietCpu)} a frame",
        $"≥ {Goals.TrafficRealTimeRatio:0}× and 0 B with traffic {Fmt.Mark(met)}");
    play.Add(new
    {
        name = busy.Name + ": what the traffic costs",
        framesPerSecond = Fmt.Json(fps),
        framesPerSecondWithoutTraffic = Fmt.Json(quietFps),
        cpuMedianMs = Fmt.Json(cpu),
        cpuMedianMsWithoutTraffic = Fmt.Json(quietCpu),
        goals = new { realTimeRatio = Goals.TrafficRealTimeRatio, bytesPerFrame = 0, met },
    });
}

// Searches from the program's own directory upwards for the one holding Busline.sln, so the result
// does not depend on where the benchmark is started.
static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    // Parent is null at the top of the file system, which ends the search.
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Busline.sln")))
    {
        dir = dir.Parent;
    }
    // Without a solution file above the program, the current directory stands in for the root.
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
