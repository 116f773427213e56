using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>
/// A layout control's transparency is the alpha of its own image's colour; this carries that alpha over to
/// the group that holds the control's picture (its face), so the whole control fades, not only its frame.
/// </summary>
public sealed class LayoutFade : Behaviour
{
    public Image? Source { get; set; }

    public CanvasGroup? Face { get; set; }

    protected override void LateUpdate()
    {
        if (Source is not null && Face is not null)
        {
            Face.Alpha = Source.Color.A;
        }
    }
}
