using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Busline.Soak;

/// <summary>A part of the soak run in a process of its own: one monkey run, or one group of corpus cases.</summary>
internal sealed record ChildJob(string Part, string Name, IReadOnlyList<string> Arguments, TimeSpan Timeout)
{
    /// <summary>How long the job is expected to take, relative to the others: the longest start first.</summary>
    public double Weight { get; init; } = 1;

    /// <summary>
    /// Runs the jobs, <paramref name="parallel"/> at a time, the heaviest first; a job past its time is
    /// killed and counts as hung. Progress goes to the console as each one ends.
    /// </summary>
    public static List<ChildResult> RunAll(IReadOnlyList<ChildJob> jobs, int parallel)
    {
        var results = new ConcurrentBag<ChildResult>();
        var queue = new ConcurrentQueue<ChildJob>(jobs.OrderByDescending(j => j.Weight).ThenByDescending(j => j.Timeout));
        var done = 0;
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(parallel, jobs.Count))).Select(_ => Task.Run(() =>
        {
            while (queue.TryDequeue(out var job))
            {
                var result = job.Run();
                results.Add(result);
                var n = Interlocked.Increment(ref done);
                var how = result.TimedOut ? "HUNG" : result.ExitCode == 0 ? "ok" : $"exit {result.ExitCode}";
                Console.WriteLine($"  [{n}/{jobs.Count}] {job.Part} {job.Name}: {how} ({result.Elapsed.TotalSeconds:0.0} s)");
            }
        })).ToArray();
        Task.WaitAll(workers);
        return results.OrderBy(r => r.Job.Part, StringComparer.Ordinal).ThenBy(r => r.Job.Name, StringComparer.Ordinal).ToList();
    }

    public ChildResult Run()
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(SelfProcess.Start(Arguments)) ?? throw new InvalidOperationException("the soak program could not start itself");
        var lines = new List<string>();
        var other = new System.Text.StringBuilder();
        var gate = new object();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (gate)
            {
                if (e.Data.StartsWith('@'))
                {
                    lines.Add(e.Data);
                }
                else
                {
                    other.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (gate)
                {
                    other.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var timedOut = !process.WaitForExit(Timeout);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        lock (gate)
        {
            return new ChildResult(this, timedOut ? -1 : process.ExitCode, timedOut, clock.Elapsed, lines.ToList(), other.ToString());
        }
    }
}

/// <summary>What a child process left: its protocol lines (those starting with '@'), the rest of its output, and how it ended.</summary>
internal sealed record ChildResult(ChildJob Job, int ExitCode, bool TimedOut, TimeSpan Elapsed, IReadOnlyList<string> Lines, string Other)
{
    /// <summary>The protocol lines that start with "@<paramref name="kind"/> ", without that prefix.</summary>
    public IEnumerable<string> Records(string kind) => Lines.Where(l => l.StartsWith("@" + kind + " ", StringComparison.Ordinal)).Select(l => l[(kind.Length + 2)..]);

    /// <summary>The last lines of the free output, for a report.</summary>
    public string Tail(int chars = 600) => Other.Length <= chars ? Other.Trim() : "…" + Other[^chars..].Trim();
}

internal static class SelfProcess
{
    /// <summary>A start of this program in one of its child modes; the arguments come from this program only.</summary>
    public static ProcessStartInfo Start(IEnumerable<string> arguments)
    {
        var dll = typeof(Program).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        // Children never open a window or a sound device.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return start;
    }

    /// <summary>The dotnet host running this program, so children run on the same runtime.</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        // <root>/shared/Microsoft.NETCore.App/<version>/ → <root>/dotnet
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}
