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
var options = BenchOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BenchOptions.Usage);
    return 0;
}

var repoRoot = FindRepoRoot();
var dataDir = Path.Combine(Path.GetTempPath(), "busline-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
var table = new Table();
const double RealTimeGoal = 20;
const int IdleWarmup = 120;

// ---------------------------------------------------------------- headless play
Console.Error.WriteLine("Headless play …");
table.Section($"Headless play: simulated 60 fps frames as fast as possible ({options.Runs} runs of {options.Warmup} warm-up + {options.Frames} measured frames, one thread)");
var play = new List<object>();
foreach (var level in Headless.PlayCases)
{
    // A first run lets the JIT settle; it is not counted.
    var (_, skipped) = Headless.Play(dataDir, level, options.Warmup, options.Frames);
    if (skipped is not null)
    {
        table.Row(level.Name, "skipped: " + skipped);
        play.Add(new { name = level.Name, scene = level.Scene, skipped });
        continue;
    }
    var runs = new List<PlayRun>();
    for (var i = 0; i < options.Runs; i++)
    {
        runs.Add(Headless.Play(dataDir, level, options.Warmup, options.Frames).Run!);
    }
    var fps = Stats.Median(runs.Select(static r => r.FramesPerSecond));
    var ratio = fps / 60;
    var cpu = Stats.Median(runs.Select(static r => r.CpuMedianMs));
    var cpu99 = Stats.Median(runs.Select(static r => r.CpuP99Ms));
    var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
    var gen0 = Stats.Median(runs.Select(static r => (double)r.Gen0Collections));
    var allocating = Stats.Median(runs.Select(static r => (double)r.AllocatingFrames));
    var largest = Stats.Median(runs.Select(static r => (double)r.LargestFrameBytes));
    var travel = Stats.Median(runs.Select(static r => r.TravelMetres));
    var ended = runs.Select(static r => r.SceneAtEnd).Distinct().ToArray();
    table.Row($"{level.Name}: frames per second", $"{Fmt.Count(fps)} fps = {Fmt.Ratio(ratio)} real time", $"≥ {RealTimeGoal:0}× {Fmt.Mark(ratio >= RealTimeGoal)}");
    table.Row($"{level.Name}: game CPU time per frame", $"{Fmt.Ms(cpu)} median, {Fmt.Ms(cpu99)} p99");
    table.Row($"{level.Name}: allocated per steady frame", bytes == 0
        ? $"0 B (no frame allocated; {gen0:0} gen-0 collections)"
        : $"{Fmt.Bytes(bytes)} on average: {allocating:0} of {options.Frames} frames allocated, at most {Fmt.Bytes(largest)} ({gen0:0} gen-0 collections)",
        $"0 B {Fmt.Mark(bytes == 0)}");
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
        goals = new { realTimeRatio = RealTimeGoal, bytesPerFrame = 0, met = ratio >= RealTimeGoal && bytes == 0 },
        runs,
    });
}

// ---------------------------------------------------------------- every scene
Console.Error.WriteLine("Scenes …");
table.Section($"Scenes started on their own, levels 1 (build = builder + Awake/OnEnable; idle = {IdleWarmup} warm-up + {options.Frames} frames untouched)");
var scenes = new List<object>();
foreach (var scene in new BuslineGame().CreateCatalog().Names.ToList())
{
    var runs = new List<SceneRun>();
    for (var i = 0; i < options.Runs; i++)
    {
        runs.Add(Headless.Scene(dataDir, scene, IdleWarmup, options.Frames));
    }
    var build = Stats.Median(runs.Select(static r => r.BuildMs));
    var fps = Stats.Median(runs.Select(static r => r.FramesPerSecond));
    var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
    var measured = Stats.Median(runs.Select(static r => (double)r.FramesMeasured));
    var idle = double.IsNaN(fps)
        ? "idle: leaves the scene during warm-up"
        : $"idle {Fmt.Count(fps)} fps, {Fmt.Bytes(bytes)}/frame{(measured < options.Frames ? $" ({measured:0} frames before it moves on)" : string.Empty)}";
    table.Row($"{scene}", $"build {Fmt.Ms(build)} (first {Fmt.Ms(runs[0].BuildMs)}); {idle}");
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

// ---------------------------------------------------------------- rendered
object? rendered = null;
if (options.NoRender)
{
    table.Section("Rendered: skipped (--no-render)");
    rendered = new { skipped = "--no-render" };
}
else
{
    var (host, why) = Rendered.Open(options.Desktop, repoRoot);
    if (host is null)
    {
        Console.Error.WriteLine("Rendered figures skipped: " + why);
        table.Section("Rendered: skipped — " + why);
        rendered = new { skipped = why };
    }
    else
    {
        using (host)
        {
            rendered = RenderedSection(host, options, table);
        }
    }
}

table.Print(Console.Out);
Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}. Medians of the runs.");

