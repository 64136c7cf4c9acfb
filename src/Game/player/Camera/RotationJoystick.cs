using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The look area on the right half of the screen: a touch that starts moving there becomes the look
/// drag, whose motion (screen fractions per second) is <see cref="delta"/>. Read at the start of each
/// frame, before anything moves, it is published to the follow camera and written with the movement
/// joystick's axes into the virtual axes the kit reads. While one exists it alone writes the look axes.
/// </summary>
public class RotationJoystick : Behaviour
{
    public const string HorizontalAxis = "VirtualHorizontal";
    public const string VerticalAxis = "VirtualVertical";
    public const string LookXAxis = "VirtualMouseX";
    public const string LookYAxis = "VirtualMouseY";
    public const string MovementJoystickName = "Movement";

    /// <summary>The look delta of this frame, in screen fractions per second.</summary>
    public static Vector2 delta;
    /// <summary>A drag is being tracked.</summary>
    public static bool isPointerDown;
    public static RotationJoystick? Instance;

    [NonSerialized] public int fingerId = -1;
    [NonSerialized] VirtualAxis? horizontal, vertical, lookX, lookY;
    [NonSerialized] Joystick? movement;
    [NonSerialized] Runtime? hooked;
    [NonSerialized] Action? stepCall;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        if (transform is RectTransform rt)
        {
            // The right half at full height, whatever the canvas's scale.
            rt.anchorMin = new Vector2(0.5f, 0f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
        }
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        isPointerDown = false;
        delta = Vector2.Zero;
        DesktopControls.writeLookAxes = false;
        var runtime = Runtime.Current;
        if (runtime != null)
        {
            stepCall ??= Step;
            runtime.InputStep += stepCall;
            hooked = runtime;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (hooked != null) hooked.InputStep -= stepCall;
        hooked = null;
        // The desktop's drag writes the look axes again once no look area is left.
        DesktopControls.writeLookAxes = !AnotherEnabled();
        delta = Vector2.Zero;
        isPointerDown = false;
        if (lookX != null) lookX.Update(0f);
        if (lookY != null) lookY.Update(0f);
    }

    bool AnotherEnabled()
    {
        var all = FindObjectsOfType<RotationJoystick>();
        for (int i = 0; i < all.Length; i++)
            if (all[i] != this && all[i].isActiveAndEnabled) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        base.Start();
        FindAxes();
    }

    void FindAxes()
    {
        horizontal = VirtualInput.FindOrCreateAxis(HorizontalAxis);
        vertical = VirtualInput.FindOrCreateAxis(VerticalAxis);
        lookX = VirtualInput.FindOrCreateAxis(LookXAxis);
        lookY = VirtualInput.FindOrCreateAxis(LookYAxis);
    }

    /// <summary>Lets go of the drag (the application was paused).</summary>
    public static void Reset()
    {
        isPointerDown = false;
        delta = Vector2.Zero;
    }

    // Runs in the input step, right after the devices and the touches.
    void Step()
    {
        if (!isActiveAndEnabled) return;
        ReadDelta();
        WriteAxes();
    }

    /// <summary>This frame's look delta from the touches.</summary>
    public void ReadDelta()
    {
        delta = Vector2.Zero;
        int count = Input.touchCount;
        if (!isPointerDown)
        {
            int half = Screen.width / 2;
            for (int i = 0; i < count; i++)
            {
                var t = Input.GetTouch(i);
                if (t.position.X > half && t.phase == TouchPhase.Moved)
                {
                    isPointerDown = true;
                    fingerId = t.fingerId;
                    break;
                }
            }
            return;
        }
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != fingerId) continue;
            if (t.phase == TouchPhase.Ended) isPointerDown = false;
            // A sample with no time change has no speed.
            else if (t.phase == TouchPhase.Moved && t.deltaTime > 0f)
            {
                var d = new Vector2(t.deltaPosition.X / t.deltaTime / Screen.width, t.deltaPosition.Y / t.deltaTime / Screen.height);
                delta = d.Length() < 0.01f ? Vector2.Zero : d;
            }
            return;
        }
    }

    void WriteAxes()
    {
        if (movement == null) movement = Joystick.Find(MovementJoystickName);
        if (horizontal == null) FindAxes();
        horizontal!.Update(movement != null ? movement.Horizontal : horizontal.GetValue);
        vertical!.Update(movement != null ? movement.Vertical : vertical.GetValue);
        lookX!.Update(delta.X * 4.5f);
        lookY!.Update(delta.Y * 1.25f);
    }
}
