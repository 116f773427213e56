using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// The city's light and air: a warm afternoon sun 40° above the horizon from the south-west, a cool
/// sky-coloured ambient from above and a darker one from below, and fog that fades the far city into the
/// horizon's colour (so the draw distance never shows an edge).
/// </summary>
public static class CityLighting
{
    /// <summary>Where the fog begins and where it hides everything, in metres.</summary>
    public const float FogStart = 160f;
    public const float FogEnd = 700f;

    /// <summary>Sets the render settings and creates the sun; returns the sun.</summary>
    public static Light Apply()
    {
        RenderSettings.AmbientSkyColor = new Color(0.47f, 0.55f, 0.65f);
        RenderSettings.AmbientEquatorColor = new Color(0.43f, 0.45f, 0.48f);
        RenderSettings.AmbientGroundColor = new Color(0.28f, 0.27f, 0.25f);
        RenderSettings.AmbientIntensity = 1f;
        RenderSettings.HorizonColor = Palette.SkyHorizon;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Palette.SkyHorizon;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        var sun = new GameObject("Sun");
        // Light travels along the object's forward: down by 40°, towards the north-east.
        sun.Transform.Rotation = MathUtil.FromEuler(40f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 0.85f;
        light.Shadows = LightShadows.Soft;
        return light;
    }
}
