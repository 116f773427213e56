using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Desktop.World;
using Busline.Engine;
using Busline.Game.Bus;
using Raylib_cs;

namespace Busline.Desktop.Benchmarking;

/// <summary>
/// The desktop program's benchmark mode (<c>--benchmark FILE</c>): the game runs in its window without the
/// 60 fps cap — warm-up frames, then the measured frames — and the last frame's draw list is drawn again by
/// plain raylib calls for as many frames. Frame times, drawing statistics and start-up times go to FILE.
/// Each frame is one fixed 1/60 s step of the game and random draws are seeded, so every run drives the
/// same route and draws the same pictures, however fast it draws them.
/// </summary>
internal static class BenchmarkRun
{
    /// <summary>Warm-up frames unless <c>--bench-warmup</c> says otherwise: five seconds at 60 fps.</summary>
    public const int WarmupFrames = 300;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static int Run(LaunchOptions launch, BenchmarkBackend backend, GameLoop loop, Func<bool> stopRequested)
    {
        ArgumentNullException.ThrowIfNull(launch);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(stopRequested);
        var path = launch.BenchmarkPath ?? throw new ArgumentException("No benchmark file was given.", nameof(launch));
        var frames = launch.Frames ?? LaunchOptions.DefaultBenchmarkFrames;
        var notes = new List<string>();
        Raylib.SetTargetFPS(0); // as fast as the machine draws, for the measured frames
        try
        {
            var driver = new FrameDriver(backend, loop, stopRequested);
            if (!driver.Step())
            {
                return Interrupted();
            }
            ApplyQuality(launch);
            if (launch.BenchDrive)
            {
                StartDriving(backend, notes);
            }
            for (var i = 0; i < launch.BenchWarmupFrames; i++)
            {
                if (!driver.Step())
                {
                    return Interrupted();
                }
            }
            // The game may choose its own level when a scene starts; the measured frames use the asked one.
            ApplyQuality(launch);

            var frameMs = new double[frames];
            var renderMs = new double[frames];
            var drawCalls = new double[frames];
            var visible = new double[frames];
            var triangles = new double[frames];
            var shadowTriangles = new double[frames];
            var scene = loop.Runtime.ActiveScene?.Name ?? string.Empty;
            var from = PlayerPosition();
            // Processor time of every thread (the rasteriser's too), read outside the allocation count.
            using var self = Process.GetCurrentProcess();
            var cpuBefore = self.TotalProcessorTime;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var gen0Before = GC.CollectionCount(0);
            var measureStart = driver.Seconds;
            var allocatingFrames = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = driver.Seconds;
                if (i == frames - 1 && launch.ScreenshotPath is { } shot)
                {
                    backend.Window.ScreenshotOfNextFrame = shot;
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                if (!driver.Step())
                {
                    return Interrupted();
                }
                if (GC.GetAllocatedBytesForCurrentThread() != allocated)
                {
                    allocatingFrames++;
                }
                frameMs[i] = (driver.Seconds - before) * 1000.0;
                renderMs[i] = backend.LastRenderMs;
                var stats = backend.Window.World.LastFrame;
                drawCalls[i] = stats.DrawCalls;
                visible[i] = stats.Visible;
                triangles[i] = stats.Triangles;
                shadowTriangles[i] = stats.ShadowTriangles;
            }
            var measuredSeconds = driver.Seconds - measureStart;
            var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
            self.Refresh();
            var gameCpuMs = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            var gen0 = GC.CollectionCount(0) - gen0Before;
            var to = PlayerPosition();
            var last = backend.Window.World.LastFrame;
            var world = RenderWorld.Of(loop.Runtime);
            var qualityAtEnd = world.Quality.Level;
            var sceneAtEnd = loop.Runtime.ActiveScene?.Name ?? string.Empty;
            if (launch.BenchDrive && from is null)
            {
                notes.Add("no object tagged \"Player\" in the scene: nothing drove");
            }

            var list = new List<WorldRenderer.DrawnItem>();
            backend.Window.World.CopyLastDrawList(list);
            if (list.Count == 0)
            {
                notes.Add("the last frame drew no world: nothing to draw with plain raylib calls");
            }
            self.Refresh();
            var bareCpuBefore = self.TotalProcessorTime;
            var bare = BareReplay.Run(list, backend.Window.World.LastViewProjection, list.Count == 0 ? 0 : frames, stopRequested);
            self.Refresh();
            var bareCpuMs = bare.FrameMs.Length == 0 ? (double?)null : (self.TotalProcessorTime - bareCpuBefore).TotalMilliseconds / bare.FrameMs.Length;
            if (list.Count > 0 && bare.FrameMs.Length < frames)
            {
                return Interrupted();
            }

            var (renderer, version) = GlInfo.Read();
            var report = new BenchmarkReport(
                Format: "busline-benchmark",
                Scene: scene,
                Level: launch.Level,
                Quality: qualityAtEnd,
                QualityName: world.Quality.Current.Name,
                Drive: launch.BenchDrive,
                Width: backend.ScreenWidth,
                Height: backend.ScreenHeight,
                WarmupFrames: launch.BenchWarmupFrames,
                Frames: frames,
                GlRenderer: renderer,
                GlVersion: version,
                Startup: new StartupFigures(
                    ProcessStartToMainMs: Round(StartupTimes.ProcessStartToMain()),
                    MainToWindowMs: Round(StartupTimes.SinceMain(StartupTimes.WindowOpen)),
                    MainToGameReadyMs: Round(StartupTimes.SinceMain(StartupTimes.GameReady)),
                    MainToFirstFrameMs: Round(StartupTimes.SinceMain(StartupTimes.FirstFrameDrawn)),
                    ProcessStartToFirstFrameMs: Round(StartupTimes.ProcessStartToMain() + StartupTimes.SinceMain(StartupTimes.FirstFrameDrawn))),
                Game: TimedFrames.Of(frameMs, withFrames: true),
                Render: TimedFrames.Of(renderMs, withFrames: true),
                World: new WorldFigures(last.Renderers, last.Visible, last.DrawCalls, last.ShadowDrawCalls, last.CulledByDistance, last.CulledByFrustum,
                    Stats.Median(drawCalls), Stats.Median(visible), Stats.Median(triangles), Stats.Median(shadowTriangles)),
                Bare: bare.FrameMs.Length == 0 ? null : TimedFrames.Of(bare.FrameMs, withFrames: true),
                BareDrawCalls: bare.DrawCalls,
                BareMeshes: bare.UploadedMeshes,
                BytesPerFrame: Math.Round(bytesPerFrame, 2),
                AllocatingFrames: allocatingFrames,
                Gen0Collections: gen0,
                MeasuredSeconds: Math.Round(measuredSeconds, 4),
                GameCpuMsPerFrame: Math.Round(gameCpuMs, 3),
                BareCpuMsPerFrame: bareCpuMs is { } bareCpu ? Math.Round(bareCpu, 3) : null,
                StepSeconds: FrameDriver.Step60,
                PlayerTravelMetres: from is { } a && to is { } b ? Math.Round(Vector3.Distance(a, b), 2) : null,
                PlayerAtEnd: to is { } end ? [Math.Round(end.X, 2), Math.Round(end.Y, 2), Math.Round(end.Z, 2)] : null,
                SceneAtEnd: sceneAtEnd,
                Notes: [.. notes]);
            Write(path, report);
            Console.WriteLine(path);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Busline: the benchmark figures could not be written to {path}: {ex.Message}");
            return 1;
        }
#pragma warning disable CA1031 // a crash in a frame is reported like in a normal run
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, "The benchmark stopped after an error");
            Console.Error.WriteLine($"Busline: the benchmark stopped after an error: {ex.Message}");
            return 1;
        }
    }

    private static int Interrupted()
    {
        Console.Error.WriteLine("Busline: the benchmark was interrupted before it finished; no figures were written.");
        return 1;
    }

    private static void ApplyQuality(LaunchOptions launch)
    {
        if (launch.Quality is { } q)
        {
            QualitySettings.SetQualityLevel(q);
        }
    }

    /// <summary>Presses OK on the job panel, as the player does to set off, and holds the accelerator from now on.</summary>
    private static void StartDriving(BenchmarkBackend backend, List<string> notes)
    {
        if (GameObject.Find("GameController")?.GetComponent<GameControl>() is { } control)
        {
            control.okButon();
        }
        else
        {
            notes.Add("no job panel to press OK on (no \"GameController\" with a GameControl in this scene)");
        }
        // A bus level is driven along its route, as a player would, round the bends and through the
        // junctions; elsewhere the accelerator is held.
        if (GameObject.FindObjectOfType<RouteGuide>() is not null)
        {
            AutoDrive.Attach();
            return;
        }
        backend.HoldAccelerator = true;
    }

    private static Vector3? PlayerPosition() => GameObject.FindWithTag(Tags.Player)?.Transform.Position;

    private static double? Round(double? ms) => ms is { } v ? Math.Round(v, 2) : null;

    private static void Write(string path, BenchmarkReport report)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(report, Json));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Runs frames and keeps the clock. Every frame advances the game by one 1/60 s step whatever it took to
    /// draw, so a run replays the same drive frame for frame at any quality level, window size or build:
    /// their figures then compare the same pictures.
    /// </summary>
    private sealed class FrameDriver(BenchmarkBackend backend, GameLoop loop, Func<bool> stopRequested)
    {
        public const double Step60 = 1.0 / 60.0;

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;

        /// <summary>Seconds since the driver started, at the end of the last frame.</summary>
        public double Seconds => _last;

        public bool Step()
        {
            if (stopRequested() || backend.Window.CloseRequested || loop.QuitRequested)
            {
                return false;
            }
            loop.RunFrame(Step60);
            _last = _clock.Elapsed.TotalSeconds;
            return true;
        }
    }
}
