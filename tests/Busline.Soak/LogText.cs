namespace Busline.Soak;

/// <summary>How the soak reads the game's log lines.</summary>
internal static class LogText
{
    /// <summary>A line as a person reads it: without the quotes (and their escapes) the log writes round each value.</summary>
    public static string Plain(string text) => text.Replace("\\\"", string.Empty, StringComparison.Ordinal).Replace("\"", string.Empty, StringComparison.Ordinal);

    /// <summary>Hooks and handlers that throw are logged as "what failed | ExceptionType: message".</summary>
    public static bool IsException(string text)
    {
        var bar = text.LastIndexOf(" | ", StringComparison.Ordinal);
        return bar >= 0 && text.IndexOf("Exception", bar, StringComparison.Ordinal) > bar;
    }
}
