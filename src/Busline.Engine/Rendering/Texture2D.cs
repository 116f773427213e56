namespace Busline.Engine;

/// <summary>How a texture is sampled when drawn larger or smaller.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// A picture as plain pixels (RGBA, row 0 at the top). Generated in code; the desktop backend uploads
/// it and uploads it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Build mipmaps when uploaded (textures seen at a distance).</summary>
    public bool Mipmaps { get; set; }

    /// <summary>Repeat when sampled outside 0..1 (tiled ground, facades).</summary>
    public bool Repeat { get; set; }

    public int Version { get; private set; }

    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => _pixels[y * Width + x] = c;

    /// <summary>Marks the pixels as changed so that the GPU copy is refreshed.</summary>
    public void Apply() => Version++;
}

/// <summary>An 8-bit RGBA pixel.</summary>
public record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
