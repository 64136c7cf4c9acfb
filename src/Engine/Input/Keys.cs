namespace Engine.Input;

/// <summary>The keyboard keys the engine knows. Values index the per-key state arrays.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Mouse buttons; the values match the legacy button numbers (0 left, 1 right, 2 middle).</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

internal static class InputEnums
{
    public const int KeyCount = (int)Key.F12 + 1;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;
}
