using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>Darkens a held control while a finger is on it, as a button would.</summary>
public sealed class PressTint : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Color _normal;

    public Image? Target { get; set; }

    protected override void Awake() => _normal = Target?.Color ?? Color.White;

    public void OnPointerDown(PointerEventData e)
    {
        if (Target is not null)
        {
            Target.Color = _normal.Shade(-0.2f);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Target is not null)
        {
            Target.Color = _normal;
        }
    }
}
