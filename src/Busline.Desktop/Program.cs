/*
 * Turns the command line into a LaunchOptions, opens the window and drives the game frame by frame
 * until something asks it to stop. Main declares the flags with their parsers and validators; any
 * error ends the process with UsageError before a window exists, otherwise the parsed command's
 * action hands the options to Run. Run creates the backend first and the GameLoop on top of it,
 * then either lets BenchmarkRun take over or runs its own timed loop. Signal handlers and the
 * loops share only the stop flag. The loop is disposed before the backend under it, and Run's
 * return value becomes the exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Desktop.Benchmarking;
using Busline.Desktop.Platform;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Core;
using Busline.Game.Scenes;
using Serilog.Events;

namespace Busline.Desktop;

/// <summary>The desktop program: reads the command line, opens the window and runs the game's frame loop.</summary>
internal static class Program
{
    /// <summary>Exit code for a command line that cannot be run (bad flag, unknown scene, bad size).</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parsing and running are separate steps: the parsers and validators below only collect
    /// errors, and the action at the end is reached only when there are none. A new flag therefore
    /// needs its option, its entry in the root command's list and its line in the LaunchOptions
    /// built by the action.
    /// </summary>
    public static int Main(string[] args)
    {
        // Taken before anything else so that building and parsing the options counts towards the
        // measured startup; Run sets the later marks.
        StartupTimes.MainEntered = Stopwatch.GetTimestamp();
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the settings file and the logs (default: $BUSLINE_DATA_DIR, else the per-user data folder).",
            HelpName = "DIR",
        };
        var size = new Option<string>("--size")
        {
            Description = "Window size in pixels.",
            HelpName = "WxH",
            DefaultValueFactory = _ => $"{LaunchOptions.DefaultWidth}x{LaunchOptions.DefaultHeight}",
        };
        size.Validators.Add(r =>
        {
            // Only the error matters here; the action parses the same text again to get the width
            // and height.
            if (!LaunchOptions.TryParseSize(r.GetValueOrDefault<string>(), out _, out _, out var error))
            {
                r.AddError(error);
            }
        });
        var fullScreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles it)." };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the first one.", HelpName = "NAME" };
        scene.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string?>();
            // No name means the flag was not given, which is allowed. The comparison is ordinal,
            // so a scene name in the wrong case is refused.
            if (name is not null && !SceneNamesOf().Contains(name, StringComparer.Ordinal))
            {
                r.AddError($"There is no scene named '{name}'. Scenes: {string.Join(", ", SceneNamesOf())}");
            }
        });
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = $"Render some frames (--frames, default {LaunchOptions.DefaultScreenshotFrames}), save a PNG of the window to FILE and quit. "
                + "With --benchmark: save the last measured frame.",
            HelpName = "FILE",
        };
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            // Case does not matter: "shot.PNG" passes, while "shot.jpg" and a name without an
            // extension are refused before any frame is drawn.
            if (path is not null && !string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot saves a PNG picture: the file name must end in .png (got '{path}').");
            }
        });
        // Nullable so that the action can tell "not given" from a number and choose the default
        // that suits the mode. The range starts at 1, so a given count always runs at least one
        // frame.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, then quit.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--frames", 1, int.MaxValue),
        };
        var logLevel = new Option<LogEventLevel>("--log-level")
        {
            Description = "Least important log messages to show: Verbose, Debug, Information, Warning or Error.",
            DefaultValueFactory = _ => LogEventLevel.Information,
            CustomParser = r =>
            {
                // A flag without a value has no token; the null goes to TryParseLogLevel like any
                // other text.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
                if (!LaunchOptions.TryParseLogLevel(text, out var level, out var error))
                {
                    r.AddError(error);
                }
                // The parser has to return something even after an error; that level is not used,
                // because Main stops on errors before the action runs.
                return level;
            },
        };
        var noAudio = new Option<bool>("--no-audio") { Description = "Do not open the sound device; the game runs silently." };
        var noTraffic = new Option<bool>("--no-traffic") { Description = "Leave the town's cars and walkers out of the driving scenes (to compare drawing speed)." };
        // The upper bound follows the list of quality levels: with six levels the range is 0 to 5.
        // Adding a level widens the check, but the description has to be edited by hand.
        var quality = new Option<int?>("--quality")
        {
            Description = "Set this quality level once the game has started: 0 Very Low, 1 Low, 2 Medium, 3 High, 4 Very High, 5 Ultra.",
            HelpName = "Q",
            CustomParser = r => WholeNumber(r, "--quality", 0, QualitySettings.Levels.Count - 1),
        };
        var level = new Option<int?>("--level")
        {
            Description = $"With --scene {SceneNames.GamePlayScene}, open this bus level (default 1; 1-{Careers.BusLevels}); with --scene {SceneNames.GameParking}, this parking level (1-{Careers.ParkingLevels}).",
            HelpName = "N",
            // The range depends on the scene; the command's check below applies it.
            CustomParser = r => WholeNumber(r, "--level", int.MinValue, int.MaxValue),
        };
        var benchmark = new Option<string?>("--benchmark")
        {
            Description = $"Measure drawing speed: run --frames frames (default {LaunchOptions.DefaultBenchmarkFrames}) as fast as possible after "
                + "the warm-up frames (--bench-warmup), draw the last frame's draw list again with plain raylib calls, write the figures to FILE (JSON) and quit.",
            HelpName = "FILE",
        };
        benchmark.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (path is not null && !string.Equals(Path.GetExtension(path), ".json", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--benchmark writes JSON: the file name must end in .json (got '{path}').");
            }
        });
        // Zero is accepted here, unlike --frames, and means measuring without a warm-up.
        // WholeNumber returns null only after adding an error, so the fallback in the parser just
        // fills the non-nullable type and is not run with.
        var benchWarmup = new Option<int>("--bench-warmup")
        {
            Description = "With --benchmark: frames to run before the measured ones.",
            HelpName = "N",
            DefaultValueFactory = _ => BenchmarkRun.WarmupFrames,
            CustomParser = r => WholeNumber(r, "--bench-warmup", 0, int.MaxValue) ?? BenchmarkRun.WarmupFrames,
        };
        var benchDrive = new Option<bool>("--bench-drive")
        {
            Description = "With --benchmark: once the scene is up, press OK on the job panel and drive: a bus level along its route (as --auto-drive), a parking course with the accelerator (W) held.",
        };

        var autoDrive = new Option<bool>("--auto-drive")
        {
            Description = "In the bus levels the AI driver drives the route, for checking a level by hand: OK, the doors, fuel and the panels stay yours.",
        };

        var root = new RootCommand("Busline: drive a city bus, pick up passengers and park it.")
        {
            dataDir, size, fullScreen, scene, screenshot, frames, logLevel, noAudio, quality, level, benchmark, benchWarmup, benchDrive, noTraffic, autoDrive,
        };
        root.Validators.Add(r =>
        {
            // A flag whose own value was refused says so itself; the checks across flags wait until every value reads.
            if (!Readable(r, frames) || !Readable(r, quality) || !Readable(r, level) || !Readable(r, benchWarmup) || !Readable(r, logLevel))
            {
                return;
            }
            var chosenScene = r.GetValue(scene);
            if (r.GetValue(level) is { } n)
            {
                // A count of 0 stands for "this scene has no levels", which covers a missing
                // --scene too. It has to be tested before the range: --level 3 without a scene
                // would otherwise be told to be "from 1 to 0". With a bus scene, --level 0 passes
                // the first test and fails n < 1.
                var count = chosenScene switch
                {
                    SceneNames.GamePlayScene => Careers.BusLevels,
                    SceneNames.GameParking => Careers.ParkingLevels,
                    _ => 0,
                };
                if (count == 0)
                {
                    r.AddError($"--level needs --scene {SceneNames.GamePlayScene} (a bus level) or --scene {SceneNames.GameParking} (a parking level).");
                }
                else if (n < 1 || n > count)
                {
                    r.AddError($"--level for {chosenScene} must be from 1 to {count} (got {n}).");
                }
            }
            // Checks that combine flags belong in this validator on the command, since an option's
            // own validator is handed only that option's result.
            if (r.GetValue(benchDrive) && r.GetValue(benchmark) is null)
            {
                r.AddError("--bench-drive only works with --benchmark FILE.");
            }
            // This option has a default, so its value cannot show whether the user typed it.
            // Implicit is false only for a flag that was really given, which keeps ordinary runs
            // from failing over the default warm-up.
            if (r.GetResult(benchWarmup) is { Implicit: false } && r.GetValue(benchmark) is null)
            {
                r.AddError("--bench-warmup only works with --benchmark FILE.");
            }
        });
        root.SetAction(parse =>
        {
            // The result can be ignored: the --size validator has already refused bad text with
            // the same method, and the action does not run after an error.
            LaunchOptions.TryParseSize(parse.GetValue(size), out var w, out var h, out _);
            var shot = parse.GetValue(screenshot);
            var dir = parse.GetValue(dataDir);
            var bench = parse.GetValue(benchmark);
            // Paths are made absolute here, against the current folder at launch. The frame count
            // is settled in order: an explicit --frames, then the benchmark default, then the
            // screenshot default, else null for no limit. With both --benchmark and --screenshot
            // and no --frames, the benchmark default wins.
            return Run(new LaunchOptions
            {
                DataDirectory = string.IsNullOrWhiteSpace(dir) ? DataDirectories.Default() : Path.GetFullPath(dir),
                Width = w,
                Height = h,
                FullScreen = parse.GetValue(fullScreen),
                StartScene = parse.GetValue(scene),
                ScreenshotPath = shot is null ? null : Path.GetFullPath(shot),
                Frames = parse.GetValue(frames) ?? (bench is not null ? LaunchOptions.DefaultBenchmarkFrames : shot is not null ? LaunchOptions.DefaultScreenshotFrames : null),
                LogLevel = parse.GetValue(logLevel),
                NoAudio = parse.GetValue(noAudio),
                NoTraffic = parse.GetValue(noTraffic),
                BenchmarkPath = bench is null ? null : Path.GetFullPath(bench),
                Quality = parse.GetValue(quality),
                BenchDrive = parse.GetValue(benchDrive),
                BenchWarmupFrames = parse.GetValue(benchWarmup),
                Level = parse.GetValue(level),
                AutoDrive = parse.GetValue(autoDrive),
            });
        });

        // Runs the custom parsers and validators but not the action, so every error is known
        // before a window could open.
        var result = root.Parse(args);
        // OrderBy is a stable sort, so within the two groups the errors keep the order in which
        // the parser reported them.
        if (result.Errors.Count > 0)
        {
            // A flag's own value first: a bare "--level" before another flag also leaves that flag's value unmatched.
            foreach (var error in result.Errors.OrderBy(e => e.SymbolResult is System.CommandLine.Parsing.CommandResult ? 1 : 0))
            {
                Console.Error.WriteLine($"Busline: {error.Message}");
            }
            Console.Error.WriteLine("Run 'Busline --help' for the options.");
            return UsageError;
        }
        // Runs the action and passes on the exit code that Run returned, or serves --help.
        return result.Invoke();
    }

    /// <summary>
    /// Asking for a value whose parser added an error throws InvalidOperationException; this turns
    /// that into false, so the command's validator can step back instead of failing in the middle
    /// of parsing.
    /// </summary>
    private static bool Readable<T>(System.CommandLine.Parsing.CommandResult r, Option<T> option)
    {
        try
        {
            _ = r.GetValue(option);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Reads a flag's value as a whole number in a range; null with one clear error when it is not.</summary>
    private static int? WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string flag, int min, int max)
    {
        // Only the text is picked here. Two dashes mark a flag, so "-5" is kept and goes on to the
        // range check.
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (text is not null && text.StartsWith("--", StringComparison.Ordinal))
        {
            text = null; // "--level --frames 5": the next flag is not this one's value
        }
        if (LaunchOptions.TryParseWholeNumber(text, flag, min, max, out var value, out var error))
        {
            return value;
        }
        // The error, not the null, is what stops the run: callers also see null when the flag was
        // never given.
        r.AddError(error);
        return null;
    }

    /// <summary>
    /// Returns the same instance it changed, so the flag can be set inside the object initializer
    /// in Run.
    /// </summary>
    private static BuslineGame WithTraffic(BuslineGame game, bool traffic)
    {
        game.Traffic = traffic;
        return game;
    }

    /// <summary>
    /// Builds a fresh game and catalog on each call, so --scene accepts just the names the game
    /// registers. It is called while the command line is parsed, so creating a BuslineGame and its
    /// catalog must not need an open window.
    /// </summary>
    private static List<string> SceneNamesOf() => new BuslineGame().CreateCatalog().Names.ToList();

    /// <summary>
    /// Returns 0 for a normal end and 1 when the window, the game, a frame or the screenshot fails;
    /// a benchmark supplies its own code.
    /// </summary>
    private static int Run(LaunchOptions launch)
    {
        // An int so that Interlocked and Volatile can be used on it: the signal handlers run on
        // other threads, while the loop reads it between frames. A signal therefore lets the
        // current frame finish.
        var stop = 0;
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C ends the run the same way closing the window does: settings are saved first.
            e.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        };
        // Cancelling the default handling keeps the process alive long enough to leave the loop
        // and dispose it. The registration lasts until Run returns.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        });

        // Declared outside the try so that the catch covers only opening the window, not errors
        // from the rest of the method.
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(launch);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Busline: {ex.Message}");
            return 1;
        }
        // From here on the window is closed on every way out of Run, including the early returns
        // below.
        using var window = backend;
        StartupTimes.WindowOpen = Stopwatch.GetTimestamp();
        // A benchmark times the drawing and can hold the accelerator; otherwise the window is the backend.
        var benchmarkBackend = launch.BenchmarkPath is null ? null : new BenchmarkBackend(backend);
        GameLoop loop;
        try
        {
            // The null-forgiving StartScene is sound because the command's validator refuses
            // --level without one of the two play scenes. For example, a bus scene with --level 3
            // opens level 3, the same scene alone opens level 1, and any other scene or none gets
            // a plain BuslineGame.
            loop = new GameLoop(new HostOptions
            {
                DataDirectory = launch.DataDirectory,
                StartScene = launch.StartScene,
                // A benchmark replays the same drive every time: random draws are seeded as well as the time step fixed.
                Seed = launch.BenchmarkPath is null ? null : 1,
                LogLevel = launch.LogLevel,
                LogToConsole = true,
                ScreenWidth = launch.Width,
                ScreenHeight = launch.Height,
                // A play scene opened directly starts at its first level unless --level names another.
                Game = WithTraffic(launch.Level is { } level ? BuslineGame.AtLevel(launch.StartScene!, level)
                    : launch.StartScene is SceneNames.GamePlayScene or SceneNames.GameParking ? BuslineGame.AtLevel(launch.StartScene, 1)
                    : new BuslineGame(), !launch.NoTraffic),
            }, (IPlatformBackend?)benchmarkBackend ?? backend);
            StartupTimes.GameReady = Stopwatch.GetTimestamp();
        }
#pragma warning disable CA1031 // a game that cannot start is reported, not thrown at the user
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // The constructor threw, so there is no loop to dispose; only the window is left, and
            // its using closes it.
            Console.Error.WriteLine($"Busline could not start: {ex.Message}");
            return 1;
        }

        // A benchmark returns from inside this block, so nothing below applies to it. BenchmarkRun
        // gets the whole of launch and a callback that reads the stop flag, so Ctrl+C can end it
        // as well.
        if (benchmarkBackend is not null)
        {
            try
            {
                return BenchmarkRun.Run(launch, benchmarkBackend, loop, () => Volatile.Read(ref stop) != 0);
            }
            finally
            {
                loop.Dispose();
            }
        }

        if (launch.AutoDrive)
        {
            AutoDrive.Attach();
        }
        var exitCode = 0;
        try
        {
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            // The first frame has no measured time yet, so it gets a sixtieth of a second.
            var dt = 1.0 / 60.0;
            var frame = 0;
            // All three reasons to stop are looked at before a frame starts, so a stop that
            // arrives during loading runs no frame at all.
            while (Volatile.Read(ref stop) == 0 && !backend.CloseRequested && !loop.QuitRequested)
            {
                loop.RunFrame(dt);
                frame++;
                if (frame == 1 && launch.Quality is { } q)
                {
                    QualitySettings.SetQualityLevel(q); // after the first frame's Start hooks, so it is not overridden
                }
                // Each frame is given the time the one before it took, measured from end to end so
                // that no time is lost between them: ends at 2.000 and 2.020 give the next frame a
                // dt of 0.020.
                var now = clock.Elapsed.TotalSeconds;
                dt = now - last;
                last = now;
                // Checked after the count goes up, so --frames 3 leaves right after the third
                // RunFrame. A null limit never matches.
                if (launch.Frames is { } limit && frame >= limit)
                {
                    break;
                }
            }
            if (launch.ScreenshotPath is not null)
            {
                // The backend does the saving during the frames; here its outcome is only
                // reported. The path alone goes to standard output, where a script can read it,
                // and a failure goes to standard error with exit code 1.
                if (backend.ScreenshotSaved)
                {
                    Console.WriteLine(launch.ScreenshotPath);
                }
                else
                {
                    Console.Error.WriteLine($"Busline: the screenshot was not saved to {launch.ScreenshotPath}{(backend.ScreenshotError is { } why ? ": " + why : ".")}");
                    exitCode = 1;
                }
            }
        }
#pragma warning disable CA1031 // a crash in a frame is logged and the settings are still saved
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, "The game stopped after an error");
            Console.Error.WriteLine($"Busline stopped after an error: {ex.Message}");
            exitCode = 1;
        }
        finally
        {
            // Reached after a normal end and after a caught error alike, and before the using
            // above closes the window that the loop was built on.
            loop.Dispose();
        }
        return exitCode;
    }
}
