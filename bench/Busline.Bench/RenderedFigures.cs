using System.Globalization;
using Busline.Game.Core;

namespace Busline.Bench;

/// <summary>A level the rendered runs drive through: its scene and level number, as <c>--scene</c> and <c>--level</c> take them.</summary>
internal sealed record RenderedCase(string Name, string Scene, int Level, bool Traffic = true);

/// <summary>
/// The rendered section of the table: the desktop program's benchmark mode run for every level, window size
/// and quality level, each run against the bare raylib drawing of its own draw list.
/// </summary>
internal static class RenderedFigures
{
    /// <summary>The desktop program's default warm-up in its benchmark mode.</summary>
    private const int BenchmarkWarmup = 300;

    /// <summary>The levels driven in the rendered runs; another level is one more line here.</summary>
    public static readonly RenderedCase[] Cases =
    [
        new("bus level 1, driving", SceneNames.GamePlayScene, 1),
        // The same drive through an empty town (--no-traffic): what the cars and walkers cost to draw.
        new("bus level 1, driving, no traffic", SceneNames.GamePlayScene, 1, Traffic: false),
        new("parking level 10, driving", SceneNames.GameParking, 10),
    ];

    public static object Measure(Rendered host, BenchOptions options, Table table)
    {
        var runs = new Dictionary<(RenderedCase Case, (int Width, int Height) Size, int Quality), List<RenderedRun>>();
        var (busy, quiet) = TrafficPair();
        var cases = options.TrafficOnly ? Cases.Where(c => c == busy || c == quiet).ToArray() : Cases;
        foreach (var c in cases)
        {
            foreach (var size in options.Sizes)
            {
                foreach (var q in options.Qualities)
                {
                    runs[(c, size, q)] = [];
                }
            }
        }
        var errors = new List<string>();
        var gl = string.Empty;
        var pairs = new List<TrafficPairRun>();
        // Runs take turns between levels, sizes and quality levels, so a slow spell of the machine does not
        // land on one of them. The bus level with and without its traffic run back to back at each size and
        // quality level (which goes first alternates), so each pass gives one ratio of the two measured
        // moments apart.
        for (var run = 0; run < options.RenderRuns; run++)
        {
            foreach (var ((c, size, q), list) in Order(runs, busy, quiet, run))
            {
                var sizeText = $"{size.Width}x{size.Height}";
                Console.Error.WriteLine($"Rendered: {c.Name}, {sizeText}, quality {q}, run {run + 1} of {options.RenderRuns} …");
                string[] arguments = ["--scene", c.Scene, "--level", c.Level.ToString(CultureInfo.InvariantCulture), "--bench-drive",
                     "--quality", q.ToString(CultureInfo.InvariantCulture),
                     "--frames", options.RenderFrames.ToString(CultureInfo.InvariantCulture), "--size", sizeText];
                var (result, _) = RunWithRetry(host, $"{c.Scene}{c.Level}{(c.Traffic ? string.Empty : "-quiet")}-{sizeText}-q{q}-run{run}",
                    c.Traffic ? arguments : [.. arguments, "--no-traffic"], errors);
                if (result is null)
                {
                    continue;
                }
                gl = result.GlRenderer;
                list.Add(result);
                if (c == busy || c == quiet)
                {
                    var pair = pairs.Find(p => p.Pass == run && p.Size == size && p.Quality == q);
                    if (pair is null)
                    {
                        pair = new TrafficPairRun(run, size, q);
                        pairs.Add(pair);
                    }
                    if (c == busy)
                    {
                        pair.WithTraffic = result;
                    }
                    else
                    {
                        pair.WithoutTraffic = result;
                    }
                }
            }
        }
        var startups = new List<RenderedRun>();
        for (var run = 0; run < (options.TrafficOnly ? 0 : options.RenderRuns); run++)
        {
            Console.Error.WriteLine($"Start-up: run {run + 1} of {options.RenderRuns} …");
            var (result, _) = RunWithRetry(host, $"startup-run{run}", ["--frames", "1", "--bench-warmup", "0", "--size", "1280x720"], errors);
            if (result is not null)
            {
                startups.Add(result);
            }
        }

