namespace Engine.Input;

/// <summary>
/// One button of a device. The state changes only in the input step, so the "this frame" edges hold
/// for the whole frame.
/// </summary>
public sealed class ButtonControl
{
    bool pressed, previous;

    internal ButtonControl(string name) => this.name = name;

    public string name { get; }
    public bool isPressed => pressed;
    public bool wasPressedThisFrame => pressed && !previous;
    public bool wasReleasedThisFrame => !pressed && previous;
    public float ReadValue() => pressed ? 1f : 0f;

    internal void Set(bool down)
    {
        previous = pressed;
        pressed = down;
    }

    /// <summary>
    /// Sets the state, or, when the button changed and changed back since the last frame
    /// (<paramref name="tapped"/>) and so reads as before, shows that change for this frame; the state
    /// read next frame brings it back.
    /// </summary>
    internal void Set(bool down, bool tapped) => Set(tapped && down == pressed ? !down : down);

    internal void Reset() => pressed = previous = false;

    public override string ToString() => name;
}

public sealed class Keyboard
{
    readonly ButtonControl[] keys = new ButtonControl[InputEnums.KeyCount];

    internal Keyboard()
    {
        for (int i = 0; i < keys.Length; i++) keys[i] = new ButtonControl(((Key)i).ToString());
    }

    /// <summary>The keyboard (there is always one; without a backend no key is ever down).</summary>
    public static Keyboard current
    {
        get
        {
            InputSystem.EnsureInstalled();
            return InputSystem.keyboard;
        }
    }

    /// <summary>The control of a key; <see cref="Key.None"/> and unknown values give a control that is never pressed.</summary>
    public ButtonControl this[Key key] => (uint)key < (uint)keys.Length ? keys[(int)key] : keys[0];

    public ButtonControl spaceKey => keys[(int)Key.Space];
    public ButtonControl enterKey => keys[(int)Key.Enter];
    public ButtonControl escapeKey => keys[(int)Key.Escape];
    public ButtonControl tabKey => keys[(int)Key.Tab];

    /// <summary>True while at least one key is down.</summary>
    public bool anyKeyPressed
    {
        get
        {
            for (int i = 1; i < keys.Length; i++) if (keys[i].isPressed) return true;
            return false;
        }
    }

    internal void Apply(InputFrame frame)
    {
        for (int i = 1; i < keys.Length; i++) keys[i].Set(frame.keys[i]);
    }

    internal void Reset()
    {
        for (int i = 0; i < keys.Length; i++) keys[i].Reset();
    }
}

public sealed class Mouse
{
    bool hasPosition;

    internal Mouse() { }

    public static Mouse current
    {
        get
        {
            InputSystem.EnsureInstalled();
            return InputSystem.mouse;
        }
    }

    /// <summary>Pointer position in pixels, (0,0) at the bottom-left of the window.</summary>
    public Vector2 position { get; private set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta { get; private set; }
    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scroll { get; private set; }
    public ButtonControl leftButton { get; } = new("leftButton");
    public ButtonControl rightButton { get; } = new("rightButton");
    public ButtonControl middleButton { get; } = new("middleButton");

    public ButtonControl this[MouseButton button] => button switch
    {
        MouseButton.Right => rightButton,
        MouseButton.Middle => middleButton,
        _ => leftButton,
    };

    internal void Apply(InputFrame frame)
    {
        var p = frame.mousePosition;
        delta = hasPosition ? p - position : Vector2.Zero;
        position = p;
        hasPosition = true;
        scroll = frame.scroll;
        leftButton.Set(frame.mouseButtons[(int)MouseButton.Left], frame.mouseTaps[(int)MouseButton.Left]);
        rightButton.Set(frame.mouseButtons[(int)MouseButton.Right], frame.mouseTaps[(int)MouseButton.Right]);
        middleButton.Set(frame.mouseButtons[(int)MouseButton.Middle], frame.mouseTaps[(int)MouseButton.Middle]);
    }

    internal void Reset()
    {
        hasPosition = false;
        position = delta = scroll = Vector2.Zero;
        leftButton.Reset();
        rightButton.Reset();
        middleButton.Reset();
    }
}

public sealed class Gamepad
{
    readonly ButtonControl[] buttons = new ButtonControl[InputEnums.GamepadButtonCount];

    internal Gamepad()
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i] = new ButtonControl(((GamepadButton)i).ToString());
    }

    /// <summary>The connected gamepad, or null when there is none.</summary>
    public static Gamepad? current
    {
        get
        {
            InputSystem.EnsureInstalled();
            return InputSystem.gamepad.connected ? InputSystem.gamepad : null;
        }
    }

    internal bool connected { get; private set; }

    public ButtonControl this[GamepadButton button] => (uint)button < (uint)buttons.Length ? buttons[(int)button] : buttons[0];

    public ButtonControl buttonSouth => buttons[(int)GamepadButton.South];
    public ButtonControl buttonEast => buttons[(int)GamepadButton.East];
    public ButtonControl buttonWest => buttons[(int)GamepadButton.West];
    public ButtonControl buttonNorth => buttons[(int)GamepadButton.North];
    public ButtonControl leftShoulder => buttons[(int)GamepadButton.LeftShoulder];
    public ButtonControl rightShoulder => buttons[(int)GamepadButton.RightShoulder];
    public ButtonControl startButton => buttons[(int)GamepadButton.Start];
    public ButtonControl selectButton => buttons[(int)GamepadButton.Select];

    /// <summary>Stick deflections, each component -1..1 (up is +y).</summary>
    public Vector2 leftStick { get; private set; }
    public Vector2 rightStick { get; private set; }
    public float leftTrigger { get; private set; }
    public float rightTrigger { get; private set; }

    internal void Apply(InputFrame frame)
    {
        connected = frame.gamepadConnected;
        if (!connected)
        {
            Reset();
            return;
        }
        leftTrigger = Math.Clamp(frame.leftTrigger, 0f, 1f);
        rightTrigger = Math.Clamp(frame.rightTrigger, 0f, 1f);
        leftStick = Clamp(frame.leftStick);
        rightStick = Clamp(frame.rightStick);
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = frame.gamepadButtons[i];
            if (i == (int)GamepadButton.LeftTrigger) down |= leftTrigger > 0.5f;
            else if (i == (int)GamepadButton.RightTrigger) down |= rightTrigger > 0.5f;
            buttons[i].Set(down);
        }
    }

    static Vector2 Clamp(Vector2 v) => new(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));

    internal void Reset()
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i].Reset();
        leftStick = rightStick = Vector2.Zero;
        leftTrigger = rightTrigger = 0f;
    }

    internal void Disconnect()
    {
        connected = false;
        Reset();
    }
}
