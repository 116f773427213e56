namespace Busline.Engine;

/// <summary>The frame clock. Scaled time stops at a time scale of 0; unscaled time always runs.</summary>
public static class Time
{
    /// <summary>The longest frame the game ever sees: slower frames are cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of simulated time per physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static Clock C => Runtime.Require().Clock;

    /// <summary>Scaled seconds of the current frame (real frame time, capped, times the time scale).</summary>
    public static float DeltaTime => C.InFixedStep ? FixedDeltaTime : C.DeltaTime;

    /// <summary>Real seconds of the current frame, capped.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the run started.</summary>
    public static float TimeSinceStart => (float)C.ScaledTime;

    /// <summary>Real seconds since the run started.</summary>
    public static float UnscaledTime => (float)C.UnscaledTime;

    public static float RealtimeSinceStartup => (float)C.UnscaledTime;

    /// <summary>Frames completed since the run started.</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>The global time factor: 1 normal, 0 paused, 0.2 slow motion.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}

/// <summary>The state behind <see cref="Time"/> for one run.</summary>
internal sealed class Clock
{
    public float TimeScale = 1f;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double ScaledTime;
    public double UnscaledTime;
    public double FixedAccumulator;
    public int FrameCount;
    public bool InFixedStep;

    /// <summary>Advances by one frame of real time; returns how many physics steps are due.</summary>
    public int BeginFrame(double realSeconds)
    {
        var dt = (float)Math.Clamp(realSeconds, 0, Time.MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        ScaledTime += DeltaTime;
        FixedAccumulator += DeltaTime;
        var steps = 0;
        // A tiny tolerance keeps 1/60 s frames from drifting a step late after many frames.
        while (FixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            FixedAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        return steps;
    }
}
