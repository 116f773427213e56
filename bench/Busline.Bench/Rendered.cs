/*
 * Runs the desktop program as a child process, one benchmark run at a time, and turns the JSON
 * file it leaves into a RenderedRun. Rendered.Open comes first: it locates the program, makes a
 * work directory for this process and settles on a display. Run then builds the command line,
 * waits for the child and hands its file to RenderedRun.Read. A missing program, a timeout, a bad
 * exit code or unreadable figures come back as text beside a null, so the caller can carry on with
 * other runs. Dispose comes last, because it closes the display and deletes the work directory the
 * runs wrote into.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Busline.Desktop.Platform;

namespace Busline.Bench;

/// <summary>What one run of the desktop program's benchmark mode reported (a few of its figures).</summary>
internal sealed record RenderedRun(
    int Quality,
    string QualityName,
    double Fps,
    double MedianMs,
    double P99Ms,
    double RenderMedianMs,
    double DrawCalls,
    double Visible,
    int ShadowDrawCalls,
    double Triangles,
    double ShadowTriangles,
    int Renderers,
    int CulledByDistance,
    int CulledByFrustum,
    double? BareFps,
    double? BareMedianMs,
    double? BareP99Ms,
    int BareDrawCalls,
    double BytesPerFrame,
    int AllocatingFrames,
    double? TravelMetres,
    double[]? PlayerAtEnd,
    int Width,
    int Height,
    double? GameCpuMs,
    double? BareCpuMs,
    double? StartupMs,
    double? MainToFirstFrameMs,
    double? MainToGameReadyMs,
    double? MainToWindowMs,
    string GlRenderer,
    string[] Notes)
{
    /// <summary>
    /// Names read with GetProperty must be present: a missing one throws KeyNotFoundException,
    /// which Run turns into an error text. Names read with TryGetProperty may be absent and become
    /// 0 or null.
    /// </summary>
    public static RenderedRun Read(string path)
    {
        // The document is disposed on return, so the values are copied out here: the spreads build
        // real arrays instead of leaving lazy queries over freed elements.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        var game = r.GetProperty("game");
        var world = r.GetProperty("world");
        var startup = r.GetProperty("startup");
        var bare = r.GetProperty("bare");
        // The "bare" property must exist but need not be an object; when it isn't, its three
        // figures are null, while bareDrawCalls is still read from the root.
        var hasBare = bare.ValueKind == JsonValueKind.Object;
        // Arguments are positional and many neighbours share a type, so swapping two of them would
        // compile and silently mix up figures. Keep this order equal to the record's.
        return new RenderedRun(
            r.GetProperty("quality").GetInt32(),
            r.GetProperty("qualityName").GetString() ?? string.Empty,
            game.GetProperty("fps").GetDouble(),
            game.GetProperty("medianMs").GetDouble(),
            game.GetProperty("p99Ms").GetDouble(),
            r.GetProperty("render").GetProperty("medianMs").GetDouble(),
            world.GetProperty("drawCallsMedian").GetDouble(),
            world.GetProperty("visibleMedian").GetDouble(),
            world.GetProperty("shadowDrawCalls").GetInt32(),
            world.TryGetProperty("trianglesMedian", out var tris) ? tris.GetDouble() : 0,
            world.TryGetProperty("shadowTrianglesMedian", out var shadowTris) ? shadowTris.GetDouble() : 0,
            world.GetProperty("renderers").GetInt32(),
            world.GetProperty("culledByDistance").GetInt32(),
            world.GetProperty("culledByFrustum").GetInt32(),
            hasBare ? bare.GetProperty("fps").GetDouble() : null,
            hasBare ? bare.GetProperty("medianMs").GetDouble() : null,
            hasBare ? bare.GetProperty("p99Ms").GetDouble() : null,
            r.GetProperty("bareDrawCalls").GetInt32(),
            r.GetProperty("bytesPerFrame").GetDouble(),
            r.GetProperty("allocatingFrames").GetInt32(),
            Number(r.GetProperty("playerTravelMetres")),
            r.TryGetProperty("playerAtEnd", out var end) && end.ValueKind == JsonValueKind.Array ? [.. end.EnumerateArray().Select(static v => v.GetDouble())] : null,
            r.GetProperty("width").GetInt32(),
            r.GetProperty("height").GetInt32(),
            r.TryGetProperty("gameCpuMsPerFrame", out var gameCpu) ? Number(gameCpu) : null,
            r.TryGetProperty("bareCpuMsPerFrame", out var bareCpu) ? Number(bareCpu) : null,
            Number(startup.GetProperty("processStartToFirstFrameMs")),
            Number(startup.GetProperty("mainToFirstFrameMs")),
            Number(startup.GetProperty("mainToGameReadyMs")),
            Number(startup.GetProperty("mainToWindowMs")),
            r.GetProperty("glRenderer").GetString() ?? string.Empty,
            [.. r.GetProperty("notes").EnumerateArray().Select(static n => n.GetString() ?? string.Empty)]);
    }

    /// <summary>
    /// Turns a JSON null or another non-number into null instead of throwing.
    /// </summary>
    private static double? Number(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetDouble() : null;
}

/// <summary>
/// Runs the desktop program (<c>Busline.dll</c>) as a child process in its benchmark mode, on the session's
/// display or on a private Xvfb, and reads back the figures it writes.
/// </summary>
internal sealed class Rendered : IDisposable
{
    /// <summary>
    /// Covers the child's whole life, start-up and warm-up included; a second call to Run gets a
    /// fresh allowance.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Null where Open did not need an X display; otherwise held by this object and released in
    /// Dispose.
    /// </summary>
    private readonly XvfbDisplay? _display;
    private readonly string _program;
    private readonly string _workDir;

    private Rendered(string program, string display, XvfbDisplay? own, string workDir)
    {
        _program = program;
        Display = display;
        _display = own;
        _workDir = workDir;
    }

    /// <summary>The X display the windows open on (":5"), or the session's own.</summary>
    public string Display { get; }

    /// <summary>
    /// Decides whether Run points the child at Display; false when there is no XvfbDisplay at all.
    /// </summary>
    public bool OwnDisplay => _display?.Own == true;

    public string Program => _program;

    /// <summary>Finds the desktop program and a display; null with the reason when there is none.</summary>
    public static (Rendered? Rendered, string? Why) Open(string? desktopDll, string repoRoot)
    {
        var program = FindProgram(desktopDll, repoRoot);
        if (program is null)
        {
            return (null, "the desktop program Busline.dll was not found (build src/Busline.Desktop in Release, or pass --desktop PATH)");
        }
        // The process id keeps two benches running at once apart: id 4242 gives
        // busline-bench-render-4242.
        var workDir = Path.Combine(Path.GetTempPath(), "busline-bench-render-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(workDir);
        // On other systems "(desktop)" is only a label for the report: OwnDisplay is then false,
        // so Run never puts it into the child's environment.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return (new Rendered(program, "(desktop)", null, workDir), null);
        }
        var display = XvfbDisplay.Open(1920, 1080, out var why);
        if (display is null)
        {
            return (null, why);
        }
        return (new Rendered(program, display.Name, display, workDir), null);
    }

    /// <summary>
    /// One benchmark run of the desktop program; the figures, or null with what went wrong.
    /// <paramref name="arguments"/> come from this program, never from outside input.
    /// </summary>
    public (RenderedRun? Run, string? Error) Run(string name, IReadOnlyList<string> arguments)
    {
        // The name becomes part of file names, so it must be valid there: "startup-run0" gives
        // startup-run0.json and the directory startup-run0-data.
        var json = Path.Combine(_workDir, name + ".json");
        // Clears a leftover file, so that finding one after the exit proves this child wrote it.
        // Deleting a file that isn't there does nothing.
        File.Delete(json);
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(_program)!,
        };
        // The DLL path has to be the first argument: the dotnet host passes what follows it on to
        // the program.
        start.ArgumentList.Add(_program);
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--benchmark", json, "--data-dir", Path.Combine(_workDir, name + "-data"), "--no-audio", "--log-level", "Error" })
        {
            start.ArgumentList.Add(a);
        }
        // Changes only the child's environment. WAYLAND_DISPLAY is removed so the window cannot
        // open in the session's Wayland compositor instead of on the private X display.
        if (OwnDisplay)
        {
            start.Environment["DISPLAY"] = Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start);
        if (process is null)
        {
            return (null, "the desktop program could not be started");
        }
        // Both reads start before the wait. Otherwise a child that fills one pipe would block on
        // writing and sit there until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ChildTimeout))
        {
            // Takes the child's own children down too; the wait after it ensures the process has
            // gone before the caller starts another run.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (null, $"the desktop program did not finish within {ChildTimeout.TotalMinutes} minutes");
        }
        process.WaitForExit();
        // Exit code 0 without a file also counts as a failure.
        if (process.ExitCode != 0 || !File.Exists(json))
        {
            // Result blocks until both pipes are closed. Error lines come first, so stderr "a",
            // "b" and stdout "c" give "a / b / c", and shortening drops from the front.
            var why = string.Join(" / ", (stderr.Result + stdout.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return (null, $"the desktop program exited with code {process.ExitCode}{(why.Length > 0 ? ": " + Last(why, 160) : string.Empty)}");
        }
        // The filter matches what Read throws for bad content: malformed JSON, a missing name, a
        // value of the wrong kind, or a number such as 3.5 where an int is expected. Other
        // exceptions, such as a failed file read, pass through.
        try
        {
            return (RenderedRun.Read(json), null);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (null, $"the figures in {json} could not be read: {ex.Message}");
        }
    }

    public void Dispose()
    {
        _display?.Dispose();
        // Failing to delete temporary files must not fail a finished bench. A directory already
        // gone raises an IOException subtype, so that is ignored as well.
        try
        {
            Directory.Delete(_workDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Keeps the end of the text. With a limit of 160, 200 characters become the ellipsis plus the
    /// last 160, so 161 in all.
    /// </summary>
    private static string Last(string text, int chars) => text.Length <= chars ? text : "…" + text[^chars..];

    private static string? FindProgram(string? given, string repoRoot)
    {
        // A given path has no fallback: if it is wrong the result is null, rather than figures
        // from a different build. It is made absolute because the child runs in another working
        // directory.
        if (given is not null)
        {
            var full = Path.GetFullPath(given);
            return File.Exists(full) ? full : null;
        }
        // Order matters, as the first existing file wins: a copy beside the bench comes before the
        // repository's Release build. The framework folder must match the one the desktop project
        // builds into.
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "Busline.dll"),
            Path.Combine(repoRoot, "src", "Busline.Desktop", "bin", "Release", "net10.0", "Busline.dll"),
        ];
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>The dotnet host running this program, so the desktop program runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        // The .NET SDK sets this variable for processes it starts; the file check guards against a
        // stale value.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        // This is the dotnet host when the bench was started as "dotnet some.dll", but the bench's
        // own executable when started directly, which could not run another DLL; hence the name
        // check.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        // <root>/shared/Microsoft.NETCore.App/<version>/ → <root>/dotnet
        var runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        // The bare name leaves the search to the system's PATH.
        return File.Exists(host) ? host : "dotnet";
    }
}
