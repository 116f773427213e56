using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// On a driving screen: applies the layout the player arranged in the layout editor to the screen's ten
/// layout controls every time it is shown. It only reads the settings store.
/// </summary>
/// <remarks>
/// A stored value that is not a finite number, or a stored place that would put any corner of the control off
/// the screen (a hand-edited file, or a layout made in a window of another shape), is not applied: that control
/// keeps what the scene gives it, and one log line says why.
/// </remarks>
public sealed class buttonsetGamePlay : Behaviour
{
    /// <summary>The ten layout controls, index k the control with index k in the layout editor.</summary>
    public GameObject?[] btn = new GameObject?[ControlLayout.Count];

    protected override void OnEnable() => Apply();

    /// <summary>Applies the stored layout.</summary>
    public void Apply()
    {
        var choice = Prefs.GetFloat(Keys.Layout.Choice);
        if (choice == ControlLayout.Custom)
        {
            Log.Line("choice 0");
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.AlphaSaved(k)) == 1f && Finite(k, "transparency", Prefs.GetFloat(Keys.Layout.Alpha(k))) is { } a)
                {
                    ControlLayout.SetAlpha(c, a);
                }
            }
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.ScaleSaved(k)) == 1f && Finite(k, "size", Prefs.GetFloat(Keys.Layout.Scale(k))) is { } s)
                {
                    ControlLayout.SetSize(c, s);
                }
            }
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.Saved(k)) == 1f)
                {
                    Place(c, k, Keys.Layout.X(k), Keys.Layout.Y(k), Keys.Layout.Z(k), "stored place");
                }
            }
        }
        else if (choice == ControlLayout.Default)
        {
            Log.Line("choice 2");
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c)
                {
                    Place(c, k, Keys.Layout.DefaultX(k), Keys.Layout.DefaultY(k), Keys.Layout.DefaultZ(k), "default place");
                    c.Transform.LocalScale = new Vector3(ControlLayout.DefaultScale, ControlLayout.DefaultScale, ControlLayout.DefaultScale);
                    ControlLayout.SetAlpha(c, 1f);
                }
            }
        }
    }

    private GameObject? Control(int k) => k < btn.Length ? btn[k] : null;

    private static float? Finite(int k, string what, float value)
    {
        if (float.IsFinite(value))
        {
            return value;
        }
        Log.Line($"Control layout: the stored {what} of control {k} ({ControlLayout.Names[k]}) is not a number; it keeps its own.");
        return null;
    }

    private static void Place(GameObject control, int k, string xKey, string yKey, string zKey, string what)
    {
        var rect = control.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }
        var x = Prefs.GetFloat(xKey);
        var y = Prefs.GetFloat(yKey);
        var z = Prefs.GetFloat(zKey);
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z))
        {
            Log.Line($"Control layout: the {what} of control {k} ({ControlLayout.Names[k]}) is not a number; it keeps its place.");
            return;
        }
        var before = rect.AnchoredPosition;
        ControlLayout.SetPosition(rect, new Vector2(x, y));
        if (!ControlLayout.OnScreen(rect))
        {
            rect.AnchoredPosition = before;
            Log.Line(string.Create(CultureInfo.InvariantCulture,
                $"Control layout: the {what} of control {k} ({ControlLayout.Names[k]}), ({x:0.#}, {y:0.#}), is off the screen; it keeps its place."));
            return;
        }
        ControlLayout.SetDepth(control, z);
    }
}
