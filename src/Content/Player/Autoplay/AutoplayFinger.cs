using Engine.UI;

namespace Content.Player;

/// <summary>
/// The scripted player's finger on the HUD: a tap is a press and a release at a button's centre fed
/// to the event system, so it lands on whatever is on top there, as a player's tap would.
/// </summary>
public static class AutoplayFinger
{
    /// <summary>A pointer of its own, apart from the mouse (negative ids) and the first touches.</summary>
    public const int PointerId = 17;

    static readonly List<RaycastResult> hits = new(8);

    /// <summary>
    /// Taps <paramref name="button"/>; false, with nothing pressed, when it is not on show, when something
    /// else covers its centre, or when there is no event system.
    /// </summary>
    public static bool Tap(Button? button)
    {
        if (button == null || !button.isActiveAndEnabled || !button.interactable) return false;
        var events = EventSystem.current;
        if (events == null || button.transform is not RectTransform rt) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var centre = new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
        events.RaycastAll(new PointerEventData(events) { position = centre }, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        hits.Clear();
        if (top == null || !top.transform.IsChildOf(button.transform)) return false;
        events.ProcessPointer(PointerId, centre, true, Vector2.Zero);
        events.ProcessPointer(PointerId, centre, false, Vector2.Zero);
        return true;
    }
}
