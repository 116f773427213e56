using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// The layout editor's reset: on the first visit it records where the controls stand as their default
/// places; its button switches to the default layout and puts every control back.
/// </summary>
public sealed class buttonReset : Behaviour
{
    public GameObject?[] buttons = new GameObject?[ControlLayout.Count];

    protected override void Start()
    {
        if (Prefs.GetFloat(Keys.Layout.Reset) != 0f)
        {
            Log.Line("Nothing");
            return;
        }
        for (var k = 0; k < ControlLayout.Count && k < buttons.Length; k++)
        {
            if (buttons[k] is { } c && c.GetComponent<RectTransform>() is { } rect)
            {
                var at = ControlLayout.Position(rect);
                Prefs.SetFloat(Keys.Layout.DefaultX(k), at.X);
                Prefs.SetFloat(Keys.Layout.DefaultY(k), at.Y);
                Prefs.SetFloat(Keys.Layout.DefaultZ(k), ControlLayout.Depth(c));
            }
        }
        Prefs.SetFloat(Keys.Layout.Reset, 1f);
        Log.Line("Something");
    }

    /// <summary>The reset button: the default layout, every control at its default place and size, fully opaque.</summary>
    public void resetButton()
    {
        Prefs.SetFloat(Keys.Layout.Choice, ControlLayout.Default);
        if (Prefs.GetFloat(Keys.Layout.Reset) != 1f)
        {
            return;
        }
        for (var k = 0; k < ControlLayout.Count && k < buttons.Length; k++)
        {
            if (buttons[k] is { } c)
            {
                ControlLayout.SetDefault(c, k);
            }
        }
    }
}
