/*
 * Starts the built program as a separate process and judges it from outside, by exit code, console
 * output, log and screenshot. RunDesktop does the launching for every test: given a display name
 * it points the program at that X server, and given null it hides any display. Tests that need a
 * picture first open an Xvfb display and return early when there is none, unless an environment
 * variable makes that a failure. Each run gets its own data directory, so logs and pictures of
 * different runs do not mix. Exit code 0 means a finished run, 1 a window that could not open and
 * 2 a refused command line.
 */
using System.Diagnostics;
using Busline.Desktop.Platform;
using Raylib_cs;
using Xunit.Abstractions;

namespace Busline.Tests.Desktop;

/// <summary>
/// Runs the real desktop program: a few frames in a window (under Xvfb when there is no display)
/// saved as a screenshot that must show a drawn picture, and the command lines it must refuse.
/// </summary>
public sealed partial class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Limits a single program run, not a whole test; a test that starts the program twice can take
    /// up to twice this.
    /// </summary>
    private static readonly TimeSpan ProcessTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Screenshot_of_the_first_frames_shows_a_drawn_picture()
    {
        using var display = XvfbDisplay.Open(1280, 720, out var none);
        // Returning here lets the test pass without having checked anything, which is why a
        // machine that must run it sets the variable to 1 and fails instead.
        if (display is null)
        {
            var why = $"No display for the window smoke test: {none}.";
            Assert.False(Environment.GetEnvironmentVariable("BUSLINE_REQUIRE_WINDOW_TEST") == "1", why);
            output.WriteLine(why + " Skipped (set BUSLINE_REQUIRE_WINDOW_TEST=1 to make this a failure).");
            return;
        }
        var dir = FreshDirectory();
        // The "shots" folder is not created here, so the run also checks that the program makes
        // the missing parent of its output path.
        var shot = Path.Combine(dir, "shots", "shot.png");

        var run = RunDesktop(display.Name, "--screenshot", shot, "--frames", "30", "--data-dir", dir, "--no-audio");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
        Assert.Contains(shot, run.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var (width, height, distinct, commonest) = Analyse(shot);
        Assert.Equal((1280, 720), (width, height));
        // Both limits are needed: a smooth gradient alone could pass the colour count, and a few
        // large blocks could pass the share. At 1280x720 the share limit is about 553,000 of
        // 921,600 pixels.
        Assert.True(distinct > 500, $"only {distinct} distinct colours: the window looks blank");
        Assert.True(commonest < 0.6, $"one colour covers {commonest:P0} of the picture: the window looks blank");
        // The run ended cleanly: the log says so.
        var log = Directory.GetFiles(Path.Combine(dir, "logs"), "busline-*.log").Single();
        // Single above also demands exactly one log, which holds because the data directory was
        // new for this run.
        Assert.Contains("Busline stopped", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_the_console_says_so_once()
    {
        using var display = XvfbDisplay.Open(1280, 720, out var none);
        if (display is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("BUSLINE_REQUIRE_WINDOW_TEST") == "1", none);
            return;
        }
        var dir = FreshDirectory();

        // The sound device is tried (no --no-audio): where there is none, one line says the game runs silently.
        var run = RunDesktop(display.Name, "--screenshot", Path.Combine(dir, "s.png"), "--frames", "3", "--data-dir", dir);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
        var console = run.StdOut + run.StdErr;
        // The native sound library writes such lines to the console by itself, so their absence
        // shows that its chatter is kept from the player.
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        // Zero is allowed because a machine with a sound device has nothing to report. A line
        // containing both words counts once.
        Assert.InRange(console.Split('\n').Count(l => l.Contains("silently", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal)), 0, 1);
    }

    /// <summary>
    /// Arguments are joined with "|" and split again in the test, so "--frames|0" arrives as two
    /// arguments. The second value is what the error must mention, which is not always the flag
    /// given: "--level|2" fails for want of "--scene", and "--bench-drive" for want of
    /// "--benchmark". In the lone "--level" case the next argument is "--data-dir", so no number
    /// follows it.
    /// </summary>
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
    [InlineData("--benchmark|b.json|--screenshot|s.jpg", ".png")]
    // Numbers that do not read as numbers, or do not fit one.
    [InlineData("--level|abc", "--level")]
    [InlineData("--level", "--level")]
    [InlineData("--level|99999999999", "--level")]
    [InlineData("--scene|GamePlayScene|--level|abc", "--level")]
    [InlineData("--frames|abc", "--frames")]
    [InlineData("--frames|-3", "--frames")]
    [InlineData("--quality|2.5", "--quality")]
    [InlineData("--bench-warmup|abc", "--bench-warmup")]
    [InlineData("--benchmark|b.json|--bench-warmup|-1", "--bench-warmup")]
    [InlineData("--log-level|Loud", "--log-level")]
    public void A_command_line_that_cannot_run_is_refused_before_any_window_opens(string args, string mentioned)
    {
        var dir = FreshDirectory();
        // No display at all: the refusal must come before the program tries to open a window.
        var run = RunDesktop(display: null, [.. args.Split('|'), "--data-dir", dir, "--no-audio"]);

        // Code 2 sets a refused command line apart from a window that failed to open, which ends
        // with 1.
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.StdErr}");
        // The first line says what is wrong, the last where to look; no stack trace.
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(mentioned, lines[0], StringComparison.Ordinal);
        Assert.Contains("--help", lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("exception", run.StdErr, StringComparison.OrdinalIgnoreCase);
        // Blank lines are already dropped, so this allows the error, the help hint and at most one
        // line between them.
        Assert.InRange(lines.Length, 2, 3);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_ends_the_program_with_a_clear_message()
    {
        // No X server listens on this display number: the program must say so and exit 1, never crash.
        var run = RunDesktop(":31999", "--screenshot", Path.Combine(FreshDirectory(), "s.png"), "--frames", "2", "--data-dir", FreshDirectory(), "--no-audio");

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
        Assert.Contains("Could not open a window", run.StdErr, StringComparison.Ordinal);
        Assert.Contains(":31999", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected names come from the game's own catalog, so a newly added scene is covered
    /// without touching this test. With no display set, the refusal cannot depend on a window.
    /// </summary>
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

    /// <summary>
    /// The random name keeps runs apart even when tests run at the same time.
    /// </summary>
    private static string FreshDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Returns the picture's size, its number of distinct colours and the share of pixels, from 0
    /// to 1, held by the most frequent one.
    /// </summary>
    private static (int Width, int Height, int Distinct, double Commonest) Analyse(string png)
    {
        var image = Raylib.LoadImage(png);
        // A failed load yields an image of zero size. Stopping here also keeps Max from running on
        // an empty set and the share from dividing by zero.
        Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable PNG");
        try
        {
            var counts = new Dictionary<int, int>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the colour into one number and leaves alpha out: red 255, green 128,
                    // blue 0 becomes 0xFF8000.
                    var key = c.R << 16 | c.G << 8 | c.B;
                    counts[key] = counts.GetValueOrDefault(key) + 1;
                }
            }
            // The cast applies to the count before the division; with two integers the share would
            // come out as 0 for any picture of more than one colour.
            return (image.Width, image.Height, counts.Count, (double)counts.Values.Max() / (image.Width * image.Height));
        }
        finally
        {
            // The pixels live in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    private sealed record Run(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Runs the program to its end and returns its exit code with everything it printed. A run past
    /// the time limit fails the test, with the output so far in the message.
    /// </summary>
    private static Run RunDesktop(string? display, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Busline.dll");
        Assert.True(File.Exists(program), $"the desktop program is not next to the tests: {program}");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // off.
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
        // The child starts with a copy of this process's variables, so a display of the desktop
        // running the tests must be removed explicitly or a window could open on it.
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
        // Both streams are read while the program runs. If they were read only after it ended, a
        // program that filled a pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessTimeout))
        {
            // Child processes could hold the output pipes open, so the whole tree is killed;
            // otherwise reading the results below might never finish.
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
        // The dotnet command line sets this variable for processes it starts. Failing that, the
        // current process is used if it is itself dotnet, with or without an extension such as
        // ".exe"; a test runner with its own executable falls through to "dotnet" on the search
        // path.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
