using System.Globalization;
using System.Text.Json;

namespace Busline.Engine;

/// <summary>
/// The settings file, <c>settings.json</c> in the data directory. Saves are atomic: the new content goes
/// to a temporary file that is flushed to disk and renamed over the old file, and the previous good file
/// is kept as <c>settings.json.bak</c>. A damaged file is never fatal: it is moved aside, the backup is
/// tried, and otherwise the game starts with defaults.
/// </summary>
/// <remarks>
/// What is not the game's to drop is left alone: a file it may not read stays where it is and is never
/// written over (the run's progress lives in memory), a read-only file is not replaced, a symbolic link
/// is written through to its target, and entries the game does not know (from a newer version) are
/// written back as they were.
/// </remarks>
public sealed class JsonFileStore : SettingsStore
{
    public const string FileName = "settings.json";
    private const string FormatName = "busline-settings";
    private const int FormatVersion = 1;

    private static readonly (string Name, SettingType Type)[] Sections = [("ints", SettingType.Int), ("floats", SettingType.Float), ("strings", SettingType.String)];

    private readonly Func<string, byte[]> _readAllBytes;
    private Unknown _unknown = Unknown.None;
    private bool _reportedUnwritable;

    /// <summary>A file found but not readable: it is never written over in this run.</summary>
    private bool _handsOff;

    public JsonFileStore(string directory)
        : this(directory, File.ReadAllBytes)
    {
    }

    /// <summary>For tests: reads files through <paramref name="readAllBytes"/> (to stand in for a file the game may not read).</summary>
    internal JsonFileStore(string directory, Func<string, byte[]> readAllBytes)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        BackupPath = FilePath + ".bak";
        _readAllBytes = readAllBytes;
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    private void Load()
    {
        ClearLeftovers();
        if (!File.Exists(FilePath))
        {
            if (File.Exists(BackupPath) && TryRead(BackupPath, _readAllBytes, out var fromBackup, out _))
            {
                // The main file is gone but the backup is good: carry on from it and write it back.
                Log.Warning("Settings file {File} is missing; using its backup", FilePath);
                Take(fromBackup);
                IsDirty = true;
                return;
            }
            // A first start: nothing is wrong, there is simply nothing saved yet.
            Log.Information("No settings file at {File} yet; starting fresh", FilePath);
            return;
        }

        var read = Read(FilePath, _readAllBytes);
        if (read.Outcome == ReadOutcome.NotAllowed)
        {
            // The file may hold the player's progress: it is neither moved aside nor written over.
            _handsOff = true;
            Log.Error("Settings file {File} cannot be read ({Problem}); it is left as it is, and this run's progress is kept in memory only", FilePath, read.Problem);
            if (File.Exists(BackupPath) && TryRead(BackupPath, _readAllBytes, out var kept, out _))
            {
                Log.Warning("Settings taken from the backup {Backup} for this run", BackupPath);
                Take(kept);
            }
            return;
        }
        if (read.Outcome == ReadOutcome.Read)
        {
            Take(read);
            if (read.Problem is not null)
            {
                Log.Error("Settings file {File}: {Problem}; those keys read as their defaults and are kept in the file", FilePath, read.Problem);
            }
            return;
        }

        var aside = MoveAside();
        Log.Error("Settings file {File} cannot be read ({Problem}); it was moved to {Aside}", FilePath, read.Problem, aside ?? "(could not be moved)");
        if (File.Exists(BackupPath) && TryRead(BackupPath, _readAllBytes, out var backup, out _))
        {
            Log.Warning("Settings restored from the backup {Backup}", BackupPath);
            Take(backup);
            IsDirty = true;
        }
    }

    private void Take(FileContent content)
    {
        ReplaceAll(content.Values);
        _unknown = content.Unknown;
    }

    /// <summary>Removes temporary files an interrupted save left behind (they are never read).</summary>
    private void ClearLeftovers()
    {
        foreach (var leftover in new[] { FilePath + ".tmp", BackupPath + ".tmp", WriteTarget() + ".tmp" }.Distinct(StringComparer.Ordinal))
        {
            if (File.Exists(leftover))
            {
                TryDelete(leftover);
                Log.Information("Removed {File}, left over from an interrupted save", leftover);
            }
        }
    }