var outFile = options.Out ?? Path.Combine(repoRoot, "bench", "results.json");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
File.WriteAllText(outFile, JsonSerializer.Serialize(new
{
    format = "busline-bench-results",
    date = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
    machine = new { logicalCpus = Environment.ProcessorCount, os = RuntimeInformation.OSDescription, dotnet = Environment.Version.ToString() },
    settings = new { options.Runs, options.Warmup, options.Frames, idleWarmup = IdleWarmup, options.RenderRuns, options.RenderFrames },
    play,
    scenes,
    rendered,
}, Fmt.JsonOptions));
Console.WriteLine($"Figures written to {outFile}");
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

static object RenderedSection(Rendered host, BenchOptions options, Table table)
{
    const int BenchmarkWarmup = 300; // the desktop program's default warm-up in its benchmark mode
    int[] qualities = [1, 3, 5];
    var scene = SceneNames.GamePlayScene;
    var byQuality = qualities.ToDictionary(static q => q, static _ => new List<RenderedRun>());
    var errors = new List<string>();
    var gl = string.Empty;
    // Runs take turns between the quality levels, so a slow spell of the machine does not land on one level.
    for (var run = 0; run < options.RenderRuns; run++)
    {
        foreach (var q in qualities)
        {
            Console.Error.WriteLine($"Rendered: quality {q}, run {run + 1} of {options.RenderRuns} …");
            var (result, _) = RunWithRetry(host, $"q{q}-run{run}",
                ["--scene", scene, "--level", "1", "--bench-drive", "--quality", q.ToString(CultureInfo.InvariantCulture),
                 "--frames", options.RenderFrames.ToString(CultureInfo.InvariantCulture), "--size", "1280x720"], errors);
            if (result is null)
            {
                continue;
            }
            gl = result.GlRenderer;
            byQuality[q].Add(result);
        }
    }
    var startups = new List<RenderedRun>();
    for (var run = 0; run < options.RenderRuns; run++)
    {
        Console.Error.WriteLine($"Start-up: run {run + 1} of {options.RenderRuns} …");
        var (result, _) = RunWithRetry(host, $"startup-run{run}", ["--frames", "1", "--bench-warmup", "0", "--size", "1280x720"], errors);
        if (result is null)
        {
            continue;
        }
        startups.Add(result);
    }

