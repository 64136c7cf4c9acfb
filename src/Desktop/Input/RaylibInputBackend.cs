using Engine.Input;
using Raylib_cs;
using EngineGamepadButton = Engine.Input.GamepadButton;
using EngineMouseButton = Engine.Input.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad for the engine's input step. Mouse positions
/// are flipped to the engine's convention, origin at the BOTTOM-left (y = height - raylib's y).
/// Sticks get a small radial dead zone; triggers go from raylib's -1..1 to 0..1. A mouse button
/// pressed and let go between two frames is reported as a tap, so a quick click still counts.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    const int Pad = 0;
    const float StickDeadZone = 0.15f;

    static readonly (EngineMouseButton engine, RlMouseButton raylib)[] mouseButtons =
    {
        (EngineMouseButton.Left, RlMouseButton.Left), (EngineMouseButton.Right, RlMouseButton.Right), (EngineMouseButton.Middle, RlMouseButton.Middle),
    };

    /// <summary>Each button's state at the last poll.</summary>
    readonly bool[] mouseWasDown = new bool[3];

    /// <summary>Reads the open window; its button events are counted from here on.</summary>
    public RaylibInputBackend() => MouseButtonEvents.TryInstall();

    static readonly Key[] keys;
    static readonly KeyboardKey[] rlKeys;

    /// <summary>Engine key by raylib key code (Key.None where the engine has none).</summary>
    static readonly Key[] keyByCode;

    static RaylibInputBackend()
    {
        keys = BuildKeys(out rlKeys);
        int max = 0;
        for (int i = 0; i < rlKeys.Length; i++) max = Math.Max(max, (int)rlKeys[i]);
        keyByCode = new Key[max + 1];
        for (int i = 0; i < rlKeys.Length; i++) keyByCode[(int)rlKeys[i]] = keys[i];
    }

    static readonly EngineGamepadButton[] padButtons =
    {
        EngineGamepadButton.South, EngineGamepadButton.East, EngineGamepadButton.West, EngineGamepadButton.North,
        EngineGamepadButton.LeftShoulder, EngineGamepadButton.RightShoulder, EngineGamepadButton.LeftTrigger, EngineGamepadButton.RightTrigger,
        EngineGamepadButton.Start, EngineGamepadButton.Select, EngineGamepadButton.LeftStick, EngineGamepadButton.RightStick,
        EngineGamepadButton.DpadUp, EngineGamepadButton.DpadDown, EngineGamepadButton.DpadLeft, EngineGamepadButton.DpadRight,
    };

    static readonly RlGamepadButton[] rlPadButtons =
    {
        RlGamepadButton.RightFaceDown, RlGamepadButton.RightFaceRight, RlGamepadButton.RightFaceLeft, RlGamepadButton.RightFaceUp,
        RlGamepadButton.LeftTrigger1, RlGamepadButton.RightTrigger1, RlGamepadButton.LeftTrigger2, RlGamepadButton.RightTrigger2,
        RlGamepadButton.MiddleRight, RlGamepadButton.MiddleLeft, RlGamepadButton.LeftThumb, RlGamepadButton.RightThumb,
        RlGamepadButton.LeftFaceUp, RlGamepadButton.LeftFaceDown, RlGamepadButton.LeftFaceLeft, RlGamepadButton.LeftFaceRight,
    };

    /// <summary>Each engine key with the raylib key that drives it.</summary>
    static Key[] BuildKeys(out KeyboardKey[] raylibKeys)
    {
        var pairs = new List<(Key, KeyboardKey)>(80);
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        pairs.Add((Key.Space, KeyboardKey.Space));
        pairs.Add((Key.Enter, KeyboardKey.Enter));
        pairs.Add((Key.Enter, KeyboardKey.KpEnter));
        pairs.Add((Key.Escape, KeyboardKey.Escape));
        pairs.Add((Key.Tab, KeyboardKey.Tab));
        pairs.Add((Key.Backspace, KeyboardKey.Backspace));
        pairs.Add((Key.LeftShift, KeyboardKey.LeftShift));
        pairs.Add((Key.RightShift, KeyboardKey.RightShift));
        pairs.Add((Key.LeftCtrl, KeyboardKey.LeftControl));
        pairs.Add((Key.RightCtrl, KeyboardKey.RightControl));
        pairs.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        pairs.Add((Key.RightAlt, KeyboardKey.RightAlt));
        pairs.Add((Key.UpArrow, KeyboardKey.Up));
        pairs.Add((Key.DownArrow, KeyboardKey.Down));
        pairs.Add((Key.LeftArrow, KeyboardKey.Left));
        pairs.Add((Key.RightArrow, KeyboardKey.Right));
        var engineKeys = new Key[pairs.Count];
        raylibKeys = new KeyboardKey[pairs.Count];
        for (int i = 0; i < pairs.Count; i++) (engineKeys[i], raylibKeys[i]) = pairs[i];
        return engineKeys;
    }

    public void Poll(InputFrame frame)
    {
        // Several raylib keys may drive one engine key (both Enter keys): any of them holds it.
        for (int i = 0; i < keys.Length; i++)
            if (Raylib.IsKeyDown(rlKeys[i])) frame.SetKey(keys[i], true);
        // A tap pressed and let go between two frames is only in raylib's queue of presses: it is held for this frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)keyByCode.Length && keyByCode[code] != Key.None) frame.SetKey(keyByCode[code], true);

        Vector2 mouse = Raylib.GetMousePosition();
        frame.mousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        frame.scroll = Raylib.GetMouseWheelMoveV();
        for (int i = 0; i < mouseButtons.Length; i++)
        {
            var (button, rl) = mouseButtons[i];
            bool down = Raylib.IsMouseButtonDown(rl);
            frame.SetMouseButton(button, down);
            // A press since the last poll that left the button as it was: it went down and up again
            // (or up and down again) within one frame.
            if (MouseButtonEvents.TakePresses((int)rl) > 0 && down == mouseWasDown[i]) frame.TapMouseButton(button);
            mouseWasDown[i] = down;
        }

        if (!Raylib.IsGamepadAvailable(Pad)) return;
        frame.gamepadConnected = true;
        for (int i = 0; i < padButtons.Length; i++)
            frame.SetGamepadButton(padButtons[i], Raylib.IsGamepadButtonDown(Pad, rlPadButtons[i]));
        // Raylib's stick y grows downwards; the engine's upwards.
        frame.leftStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
        frame.rightStick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY)));
        frame.leftTrigger = Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger));
        frame.rightTrigger = Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger));
    }

    /// <summary>Zero inside the dead zone, then rescaled so the edge of the zone is 0 and full tilt stays 1.</summary>
    static Vector2 DeadZone(Vector2 v)
    {
        float length = v.Length();
        if (!(length > StickDeadZone)) return Vector2.Zero;
        float scaled = MathF.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return v * (scaled / length);
    }

    static float Trigger(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
}
