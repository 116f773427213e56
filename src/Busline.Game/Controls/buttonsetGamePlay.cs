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
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.AlphaSaved(k)) == 1f && ControlLayout.Finite(k, "transparency", Prefs.GetFloat(Keys.Layout.Alpha(k))) is { } a)
                {
                    ControlLayout.SetAlpha(c, a);
                }
            }
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.ScaleSaved(k)) == 1f && ControlLayout.Finite(k, "size", Prefs.GetFloat(Keys.Layout.Scale(k))) is { } s)
                {
                    ControlLayout.SetSize(c, s);
                }
            }
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.Saved(k)) == 1f)
                {
                    ControlLayout.TryPlace(c, k, Keys.Layout.X(k), Keys.Layout.Y(k), Keys.Layout.Z(k), "stored place");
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
                    ControlLayout.SetDefault(c, k);
                }
            }
        }
    }

    private GameObject? Control(int k) => k < btn.Length ? btn[k] : null;
}
