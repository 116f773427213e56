using System.Numerics;

namespace Busline.Engine;

/// <summary>Something a canvas draws, and that the pointer can hit.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button puts on its target graphic (hover, pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal float HoverBoost { get; set; }

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void OnAttached()
    {
        if (GameObject.GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The colour to draw with: own colour, button state and the alpha of enclosing groups.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * StateTint;
            if (HoverBoost > 0)
            {
                c = c.Shade(HoverBoost);
            }
            var alpha = UiSystem.GroupAlpha(GameObject);
            return c with { A = c.A * alpha };
        }
    }
}

/// <summary>How an image is laid out in its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch (rounded panels).</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/> (bars and gauges).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured rectangle or a picture, optionally sliced or partly filled.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; without one the image is a plain rectangle of its colour.</summary>
    public Texture2D? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder { get; set; }

    /// <summary>Canvas units per texture pixel for the slice borders.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>For <see cref="ImageType.Filled"/>: the part shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom); 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Also nine-slice a filled image (a rounded bar that fills).</summary>
    public bool FillSliced { get; set; }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A picture drawn straight from a texture, with a chosen part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>A camera's picture to show (drawn by the backend); it takes the place of <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>A label. Sizes are in canvas units; long lines wrap when <see cref="Wrap"/> is on.</summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_content, value, StringComparison.Ordinal))
            {
                _content = value;
                Version++;
            }
        }
    }

    /// <summary>Bumped when the content changes, so the renderer re-wraps only then.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 24;

    public FontStyle Style { get; set; } = FontStyle.Normal;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the font (down to half) until the text fits.</summary>
    public bool BestFit { get; set; }

    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft shadow under the text, for text that sits on the 3D view.</summary>
    public Color? ShadowColor { get; set; }

    public Vector2 ShadowOffset { get; set; } = new(2, -2);
}
