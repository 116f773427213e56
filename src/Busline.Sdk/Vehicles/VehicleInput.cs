using Busline.Engine;

namespace Busline.Sdk.Vehicles;

/// <summary>
/// The driving package's global settings. They live with the run: every new run (a fresh start of the game,
/// a new headless host) begins with the defaults, so nothing leaks from one test or session into the next.
/// Outside a run the getters read the defaults and the setters do nothing.
/// </summary>
public static class VehicleSettings
{
    /// <summary>
    /// Steer with the on-screen steering wheel: while on, the player's vehicles read
    /// <see cref="VehicleInput.SteeringWheelInput"/> instead of the on-screen left and right buttons.
    /// Off by default.
    /// </summary>
    public static bool UseSteeringWheel
    {
        get => VehicleRunState.Current?.UseSteeringWheel ?? false;
        set
        {
            if (VehicleRunState.Current is { } s)
            {
                s.UseSteeringWheel = value;
            }
        }
    }
}

/// <summary>The on-screen driving controls a <see cref="VehicleInputButton"/> can stand for.</summary>
public enum VehicleInputControl
{
    Gas,
    Brake,
    Left,
    Right,
    Handbrake,
}

/// <summary>
/// What the player asks of the vehicle, gathered from every device: the keyboard (W/S/A/D and the arrow
/// keys through the "Horizontal" and "Vertical" axes; S and ↓ brake and, at a standstill, reverse; Space only brakes), a gamepad (left stick steers, right
/// trigger is the throttle, left trigger the brake, the south button the handbrake), and the on-screen
/// controls. The on-screen pedals and steering buttons are flags the user interface sets on pointer down
/// and clears on pointer up (<see cref="GasPedal"/>, <see cref="BrakePedal"/>, <see cref="LeftButton"/>,
/// <see cref="RightButton"/>, <see cref="HandbrakeButton"/>, or a <see cref="VehicleInputButton"/> that does
/// it); the on-screen steering wheel publishes its value in <see cref="SteeringWheelInput"/>, which is read
/// while <see cref="VehicleSettings.UseSteeringWheel"/> is on (the buttons are read while it is off).
/// Keyboard and gamepad steering win while they are in use.
/// <para>
/// The state belongs to the run, like <see cref="VehicleSettings"/>: a new run starts with every pedal up
/// and the wheel centred. <see cref="Reset"/> releases everything at once (the driving screen closing).
/// </para>
/// </summary>
public static class VehicleInput
{
    private const float PadDeadZone = 0.1f;

    /// <summary>The on-screen accelerator is held.</summary>
    public static bool GasPedal
    {
        get => VehicleRunState.Current?.Gas ?? false;
        set => Set(static (s, v) => s.Gas = v, value);
    }

    /// <summary>The on-screen brake pedal is held.</summary>
    public static bool BrakePedal
    {
        get => VehicleRunState.Current?.Brake ?? false;
        set => Set(static (s, v) => s.Brake = v, value);
    }

    /// <summary>The on-screen steer-left button is held.</summary>
    public static bool LeftButton
    {
        get => VehicleRunState.Current?.Left ?? false;
        set => Set(static (s, v) => s.Left = v, value);
    }

    /// <summary>The on-screen steer-right button is held.</summary>
    public static bool RightButton
    {
        get => VehicleRunState.Current?.Right ?? false;
        set => Set(static (s, v) => s.Right = v, value);
    }

    /// <summary>The on-screen handbrake is held.</summary>
    public static bool HandbrakeButton
    {
        get => VehicleRunState.Current?.Handbrake ?? false;
        set => Set(static (s, v) => s.Handbrake = v, value);
    }

    /// <summary>The on-screen steering wheel's value, −1 (full left) … 1 (full right).</summary>
    public static float SteeringWheelInput
    {
        get => VehicleRunState.Current?.Wheel ?? 0f;
        set
        {
            if (VehicleRunState.Current is { } s)
            {
                s.Wheel = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
            }
        }
    }

