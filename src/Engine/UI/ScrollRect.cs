/*
 * Moves one rect inside another by changing its anchored position. Drag and wheel handlers move
 * the content directly; LateUpdate then glides or springs it while no drag is held, measures the
 * drag speed and raises the change event. They share the view and content bounds, which
 * UpdateBounds refreshes and CalculateOffset and NormalizedOnAxis read, so UpdateBounds has to run
 * first whenever something may have moved. OnDrag has no effect until OnBeginDrag has recorded the
 * start points and set the dragging flag.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (or this object's rect) by dragging and
/// by the wheel. Released with speed it glides on and slows down by <see cref="decelerationRate"/> per
/// second (with <see cref="inertia"/>). Past its edges the content is held back: Clamped stops it at the
/// edge, Elastic lets it stretch with resistance and springs it back over about
/// <see cref="elasticity"/> seconds, Unrestricted lets it go anywhere. Positions and
/// <see cref="velocity"/> are in the content's anchored-position units; the content is expected to be a
/// child of the viewport. Wheel steps move it by <see cref="scrollSensitivity"/> units each; a positive
/// wheel y (rolled away from the user) moves toward the top.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    float elasticityField = 0.1f;
    float decelerationRateField = 0.135f;

    [NonSerialized] Vector2 velocityField;
    /// <summary>
    /// While dragging is set, LateUpdate measures speed instead of moving the content. The
    /// scrolling flag lasts from a wheel event to the end of the next LateUpdate and softens the
    /// spring meanwhile.
    /// </summary>
    [NonSerialized] bool dragging, scrolling;
    [NonSerialized] Vector2 pointerStartLocal, contentStartPosition;
    // Bounds in the view rect's local space.
    [NonSerialized] Vector2 viewMin, viewMax, contentMin, contentMax;
    [NonSerialized] Vector2 prevPosition;
    [NonSerialized] Vector2 prevViewMin, prevViewMax, prevContentMin, prevContentMax;
    /// <summary>
    /// False until the first LateUpdate after enabling has stored a baseline, so enabling alone
    /// raises no change event.
    /// </summary>
    [NonSerialized] bool hasPrev;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Spring time (seconds) of the elastic return.</summary>
    public float elasticity
    {
        get => elasticityField;
        // MathF.Max passes NaN through, so NaN is caught first; negative times become 0.
        set => elasticityField = float.IsNaN(value) ? 0.1f : MathF.Max(0f, value);
    }

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding (0..1).</summary>
    public float decelerationRate
    {
        get => decelerationRateField;
        // At 1 the glide does not slow down; at 0 it stops at its first step.
        set => decelerationRateField = float.IsNaN(value) ? 0.135f : Mathf.Clamp01(value);
    }

    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content or the bounds moved this frame.</summary>
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => velocityField;
        set => velocityField = value;
    }

    public RectTransform viewRect => viewport != null ? viewport : UIUtility.EnsureRectTransform(this);

    /// <summary>0 shows the left (bottom) end of the content, 1 the right (top) end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        // Measures afresh to include moves made since the last frame but, unlike the setter, does
        // not force a canvas update first.
        get { UpdateBounds(); return NormalizedOnAxis(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide and any spring movement.</summary>
    public void StopMovement() => velocityField = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) velocityField = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // The start point is taken in the view's space, which stays put while the content moves.
        // If the pointer cannot be mapped into it, no drag starts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out pointerStartLocal)) return;
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        // Works from the recorded start, not the last event, so edge resistance does not build up
        // over a drag. With the content starting at 50 and the pointer going from 10 to 35, the
        // wanted position is 75.
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the current position, so the correction is asked for the difference
        // from it.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // Adding the offset has put the content on the edge; Elastic gives part of the overshoot
        // back. An offset of -100 in a view 200 wide has a rubber delta of about -43, leaving the
        // content 43 units past the edge.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewMax.X - viewMin.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewMax.Y - viewMin.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity measured during the drag is kept, and LateUpdate glides on with it.
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // Wheel away from the user shows what is above: the content moves down.
        var delta = new Vector2(eventData.scrollDelta.X, -eventData.scrollDelta.Y);
        // With one axis enabled, the stronger wheel direction drives it. A wheel y of 1 has become
        // -1 above, so on a horizontal-only rect it gives an x delta of -1.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.IsScrolling()) scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        var c = content;
        if (c == null) return;
        // Pending layout is applied before measuring, or the bounds could describe outdated sizes.
        Canvas.ForceUpdateCanvases();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            // A non-zero offset is enough to enter, so content left outside by a resize is brought
            // back even without speed.
            if (!dragging && (offset != Vector2.Zero || velocityField != Vector2.Zero))
            {
                var position = c.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float speed = axis == 0 ? velocityField.X : velocityField.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        // On frames with a wheel event the spring time triples, from 0.1 to 0.3 by
                        // default, so it pulls less against the wheel.
                        float smooth = scrolling ? elasticityField * 3f : elasticityField;
                        p = Mathf.SmoothDamp(p, p + off, ref speed, smooth, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt keeps the decay independent of frame rate: at
                        // 0.135, one step of 1 s and two of 0.5 s (0.367 each) both leave 13.5% of
                        // the speed.
                        speed *= MathF.Pow(decelerationRateField, dt);
                        // The decay only approaches zero, so speeds below 1 unit per second are
                        // cut to end the glide.
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        p += speed * dt;
                    }
                    else speed = 0f;
                    if (axis == 0) { position.X = p; velocityField.X = speed; }
                    else { position.Y = p; velocityField.Y = speed; }
                }
                if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (dragging && inertia)
            {
                // prevPosition still holds last frame's position, as it is refreshed only further
                // down. Blending by dt * 10 moves the velocity 20% toward the measurement in a
                // 0.02 s frame, so one jerky frame does not decide the glide.
                var measured = (c.anchoredPosition - prevPosition) / dt;
                velocityField = Vector2.Lerp(velocityField, measured, MathF.Min(1f, dt * 10f));
            }
        }

        var now = c.anchoredPosition;
        if (!hasPrev || viewMin != prevViewMin || viewMax != prevViewMax || contentMin != prevContentMin || contentMax != prevContentMax || now != prevPosition)
        {
            bool first = !hasPrev;
            // The baseline is stored before the event is raised, so a move made by a listener
            // counts as a new change next frame.
            prevPosition = now;
            prevViewMin = viewMin; prevViewMax = viewMax;
            prevContentMin = contentMin; prevContentMax = contentMax;
            hasPrev = true;
            if (!first) onValueChanged.Invoke(new Vector2(NormalizedOnAxis(0), NormalizedOnAxis(1)));
        }
        scrolling = false;
    }

    protected override void OnEnable()
    {
        hasPrev = false;
        UIHooks.Ensure();
    }

    protected override void OnDisable()
    {
        // A drag cut off by disabling does not resume; OnDrag ignores events until the next
        // OnBeginDrag.
        dragging = false;
        scrolling = false;
        velocityField = Vector2.Zero;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content;
        if (c == null) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The view and content bounds in the view rect's space; content smaller than the view is padded to it around its pivot.</summary>
    void UpdateBounds()
    {
        var view = viewRect;
        var vr = view.rect;
        viewMin = vr.min;
        viewMax = vr.max;
        var c = content;
        if (c == null)
        {
            contentMin = viewMin;
            contentMax = viewMax;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var viewSize = viewMax - viewMin;
        var pivot = c.pivot;
        // Padding to the view's size keeps the content from showing gaps on both sides at once,
        // which CalculateOffset relies on. The pivot chooses the padded side: content 40 high with
        // pivot y 1 in a view 100 high has its centre shifted down by 30, so all 60 units of
        // padding fall below it.
        if (size.X < viewSize.X)
        {
            centre.X -= (viewSize.X - size.X) * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (size.Y < viewSize.Y)
        {
            centre.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        contentMin = centre - size * 0.5f;
        contentMax = centre + size * 0.5f;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the view's edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (horizontal)
        {
            // A negative x offset moves the content left. With the view's left edge at 0 and the
            // content's at 10, toLeft is -10. Gaps within 0.001 count as none, so rounding noise
            // does not keep the spring running.
            float toLeft = viewMin.X - min.X;
            float toRight = viewMax.X - max.X;
            if (toLeft < -0.001f) offset.X = toLeft;
            else if (toRight > 0.001f) offset.X = toRight;
        }
        if (vertical)
        {
            float toTop = viewMax.Y - max.Y;
            float toBottom = viewMin.Y - min.Y;
            if (toTop > 0.001f) offset.Y = toTop;
            else if (toBottom < -0.001f) offset.Y = toBottom;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize)
    {
        // The negated test rejects NaN as well as an empty view, which would divide by zero.
        if (!(viewSize > 0f)) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    float NormalizedOnAxis(int axis)
    {
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // Nothing is hidden, so there is no range to divide by; the answer is 1 only when the
        // content's low edge lies below the view's.
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1f : 0f;
        // Not clamped, so stretching past an edge gives values outside 0..1. Content from -50 to
        // 250 in a view from 0 to 100 hides 200 and gives 50 / 200 = 0.25.
        return (vMin - cMin) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c == null || float.IsNaN(value)) return;
        Canvas.ForceUpdateCanvases();
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        // The inverse of NormalizedOnAxis: 0.25 of 200 hidden units puts the content's low edge 50
        // below the view's.
        float targetMin = vMin - value * hidden;
        var position = c.anchoredPosition;
        float move = targetMin - cMin;
        if (axis == 0) position.X += move; else position.Y += move;
        if (MathF.Abs(move) > 0.001f)
        {
            // Written directly, so the horizontal and vertical switches do not hold this move
            // back.
            c.anchoredPosition = position;
            // Only the moved axis loses its speed; a glide on the other goes on.
            velocityField = axis == 0 ? new Vector2(0f, velocityField.Y) : new Vector2(velocityField.X, 0f);
            UpdateBounds();
        }
    }
}
