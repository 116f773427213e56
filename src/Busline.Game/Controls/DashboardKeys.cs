using Busline.Engine;

namespace Busline.Game.Controls;

/// <summary>
/// The dashboard from the keyboard: each key presses the dashboard button it names, as a click would, so the
/// button's picture and the bus show the same state. H holds the horn, F1 shows or hides the key list.
/// The keys rest while the level is paused.
/// </summary>
public sealed class DashboardKeys : Behaviour
{
    /// <summary>The keys and what they press, in the order of the help panel.</summary>
    public static readonly (Key Key, string Name, string Does)[] Bindings =
    [
        (Key.L, "L", "Headlights: low, high, off"),
        (Key.Q, "Q", "Left indicator"),
        (Key.E, "E", "Right indicator"),
        (Key.X, "X", "Hazard lights"),
        (Key.I, "I", "Engine start / stop"),
        (Key.LeftShift, "Left Shift", "Gear up"),
        (Key.LeftControl, "Left Ctrl", "Gear down"),
        (Key.H, "H (hold)", "Horn"),
        (Key.C, "C", "Camera"),
        (Key.T, "T", "Slow motion"),
        (Key.F1, "F1", "Show or hide this list"),
    ];

    private bool _horn;

    public UISteeringWheelController? Headlights { get; set; }
    public UISteeringWheelController? LeftIndicator { get; set; }
    public UISteeringWheelController? RightIndicator { get; set; }
    public UISteeringWheelController? Hazard { get; set; }
    public UISteeringWheelController? Engine { get; set; }
    public UISteeringWheelController? GearUp { get; set; }
    public UISteeringWheelController? GearDown { get; set; }
    public UISteeringWheelController? SlowMo { get; set; }

    /// <summary>The camera button's operation, for screens whose views do not listen to C themselves.</summary>
    public Action? Camera { get; set; }

    public Action? HornDown { get; set; }
    public Action? HornUp { get; set; }

    /// <summary>The key list (F1).</summary>
    public GameObject? Help { get; set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1) && Help is not null)
        {
            Help.SetActive(!Help.ActiveSelf);
        }
        if (Time.TimeScale <= 0f)
        {
            ReleaseHorn();
            return;
        }
        Press(Key.L, Headlights);
        Press(Key.Q, LeftIndicator);
        Press(Key.E, RightIndicator);
        Press(Key.X, Hazard);
        Press(Key.I, Engine);
        Press(Key.LeftShift, GearUp);
        Press(Key.LeftControl, GearDown);
        Press(Key.T, SlowMo);
        if (Camera is not null && Input.GetKeyDown(Key.C))
        {
            Camera();
        }
        if (Input.GetKey(Key.H))
        {
            if (!_horn)
            {
                _horn = true;
                HornDown?.Invoke();
            }
        }
        else
        {
            ReleaseHorn();
        }
    }

    protected override void OnDisable() => ReleaseHorn();

    private void ReleaseHorn()
    {
        if (_horn)
        {
            _horn = false;
            HornUp?.Invoke();
        }
    }

    private static void Press(Key key, UISteeringWheelController? button)
    {
        if (button is not null && Input.GetKeyDown(key))
        {
            button.OnClicked();
        }
    }
}
