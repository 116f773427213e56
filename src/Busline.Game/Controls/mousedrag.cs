using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>
/// Drags a control of the layout editor with the finger, keeping it wholly on the screen: a step that
/// would put any corner off the screen is refused (and not made up for later). A control that already
/// reaches past an edge (made larger there with its size slider) may still be pulled back towards the middle.
/// </summary>
public sealed class mousedrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The pointer's last place in this drag, in the canvas's reference units.</summary>
    public Vector2 lastMousePosition;

    public void OnBeginDrag(PointerEventData e)
    {
        Log.Line("Begin Drag");
        buttonset.move = true;
        lastMousePosition = Reference(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        var rect = GetComponent<RectTransform>();
        var pointer = Reference(e.Position);
        if (rect is not null)
        {
            var before = rect.AnchoredPosition;
            var overhang = ControlLayout.Overhang(rect);
            ControlLayout.SetPosition(rect, ControlLayout.Position(rect) + (pointer - lastMousePosition));
            if (!ControlLayout.OnScreen(rect) && (overhang == 0f || ControlLayout.Overhang(rect) >= overhang))
            {
                rect.AnchoredPosition = before;
            }
        }
        lastMousePosition = pointer;
    }

    public void OnEndDrag(PointerEventData e)
    {
        Log.Line("End Drag");
        buttonset.move = false;
    }

    private Vector2 Reference(Vector2 screen)
    {
        var s = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        return s > 0f ? screen / s : screen;
    }
}
