using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Settings;
using Busline.Game;

// The benchmark program: scene build times, headless simulation speed and steady-frame allocation
// for each scene. Prints one table and writes bench/results.json.
var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? r : 5;
var frames = 600;
var results = new List<SceneResult>();
var scenes = new BuslineGame().CreateCatalog().Names.ToList();
var dataDir = Path.Combine(Path.GetTempPath(), "busline-bench-" + Environment.ProcessId);

foreach (var scene in scenes)
{
    var builds = new List<double>();
    var fps = new List<double>();
    var alloc = new List<double>();
    for (var run = 0; run < runs; run++)
    {
        var sw = Stopwatch.StartNew();
        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dataDir,
            Seed = 1,
            StartScene = scene,
            Settings = new MemoryStore(),
            LogToFile = false,
            LogLevel = Serilog.Events.LogEventLevel.Warning,
            Game = new BuslineGame(),
        });
        builds.Add(sw.Elapsed.TotalMilliseconds);
        host.Frames(120); // warm up: first frames start behaviours and fill caches
        var startScene = host.SceneName;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        var ran = 0;
        for (; ran < frames && host.SceneName == startScene; ran++)
        {
            host.Frame();
        }
        var seconds = sw.Elapsed.TotalSeconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        fps.Add(ran / seconds);
        alloc.Add((double)bytes / Math.Max(1, ran));
    }
    results.Add(new SceneResult(scene, Median(builds), Median(fps), Median(alloc)));
}

Console.WriteLine($"{"scene",-16} {"build ms",10} {"frames/s",12} {"× real time",12} {"bytes/frame",12}");
foreach (var s in results)
{
    Console.WriteLine($"{s.Scene,-16} {s.BuildMs,10:F1} {s.FramesPerSecond,12:F0} {s.FramesPerSecond / 60,12:F0} {s.BytesPerFrame,12:F0}");
}
Console.WriteLine($"(medians of {runs} runs, {frames} frames each after 120 warm-up frames)");

var outDir = Path.Combine(FindRepoRoot(), "bench");
Directory.CreateDirectory(outDir);
File.WriteAllText(Path.Combine(outDir, "results.json"), JsonSerializer.Serialize(new { runs, frames, scenes = results }, new JsonSerializerOptions { WriteIndented = true }));
try
{
    Directory.Delete(dataDir, recursive: true);
}
catch (IOException)
{
}

static double Median(List<double> xs)
{
    var sorted = xs.Order().ToList();
    return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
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

internal sealed record SceneResult(string Scene, double BuildMs, double FramesPerSecond, double BytesPerFrame);