        var figures = new List<object>();
        foreach (var c in cases)
        {
            var sizes = new List<object>();
            // Every run of a level replays the same drive (one fixed 1/60 s step a frame, seeded): the bus ends
            // where it ended in every other run, whatever the quality level, window size or speed of the machine.
            var ends = runs.Where(kv => kv.Key.Case == c).SelectMany(static kv => kv.Value)
                .Select(static r => r.PlayerAtEnd is { } p ? string.Join(" ", p.Select(static v => v.ToString("0.0", CultureInfo.InvariantCulture))) : "none")
                .Distinct().ToList();
            foreach (var size in options.Sizes)
            {
                table.Section($"Rendered: {c.Name} (\"{c.Scene}\" level {c.Level}), {size.Width}×{size.Height}, uncapped, one 1/60 s step a frame "
                    + $"({options.RenderRuns} runs of {BenchmarkWarmup} warm-up + {options.RenderFrames} frames; display {host.Display}{(host.OwnDisplay ? " Xvfb" : string.Empty)}; {(gl.Length > 0 ? gl : "GL unknown")})");
                var levels = new List<object>();
                foreach (var q in options.Qualities)
                {
                    levels.Add(Level(table, runs[(c, size, q)], q, size, options.RenderFrames));
                }
                sizes.Add(new { width = size.Width, height = size.Height, levels });
            }
            table.Row($"{c.Name}: same drive in every run", ends.Count == 1
                ? $"yes: the bus ended at ({ends[0]}) in all of them"
                : $"NO: the bus ended at {ends.Count} different places ({string.Join("; ", ends.Take(4))})");
            figures.Add(new { name = c.Name, scene = c.Scene, level = c.Level, sameDrive = ends.Count == 1, endsAt = ends, sizes });
        }

        var trafficCost = TrafficCost(runs, pairs, options, table);

        var startup = Stats.Median(startups.Select(static r => r.StartupMs));
        var toReady = Stats.Median(startups.Select(static r => r.MainToGameReadyMs));
        var toFrame = Stats.Median(startups.Select(static r => r.MainToFirstFrameMs));
        var toWindow = Stats.Median(startups.Select(static r => r.MainToWindowMs));
        table.Section("Start-up of the desktop program (first scene, 1280×720)");
        table.Row("start-up to the first drawn frame", options.TrafficOnly
            ? "skipped (--traffic-only)"
            : startups.Count == 0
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
            cases = figures,
            trafficCost,
            startup = new { processStartToFirstFrameMs = Fmt.Json(startup), mainToWindowMs = Fmt.Json(toWindow), mainToGameReadyMs = Fmt.Json(toReady), mainToFirstFrameMs = Fmt.Json(toFrame), runs = startups },
            errors,
        };
    }

    /// <summary>The bus level driven with its traffic, and the same drive with --no-traffic; null when the cases lack either.</summary>
    private static (RenderedCase? Busy, RenderedCase? Quiet) TrafficPair()
    {
        var busy = Cases.FirstOrDefault(static c => c.Traffic && c.Scene == SceneNames.GamePlayScene);
        var quiet = Cases.FirstOrDefault(c => !c.Traffic && busy is not null && c.Scene == busy.Scene && c.Level == busy.Level);
        return busy is null || quiet is null ? (null, null) : (busy, quiet);
    }

    /// <summary>
    /// One pass over every level, size and quality level: the traffic pair back to back at each size and
    /// quality level (on odd passes the empty town first), the other levels after them.
    /// </summary>
    private static IEnumerable<KeyValuePair<(RenderedCase Case, (int Width, int Height) Size, int Quality), List<RenderedRun>>> Order(
        Dictionary<(RenderedCase Case, (int Width, int Height) Size, int Quality), List<RenderedRun>> runs, RenderedCase? busy, RenderedCase? quiet, int pass)
    {
        var paired = runs.Where(kv => kv.Key.Case == busy || kv.Key.Case == quiet)
            .OrderBy(static kv => kv.Key.Size.Width).ThenBy(static kv => kv.Key.Size.Height).ThenBy(static kv => kv.Key.Quality)
            .ThenBy(kv => (kv.Key.Case == busy) == (pass % 2 == 0) ? 0 : 1);
        return paired.Concat(runs.Where(kv => kv.Key.Case != busy && kv.Key.Case != quiet)).ToList();
    }

