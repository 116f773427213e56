/*
 * Keeps the registered canvases and buttons and turns raw pointer and key state into calls on
 * scene components. Process handles one frame: it finds or creates a track for each pointer, runs
 * it through Step, releases tracks whose pointer has gone and then refreshes the buttons. Step
 * picks its targets with Raycast and HandlerOf on the press, and Send delivers to them until the
 * release. ProcessBackKey uses the same hit test to choose a button for the back key. The Group
 * methods walk up the parents to combine CanvasGroup settings, and drawing order decides what
 * counts as topmost throughout.
 */
using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// The run's canvases and the pointer dispatch: every frame it hit-tests the topmost raycast target
/// under each pointer and sends down, up, click, begin-drag, drag and end-drag to the handlers on that
/// element or its parents.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Movement in screen pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Button> _buttons = new(64);
    private readonly List<Graphic> _scratch = new(128);
    /// <summary>
    /// Separate from _scratch because TopmostBackButton calls Raycast while walking this list, and
    /// Raycast refills _scratch each time it reaches an active canvas.
    /// </summary>
    private readonly List<Graphic> _backScratch = new(128);
    /// <summary>
    /// Keyed by pointer id and kept between frames, so a press, its drag and its release share one
    /// track.
    /// </summary>
    private readonly Dictionary<int, PointerTrack> _tracks = new();
    private readonly List<int> _gone = new(4);
    private bool _sorted;
    private AudioSource? _clickSource;

    /// <summary>
    /// Sorts by ascending Order on the first read after a change, so the last canvas is the
    /// topmost. The result is the live list rather than a copy, so later registrations show through
    /// it.
    /// </summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (!_sorted)
            {
                _canvases.Sort(static (a, b) => a.Order.CompareTo(b.Order));
                _sorted = true;
            }
            return _canvases;
        }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            _sorted = false;
        }
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sorted = false;
    }

    /// <summary>
    /// The sort is cached, so a change to a registered canvas's Order takes effect here only once
    /// this has been called.
    /// </summary>
    internal void MarkOrderChanged() => _sorted = false;

    /// <summary>
    /// The duplicate check matters because Unregister removes a single entry; a second one would
    /// leave the button being refreshed after it had unregistered.
    /// </summary>
    internal void Register(Button b)
    {
        if (!_buttons.Contains(b))
        {
            _buttons.Add(b);
        }
    }

    internal void Unregister(Button b) => _buttons.Remove(b);

    /// <summary>Every visible graphic of a canvas in drawing order (parents before children).</summary>
    public void CollectGraphics(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        Collect(canvas.GameObject, into);
    }

    private static void Collect(GameObject obj, List<Graphic> into)
    {
        // An inactive object ends the descent, so its whole subtree is left out.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true } g)
            {
                into.Add(g);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, into);
        }
    }

    /// <summary>The topmost element under a screen point that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        var canvases = Canvases;
        // Both loops run backwards because later canvases and later graphics are drawn on top; the
        // first hit is therefore the topmost one.
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            CollectGraphics(canvas, _scratch);
            for (var i = _scratch.Count - 1; i >= 0; i--)
            {
                var g = _scratch[i];
                // A graphic that does not take the pointer is skipped rather than ending the
                // search, so whatever lies beneath it can still be hit.
                if (!g.RaycastTarget || !GroupBlocks(g.GameObject))
                {
                    continue;
                }
                if (g.Rect.ScreenRect.Contains(screen))
                {
                    return g.GameObject;
                }
            }
        }
        return null;
    }

    /// <summary>Whether a pointer is over any element that takes it.</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with a handler of type T.</summary>
    public static T? HandlerOf<T>(GameObject? start, out GameObject? owner) where T : class
    {
        // A null start skips the loop and gives null, so a missed Raycast can be passed straight
        // in. A disabled handler is passed over and the search goes on to the parents.
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true })
                {
                    owner = t.GameObject;
                    return h;
                }
            }
        }
        owner = null;
        return null;
    }

    /// <summary>
    /// Multiplies the alphas of the enabled groups from the object upwards: 0.5 inside 0.8 gives
    /// 0.4. A group with IgnoreParentGroups still counts itself, then stops the walk, so the same
    /// pair would give 0.5.
    /// </summary>
    internal static float GroupAlpha(GameObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return a;
    }

    internal static bool GroupInteractable(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                // Tested before IgnoreParentGroups, so ignoring the parents shields a group from
                // their settings but not from its own.
                if (!g.Interactable)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Same walk as GroupInteractable but over BlocksRaycasts: one enabled group that is off makes
    /// the object transparent to Raycast, unless a nearer group ignores its parents.
    /// </summary>
    internal static bool GroupBlocks(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.BlocksRaycasts)
                {
                    return false;
                }
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    internal void PlayClick(AudioClip clip)
    {
        // The source is made on the first click and made again if it has been destroyed;
        // DontDestroyOnLoad lets it outlast a scene change.
        if (_clickSource is not { IsAlive: true })
        {
            var go = new GameObject("UI Click Sound");
            Component.DontDestroyOnLoad(go);
            _clickSource = go.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        }
        _clickSource.PlayOneShot(clip, 0.6f);
    }

    /// <summary>
    /// The back key: when Escape or the gamepad's Back went down this frame, presses the topmost shown
    /// <see cref="Button.BackKey"/> button that a click at its centre would reach, and takes the key
    /// for this frame so that nothing else answers the same press.
    /// </summary>
    internal void ProcessBackKey(InputState input)
    {
        // Down now but not in the previous state means the key went down this frame, so holding it
        // does not press again.
        var escape = input.Keys[(int)Key.Escape] && !input.PreviousKeys[(int)Key.Escape];
        var back = input.Pad[(int)GamepadButton.Back] && !input.PreviousPad[(int)GamepadButton.Back];
        if (!escape && !back)
        {
            return;
        }
        var target = TopmostBackButton();
        if (target is null)
        {
            return; // the screen answers the key itself, if it does
        }
        // Marking the key as already down makes the same "went down" test fail for later readers
        // this frame. It is done before Press so that code run by the press also finds the key
        // taken.
        input.PreviousKeys[(int)Key.Escape] |= escape;
        input.PreviousPad[(int)GamepadButton.Back] |= back;
        target.Press();
    }

    private Button? TopmostBackButton()
    {
        // Avoids collecting graphics and ray casting when no registered button answers the back
        // key.
        var any = false;
        foreach (var b in _buttons)
        {
            any |= b.BackKey;
        }
        if (!any)
        {
            return null;
        }
        var canvases = Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            if (!canvases[c].IsActiveAndEnabled)
            {
                continue;
            }
            CollectGraphics(canvases[c], _backScratch);
            for (var i = _backScratch.Count - 1; i >= 0; i--)
            {
                var b = _backScratch[i].GameObject.GetComponent<Button>();
                // Casting at the button's own centre and requiring the same button back rejects
                // one that is covered, for example by a panel on a higher canvas.
                if (b is { BackKey: true, IsActiveAndEnabled: true } && b.IsInteractable()
                    && HandlerOf<Button>(Raycast(_backScratch[i].Rect.ScreenRect.Center), out _) == b)
                {
                    return b;
                }
            }
        }
        return null;
    }

    /// <summary>The frame's pointer pass.</summary>
    internal void Process(InputState input)
    {
        var hoverTarget = (Button?)null;
        for (var p = 0; p < input.Pointers.Count; p++)
        {
            var ptr = input.Pointers[p];
            if (!_tracks.TryGetValue(ptr.Id, out var track))
            {
                // Starting LastPosition at the current position makes the first Delta zero instead
                // of a jump from the origin.
                track = new PointerTrack { Data = new PointerEventData { PointerId = ptr.Id }, LastPosition = ptr.Position };
                _tracks[ptr.Id] = track;
            }
            Step(track, ptr);
            // Hover follows pointer 0 when present, otherwise the first in the list: with ids 3
            // then 0, the second pass overwrites the first. It is computed after Step, so it sees
            // what the handlers changed.
            if (ptr.Id == 0 || p == 0)
            {
                hoverTarget = HandlerOf<Button>(Raycast(ptr.Position), out _);
            }
        }
        // Pointers that vanished while down are released where they were last seen.
        _gone.Clear();
        foreach (var (id, track) in _tracks)
        {
            var present = false;
            for (var p = 0; p < input.Pointers.Count; p++)
            {
                if (input.Pointers[p].Id == id)
                {
                    present = true;
                    break;
                }
            }
            if (!present)
            {
                if (track.Down)
                {
                    // A made-up release at the last position goes through Step's normal release
                    // branch, so the pressed object still gets its up and end-drag events.
                    Step(track, new PointerState { Id = id, Position = track.LastPosition, Down = false });
                }
                _gone.Add(id);
            }
        }
        foreach (var id in _gone)
        {
            _tracks.Remove(id);
        }
        RefreshButtons(hoverTarget);
    }

    private void RefreshButtons(Button? hovered)
    {
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            b.Hovered = ReferenceEquals(b, hovered);
            b.RefreshTint();
        }
    }

    private void Step(PointerTrack t, PointerState ptr)
    {
        var e = t.Data;
        // Must be taken before LastPosition is overwritten, or it would be zero.
        e.Delta = ptr.Position - t.LastPosition;
        e.Position = ptr.Position;
        t.LastPosition = ptr.Position;

        if (ptr.Down && !t.Down)
        {
            t.Down = true;
            e.PressPosition = ptr.Position;
            e.Dragging = false;
            // Each handler kind is looked up separately from the same hit, so the owners can
            // differ: a press on a button inside a draggable panel may give the button the click
            // and the panel the drag. They stay fixed until release, wherever the pointer moves.
            var hit = Raycast(ptr.Position);
            t.ClickHandler = HandlerOf<IPointerClickHandler>(hit, out t.ClickOwner);
            var down = HandlerOf<IPointerDownHandler>(hit, out t.DownOwner);
            t.DragHandler = HandlerOf<IDragHandler>(hit, out t.DragOwner);
            e.PointerPress = t.DownOwner ?? t.ClickOwner;
            if (down is not null)
            {
                Send<IPointerDownHandler>(t.DownOwner!, e, static (h, ev) => h.OnPointerDown(ev));
            }
            return;
        }

        if (ptr.Down && t.Down)
        {
            // Distance is measured from the press point, not per frame: an offset of (3, 4) is 5
            // pixels and still a press, while (6, 0) starts the drag. The first drag event can
            // follow in the same frame.
            if (!e.Dragging && t.DragOwner is not null && Vector2.Distance(ptr.Position, e.PressPosition) >= DragThreshold)
            {
                e.Dragging = true;
                Send<IBeginDragHandler>(t.DragOwner, e, static (h, ev) => h.OnBeginDrag(ev));
            }
            // Rechecked because the begin-drag handler, or anything since the press, may have
            // destroyed the owner. A pointer held still sends no drag.
            if (e.Dragging && e.Delta != Vector2.Zero && t.DragOwner is { IsDestroyed: false })
            {
                Send<IDragHandler>(t.DragOwner, e, static (h, ev) => h.OnDrag(ev));
            }
            return;
        }

        if (!ptr.Down && t.Down)
        {
            t.Down = false;
            if (t.DownOwner is { IsDestroyed: false })
            {
                // Up goes to the object that took the press even if the pointer has left it, so a
                // held control learns of its release.
                Send<IPointerUpHandler>(t.DownOwner, e, static (h, ev) => h.OnPointerUp(ev));
            }
            var hit = Raycast(ptr.Position);
            var upClick = HandlerOf<IPointerClickHandler>(hit, out var upOwner);
            // A drag cancels the click only when one object owns both. If a parent owns the drag,
            // a child still gets its click when the release lands on it.
            var dragged = e.Dragging && ReferenceEquals(t.DragOwner, t.ClickOwner);
            if (upClick is not null && ReferenceEquals(upOwner, t.ClickOwner) && !dragged)
            {
                Send<IPointerClickHandler>(upOwner!, e, static (h, ev) => h.OnPointerClick(ev));
            }
            if (e.Dragging && t.DragOwner is { IsDestroyed: false })
            {
                Send<IEndDragHandler>(t.DragOwner, e, static (h, ev) => h.OnEndDrag(ev));
            }
            // Cleared after the click and end-drag calls, so their handlers can still read
            // Dragging as true for a finished drag.
            e.Dragging = false;
            t.ClickOwner = t.DownOwner = t.DragOwner = null;
            t.ClickHandler = null;
            t.DragHandler = null;
        }
    }

    /// <summary>Sends an event to every running handler of that kind on the object, in component order.</summary>
    private static void Send<T>(GameObject owner, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var comps = owner.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // Running state is checked per component at call time, so a handler disabled by an
            // earlier one in the list is skipped.
            if (comps[i] is T handler && comps[i] is Behaviour { IsActiveAndEnabled: true } b)
            {
                HookGuard.Run((handler, e, call, b, owner), static s => s.call(s.handler, s.e),
                    static s => $"{s.b.GetType().Name} on '{s.owner.Name}' failed to handle the pointer");
            }
        }
    }

    private sealed class PointerTrack
    {
        /// <summary>
        /// One instance is reused for all of this pointer's events, so a handler that keeps the
        /// reference will see its values change.
        /// </summary>
        public required PointerEventData Data;
        public Vector2 LastPosition;
        public bool Down;
        public IPointerClickHandler? ClickHandler;
        public GameObject? ClickOwner;
        public GameObject? DownOwner;
        public IDragHandler? DragHandler;
        public GameObject? DragOwner;
    }
}