    /// <summary>The file a save replaces: the settings file, or the file its symbolic link points to.</summary>
    private string WriteTarget()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget is null)
            {
                return FilePath;
            }
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target?.FullName ?? FilePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FilePath;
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

    internal enum ReadOutcome
    {
        /// <summary>Read; some entries may have been set aside (<see cref="FileContent.Problem"/>).</summary>
        Read,

        /// <summary>The file is damaged: not JSON, empty or the wrong shape.</summary>
        Damaged,

        /// <summary>The game may not read the file (permissions), or the disk would not give it up.</summary>
        NotAllowed,
    }

    /// <summary>Entries of a file the game does not know, kept as they were so a save writes them back.</summary>
    internal sealed record Unknown(
        IReadOnlyList<KeyValuePair<string, JsonElement>> TopLevel,
        IReadOnlyDictionary<string, IReadOnlyList<KeyValuePair<string, JsonElement>>> InSections)
    {
        public static readonly Unknown None = new([], new Dictionary<string, IReadOnlyList<KeyValuePair<string, JsonElement>>>());
    }

    internal sealed record FileContent(ReadOutcome Outcome, List<KeyValuePair<string, SettingValue>> Values, Unknown Unknown, string? Problem);

    /// <summary>Reads a settings file. False means the file as a whole is unusable; a non-null
    /// <paramref name="problem"/> with true means some entries were skipped.</summary>
    internal static bool TryRead(string path, Func<string, byte[]> readAllBytes, out FileContent content, out string? problem)
    {
        content = Read(path, readAllBytes);
        problem = content.Problem;
        return content.Outcome == ReadOutcome.Read;
    }

    internal static FileContent Read(string path, Func<string, byte[]> readAllBytes)
    {
        var values = new List<KeyValuePair<string, SettingValue>>();
        byte[] bytes;
        try
        {
            bytes = readAllBytes(path);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new(ReadOutcome.NotAllowed, values, Unknown.None, ex.Message);
        }
        catch (IOException ex)
        {
            // A read error says nothing about the content: the file is not treated as damaged.
            return new(ReadOutcome.NotAllowed, values, Unknown.None, ex.Message);
        }
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the JSON.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }
        if (json.IsEmpty)
        {
            return new(ReadOutcome.Damaged, values, Unknown.None, "the file is empty");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            return new(ReadOutcome.Damaged, values, Unknown.None, "not valid JSON: " + ex.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new(ReadOutcome.Damaged, values, Unknown.None, "the top level is not an object");
            }
            var skipped = new List<string>();
            var inSections = new Dictionary<string, IReadOnlyList<KeyValuePair<string, JsonElement>>>(StringComparer.Ordinal);
            var topLevel = new List<KeyValuePair<string, JsonElement>>();
            foreach (var p in root.EnumerateObject())
            {
                var section = Array.FindIndex(Sections, x => x.Name == p.Name);
                if (section >= 0)
                {
                    var kept = new List<KeyValuePair<string, JsonElement>>();
                    ReadSection(p.Value, Sections[section].Name, Sections[section].Type, values, kept, skipped);
                    if (kept.Count > 0)
                    {
                        inSections[p.Name] = kept;
                    }
                }
                else if (p.Name is not ("format" or "version"))
                {
                    topLevel.Add(new(p.Name, p.Value.Clone()));
                }
            }
            var problem = skipped.Count > 0 ? "unreadable entries " + string.Join(", ", skipped) : null;
            return new(ReadOutcome.Read, values, new Unknown(topLevel, inSections), problem);
        }
    }

    private static void ReadSection(JsonElement obj, string section, SettingType type, List<KeyValuePair<string, SettingValue>> into,
        List<KeyValuePair<string, JsonElement>> kept, List<string> skipped)
    {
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
                    kept.Add(new(p.Name, v.Clone()));
                    break;
            }
        }
    }

    protected override bool Write()
    {
        if (_handsOff)
        {
            return false; // reported when the file was found unreadable
        }
        var target = WriteTarget();
        var tmp = target + ".tmp";
        try
        {
            if (IsReadOnly(target))
            {
                ReportUnwritable("the file is read-only");
                return false;
            }
            System.IO.Directory.CreateDirectory(Directory);
            var targetDir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(targetDir))
            {
                System.IO.Directory.CreateDirectory(targetDir);
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    WriteJson(w);
                }
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(target))
            {
                // Keep the last good file; the copy is itself renamed into place so the backup is never half written.
                var bakTmp = BackupPath + ".tmp";
                File.Copy(target, bakTmp, overwrite: true);
                File.Move(bakTmp, BackupPath, overwrite: true);
            }
            // Renamed over the link's target, so a settings file that is a link stays one.
            File.Move(tmp, target, overwrite: true);
            if (_reportedUnwritable)
            {
                Log.Information("Settings are being saved to {File} again", FilePath);
                _reportedUnwritable = false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportUnwritable(ex.Message);
            TryDelete(tmp);
            return false;
        }
    }

    private void ReportUnwritable(string problem)
    {
        if (!_reportedUnwritable)
        {
            _reportedUnwritable = true;
            Log.Error("Settings cannot be saved to {File} ({Problem}); the game keeps them in memory", FilePath, problem);
        }
    }

    /// <summary>A file the player (or the system) marked read-only is not replaced, even where the folder would allow it.</summary>
    private static bool IsReadOnly(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
        {
            return true;
        }
        return !OperatingSystem.IsWindows()
            && (File.GetUnixFileMode(path) & (UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0;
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
        foreach (var (section, type) in Sections)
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
            // Entries the game could not read stay as they were, unless the game has since set that key itself.
            if (_unknown.InSections.TryGetValue(section, out var kept))
            {
                foreach (var (name, value) in kept)
                {
                    if (!HasKey(name))
                    {
                        w.WritePropertyName(name);
                        value.WriteTo(w);
                    }
                }
            }
            w.WriteEndObject();
        }
        foreach (var (name, value) in _unknown.TopLevel)
        {
            w.WritePropertyName(name);
            value.WriteTo(w);
        }
        w.WriteEndObject();
    }
}
