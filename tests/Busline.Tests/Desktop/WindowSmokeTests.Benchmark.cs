using System.Text.Json;
using Busline.Desktop.Platform;

namespace Busline.Tests.Desktop;

public sealed partial class WindowSmokeTests
{
    /// <summary>
    /// The benchmark mode on a bus level being driven: a few frames, then the figures file. Only what it
    /// writes is checked, never how fast anything was.
    /// </summary>
    [Fact]
    public void Benchmark_mode_writes_its_figures_and_draws_the_draw_list_again()
    {
        using var display = XvfbDisplay.Open(1280, 720, out var none);
        if (display is null)
        {
            var why = $"No display for the benchmark-mode test: {none}.";
            Assert.False(Environment.GetEnvironmentVariable("BUSLINE_REQUIRE_WINDOW_TEST") == "1", why);
            output.WriteLine(why + " Skipped (set BUSLINE_REQUIRE_WINDOW_TEST=1 to make this a failure).");
            return;
        }
        var dir = FreshDirectory();
        var file = Path.Combine(dir, "out", "figures.json");
        var shot = Path.Combine(dir, "out", "last.png");

        var run = RunDesktop(display.Name, "--benchmark", file, "--screenshot", shot, "--frames", "5", "--bench-warmup", "3", "--quality", "1",
            "--scene", "GamePlayScene", "--level", "1", "--bench-drive", "--data-dir", dir, "--no-audio");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
        Assert.Contains(file, run.StdOut, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal("GamePlayScene", root.GetProperty("scene").GetString());
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        Assert.Equal(1, root.GetProperty("quality").GetInt32());
        Assert.True(root.GetProperty("drive").GetBoolean());
        Assert.Equal((1280, 720), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
        Assert.Equal(5, root.GetProperty("game").GetProperty("frameMs").GetArrayLength());
        Assert.Empty(root.GetProperty("notes").EnumerateArray());
        // The level's world was drawn, and the same draw list again by plain raylib calls for as many frames.
        var drawCalls = root.GetProperty("world").GetProperty("drawCalls").GetInt32();
        Assert.True(drawCalls > 0, "the bus level drew no world");
        Assert.Equal(drawCalls, root.GetProperty("bareDrawCalls").GetInt32());
        Assert.Equal(5, root.GetProperty("bare").GetProperty("frameMs").GetArrayLength());
        var startup = root.GetProperty("startup");
        Assert.True(startup.GetProperty("mainToFirstFrameMs").GetDouble() >= startup.GetProperty("mainToGameReadyMs").GetDouble());
        Assert.Equal("GamePlayScene", root.GetProperty("sceneAtEnd").GetString());
        // Every frame is one fixed step of the game, and the last measured one was saved as a picture.
        Assert.Equal(1.0 / 60.0, root.GetProperty("stepSeconds").GetDouble(), 9);
        Assert.True(new FileInfo(shot).Length > 0, "no picture of the last measured frame");
    }

    /// <summary>
    /// Benchmark runs replay one drive: each frame is a fixed step and random draws are seeded, so the
    /// cheapest and the dearest quality level leave the bus at the same place however fast they draw.
    /// </summary>
    [Fact]
    public void Benchmark_runs_drive_the_same_route_at_every_quality_level()
    {
        using var display = XvfbDisplay.Open(1280, 720, out var none);
        if (display is null)
        {
            var why = $"No display for the benchmark-mode test: {none}.";
            Assert.False(Environment.GetEnvironmentVariable("BUSLINE_REQUIRE_WINDOW_TEST") == "1", why);
            output.WriteLine(why + " Skipped (set BUSLINE_REQUIRE_WINDOW_TEST=1 to make this a failure).");
            return;
        }
        var ends = new List<string>();
        foreach (var quality in new[] { "0", "5" })
        {
            var dir = FreshDirectory();
            var file = Path.Combine(dir, "figures.json");
            var run = RunDesktop(display.Name, "--benchmark", file, "--frames", "20", "--bench-warmup", "60", "--quality", quality,
                "--scene", "GamePlayScene", "--level", "1", "--bench-drive", "--data-dir", dir, "--no-audio");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}\n{run.StdOut}");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Assert.True(root.GetProperty("playerTravelMetres").GetDouble() > 0.5, "the bus did not drive");
            ends.Add(root.GetProperty("playerAtEnd").GetRawText());
        }
        Assert.Equal(ends[0], ends[1]);
    }
}