    /// <summary>Throttle asked for, 0 … 1.</summary>
    public static float Throttle
    {
        get
        {
            var s = VehicleRunState.Current;
            if (s is null)
            {
                return 0f;
            }
            var v = MathF.Max(0f, Input.GetAxis("Vertical"));
            v = MathF.Max(v, Trigger(5));
            if (s.Gas)
            {
                v = 1f;
            }
            return Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>Brake asked for, 0 … 1 (the vehicle turns it into reverse throttle when it backs up by itself).</summary>
    public static float Brake
    {
        get
        {
            var s = VehicleRunState.Current;
            if (s is null)
            {
                return 0f;
            }
            var v = MathF.Max(0f, -Input.GetAxis("Vertical"));
            v = MathF.Max(v, Trigger(4));
            if (s.Brake)
            {
                v = 1f;
            }
            return Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>The brake that never reverses, 0 … 1: Space. S, ↓ and the brake pedal back up at a standstill; Space only stops and holds.</summary>
    public static float ServiceBrake => VehicleRunState.Current is not null && Input.GetKey(Key.Space) ? 1f : 0f;

    /// <summary>Steering asked for, −1 (left) … 1 (right).</summary>
    public static float Steering
    {
        get
        {
            var s = VehicleRunState.Current;
            if (s is null)
            {
                return 0f;
            }
            var keys = Input.GetAxis("Horizontal");
            if (MathF.Abs(keys) > 1e-3f)
            {
                return Math.Clamp(keys, -1f, 1f);
            }
            if (VehicleSettings.UseSteeringWheel)
            {
                return s.Wheel;
            }
            return (s.Right ? 1f : 0f) - (s.Left ? 1f : 0f);
        }
    }

    /// <summary>Whether the handbrake is pulled.</summary>
    public static bool Handbrake
    {
        get
        {
            var s = VehicleRunState.Current;
            return s is not null && (s.Handbrake || Input.GetPadButton(GamepadButton.South));
        }
    }

    /// <summary>Releases every on-screen control and centres the on-screen wheel.</summary>
    public static void Reset()
    {
        if (VehicleRunState.Current is { } s)
        {
            s.Gas = s.Brake = s.Left = s.Right = s.Handbrake = false;
            s.Wheel = 0f;
        }
    }

    /// <summary>Sets or clears the flag of one on-screen control.</summary>
    public static void Set(VehicleInputControl control, bool held)
    {
        switch (control)
        {
            case VehicleInputControl.Gas:
                GasPedal = held;
                break;
            case VehicleInputControl.Brake:
                BrakePedal = held;
                break;
            case VehicleInputControl.Left:
                LeftButton = held;
                break;
            case VehicleInputControl.Right:
                RightButton = held;
                break;
            case VehicleInputControl.Handbrake:
                HandbrakeButton = held;
                break;
        }
    }

    // A trigger rests at 0 (or at −1 on pads that report −1 … 1); anything past the dead zone counts.
    private static float Trigger(int axis)
    {
        var v = Input.GetPadAxis(axis);
        return v > PadDeadZone ? MathF.Min(1f, v) : 0f;
    }

    private static void Set(Action<VehicleRunState, bool> set, bool value)
    {
        if (VehicleRunState.Current is { } s)
        {
            set(s, value);
        }
    }
}

/// <summary>
/// Holds an on-screen driving control down while a finger is on it: put it on the pedal or button image
/// (a raycast target) and choose its <see cref="Control"/>. Hiding or disabling it lets go.
/// </summary>
public sealed class VehicleInputButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _held;

    public VehicleInputControl Control { get; set; }

    /// <summary>Whether a finger holds this control.</summary>
    public bool Held => _held;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        VehicleInput.Set(Control, true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        Release();
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (_held)
        {
            _held = false;
            VehicleInput.Set(Control, false);
        }
    }
}

/// <summary>The driving package's state of one run: its settings and the on-screen controls.</summary>
internal sealed class VehicleRunState
{
    public bool UseSteeringWheel;
    public bool Gas;
    public bool Brake;
    public bool Left;
    public bool Right;
    public bool Handbrake;
    public float Wheel;

    public static VehicleRunState? Current => Runtime.Current?.GetService(static () => new VehicleRunState());
}
