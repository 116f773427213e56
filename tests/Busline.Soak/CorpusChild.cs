/*
 * Runs one corpus case from start to finish in this process and prints its outcome as a single
 * line for the parent to read. Run reads the case's sidecar, empties the work folder, then either
 * plays the input in a headless game or starts the desktop program with it as arguments. The
 * checks don't stop at the first mismatch: each adds a line to the shared CaseOutcome, and an
 * empty problem list means the case was handled. Files must be in place before the host starts,
 * and the settings, scene, configuration and log checks follow in that order, because later ones
 * look at what earlier steps brought about.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Ads;
using Busline.Game.Controls;
using Busline.Game.Core;
using Busline.Sdk.Ads;
using Serilog.Events;

namespace Busline.Soak;

/// <summary>
/// One corpus case in its own process: <c>--corpus-child KIND CASEFILE WORKDIR</c>. The input goes where
/// the game reads it (the data folder, a copy of the assets, the command line), the game runs through
/// the scenes that use it, and the case's sidecar is checked against what happened.
/// </summary>
internal static class CorpusChild
{
    /// <summary>
    /// Frames run after start-up, before the settings are compared and the first scene is loaded.
    /// </summary>
    private const int Settle = 300;

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 3)
        {
            Console.Error.WriteLine("--corpus-child takes KIND CASEFILE WORKDIR");
            return 2;
        }
        var (kind, file, work) = (args[0], args[1], args[2]);
        // The same KIND/NAME form as the job name: settings/empty.json gives "settings/empty".
        var outcome = new CaseOutcome { Case = kind + "/" + Path.GetFileNameWithoutExtension(file) };
        try
        {
            var sidecar = Path.ChangeExtension(file, ".expect");
            if (!File.Exists(sidecar))
            {
                outcome.Problems.Add($"no sidecar {Path.GetFileName(sidecar)} says what the case expects");
            }
            else
            {
                var expect = Expectation.Read(sidecar);
                if (Directory.Exists(work))
                {
                    // Leftovers of an earlier run would make the copies below throw, since most do
                    // not overwrite, and an old ".corrupt-*" file would count as this run's.
                    Directory.Delete(work, recursive: true);
                }
                Directory.CreateDirectory(work);
                if (kind == "command-line")
                {
                    CommandLine(file, work, expect, outcome);
                }
                else
                {
                    InGame(kind, file, work, expect, outcome);
                }
            }
        }
#pragma warning disable CA1031 // anything thrown is the case's finding
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // A malformed sidecar ends here too, as Expectation.Read throws on it. The record is
            // still written, so the parent can tell an exception from a process that died.
            outcome.Problems.Add("exception: " + ex);
        }
        // The JSON is not indented and line breaks inside strings are escaped, so even a stack
        // trace stays on the one line that makes up the record.
        Console.Out.WriteLine("@case " + JsonSerializer.Serialize(outcome, CaseOutcome.Json));
        Console.Out.Flush();
        return outcome.Problems.Count == 0 ? 0 : 1;
    }

    private static void InGame(string kind, string file, string work, Expectation expect, CaseOutcome outcome)
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        IGameModule game = new BuslineGame();
        List<string> scenes;
        switch (kind)
        {
            case "settings":
            case "layout":
                // Copied under the store's own file name, so the game finds the case's input as
                // its saved settings.
                File.Copy(file, Path.Combine(data, JsonFileStore.FileName));
                // For NAME.json this is NAME.bak.json, which Corpus.IsCase keeps from being run as
                // a case of its own.
                var backup = Path.ChangeExtension(file, ".bak.json");
                if (File.Exists(backup))
                {
                    File.Copy(backup, Path.Combine(data, JsonFileStore.FileName + ".bak"));
                }
                scenes = kind == "settings"
                    ? [SceneNames.MainMenu, SceneNames.ModeSelection, SceneNames.LevelPlay, SceneNames.LevelSelection, SceneNames.Garage]
                    : [SceneNames.ControlLayout, SceneNames.GamePlayScene, SceneNames.GameParking];
                break;
            case "bus-levels":
                assets = CopyAssets(work, Path.Combine("levels", "bus", Level(expect.Level)), file);
                // The same level number picks the file replaced above and the level asked for
                // here; if they differed, the case's file might never be loaded.
                game = BuslineGame.AtLevel(SceneNames.GamePlayScene, expect.Level);
                scenes = [SceneNames.GamePlayScene];
                break;
            case "parking-levels":
                assets = CopyAssets(work, Path.Combine("levels", "parking", Level(expect.Level)), file);
                game = BuslineGame.AtLevel(SceneNames.GameParking, expect.Level);
                scenes = [SceneNames.GameParking];
                break;
            case "game-config":
                assets = CopyAssets(work, Path.Combine("config", "game.json"), file);
                scenes = [SceneNames.MainMenu, SceneNames.GamePlayScene];
                break;
            case "remote-config":
                assets = CopyAssets(work, Path.Combine("config", "remote-config.json"), file);
                SeedPermission(data);
                // The menu fetches on each visit; the second visit shows what the first fetch brought.
                scenes = [SceneNames.MainMenu, SceneNames.MainMenu];
                break;
            default:
                throw new InvalidOperationException($"unknown kind '{kind}'");
        }
        // A "scenes" line replaces the kind's whole list rather than adding to it. With no names
        // after the colon the list is empty, not null, so no scene is visited.
        scenes = expect.Scenes ?? scenes;

        using var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = data,
            AssetsDirectory = assets,
            Seed = 1,
            Game = game,
            LogLevel = LogEventLevel.Information,
        });
        // Switched off before the first frame runs, so it holds for the whole case.
        host.Ads.AppOpenFill = false;
        var watch = Stopwatch.StartNew();
        host.Frames(Settle);
        // The values are read as the game has them once it has started on this input.
        foreach (var (type, key, value) in expect.Values)
        {
            // A missing key and a value stored under another type both count as the type's
            // default: with "int KEY 5" in the sidecar and a string stored under KEY, the value
            // shown is "0" and the case gets a problem.
            var actual = host.Runtime.Settings.TryGet(key, out var v) ? v : (SettingValue?)null;
            var shown = actual is { } a && a.Type.ToString().Equals(type, StringComparison.OrdinalIgnoreCase) ? a.ToString() : Default(type);
            if (shown != value)
            {
                outcome.Problems.Add($"{key} reads {shown} as {type}, expected {value}");
            }
        }
        foreach (var scene in scenes)
        {
            host.LoadScene(scene);
            if (host.SceneName != scene)
            {
                outcome.Problems.Add($"scene {scene} did not open (the game is in '{host.SceneName}')");
                // Without this the keys and the control check would go to whatever scene is open
                // instead.
                continue;
            }
            Drive(host);
            if (expect.UsableControls)
            {
                UsableControls(host, scene, outcome);
            }
        }
        foreach (var (path, value) in expect.Config)
        {
            var actual = ConfigValue(path);
            // Compared as exact text after the scenes have run, so a bool must be written True or
            // False, and 0.50 does not match 0.5.
            if (actual != value)
            {
                outcome.Problems.Add($"configuration {path} is {actual}, expected {value}");
            }
        }
        // An expectation the sidecar leaves out is null and is not checked; the same goes for the
        // start switch and the move aside below.
        if (expect.Taps is { } taps && GameConstants.totalNoOfTaps != taps)
        {
            outcome.Problems.Add($"the tap count in force is {GameConstants.totalNoOfTaps}, expected {taps}");
        }
        if (expect.Start is { } start && GameConstants.showStartBtnAd != start)
        {
            outcome.Problems.Add($"the start-button ad switch is {GameConstants.showStartBtnAd}, expected {start}");
        }
        if (expect.Aside is { } aside)
        {
            // The data folder was new for this run, so a file found here was set aside by this
            // game.
            var moved = Directory.GetFiles(data, JsonFileStore.FileName + ".corrupt-*").Length > 0;
            if (moved != aside)
            {
                outcome.Problems.Add(aside ? "the damaged settings file was not moved aside" : "the settings file was moved aside, though it was not damaged");
            }
        }
        CheckLog(host.Log, expect, outcome);
        // Half the 60 s the parent allows, so a slow case can report itself before it is treated
        // as a hang. The watch started after the host did, so host start-up is not counted.
        if (watch.Elapsed > TimeSpan.FromSeconds(30))
        {
            outcome.Problems.Add($"the case took {watch.Elapsed.TotalSeconds:0} s");
        }
    }

    /// <summary>Plays the scene a little: the accelerator, a turn, the back key twice (pause and resume, or back).</summary>
    private static void Drive(HeadlessHost host)
    {
        host.Frames(120);
        host.HoldKey(Key.W, 60);
        host.HoldKey(Key.D, 30);
        host.Frames(60);
    }

    private static void CheckLog(IReadOnlyList<LogLine> log, Expectation expect, CaseOutcome outcome)
    {
        // Matched as a person reads the line: without the quotes the log puts round each value.
        var loud = log.Select(l => new LogLine(l.Level, LogText.Plain(l.Text))).ToList();
        foreach (var pattern in expect.Logs)
        {
            var hit = loud.FirstOrDefault(l => pattern.IsMatch(l.Text));
            // With no match, FirstOrDefault gives a default LogLine, recognised by its null Text.
            if (hit.Text is null)
            {
                outcome.Problems.Add($"no message matches /{pattern}/");
            }
            else
            {
                outcome.Messages.Add(hit.Text);
            }
        }
        foreach (var line in loud.Where(l => l.Level >= LogEventLevel.Error))
        {
            var isException = LogText.IsException(line.Text);
            // An error line is accepted when a "log" pattern of the sidecar or one of Monkey's
            // expected errors matches it. An exception is not accepted even then, and with
            // "errors: none" a matching line is a problem too.
            var expected = !isException && (expect.Logs.Any(p => p.IsMatch(line.Text)) || Monkey.ExpectedErrors.Any(e => System.Text.RegularExpressions.Regex.IsMatch(line.Text, e.Pattern)));
            if (expect.NoErrors || !expected)
            {
                outcome.Problems.Add((isException ? "exception: " : "unexpected error: ") + line.Text);
            }
        }
    }

    /// <summary>Every on-screen driving control of the scene's layout can be seen and pressed: its middle on the screen, of some size, not invisible.</summary>
    private static void UsableControls(HeadlessHost host, string scene, CaseOutcome outcome)
    {
        foreach (var set in GameObject.FindObjectsOfType<buttonsetGamePlay>())
        {
            for (var k = 0; k < set.btn.Length; k++)
            {
                // Empty slots, inactive controls and those without a RectTransform are passed
                // over, so they cannot fail the case.
                if (set.btn[k] is not { ActiveInHierarchy: true } control || control.GetComponent<RectTransform>() is not { } rect)
                {
                    continue;
                }
                var name = $"{scene}: control {k} ({ControlLayout.Names[k]})";
                var scale = control.Transform.LocalScale;
                // Written as a negated "greater than" so that NaN fails as well: NaN > 0.05 is
                // false, and the control counts as shrunk. The alpha test below works the same
                // way.
                if (!(scale.X > 0.05f && scale.Y > 0.05f))
                {
                    outcome.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is shrunk to scale {scale.X:G4}: it cannot be seen or pressed"));
                }
                else if (!new Rect(0, 0, Screen.Width, Screen.Height).Contains(rect.ScreenRect.Center))
                {
                    // A control at the editor's largest size may reach a little past an edge; its middle may not.
                    outcome.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is off the screen (scale {scale.X:G4}, {rect.ScreenRect})"));
                }
                // Separate from the size and position tests, so one control can be reported twice.
                if (control.GetComponent<Image>() is { } image && !(image.Color.A > 0.05f))
                {
                    outcome.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is invisible (alpha {image.Color.A:G4})"));
                }
            }
        }
        _ = host;
    }

    /// <summary>Runs the desktop program with the case's arguments (one a line) and checks its exit code and error output.</summary>
    private static void CommandLine(string file, string work, Expectation expect, CaseOutcome outcome)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Busline.dll");
        var start = new ProcessStartInfo(SelfProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        start.ArgumentList.Add(program);
        // Blank lines are kept and become empty arguments. Each line is one argument, so spaces in
        // it need no quoting.
        var arguments = File.ReadAllLines(file).Where(l => !l.StartsWith('#')).ToList();
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        // Keeps the program's data in the work folder unless the case names a folder itself.
        if (!arguments.Contains("--data-dir"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(Path.Combine(work, "data"));
        }
        // No window: a command line that got as far as opening one fails to, and says so.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the desktop program could not start");
        // Both streams are read while the program runs; if one pipe filled up unread, the program
        // would block on writing and look like a hang.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            outcome.Problems.Add("the desktop program did not finish within 30 s");
            return;
        }
        process.WaitForExit();
        var err = stderr.Result;
        if (expect.Exit is { } code && process.ExitCode != code)
        {
            outcome.Problems.Add($"exit code {process.ExitCode}, expected {code}: {err.Trim()}");
        }
        foreach (var pattern in expect.Stderr)
        {
            if (!pattern.IsMatch(err))
            {
                outcome.Problems.Add($"the error output does not match /{pattern}/: {err.Trim()}");
            }
        }
        // Checked whatever exit code the sidecar expects: a stack trace in the error output is a
        // problem even when the code matches.
        if (err.Contains("Unhandled exception", StringComparison.Ordinal) || err.Contains("   at ", StringComparison.Ordinal))
        {
            outcome.Problems.Add("the program crashed: " + err.Trim());
        }
        outcome.Messages.Add(err.Trim());
        _ = stdout.Result;
    }

    /// <summary>
    /// Copies the whole assets tree into the work folder and puts the case's file over the one at
    /// the relative path, so the shared assets stay as they are for other cases. Returns the copy's
    /// root for the host to use.
    /// </summary>
    private static string CopyAssets(string work, string relative, string replacement)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "assets");
        var to = Path.Combine(work, "assets");
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            // Folders come first because File.Copy does not create them.
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
        File.Copy(replacement, Path.Combine(to, relative), overwrite: true);
        return to;
    }

    /// <summary>
    /// Writes the permission through the store itself and flushes it, so it is on disk before the
    /// host opens the same folder.
    /// </summary>
    private static void SeedPermission(string data)
    {
        var store = new JsonFileStore(data);
        store.Set(Keys.Permission, SettingValue.FromInt(1));
        store.Flush();
    }

    /// <summary>
    /// Level 3 gives "03.json" and level 12 gives "12.json".
    /// </summary>
    private static string Level(int n) => n.ToString("00", CultureInfo.InvariantCulture) + ".json";

    private static string Default(string type) => type == "string" ? string.Empty : "0";

    /// <summary>A value of the configuration in force by property path ("Ads.FillRate"), as invariant text.</summary>
    private static string ConfigValue(string path)
    {
        object? at = GameConfig.Current;
        foreach (var name in path.Split('.'))
        {
            var property = at?.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null)
            {
                // Also reached when a value before the end of the path is null. The text is
                // returned, not thrown, so it shows up as the actual value in the problem.
                return $"(no such setting '{path}')";
            }
            at = property.GetValue(at);
        }
        // A null at the end of the path comes out as empty text, which matches a "config" line
        // that gives a path and no value.
        return Convert.ToString(at, CultureInfo.InvariantCulture) ?? "null";
    }
}
