using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Something with layout sizes. Negative values mean "no opinion". Among the enabled elements of an
/// object, those with the highest <see cref="layoutPriority"/> decide, and the largest of their values wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children are computed before their parents).</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical sizes, after the widths have been set.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Sets rect sizes and positions: first every width, top-down, then every height.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A component that can take its object out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Inner margins of a layout group, in the rect's units.</summary>
[Serializable]
public class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset(l {left}, r {right}, t {top}, b {bottom})";
}

/// <summary>Reads the layout sizes of a rect from its layout elements (0 when it has none).</summary>
public static class LayoutUtility
{
    enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth), Get(rect, Property.PreferredWidth));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight), Get(rect, Property.PreferredHeight));

    static float Get(RectTransform rect, Property property)
    {
        if (rect == null) return 0f;
        float result = 0f;
        int bestPriority = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement element || !IsLive(comps[i])) continue;
            int priority = element.layoutPriority;
            if (priority < bestPriority) continue;
            float value = property switch
            {
                Property.MinWidth => element.minWidth,
                Property.PreferredWidth => element.preferredWidth,
                Property.FlexibleWidth => element.flexibleWidth,
                Property.MinHeight => element.minHeight,
                Property.PreferredHeight => element.preferredHeight,
                _ => element.flexibleHeight,
            };
            if (!(value >= 0f)) continue;
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (value > result) result = value;
        }
        return result;
    }

    internal static bool IsLive(Component c) => !c.isDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>True when an enabled component of the object asks to be left out of layouts.</summary>
    internal static bool IgnoresLayout(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && IsLive(comps[i]) && ig.ignoreLayout) return true;
        return false;
    }
}

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to the other elements).</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool ignoreLayoutField;
    float minWidthField = -1f, minHeightField = -1f;
    float preferredWidthField = -1f, preferredHeightField = -1f;
    float flexibleWidthField = -1f, flexibleHeightField = -1f;
    int layoutPriorityField = 1;

    /// <summary>Leaves this object out of its parent's layout group entirely.</summary>
    public bool ignoreLayout { get => ignoreLayoutField; set { if (ignoreLayoutField != value) { ignoreLayoutField = value; Dirty(); } } }
    public float minWidth { get => minWidthField; set => SetValue(ref minWidthField, value); }
    public float minHeight { get => minHeightField; set => SetValue(ref minHeightField, value); }
    public float preferredWidth { get => preferredWidthField; set => SetValue(ref preferredWidthField, value); }
    public float preferredHeight { get => preferredHeightField; set => SetValue(ref preferredHeightField, value); }
    public float flexibleWidth { get => flexibleWidthField; set => SetValue(ref flexibleWidthField, value); }
    public float flexibleHeight { get => flexibleHeightField; set => SetValue(ref flexibleHeightField, value); }
    public int layoutPriority { get => layoutPriorityField; set { if (layoutPriorityField != value) { layoutPriorityField = value; Dirty(); } } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void SetValue(ref float field, float value)
    {
        if (float.IsNaN(value)) value = -1f;
        if (field == value) return;
        field = value;
        Dirty();
    }

    void Dirty()
    {
        if (owner == null || isDestroyed) return;
        // Ignoring the layout changes the parent's children, so the parent is the one to redo.
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        if (transform.parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
