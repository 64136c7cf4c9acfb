using Engine.Core;

namespace Engine.Input;

/// <summary>A named axis set by on-screen controls (or any code) and read by whoever needs it.</summary>
public sealed class VirtualAxis
{
    float value;

    public VirtualAxis(string name, bool matchWithInputManager = false)
    {
        this.name = name ?? "";
        this.matchWithInputManager = matchWithInputManager;
    }

    public string name { get; }
    /// <summary>Kept for controls that mirror a legacy axis of the same name; the value is what <see cref="Update"/> last set.</summary>
    public bool matchWithInputManager { get; }
    public float GetValue => value;
    public float GetValueRaw => value;

    public void Update(float newValue) => value = float.IsNaN(newValue) ? 0f : newValue;

    /// <summary>Takes the axis out of the registry.</summary>
    public void Remove() => VirtualInput.UnRegisterVirtualAxis(name);
}

/// <summary>
/// A named button set by on-screen controls. Down and up edges set inside the input step are seen for
/// the rest of that frame; edges set anywhere else (an Update, a UI callback) are seen during the next
/// frame, so every reader gets exactly one frame with the edge whatever its order in the frame.
/// </summary>
public sealed class VirtualButton
{
    bool pressed;
    int downFrame = int.MinValue, upFrame = int.MinValue;

    public VirtualButton(string name, bool matchWithInputManager = false)
    {
        this.name = name ?? "";
        this.matchWithInputManager = matchWithInputManager;
    }

    public string name { get; }
    public bool matchWithInputManager { get; }
    public bool GetButton => pressed;
    public bool GetButtonDown => downFrame == Time.frameCount;
    public bool GetButtonUp => upFrame == Time.frameCount;

    public void Pressed()
    {
        if (pressed) return;
        pressed = true;
        downFrame = VisibleFrame();
    }

    public void Released()
    {
        if (!pressed) return;
        pressed = false;
        upFrame = VisibleFrame();
    }

    static int VisibleFrame() => InputSystem.isInInputStep ? Time.frameCount : Time.frameCount + 1;

    public void Remove() => VirtualInput.UnRegisterVirtualButton(name);
}

/// <summary>
/// The registry of virtual axes and buttons. Reading or setting a name that is not registered yet
/// registers it (at zero, released), so controls and readers may come up in any order.
/// </summary>
public static class VirtualInput
{
    static readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    static readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);

    public static bool AxisExists(string name) => name != null && axes.ContainsKey(name);
    public static bool ButtonExists(string name) => name != null && buttons.ContainsKey(name);

    /// <summary>Adds an axis; a name already taken keeps its axis and the call logs an error.</summary>
    public static bool RegisterVirtualAxis(VirtualAxis axis)
    {
        InputSystem.EnsureInstalled();
        if (axis == null)
        {
            Debug.LogError("RegisterVirtualAxis was given no axis.");
            return false;
        }
        if (!axes.TryAdd(axis.name, axis))
        {
            Debug.LogError($"There is already a virtual axis named '{axis.name}' registered.");
            return false;
        }
        return true;
    }

    public static bool RegisterVirtualButton(VirtualButton button)
    {
        InputSystem.EnsureInstalled();
        if (button == null)
        {
            Debug.LogError("RegisterVirtualButton was given no button.");
            return false;
        }
        if (!buttons.TryAdd(button.name, button))
        {
            Debug.LogError($"There is already a virtual button named '{button.name}' registered.");
            return false;
        }
        return true;
    }

    public static void UnRegisterVirtualAxis(string name)
    {
        if (name != null) axes.Remove(name);
    }

    public static void UnRegisterVirtualButton(string name)
    {
        if (name != null) buttons.Remove(name);
    }

    public static VirtualAxis? VirtualAxisReference(string name)
        => name != null && axes.TryGetValue(name, out var axis) ? axis : null;

    public static VirtualButton? VirtualButtonReference(string name)
        => name != null && buttons.TryGetValue(name, out var button) ? button : null;

    public static VirtualAxis FindOrCreateAxis(string name)
    {
        InputSystem.EnsureInstalled();
        name ??= "";
        if (axes.TryGetValue(name, out var axis)) return axis;
        axis = new VirtualAxis(name);
        axes.Add(name, axis);
        return axis;
    }

    public static VirtualButton FindOrCreateButton(string name)
    {
        InputSystem.EnsureInstalled();
        name ??= "";
        if (buttons.TryGetValue(name, out var button)) return button;
        button = new VirtualButton(name);
        buttons.Add(name, button);
        return button;
    }

    public static float GetAxis(string name) => FindOrCreateAxis(name).GetValue;
    public static float GetAxis(string name, bool raw) => raw ? FindOrCreateAxis(name).GetValueRaw : FindOrCreateAxis(name).GetValue;
    public static float GetAxisRaw(string name) => FindOrCreateAxis(name).GetValueRaw;
    public static void SetAxis(string name, float value) => FindOrCreateAxis(name).Update(value);
    public static void SetAxisPositive(string name) => SetAxis(name, 1f);
    public static void SetAxisNegative(string name) => SetAxis(name, -1f);
    public static void SetAxisZero(string name) => SetAxis(name, 0f);

    public static bool GetButton(string name) => FindOrCreateButton(name).GetButton;
    public static bool GetButtonDown(string name) => FindOrCreateButton(name).GetButtonDown;
    public static bool GetButtonUp(string name) => FindOrCreateButton(name).GetButtonUp;
    public static void SetButtonDown(string name) => FindOrCreateButton(name).Pressed();
    public static void SetButtonUp(string name) => FindOrCreateButton(name).Released();

    internal static void Reset()
    {
        axes.Clear();
        buttons.Clear();
    }
}
