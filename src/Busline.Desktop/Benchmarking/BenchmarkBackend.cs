using System.Diagnostics;
using Busline.Desktop.Platform;
using Busline.Engine;

namespace Busline.Desktop.Benchmarking;

/// <summary>
/// The window's backend as a benchmark runs it: every call goes to the window, drawing is timed, the first
/// drawn frame is noted, and the accelerator can be held down on top of what the keyboard reports.
/// </summary>
internal sealed class BenchmarkBackend(RaylibBackend window) : IPlatformBackend
{
    public RaylibBackend Window => window;

    /// <summary>Hold W (the "Vertical" axis up) every frame, as a player driving forward would.</summary>
    public bool HoldAccelerator { get; set; }

    /// <summary>How long the last frame's drawing took, world and user interface up to and including EndDrawing.</summary>
    public double LastRenderMs { get; private set; }

    public int ScreenWidth => window.ScreenWidth;

    public int ScreenHeight => window.ScreenHeight;

    public bool FullScreen
    {
        get => window.FullScreen;
        set => window.FullScreen = value;
    }

    public NetworkReachability Reachability => window.Reachability;

    public void OpenUrl(string url) => window.OpenUrl(url);

    public void PollInput(InputState input, GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(input);
        window.PollInput(input, loop);
        if (HoldAccelerator)
        {
            input.SetKey(Key.W, true);
        }
    }

    public void Render(Runtime runtime)
    {
        var started = Stopwatch.GetTimestamp();
        window.Render(runtime);
        var ended = Stopwatch.GetTimestamp();
        LastRenderMs = Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds;
        if (StartupTimes.FirstFrameDrawn == 0)
        {
            StartupTimes.FirstFrameDrawn = ended;
        }
    }

    public void Audio(AudioMixer mixer, double realSeconds) => window.Audio(mixer, realSeconds);
}
