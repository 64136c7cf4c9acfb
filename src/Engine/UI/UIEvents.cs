/*
 * Routes pointer events to components in two steps: FindHandler walks up the parent chain to the
 * nearest object able to take an event, and Execute delivers the event to that object's
 * components. Both rely on IsLive and Handles, so they agree on what counts as a handler. Call
 * then turns the kind into the matching method call. No state is kept between calls.
 */
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>Finds handlers for pointer events and calls them.</summary>
internal static class UIEvents
{
    public enum Kind { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of that kind.</summary>
    public static GameObject? FindHandler(GameObject? start, Kind kind)
    {
        if (start == null) return null;
        for (var t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // One match is enough to pick the object. With a click on a label that has no
                // click handler, inside a button that has one, the button's object is returned.
                if (IsLive(c) && Handles(c, kind)) return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled handler of that kind on the object; true when there was one.</summary>
    public static bool Execute(GameObject? target, PointerEventData data, Kind kind)
    {
        if (target == null) return false;
        bool handled = false;
        var comps = target.components;
        // Liveness is tested just before each call, so a component that an earlier handler
        // disabled or destroyed is skipped.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsLive(c) || !Handles(c, kind)) continue;
            // Set before the call, so a handler that throws still counts as handled, and the
            // components after it still get the event.
            handled = true;
            try { Call(c, data, kind); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return handled;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state, so only destruction rules it out.
    /// </summary>
    static bool IsLive(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// Keep this in step with Call, whose casts rely on it: a type accepted here without a branch
    /// there would fail its cast. Joystick is matched by type for four kinds, but not for BeginDrag
    /// or EndDrag.
    /// </summary>
    static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.PointerEnter => c is IPointerEnterHandler,
        Kind.PointerExit => c is IPointerExitHandler,
        Kind.PointerDown => c is IPointerDownHandler || c is Joystick,
        Kind.PointerUp => c is IPointerUpHandler || c is Joystick,
        Kind.PointerClick => c is IPointerClickHandler,
        Kind.InitializePotentialDrag => c is IInitializePotentialDragHandler || c is Joystick,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler || c is Joystick,
        Kind.EndDrag => c is IEndDragHandler,
        Kind.Scroll => c is IScrollHandler,
        _ => false,
    };

    static void Call(Component c, PointerEventData data, Kind kind)
    {
        switch (kind)
        {
            case Kind.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case Kind.PointerExit: ((IPointerExitHandler)c).OnPointerExit(data); break;
            case Kind.PointerDown:
                // The interface takes precedence, so a Joystick that also implements it gets one
                // call, not two.
                if (c is IPointerDownHandler down) down.OnPointerDown(data);
                else ((Joystick)c).OnPointerDown(data.position);
                break;
            case Kind.PointerUp:
                if (c is IPointerUpHandler up) up.OnPointerUp(data);
                else ((Joystick)c).OnPointerUp();
                break;
            case Kind.PointerClick: ((IPointerClickHandler)c).OnPointerClick(data); break;
            case Kind.InitializePotentialDrag:
                // For a Joystick no method runs; the flag is changed on the event data itself, so
                // later readers of the same data see it too.
                if (c is IInitializePotentialDragHandler init) init.OnInitializePotentialDrag(data);
                else data.useDragThreshold = false; // the stick follows the pointer from the first pixel
                break;
            case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
            case Kind.Drag:
                if (c is IDragHandler drag) drag.OnDrag(data);
                else ((Joystick)c).OnDrag(data.position);
                break;
            case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
            case Kind.Scroll: ((IScrollHandler)c).OnScroll(data); break;
        }
    }
}
