using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Busline.Soak;

/// <summary>
/// The malformed-input corpus, <c>tests/corpus/KIND/NAME.*</c>: each case is an input file and a sidecar
/// <c>NAME.expect</c> that says what the game must answer (see <c>tests/corpus/README.md</c>). Every case runs
/// in a process of its own (<c>--corpus-child</c>) through the game's real loading path, so a crash or a
/// hang is that case's failure and no other's.
/// </summary>
internal static class Corpus
{
    public const string Section = "malformed-input corpus";

    /// <summary>The kinds of input, each a folder of the corpus, with the extension of its case files.</summary>
    public static readonly (string Kind, string Extension, string What)[] Kinds =
    [
        ("settings", ".json", "settings files"),
        ("layout", ".json", "control-layout values (in the settings file)"),
        ("bus-levels", ".json", "bus level files"),
        ("parking-levels", ".json", "parking course files"),
        ("game-config", ".json", "game.json"),
        ("remote-config", ".json", "remote-configuration values"),
        ("command-line", ".args", "command-line flags"),
    ];

    /// <summary>The corpus beside the program (copied at build), else in the source tree.</summary>
    public static string Directory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "corpus");
        return System.IO.Directory.Exists(beside) ? beside : Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "corpus"));
    }

    public static IEnumerable<ChildJob> Jobs(SoakOptions options)
    {
        var root = Directory();
        foreach (var (kind, extension, _) in Kinds)
        {
            var folder = Path.Combine(root, kind);
            if (!System.IO.Directory.Exists(folder))
            {
                continue;
            }
            foreach (var file in System.IO.Directory.GetFiles(folder).Where(f => IsCase(f, extension)).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                yield return new ChildJob("corpus", $"{kind}/{name}",
                    ["--corpus-child", kind, file, Path.Combine(options.WorkDir, "corpus", kind, name)], TimeSpan.FromSeconds(60)) { Weight = 0.1 };
            }
        }
    }

    /// <summary>Case files: the kind's extension, not a sidecar and not a backup file that goes with a case.</summary>
    private static bool IsCase(string file, string extension)
        => file.EndsWith(extension, StringComparison.Ordinal) && !file.EndsWith(".bak.json", StringComparison.Ordinal);

    public static void Report(List<ChildResult> results, Report report)
    {
        var byKind = Kinds.ToDictionary(k => k.Kind, _ => (Cases: 0, Handled: 0), StringComparer.Ordinal);
        foreach (var r in results)
        {
            var kind = r.Job.Name[..r.Job.Name.IndexOf('/', StringComparison.Ordinal)];
            var record = r.Records("case").LastOrDefault();
            var (cases, handled) = byKind[kind];
            cases++;
            if (r.TimedOut)
            {
                report.Fault(Section, $"{r.Job.Name}: did not finish within {r.Job.Timeout.TotalSeconds:0} s (a hang)");
            }
            else if (record is null)
            {
                report.Fault(Section, $"{r.Job.Name}: the case crashed its process (exit code {r.ExitCode}): {r.Tail()}");
            }
            else
            {
                var outcome = JsonSerializer.Deserialize<CaseOutcome>(record, CaseOutcome.Json)!;
                if (outcome.Problems.Count == 0)
                {
                    handled++;
                }
                foreach (var p in outcome.Problems)
                {
                    report.Fault(Section, $"{r.Job.Name}: {p}");
                }
            }
            byKind[kind] = (cases, handled);
        }
        foreach (var (kind, _, what) in Kinds)
        {
            var (cases, handled) = byKind[kind];
            report.Figure(Section, what, $"{handled} of {cases} handled");
        }
        report.Figure(Section, "cases", $"{byKind.Values.Sum(v => v.Handled)} of {results.Count} handled");
    }
}

/// <summary>What one case came to: the problems found (none when it was handled) and the messages the game gave.</summary>
internal sealed class CaseOutcome
{
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Case { get; set; } = string.Empty;

    public List<string> Problems { get; set; } = new();

    public List<string> Messages { get; set; } = new();
}

/// <summary>
/// A case's sidecar, <c>NAME.expect</c>: <c>key: value</c> lines, <c>#</c> comments. Every case says
/// <c>why</c> it exists; the other keys say what the game must do with it.
/// </summary>
internal sealed class Expectation
{
    private static readonly string[] KnownKeys = ["why", "log", "errors", "int", "float", "string", "aside", "level", "config", "taps", "start", "exit", "stderr", "scenes", "controls"];

    public string Why { get; private set; } = string.Empty;

    /// <summary>Patterns each of which some line of the log must match.</summary>
    public List<Regex> Logs { get; } = new();

    /// <summary>"none": not a single error line (a harmless input).</summary>
    public bool NoErrors { get; private set; }

    /// <summary>Values the game must read afterwards: (type, key, value).</summary>
    public List<(string Type, string Key, string Value)> Values { get; } = new();

    public bool? Aside { get; private set; }

    public int Level { get; private set; } = 1;

    public List<(string Path, string Value)> Config { get; } = new();

    public long? Taps { get; private set; }

    public bool? Start { get; private set; }

    public int? Exit { get; private set; }

    public List<Regex> Stderr { get; } = new();

    public List<string>? Scenes { get; private set; }

    /// <summary>"controls: usable": every driving control of the layout is on the screen, of some size and visible.</summary>
    public bool UsableControls { get; private set; }

    public static Expectation Read(string path)
    {
        var e = new Expectation();
        var n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var key = colon > 0 ? line[..colon].Trim() : string.Empty;
            if (!KnownKeys.Contains(key))
            {
                throw new FormatException($"{Path.GetFileName(path)} line {n}: '{line}' is not 'key: value' with a known key ({string.Join(", ", KnownKeys)})");
            }
            var value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "why":
                    e.Why = value;
                    break;
                case "log":
                    e.Logs.Add(new Regex(value, RegexOptions.CultureInvariant));
                    break;
                case "errors":
                    e.NoErrors = value == "none";
                    break;
                case "int" or "float" or "string":
                    var parts = value.Split(' ', 2, StringSplitOptions.TrimEntries);
                    e.Values.Add((key, parts[0], parts.Length > 1 ? parts[1] : string.Empty));
                    break;
                case "aside":
                    e.Aside = value == "yes";
                    break;
                case "level":
                    e.Level = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "config":
                    var cut = value.Split(' ', 2, StringSplitOptions.TrimEntries);
                    e.Config.Add((cut[0], cut.Length > 1 ? cut[1] : string.Empty));
                    break;
                case "taps":
                    e.Taps = long.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "start":
                    e.Start = bool.Parse(value);
                    break;
                case "exit":
                    e.Exit = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "stderr":
                    e.Stderr.Add(new Regex(value, RegexOptions.CultureInvariant));
                    break;
                case "controls":
                    e.UsableControls = value == "usable";
                    break;
                case "scenes":
                    e.Scenes = value.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    break;
            }
        }
        if (e.Why.Length == 0)
        {
            throw new FormatException($"{Path.GetFileName(path)} does not say why the case exists ('why: ...')");
        }
        return e;
    }
}
