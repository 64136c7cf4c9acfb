using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// The desktop's stand-in for the touch controls, run in the input step after the devices:
/// W, A, S, D and the arrow keys push the movement joystick (a diagonal is normalised), and a drag
/// with the right mouse button that starts on the right half of the window is the look touch: it
/// appears as a simulated touch and its motion, in screen fractions per second times
/// <see cref="lookSensitivity"/>, goes to the look axes. The left button reaches the game through
/// its action binding.
/// </summary>
public static class DesktopControls
{
    /// <summary>The finger id of the simulated look touch.</summary>
    public const int LookTouchId = 0;

    static bool enabledField = true;
    static bool looking, lookStarted, keysMovedAxes, lookWroteAxes;
    static Vector2 lookDeltaField;

    public static bool enabled
    {
        get => enabledField;
        set
        {
            InputSystem.EnsureInstalled();
            enabledField = value;
        }
    }

    public static string movementJoystickName { get; set; } = "Movement";
    /// <summary>Axes written when there is no movement joystick.</summary>
    public static string horizontalAxisName { get; set; } = "VirtualHorizontal";
    public static string verticalAxisName { get; set; } = "VirtualVertical";
    public static string lookXAxisName { get; set; } = "VirtualMouseX";
    public static string lookYAxisName { get; set; } = "VirtualMouseY";
    public static Vector2 lookSensitivity { get; set; } = new(4.5f, 1.25f);
    /// <summary>
    /// Whether the look drag writes the look axes itself; off while the game's own look area turns the
    /// drag's touch into them, so each axis has one writer.
    /// </summary>
    public static bool writeLookAxes { get; set; } = true;

    /// <summary>True while the right-button look drag is held.</summary>
    public static bool isLooking => looking;
    /// <summary>The look drag's motion this frame, in screen fractions per second.</summary>
    public static Vector2 lookDelta => lookDeltaField;

    internal static void Reset()
    {
        enabledField = true;
        looking = lookStarted = keysMovedAxes = lookWroteAxes = false;
        lookDeltaField = Vector2.Zero;
        movementJoystickName = "Movement";
        horizontalAxisName = "VirtualHorizontal";
        verticalAxisName = "VirtualVertical";
        lookXAxisName = "VirtualMouseX";
        lookYAxisName = "VirtualMouseY";
        lookSensitivity = new Vector2(4.5f, 1.25f);
        writeLookAxes = true;
    }

    internal static void Process(InputFrame frame)
    {
        Move();
        Look(frame);
    }

    static void Move()
    {
        var k = InputSystem.keyboard;
        float x = (k[Key.D].isPressed || k[Key.RightArrow].isPressed ? 1f : 0f) - (k[Key.A].isPressed || k[Key.LeftArrow].isPressed ? 1f : 0f);
        float y = (k[Key.W].isPressed || k[Key.UpArrow].isPressed ? 1f : 0f) - (k[Key.S].isPressed || k[Key.DownArrow].isPressed ? 1f : 0f);
        var direction = new Vector2(x, y);
        if (direction != Vector2.Zero) direction = Vector2.Normalize(direction);

        var joystick = Joystick.Find(movementJoystickName);
        if (joystick != null)
        {
            joystick.SetFromKeys(direction);
            keysMovedAxes = false;
            return;
        }
        bool any = direction != Vector2.Zero;
        if (!any && !keysMovedAxes) return;
        keysMovedAxes = any;
        VirtualInput.SetAxis(horizontalAxisName, direction.X);
        VirtualInput.SetAxis(verticalAxisName, direction.Y);
    }

    static void Look(InputFrame frame)
    {
        var mouse = InputSystem.mouse;
        lookDeltaField = Vector2.Zero;
        if (!looking)
        {
            // Integer half, so the middle column belongs to the left side.
            if (mouse.rightButton.wasPressedThisFrame && mouse.position.X > Screen.width / 2)
            {
                looking = true;
                lookStarted = true;
            }
        }
        else if (!mouse.rightButton.isPressed) looking = false;

        if (looking)
        {
            if (!frame.HasTouch(LookTouchId)) frame.AddTouch(LookTouchId, mouse.position);
            float dt = Time.unscaledDeltaTime;
            if (!lookStarted && dt > 0f)
                lookDeltaField = new Vector2(mouse.delta.X / Screen.width / dt, mouse.delta.Y / Screen.height / dt);
            lookStarted = false;
            WriteLook(lookDeltaField * lookSensitivity);
            lookWroteAxes = true;
        }
        else if (lookWroteAxes)
        {
            WriteLook(Vector2.Zero);
            lookWroteAxes = false;
        }
    }

    static void WriteLook(Vector2 value)
    {
        if (!writeLookAxes) return;
        VirtualInput.SetAxis(lookXAxisName, value.X);
        VirtualInput.SetAxis(lookYAxisName, value.Y);
    }
}
