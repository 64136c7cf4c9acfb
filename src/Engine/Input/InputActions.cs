/*
 * Builds maps of button actions from a JSON description and turns the state of device controls
 * into action events. InputActionAsset.FromJson reads each map's actions before its bindings, and
 * ControlPaths resolves a binding's path once, at load, to the ButtonControl objects the action
 * polls from then on. Enabling an action registers it with InputSystem. Evaluate then compares the
 * combined state of its bindings with the stored one and raises started, performed or canceled
 * when it changes. The per-frame queries compare stored frame numbers with Time.frameCount, so
 * nothing is reset between frames.
 */
using System.Collections;
using System.Text.Json;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Evaluate does not look at the type: Value and PassThrough are kept on the action, but it still
/// behaves as a button, and the loader warns about it.
/// </summary>
public enum InputActionType { Button, Value, PassThrough }

/// <summary>
/// Enable leads from Disabled to Waiting. A press passes through Started and rests at Performed
/// while held; a release passes through Canceled back to Waiting.
/// </summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>A binding as described: the control path and the action it drives.</summary>
public readonly struct InputBinding
{
    public InputBinding(string path, string action)
    {
        this.path = path;
        this.action = action;
    }

    /// <summary>A control path such as "&lt;Keyboard&gt;/x", "&lt;Mouse&gt;/leftButton" or "&lt;Gamepad&gt;/buttonSouth".</summary>
    public string path { get; }
    /// <summary>
    /// The text of the description's "action" property. It may be the action's name or its id,
    /// since the loader looks up both.
    /// </summary>
    public string action { get; }

    public override string ToString() => path;
}

