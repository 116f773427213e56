namespace Busline.Engine;

/// <summary>The type a setting was stored with.</summary>
public enum SettingType : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored value: a 32-bit integer, a 32-bit float or a string.</summary>
public readonly record struct SettingValue(SettingType Type, int Int, float Float, string? String)
{
    public static SettingValue FromInt(int value) => new(SettingType.Int, value, 0, null);

    public static SettingValue FromFloat(float value) => new(SettingType.Float, 0, value, null);

    public static SettingValue FromString(string value) => new(SettingType.String, 0, 0, value);

    public override string ToString() => Type switch
    {
        SettingType.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SettingType.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? string.Empty,
    };
}

/// <summary>
/// The persistent key-value store behind <see cref="Prefs"/>. Writes mark the store dirty; the frame
/// loop calls <see cref="Flush"/> at the end of a frame with changes and when the game quits.
/// </summary>
public abstract class SettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    /// <summary>Changes not yet written out.</summary>
    public bool IsDirty { get; protected set; }

    /// <summary>Set by every write; cleared after each flush attempt, so a failing disk is not retried every frame.</summary>
    public bool ChangedSinceFlush { get; private set; }

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    public bool TryGet(string key, out SettingValue value) => _values.TryGetValue(key, out value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        _values[key] = value;
        IsDirty = true;
        ChangedSinceFlush = true;
    }

    public bool Delete(string key)
    {
        if (!_values.Remove(key))
        {
            return false;
        }
        IsDirty = true;
        ChangedSinceFlush = true;
        return true;
    }

    /// <summary>Writes pending changes out. Never throws.</summary>
    public void Flush()
    {
        ChangedSinceFlush = false;
        if (IsDirty)
        {
            IsDirty = !Write();
        }
    }

    /// <summary>Persists the current values; returns false when they could not be written.</summary>
    protected abstract bool Write();

    /// <summary>Replaces the in-memory values (used when loading).</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, SettingValue>> values)
    {
        _values.Clear();
        foreach (var kv in values)
        {
            _values[kv.Key] = kv.Value;
        }
    }
}

/// <summary>A store that keeps its values in memory only (tests, benchmarks).</summary>
public sealed class MemoryStore : SettingsStore
{
    public int Writes { get; private set; }

    protected override bool Write()
    {
        Writes++;
        return true;
    }
}
