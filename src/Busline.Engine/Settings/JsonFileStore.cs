using System.Globalization;
using System.Text.Json;

namespace Busline.Engine;

/// <summary>
/// The settings file, <c>settings.json</c> in the data directory. Saves are atomic: the new content goes
/// to a temporary file that is flushed to disk and renamed over the old file, and the previous good file
/// is kept as <c>settings.json.bak</c>. A damaged file is never fatal: it is moved aside, the backup is
/// tried, and otherwise the game starts with defaults.
/// </summary>
public sealed class JsonFileStore : SettingsStore
{
    public const string FileName = "settings.json";
    private const string FormatName = "busline-settings";
    private const int FormatVersion = 1;

    private bool _reportedUnwritable;

    public JsonFileStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        BackupPath = FilePath + ".bak";
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var fromBackup, out _))
            {
                // The main file is gone but the backup is good: carry on from it and write it back.
                Log.Warning("Settings file {File} is missing; using its backup", FilePath);
                ReplaceAll(fromBackup);
                IsDirty = true;
                return;
            }
            // A first start has no file yet; it is still reported, so a lost file never goes unnoticed.
            Log.Error("Settings file {File} not found; starting with defaults", FilePath);
            return;
        }

        if (TryRead(FilePath, out var values, out var problem))
        {
            ReplaceAll(values);
            if (problem is not null)
            {
                Log.Error("Settings file {File}: {Problem}; those keys read as their defaults", FilePath, problem);
            }
            return;
        }

        var aside = MoveAside();
        Log.Error("Settings file {File} cannot be read ({Problem}); it was moved to {Aside}", FilePath, problem, aside ?? "(could not be moved)");
        if (File.Exists(BackupPath) && TryRead(BackupPath, out var backup, out _))
        {
            Log.Warning("Settings restored from the backup {Backup}", BackupPath);
            ReplaceAll(backup);
            IsDirty = true;
        }
    }

    private string? MoveAside()
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            if (File.Exists(aside))
            {
                aside += "-" + Guid.NewGuid().ToString("N")[..6];
            }
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a settings file. False means the file as a whole is unusable; a non-null
    /// <paramref name="problem"/> with true means some entries were skipped.</summary>
    internal static bool TryRead(string path, out List<KeyValuePair<string, SettingValue>> values, out string? problem)
    {
        values = new List<KeyValuePair<string, SettingValue>>();
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            var skipped = new List<string>();
            ReadSection(root, "ints", SettingType.Int, values, skipped);
            ReadSection(root, "floats", SettingType.Float, values, skipped);
            ReadSection(root, "strings", SettingType.String, values, skipped);
            if (skipped.Count > 0)
            {
                problem = "unreadable entries " + string.Join(", ", skipped);
            }
            return true;
        }
    }

    private static void ReadSection(JsonElement root, string section, SettingType type, List<KeyValuePair<string, SettingValue>> into, List<string> skipped)
    {
        if (!root.TryGetProperty(section, out var obj))
        {
            return;
        }
        if (obj.ValueKind != JsonValueKind.Object)
        {
            skipped.Add($"'{section}' (not an object)");
            return;
        }
        foreach (var p in obj.EnumerateObject())
        {
            var v = p.Value;
            switch (type)
            {
                case SettingType.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                    into.Add(new(p.Name, SettingValue.FromInt(i)));
                    break;
                case SettingType.Float when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue:
                    into.Add(new(p.Name, SettingValue.FromFloat((float)d)));
                    break;
                case SettingType.String when v.ValueKind == JsonValueKind.String:
                    into.Add(new(p.Name, SettingValue.FromString(v.GetString()!)));
                    break;
                default:
                    skipped.Add($"'{p.Name}' (expected {section[..^1]})");
                    break;
            }
        }
    }

    protected override bool Write()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    WriteJson(w);
                }
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
            {
                // Keep the last good file; the copy is itself renamed into place so the backup is never half written.
                var bakTmp = BackupPath + ".tmp";
                File.Copy(FilePath, bakTmp, overwrite: true);
                File.Move(bakTmp, BackupPath, overwrite: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            if (_reportedUnwritable)
            {
                Log.Information("Settings are being saved to {File} again", FilePath);
                _reportedUnwritable = false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_reportedUnwritable)
            {
                _reportedUnwritable = true;
                Log.Error("Settings cannot be saved to {File} ({Problem}); the game keeps them in memory", FilePath, ex.Message);
            }
            TryDelete(tmp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: the temporary file is overwritten next time
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        foreach (var (section, type) in new[] { ("ints", SettingType.Int), ("floats", SettingType.Float), ("strings", SettingType.String) })
        {
            w.WriteStartObject(section);
            foreach (var kv in Values.Where(kv => kv.Value.Type == type).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (type)
                {
                    case SettingType.Int:
                        w.WriteNumber(kv.Key, kv.Value.Int);
                        break;
                    case SettingType.Float:
                        w.WriteNumber(kv.Key, kv.Value.Float);
                        break;
                    default:
                        w.WriteString(kv.Key, kv.Value.String);
                        break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
