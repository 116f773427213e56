using System.Diagnostics;
using System.Globalization;

namespace Busline.Soak;

/// <summary>
/// The soak program: kills the settings store mid-save, feeds every loader malformed input, and lets a
/// monkey loose on every scene. Prints the figures and exits with 1 when anything faulted.
/// <code>
/// dotnet run -c Release --project tests/Busline.Soak -- [--short] [--seed N] [--only kill|corpus|monkey]
///     [--events N] [--kills N] [--scene NAME] [--jobs N] [--work-dir DIR] [--keep]
/// </code>
/// The child modes (<c>--kill-child</c>, <c>--monkey-child</c>, <c>--corpus-child</c>) are how the program
/// runs parts of itself in processes of their own; they are not for people.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        SoakOptions options;
        try
        {
            options = SoakOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"Busline.Soak: {ex.Message}");
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(SoakOptions.Usage);
            return 0;
        }
        switch (options.Child)
        {
            case "kill":
                return KillTest.RunChild(options.ChildArgs);
            case "monkey":
                return MonkeyChild.Run(options.ChildArgs);
            case "corpus":
                return CorpusChild.Run(options.ChildArgs);
        }

        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(options.WorkDir);
        var report = new Report();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Busline soak ({(options.Short ? "short" : "long")} run, seed {options.Seed}, {options.Jobs} jobs, work in {options.WorkDir})"));
        try
        {
            if (options.Runs("kill"))
            {
                KillTest.Run(options, report);
            }
            if (options.Runs("corpus") || options.Runs("monkey"))
            {
                // The corpus and the monkey's runs are independent processes: they share the machine's cores.
                var jobs = new List<ChildJob>();
                if (options.Runs("corpus"))
                {
                    jobs.AddRange(Corpus.Jobs(options));
                }
                if (options.Runs("monkey"))
                {
                    jobs.AddRange(Monkey.Jobs(options));
                }
                var results = ChildJob.RunAll(jobs, options.Jobs);
                if (options.Runs("corpus"))
                {
                    Corpus.Report(results.Where(r => r.Job.Part == "corpus").ToList(), report);
                }
                if (options.Runs("monkey"))
                {
                    Monkey.Report(results.Where(r => r.Job.Part == "monkey").ToList(), options, report);
                }
            }
        }
        finally
        {
            if (!options.Keep)
            {
                TryDeleteDirectory(options.WorkDir);
            }
        }
        report.Print(Console.Out, clock.Elapsed);
        return report.Faults == 0 ? 0 : 1;
    }

    private static void TryDeleteDirectory(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Busline.Soak: could not remove {dir}: {ex.Message}");
        }
    }
}
