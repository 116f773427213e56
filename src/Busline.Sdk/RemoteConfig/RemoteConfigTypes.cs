using System.Globalization;
using Busline.Engine;

namespace Busline.Sdk.RemoteConfig;

/// <summary>Whether the client can be used: it can once a source of remote values is configured.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableMissing,
    UnavailableInvalid,
}

/// <summary>How the last fetch went.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>No fetch has failed.</summary>
    Invalid,

    /// <summary>Too many fetches in a short time; try again after <see cref="ConfigInfo.ThrottledEndTime"/>.</summary>
    Throttled,

    /// <summary>The source could not be reached, was too slow, or sent something that is not a set of values.</summary>
    Error,
}

/// <summary>What the client knows about its fetches. Times are universal time.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>Where a value came from.</summary>
public enum ValueSource
{
    /// <summary>Neither fetched nor given a default: reads as empty, 0 and false.</summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>Why a fetch did not bring values.</summary>
public sealed class RemoteConfigException(FetchFailureReason reason, string message, Exception? inner = null) : Exception(message, inner)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// A value as the service holds it: text, read as a whole number or a flag on demand. A value that does
/// not read as asked logs one line and reads as the key's default (or 0 / false without one).
/// </summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off"];

    private readonly string? _default;

    internal ConfigValue(string key, string text, ValueSource source, string? defaultText)
    {
        Key = key;
        StringValue = text;
        Source = source;
        _default = defaultText;
    }

    public string Key { get; }

    public string StringValue { get; }

    public ValueSource Source { get; }

    /// <summary>The value as a 64-bit whole number; a malformed value reads as the default.</summary>
    public long LongValue => TryGetLong(out var v) ? v : ParseLong(_default) ?? 0;

    /// <summary>The value as a flag; a malformed value reads as the default.</summary>
    public bool BooleanValue => TryGetBoolean(out var v) ? v : ParseBool(_default) ?? false;

    /// <summary>Reads the value as a whole number; false (with one logged line when the value is malformed) otherwise.</summary>
    public bool TryGetLong(out long value)
    {
        value = 0;
        if (Source == ValueSource.StaticValue)
        {
            return false;
        }
        if (ParseLong(StringValue) is { } parsed)
        {
            value = parsed;
            return true;
        }
        Log.Warning("Remote configuration: {Key:l} = \"{Value:l}\" is not a whole number; the value in force is kept", Key, Shorten(StringValue));
        return false;
    }

    /// <summary>Reads the value as a flag; false (with one logged line when the value is malformed) otherwise.</summary>
    public bool TryGetBoolean(out bool value)
    {
        value = false;
        if (Source == ValueSource.StaticValue)
        {
            return false;
        }
        if (ParseBool(StringValue) is { } parsed)
        {
            value = parsed;
            return true;
        }
        Log.Warning("Remote configuration: {Key:l} = \"{Value:l}\" is not true or false; the value in force is kept", Key, Shorten(StringValue));
        return false;
    }

    public override string ToString() => StringValue;

    private static long? ParseLong(string? text)
        => long.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static bool? ParseBool(string? text)
    {
        var t = text?.Trim() ?? string.Empty;
        if (Array.Exists(TrueTexts, s => string.Equals(s, t, StringComparison.OrdinalIgnoreCase)))
        {
            return true;
        }
        return Array.Exists(FalseTexts, s => string.Equals(s, t, StringComparison.OrdinalIgnoreCase)) ? false : null;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}

/// <summary>Runs the continuation of a client's task on the game's main thread.</summary>
public static class RemoteConfigTaskExtensions
{
    /// <summary>
    /// When <paramref name="task"/> ends (completed, failed or cancelled), runs <paramref name="continuation"/>
    /// at the start of the next frame of the run that asked. The returned task ends after the continuation.
    /// </summary>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No game is running: start a host first.");
        var done = new TaskCompletionSource();
        task.ContinueWith(t => RemoteConfigClient.PostTo(runtime, () =>
        {
            try
            {
                continuation(t);
                done.TrySetResult();
            }
#pragma warning disable CA1031 // the continuation's failure belongs to the returned task; the frame goes on
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Exception(ex, "A remote-configuration continuation failed");
                done.TrySetException(ex);
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
