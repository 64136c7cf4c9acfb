namespace Engine.Input;

/// <summary>
/// What the host reports once per frame. The input step clears the frame, asks the backend to fill
/// it, then updates the devices from it. Positions are in window pixels with (0,0) at the BOTTOM-left,
/// like the engine's screen points; a host with a top-left origin flips y (y = height - 1 - y).
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] keys = new bool[InputEnums.KeyCount];
    internal readonly bool[] mouseButtons = new bool[InputEnums.MouseButtonCount];
    internal readonly bool[] mouseTaps = new bool[InputEnums.MouseButtonCount];
    internal readonly bool[] gamepadButtons = new bool[InputEnums.GamepadButtonCount];
    internal readonly List<TouchContact> contacts = new(4);

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 mousePosition;
    /// <summary>Wheel movement since the last frame (y: positive away from the user).</summary>
    public Vector2 scroll;
    /// <summary>Whether a gamepad is connected; without one <see cref="Gamepad.current"/> is null.</summary>
    public bool gamepadConnected;
    public Vector2 leftStick, rightStick;
    /// <summary>Analogue triggers 0..1; a trigger also counts as pressed above one half.</summary>
    public float leftTrigger, rightTrigger;

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < (uint)keys.Length && key != Key.None) keys[(int)key] = down;
    }

    public bool GetKey(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < (uint)mouseButtons.Length) mouseButtons[(int)button] = down;
    }

    public bool GetMouseButton(MouseButton button) => (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button];

    /// <summary>
    /// Reports that <paramref name="button"/> changed and changed back since the last frame (pressed and
    /// let go, or let go and pressed again), which its state alone does not show. The mouse then shows
    /// the change this frame and the state given by <see cref="SetMouseButton"/> the next, so a quick
    /// click is seen as one click.
    /// </summary>
    public void TapMouseButton(MouseButton button)
    {
        if ((uint)button < (uint)mouseTaps.Length) mouseTaps[(int)button] = true;
    }

    public bool GetMouseTap(MouseButton button) => (uint)button < (uint)mouseTaps.Length && mouseTaps[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button < (uint)gamepadButtons.Length) gamepadButtons[(int)button] = down;
    }

    public bool GetGamepadButton(GamepadButton button) => (uint)button < (uint)gamepadButtons.Length && gamepadButtons[(int)button];

    /// <summary>
    /// Reports a finger on a touch screen this frame. A finger reported again next frame is the same
    /// touch; one that is no longer reported has ended. <paramref name="canceled"/> ends it as cancelled.
    /// </summary>
    public void AddTouch(int fingerId, Vector2 position, bool canceled = false)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].fingerId != fingerId) continue;
            contacts[i] = new TouchContact(fingerId, position, canceled);
            return;
        }
        contacts.Add(new TouchContact(fingerId, position, canceled));
    }

    internal bool HasTouch(int fingerId)
    {
        for (int i = 0; i < contacts.Count; i++) if (contacts[i].fingerId == fingerId) return true;
        return false;
    }

    /// <summary>Everything up and released; the pointer position is kept (a host that stops reporting it leaves it where it was).</summary>
    internal void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(mouseTaps);
        Array.Clear(gamepadButtons);
        contacts.Clear();
        scroll = Vector2.Zero;
        gamepadConnected = false;
        leftStick = rightStick = Vector2.Zero;
        leftTrigger = rightTrigger = 0f;
    }
}

internal readonly struct TouchContact
{
    public readonly int fingerId;
    public readonly Vector2 position;
    public readonly bool canceled;

    public TouchContact(int fingerId, Vector2 position, bool canceled)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.canceled = canceled;
    }
}

/// <summary>
/// The host side of input: polled once per frame, at the start of the input step, to fill in the
/// state of the keyboard, mouse, gamepad and touches. The desktop host reads its window; tests use
/// <see cref="HeadlessInputBackend"/>.
/// </summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}