/// <summary>
/// A button action. It starts on the first actuation of any of its bindings (started, then performed,
/// in the same input step) and is cancelled when the last actuated binding is released. Callbacks run
/// in the input step and receive a <see cref="CallbackContext"/> by value, so raising one allocates
/// nothing.
/// </summary>
public sealed class InputAction
{
    /// <summary>
    /// This list and the next two run in parallel: index i is the same binding in each, and
    /// AddBinding must extend them together.
    /// </summary>
    readonly List<InputBinding> bindingList = new();
    /// <summary>
    /// One array per binding. It holds two controls where a path stands for both sides, as "ctrl"
    /// does, and either one being down counts.
    /// </summary>
    readonly List<ButtonControl[]> bindingControls = new();
    /// <summary>
    /// True for a binding that was down when the action was enabled. Evaluate ignores that binding
    /// until it has seen it up once.
    /// </summary>
    readonly List<bool> waitForRelease = new();
    /// <summary>
    /// The combined state of the bindings as of the last Evaluate; a change is detected against it.
    /// </summary>
    bool actuated;
    /// <summary>
    /// Frames of the latest press, release and performed event, -1 before the first. Enable and
    /// DropSilently leave them as they are.
    /// </summary>
    int pressedFrame = -1, releasedFrame = -1, performedFrame = -1;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, bool initialStateCheck)
    {
        actionMap = map;
        this.name = name;
        this.id = id;
        this.type = type;
        this.initialStateCheck = initialStateCheck;
    }

    public string name { get; }
    public string id { get; }
    public InputActionType type { get; }
    public InputActionMap actionMap { get; }
    /// <summary>When set, a control already held when the action is enabled starts it; otherwise it must be released and pressed again.</summary>
    public bool initialStateCheck { get; }
    public IReadOnlyList<InputBinding> bindings => bindingList;
    public bool enabled { get; private set; }
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    /// <summary>
    /// The asset reference is set once, from a live asset, so this can be true only where Object's
    /// comparison counts a destroyed object as null.
    /// </summary>
    internal bool isAssetDestroyed => actionMap.asset == null;

    /// <summary>True while any binding holds the action.</summary>
    public bool IsPressed() => enabled && actuated;
    public bool WasPressedThisFrame() => enabled && pressedFrame == Time.frameCount;
    /// <summary>
    /// The enabled test keeps this false after Disable, even in the frame whose release Disable has
    /// just recorded.
    /// </summary>
    public bool WasReleasedThisFrame() => enabled && releasedFrame == Time.frameCount;
    /// <summary>Performed in this frame's input step.</summary>
    public bool triggered => enabled && performedFrame == Time.frameCount;
    public bool ReadValueAsButton() => IsPressed();

    public void Enable()
    {
        // A repeated call must not reach the resets below: a held action would lose its state and
        // then start again or wait for a release.
        if (enabled) return;
        if (isAssetDestroyed)
        {
            Debug.LogError($"Input action '{name}' belongs to a destroyed asset and cannot be enabled.");
            return;
        }
        enabled = true;
        phase = InputActionPhase.Waiting;
        actuated = false;
        // With initialStateCheck off and the key held now, the slot becomes true and the key must
        // go up before it counts. With it on, the slots are false and the next Evaluate starts the
        // action from the held key.
        for (int i = 0; i < bindingControls.Count; i++) waitForRelease[i] = !initialStateCheck && AnyPressed(bindingControls[i]);
        InputSystem.AddEnabled(this);
    }

    /// <summary>Disables the action; one that is held is cancelled first.</summary>
    public void Disable()
    {
        if (!enabled) return;
        if (actuated)
        {
            // Cleared before the callback, so a handler that calls Disable again does not raise a
            // second cancel, and IsPressed already reads false.
            actuated = false;
            releasedFrame = Time.frameCount;
            phase = InputActionPhase.Canceled;
            // The action still counts as enabled while handlers run. A handler's call to Enable
            // therefore returns at once, and the action ends up disabled all the same.
            Raise(canceled, InputActionPhase.Canceled);
        }
        DropSilently();
    }

    /// <summary>Disables without callbacks (the asset went away or the runtime ended).</summary>
    internal void DropSilently()
    {
        enabled = false;
        actuated = false;
        phase = InputActionPhase.Disabled;
        // Dispose calls this for enabled and disabled actions alike, so RemoveEnabled has to
        // accept an action that is not registered.
        InputSystem.RemoveEnabled(this);
    }

    /// <summary>
    /// Called while the asset is being loaded, before a caller can enable the action; Enable later
    /// overwrites the false put into waitForRelease.
    /// </summary>
    internal void AddBinding(InputBinding binding, ButtonControl[] controls)
    {
        bindingList.Add(binding);
        bindingControls.Add(controls);
        waitForRelease.Add(false);
    }

    /// <summary>
    /// Raises events on changes of the combined state only. With Space and a gamepad button bound:
    /// Space goes down in frame 10 and the action starts and performs; the button joins in frame 12
    /// and Space is let go in 14, with no event; the button goes up in 15 and the action is
    /// cancelled. The method does not test enabled on entry, so callers must pass enabled actions
    /// only.
    /// </summary>
    internal void Evaluate()
    {
        bool now = false;
        for (int i = 0; i < bindingControls.Count; i++)
        {
            bool down = AnyPressed(bindingControls[i]);
            if (waitForRelease[i])
            {
                // Still held since Enable, so this binding adds nothing, but another binding can
                // start the action meanwhile.
                if (down) continue;
                waitForRelease[i] = false;
            }
            // The loop does not stop at the first pressed binding, because the later ones still
            // need their waitForRelease cleared when they are up.
            now |= down;
        }
        if (now == actuated) return;
        // Stored before any callback, so a handler that asks IsPressed gets the new state and one
        // that calls Disable cancels the press properly.
        actuated = now;
        int frameNow = Time.frameCount;
        if (now)
        {
            pressedFrame = frameNow;
            phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started);
            // A started handler may have disabled the action, or disabled and enabled it again,
            // which leaves actuated false. In both cases this press is over, and going on would
            // raise performed and overwrite the phase.
            if (!enabled || !actuated) return;
            phase = InputActionPhase.Performed;
            performedFrame = frameNow;
            Raise(performed, InputActionPhase.Performed);
        }
        else
        {
            releasedFrame = frameNow;
            phase = InputActionPhase.Canceled;
            Raise(canceled, InputActionPhase.Canceled);
            // If a canceled handler disabled the action, the phase must stay Disabled.
            if (enabled && !actuated) phase = InputActionPhase.Waiting;
        }
    }

    /// <summary>
    /// Calls the handlers as one delegate. An exception is logged and does not reach Evaluate or
    /// Disable, so their state changes are completed, but the handlers after the one that threw are
    /// skipped for this event.
    /// </summary>
    void Raise(Action<CallbackContext>? handlers, InputActionPhase p)
    {
        if (handlers == null) return;
        try { handlers(new CallbackContext(this, p)); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// An empty array reads as not pressed.
    /// </summary>
    static bool AnyPressed(ButtonControl[] controls)
    {
        for (int i = 0; i < controls.Length; i++) if (controls[i].isPressed) return true;
        return false;
    }

    public override string ToString() => actionMap.name + "/" + name;

    /// <summary>What a callback receives: the action and the phase it entered.</summary>
    public readonly struct CallbackContext
    {
        internal CallbackContext(InputAction action, InputActionPhase phase)
        {
            this.action = action;
            this.phase = phase;
        }

        public InputAction action { get; }
        /// <summary>
        /// Fixed when the event is raised. The action's own phase may differ by the time a later
        /// handler runs, for example when an earlier one disabled the action.
        /// </summary>
        public InputActionPhase phase { get; }
        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;
        /// <summary>Whether the button is down: true for started and performed, false for canceled.</summary>
        public bool ReadValueAsButton() => phase == InputActionPhase.Started || phase == InputActionPhase.Performed;
        /// <summary>
        /// Only 0 or 1, even for a gamepad trigger, because the context carries no analogue value.
        /// </summary>
        public float ReadValueAsFloat() => ReadValueAsButton() ? 1f : 0f;
    }
}

/// <summary>A named group of actions, enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    /// <summary>
    /// Filled by the asset's loader in the order of the description; it refuses a name that
    /// FindAction already matches.
    /// </summary>
    internal readonly List<InputAction> actionList = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        this.asset = asset;
        this.name = name;
        this.id = id;
    }

    public InputActionAsset asset { get; }
    public string name { get; }
    public string id { get; }
    public IReadOnlyList<InputAction> actions => actionList;

    /// <summary>True when every action of the map is enabled (and it has at least one).</summary>
    public bool enabled
    {
        get
        {
            // Without this test an empty map would pass the loop and count as enabled.
            if (actionList.Count == 0) return false;
            for (int i = 0; i < actionList.Count; i++) if (!actionList[i].enabled) return false;
            return true;
        }
    }

    /// <summary>
    /// Actions that are already enabled keep their state, so this completes a partly enabled map
    /// without disturbing held actions.
    /// </summary>
    public void Enable()
    {
        for (int i = 0; i < actionList.Count; i++) actionList[i].Enable();
    }

    /// <summary>
    /// Held actions raise canceled during the loop, so a handler can find later actions of the map
    /// still enabled.
    /// </summary>
    public void Disable()
    {
        for (int i = 0; i < actionList.Count; i++) actionList[i].Disable();
    }

    /// <summary>The action with this name or id (names compare without case); null, or an exception when asked for, if missing.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        for (int i = 0; i < actionList.Count; i++)
        {
            var a = actionList[i];
            // Ids compare exactly, names without case. The first action that matches either way
            // wins, so an earlier action's id takes precedence over a later action's name.
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.id == nameOrId) return a;
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in input action map '{name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>
    /// Returning the list's struct enumerator lets a foreach over the map run without allocating;
    /// the interface versions below box it.
    /// </summary>
    public List<InputAction>.Enumerator GetEnumerator() => actionList.GetEnumerator();
    IEnumerator<InputAction> IEnumerable<InputAction>.GetEnumerator() => actionList.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => actionList.GetEnumerator();

    public override string ToString() => name;
}

