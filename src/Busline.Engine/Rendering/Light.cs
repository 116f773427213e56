namespace Busline.Engine;

public enum LightType
{
    /// <summary>A far light such as the sun: parallel rays along the object's forward.</summary>
    Directional,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light. The sun is a directional light whose rays run along its object's forward (+z): turn the
/// object down by 40° about x for a sun 40° above the horizon.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Warm afternoon sunlight by default.</summary>
    public Color Color { get; set; } = new(1f, 0.94f, 0.84f);

    public float Intensity { get; set; } = 0.8f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>The direction the light travels in, in the world.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    /// <summary>The sun: the brightest directional light that is on, or null.</summary>
    public static Light? Sun => Runtime.Current is { } r ? RenderWorld.Of(r).Sun : null;

    internal override void OnAttached() => RenderWorld.Of(Runtime.Require()).Add(this);

    internal override void OnRemoved() => Runtime.Current?.FindService<RenderWorld>()?.Remove(this);
}
