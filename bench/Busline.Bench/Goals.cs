namespace Busline.Bench;

/// <summary>The figures the game aims for, as the table marks them.</summary>
internal static class Goals
{
    /// <summary>Headless play: simulated frames per second over 60.</summary>
    public const double RealTimeRatio = 100;

    /// <summary>Build of the bus level's scene (builder + Awake/OnEnable), milliseconds.</summary>
    public const double PlayBuildMs = 50;

    /// <summary>A restart of the bus level (the frame that loads it again), milliseconds.</summary>
    public const double PlayRestartMs = 20;

    /// <summary>Headless play of the bus level with every car and walker moving: simulated frames per second over 60.</summary>
    public const double TrafficRealTimeRatio = 60;

    /// <summary>The most the bus level's rendered frame rate may drop with its traffic against the empty town (a fraction).</summary>
    public const double TrafficDrawCost = 0.10;

    /// <summary>Frames a scene is left alone before its idle frames are measured.</summary>
    public const int IdleWarmup = 120;

    /// <summary>The window size the rendered goals are set for.</summary>
    public static readonly (int Width, int Height) RenderedSize = (1280, 720);

    /// <summary>
    /// Rendered goals per quality level, at <see cref="RenderedSize"/>: the median frame over the bare raylib
    /// drawing of the same draw list (measured in the same run), the frames per second, and the p99 frame.
    /// </summary>
    public static RenderedGoal? Rendered(int quality) => quality switch
    {
        1 => new RenderedGoal(1.25, null, null),
        3 => new RenderedGoal(1.5, null, 8.3),
        5 => new RenderedGoal(2.5, 60, 16.7),
        _ => null,
    };
}

/// <summary>What one quality level aims for; a null part has no goal.</summary>
internal sealed record RenderedGoal(double MaxRatio, double? MinFps, double? MaxP99Ms);
