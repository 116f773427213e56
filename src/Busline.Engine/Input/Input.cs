using System.Numerics;

namespace Busline.Engine;

/// <summary>The keys the game and the engine use.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>The buttons of a standard gamepad.</summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>One finger or the mouse: where it is (screen pixels, origin bottom-left, y up) and whether it is down.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
}

/// <summary>What the platform reported this frame. Hosts fill it; the game reads it through <see cref="Input"/>.</summary>
public sealed class InputState
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] PreviousKeys = new bool[(int)Key.Count];
    internal readonly bool[] Pad = new bool[(int)GamepadButton.Count];
    internal readonly bool[] PreviousPad = new bool[(int)GamepadButton.Count];
    internal readonly List<PointerState> Pointers = new(4);
    internal Vector2 MouseDelta;
    internal float Horizontal;
    internal float Vertical;

    /// <summary>Gamepad sticks and triggers: left x/y, right x/y, left trigger, right trigger (each -1..1 or 0..1).</summary>
    public float[] PadAxes { get; } = new float[6];

    public bool PadConnected { get; set; }

    public void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public void SetPadButton(GamepadButton button, bool down) => Pad[(int)button] = down;

    /// <summary>Replaces the pointers for this frame (down or hovering).</summary>
    public void SetPointers(ReadOnlySpan<PointerState> pointers)
    {
        Pointers.Clear();
        foreach (var p in pointers)
        {
            Pointers.Add(p);
        }
    }

    public void SetMouseDelta(Vector2 delta) => MouseDelta = delta;

    /// <summary>Called by the loop after the frame, so that "down this frame" works.</summary>
    internal void EndFrame()
    {
        Array.Copy(Keys, PreviousKeys, Keys.Length);
        Array.Copy(Pad, PreviousPad, Pad.Length);
    }

    /// <summary>Smooths the two driving axes as a keyboard stick would.</summary>
    internal void UpdateAxes(float dt)
    {
        Horizontal = Smooth(Horizontal, Raw(Key.D, Key.Right, Key.A, Key.Left, 0), dt);
        Vertical = Smooth(Vertical, Raw(Key.W, Key.Up, Key.S, Key.Down, 1), dt);
    }

    internal float Raw(Key pos1, Key pos2, Key neg1, Key neg2, int padAxis)
    {
        var v = 0f;
        if (Keys[(int)pos1] || Keys[(int)pos2])
        {
            v += 1f;
        }
        if (Keys[(int)neg1] || Keys[(int)neg2])
        {
            v -= 1f;
        }
        if (v == 0f && PadConnected && MathF.Abs(PadAxes[padAxis]) > 0.15f)
        {
            v = padAxis == 1 ? -PadAxes[padAxis] : PadAxes[padAxis];
        }
        return v;
    }

    private static float Smooth(float current, float target, float dt)
    {
        const float sensitivity = 3f, gravity = 3f;
        if (target == 0f)
        {
            return MathUtil.MoveTowards(current, 0f, gravity * dt);
        }
        if (MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            current = 0f; // snap through zero when reversing
        }
        return MathUtil.MoveTowards(current, target, sensitivity * dt);
    }
}

/// <summary>Keys, pointer and axes as the game reads them.</summary>
public static class Input
{
    private static InputState S => Runtime.Require().Input;

    public static bool GetKey(Key key) => S.Keys[(int)key];

    public static bool GetKeyDown(Key key) => S.Keys[(int)key] && !S.PreviousKeys[(int)key];

    public static bool GetKeyUp(Key key) => !S.Keys[(int)key] && S.PreviousKeys[(int)key];

    public static bool GetPadButton(GamepadButton b) => S.Pad[(int)b];

    public static bool GetPadButtonDown(GamepadButton b) => S.Pad[(int)b] && !S.PreviousPad[(int)b];

    public static float GetPadAxis(int axis) => S.PadConnected ? S.PadAxes[axis] : 0f;

    /// <summary>The primary pointer (mouse or first finger), screen pixels from the bottom-left.</summary>
    public static Vector2 MousePosition => S.Pointers.Count > 0 ? S.Pointers[0].Position : Vector2.Zero;

    /// <summary>Whether the primary pointer is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.Pointers.Count > 0 && S.Pointers[0].Down;

    public static int PointerCount => S.Pointers.Count;

    public static PointerState GetPointer(int index) => S.Pointers[index];

    /// <summary>
    /// "Horizontal" and "Vertical" (keyboard and left stick, smoothed), "Mouse X" and "Mouse Y"
    /// (pointer movement this frame, a tenth of a pixel per unit as drag-to-turn code expects).
    /// </summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => S.Horizontal,
        "Vertical" => S.Vertical,
        "Mouse X" => S.MouseDelta.X * 0.1f,
        "Mouse Y" => S.MouseDelta.Y * 0.1f,
        _ => 0f,
    };

    /// <summary>The unsmoothed driving axes.</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => S.Raw(Key.D, Key.Right, Key.A, Key.Left, 0),
        "Vertical" => S.Raw(Key.W, Key.Up, Key.S, Key.Down, 1),
        _ => GetAxis(axis),
    };
}
