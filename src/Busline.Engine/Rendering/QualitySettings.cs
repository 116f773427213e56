namespace Busline.Engine;

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    Off,

    /// <summary>A shadow map filtered from its four nearest texels.</summary>
    Low,

    /// <summary>A sharper shadow map with wider filtering: soft edges.</summary>
    High,
}

/// <summary>What one quality level sets.</summary>
/// <param name="Name">As shown in the settings.</param>
/// <param name="AntiAliasing">Smoothing of edges: 0 for none, else the sample count it stands for.</param>
/// <param name="Shadows">Sun shadows.</param>
/// <param name="ShadowResolution">Size of the shadow map in pixels.</param>
/// <param name="ShadowDistance">How far from the camera shadows are drawn, in metres.</param>
/// <param name="DrawDistance">Objects farther than this from the camera are not drawn, in metres.</param>
/// <param name="LodBias">How far detailed versions of things are kept before their plain ones take over, as a
/// multiple of the distances their renderers give (<see cref="MeshRenderer.ShowFrom"/>, <see cref="MeshRenderer.ShowUntil"/>).</param>
public readonly record struct QualityLevel(string Name, int AntiAliasing, ShadowQuality Shadows, int ShadowResolution, float ShadowDistance, float DrawDistance, float LodBias = 1f);

/// <summary>The quality level of a run (index into <see cref="QualitySettings.Levels"/>).</summary>
public sealed class QualityState
{
    private int _level = QualitySettings.DefaultLevel;

    public int Level
    {
        get => _level;
        set
        {
            var v = Math.Clamp(value, 0, QualitySettings.Levels.Count - 1);
            if (v != _level)
            {
                _level = v;
                Version++;
            }
        }
    }

    public QualityLevel Current => QualitySettings.Levels[_level];

    public int Version { get; private set; }
}

/// <summary>
/// Six quality levels, from "Very Low" to "Ultra". Higher levels draw farther and give the sun shadows
/// (from "High" on), soft at the top two; the top two smooth edges ("Very High" after drawing, "Ultra" by
/// multisampling). "High" leaves edges as drawn: on a software rasteriser smoothing them costs about a
/// sixth of its frame. The game's settings pick one; the renderer reads it every frame.
/// </summary>
public static class QualitySettings
{
    /// <summary>"High": shadows on, moderate draw distance.</summary>
    public const int DefaultLevel = 3;

    public static IReadOnlyList<QualityLevel> Levels { get; } =
    [
        new("Very Low", 0, ShadowQuality.Off, 0, 0, 140, 0.7f),
        new("Low", 0, ShadowQuality.Off, 0, 0, 220, 0.85f),
        new("Medium", 0, ShadowQuality.Off, 0, 0, 240, 1f),
        new("High", 0, ShadowQuality.Low, 1024, 30, 250, 1f),
        new("Very High", 4, ShadowQuality.High, 2048, 55, 650, 1.6f),
        new("Ultra", 8, ShadowQuality.High, 2048, 70, 900, 2.5f),
    ];

    public static IReadOnlyList<string> Names { get; } = Levels.Select(static l => l.Name).ToArray();

    private static QualityState State => RenderWorld.Current.Quality;

    public static int GetQualityLevel() => State.Level;

    /// <summary>Sets the level; values outside 0..5 are clamped to the nearest level.</summary>
    public static void SetQualityLevel(int level) => State.Level = level;

    public static QualityLevel Current => State.Current;

    public static int AntiAliasing => Current.AntiAliasing;

    public static ShadowQuality Shadows => Current.Shadows;

    public static float ShadowDistance => Current.ShadowDistance;

    public static float DrawDistance => Current.DrawDistance;
}