/// <summary>
/// A set of action maps built from a JSON description:
/// <c>{ "name": ..., "maps": [ { "name": ..., "actions": [ { "name", "type", "id", "initialStateCheck" } ],
/// "bindings": [ { "path", "action" } ] } ] }</c>. Paths name a device in angle brackets and a control:
/// keys by letter, digit or name ("space", "enter", "escape", "tab", "ctrl", "leftShift", "upArrow",
/// "f1"), the mouse's "leftButton", "rightButton" and "middleButton", and the gamepad's
/// "buttonSouth" and the other buttons. Problems in the description are logged; what can be read is kept.
/// Destroying the asset (<see cref="Object.Destroy"/> or <see cref="Dispose"/>) silences its actions.
/// </summary>
public sealed class InputActionAsset : Object, IEnumerable<InputAction>, IDisposable
{
    readonly List<InputActionMap> maps = new();
    /// <summary>
    /// The same action objects as in the maps, in one flat list for enumeration and Dispose.
    /// ReadActions must add to both.
    /// </summary>
    readonly List<InputAction> allActions = new();

    /// <summary>
    /// Private, so assets come from FromJson.
    /// </summary>
    InputActionAsset() { }

    public IReadOnlyList<InputActionMap> actionMaps => maps;

    /// <summary>
    /// Returns an asset even for empty or malformed text; those problems are logged and leave it
    /// without maps.
    /// </summary>
    public static InputActionAsset FromJson(string json)
    {
        var asset = new InputActionAsset { name = "InputActions" };
        // Must come before reading, since ControlPaths takes its controls from InputSystem's
        // devices while the bindings are read.
        InputSystem.EnsureInstalled();
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogError("Input actions: the description is empty; the asset has no maps.");
            return asset;
        }
        try
        {
            // The elements are valid only until the document is disposed, so Read copies out
            // strings and keeps no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            asset.Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Input actions: the description is not valid JSON ({e.Message}); the asset has no maps.");
        }
        return asset;
    }

    void Read(JsonElement root)
    {
        // Tested first because TryGetProperty throws on an element that is not an object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError("Input actions: the description must be a JSON object.");
            return;
        }
        name = GetString(root, "name", "InputActions");
        if (!root.TryGetProperty("maps", out var mapsElement) || mapsElement.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"Input actions '{name}': no \"maps\" array.");
            return;
        }
        foreach (var m in mapsElement.EnumerateArray())
        {
            string mapName = GetString(m, "name", "");
            // GetString returns the fallback for an element that is not an object, so this also
            // stops a stray number or string in the array before the readers below query its
            // properties.
            if (mapName.Length == 0)
            {
                Debug.LogError($"Input actions '{name}': a map without a name was skipped.");
                continue;
            }
            // The lookup matches ids too, so a name equal to an earlier map's id is refused as
            // well.
            if (FindActionMap(mapName) != null)
            {
                Debug.LogError($"Input actions '{name}': the map '{mapName}' is described twice; the second was skipped.");
                continue;
            }
            var map = new InputActionMap(this, mapName, GetString(m, "id", mapName));
            maps.Add(map);
            ReadActions(map, m);
            // Has to follow ReadActions, because each binding looks up its action in the map.
            ReadBindings(map, m);
        }
    }

    void ReadActions(InputActionMap map, JsonElement m)
    {
        // A map without an "actions" array is accepted silently and stays empty.
        if (!m.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array) return;
        foreach (var a in actions.EnumerateArray())
        {
            string actionName = GetString(a, "name", "");
            if (actionName.Length == 0 || map.FindAction(actionName) != null)
            {
                Debug.LogError($"Input actions '{name}': map '{map.name}' has an action without a name or with a repeated name ('{actionName}'); skipped.");
                continue;
            }
            string typeName = GetString(a, "type", "Button");
            // Case is ignored, and Enum.TryParse also takes numbers, so "1" reads as Value.
            if (!Enum.TryParse(typeName, true, out InputActionType type))
            {
                Debug.LogWarning($"Input actions '{name}': action '{actionName}' has the unknown type '{typeName}'; read as a button.");
                type = InputActionType.Button;
            }
            else if (type != InputActionType.Button)
                Debug.LogWarning($"Input actions '{name}': action '{actionName}' is of type {type}; it behaves as a button.");
            string interactions = GetString(a, "interactions", "");
            if (interactions.Length > 0)
                Debug.LogWarning($"Input actions '{name}': interactions '{interactions}' on '{actionName}' are not supported and are ignored.");
            // Only the JSON literal true sets it; a missing property or the string "true" leaves
            // it off.
            bool check = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind == JsonValueKind.True;
            var action = new InputAction(map, actionName, GetString(a, "id", actionName), type, check);
            map.actionList.Add(action);
            allActions.Add(action);
        }
    }

    void ReadBindings(InputActionMap map, JsonElement m)
    {
        if (!m.TryGetProperty("bindings", out var bindings) || bindings.ValueKind != JsonValueKind.Array) return;
        foreach (var b in bindings.EnumerateArray())
        {
            string path = GetString(b, "path", "");
            string actionName = GetString(b, "action", "");
            // Either flag is enough, so the head of a composite and each of its parts are skipped
            // with a warning of their own.
            if (b.TryGetProperty("isComposite", out var comp) && comp.ValueKind == JsonValueKind.True
                || b.TryGetProperty("isPartOfComposite", out var part) && part.ValueKind == JsonValueKind.True)
            {
                Debug.LogWarning($"Input actions '{name}': composite binding '{path}' on '{actionName}' is not supported; skipped.");
                continue;
            }
            // Searches this map only; a binding cannot drive an action of another map.
            var action = map.FindAction(actionName);
            if (action == null)
            {
                Debug.LogError($"Input actions '{name}': binding '{path}' names the missing action '{actionName}' in map '{map.name}'; skipped.");
                continue;
            }
            var controls = ControlPaths.Resolve(path);
            // Only this binding is dropped; the action keeps its others, and with none left it can
            // be enabled but never starts.
            if (controls == null)
            {
                Debug.LogError($"Input actions '{name}': binding path '{path}' of '{map.name}/{actionName}' is not a known control; skipped.");
                continue;
            }
            action.AddBinding(new InputBinding(path, actionName), controls);
        }
    }

    /// <summary>
    /// Gives the fallback when the element is not an object or the property is missing or not a
    /// string: with "name": 5 the name counts as absent.
    /// </summary>
    static string GetString(JsonElement e, string property, string fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.id == nameOrId) return m;
        }
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in input actions '{name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>Finds "Map/Action", or an action by name in any map.</summary>
    public InputAction? FindAction(string actionNameOrPath, bool throwIfNotFound = false)
    {
        // Splits at the first slash: "Player/Jump" gives 6, so the map is "Player" and the action
        // "Jump". An action name may itself contain slashes.
        int slash = actionNameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrPath[..slash]);
            var found = map?.FindAction(actionNameOrPath[(slash + 1)..]);
            if (found != null) return found;
        }
        else
        {
            // Also reached by text that starts with a slash, which is searched for whole. When
            // several maps have an action of that name, the first map in the description wins.
            for (int i = 0; i < maps.Count; i++)
            {
                var found = maps[i].FindAction(actionNameOrPath);
                if (found != null) return found;
            }
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{actionNameOrPath}' in input actions '{name}'.", nameof(actionNameOrPath));
        return null;
    }

    public void Enable()
    {
        for (int i = 0; i < maps.Count; i++) maps[i].Enable();
    }

    public void Disable()
    {
        for (int i = 0; i < maps.Count; i++) maps[i].Disable();
    }

    /// <summary>Disables every action without callbacks and destroys the asset.</summary>
    public void Dispose()
    {
        // Unlike Disable, this ends held actions without raising canceled, so a listener that
        // tracks the held state gets no closing call.
        for (int i = 0; i < allActions.Count; i++) allActions[i].DropSilently();
        isDestroyed = true;
    }

    public List<InputAction>.Enumerator GetEnumerator() => allActions.GetEnumerator();
    IEnumerator<InputAction> IEnumerable<InputAction>.GetEnumerator() => allActions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => allActions.GetEnumerator();
}

