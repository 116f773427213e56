using System.Diagnostics;
using System.Globalization;

namespace Busline.Desktop.Platform;

/// <summary>
/// The X display that child runs of the desktop program open their windows on, for the benchmark and
/// the window tests: the session's own when <c>DISPLAY</c> is set, else a private Xvfb on a free display
/// number, stopped again by <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// The private server runs with <c>-noreset</c>: without it Xvfb resets whenever its last client leaves,
/// and a window opening at that moment finds no display.
/// </remarks>
internal sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process? _xvfb;

    private XvfbDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The display's name for <c>DISPLAY</c> (":5").</summary>
    public string Name { get; }

    /// <summary>True when this is a private Xvfb (children must be given <see cref="Name"/>), false for the session's display.</summary>
    public bool Own => _xvfb is not null;

    /// <summary>The session's display or a fresh Xvfb of the given screen size; null with the reason when there is neither.</summary>
    public static XvfbDisplay? Open(int width, int height, out string why)
    {
        why = string.Empty;
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            return new XvfbDisplay(current, null);
        }
        var path = FindOnPath("Xvfb");
        if (path is null)
        {
            why = "there is no display (DISPLAY is unset) and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Xvfb picks a free display number and writes it to descriptor 1 once it accepts clients.
        var screen = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24");
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }
        Process? xvfb;
        try
        {
            xvfb = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            why = $"Xvfb could not be started: {ex.Message}";
            return null;
        }
        if (xvfb is null)
        {
            why = "Xvfb could not be started";
            return null;
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop(xvfb);
            why = "Xvfb did not report a display";
            return null;
        }
        return new XvfbDisplay(":" + number.ToString(CultureInfo.InvariantCulture), xvfb);
    }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Stop(_xvfb);
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
