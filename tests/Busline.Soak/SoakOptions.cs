/*
 * Turns the command-line arguments into one settings object that is read-only to the rest of the
 * program. Parse walks the arguments once from left to right, sharing its index with Value and
 * Number, which move it forward when an option takes a value. A child-mode argument ends the walk
 * and hands over everything after it unread. The numbers of kills and events are settled after the
 * walk, because they depend on --short wherever it stands. Bad input throws an ArgumentException
 * with a message meant for the user.
 */
using System.Globalization;

namespace Busline.Soak;

/// <summary>The soak program's command line.</summary>
internal sealed class SoakOptions
{
    public const string Usage = """
        Usage: Busline.Soak [--short] [--seed N] [--only kill|corpus|monkey] [--kills N] [--events N]
                            [--scene NAME] [--jobs N] [--work-dir DIR] [--keep] [--trace]
          --short      the CI form: 30 kills and 5,000 monkey events per scene (the long run: 1,000 and 100,000)
          --seed N     seed of every random draw (kill moments, monkey events); default 1
          --only PART  run one part: kill, corpus or monkey
          --kills N    kills of the settings store instead of the run's number
          --events N   monkey events per scene and data directory instead of the run's number
          --scene NAME the monkey plays this scene only
          --jobs N     processes at once (default: half the processor count)
          --work-dir   where the data directories go (default: a fresh folder under the temporary folder)
          --keep       leave the work folder in place (its logs show what happened)
          --trace      write every monkey event to NAME-trace.txt beside each run's data folder (implies --keep)
        """;

    public bool Short { get; private set; }

    public bool Help { get; private set; }

    public int Seed { get; private set; } = 1;

    public string? Only { get; private set; }

    public int Kills { get; private set; }

    public int Events { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>
    /// The floor of two covers small machines: 1 processor gives 1 / 2 = 0, raised to 2, while 12
    /// give 6. Only an explicit --jobs 1 goes lower.
    /// </summary>
    public int Jobs { get; private set; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>
    /// The process id keeps two runs at the same time out of each other's folder. Only the path is
    /// built here; nothing is created.
    /// </summary>
    public string WorkDir { get; private set; } = Path.Combine(Path.GetTempPath(), "busline-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    public bool Keep { get; private set; }

    /// <summary>Monkey runs write every event to a trace beside their data folder.</summary>
    public bool Trace { get; private set; }

    /// <summary>A hidden child mode, or null for the program itself.</summary>
    public string? Child { get; private set; }

    public IReadOnlyList<string> ChildArgs { get; private set; } = [];

    public bool Runs(string part) => Only is null || Only == part;

    public static SoakOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SoakOptions();
        // Null means "not given", so an explicit --kills 0 stays 0 instead of falling back to the
        // default.
        int? kills = null, events = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--kill-child":
                case "--monkey-child":
                case "--corpus-child":
                    // Cuts off the two leading dashes and the "-child" ending: "--kill-child"
                    // becomes "kill".
                    o.Child = a[2..a.IndexOf("-child", StringComparison.Ordinal)];
                    o.ChildArgs = args.Skip(i + 1).ToList();
                    // Returning here skips the defaults below, so Kills and Events stay 0 in a
                    // child mode.
                    return o;
                case "--short":
                    o.Short = true;
                    break;
                case "--keep":
                    o.Keep = true;
                    break;
                case "--trace":
                    o.Trace = o.Keep = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--seed":
                    o.Seed = Number(args, ref i, int.MinValue);
                    break;
                case "--kills":
                    kills = Number(args, ref i, 0);
                    break;
                case "--events":
                    events = Number(args, ref i, 0);
                    break;
                case "--jobs":
                    o.Jobs = Number(args, ref i, 1);
                    break;
                case "--scene":
                    o.Scene = Value(args, ref i);
                    break;
                case "--work-dir":
                    o.WorkDir = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--only":
                    o.Only = Value(args, ref i);
                    if (o.Only is not ("kill" or "corpus" or "monkey"))
                    {
                        throw new ArgumentException($"--only takes kill, corpus or monkey (got '{o.Only}').");
                    }
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'.");
            }
        }
        // An explicit number wins over --short in either order: "--kills 5 --short" gives 5 kills
        // and 5,000 events.
        o.Kills = kills ?? (o.Short ? 30 : 1000);
        o.Events = events ?? (o.Short ? 5_000 : 100_000);
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // "--scene --keep" counts as a missing value, but a single dash passes, so "--seed -5"
        // works.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        // Leaves the caller's index on the value, so the loop's own step lands on the next option.
        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int min)
    {
        // Read before Value moves the index, or the error would name the value instead of the
        // option.
        var flag = args[i];
        var text = Value(args, ref i);
        // Only digits with an optional leading sign pass: "1,000", "1.5" and numbers too large for
        // an int are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
        {
            throw new ArgumentException($"{flag} needs a whole number of at least {min} (got '{text}').");
        }
        return n;
    }
}
