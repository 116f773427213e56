using System.Diagnostics;
using System.Globalization;
using Busline.Engine;

namespace Busline.Soak;

/// <summary>
/// Kills the settings store in the middle of its saves. A child process (this program with
/// <c>--kill-child DIR</c>) opens the store, then sets a counter and a check string and flushes, over and
/// over, reporting each completed flush on its output; the parent kills it with SIGKILL at a random moment,
/// then opens the store through <see cref="JsonFileStore"/> as the game would. The file must parse and
/// hold a counter at least as new as the last flush the child reported, with the check string that
/// belongs to it.
/// </summary>
internal static class KillTest
{
    private const string Section = "kill test (settings store, SIGKILL mid-save)";
    private const string CounterKey = "soak.counter";
    private const string CheckKey = "soak.check";

    public static void Run(SoakOptions options, Report report)
    {
        var dir = Path.Combine(options.WorkDir, "kill");
        Directory.CreateDirectory(dir);
        var rng = new Random(options.Seed);
        int corrupt = 0, lost = 0, mixed = 0, unreadable = 0, childFailures = 0;
        long flushes = 0;
        var lastReported = 0;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"kill test: {options.Kills} kills in {dir}");
        for (var kill = 1; kill <= options.Kills; kill++)
        {
            var (reported, flushed, failure) = KillOnce(dir, rng);
            flushes += flushed;
            if (failure is not null)
            {
                childFailures++;
                report.Fault(Section, $"kill {kill}: {failure}");
            }
            lastReported = Math.Max(lastReported, reported);

            var before = CorruptCopies(dir);
            var (store, log) = Open(dir);
            if (CorruptCopies(dir) > before)
            {
                corrupt++;
                report.Fault(Section, $"kill {kill}: the settings file was damaged and moved aside ({Last(log)})");
            }
            if (log.Contains("cannot be read", StringComparison.Ordinal) || log.Contains("unreadable entries", StringComparison.Ordinal))
            {
                unreadable++;
                report.Fault(Section, $"kill {kill}: the store reported a problem: {Last(log)}");
            }
            var counter = store.TryGet(CounterKey, out var c) && c.Type == SettingType.Int ? c.Int : 0;
            if (counter < lastReported)
            {
                lost++;
                report.Fault(Section, $"kill {kill}: the store holds write {counter}, but the child had reported write {lastReported} complete");
            }
            var check = store.TryGet(CheckKey, out var s) && s.Type == SettingType.String ? s.String : null;
            if (counter > 0 && check != CheckOf(counter))
            {
                mixed++;
                report.Fault(Section, $"kill {kill}: write {counter} comes with the check '{check}', not '{CheckOf(counter)}'");
            }
            // The next child starts from what is there now, as the next launch of the game would.
            lastReported = Math.Max(lastReported, counter);
            if (kill % 100 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kill} kills, {flushes} flushes, {clock.Elapsed.TotalSeconds:0} s"));
            }
        }
        report.Figure(Section, "kills", options.Kills);
        report.Figure(Section, "flushes completed", flushes);
        report.Figure(Section, "corrupt files", corrupt);
        report.Figure(Section, "lost writes", lost);
        report.Figure(Section, "mixed writes", mixed);
        report.Figure(Section, "store problems on open", unreadable);
        report.Figure(Section, "child failures", childFailures);
        report.Figure(Section, "time", string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>One child, killed at a random moment: the last flush it reported, the flushes it reported, and a failure if it had one.</summary>
    private static (int Reported, int Flushes, string? Failure) KillOnce(string dir, Random rng)
    {
        using var process = Process.Start(SelfProcess.Start(["--kill-child", dir])) ?? throw new InvalidOperationException("the kill child could not start");
        var reported = 0;
        var flushes = 0;
        string? failure = null;
        using var ready = new ManualResetEventSlim();
        var gate = new object();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (gate)
            {
                if (line.StartsWith("@flushed ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(9), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    reported = Math.Max(reported, n);
                    flushes++;
                }
                else if (line.StartsWith("@ready", StringComparison.Ordinal))
                {
                    ready.Set();
                }
                else if (line.StartsWith("@failed ", StringComparison.Ordinal))
                {
                    failure = line[8..];
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                lock (gate)
                {
                    failure ??= "the child wrote to its error output: " + e.Data;
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Some kills land while the child is still opening the store, most during its saves.
        var early = rng.Next(10) == 0;
        if (!early && !ready.Wait(TimeSpan.FromSeconds(30)))
        {
            failure ??= "the child did not open the store within 30 s";
        }
        Thread.Sleep(early ? rng.Next(0, 150) : rng.Next(0, 40));
        if (process.HasExited)
        {
            failure ??= $"the child ended by itself (exit code {process.ExitCode}) before it was killed";
        }
        else
        {
            process.Kill(); // SIGKILL on Unix: nothing of the child runs after this
        }
        process.WaitForExit(); // and its output is read to the end
        lock (gate)
        {
            return (reported, flushes, failure);
        }
    }

    /// <summary>Opens the store as the game does at launch; its log lines come back as text.</summary>
    private static (JsonFileStore Store, string Log) Open(string dir)
    {
        var console = Console.Out;
        using var captured = new StringWriter(CultureInfo.InvariantCulture);
        Console.SetOut(captured);
        try
        {
            return (new JsonFileStore(dir), captured.ToString());
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    private static int CorruptCopies(string dir) => Directory.GetFiles(dir, JsonFileStore.FileName + ".corrupt-*").Length;

    /// <summary>The store's error line, else its last line.</summary>
    private static string Last(string log)
    {
        var lines = log.Trim().Split('\n', StringSplitOptions.TrimEntries);
        return lines.FirstOrDefault(l => l.Contains("ERR]", StringComparison.Ordinal)) ?? lines.LastOrDefault() ?? string.Empty;
    }

    private static string CheckOf(int counter) => "write " + counter.ToString(CultureInfo.InvariantCulture);

    /// <summary>The child: opens the store in <paramref name="args"/>[0] and saves a new write as fast as it can until it is killed.</summary>
    public static int RunChild(IReadOnlyList<string> args)
    {
        if (args.Count != 1)
        {
            Console.Error.WriteLine("--kill-child takes the store's folder");
            return 2;
        }
        // The store's own log lines are not the parent's business here; only the protocol lines are.
        Console.SetOut(TextWriter.Null);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var store = new JsonFileStore(args[0]);
        var counter = store.TryGet(CounterKey, out var c) && c.Type == SettingType.Int ? c.Int : 0;
        // Ballast, so a save takes long enough for kills to land in every part of it.
        for (var i = 0; i < 200; i++)
        {
            store.Set("soak.ballast" + i.ToString(CultureInfo.InvariantCulture), SettingValue.FromString(new string((char)('a' + (i % 26)), 40)));
        }
        output.WriteLine("@ready");
        while (true)
        {
            counter++;
            store.Set(CounterKey, SettingValue.FromInt(counter));
            store.Set(CheckKey, SettingValue.FromString(CheckOf(counter)));
            store.Set("soak.float", SettingValue.FromFloat(counter * 0.5f));
            store.Flush();
            if (store.IsDirty)
            {
                output.WriteLine($"@failed the store could not save write {counter}");
                return 1;
            }
            output.WriteLine("@flushed " + counter.ToString(CultureInfo.InvariantCulture));
        }
    }
}
