namespace Busline.Engine;

/// <summary>
/// A pressable element. Its target graphic is tinted lighter on hover, darker while pressed and faded
/// while not interactable. A click (down and up on the button) calls <see cref="OnClick"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>
    /// This button is the way back from its screen or dialog: Escape (and the gamepad's Back) presses it
    /// while it is the topmost such button the pointer could reach. A dialog's close button shown over
    /// a screen therefore wins over the screen's own back button beneath it.
    /// </summary>
    public bool BackKey { get; set; }

    /// <summary>The graphic that shows the state; by default the image on the button's object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public float HoverLighten { get; set; } = 0.08f;

    public float PressedDarken { get; set; } = 0.12f;

    public float DisabledAlpha { get; set; } = 0.45f;

    /// <summary>Played when clicked, if set.</summary>
    public static AudioClip? ClickSound { get; set; }

    internal bool Pressed { get; set; }

    internal bool Hovered { get; set; }

    protected internal override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    /// <summary>Whether the button and its groups accept input.</summary>
    public bool IsInteractable() => Interactable && UiSystem.GroupInteractable(GameObject);

    internal void RefreshTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        Color tint;
        if (!IsInteractable())
        {
            tint = new Color(1, 1, 1, DisabledAlpha);
        }
        else if (Pressed)
        {
            tint = new Color(1 - PressedDarken, 1 - PressedDarken, 1 - PressedDarken);
        }
        else
        {
            tint = Color.White;
        }
        TargetGraphic.StateTint = tint;
        TargetGraphic.HoverBoost = Hovered && !Pressed && IsInteractable() ? HoverLighten : 0f;
    }

    public void OnPointerDown(PointerEventData e) => Pressed = IsInteractable();

    public void OnPointerUp(PointerEventData e) => Pressed = false;

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Acts as a click: plays the click sound and calls <see cref="OnClick"/>, if the button can be pressed.</summary>
    internal void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (ClickSound is not null)
        {
            Runtime.Require().Ui.PlayClick(ClickSound);
        }
        OnClick.Invoke();
    }

    protected internal override void OnEnable() => Runtime.Require().Ui.Register(this);

    protected internal override void OnDisable()
    {
        Pressed = false;
        Hovered = false;
        RefreshTint();
        Runtime.Current?.Ui.Unregister(this);
    }
}
