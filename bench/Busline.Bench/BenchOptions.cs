/*
 * Turns the command line into one read-only set of options and hands it to the caller's run
 * function. Invoke declares the options with their validators, then parses: a wrong command line
 * is reported on standard error and ends with exit code 2, so the run function is called only with
 * values that passed the checks. Size and quality lists travel as comma-separated text and go
 * through the same parser twice, in a validator for the message and in the action for the values.
 * The count defaults stand both in the property initialisers and in Invoke, so a changed default
 * has to be changed in both.
 */
using System.CommandLine;
using System.Globalization;

namespace Busline.Bench;

/// <summary>The benchmark's command line.</summary>
internal sealed class BenchOptions
{
    /// <summary>Window sizes of the rendered runs unless <c>--sizes</c> says otherwise.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> DefaultSizes = [(1280, 720), (1920, 1080)];

    /// <summary>Quality levels of the rendered runs unless <c>--qualities</c> says otherwise: "Low", "High" and "Ultra".</summary>
    public static readonly IReadOnlyList<int> DefaultQualities = [1, 3, 5];

    /// <summary>
    /// At least 1. Comes from --runs or from the bare number argument; Invoke decides which one
    /// wins.
    /// </summary>
    public int Runs { get; private init; } = 5;

    /// <summary>
    /// At least 2, because Headless.Play takes 2 off it before it runs the remaining warm-up
    /// frames. The idle scene runs use Goals.IdleWarmup instead.
    /// </summary>
    public int Warmup { get; private init; } = 300;

    /// <summary>
    /// At least 1: Headless.Play divides by it and takes the largest entry of an array of this
    /// length. The idle scene runs use it too, as an upper limit.
    /// </summary>
    public int Frames { get; private init; } = 600;

    public int RenderRuns { get; private init; } = 3;

    public int RenderFrames { get; private init; } = 600;

    /// <summary>
    /// In the order typed, with repeated sizes kept; holds at least one size.
    /// </summary>
    public IReadOnlyList<(int Width, int Height)> Sizes { get; private init; } = DefaultSizes;

    /// <summary>
    /// In the order typed, without repeats; each is from 0 to 5 and there is at least one.
    /// </summary>
    public IReadOnlyList<int> Qualities { get; private init; } = DefaultQualities;

    /// <summary>
    /// Also true for --scenes-only, so code that decides on rendering needs to look at this
    /// property alone.
    /// </summary>
    public bool NoRender { get; private init; }

    public bool RenderOnly { get; private init; }

    /// <summary>Rendered: only the bus level with and without its traffic (no other level, no start-up runs).</summary>
    public bool TrafficOnly { get; private init; }

    /// <summary>Only the scene figures (restarts and builds): no headless play, no rendered runs.</summary>
    public bool ScenesOnly { get; private init; }

    /// <summary>
    /// Null when the option is not given.
    /// </summary>
    public string? Desktop { get; private init; }

    /// <summary>
    /// Null when the option is not given; RunBench then picks the default path under the repository
    /// root.
    /// </summary>
    public string? Out { get; private init; }

    /// <summary>
    /// Reads the command line and runs <paramref name="run"/> with the options; prints the help for
    /// <c>--help</c>, and the problems with the usage (exit code 2) for a wrong command line.
    /// </summary>
    public static int Invoke(string[] args, Func<BenchOptions, int> run)
    {
        var runs = CountOption("--runs", "Runs of each headless figure; the median is reported.", 5, 1);
        // Nullable, so that a missing argument (null) can be told from a typed number and --runs
        // can fill in for it.
        var runsArgument = new Argument<int?>("runs")
        {
            Description = "The same as --runs.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        runsArgument.Validators.Add(r =>
        {
            // A null does not match "is < 1", so leaving the argument out passes; 0 is refused.
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("The number of runs must be at least 1.");
            }
        });
        var warmup = CountOption("--warmup", "Headless play: frames before the measured ones.", 300, 2);
        var frames = CountOption("--frames", "Headless: measured frames per run.", 600, 1);
        var renderRuns = CountOption("--render-runs", "Runs of each rendered figure.", 3, 1);
        var renderFrames = CountOption("--render-frames", "Rendered: measured frames per run.", 600, 1);
        // Kept as text because one value holds several WxH pairs. The default is turned into the
        // same text, "1280x720,1920x1080", so it takes the same path through the parser as typed
        // input.
        var sizes = new Option<string>("--sizes")
        {
            Description = "Rendered: window sizes, comma-separated.",
            HelpName = "WxH,...",
            DefaultValueFactory = _ => string.Join(",", DefaultSizes.Select(static s => $"{s.Width}x{s.Height}")),
        };
        sizes.Validators.Add(r =>
        {
            // Only the message matters here; the parsed list is dropped and read again in the
            // action.
            if (!TryParseSizes(r.GetValueOrDefault<string>(), out _, out var error))
            {
                r.AddError(error);
            }
        });
        var qualities = new Option<string>("--qualities")
        {
            Description = "Rendered: quality levels (0-5), comma-separated.",
            HelpName = "Q,...",
            DefaultValueFactory = _ => string.Join(",", DefaultQualities),
        };
        qualities.Validators.Add(r =>
        {
            if (!TryParseQualities(r.GetValueOrDefault<string>(), out _, out var error))
            {
                r.AddError(error);
            }
        });
        var noRender = new Option<bool>("--no-render") { Description = "Skip the rendered figures (no window, no Xvfb)." };
        var renderOnly = new Option<bool>("--render-only") { Description = "Only the rendered figures: skip headless play and the scenes." };
        var trafficOnly = new Option<bool>("--traffic-only") { Description = "Rendered: only the bus level with and without its traffic, for what the traffic costs to draw (no other level, no start-up runs)." };
        var scenesOnly = new Option<bool>("--scenes-only") { Description = "Only the scene figures (restarts, builds, memory across restarts): no headless play, no rendered runs." };
        var desktop = new Option<string?>("--desktop")
        {
            Description = "The desktop program's Busline.dll (default: the one built next to this program).",
            HelpName = "PATH",
        };
        var output = new Option<string?>("--out")
        {
            Description = "Where to write the figures (default bench/results.json).",
            HelpName = "FILE",
        };

