using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// How a surface looks: a colour, an optional main texture (multiplied with the colour and the vertex
/// colours), an emission colour for lamps and lit windows, and flags. One material is shared by every
/// renderer that uses it; change it and all of them change. <see cref="Version"/> counts the changes.
/// </summary>
public sealed class Material
{
    private Color _color = Color.White;
    private Texture2D? _mainTexture;
    private Vector2 _textureScale = Vector2.One;
    private Vector2 _textureOffset;
    private Color _emission = Color.Black;
    private bool _unlit;
    private bool _doubleSided;

    public Material(string name = "material") => Name = name;

    public Material(string name, Color color, Texture2D? texture = null)
    {
        Name = name;
        _color = color;
        _mainTexture = texture;
    }

    public string Name { get; set; }

    /// <summary>Base colour; an alpha below 1 draws the surface see-through, after the solid ones.</summary>
    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set
        {
            if (!ReferenceEquals(_mainTexture, value))
            {
                _mainTexture = value;
                Version++;
            }
        }
    }

    /// <summary>Tiling of the main texture.</summary>
    public Vector2 MainTextureScale
    {
        get => _textureScale;
        set => Set(ref _textureScale, value);
    }

    public Vector2 MainTextureOffset
    {
        get => _textureOffset;
        set => Set(ref _textureOffset, value);
    }

    /// <summary>Light the surface gives off itself, added after lighting (black for none).</summary>
    public Color EmissionColor
    {
        get => _emission;
        set => Set(ref _emission, value);
    }

    /// <summary>Shown at its own colour, untouched by sun, ambient light and shadow.</summary>
    public bool Unlit
    {
        get => _unlit;
        set => Set(ref _unlit, value);
    }

    /// <summary>Both sides are drawn (leaves, signs, thin panels).</summary>
    public bool DoubleSided
    {
        get => _doubleSided;
        set => Set(ref _doubleSided, value);
    }

    public bool IsTransparent => _color.A < 0.999f;

    public bool IsEmissive => _emission.R > 0 || _emission.G > 0 || _emission.B > 0;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>A separate copy to change without touching the renderers that share this one.</summary>
    public Material Clone(string? name = null) => new(name ?? Name + " (copy)")
    {
        _color = _color,
        _mainTexture = _mainTexture,
        _textureScale = _textureScale,
        _textureOffset = _textureOffset,
        _emission = _emission,
        _unlit = _unlit,
        _doubleSided = _doubleSided,
    };

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Version++;
        }
    }

    public override string ToString() => $"Material '{Name}'";
}
