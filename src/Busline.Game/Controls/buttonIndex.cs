using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Controls;

/// <summary>
/// On every control of the layout editor: pressing a control selects it — its transparency and size
/// sliders are shown and every other control's selection marker (its first child) is hidden — and switches
/// the editor to the player's own layout; letting go shows the marker of the control let go of.
/// </summary>
public sealed class buttonIndex : Behaviour
{
    /// <summary>The selected control's index, kept for the whole run.</summary>
    public static int i;

    static buttonIndex() => RunStatics.Register(typeof(buttonIndex));

    public GameObject?[] Buttons = new GameObject?[ControlLayout.Count];
    public GameObject?[] AlphaSliders = new GameObject?[ControlLayout.Count];
    public GameObject?[] ScaleSliders = new GameObject?[ControlLayout.Count];

    protected override void Start() => Invoke(nameof(DummySliders), 1f);

    /// <summary>Shows only the sliders of control 8.</summary>
    public void DummySliders()
    {
        HideSliders();
        Show(AlphaSliders, 8);
        Show(ScaleSliders, 8);
    }

    /// <summary>The pointer went down on layout control <paramref name="number"/>.</summary>
    public void brakedown(int number)
    {
        i = number;
        HideSliders();
        foreach (var b in Buttons)
        {
            Marker(b)?.SetActive(false);
        }
        Show(AlphaSliders, number);
        Show(ScaleSliders, number);
        Prefs.SetFloat(Keys.Layout.Choice, ControlLayout.Custom);
    }

    /// <summary>The pointer was let go on this control: its marker shows.</summary>
    public void brakeUp() => Marker(GameObject)?.SetActive(true);

    private void HideSliders()
    {
        foreach (var s in AlphaSliders)
        {
            s?.SetActive(false);
        }
        foreach (var s in ScaleSliders)
        {
            s?.SetActive(false);
        }
    }

    private static void Show(GameObject?[] list, int k)
    {
        if (k >= 0 && k < list.Length)
        {
            list[k]?.SetActive(true);
        }
    }

    private static GameObject? Marker(GameObject? control) =>
        control is not null && control.Transform.Children.Count > 0 ? control.Transform.Children[0].GameObject : null;
}