/// <summary>
/// A scripted backend for tests and headless runs: press and release keys and buttons, move the
/// mouse, put fingers down. The state holds until changed; the next input step picks it up.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    readonly bool[] keys = new bool[InputEnums.KeyCount];
    readonly bool[] mouseButtons = new bool[InputEnums.MouseButtonCount];
    readonly bool[] mouseTaps = new bool[InputEnums.MouseButtonCount];
    readonly bool[] gamepadButtons = new bool[InputEnums.GamepadButtonCount];
    readonly List<TouchContact> touches = new(4);
    Vector2 pendingScroll;

    public Vector2 mousePosition { get; set; }
    public bool gamepadConnected { get; set; }
    public Vector2 leftStick { get; set; }
    public Vector2 rightStick { get; set; }
    public float leftTrigger { get; set; }
    public float rightTrigger { get; set; }

    /// <summary>Makes a backend and installs it as <see cref="InputSystem.backend"/>.</summary>
    public static HeadlessInputBackend Install()
    {
        var backend = new HeadlessInputBackend();
        InputSystem.backend = backend;
        return backend;
    }

    public void Press(Key key) => SetKey(key, true);
    public void Release(Key key) => SetKey(key, false);

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None && (uint)key < (uint)keys.Length) keys[(int)key] = down;
    }

    public void Press(MouseButton button) => SetMouseButton(button, true);
    public void Release(MouseButton button) => SetMouseButton(button, false);

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < (uint)mouseButtons.Length) mouseButtons[(int)button] = down;
    }

    /// <summary>
    /// Presses and lets go of <paramref name="button"/> before the next frame, as a touchpad tap does:
    /// the button's held state is unchanged, the next poll reports the click.
    /// </summary>
    public void Click(MouseButton button)
    {
        if ((uint)button < (uint)mouseTaps.Length) mouseTaps[(int)button] = true;
    }

    public void MoveMouse(Vector2 position) => mousePosition = position;
    public void MoveMouse(float x, float y) => mousePosition = new Vector2(x, y);

    /// <summary>Adds wheel movement, reported once at the next poll.</summary>
    public void Scroll(Vector2 delta) => pendingScroll += delta;

    public void Press(GamepadButton button) => SetGamepadButton(button, true);
    public void Release(GamepadButton button) => SetGamepadButton(button, false);

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if ((uint)button < (uint)gamepadButtons.Length) gamepadButtons[(int)button] = down;
    }

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void TouchDown(int fingerId, Vector2 position)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != fingerId) continue;
            touches[i] = new TouchContact(fingerId, position, false);
            return;
        }
        touches.Add(new TouchContact(fingerId, position, false));
    }

    public void MoveTouch(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    public void TouchUp(int fingerId)
    {
        for (int i = touches.Count - 1; i >= 0; i--) if (touches[i].fingerId == fingerId) touches.RemoveAt(i);
    }

    /// <summary>Ends a finger as cancelled (as the system does when it takes the touch away).</summary>
    public void CancelTouch(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId == fingerId) touches[i] = new TouchContact(fingerId, touches[i].position, true);
        }
    }

    /// <summary>Releases every key, button and finger.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(mouseTaps);
        Array.Clear(gamepadButtons);
        touches.Clear();
        pendingScroll = Vector2.Zero;
    }

    public void Poll(InputFrame frame)
    {
        Array.Copy(keys, frame.keys, keys.Length);
        Array.Copy(mouseButtons, frame.mouseButtons, mouseButtons.Length);
        Array.Copy(mouseTaps, frame.mouseTaps, mouseTaps.Length);
        Array.Clear(mouseTaps);
        frame.mousePosition = mousePosition;
        frame.scroll = pendingScroll;
        pendingScroll = Vector2.Zero;
        frame.gamepadConnected = gamepadConnected;
        if (gamepadConnected)
        {
            Array.Copy(gamepadButtons, frame.gamepadButtons, gamepadButtons.Length);
            frame.leftStick = leftStick;
            frame.rightStick = rightStick;
            frame.leftTrigger = leftTrigger;
            frame.rightTrigger = rightTrigger;
        }
        for (int i = 0; i < touches.Count; i++) frame.AddTouch(touches[i].fingerId, touches[i].position, touches[i].canceled);
        // A cancelled finger is reported once, then it is gone.
        for (int i = touches.Count - 1; i >= 0; i--) if (touches[i].canceled) touches.RemoveAt(i);
    }
}
