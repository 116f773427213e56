namespace Busline.Engine;

/// <summary>A surface: a colour and a picture, shared by every renderer that uses it.</summary>
public sealed class Material
{
    public Texture2D? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;
}
