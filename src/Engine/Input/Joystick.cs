using Engine.Core;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// The on-screen stick. The UI event system calls <see cref="OnPointerDown"/>, <see cref="OnDrag"/> and
/// <see cref="OnPointerUp"/> with screen pixels (origin bottom-left); the desktop keys come in through
/// <see cref="SetFromKeys"/>. The value is the offset from the stick's centre over its travel,
/// clamped to the unit circle, zero inside the dead zone, and is written to the two named virtual axes
/// whenever it changes. A held pointer wins over the keys. Found by its object's name with <see cref="Find"/>.
/// </summary>
public class Joystick : Behaviour
{
    static readonly List<Joystick> registry = new();

    /// <summary>Offsets shorter than this fraction of the travel read as zero.</summary>
    public float deadZone;
    /// <summary>Handle travel in pixels; 0 uses half the smaller side of the stick's rect (100 without one).</summary>
    public float radius;
    public string horizontalAxisName = "VirtualHorizontal";
    public string verticalAxisName = "VirtualVertical";
    /// <summary>Optional knob that follows the value.</summary>
    public RectTransform? handle;

    [NonSerialized] Vector2 input;
    [NonSerialized] Vector2 center;
    [NonSerialized] bool pointerDown;
    [NonSerialized] bool keysDriving;
    [NonSerialized] VirtualAxis? horizontalAxis, verticalAxis;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    /// <summary>True while a pointer holds the stick or the keys push it.</summary>
    public bool isPressed => pointerDown || keysDriving;

    /// <summary>The awake joystick whose object has this name (the first one made), or null.</summary>
    public static Joystick? Find(string objectName)
    {
        InputSystem.EnsureInstalled();
        for (int i = 0; i < registry.Count; i++)
        {
            var j = registry[i];
            if (j != null && j.gameObject.name == objectName) return j;
        }
        return null;
    }

    internal static void ResetRegistry() => registry.Clear();

    protected override void Awake()
    {
        InputSystem.EnsureInstalled();
        registry.Add(this);
    }

    protected override void OnDisable() => ResetJoystick();

    protected override void OnDestroy() => registry.Remove(this);

    public void OnPointerDown(Vector2 screenPosition)
    {
        if (!isActiveAndEnabled) return;
        pointerDown = true;
        keysDriving = false;
        center = transform is RectTransform rt ? RectCentre(rt) : screenPosition;
        OnDrag(screenPosition);
    }

    public void OnDrag(Vector2 screenPosition)
    {
        if (!pointerDown || !isActiveAndEnabled) return;
        Apply((screenPosition - center) / Travel());
    }

    public void OnPointerUp()
    {
        if (!pointerDown) return;
        pointerDown = false;
        Apply(Vector2.Zero);
    }

    /// <summary>Drives the stick from keys (a direction, at most unit length); ignored while a pointer holds it.</summary>
    public void SetFromKeys(Vector2 direction)
    {
        if (!isActiveAndEnabled || pointerDown) return;
        bool any = direction != Vector2.Zero;
        if (!any && !keysDriving) return;
        keysDriving = any;
        Apply(direction);
    }

    /// <summary>Releases the stick and puts it back at the centre.</summary>
    public void ResetJoystick()
    {
        pointerDown = false;
        keysDriving = false;
        Apply(Vector2.Zero);
    }

    void Apply(Vector2 value)
    {
        if (float.IsNaN(value.X) || float.IsNaN(value.Y)) value = Vector2.Zero;
        float length = value.Length();
        if (length > 1f) value /= length;
        if (length < deadZone) value = Vector2.Zero;
        input = value;
        WriteAxes();
        if (handle != null) MoveHandle();
    }

    void WriteAxes()
    {
        if (!string.IsNullOrEmpty(horizontalAxisName))
        {
            if (horizontalAxis == null || horizontalAxis.name != horizontalAxisName) horizontalAxis = VirtualInput.FindOrCreateAxis(horizontalAxisName);
            horizontalAxis.Update(input.X);
        }
        if (!string.IsNullOrEmpty(verticalAxisName))
        {
            if (verticalAxis == null || verticalAxis.name != verticalAxisName) verticalAxis = VirtualInput.FindOrCreateAxis(verticalAxisName);
            verticalAxis.Update(input.Y);
        }
    }

    void MoveHandle()
    {
        // Anchored positions are in the parent's units; the travel is in pixels.
        var parent = handle!.parent;
        float scale = parent != null ? parent.lossyScale.X : 1f;
        if (MathF.Abs(scale) < 1e-6f) scale = 1f;
        handle.anchoredPosition = input * (Travel() / scale);
    }

    float Travel()
    {
        if (radius > 0f) return radius;
        if (transform is RectTransform rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            float half = 0.5f * MathF.Min(MathF.Abs(c[2].X - c[0].X), MathF.Abs(c[2].Y - c[0].Y));
            if (half > 0f) return half;
        }
        return 100f;
    }

    static Vector2 RectCentre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
    }
}
