namespace Engine.Input;

/// <summary>
/// Polling access in the classic style. Axes: "Horizontal" and "Vertical" (A/D and W/S, the arrows,
/// and the gamepad's left stick), "Mouse X" and "Mouse Y" (the mouse motion this frame × 0.1),
/// "Mouse ScrollWheel"; any other name reads the virtual axis of that name.
/// </summary>
public static class Input
{
    public static bool GetKey(Key key) => Keyboard.current[key].isPressed;
    public static bool GetKeyDown(Key key) => Keyboard.current[key].wasPressedThisFrame;
    public static bool GetKeyUp(Key key) => Keyboard.current[key].wasReleasedThisFrame;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => MouseButtonControl(button)?.isPressed ?? false;
    public static bool GetMouseButtonDown(int button) => MouseButtonControl(button)?.wasPressedThisFrame ?? false;
    public static bool GetMouseButtonUp(int button) => MouseButtonControl(button)?.wasReleasedThisFrame ?? false;

    /// <summary>Pointer position in pixels, origin bottom-left, z = 0.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = Mouse.current.position;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static Vector2 mouseScrollDelta => Mouse.current.scroll;

    public static bool anyKey => Keyboard.current.anyKeyPressed || Mouse.current.leftButton.isPressed || Mouse.current.rightButton.isPressed || Mouse.current.middleButton.isPressed;

    public static int touchCount
    {
        get
        {
            InputSystem.EnsureInstalled();
            return InputSystem.touches.count;
        }
    }

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="touchCount"/> - 1); a default touch when out of range.</summary>
    public static Touch GetTouch(int index)
    {
        InputSystem.EnsureInstalled();
        var t = InputSystem.touches;
        if ((uint)index >= (uint)t.count)
        {
            Engine.Core.Debug.LogError($"Input.GetTouch({index}): there are {t.count} touches.");
            return default;
        }
        return t.Get(index);
    }

    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal": return KeyAxis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow, Gamepad.current?.leftStick.X ?? 0f);
            case "Vertical": return KeyAxis(Key.W, Key.UpArrow, Key.S, Key.DownArrow, Gamepad.current?.leftStick.Y ?? 0f);
            case "Mouse X": return Mouse.current.delta.X * 0.1f;
            case "Mouse Y": return Mouse.current.delta.Y * 0.1f;
            case "Mouse ScrollWheel": return Mouse.current.scroll.Y * 0.1f;
            default: return VirtualInput.GetAxis(axisName);
        }
    }

    static float KeyAxis(Key pos, Key posAlt, Key neg, Key negAlt, float stick)
    {
        var k = Keyboard.current;
        float v = (k[pos].isPressed || k[posAlt].isPressed ? 1f : 0f) - (k[neg].isPressed || k[negAlt].isPressed ? 1f : 0f);
        return v != 0f ? v : stick;
    }

    static ButtonControl? MouseButtonControl(int button)
    {
        var m = Mouse.current;
        return button switch
        {
            0 => m.leftButton,
            1 => m.rightButton,
            2 => m.middleButton,
            _ => null,
        };
    }
}
