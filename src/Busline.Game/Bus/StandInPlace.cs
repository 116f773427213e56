using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>
/// A stand-in that takes a control's place: each time it is shown it copies the control's rectangle and size,
/// so it covers the control wherever the player's layout has put it. Stand-in and control share a parent.
/// </summary>
public sealed class StandInPlace : Behaviour
{
    public GameObject? Control { get; set; }

    protected override void OnEnable() => Follow();

    public void Follow()
    {
        if (Control?.GetComponent<RectTransform>() is not { } from || GameObject.GetComponent<RectTransform>() is not { } to)
        {
            return;
        }
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
        Transform.LocalScale = Control.Transform.LocalScale;
    }
}
