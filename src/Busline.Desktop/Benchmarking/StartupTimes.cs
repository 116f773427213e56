using System.Diagnostics;

namespace Busline.Desktop.Benchmarking;

/// <summary>When the program reached each step of its start (Stopwatch timestamps; 0 = not yet).</summary>
internal static class StartupTimes
{
    public static long MainEntered { get; set; }

    public static long WindowOpen { get; set; }

    /// <summary>The game loop exists: the run has begun and the first scene is built.</summary>
    public static long GameReady { get; set; }

    /// <summary>The first frame's drawing ended (after EndDrawing).</summary>
    public static long FirstFrameDrawn { get; set; }

    /// <summary>Milliseconds from entering Main to a step, or null when the step was not reached.</summary>
    public static double? SinceMain(long at) => at == 0 || MainEntered == 0 ? null : Stopwatch.GetElapsedTime(MainEntered, at).TotalMilliseconds;

    /// <summary>Milliseconds from the operating system starting the process to entering Main (runtime start-up).</summary>
    public static double? ProcessStartToMain()
    {
        if (MainEntered == 0)
        {
            return null;
        }
        try
        {
            using var self = Process.GetCurrentProcess();
            var started = self.StartTime.ToUniversalTime();
            var main = DateTime.UtcNow - Stopwatch.GetElapsedTime(MainEntered);
            return Math.Max(0, (main - started).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
