using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Busline.Tests.Desktop;

/// <summary>
/// Runs the real desktop program: a few frames in a window (under Xvfb when there is no display)
/// saved as a screenshot that must show a drawn picture, and the command lines it must refuse.
/// </summary>
public sealed partial class WindowSmokeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Screenshot_of_the_first_frames_shows_a_drawn_picture()
    {
        using var display = TestDisplay.Open();
        if (display.Name is null)
        {
            var why = "No display for the window smoke test: DISPLAY is unset and Xvfb is not installed.";
            Assert.False(Environment.GetEnvironmentVariable("BUSLINE_REQUIRE_WINDOW_TEST") == "1", why);
            output.WriteLine(why + " Skipped (set BUSLINE_REQUIRE_WINDOW_TEST=1 to make this a failure).");
            return;
        }
        var dir = FreshDirectory();
        var shot = Path.Combine(dir, "shots", "shot.png");

        var run = RunDesktop(display.Name, "--screenshot", shot, "--frames", "30", "--data-dir", dir, "--no-audio");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
        Assert.Contains(shot, run.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var (width, height, distinct, commonest) = Analyse(shot);
        Assert.Equal((1280, 720), (width, height));
        Assert.True(distinct > 500, $"only {distinct} distinct colours: the window looks blank");
        Assert.True(commonest < 0.6, $"one colour covers {commonest:P0} of the picture: the window looks blank");
        // The run ended cleanly: the log says so.
        var log = Directory.GetFiles(Path.Combine(dir, "logs"), "busline-*.log").Single();
        Assert.Contains("Busline stopped", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--size|banana", "--size")]
    [InlineData("--size|100x50", "--size")]
    [InlineData("--frames|0", "--frames")]
    [InlineData("--screenshot|shot.jpg", ".png")]
    [InlineData("--no-such-flag", "--no-such-flag")]
    [InlineData("--quality|6", "--quality")]
    [InlineData("--benchmark|figures.txt", ".json")]
    [InlineData("--bench-drive", "--benchmark")]
    [InlineData("--level|2", "--scene")]
    [InlineData("--scene|GamePlayScene|--level|21", "--level")]
    [InlineData("--benchmark|b.json|--screenshot|s.png", "--screenshot")]
    public void A_command_line_that_cannot_run_is_refused_before_any_window_opens(string args, string mentioned)
    {
        var dir = FreshDirectory();
        // No display at all: the refusal must come before the program tries to open a window.
        var run = RunDesktop(display: null, [.. args.Split('|'), "--data-dir", dir, "--no-audio"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(mentioned, run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_there_are()
    {
        var run = RunDesktop(display: null, "--scene", "nosuchscene", "--data-dir", FreshDirectory());

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("nosuchscene", run.StdErr, StringComparison.Ordinal);
        foreach (var scene in new Busline.Game.BuslineGame().CreateCatalog().Names)
        {
            Assert.Contains(scene, run.StdErr, StringComparison.Ordinal);
        }
    }

    private static string FreshDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (int Width, int Height, int Distinct, double Commonest) Analyse(string png)
    {
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
        try
        {
            var counts = new Dictionary<int, int>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var key = c.R << 16 | c.G << 8 | c.B;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            }
            return (image.Width, image.Height, counts.Count, (double)counts.Values.Max() / (image.Width * image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed record Run(int ExitCode, string StdOut, string StdErr);

    private static Run RunDesktop(string? display, params string[] args)
    {
        // An X server under heavy load now and then refuses a new client for a moment; that says nothing
        // about the game, so such a refusal is tried once more.
        var run = RunDesktopOnce(display, args);
        if (run.ExitCode != 0 && (run.StdErr + run.StdOut).Contains("Failed to open display", StringComparison.Ordinal))
        {
            run = RunDesktopOnce(display, args);
        }
        return run;
    }

    private static Run RunDesktopOnce(string? display, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Busline.dll");
        Assert.True(File.Exists(program), $"the desktop program is not next to the tests: {program}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the desktop program did not finish within {ProcessTimeout.TotalSeconds} s\n{stderr.Result}\n{stdout.Result}");
        }
        process.WaitForExit();
        return new Run(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host that runs these tests, so the program runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// The X display to open the window on: the session's own when DISPLAY is set, else a private
    /// Xvfb on a free display number (it reports the number it took when it is ready), stopped afterwards.
    /// </summary>
    private sealed class TestDisplay : IDisposable
    {
        private readonly Process? _xvfb;

        private TestDisplay(string? name, Process? xvfb)
        {
            Name = name;
            _xvfb = xvfb;
        }

        public string? Name { get; }

        public static TestDisplay Open()
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current))
            {
                return new TestDisplay(current, null);
            }
            var xvfb = FindOnPath("Xvfb");
            if (xvfb is null)
            {
                return new TestDisplay(null, null);
            }
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(ProcessTimeout) || !int.TryParse(line.Result, out var number))
            {
                process.Kill();
                process.WaitForExit();
                process.Dispose();
                throw new InvalidOperationException("Xvfb did not start.");
            }
            return new TestDisplay(":" + number, process);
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

        public void Dispose()
        {
            if (_xvfb is null)
            {
                return;
            }
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit();
            }
            _xvfb.Dispose();
        }
    }
}
