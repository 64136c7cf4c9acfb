/*
 * Arranges child rects in a row, a column or a grid, and fits a rect to the size its content asks
 * for. LayoutRebuilder drives a pass in four steps: it calculates widths, sets widths, calculates
 * heights, then sets heights, so height code can rely on the final width. The width calculation
 * collects the children into a list that the three later steps reuse, and each calculation stores
 * per-axis totals that the parent group and the group's own placing code read back. Between
 * passes, LayoutRebuilder compares a hash of each registered group and fitter with the stored one
 * and marks the layout when they differ. Setters mark the layout directly through SetDirty.
 */
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: places the active child rects (those not ignoring layout) inside this
/// rect minus <see cref="padding"/>, aligned by <see cref="childAlignment"/>, and reports the sizes the
/// children need as its own layout sizes. Placed children are anchored to the top-left corner.
/// Layouts are redone before drawing when a child is added, removed, activated, deactivated or resized,
/// when this rect changes size or when a setting changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    RectOffset paddingField = new();
    TextAnchor childAlignmentField = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal. A child added or removed after that step is
    /// not seen until the next pass.
    /// </summary>
    [NonSerialized] readonly List<RectTransform> rectChildrenList = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. They stay at zero until the first
    /// pass has calculated them.
    /// </summary>
    [NonSerialized] Vector2 totalMin, totalPreferred, totalFlexible;
    /// <summary>
    /// The hash LayoutRebuilder last recorded for this group. It is recorded again after each pass,
    /// so the rects the pass itself changed do not count as a new change.
    /// </summary>
    [NonSerialized] internal long signature;

    /// <summary>Margins inside the rect. Editing the fields of the object is picked up before the next draw.</summary>
    public RectOffset padding
    {
        get => paddingField;
        // Null becomes an empty RectOffset, because the layout code reads the margins without a
        // null check. Margins edited in place bypass this setter and are found through
        // ComputeSignature instead.
        set { paddingField = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor childAlignment
    {
        get => childAlignmentField;
        set { if (childAlignmentField != value) { childAlignmentField = value; SetDirty(); } }
    }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>The children placed by the last layout pass.</summary>
    protected List<RectTransform> rectChildren => rectChildrenList;

    /// <summary>
    /// First step of a pass. An override must call this base method before it reads rectChildren,
    /// or it works with the children of the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildrenList.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            // Children without a RectTransform cannot be placed and are skipped. Inactive ones are
            // left out too, so they take up no room and no spacing.
            if (t.GetChild(i) is not RectTransform child || !child.gameObject.activeInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(child.gameObject)) continue;
            rectChildrenList.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => totalMin.X;
    public virtual float preferredWidth => totalPreferred.X;
    public virtual float flexibleWidth => totalFlexible.X;
    public virtual float minHeight => totalMin.Y;
    public virtual float preferredHeight => totalPreferred.Y;
    public virtual float flexibleHeight => totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Stores the result of one axis and leaves the other alone. The min and preferred values
    /// passed in must already include the padding, since the placing code compares them with the
    /// full rect size.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>0 for the left/top edge, 0.5 for the middle, 1 for the right/bottom edge.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // Depends on the anchors being numbered row by row, three to a row. Value 5 gives 5 % 3 =
        // 2, so 1 (right edge), and 5 / 3 = 1, so 0.5 (vertical middle).
        int a = (int)childAlignmentField;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of the given size (padding excluded) starts from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? paddingField.horizontal : paddingField.vertical);
        float available = AxisOf(rectTransform.rect.size, axis);
        // With a width of 200, margins of 10 on both sides and content of 100, the surplus is 80,
        // so centred content starts at 10 + 40 = 50. Content that is too large makes the surplus
        // negative, and centred or right-aligned content then starts before the margin.
        float surplus = available - required;
        return (axis == 0 ? paddingField.left : paddingField.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Anchors the child to the top-left and places it <paramref name="pos"/> in from that edge.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        if (child == null) return;
        // Must come before sizeDelta is read: only when both anchors sit on the same point is
        // sizeDelta the size itself rather than a difference from the parent's size.
        AnchorTopLeft(child);
        var size = AxisOf(child.sizeDelta, axis);
        SetPosition(child, axis, pos, size);
    }

    /// <summary>Anchors the child to the top-left, sizes it and places it <paramref name="pos"/> in from that edge.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (child == null) return;
        AnchorTopLeft(child);
        var sd = child.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        // Writes only on a real difference, so a child already at its size is not touched.
        if (sd != child.sizeDelta) child.sizeDelta = sd;
        SetPosition(child, axis, pos, size);
    }

    private protected static void AnchorTopLeft(RectTransform child)
    {
        // The y axis points up, so the top edge is at anchor y = 1.
        var topLeft = new Vector2(0f, 1f);
        if (child.anchorMin != topLeft) child.anchorMin = topLeft;
        if (child.anchorMax != topLeft) child.anchorMax = topLeft;
    }

    static void SetPosition(RectTransform child, int axis, float pos, float size)
    {
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        // The anchored position locates the pivot, not the edge, so the pivot's share of the size
        // is added. For pos 10, size 100 and pivot 0.5, X becomes 60 and Y becomes -60; Y is
        // negative because positions count downwards from the top while the axis points up.
        if (axis == 0) ap.X = pos + size * pivot.X;
        else ap.Y = -pos - size * (1f - pivot.Y);
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }

    protected static float AxisOf(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Asks for this group's layout to be redone before the next draw.</summary>
    protected void SetDirty()
    {
        // Setters may run while the component has no owner or after it was destroyed; there is
        // then no layout to mark, and rectTransform must not be asked for.
        if (owner == null || isDestroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>A hash of what the layout depends on besides the children's own layout sizes.</summary>
    internal long ComputeSignature()
    {
        var hash = new HashCode();
        var rt = rectTransform;
        hash.Add(rt.rect.size);
        hash.Add(paddingField.left); hash.Add(paddingField.right); hash.Add(paddingField.top); hash.Add(paddingField.bottom);
        hash.Add(childAlignmentField);
        AddSettings(ref hash);
        var t = transform;
        hash.Add(t.childCount);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            // The identity hash makes the result depend on which child sits at which index, so
            // swapping two children is noticed although the count stays the same.
            hash.Add(RuntimeHelpers.GetHashCode(child));
            hash.Add(child.gameObject.activeSelf);
            if (child is RectTransform crt)
            {
                // Size and pivot both feed the placing code. The position is not hashed, so moving
                // a child by itself does not start a new layout.
                hash.Add(crt.rawSizeDelta);
                hash.Add(crt.rawPivot);
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>Adds the subclass's settings to the layout signature.</summary>
    internal abstract void AddSettings(ref HashCode hash);

    internal override void LifecycleAwake()
    {
        UIUtility.EnsureRectTransform(this);
        base.LifecycleAwake();
    }

    internal override void LifecycleEnable()
    {
        // Registering puts the group on the list that is polled before each draw; SetDirty then
        // asks for a layout without waiting for a hash difference.
        LayoutRebuilder.Register(this);
        SetDirty();
        base.LifecycleEnable();
    }

    internal override void LifecycleDisable()
    {
        LayoutRebuilder.Unregister(this);
        // An enclosing group takes this group's sizes into account, so its layout has to be marked
        // as well when this one stops.
        SetDirty();
        base.LifecycleDisable();
    }
}

/// <summary>Lays its children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacingField;
    bool childForceExpandWidthField = true, childForceExpandHeightField = true;
    bool childControlWidthField = true, childControlHeightField = true;

    /// <summary>Gap between neighbouring children.</summary>
    public float spacing { get => spacingField; set => SetFloat(ref spacingField, value); }

    /// <summary>Children share the spare room (as if flexible 1 at least).</summary>
    public bool childForceExpandWidth { get => childForceExpandWidthField; set => SetBool(ref childForceExpandWidthField, value); }
    public bool childForceExpandHeight { get => childForceExpandHeightField; set => SetBool(ref childForceExpandHeightField, value); }

    /// <summary>The group sets the children's sizes from their layout sizes; otherwise it keeps their own sizes.</summary>
    public bool childControlWidth { get => childControlWidthField; set => SetBool(ref childControlWidthField, value); }
    public bool childControlHeight { get => childControlHeightField; set => SetBool(ref childControlHeightField, value); }

    void SetFloat(ref float field, float value)
    {
        // NaN is unequal even to itself, so it would pass the equality test on every call and then
        // spread into all totals and positions.
        if (float.IsNaN(value) || field == value) return;
        field = value;
        SetDirty();
    }

    void SetBool(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    /// <summary>
    /// A new setting that affects placement must be added here as well as marked in its setter.
    /// </summary>
    internal override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacingField);
        hash.Add(childForceExpandWidthField); hash.Add(childForceExpandHeightField);
        hash.Add(childControlWidthField); hash.Add(childControlHeightField);
    }

    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Min and preferred are equal for a child that keeps its own size, so a shortage of
            // room never shrinks the slot reserved for it.
            min = AxisOf(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1: 0 becomes 1, while 3 stays 3. This also holds for
        // children whose size is not controlled; they get a larger slot but are not resized.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }

    /// <summary>Sums the children's sizes along the group's direction, or takes the largest across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidthField : childControlHeightField;
        bool forceExpand = axis == 0 ? childForceExpandWidthField : childForceExpandHeightField;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis is not the one the children are lined up on: the width of a column
        // (true ^ false) or the height of a row (false ^ true).
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (across)
            {
                // Across the direction the children do not add up, so the largest one decides.
                // Padding goes into each candidate because the running total already starts with
                // it.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingField;
                totalPreferred += preferred + spacingField;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off. Three children of 50
        // with spacing 10 and padding 20 give 20 + 180 - 10 = 190. An empty group added no gap and
        // keeps just its padding.
        if (!across && children.Count > 0)
        {
            totalMin -= spacingField;
            totalPreferred -= spacingField;
        }
        // Keeps preferred from falling below min, as SetChildrenAlongAxis interpolates between the
        // two totals.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = AxisOf(rectTransform.rect.size, axis);
        bool controlSize = axis == 0 ? childControlWidthField : childControlHeightField;
        bool forceExpand = axis == 0 ? childForceExpandWidthField : childForceExpandHeightField;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float space = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, space);
                // A controlled child fills the space. Otherwise it keeps its size and is aligned
                // inside the space: with a space of 180, a width of 80 and centre alignment it
                // moves in by a further 50.
                if (controlSize) SetChildAlongAxis(child, axis, start, space);
                else SetChildAlongAxis(child, axis, start + (space - AxisOf(child.sizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0f;
        // Room beyond the preferred total. If no child is flexible, the whole block is aligned in
        // the rect; otherwise the room is split by weight. A surplus of 100 with weights 1 and 3
        // gives a multiplier of 25, so the children grow by 25 and 75.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minToPreferred = 0f;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        // How far between min and preferred the children get. With totals of 100 and 300 and a
        // size of 200 it is 0.5. Below the min total it is clamped to 0, so children keep their
        // min and run past the edge. Equal totals are skipped to avoid dividing by zero.
        if (totalMin != totalPreferred) minToPreferred = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The flexible part is zero unless there is a surplus, and with a surplus the middle
            // term already reaches preferred, so children grow only from their full preferred
            // size.
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - AxisOf(child.sizeDelta, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so a child that is not controlled
            // still keeps its whole slot.
            pos += childSize + spacingField;
        }
    }
}

/// <summary>Lays its children out left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Refills the child list, which CalcAlongAxis reads straight afterwards.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // As in the row group, the child list has to be refilled before it is summed. The true
        // passed on makes width the across axis.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// Lays its children out in a grid of <see cref="cellSize"/> cells with <see cref="spacing"/> between
/// them, filling rows (or columns) from <see cref="startCorner"/>. The number of columns or rows can be
/// fixed by <see cref="constraint"/>; otherwise as many columns as fit the width.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCellsAlongAxis takes the value modulo 2 as the right side and divided
    /// by 2 as the lower side.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    Corner startCornerField = Corner.UpperLeft;
    Axis startAxisField = Axis.Horizontal;
    Vector2 cellSizeField = new(100f, 100f);
    Vector2 spacingField = Vector2.Zero;
    Constraint constraintField = Constraint.Flexible;
    /// <summary>
    /// Used as a divisor when rows or columns are counted; the property setter raises anything
    /// below 1 to 1.
    /// </summary>
    int constraintCountField = 2;

    public Corner startCorner { get => startCornerField; set { if (startCornerField != value) { startCornerField = value; SetDirty(); } } }

    /// <summary>Horizontal fills a row before the next one; Vertical fills columns.</summary>
    public Axis startAxis { get => startAxisField; set { if (startAxisField != value) { startAxisField = value; SetDirty(); } } }

    public Vector2 cellSize { get => cellSizeField; set { if (cellSizeField != value) { cellSizeField = value; SetDirty(); } } }

    public Vector2 spacing { get => spacingField; set { if (spacingField != value) { spacingField = value; SetDirty(); } } }

    public Constraint constraint { get => constraintField; set { if (constraintField != value) { constraintField = value; SetDirty(); } } }

    /// <summary>Columns or rows for a fixed constraint (at least 1).</summary>
    public int constraintCount
    {
        get => constraintCountField;
        set
        {
            if (value < 1)
            {
                Debug.LogWarning($"GridLayoutGroup '{name}': constraint count {value} is below 1; using 1.");
                value = 1;
            }
            if (constraintCountField != value) { constraintCountField = value; SetDirty(); }
        }
    }

    internal override void AddSettings(ref HashCode hash)
    {
        hash.Add(startCornerField); hash.Add(startAxisField);
        hash.Add(cellSizeField); hash.Add(spacingField);
        hash.Add(constraintField); hash.Add(constraintCountField);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraintField)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCountField;
                break;
            case Constraint.FixedRowCount:
                // Integer division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
                minColumns = preferredColumns = (count + constraintCountField - 1) / constraintCountField;
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns. The min of one
                // column lets the parent narrow the group, and the rows are then worked out from
                // the real width.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(
            padding.horizontal + (cellSizeField.X + spacingField.X) * minColumns - spacingField.X,
            padding.horizontal + (cellSizeField.X + spacingField.X) * preferredColumns - spacingField.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (constraintField)
        {
            case Constraint.FixedColumnCount:
                minRows = (count + constraintCountField - 1) / constraintCountField;
                break;
            case Constraint.FixedRowCount:
                minRows = constraintCountField;
                break;
            default:
                // Reads the rect's width, which is settled by now because widths are set before
                // heights are calculated. With 3 columns, 7 children need 3 rows.
                int columns = CellsThatFit(0);
                minRows = (count + columns - 1) / columns;
                break;
        }
        // One gap fewer than rows: 3 rows of 100 with spacing 10 take 3 * 110 - 10 = 320 plus
        // padding. Min and preferred are the same because the row count is already decided.
        float minSpace = padding.vertical + (cellSizeField.Y + spacingField.Y) * minRows - spacingField.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    /// <summary>How many cells fit across the rect (axis 0: columns) or down it (axis 1: rows); at least 1.</summary>
    int CellsThatFit(int axis)
    {
        float room = AxisOf(rectTransform.rect.size, axis);
        float gap = AxisOf(spacingField, axis);
        float step = AxisOf(cellSizeField, axis) + gap;
        // Written as a negation so that NaN is caught along with zero and negative steps, none of
        // which can be divided by meaningfully.
        if (!(step > 0f)) return 1;
        int inset = axis == 0 ? padding.horizontal : padding.vertical;
        // The gap is added once because n cells have only n - 1 gaps: 320 of room, cells of 100
        // and gaps of 10 give 330 / 110 = 3. The 0.001 keeps a rounding error from losing a cell
        // that just fits, and the floor of 1 gives callers a usable divisor.
        return Math.Max(1, (int)MathF.Floor((room - inset + gap + 0.001f) / step));
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions once both axes are known.
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                AnchorTopLeft(child);
                // Sets width and height together in the horizontal step, so the vertical step is
                // left with the placing.
                if (child.sizeDelta != cellSizeField) child.sizeDelta = cellSizeField;
            }
            return;
        }
        // Also keeps the clamps below valid: with no children their upper bound would be 0, under
        // the lower bound of 1, and Math.Clamp throws on that.
        if (count == 0) return;

        int cellsX, cellsY;
        switch (constraintField)
        {
            case Constraint.FixedColumnCount:
                cellsX = constraintCountField;
                cellsY = count > cellsX ? count / cellsX + (count % cellsX > 0 ? 1 : 0) : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = constraintCountField;
                cellsX = count > cellsY ? count / cellsY + (count % cellsY > 0 ? 1 : 0) : 1;
                break;
            default:
                cellsX = CellsThatFit(0);
                cellsY = CellsThatFit(1);
                break;
        }

        // Turns the corner into two flags: LowerRight is 3, giving 1 for right and 1 for lower.
        int cornerX = (int)startCornerField % 2;
        int cornerY = (int)startCornerField / 2;
        int perMainAxis, actualX, actualY;
        if (startAxisField == Axis.Horizontal)
        {
            // The number of cells in one line before the next line starts.
            perMainAxis = cellsX;
            // Counts only columns in use, so alignment works on the occupied block: 2 children in
            // a rect with room for 5 columns are centred as a block of 2.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (count + perMainAxis - 1) / perMainAxis);
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (count + perMainAxis - 1) / perMainAxis);
        }
        var required = new Vector2(
            actualX * cellSizeField.X + (actualX - 1) * spacingField.X,
            actualY * cellSizeField.Y + (actualY - 1) * spacingField.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells per line, child 4 lands at x = 1, y = 1 when rows are filled first.
            if (startAxisField == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index inside the occupied block: with 3 columns in use, 0 becomes 2 and
            // 1 stays 1, so filling starts from the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (cellSizeField.X + spacingField.X) * x, cellSizeField.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSizeField.Y + spacingField.Y) * y, cellSizeField.Y);
        }
    }
}

/// <summary>Sizes its own rect to the minimum or preferred size of its layout elements, per axis.</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode horizontalFitField, verticalFitField;
    /// <summary>
    /// Plays the same part as in LayoutGroup: the hash last recorded by LayoutRebuilder, compared
    /// before each draw.
    /// </summary>
    [NonSerialized] internal long signature;

    public FitMode horizontalFit { get => horizontalFitField; set { if (horizontalFitField != value) { horizontalFitField = value; SetDirty(); } } }
    public FitMode verticalFit { get => verticalFitField; set { if (verticalFitField != value) { verticalFitField = value; SetDirty(); } } }

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>
    /// LayoutRebuilder runs self controllers before the groups on the same object, so a group there
    /// places its children in the fitted size.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, horizontalFitField);
    public void SetLayoutVertical() => Fit(1, verticalFitField);

    void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is left alone, so its size can be set by hand or by a parent
        // group.
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        // Reads sizes reported by layout elements on this rect, so the calculation step for the
        // axis must have run first.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    void SetDirty()
    {
        if (owner == null || isDestroyed) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Hashes the rect's own size and both modes, so a resize from elsewhere leads to a new fit.
    /// Changes in the content are not covered here; they have to mark the layout themselves or show
    /// up in a group's hash.
    /// </summary>
    internal long ComputeSignature()
    {
        var hash = new HashCode();
        hash.Add(rectTransform.rect.size);
        hash.Add(horizontalFitField);
        hash.Add(verticalFitField);
        return hash.ToHashCode();
    }

    internal override void LifecycleAwake()
    {
        UIUtility.EnsureRectTransform(this);
        base.LifecycleAwake();
    }

    internal override void LifecycleEnable()
    {
        LayoutRebuilder.Register(this);
        SetDirty();
        base.LifecycleEnable();
    }

    internal override void LifecycleDisable()
    {
        // Takes the fitter off the polled list. The rect keeps the size it was last given, as
        // nothing here restores an earlier one.
        LayoutRebuilder.Unregister(this);
        SetDirty();
        base.LifecycleDisable();
    }
}
