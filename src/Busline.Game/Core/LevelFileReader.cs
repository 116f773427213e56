using System.Text.Json;

namespace Busline.Game.Core;

/// <summary>
/// Reading a level file of either career as far as its JSON goes: the file's text, then its data. Each step
/// answers with the data or with one problem, named by the field it concerns ("(file)" for the whole file),
/// so the careers' validators report every bad file the same way.
/// </summary>
public static class LevelFileReader
{
    /// <summary>The file's text, or why there is none.</summary>
    public static (string? Text, (string Field, string Problem)? Problem) ReadText(string path)
    {
        try
        {
            return (File.ReadAllText(path), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, ("(file)", ex is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read: " + ex.Message));
        }
    }

    /// <summary>The file's data, or the first problem the JSON reader met (with its line), or "is empty".</summary>
    public static (T? Data, (string Field, string Problem)? Problem) Deserialize<T>(string json, JsonSerializerOptions options)
        where T : class
    {
        T? data;
        try
        {
            data = JsonSerializer.Deserialize<T>(json, options);
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "(file)" : ex.Path.TrimStart('$', '.');
            var where = ex.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
            return (null, (field, "is not valid: " + FirstSentence(ex.Message) + where));
        }
        return data is null ? (null, ("(file)", "is empty")) : (data, null);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}

/// <summary>
/// What the careers' level-file validators share: the list of problems found, each named by its field, and the
/// checks that read the same in both kinds of file.
/// </summary>
public abstract class LevelFileChecker
{
    public List<(string Field, string Problem)> Problems { get; } = [];

    protected void Problem(string field, string problem) => Problems.Add((field, problem));

    /// <summary>A heading in degrees, wrapped to 0–360; an absent one is a problem only when it is required.</summary>
    protected bool Heading(float? h, string field, bool required, out float heading)
    {
        heading = 0;
        if (h is not { } v)
        {
            if (required)
            {
                Problem(field, "is missing");
            }
            return !required;
        }
        if (!float.IsFinite(v))
        {
            Problem(field, "must be a number of degrees");
            return false;
        }
        heading = Engine.MathUtil.Wrap360(v);
        return true;
    }
}
