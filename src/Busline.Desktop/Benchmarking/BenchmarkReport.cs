namespace Busline.Desktop.Benchmarking;

/// <summary>What <c>--benchmark FILE</c> writes (as JSON, names in camel case). Times are milliseconds.</summary>
internal sealed record BenchmarkReport(
    string Format,
    string Scene,
    int? Level,
    int Quality,
    string QualityName,
    bool Drive,
    int Width,
    int Height,
    int WarmupFrames,
    int Frames,
    string GlRenderer,
    string GlVersion,
    StartupFigures Startup,
    TimedFrames Game,
    TimedFrames Render,
    WorldFigures World,
    TimedFrames? Bare,
    int BareDrawCalls,
    int BareMeshes,
    double BytesPerFrame,
    int AllocatingFrames,
    int Gen0Collections,
    double MeasuredSeconds,
    double GameCpuMsPerFrame,
    double? BareCpuMsPerFrame,
    double StepSeconds,
    double? PlayerTravelMetres,
    double[]? PlayerAtEnd,
    string SceneAtEnd,
    string[] Notes);

/// <summary>
/// Start-up: the runtime's own start (process start to Main), then from Main to the open window, to the
/// game being ready (its first scene built) and to the end of the first drawn frame (after EndDrawing).
/// </summary>
internal sealed record StartupFigures(double? ProcessStartToMainMs, double? MainToWindowMs, double? MainToGameReadyMs, double? MainToFirstFrameMs, double? ProcessStartToFirstFrameMs);

/// <summary>The world renderer's last measured frame, and the medians over all measured frames.</summary>
internal sealed record WorldFigures(int Renderers, int Visible, int DrawCalls, int ShadowDrawCalls, int CulledByDistance, int CulledByFrustum,
    double DrawCallsMedian, double VisibleMedian, double TrianglesMedian, double ShadowTrianglesMedian);

/// <summary>A run of frames: frames per second over the run, the median and 99th-percentile frame time, and each frame's time.</summary>
internal sealed record TimedFrames(int Count, double Fps, double MedianMs, double P99Ms, double MeanMs, double MaxMs, double[]? FrameMs)
{
    public static TimedFrames Of(double[] ms, bool withFrames)
    {
        var total = ms.Sum();
        return new TimedFrames(
            ms.Length,
            Math.Round(total > 0 ? ms.Length / (total / 1000.0) : 0, 1),
            Math.Round(Stats.Median(ms), 4),
            Math.Round(Stats.Percentile(ms, 0.99), 4),
            Math.Round(ms.Length == 0 ? 0 : total / ms.Length, 4),
            Math.Round(ms.Length == 0 ? 0 : ms.Max(), 4),
            withFrames ? [.. ms.Select(static v => Math.Round(v, 4))] : null);
    }
}

/// <summary>Medians and percentiles (nearest rank).</summary>
internal static class Stats
{
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The smallest value with at least <paramref name="fraction"/> of the values at or below it.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double fraction)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
