using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// The stored layout of the ten on-screen driving controls, shared by the layout editor and the driving
/// screens. Index k is the same control everywhere: 0 accelerator, 1 brake, 2 steer left, 3 steer right,
/// 4 steering wheel, 5 gear selector, 6 horn, 7 camera, 8 lights, 9 indicators.
/// </summary>
/// <remarks>
/// Positions are kept in the control canvas's reference units — the 1280×720 space the canvas is designed in
/// and scaled from — not in window pixels, so a stored place means the same place at any window size. The
/// test that keeps a control on the screen uses the same units (0 ≤ x &lt; width, 0 ≤ y &lt; height of the
/// canvas). Sizes are the control's local scale, one number s applied as (s, s, <see cref="DefaultScale"/>);
/// transparency is the alpha of the control's image, whose colour is otherwise white.
/// </remarks>
public static class ControlLayout
{
    /// <summary>The number of layout controls.</summary>
    public const int Count = 10;

    /// <summary>A control's size in the default layout (and its scale in the scenes).</summary>
    public const float DefaultScale = 0.4166667f;

    /// <summary>The "Choice" value of the custom layout.</summary>
    public const float Custom = 0f;

    /// <summary>The "Choice" value the reset button writes: the default layout.</summary>
    public const float Default = 2f;

    /// <summary>The names of the controls, by index, as the player reads them.</summary>
    public static readonly string[] Names =
        ["Accelerator", "Brake", "Steer left", "Steer right", "Steering wheel", "Gear selector", "Horn", "Camera", "Lights", "Indicators"];

    /// <summary>The pivot of a control in reference units.</summary>
    public static Vector2 Position(RectTransform rect)
    {
        var s = Scale(rect);
        return rect.Position / s;
    }

    /// <summary>Moves a control's pivot to a place given in reference units.</summary>
    public static void SetPosition(RectTransform rect, Vector2 reference) => rect.Position = reference * Scale(rect);

    /// <summary>Whether all four corners of the control lie on the screen (in reference units, upper edges excluded).</summary>
    public static bool OnScreen(RectTransform rect)
    {
        var canvas = rect.Canvas;
        if (canvas is null)
        {
            return true;
        }
        var size = canvas.CanvasSize;
        var s = Scale(rect);
        var r = rect.ScreenRect;
        var screen = new Rect(0, 0, size.X, size.Y);
        return screen.Contains(new Vector2(r.X, r.Y) / s) && screen.Contains(new Vector2(r.X, r.YMax) / s)
            && screen.Contains(new Vector2(r.XMax, r.YMax) / s) && screen.Contains(new Vector2(r.XMax, r.Y) / s);
    }

    /// <summary>How far the control reaches past the screen's edges, in reference units summed over the four sides (0 when on the screen).</summary>
    public static float Overhang(RectTransform rect)
    {
        var canvas = rect.Canvas;
        if (canvas is null)
        {
            return 0f;
        }
        var size = canvas.CanvasSize;
        var s = Scale(rect);
        var r = rect.ScreenRect;
        return MathF.Max(0f, -r.X / s) + MathF.Max(0f, -r.Y / s) + MathF.Max(0f, r.XMax / s - size.X) + MathF.Max(0f, r.YMax / s - size.Y);
    }

    /// <summary>Sets a control's transparency: its image turns white with that alpha.</summary>
    public static void SetAlpha(GameObject control, float alpha)
    {
        if (control.GetComponent<Image>() is { } image)
        {
            image.Color = new Color(1f, 1f, 1f, alpha);
        }
    }

    /// <summary>Sets a control's size: local scale (s, s, <see cref="DefaultScale"/>).</summary>
    public static void SetSize(GameObject control, float size) => control.Transform.LocalScale = new Vector3(size, size, DefaultScale);

    /// <summary>Puts a control in the default layout: its default place, the default size on all axes, fully opaque.</summary>
    public static void SetDefault(GameObject control, int k)
    {
        TryPlace(control, k, Keys.Layout.DefaultX(k), Keys.Layout.DefaultY(k), Keys.Layout.DefaultZ(k), "default place");
        control.Transform.LocalScale = new Vector3(DefaultScale, DefaultScale, DefaultScale);
        SetAlpha(control, 1f);
    }

    /// <summary>A control's depth (the third coordinate of its stored place); the screen is flat, so it only round-trips.</summary>
    public static float Depth(GameObject control) => control.Transform.LocalPosition.Z;

    public static void SetDepth(GameObject control, float z)
    {
        var p = control.Transform.LocalPosition;
        control.Transform.LocalPosition = p with { Z = z };
    }

    /// <summary>
    /// Moves control k to a stored place (keys <paramref name="xKey"/>, <paramref name="yKey"/>, <paramref name="zKey"/>).
    /// A place that is not made of numbers, or that would put a corner of the control off the screen, is not
    /// taken: the control stays where it is and the log says why. Returns whether it moved.
    /// </summary>
    public static bool TryPlace(GameObject control, int k, string xKey, string yKey, string zKey, string what)
    {
        var rect = control.GetComponent<RectTransform>();
        if (rect is null)
        {
            return false;
        }
        var x = Prefs.GetFloat(xKey);
        var y = Prefs.GetFloat(yKey);
        var z = Prefs.GetFloat(zKey);
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            Log.Line($"Control layout: the {what} of control {k} ({Names[k]}) is not a number; it keeps its place.");
            return false;
        }
        var before = rect.AnchoredPosition;
        SetPosition(rect, new Vector2(x, y));
        if (!OnScreen(rect))
        {
            rect.AnchoredPosition = before;
            Log.Line(string.Create(CultureInfo.InvariantCulture,
                $"Control layout: the {what} of control {k} ({Names[k]}), ({x:0.#}, {y:0.#}), is off the screen; it keeps its place."));
            return false;
        }
        SetDepth(control, z);
        return true;
    }

    /// <summary>A stored transparency or size, or null (and a log line) when it is not a number.</summary>
    public static float? Finite(int k, string what, float value)
    {
        if (float.IsFinite(value))
        {
            return value;
        }
        Log.Line($"Control layout: the stored {what} of control {k} ({Names[k]}) is not a number; it keeps its own.");
        return null;
    }

    private static float Scale(RectTransform rect)
    {
        var s = rect.Canvas?.ScaleFactor ?? 1f;
        return s > 0f ? s : 1f;
    }
}