/// <summary>Resolves control paths to the device controls they name.</summary>
internal static class ControlPaths
{
    /// <summary>
    /// Splits the path into device and control, both compared without case. In
    /// "&lt;Mouse&gt;/leftButton" the bracket closes at 6, the device is characters 1 to 5 and the
    /// control starts at 8. Returns null for anything it does not know, otherwise at least one
    /// control.
    /// </summary>
    public static ButtonControl[]? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '<') return null;
        int close = path.IndexOf('>');
        // The length test guarantees that a character follows the bracket before it is read.
        // "<Mouse>/" passes with an empty control, which then matches no name.
        if (close < 0 || close + 2 > path.Length || path[close + 1] != '/') return null;
        string device = path[1..close];
        string control = path[(close + 2)..];
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase)) return KeyboardControl(control);
        if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            var m = InputSystem.mouse;
            if (control.Equals("leftButton", StringComparison.OrdinalIgnoreCase)) return [m.leftButton];
            if (control.Equals("rightButton", StringComparison.OrdinalIgnoreCase)) return [m.rightButton];
            if (control.Equals("middleButton", StringComparison.OrdinalIgnoreCase)) return [m.middleButton];
            return null;
        }
        if (device.Equals("Gamepad", StringComparison.OrdinalIgnoreCase))
        {
            // Nullable, so that an unknown name is distinct from every button. The control part
            // may contain a slash, as "dpad/up" does.
            GamepadButton? b = control.ToLowerInvariant() switch
            {
                "buttonsouth" => GamepadButton.South,
                "buttoneast" => GamepadButton.East,
                "buttonwest" => GamepadButton.West,
                "buttonnorth" => GamepadButton.North,
                "leftshoulder" => GamepadButton.LeftShoulder,
                "rightshoulder" => GamepadButton.RightShoulder,
                "lefttrigger" => GamepadButton.LeftTrigger,
                "righttrigger" => GamepadButton.RightTrigger,
                "start" => GamepadButton.Start,
                "select" => GamepadButton.Select,
                "leftstickpress" => GamepadButton.LeftStick,
                "rightstickpress" => GamepadButton.RightStick,
                "dpad/up" => GamepadButton.DpadUp,
                "dpad/down" => GamepadButton.DpadDown,
                "dpad/left" => GamepadButton.DpadLeft,
                "dpad/right" => GamepadButton.DpadRight,
                _ => null,
            };
            // Uses InputSystem.gamepad because Gamepad.current is null while no gamepad is
            // connected, and paths are resolved only once, at load.
            return b.HasValue ? [InputSystem.gamepad[b.Value]] : null;
        }
        return null;
    }

    static ButtonControl[]? KeyboardControl(string control)
    {
        var k = InputSystem.keyboard;
        string c = control.ToLowerInvariant();
        switch (c)
        {
            // These three names stand for the left and right key together; "leftCtrl" and the like
            // reach KeyFromName and give a single key.
            case "ctrl": return [k[Key.LeftCtrl], k[Key.RightCtrl]];
            case "shift": return [k[Key.LeftShift], k[Key.RightShift]];
            case "alt": return [k[Key.LeftAlt], k[Key.RightAlt]];
        }
        var key = KeyFromName(c);
        return key == Key.None ? null : [k[key]];
    }

    /// <summary>The key a lower-case control name means, or <see cref="Key.None"/>.</summary>
    public static Key KeyFromName(string c)
    {
        if (c.Length == 1)
        {
            char ch = c[0];
            // Relies on the letters being consecutive in Key: 'c' gives Key.A + 2. The digits and
            // function keys below need the same of their ranges.
            if (ch >= 'a' && ch <= 'z') return Key.A + (ch - 'a');
            if (ch >= '0' && ch <= '9') return Key.Digit0 + (ch - '0');
        }
        // The long form of a digit: "digit7" gives the same key as "7".
        if (c.Length == 6 && c.StartsWith("digit", StringComparison.Ordinal) && c[5] >= '0' && c[5] <= '9') return Key.Digit0 + (c[5] - '0');
        // NumberStyles.None rejects signs and spaces. "f12" gives Key.F1 + 11, while "f13" fails
        // the range test and ends as Key.None. A lone "f" was already taken as a letter.
        if (c.Length >= 2 && c[0] == 'f' && int.TryParse(c.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f) && f >= 1 && f <= 12)
            return Key.F1 + (f - 1);
        // Matches lower-case names only, so the caller must have lowered the text, as
        // KeyboardControl does.
        return c switch
        {
            "space" => Key.Space,
            "enter" => Key.Enter,
            "escape" => Key.Escape,
            "tab" => Key.Tab,
            "backspace" => Key.Backspace,
            "leftshift" => Key.LeftShift,
            "rightshift" => Key.RightShift,
            "leftctrl" => Key.LeftCtrl,
            "rightctrl" => Key.RightCtrl,
            "leftalt" => Key.LeftAlt,
            "rightalt" => Key.RightAlt,
            "uparrow" => Key.UpArrow,
            "downarrow" => Key.DownArrow,
            "leftarrow" => Key.LeftArrow,
            "rightarrow" => Key.RightArrow,
            _ => Key.None,
        };
    }
}
