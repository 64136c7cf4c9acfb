/*
 * Keeps one clamped number and shows it by moving the anchors of a fill and a handle rect. Changes
 * from code and from the pointer meet in Set, which clamps, stores, redraws and then raises the
 * event if asked to. OnPointerDown either records where the handle was grabbed or jumps to the
 * pointer, and OnDrag turns later pointer positions into a fraction using that offset. The
 * direction affects only how fractions map to anchors and back, not the stored value.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along
/// the slider. The fill rect stretches from the start to the value (or, when it holds a filled image,
/// the image's fill amount follows); the handle rect is anchored at the value. Dragging is measured in
/// the handle's parent rect (else the fill's parent, else the slider's own rect).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float minValueField;
    float maxValueField = 1f;
    float valueField;
    bool wholeNumbersField;
    Direction directionField = Direction.LeftToRight;
    RectTransform? fillRectField;
    RectTransform? handleRectField;
    /// <summary>
    /// Pointer's distance from the handle's centre at the press, in the handle's space; zero after
    /// a press beside the handle.
    /// </summary>
    [NonSerialized] Vector2 grabOffset;

    public UIEvent<float> onValueChanged { get; set; } = new();

    public RectTransform? fillRect
    {
        get => fillRectField;
        set { fillRectField = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => handleRectField;
        set { handleRectField = value; UpdateVisuals(); }
    }

    public Direction direction
    {
        get => directionField;
        set { directionField = value; UpdateVisuals(); }
    }

    public float minValue
    {
        get => minValueField;
        set
        {
            if (minValueField == value || float.IsNaN(value)) return;
            minValueField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            if (maxValueField == value || float.IsNaN(value)) return;
            maxValueField = value;
            Set(valueField, true);
            // Set redraws only when the value changes, but the fraction also depends on the range:
            // a value of 5 drops from 0.5 to 0.25 when the maximum goes from 10 to 20.
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            if (wholeNumbersField == value) return;
            wholeNumbersField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    /// <summary>Clamped to the range (and rounded with <see cref="wholeNumbers"/>); raises the change event when it changes.</summary>
    public float value
    {
        get => wholeNumbersField ? MathF.Round(valueField, MidpointRounding.ToEven) : valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range (0 for an empty range).</summary>
    public float normalizedValue
    {
        get => MathF.Abs(maxValueField - minValueField) < 1e-6f ? 0f : Mathf.InverseLerp(minValueField, maxValueField, value);
        // Goes through value, so the result is rounded and announced: 0.26 on a whole-number range
        // of 0 to 10 gives 2.6, then 3.
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int axis => directionField is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => directionField is Direction.RightToLeft or Direction.TopToBottom;

    float Clamp(float input)
    {
        if (float.IsNaN(input)) input = minValueField;
        // Math.Clamp throws when its lower bound exceeds the upper, so the ends are sorted and
        // minValue may lie above maxValue.
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        float v = Math.Clamp(input, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbersField) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (valueField == v) return;
        valueField = v;
        // Drawn before the event, so a listener finds the value and the visuals in step.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        var fill = fillRectField;
        if (fill != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var img = fill.GetComponent<Image>();
            // A filled image shows the fraction itself, so its rect keeps the full anchors.
            // Otherwise, at n = 0.3, the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (img != null && img.type == ImageType.Filled) img.fillAmount = n;
            else if (reversed) SetAxis(ref min, a, 1f - n);
            else SetAxis(ref max, a, n);
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        var handle = handleRectField;
        if (handle != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, while across it the handle still
            // stretches with its parent.
            SetAxis(ref min, a, at);
            SetAxis(ref max, a, at);
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    RectTransform ClickRect()
    {
        if (handleRectField != null && handleRectField.parent is RectTransform hp) return hp;
        if (fillRectField != null && fillRectField.parent is RectTransform fp) return fp;
        return rectTransform;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        var r = area.rect;
        float size = GetAxis(r.size, axis);
        if (!(size > 0f)) return;
        // Taking off the grab offset gives the handle centre's place. In an area 200 wide starting
        // at -100, a pointer at 60 that grabbed 10 right of centre gives 150 / 200 = 0.75, or 0.25
        // when reversed.
        float along = GetAxis(local - r.position - grabOffset, axis) / size;
        float t = Mathf.Clamp01(along);
        normalizedValue = reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared on each press, or an earlier handle grab would shift the jump to the pointer.
        grabOffset = Vector2.Zero;
        var handle = handleRectField;
        // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
        if (handle != null && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, null)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, null, out var inHandle))
            grabOffset = inHandle - handle.rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, so a slider switched off during a drag stops following.
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    internal override void LifecycleEnable()
    {
        base.LifecycleEnable();
        // Writes the field directly, so correcting the value on enabling raises no change event.
        valueField = Clamp(valueField);
        UpdateVisuals();
    }
}
