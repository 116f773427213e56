using System.Numerics;

namespace Busline.Engine;

/// <summary>What the pointer did, passed to the pointer hooks.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the pointer went down on.</summary>
    public GameObject? PointerPress { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>A list of operations a widget calls, wired by the scene builders.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int Count => _listeners.Length;

    public void Add(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void Remove(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAll() => _listeners = [];

    /// <summary>Calls every listener in the order added; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            HookGuard.Run(l, static h => h(), "A button handler failed");
        }
    }
}

/// <summary>A list of operations that take a value (sliders, scrollbars).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int Count => _listeners.Length;

    public void Add(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void Remove(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            HookGuard.Run((l, value), static s => s.l(s.value), "A widget handler failed");
        }
    }
}
