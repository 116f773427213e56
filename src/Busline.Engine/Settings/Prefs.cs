using Busline.Engine;

namespace Busline.Engine;

/// <summary>
/// The game's persistent settings: 32-bit integers, floats and strings by key. A read of an absent key,
/// or of a key stored with another type, gives the default. Writes are saved at the end of the frame.
/// </summary>
public static class Prefs
{
    private static SettingsStore Store => Runtime.Require().Settings;

    public static int GetInt(string key, int defaultValue = 0)
        => Store.TryGet(key, out var v) && v.Type == SettingType.Int ? v.Int : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, SettingValue.FromInt(value));

    public static float GetFloat(string key, float defaultValue = 0f)
        => Store.TryGet(key, out var v) && v.Type == SettingType.Float ? v.Float : defaultValue;

    /// <summary>
    /// Stores a float. A value that is not a finite number cannot go into the settings file, so it is refused
    /// with an error and the key keeps what it held: one stray value must never stop every later save.
    /// </summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error("Setting {Key} refused: {Value} is not a finite number; it keeps its stored value", key, value);
            return;
        }
        Store.Set(key, SettingValue.FromFloat(value));
    }

    public static string GetString(string key, string defaultValue = "")
        => Store.TryGet(key, out var v) && v.Type == SettingType.String ? v.String ?? defaultValue : defaultValue;

    public static void SetString(string key, string value) => Store.Set(key, SettingValue.FromString(value ?? string.Empty));

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    /// <summary>Writes pending changes now (the frame loop also does this by itself).</summary>
    public static void Save() => Store.Flush();
}
