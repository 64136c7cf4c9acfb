using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Runs input in the frame's input step: polls the backend, updates the devices, applies the desktop
/// mapping, turns fingers into touches, then raises the action callbacks. It hooks itself into the
/// current runtime the first time anything touches input, and drops all state when that runtime is
/// disposed.
/// </summary>
public static class InputSystem
{
    internal static readonly Keyboard keyboard = new();
    internal static readonly Mouse mouse = new();
    internal static readonly Gamepad gamepad = new();
    internal static readonly TouchTracker touches = new();
    internal static readonly List<InputAction> enabledActions = new(32);
    static readonly List<InputAction> actionScratch = new(32);
    static readonly InputFrame frame = new();
    static IInputBackend? backendField;
    static Runtime? installedOn, retired;
    static Action? stepHandler, disposingHandler;

    /// <summary>The host's input source; null means nothing is ever pressed. Cleared when the runtime is disposed.</summary>
    public static IInputBackend? backend
    {
        get => backendField;
        set
        {
            EnsureInstalled();
            backendField = value;
        }
    }

    /// <summary>True while the input step runs (devices and action callbacks).</summary>
    public static bool isInInputStep { get; private set; }

    /// <summary>Hooks the input step of the current runtime, once per runtime.</summary>
    internal static void EnsureInstalled()
    {
        var rt = Runtime.Current;
        // A runtime being torn down is not hooked again by the OnDisable calls it makes.
        if (rt == null || ReferenceEquals(rt, installedOn) || ReferenceEquals(rt, retired)) return;
        // A backend set before the first runtime is kept; everything else starts fresh.
        var keptBackend = backendField;
        ResetState();
        backendField = keptBackend;
        installedOn = rt;
        stepHandler ??= Update;
        disposingHandler ??= OnRuntimeDisposing;
        rt.InputStep += stepHandler;
        rt.Disposing += disposingHandler;
    }

    static void OnRuntimeDisposing()
    {
        var rt = installedOn;
        if (rt != null)
        {
            rt.InputStep -= stepHandler;
            rt.Disposing -= disposingHandler;
        }
        installedOn = null;
        retired = rt;
        ResetState();
    }

    static void ResetState()
    {
        backendField = null;
        for (int i = 0; i < enabledActions.Count; i++) enabledActions[i].DropSilently();
        enabledActions.Clear();
        keyboard.Reset();
        mouse.Reset();
        gamepad.Disconnect();
        touches.Clear();
        frame.Clear();
        frame.mousePosition = Vector2.Zero;
        VirtualInput.Reset();
        Joystick.ResetRegistry();
        DesktopControls.Reset();
    }

    static void Update()
    {
        isInInputStep = true;
        try
        {
            frame.Clear();
            if (backendField != null)
            {
                try { backendField.Poll(frame); }
                catch (Exception e) { Debug.LogException(e); }
            }
            keyboard.Apply(frame);
            mouse.Apply(frame);
            gamepad.Apply(frame);
            if (DesktopControls.enabled) DesktopControls.Process(frame);
            touches.Apply(frame.contacts, Time.unscaledDeltaTime);
            // While the game is suspended the devices stay current but no action fires.
            if (installedOn == null || !installedOn.isSuspended) ProcessActions();
        }
        finally { isInInputStep = false; }
    }

    static void ProcessActions()
    {
        // Callbacks may enable or disable actions; work on a copy of the list.
        actionScratch.Clear();
        for (int i = 0; i < enabledActions.Count; i++) actionScratch.Add(enabledActions[i]);
        for (int i = 0; i < actionScratch.Count; i++)
        {
            var action = actionScratch[i];
            if (!action.enabled) continue;
            if (action.isAssetDestroyed)
            {
                action.DropSilently();
                continue;
            }
            action.Evaluate();
        }
        actionScratch.Clear();
    }

    internal static void AddEnabled(InputAction action)
    {
        EnsureInstalled();
        if (!enabledActions.Contains(action)) enabledActions.Add(action);
    }

    internal static void RemoveEnabled(InputAction action) => enabledActions.Remove(action);
}
