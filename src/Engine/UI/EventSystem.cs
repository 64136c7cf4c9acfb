using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Routes pointer input to the UI: enter and exit, down, up, click, drag (begin, drag, end, past a
/// threshold) and scroll go to the top-most raycast target under the pointer; down, up, click, drag
/// and scroll bubble up to the first object with a handler, enter and exit reach every object between
/// the old and the new target. One <see cref="PointerEventData"/> per pointer is reused.
///
/// Input: each frame, in the runtime's input step right after the devices, the mouse (pointer -1, left
/// button, wheel) and the touches (pointer = finger id) are fed in — but only while an input backend is
/// installed, so tests without one drive pointers by hand through <see cref="ProcessPointer"/>. The
/// desktop's right-button look touch is left to the game. Screen positions are pixels with the origin at
/// the BOTTOM-left (the convention of Engine.Input and the camera; <see cref="RectTransform.GetScreenRect"/>
/// is top-left for the host's drawing only).
///
/// Mouse pointers (negative ids) keep hovering after a release; finger pointers (0 and up) leave their
/// target when lifted. The on-screen <see cref="Joystick"/> is driven as a drag target without threshold.
/// </summary>
public class EventSystem : Behaviour
{
    const float DoubleClickTime = 0.3f;

    static readonly List<EventSystem> enabledSystems = new();
    static Runtime? hookedRuntime;
    static Action? inputHandler, disposingHandler;

    [NonSerialized] readonly List<PointerEventData> pointers = new(4);
    [NonSerialized] readonly List<RaycastResult> hits = new(16);

    /// <summary>The event system that processes input: the one enabled last, or null when none is enabled.</summary>
    public static EventSystem? current
    {
        get
        {
            for (int i = enabledSystems.Count - 1; i >= 0; i--)
            {
                var s = enabledSystems[i];
                if (s != null) return s;
            }
            return null;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>True when the mouse pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>True when that pointer (mouse -1, or a finger id) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var data = Find(pointerId);
        return data != null && data.pointerEnter != null;
    }

    /// <summary>
    /// Every UI raycast target under the pointer's position, top-most first (clears the list first).
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData == null || raycastResults == null)
        {
            Debug.LogError("EventSystem.RaycastAll needs pointer data and a result list.");
            return;
        }
        GraphicRaycaster.Raycast(eventData.position, raycastResults, false);
    }

    /// <summary>
    /// Feeds one pointer's state for this moment and raises the events it causes, at once.
    /// <paramref name="screenPos"/> is in pixels with the origin at the bottom-left;
    /// <paramref name="pressed"/> is whether the button (or finger) is down now.
    /// </summary>
    public void ProcessPointer(int pointerId, Vector2 screenPos, bool pressed, Vector2 scrollDelta)
    {
        if (!float.IsFinite(screenPos.X) || !float.IsFinite(screenPos.Y))
        {
            Debug.LogError($"EventSystem.ProcessPointer: pointer {pointerId} position {screenPos} is not a number; ignored.");
            return;
        }
        var data = GetOrCreate(pointerId);
        data.delta = data.hasPosition ? screenPos - data.position : Vector2.Zero;
        data.position = screenPos;
        data.hasPosition = true;
        data.scrollDelta = float.IsFinite(scrollDelta.X) && float.IsFinite(scrollDelta.Y) ? scrollDelta : Vector2.Zero;

        GraphicRaycaster.Raycast(screenPos, hits, true);
        var raycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        data.pointerCurrentRaycast = raycast;
        var over = raycast.gameObject;

        bool isFinger = pointerId >= 0;
        bool pressedNow = pressed && !data.held;
        bool releasedNow = !pressed && data.held;
        data.held = pressed;

        // A finger only hovers while it touches.
        UpdateEnterExit(data, isFinger && !pressed && !releasedNow ? null : over);
        if (pressedNow) Press(data, over);
        if (pressed || releasedNow) Drag(data);
        if (releasedNow)
        {
            Release(data, over);
            if (isFinger) UpdateEnterExit(data, null);
        }
        if (data.IsScrolling() && over != null)
        {
            var target = UIEvents.FindHandler(over, UIEvents.Kind.Scroll);
            if (target != null) UIEvents.Execute(target, data, UIEvents.Kind.Scroll);
        }
    }

    PointerEventData? Find(int pointerId)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].pointerId == pointerId) return pointers[i];
        return null;
    }

    PointerEventData GetOrCreate(int pointerId)
    {
        var data = Find(pointerId);
        if (data != null) return data;
        data = new PointerEventData(this)
        {
            pointerId = pointerId,
            button = pointerId == -2 ? PointerEventData.InputButton.Right
                : pointerId == -3 ? PointerEventData.InputButton.Middle
                : PointerEventData.InputButton.Left,
        };
        pointers.Add(data);
        return data;
    }

    void Press(PointerEventData data, GameObject? over)
    {
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;

        var pressTarget = UIEvents.FindHandler(over, UIEvents.Kind.PointerDown);
        if (pressTarget != null) UIEvents.Execute(pressTarget, data, UIEvents.Kind.PointerDown);
        else pressTarget = UIEvents.FindHandler(over, UIEvents.Kind.PointerClick);

        float now = Time.unscaledTime;
        bool quickRepeat = pressTarget != null && data.lastPress == pressTarget && now - data.clickTime < DoubleClickTime;
        data.clickCount = quickRepeat ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressTarget;
        data.rawPointerPress = over;

        data.pointerDrag = UIEvents.FindHandler(over, UIEvents.Kind.Drag);
        if (data.pointerDrag != null) UIEvents.Execute(data.pointerDrag, data, UIEvents.Kind.InitializePotentialDrag);
    }

    void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag == null) return;
        if (!data.dragging)
        {
            float threshold = data.useDragThreshold ? pixelDragThreshold : 0f;
            if ((data.position - data.pressPosition).LengthSquared() < threshold * threshold) return;
            data.dragging = true;
            UIEvents.Execute(data.pointerDrag, data, UIEvents.Kind.BeginDrag);
        }
        // A drag takes the press over: what was pressed is released without a click.
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            UIEvents.Execute(data.pointerPress, data, UIEvents.Kind.PointerUp);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.pointerDrag != null) UIEvents.Execute(data.pointerDrag, data, UIEvents.Kind.Drag);
    }

    void Release(PointerEventData data, GameObject? over)
    {
        var pressed = data.pointerPress;
        if (pressed != null)
        {
            UIEvents.Execute(pressed, data, UIEvents.Kind.PointerUp);
            var clickTarget = UIEvents.FindHandler(over, UIEvents.Kind.PointerClick);
            if (data.eligibleForClick && clickTarget != null && clickTarget == pressed)
                UIEvents.Execute(pressed, data, UIEvents.Kind.PointerClick);
        }
        if (data.pointerDrag != null && data.dragging) UIEvents.Execute(data.pointerDrag, data, UIEvents.Kind.EndDrag);
        data.eligibleForClick = false;
        data.lastPress = pressed;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Exit from the old target up to the shared ancestor, then enter from the new one up to it.</summary>
    static void UpdateEnterExit(PointerEventData data, GameObject? target)
    {
        var old = data.pointerEnter;
        if (old == target)
        {
            if (target == null) data.pointerEnter = null; // forget a destroyed target
            return;
        }
        Transform? common = null;
        if (old != null && target != null) common = CommonAncestor(old.transform, target.transform);
        if (old != null)
        {
            for (var t = old.transform; t != null && !ReferenceEquals(t, common); t = t.parent)
                UIEvents.Execute(t.gameObject, data, UIEvents.Kind.PointerExit);
        }
        data.pointerEnter = target;
        if (target != null)
        {
            for (var t = target.transform; t != null && !ReferenceEquals(t, common); t = t.parent)
                UIEvents.Execute(t.gameObject, data, UIEvents.Kind.PointerEnter);
        }
    }

    static Transform? CommonAncestor(Transform a, Transform b)
    {
        for (var x = a; x != null; x = x.parent)
            for (var y = b; y != null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    /// <summary>Releases every pointer (up, end of drag, exit), as if all were lifted and gone.</summary>
    void ReleaseAllPointers()
    {
        for (int i = 0; i < pointers.Count; i++)
        {
            var data = pointers[i];
            if (data.held)
            {
                data.held = false;
                Release(data, null);
            }
            UpdateEnterExit(data, null);
        }
        pointers.Clear();
    }

    protected override void OnEnable()
    {
        Hook();
        RemoveEnabled(this);
        enabledSystems.Add(this);
        if (enabledSystems.Count > 1)
            Debug.LogWarning($"EventSystem '{name}' is enabled while another one is; only the last enabled one gets input.");
    }

    protected override void OnDisable()
    {
        RemoveEnabled(this);
        ReleaseAllPointers();
    }

    static void RemoveEnabled(EventSystem system)
    {
        for (int i = enabledSystems.Count - 1; i >= 0; i--)
            if (ReferenceEquals(enabledSystems[i], system)) enabledSystems.RemoveAt(i);
    }

    /// <summary>Joins the input step of the current runtime after the devices (input installs first).</summary>
    static void Hook()
    {
        var runtime = Runtime.Current;
        if (runtime == null || ReferenceEquals(runtime, hookedRuntime)) return;
        InputSystem.EnsureInstalled();
        hookedRuntime = runtime;
        inputHandler ??= OnInputStep;
        disposingHandler ??= OnRuntimeDisposing;
        runtime.InputStep += inputHandler;
        runtime.Disposing += disposingHandler;
    }

    static void OnRuntimeDisposing()
    {
        var runtime = hookedRuntime;
        if (runtime != null)
        {
            runtime.InputStep -= inputHandler;
            runtime.Disposing -= disposingHandler;
        }
        hookedRuntime = null;
        enabledSystems.Clear();
    }

    static void OnInputStep()
    {
        var system = current;
        if (system == null || InputSystem.backend == null) return;
        // A suspended game is covered (by a full-screen ad): its UI gets no pointer events.
        if (hookedRuntime != null && hookedRuntime.isSuspended) return;
        system.FeedDevices();
    }

    void FeedDevices()
    {
        var mouse = Mouse.current;
        ProcessPointer(-1, mouse.position, mouse.leftButton.isPressed, mouse.scroll);
        int count = Engine.Input.Input.touchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Engine.Input.Input.GetTouch(i);
            // The desktop's look drag (right button) is a stand-in finger for the camera, not a UI press.
            if (touch.fingerId == DesktopControls.LookTouchId && DesktopControls.enabled && DesktopControls.isLooking) continue;
            bool down = touch.phase != TouchPhase.Ended && touch.phase != TouchPhase.Canceled;
            if (!down && Find(touch.fingerId) == null) continue;
            ProcessPointer(touch.fingerId, touch.position, down, Vector2.Zero);
        }
    }
}
