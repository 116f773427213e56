using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>The layout editor's heading over the sliders: the name of the control whose sliders are shown.</summary>
public sealed class SelectedControlLabel : Behaviour
{
    private int _shown = -2;

    public Text? Target { get; set; }

    /// <summary>The transparency sliders, by control.</summary>
    public GameObject?[] Sliders { get; set; } = [];

    protected override void LateUpdate()
    {
        var k = -1;
        for (var i = 0; i < Sliders.Length && i < ControlLayout.Count; i++)
        {
            if (Sliders[i] is { ActiveSelf: true })
            {
                k = k == -1 ? i : -2; // more than one: the first second of the screen, before one is picked
            }
        }
        if (Target is null || k == _shown)
        {
            return;
        }
        _shown = k;
        Target.Content = k >= 0 ? ControlLayout.Names[k] : "Pick a control";
    }
}
