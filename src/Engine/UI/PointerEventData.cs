using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One hit of a UI raycast. Results are ordered top-most first.</summary>
public struct RaycastResult
{
    /// <summary>The object of the graphic that was hit.</summary>
    public GameObject? gameObject;
    public Graphic? graphic;
    /// <summary>Position in the result list (0 = top-most).</summary>
    public int index;
    /// <summary>Sorting order of the canvas layer the graphic is drawn in.</summary>
    public int sortingOrder;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 screenPosition;
    /// <summary>The hit point on the graphic's plane in world space (overlay canvases: screen pixels).</summary>
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject != null ? $"Hit '{gameObject.name}' at {screenPosition}" : "No hit";
}

/// <summary>
/// The state of one pointer (the mouse or a finger), handed to every handler. One instance per pointer
/// is kept and reused, so handlers must copy what they want to keep. Positions are screen pixels with
/// the origin at the BOTTOM-left, like the mouse and touches of Engine.Input.
/// </summary>
public class PointerEventData
{
    public enum InputButton { Left, Right, Middle }

    internal bool held;
    internal bool hasPosition;

    public PointerEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    /// <summary>-1, -2, -3: mouse left, right, middle; 0 and up: fingers.</summary>
    public int pointerId { get; set; }
    public InputButton button { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Movement since the last update of this pointer.</summary>
    public Vector2 delta { get; set; }
    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 pressPosition { get; set; }
    /// <summary>Wheel movement of this update; positive y is the wheel rolled away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object the pointer is over (the top-most raycast hit), or null.</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object hit when the press started, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object that took the previous press.</summary>
    public GameObject? lastPress { get; set; }
    /// <summary>The object receiving drag events for the current press, or null.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>True once the pointer has moved past the drag threshold while pressed.</summary>
    public bool dragging { get; set; }
    /// <summary>False once a drag took over the press: releasing then gives no click.</summary>
    public bool eligibleForClick { get; set; }
    /// <summary>Cleared by a drag handler (in its potential-drag callback) to start dragging on the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Presses in quick succession (under 0.3 s apart) on the same object: 1, 2, ...</summary>
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Overlay canvases need no camera: always null, for the <see cref="RectTransformUtility"/> calls.</summary>
    public Camera? pressEventCamera => null;
    /// <inheritdoc cref="pressEventCamera"/>
    public Camera? enterEventCamera => null;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString()
        => $"Pointer {pointerId} at {position} (delta {delta}) enter {NameOf(pointerEnter)} press {NameOf(pointerPress)} drag {NameOf(pointerDrag)} dragging {dragging}";

    static string NameOf(GameObject? go) => go != null ? "'" + go.name + "'" : "none";
}
