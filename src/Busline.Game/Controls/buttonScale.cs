using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// A size slider of the layout editor: on opening it takes the stored size of its control,
/// then, while shown, applies its value to the control and stores it every frame.
/// </summary>
public sealed class buttonScale : Behaviour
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
                btn.Transform.LocalScale = new System.Numerics.Vector3(ControlLayout.DefaultScale, ControlLayout.DefaultScale, ControlLayout.DefaultScale);
            }
            Log.Line("NothingScaleing");
            return;
        }
        if (!InRange || volume is null || btn is null)
        {
            return;
        }
        if (Prefs.GetFloat(Keys.Layout.ScaleSaved(j)) == 1f && ControlLayout.Finite(j, "size", Prefs.GetFloat(Keys.Layout.Scale(j), alpha)) is { } stored)
        {
            volume.Value = stored;
            ControlLayout.SetSize(btn, volume.Value);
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
            ControlLayout.SetSize(btn, alpha);
        }
        Prefs.SetFloat(Keys.Layout.Scale(j), alpha);
        Prefs.SetFloat(Keys.Layout.ScaleSaved(j), 1f);
    }

    private bool InRange => j is >= 0 and < ControlLayout.Count;
}
