using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The kinds of button the skin draws.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Success,
}

/// <summary>
/// Builds the game's user interface in one consistent look: rounded panels with a soft shadow and a
/// faint border, coloured buttons, one font in a few sizes. Scene builders use it for every widget.
/// </summary>
public static class UiSkin
{
    public const float TitleSize = 56;
    public const float HeadingSize = 36;
    public const float BodySize = 24;
    public const float ButtonTextSize = 28;
    public const float SmallSize = 18;
    public const int PanelRadius = 18;
    public const int ButtonRadius = 14;
    public const float ButtonHeight = 64;

    /// <summary>A screen canvas; higher orders draw on top.</summary>
    public static GameObject CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        return go;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static GameObject Element(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A plain or pictured rectangle filling its parent until placed.</summary>
    public static Image Image(GameObject parent, string name, Color color, Texture2D? texture = null)
    {
        var go = Element(parent, name);
        var img = go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Texture = texture;
        });
        img.Rect.Stretch();
        return img;
    }

    /// <summary>A rounded, nine-sliced image of the given radius.</summary>
    /// <summary>A slider's round white knob with a dot in the middle, on a handle area over the whole track.</summary>
    public static RectTransform SliderKnob(GameObject track)
    {
        var handleArea = Element(track, "HandleArea");
        RectOf(handleArea).Stretch();
        var knob = Rounded(handleArea, "Handle", Color.White, 22);
        knob.RaycastTarget = false;
        knob.Rect.SizeDelta = new Vector2(44, 44);
        var dot = Rounded(knob.GameObject, "Dot", Palette.Primary, 9);
        dot.RaycastTarget = false;
        dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(18, 18));
        return knob.Rect;
    }

    public static Image Rounded(GameObject parent, string name, Color color, int radius)
    {
        var img = Image(parent, name, color, ProceduralTextures.RoundedRect(radius));
        img.Type = ImageType.Sliced;
        img.SliceBorder = new Vector4(radius + 2);
        return img;
    }

    /// <summary>The title-screen backdrop: sky, a city skyline at dusk-free daylight, and a road.</summary>
    public static Image Backdrop(GameObject canvas, bool withBus = true)
    {
        var sky = Image(canvas, "Backdrop", Color.White, Artwork.MenuBackdrop(withBus));
        sky.RaycastTarget = false;
        if (!withBus)
        {
            // A soft darkening towards the bottom keeps buttons readable over the street.
            var shade = Image(sky.GameObject, "Shade", Color.White, ProceduralTextures.VerticalGradient(new Color(0, 0, 0, 0), new Color(0.03f, 0.06f, 0.1f, 0.55f)));
            shade.RaycastTarget = false;
        }
        return sky;
    }

    /// <summary>A dark rounded panel with a shadow and a faint border, centred, of a fixed size.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 size)
    {
        var root = Element(parent, name);
        RectOf(root).Place(new Vector2(0.5f, 0.5f), size);
        var shadow = Image(root, "Shadow", new Color(1, 1, 1, 0.55f), ProceduralTextures.SoftShadow(PanelRadius, 16));
        shadow.Type = ImageType.Sliced;
        shadow.SliceBorder = new Vector4(PanelRadius + 18);
        shadow.RaycastTarget = false;
        shadow.Rect.Stretch(-14, -20, -14, -8);
        var fill = Rounded(root, "Fill", Palette.PanelFill, PanelRadius);
        fill.RaycastTarget = true; // a panel swallows clicks meant for what lies behind it
        var border = Image(root, "Border", Palette.PanelBorder, ProceduralTextures.RoundedRect(PanelRadius, 2));
        border.Type = ImageType.Sliced;
        border.SliceBorder = new Vector4(PanelRadius + 2);
        border.RaycastTarget = false;
        return root;
    }

    /// <summary>A centred dialog over a dimmed screen. Returns the dialog root (the dim layer) and its panel.</summary>
    public static (GameObject Root, GameObject Panel) Dialog(GameObject parent, string name, Vector2 size)
    {
        var dim = Image(parent, name, Palette.Dim);
        dim.RaycastTarget = true;
        var panel = Panel(dim.GameObject, "Panel", size);
        return (dim.GameObject, panel);
    }

    /// <summary>A label filling its parent until placed.</summary>
    public static Text Label(GameObject parent, string name, string content, float size = BodySize, bool FontStyleBold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Element(parent, name);
        var text = go.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Style = FontStyleBold ? FontStyle.Bold : FontStyle.Normal;
            t.Alignment = alignment;
            t.Color = color ?? Palette.TextLight;
        });
        text.Rect.Stretch();
        return text;
    }

    /// <summary>A skinned button with a label, placed by the caller.</summary>
    public static Button Button(GameObject parent, string name, string label, ButtonStyle style = ButtonStyle.Primary, Action? onClick = null)
    {
        var bg = Rounded(parent, name, StyleColor(style), ButtonRadius);
        var go = bg.GameObject;
        RectOf(go).Place(new Vector2(0.5f, 0.5f), new Vector2(280, ButtonHeight));
        var button = go.AddComponent<Button>(b => b.TargetGraphic = bg);
        if (label.Length > 0)
        {
            Label(go, "Label", label, ButtonTextSize, FontStyleBold: true, color: style == ButtonStyle.Primary ? Palette.PrimaryText : Palette.TextLight);
        }
        if (onClick is not null)
        {
            button.OnClick.Add(onClick);
        }
        return button;
    }

    public static Color StyleColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Palette.Primary,
        ButtonStyle.Secondary => Palette.Secondary,
        ButtonStyle.Danger => Palette.Danger,
        _ => Palette.Success,
    };

    /// <summary>
    /// A rounded loading bar: a dark track, a filling bar and the percentage. Returns the fill image
    /// (filled horizontally from the left) and the percentage label.
    /// </summary>
    public static (GameObject Root, Image Fill, Text Percent) LoadingBar(GameObject parent, string name, Vector2 size)
    {
        var root = Element(parent, name);
        RectOf(root).Place(new Vector2(0.5f, 0.5f), size);
        var track = Rounded(root, "Track", new Color(0, 0, 0, 0.45f), (int)(size.Y / 2));
        track.RaycastTarget = false;
        var fill = Rounded(root, "Fill", Palette.Primary, (int)(size.Y / 2));
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillSliced = true;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Rect.Stretch(3, 3, 3, 3);
        var pct = Label(root, "Percent", "0%", SmallSize, FontStyleBold: true);
        pct.Rect.Place(new Vector2(0.5f, 0f), new Vector2(size.X, 28), new Vector2(0, -10), new Vector2(0.5f, 1f));
        pct.ShadowColor = new Color(0, 0, 0, 0.6f);
        return (root, fill, pct);
    }

    /// <summary>An icon image (white icons take the colour given).</summary>
    public static Image IconImage(GameObject parent, string name, Icon icon, Color? color = null, float size = 48)
    {
        var img = Image(parent, name, color ?? Color.White, Icons.Get(icon));
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        img.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        return img;
    }

    /// <summary>A square rounded button carrying an icon (at least 72 units across, as on-screen controls must be).</summary>
    public static Button IconButton(GameObject parent, string name, Icon icon, ButtonStyle style = ButtonStyle.Secondary, Action? onClick = null, float size = 80)
    {
        var button = Button(parent, name, string.Empty, style, onClick);
        RectOf(button.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        IconImage(button.GameObject, "Icon", icon, Icons.HasOwnColours(icon) || style != ButtonStyle.Primary ? Color.White : Palette.PrimaryText, size * 0.58f);
        return button;
    }

    /// <summary>A button with an icon on the left of its label.</summary>
    public static Button LabelledIconButton(GameObject parent, string name, string label, Icon icon, ButtonStyle style = ButtonStyle.Primary, Action? onClick = null, float width = 300)
    {
        var button = Button(parent, name, string.Empty, style, onClick);
        RectOf(button.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(width, ButtonHeight));
        var ink = style == ButtonStyle.Primary ? Palette.PrimaryText : Palette.TextLight;
        var iconImg = IconImage(button.GameObject, "Icon", icon, Icons.HasOwnColours(icon) ? Color.White : ink, 36);
        iconImg.Rect.Place(new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(22, 0), new Vector2(0f, 0.5f));
        var text = Label(button.GameObject, "Label", label, ButtonTextSize, FontStyleBold: true, color: ink);
        text.Rect.Stretch(58, 0, 14, 0);
        return button;
    }
}
