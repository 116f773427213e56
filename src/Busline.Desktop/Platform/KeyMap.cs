using Busline.Engine;
using Raylib_cs;
using EngineButton = Busline.Engine.GamepadButton;
using RlButton = Raylib_cs.GamepadButton;

namespace Busline.Desktop.Platform;

/// <summary>Which window key and gamepad button stand for each of the game's keys and buttons.</summary>
internal static class KeyMap
{
    /// <summary>The window key for each <see cref="Key"/>, by the key's number; Null where there is none.</summary>
    public static readonly KeyboardKey[] Keys = BuildKeys();

    /// <summary>The raylib button for each <see cref="EngineButton"/>, by the button's number.</summary>
    public static readonly RlButton[] PadButtons =
    [
        RlButton.RightFaceDown,  // South (A / cross)
        RlButton.RightFaceRight, // East (B / circle)
        RlButton.RightFaceLeft,  // West (X / square)
        RlButton.RightFaceUp,    // North (Y / triangle)
        RlButton.LeftTrigger1,   // LeftShoulder
        RlButton.RightTrigger1,  // RightShoulder
        RlButton.MiddleLeft,     // Back / select
        RlButton.MiddleRight,    // Start
        RlButton.LeftFaceUp,     // DpadUp
        RlButton.LeftFaceDown,   // DpadDown
        RlButton.LeftFaceLeft,   // DpadLeft
        RlButton.LeftFaceRight,  // DpadRight
    ];

    // raylib's key codes stay below 350.
    private static readonly Key[] FromWindow = BuildReverse();

    /// <summary>The game's key for a window key, or <see cref="Key.None"/>.</summary>
    public static Key FromWindowKey(KeyboardKey key) => (uint)key < (uint)FromWindow.Length ? FromWindow[(int)key] : Key.None;

    private static Key[] BuildReverse()
    {
        var reverse = new Key[512];
        for (var k = 1; k < Keys.Length; k++)
        {
            if (Keys[k] != KeyboardKey.Null && (int)Keys[k] < reverse.Length)
            {
                reverse[(int)Keys[k]] = (Key)k;
            }
        }
        return reverse;
    }

    private static KeyboardKey[] BuildKeys()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Alpha0);
        }
        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        return map;
    }
}
