using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// A transparency slider of the layout editor: on opening it takes the stored transparency of its control,
/// then, while shown, applies its value to the control and stores it every frame.
/// </summary>
public sealed class buttonAlpha : Behaviour
{
    private float alpha;

    public Slider? volume;
    public GameObject? btn;
    public int j;

    protected override void Start()
    {
        if (Prefs.GetFloat(Keys.Layout.Choice) != ControlLayout.Custom)
        {
            if (btn is not null)
            {
                ControlLayout.SetAlpha(btn, 1f);
            }
            Log.Line("NothingAlpha");
            return;
        }
        if (!InRange || volume is null || btn is null)
        {
            return;
        }
        if (Prefs.GetFloat(Keys.Layout.AlphaSaved(j)) == 1f && ControlLayout.Finite(j, "transparency", Prefs.GetFloat(Keys.Layout.Alpha(j), alpha)) is { } stored)
        {
            volume.Value = stored;
            ControlLayout.SetAlpha(btn, volume.Value);
        }
    }

    protected override void Update()
    {
        if (Prefs.GetFloat(Keys.Layout.Choice) != ControlLayout.Custom || !InRange || volume is null)
        {
            return;
        }
        alpha = volume.Value;
        if (btn is not null)
        {
            ControlLayout.SetAlpha(btn, alpha);
        }
        Prefs.SetFloat(Keys.Layout.Alpha(j), alpha);
        Prefs.SetFloat(Keys.Layout.AlphaSaved(j), 1f);
    }

    private bool InRange => j is >= 0 and < ControlLayout.Count;
}
