using System.Numerics;

namespace Busline.Engine;

/// <summary>An axis-aligned rectangle (x, y is the bottom-left corner; y goes up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);

    /// <summary>Corner test with the lower edges included and the upper edges excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>
/// Places a user-interface element inside its parent: anchors (fractions of the parent), a pivot, an
/// offset from the anchors and a size. Units are the canvas's reference pixels (1280×720); screen
/// positions are window pixels from the bottom-left, y up. The object's local scale scales the element
/// about its pivot and its local z rotation turns it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the distance between the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    internal Canvas? OwnCanvas { get; set; }

    /// <summary>The parent element, or null at a canvas root.</summary>
    public RectTransform? ParentRect => OwnCanvas is null ? Transform.Parent?.GameObject.GetComponent<RectTransform>() : null;

    /// <summary>The canvas that draws this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (RectTransform? r = this; r is not null; r = r.ParentRect)
            {
                if (r.OwnCanvas is not null)
                {
                    return r.OwnCanvas;
                }
            }
            return null;
        }
    }

    /// <summary>Width and height in canvas units (without scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnCanvas is not null)
            {
                return OwnCanvas.CanvasSize;
            }
            var parent = ParentRect?.Size ?? Vector2.Zero;
            return (AnchorMax - AnchorMin) * parent + SizeDelta;
        }
    }

    /// <summary>Sets the size for fixed anchors (anchors that meet in one point).</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = new Vector2(width, height) - (AnchorMax - AnchorMin) * parent;
    }

    /// <summary>Screen mapping: screen = Origin + local * Scale, local measured from the rect's lower-left corner.</summary>
    internal (Vector2 Origin, Vector2 Scale) Map()
    {
        if (OwnCanvas is not null)
        {
            return (Vector2.Zero, new Vector2(OwnCanvas.ScaleFactor));
        }
        var parent = ParentRect;
        if (parent is null)
        {
            return (Vector2.Zero, Vector2.One);
        }
        var (pOrigin, pScale) = parent.Map();
        var pSize = parent.Size;
        var anchorMinPos = AnchorMin * pSize;
        var anchorMaxPos = AnchorMax * pSize;
        var size = anchorMaxPos - anchorMinPos + SizeDelta;
        var pivotInParent = anchorMinPos + (anchorMaxPos - anchorMinPos) * Pivot + AnchoredPosition;
        var s = Transform.LocalScale;
        var localScale = new Vector2(s.X, s.Y);
        var minInParent = pivotInParent - size * Pivot * localScale;
        return (pOrigin + minInParent * pScale, pScale * localScale);
    }

    /// <summary>The element's rectangle in screen pixels (scale included).</summary>
    public Rect ScreenRect
    {
        get
        {
            var (origin, scale) = Map();
            var size = Size * scale;
            var x = size.X < 0 ? origin.X + size.X : origin.X;
            var y = size.Y < 0 ? origin.Y + size.Y : origin.Y;
            return new Rect(x, y, MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>The pivot's position in screen pixels. Setting it moves the element there.</summary>
    public Vector2 Position
    {
        get
        {
            var (origin, scale) = Map();
            return origin + Size * Pivot * scale;
        }
        set
        {
            var delta = value - Position;
            var parentScale = ParentRect?.Map().Scale ?? Vector2.One;
            AnchoredPosition += new Vector2(Div(delta.X, parentScale.X), Div(delta.Y, parentScale.Y));
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / b;

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        var r = ScreenRect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Turn about the pivot in degrees (counter-clockwise positive, as the object's z rotation).</summary>
    public float Rotation
    {
        get => MathUtil.Wrap180(Transform.LocalEulerAngles.Z);
        set => Transform.LocalEulerAngles = new Vector3(0, 0, value);
    }

    /// <summary>Fills the parent, with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with the pivot there too, a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
