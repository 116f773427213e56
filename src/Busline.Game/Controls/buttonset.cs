using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// The layout editor's places: on opening it puts the controls where the layout says (the default places in
/// the default layout, the stored ones in the player's), and while a control is dragged it stores the
/// selected control's place every frame.
/// </summary>
public sealed class buttonset : Behaviour
{
    /// <summary>A control is being dragged (kept for the whole run).</summary>
    public static bool move;

    static buttonset() => RunStatics.Register(typeof(buttonset));

    public GameObject?[] buttons = new GameObject?[ControlLayout.Count];

    protected override void Start()
    {
        if (Prefs.GetFloat(Keys.Layout.Choice) != ControlLayout.Custom)
        {
            Log.Line("else");
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                if (Control(k) is { } c)
                {
                    ControlLayout.TryPlace(c, k, Keys.Layout.DefaultX(k), Keys.Layout.DefaultY(k), Keys.Layout.DefaultZ(k), "default place");
                }
            }
            return;
        }
        Log.Line("if");
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            if (Control(k) is { } c && Prefs.GetFloat(Keys.Layout.Saved(k)) == 1f)
            {
                ControlLayout.TryPlace(c, k, Keys.Layout.X(k), Keys.Layout.Y(k), Keys.Layout.Z(k), "stored place");
            }
        }
    }

    protected override void Update()
    {
        var k = buttonIndex.i;
        if (!move || Control(k) is not { } c || c.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        var at = ControlLayout.Position(rect);
        Prefs.SetFloat(Keys.Layout.X(k), at.X);
        Prefs.SetFloat(Keys.Layout.Y(k), at.Y);
        Prefs.SetFloat(Keys.Layout.Z(k), ControlLayout.Depth(c));
        Prefs.SetFloat(Keys.Layout.Saved(k), 1f);
    }

    private GameObject? Control(int k) => k >= 0 && k < buttons.Length ? buttons[k] : null;
}