        var root = new RootCommand("The Busline benchmark: headless play, scene build times and rendered frame times; prints one table and writes the figures as JSON.")
        {
            runsArgument, runs, warmup, frames, renderRuns, renderFrames, sizes, qualities, noRender, renderOnly, trafficOnly, scenesOnly, desktop, output,
        };
        // Conflicts between two options are checked on the root command, where both values can be
        // read.
        root.Validators.Add(r =>
        {
            if (r.GetValue(noRender) && r.GetValue(renderOnly))
            {
                r.AddError("--no-render and --render-only cannot be used together.");
            }
            // --scenes-only switches rendering off and --render-only switches the headless part
            // off, so together they would leave nothing to measure. --scenes-only with --no-render
            // is allowed, as the first already implies the second.
            if (r.GetValue(scenesOnly) && r.GetValue(renderOnly))
            {
                r.AddError("--scenes-only and --render-only cannot be used together.");
            }
        });
        root.SetAction(parse =>
        {
            // The results can be ignored: the validators accepted the same text, and the action is
            // not reached when there were errors.
            TryParseSizes(parse.GetValue(sizes), out var chosenSizes, out _);
            TryParseQualities(parse.GetValue(qualities), out var chosenQualities, out _);
            // A typed --runs wins, then the bare number, then the default: "7 --runs 3" gives 3,
            // "7" gives 7, and neither gives 5. Implicit tells a default value from a typed one.
            return run(new BenchOptions
            {
                Runs = parse.GetResult(runs) is { Implicit: false } ? parse.GetValue(runs) : parse.GetValue(runsArgument) ?? parse.GetValue(runs),
                Warmup = parse.GetValue(warmup),
                Frames = parse.GetValue(frames),
                RenderRuns = parse.GetValue(renderRuns),
                RenderFrames = parse.GetValue(renderFrames),
                Sizes = chosenSizes,
                Qualities = chosenQualities,
                NoRender = parse.GetValue(noRender) || parse.GetValue(scenesOnly),
                ScenesOnly = parse.GetValue(scenesOnly),
                RenderOnly = parse.GetValue(renderOnly),
                TrafficOnly = parse.GetValue(trafficOnly),
                Desktop = parse.GetValue(desktop),
                Out = parse.GetValue(output),
            });
        });

        var result = root.Parse(args);
        // Handled before Invoke, so that each message carries the program's name and the exit code
        // is 2.
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                Console.Error.WriteLine($"Busline.Bench: {error.Message}");
            }
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        // Runs the action and passes on its exit code, or prints the help.
        return result.Invoke();
    }

    /// <summary>
    /// Builds a whole-number option whose validator enforces the minimum; with a minimum of 2,
    /// "--warmup 1" is refused with a message naming the option and the limit.
    /// </summary>
    private static Option<int> CountOption(string name, string description, int defaultValue, int min)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = "N",
            DefaultValueFactory = _ => defaultValue,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < min)
            {
                r.AddError($"{name} needs a whole number of at least {min}.");
            }
        });
        return option;
    }

    /// <summary>
    /// Reads text such as "1280x720, 800X600" into pairs, stopping at the first bad part. The out
    /// list is the one being filled, so after a failure it still holds the sizes before the bad
    /// part; use it only when the result is true.
    /// </summary>
    private static bool TryParseSizes(string? text, out IReadOnlyList<(int Width, int Height)> sizes, out string error)
    {
        var list = new List<(int, int)>();
        sizes = list;
        error = string.Empty;
        // Null, empty text and stray commas yield no parts; the count check after the loop catches
        // a list that ends up empty.
        foreach (var part in (text ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var wh = part.Split('x', 'X');
            // The length test comes first because it guards the two index reads. NumberStyles.None
            // takes digits only, so signs and inner spaces, as in "1280 x 720", are refused.
            if (wh.Length != 2
                || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || w < 320 || h < 240 || w > 7680 || h > 4320)
            {
                error = $"--sizes takes sizes like 1280x720 from 320x240 to 7680x4320, comma-separated (got '{part}').";
                return false;
            }
            list.Add((w, h));
        }
        if (list.Count == 0)
        {
            error = "--sizes needs at least one size, like 1280x720.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Works like TryParseSizes, but drops repeats: "5,1,5" gives 5 and 1, in that order.
    /// </summary>
    private static bool TryParseQualities(string? text, out IReadOnlyList<int> qualities, out string error)
    {
        var list = new List<int>();
        qualities = list;
        error = string.Empty;
        foreach (var part in (text ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // No lower bound is needed: NumberStyles.None already refuses a minus sign.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q > 5)
            {
                error = $"--qualities takes quality levels from 0 to 5, comma-separated (got '{part}').";
                return false;
            }
            // A level given twice would otherwise be listed twice for the rendered runs.
            if (!list.Contains(q))
            {
                list.Add(q);
            }
        }
        if (list.Count == 0)
        {
            error = "--qualities needs at least one quality level.";
            return false;
        }
        return true;
    }
}
