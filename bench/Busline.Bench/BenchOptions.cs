using System.Globalization;

namespace Busline.Bench;

/// <summary>The benchmark's command line.</summary>
internal sealed class BenchOptions
{
    public const string Usage = """
        Usage: dotnet run -c Release --project bench/Busline.Bench -- [options]
          --runs N            runs of each headless figure; the median is reported (default 5; a bare number works too)
          --warmup N          headless play: frames before the measured ones (default 300)
          --frames N          headless: measured frames per run (default 600)
          --render-runs N     runs of each rendered figure (default 3)
          --render-frames N   rendered: measured frames per run (default 600)
          --no-render         skip the rendered figures (no window, no Xvfb)
          --desktop PATH      the desktop program's Busline.dll (default: the one built next to this program)
          --out FILE          where to write the figures (default bench/results.json)
          --help              this text
        """;

    public int Runs { get; private set; } = 5;

    public int Warmup { get; private set; } = 300;

    public int Frames { get; private set; } = 600;

    public int RenderRuns { get; private set; } = 3;

    public int RenderFrames { get; private set; } = 600;

    public bool NoRender { get; private set; }

    public string? Desktop { get; private set; }

    public string? Out { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The options, or null (after saying why on standard error) when the command line is wrong.</summary>
    public static BenchOptions? Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{a} needs a value.");
                }
                return args[++i];
            }
            int Count(int min)
            {
                var text = Next();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                {
                    throw new FormatException($"{a} needs a whole number of at least {min} (got '{text}').");
                }
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--runs": o.Runs = Count(1); break;
                    case "--warmup": o.Warmup = Count(2); break;
                    case "--frames": o.Frames = Count(1); break;
                    case "--render-runs": o.RenderRuns = Count(1); break;
                    case "--render-frames": o.RenderFrames = Count(1); break;
                    case "--no-render": o.NoRender = true; break;
                    case "--desktop": o.Desktop = Next(); break;
                    case "--out": o.Out = Next(); break;
                    case "--help" or "-h" or "-?": o.Help = true; break;
                    default:
                        if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var runs) && runs >= 1)
                        {
                            o.Runs = runs;
                            break;
                        }
                        throw new FormatException($"Unknown option '{a}'.");
                }
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine("Busline.Bench: " + ex.Message);
                return null;
            }
        }
        return o;
    }
}
