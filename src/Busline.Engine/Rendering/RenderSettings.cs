namespace Busline.Engine;

/// <summary>
/// The light and air of the world: a hemisphere of ambient light (a cool sky overhead, a darker ground
/// below), distance fog that fades into the horizon, and the horizon colour of the sky.
/// </summary>
public sealed class RenderEnvironment
{
    private Color _ambientSky = new(0.44f, 0.50f, 0.60f);
    private Color _ambientEquator = new(0.40f, 0.41f, 0.43f);
    private Color _ambientGround = new(0.26f, 0.25f, 0.24f);
    private float _ambientIntensity = 1f;
    private bool _fog = true;
    private Color _fogColor = Color.Hex("#DCEFFA");
    private float _fogStart = 40f;
    private float _fogEnd = 380f;
    private Color _horizon = Color.Hex("#DCEFFA");

    public Color AmbientSkyColor
    {
        get => _ambientSky;
        set => Set(ref _ambientSky, value);
    }

    public Color AmbientEquatorColor
    {
        get => _ambientEquator;
        set => Set(ref _ambientEquator, value);
    }

    public Color AmbientGroundColor
    {
        get => _ambientGround;
        set => Set(ref _ambientGround, value);
    }

    public float AmbientIntensity
    {
        get => _ambientIntensity;
        set => Set(ref _ambientIntensity, value);
    }

    public bool Fog
    {
        get => _fog;
        set => Set(ref _fog, value);
    }

    public Color FogColor
    {
        get => _fogColor;
        set => Set(ref _fogColor, value);
    }

    /// <summary>Where the fog begins, in metres from the camera.</summary>
    public float FogStartDistance
    {
        get => _fogStart;
        set => Set(ref _fogStart, value);
    }

    /// <summary>Where the fog hides everything.</summary>
    public float FogEndDistance
    {
        get => _fogEnd;
        set => Set(ref _fogEnd, value);
    }

    /// <summary>The sky's colour at the horizon (the camera's clear colour is the colour overhead).</summary>
    public Color HorizonColor
    {
        get => _horizon;
        set => Set(ref _horizon, value);
    }

    public int Version { get; private set; }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Version++;
        }
    }
}

/// <summary>The running game's <see cref="RenderEnvironment"/>.</summary>
public static class RenderSettings
{
    private static RenderEnvironment Env => RenderWorld.Current.Environment;

    public static Color AmbientSkyColor
    {
        get => Env.AmbientSkyColor;
        set => Env.AmbientSkyColor = value;
    }

    public static Color AmbientEquatorColor
    {
        get => Env.AmbientEquatorColor;
        set => Env.AmbientEquatorColor = value;
    }

    public static Color AmbientGroundColor
    {
        get => Env.AmbientGroundColor;
        set => Env.AmbientGroundColor = value;
    }

    public static float AmbientIntensity
    {
        get => Env.AmbientIntensity;
        set => Env.AmbientIntensity = value;
    }

    public static bool Fog
    {
        get => Env.Fog;
        set => Env.Fog = value;
    }

    public static Color FogColor
    {
        get => Env.FogColor;
        set => Env.FogColor = value;
    }

    public static float FogStartDistance
    {
        get => Env.FogStartDistance;
        set => Env.FogStartDistance = value;
    }

    public static float FogEndDistance
    {
        get => Env.FogEndDistance;
        set => Env.FogEndDistance = value;
    }

    public static Color HorizonColor
    {
        get => Env.HorizonColor;
        set => Env.HorizonColor = value;
    }
}