    table.Section($"Rendered: desktop program, \"{scene}\" level 1 driving, 1280×720, uncapped ({options.RenderRuns} runs of {BenchmarkWarmup} warm-up + {options.RenderFrames} frames; display {host.Display}{(host.OwnDisplay ? " Xvfb" : string.Empty)}; {(gl.Length > 0 ? gl : "GL unknown")})");
    var levels = new List<object>();
    foreach (var q in qualities)
    {
        var runs = byQuality[q];
        if (runs.Count == 0)
        {
            table.Row($"quality {q}", "no figures: every run failed");
            levels.Add(new { quality = q, failed = true });
            continue;
        }
        var name = $"quality {q} {runs[0].QualityName}";
        var fps = Stats.Median(runs.Select(static r => r.Fps));
        var median = Stats.Median(runs.Select(static r => r.MedianMs));
        var p99 = Stats.Median(runs.Select(static r => r.P99Ms));
        var render = Stats.Median(runs.Select(static r => r.RenderMedianMs));
        var draws = Stats.Median(runs.Select(static r => r.DrawCalls));
        var visible = Stats.Median(runs.Select(static r => r.Visible));
        var shadows = Stats.Median(runs.Select(static r => (double)r.ShadowDrawCalls));
        var triangles = Stats.Median(runs.Select(static r => r.Triangles));
        var shadowTriangles = Stats.Median(runs.Select(static r => r.ShadowTriangles));
        var bareFps = Stats.Median(runs.Select(static r => r.BareFps));
        var bareMedian = Stats.Median(runs.Select(static r => r.BareMedianMs));
        var bareP99 = Stats.Median(runs.Select(static r => r.BareP99Ms));
        var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
        var allocating = Stats.Median(runs.Select(static r => (double)r.AllocatingFrames));
        var travel = Stats.Median(runs.Select(static r => r.TravelMetres));
        table.Row($"{name}: frames per second", $"{Fmt.Count(fps)} fps; frame {Fmt.Ms(median)} median, {Fmt.Ms(p99)} p99 (drawing {Fmt.Ms(render)})");
        var last = runs[^1];
        table.Row($"{name}: world drawn", $"{draws:0} draw calls and {Fmt.Count(triangles)} triangles, {shadows:0} calls and {Fmt.Count(shadowTriangles)} triangles into the shadow map (of {last.Renderers} renderers: {last.CulledByDistance} too far, {last.CulledByFrustum} out of view)");
        table.Row($"{name}: allocated, bus moved", $"{Fmt.Bytes(bytes)}/frame ({allocating:0} of {options.RenderFrames} frames allocated); bus moved {travel:0} m");
        table.Row($"{name}: same draw list, bare raylib", double.IsNaN(bareFps)
            ? "nothing to draw: the frame had no world"
            : $"{Fmt.Count(bareFps)} fps; frame {Fmt.Ms(bareMedian)} median, {Fmt.Ms(bareP99)} p99");
        levels.Add(new
        {
            quality = q,
            name = runs[0].QualityName,
            fps = Fmt.Json(fps),
            frameMedianMs = Fmt.Json(median),
            frameP99Ms = Fmt.Json(p99),
            renderMedianMs = Fmt.Json(render),
            drawCalls = Fmt.Json(draws),
            inView = Fmt.Json(visible),
            shadowDrawCalls = Fmt.Json(shadows),
            triangles = Fmt.Json(triangles),
            shadowTriangles = Fmt.Json(shadowTriangles),
            bytesPerFrame = Fmt.Json(bytes),
            allocatingFrames = Fmt.Json(allocating),
            travelMetres = Fmt.Json(travel),
            bare = new { fps = Fmt.Json(bareFps), frameMedianMs = Fmt.Json(bareMedian), frameP99Ms = Fmt.Json(bareP99) },
            runs,
        });
    }
    var startup = Stats.Median(startups.Select(static r => r.StartupMs));
    var toReady = Stats.Median(startups.Select(static r => r.MainToGameReadyMs));
    var toFrame = Stats.Median(startups.Select(static r => r.MainToFirstFrameMs));
    var toWindow = Stats.Median(startups.Select(static r => r.MainToWindowMs));
    table.Row("start-up to the first drawn frame", startups.Count == 0
        ? "no figures: every run failed"
        : $"{Fmt.Ms(startup)} from process start; from Main: window {Fmt.Ms(toWindow)}, first scene built {Fmt.Ms(toReady)}, first frame drawn {Fmt.Ms(toFrame)}");
    foreach (var e in errors)
    {
        table.Row("failed run", e.Length <= 160 ? e : e[..160] + "…");
    }
    return new
    {
        display = host.Display,
        ownXvfb = host.OwnDisplay,
        program = host.Program,
        glRenderer = gl,
        scene,
        level = 1,
        width = 1280,
        height = 720,
        levels,
        startup = new { processStartToFirstFrameMs = Fmt.Json(startup), mainToWindowMs = Fmt.Json(toWindow), mainToGameReadyMs = Fmt.Json(toReady), mainToFirstFrameMs = Fmt.Json(toFrame), runs = startups },
        errors,
    };
}

// A run that fails is tried once more (a window can fail to open on a busy display); both failures are kept.
static (RenderedRun? Run, string? Error) RunWithRetry(Rendered host, string name, string[] arguments, List<string> errors)
{
    var (result, error) = host.Run(name, arguments);
    if (result is not null)
    {
        return (result, null);
    }
    Console.Error.WriteLine($"  {name}: {error}; trying once more");
    var (again, error2) = host.Run(name + "-again", arguments);
    errors.Add(again is null ? $"{name}: {error}; again: {error2}" : $"{name} (retried, the second run counts): {error}");
    return (again, error2);
}

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Busline.sln")))
    {
        dir = dir.Parent;
    }
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
