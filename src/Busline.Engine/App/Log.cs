/*
 * Sends the engine's log calls to the current run's logger, or to a console logger when no run is
 * open. GameLoop gets that logger from Create, hands it to the Runtime, and disposes it last when
 * the run ends. HeadlessHost passes a MemoryLogSink as an extra sink, which turns each event into
 * a LogLine that can be read back.
 */
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Busline.Engine;

/// <summary>
/// The engine's debug log, on Serilog: the console and a rolling file under the data directory's
/// <c>logs/</c>. Messages are templates with named holes, as Serilog writes them.
/// </summary>
public static class Log
{
    /// <summary>
    /// Console only and from information level up, so debug lines logged outside a run are dropped.
    /// </summary>
    private static ILogger _fallback = new LoggerConfiguration().MinimumLevel.Information().WriteTo.Console().CreateLogger();

    /// <summary>
    /// Looked up on each call, so setting or clearing Runtime.Current redirects the very next line.
    /// </summary>
    private static ILogger L => Runtime.Current?.Logger ?? _fallback;

    public static void Debug(string template) => L.Debug(template);
    public static void Debug<T>(string template, T a) => L.Debug(template, a);
    public static void Debug<T1, T2>(string template, T1 a, T2 b) => L.Debug(template, a, b);

    public static void Information(string template) => L.Information(template);
    public static void Information<T>(string template, T a) => L.Information(template, a);
    public static void Information<T1, T2>(string template, T1 a, T2 b) => L.Information(template, a, b);
    public static void Information<T1, T2, T3>(string template, T1 a, T2 b, T3 c) => L.Information(template, a, b, c);

    public static void Warning(string template) => L.Warning(template);
    public static void Warning<T>(string template, T a) => L.Warning(template, a);
    public static void Warning<T1, T2>(string template, T1 a, T2 b) => L.Warning(template, a, b);
    public static void Warning<T1, T2, T3>(string template, T1 a, T2 b, T3 c) => L.Warning(template, a, b, c);

    public static void Error(string template) => L.Error(template);
    public static void Error<T>(string template, T a) => L.Error(template, a);
    public static void Error<T1, T2>(string template, T1 a, T2 b) => L.Error(template, a, b);
    public static void Error<T1, T2, T3>(string template, T1 a, T2 b, T3 c) => L.Error(template, a, b, c);

    /// <summary>Logs a plain line at information level, exactly as given (no template holes).</summary>
    public static void Line(string text) => L.Information("{Line:l}", text);

    /// <summary>Logs a plain line at error level, exactly as given.</summary>
    public static void ErrorLine(string text) => L.Error("{Line:l}", text);

    /// <summary>
    /// The text goes in as a value, not as the template, so braces in an object's name are not
    /// taken for holes; ":l" leaves out the quotes.
    /// </summary>
    public static void Exception(Exception ex, string what) => L.Error(ex, "{What:l}", what);

    /// <summary>Builds the logger of a run: console, a rolling file in <paramref name="logDirectory"/>, and extra sinks.</summary>
    public static Logger Create(LogEventLevel minimum, string? logDirectory, bool console, params ILogEventSink[] extra)
    {
        var config = new LoggerConfiguration().MinimumLevel.Is(minimum);
        if (console)
        {
            config = config.WriteTo.Console(outputTemplate: "[{Timestamp:HH:mm:ss} {Level:u3}] {Message:lj}{NewLine}{Exception}");
        }
        if (logDirectory is not null)
        {
            // If creating the directory throws one of the caught types, config still holds the
            // earlier sinks and the run goes on without a log file.
            try
            {
                Directory.CreateDirectory(logDirectory);
                // Serilog puts the day between "busline-" and ".log", and the limit keeps the
                // seven newest files.
                config = config.WriteTo.File(Path.Combine(logDirectory, "busline-.log"), rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7,
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Written straight to standard error, because the logger being built does not
                // exist yet.
                Console.Error.WriteLine($"Busline: cannot write logs to {logDirectory}: {ex.Message}");
            }
        }
        foreach (var sink in extra)
        {
            config = config.WriteTo.Sink(sink);
        }
        return config.CreateLogger();
    }
}

/// <summary>One logged line as tests see it.</summary>
public readonly record struct LogLine(LogEventLevel Level, string Text)
{
    public override string ToString() => $"{Level}: {Text}";
}

/// <summary>Keeps logged lines in memory, for the headless host.</summary>
public sealed class MemoryLogSink : ILogEventSink
{
    private readonly List<LogLine> _lines = new();
    /// <summary>
    /// Guards _lines, since any thread may log while another reads.
    /// </summary>
    private readonly Lock _gate = new();

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can walk it while new lines arrive; each read of Lines
                // copies the whole list.
                return _lines.ToArray();
            }
        }
    }

    public void Emit(LogEvent logEvent)
    {
        ArgumentNullException.ThrowIfNull(logEvent);
        // The invariant culture keeps numbers the same on every machine. Strings without ":l" keep
        // their quotes here, unlike on the console: "Focus {State}" with gained becomes Focus
        // "gained".
        var text = logEvent.RenderMessage(System.Globalization.CultureInfo.InvariantCulture);
        if (logEvent.Exception is not null)
        {
            // Gives, for example, "A main-thread callback failed | InvalidOperationException:
            // message", without the stack trace.
            text += " | " + logEvent.Exception.GetType().Name + ": " + logEvent.Exception.Message;
        }
        lock (_gate)
        {
            _lines.Add(new LogLine(logEvent.Level, text));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