    /// <summary>
    /// What the bus level's cars and walkers cost to draw: per size and quality level, the frame rate and the
    /// processor time a frame with the traffic against the same drive through an empty town. The goal is judged
    /// on the ratio within each pass (the two runs back to back, so a slow spell weighs on both), median over
    /// the passes; the medians of the two sides' own figures stand beside it.
    /// </summary>
    private static List<object> TrafficCost(Dictionary<(RenderedCase Case, (int Width, int Height) Size, int Quality), List<RenderedRun>> runs,
        List<TrafficPairRun> pairs, BenchOptions options, Table table)
    {
        var costs = new List<object>();
        var (busy, quiet) = TrafficPair();
        if (busy is null || quiet is null)
        {
            return costs;
        }
        table.Section($"What the town's traffic costs to draw: {busy.Name} against the same drive with --no-traffic, run back to back in each of {options.RenderRuns} passes");
        foreach (var size in options.Sizes)
        {
            foreach (var q in options.Qualities)
            {
                var withTraffic = Stats.Median(runs[(busy, size, q)].Select(static r => r.Fps));
                var without = Stats.Median(runs[(quiet, size, q)].Select(static r => r.Fps));
                var cpuWith = Stats.Median(runs[(busy, size, q)].Select(static r => r.GameCpuMs));
                var cpuWithout = Stats.Median(runs[(quiet, size, q)].Select(static r => r.GameCpuMs));
                var both = pairs.Where(p => p.Size == size && p.Quality == q && p.WithTraffic is not null && p.WithoutTraffic is not null).ToList();
                var drops = both.Select(static p => 1.0 - p.WithTraffic!.Fps / p.WithoutTraffic!.Fps).ToList();
                var cpuRises = both.Where(static p => p.WithTraffic!.GameCpuMs is > 0 && p.WithoutTraffic!.GameCpuMs is > 0)
                    .Select(static p => p.WithTraffic!.GameCpuMs!.Value / p.WithoutTraffic!.GameCpuMs!.Value - 1.0).ToList();
                var drop = Stats.Median(drops);
                var cpuRise = Stats.Median(cpuRises);
                var goal = q is 1 or 3 or 5 && !double.IsNaN(drop) ? $"≤ 10 % {Fmt.Mark(drop <= Goals.TrafficDrawCost)}" : string.Empty;
                table.Row($"{size.Width}×{size.Height} quality {q}: frames", double.IsNaN(drop)
                    ? "no figures"
                    : $"{Percent(drop)} slower with traffic, median of {drops.Count} back-to-back pairs ({string.Join(", ", drops.Select(Percent))}); "
                      + $"medians {Fmt.Count(withTraffic)} fps against {Fmt.Count(without)} fps", goal);
                table.Row($"{size.Width}×{size.Height} quality {q}: processor time", double.IsNaN(cpuRise)
                    ? "–"
                    : $"{Percent(cpuRise)} more a frame with traffic, median of {cpuRises.Count} pairs ({string.Join(", ", cpuRises.Select(Percent))}); medians {Fmt.Ms(cpuWith)} against {Fmt.Ms(cpuWithout)}");
                costs.Add(new
                {
                    width = size.Width,
                    height = size.Height,
                    quality = q,
                    drop = Fmt.Json(drop),
                    cpuRise = Fmt.Json(cpuRise),
                    fps = Fmt.Json(withTraffic),
                    fpsWithoutTraffic = Fmt.Json(without),
                    cpuMsPerFrame = Fmt.Json(cpuWith),
                    cpuMsPerFrameWithoutTraffic = Fmt.Json(cpuWithout),
                    goals = q is 1 or 3 or 5 ? new { maxDrop = Goals.TrafficDrawCost, met = drop <= Goals.TrafficDrawCost } : null,
                    pairs = both.Select(static p => new
                    {
                        pass = p.Pass + 1,
                        fps = Fmt.Json(p.WithTraffic!.Fps),
                        fpsWithoutTraffic = Fmt.Json(p.WithoutTraffic!.Fps),
                        cpuMsPerFrame = Fmt.Json(p.WithTraffic.GameCpuMs ?? double.NaN),
                        cpuMsPerFrameWithoutTraffic = Fmt.Json(p.WithoutTraffic.GameCpuMs ?? double.NaN),
                    }),
                });
            }
        }
        return costs;
    }

