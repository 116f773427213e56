using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// A screen-space layer of user interface. Designed at 1280×720 and scaled to the window by matching
/// width and height half-and-half, so it reads the same at 720p and full HD.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    /// <summary>Higher orders draw on top and receive the pointer first.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 matches width, 1 height; 0.5 blends both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public RectTransform Rect { get; private set; } = null!;

    internal long Order => (long)SortingOrder << 32 | (uint)GameObject.Id;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var r = Runtime.Require();
            var w = Math.Max(1, r.Backend.ScreenWidth);
            var h = Math.Max(1, r.Backend.ScreenHeight);
            var logW = MathF.Log2(w / ReferenceResolution.X);
            var logH = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        }
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var r = Runtime.Require();
            var s = ScaleFactor;
            return new Vector2(r.Backend.ScreenWidth / s, r.Backend.ScreenHeight / s);
        }
    }

    internal override void OnAttached()
    {
        Rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Rect.OwnCanvas = this;
    }

    protected internal override void OnEnable() => Runtime.Require().Ui.Register(this);

    protected internal override void OnDisable() => Runtime.Current?.Ui.Unregister(this);
}

/// <summary>Fades and locks a group of elements: alpha, whether they take input, whether they block the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups { get; set; }
}
