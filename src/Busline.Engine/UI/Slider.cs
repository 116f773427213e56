using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// A horizontal value picker: a track, a fill up to the value and a handle the pointer drags. Pressing
/// the track jumps the value there.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue - MinValue == 0 ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(t, 1);
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(t, 0.5f);
            HandleRect.AnchorMax = new Vector2(t, 0.5f);
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect;
        if (rect is not { Width: > 0 } r || !Interactable || !UiSystem.GroupInteractable(GameObject))
        {
            return;
        }
        NormalizedValue = (screen.X - r.X) / r.Width;
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}

/// <summary>A value from 0 to 1 along a bar, optionally in steps, moved by dragging its handle.</summary>
public sealed class Scrollbar : Behaviour, IPointerDownHandler, IDragHandler
{
    private float _value;

    /// <summary>Number of distinct positions; 0 or 1 means continuous.</summary>
    public int NumberOfSteps { get; set; }

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float Size { get; set; } = 0.2f;

    public bool Vertical { get; set; }

    public RectTransform? HandleRect { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            if (NumberOfSteps > 1)
            {
                v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            }
            var changed = v != _value;
            _value = v;
            UpdateVisuals();
            if (changed)
            {
                OnValueChanged.Invoke(v);
            }
        }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (HandleRect is null)
        {
            return;
        }
        var size = Math.Clamp(Size, 0, 1);
        var start = (1 - size) * _value;
        HandleRect.AnchorMin = Vertical ? new Vector2(0, start) : new Vector2(start, 0);
        HandleRect.AnchorMax = Vertical ? new Vector2(1, start + size) : new Vector2(start + size, 1);
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect;
        if (rect is not { } r || !UiSystem.GroupInteractable(GameObject))
        {
            return;
        }
        var size = Math.Clamp(Size, 0, 1);
        var along = Vertical ? (screen.Y - r.Y) / MathF.Max(1, r.Height) : (screen.X - r.X) / MathF.Max(1, r.Width);
        Value = size >= 1 ? 0 : (along - size / 2) / (1 - size);
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}

/// <summary>
/// Relays pointer events of its element to operations set up by the scene: down, up, click, begin drag,
/// drag and end drag. On-screen pedals and the steering wheel listen through it.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEventData> PointerDown { get; } = new();

    public UiEvent<PointerEventData> PointerUp { get; } = new();

    public UiEvent<PointerEventData> PointerClick { get; } = new();

    public UiEvent<PointerEventData> BeginDrag { get; } = new();

    public UiEvent<PointerEventData> Drag { get; } = new();

    public UiEvent<PointerEventData> EndDrag { get; } = new();

    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);

    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);

    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);

    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);

    public void OnDrag(PointerEventData e) => Drag.Invoke(e);

    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
}