    private static string Percent(double fraction) => (fraction * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>The bus level's runs with and without traffic at one size and quality level in one pass.</summary>
    private sealed class TrafficPairRun(int pass, (int Width, int Height) size, int quality)
    {
        public int Pass { get; } = pass;

        public (int Width, int Height) Size { get; } = size;

        public int Quality { get; } = quality;

        public RenderedRun? WithTraffic { get; set; }

        public RenderedRun? WithoutTraffic { get; set; }
    }

    /// <summary>The rows of one quality level at one size, and its figures for the JSON file.</summary>
    private static object Level(Table table, List<RenderedRun> runs, int q, (int Width, int Height) size, int frames)
    {
        if (runs.Count == 0)
        {
            table.Row($"quality {q}", "no figures: every run failed");
            return new { quality = q, failed = true };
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
        // The ratio is taken within each run (the game's frames and the bare drawing moments apart), then the
        // median over the runs: a slow spell of the machine then weighs on both sides of it.
        var ratio = Stats.Median(runs.Where(static r => r.BareMedianMs is > 0).Select(static r => r.MedianMs / r.BareMedianMs!.Value));
        var cpuRatio = Stats.Median(runs.Where(static r => r.GameCpuMs is > 0 && r.BareCpuMs is > 0).Select(static r => r.GameCpuMs!.Value / r.BareCpuMs!.Value));
        var cpu = Stats.Median(runs.Select(static r => r.GameCpuMs));
        var bareCpu = Stats.Median(runs.Select(static r => r.BareCpuMs));
        var bytes = Stats.Median(runs.Select(static r => r.BytesPerFrame));
        var allocating = Stats.Median(runs.Select(static r => (double)r.AllocatingFrames));
        var travel = Stats.Median(runs.Select(static r => r.TravelMetres));
        var goal = size == Goals.RenderedSize ? Goals.Rendered(q) : null;

        table.Row($"{name}: frames per second", $"{Fmt.Count(fps)} fps; frame {Fmt.Ms(median)} median, {Fmt.Ms(p99)} p99 (drawing {Fmt.Ms(render)})",
            goal is null ? string.Empty : string.Join("; ", new[]
            {
                goal.MinFps is { } minFps ? $"≥ {minFps:0} fps {Fmt.Mark(fps >= minFps)}" : null,
                goal.MaxP99Ms is { } maxP99 ? $"p99 ≤ {maxP99:0.0} ms {Fmt.Mark(p99 <= maxP99)}" : null,
            }.Where(static g => g is not null)));
        table.Row($"{name}: frame against bare raylib", double.IsNaN(ratio) ? "–" : $"{ratio:0.00}× ({Fmt.Ms(median)} against {Fmt.Ms(bareMedian)})",
            goal is null ? string.Empty : $"≤ {goal.MaxRatio:0.0#}× {Fmt.Mark(ratio <= goal.MaxRatio)}");
        // Processor time (all of the program's threads, the rasteriser's included) counts the work done
        // whatever else the machine is busy with: the steadier figure for comparing two builds.
        table.Row($"{name}: processor time against bare", double.IsNaN(cpuRatio) ? "–" : $"{cpuRatio:0.00}× ({Fmt.Ms(cpu)} against {Fmt.Ms(bareCpu)} of processor time a frame)");
        var last = runs[^1];
        table.Row($"{name}: world drawn", $"{draws:0} draw calls and {Fmt.Count(triangles)} triangles, {shadows:0} calls and {Fmt.Count(shadowTriangles)} triangles into the shadow map (of {last.Renderers} renderers: {last.CulledByDistance} too far, {last.CulledByFrustum} out of view)");
        table.Row($"{name}: allocated, bus moved", $"{Fmt.Bytes(bytes)}/frame ({allocating:0} of {frames} frames allocated); bus moved {travel:0.0} m");
        table.Row($"{name}: same draw list, bare raylib", double.IsNaN(bareFps)
            ? "nothing to draw: the frame had no world"
            : $"{Fmt.Count(bareFps)} fps; frame {Fmt.Ms(bareMedian)} median, {Fmt.Ms(bareP99)} p99");
        return new
        {
            quality = q,
            name = runs[0].QualityName,
            fps = Fmt.Json(fps),
            frameMedianMs = Fmt.Json(median),
            frameP99Ms = Fmt.Json(p99),
            renderMedianMs = Fmt.Json(render),
            againstBare = Fmt.Json(ratio),
            cpuMsPerFrame = Fmt.Json(cpu),
            bareCpuMsPerFrame = Fmt.Json(bareCpu),
            cpuAgainstBare = Fmt.Json(cpuRatio),
            drawCalls = Fmt.Json(draws),
            inView = Fmt.Json(visible),
            shadowDrawCalls = Fmt.Json(shadows),
            triangles = Fmt.Json(triangles),
            shadowTriangles = Fmt.Json(shadowTriangles),
            bytesPerFrame = Fmt.Json(bytes),
            allocatingFrames = Fmt.Json(allocating),
            travelMetres = Fmt.Json(travel),
            bare = new { fps = Fmt.Json(bareFps), frameMedianMs = Fmt.Json(bareMedian), frameP99Ms = Fmt.Json(bareP99) },
            goals = goal,
            runs,
        };
    }

    /// <summary>A run that fails is tried once more (a window can fail to open on a busy display); both failures are kept.</summary>
    private static (RenderedRun? Run, string? Error) RunWithRetry(Rendered host, string name, string[] arguments, List<string> errors)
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
}
