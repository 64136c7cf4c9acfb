using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent
/// rect), a pivot (fraction of this rect), the pivot's offset from the anchor reference point and the
/// size beyond the anchored span.
///
/// The anchor values are authoritative; the local position is derived from them and the parent rect
/// lazily, whenever a layout member, <see cref="rect"/>, the corners or the screen rect are read (so a
/// window resize shows up on the next read). Writing <see cref="Transform.localPosition"/> or
/// <see cref="Transform.position"/> directly, or re-parenting with the world position kept, moves the
/// anchored position to match.
///
/// Under a screen-space overlay canvas, world units are screen pixels with (0,0) at the bottom-left.
///
/// Re-parenting with the world position kept keeps the rect's place and size on screen (the anchored
/// position and, for stretched anchors, the size delta change); without it the anchored position and
/// size delta are kept. Taken to another parent and brought back to the place it had there (same
/// parent, same parent rect, same local position, as a save-and-restore of the pose does), the anchored
/// position and size delta come back exactly rather than recomputed with rounding errors.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    Vector2 anchorMinField = new(0.5f, 0.5f);
    Vector2 anchorMaxField = new(0.5f, 0.5f);
    Vector2 pivotField = new(0.5f, 0.5f);
    Vector2 anchoredPositionField;
    Vector2 sizeDeltaField = new(100f, 100f);
    /// <summary>The local position last written by the layout; a different one means someone moved us.</summary>
    Vector2 appliedLocal;
    [NonSerialized] Rect rectCache = new(-50f, -50f, 100f, 100f);
    /// <summary>Set by a canvas on this object: a root overlay canvas sizes and places this rect to fill the screen.</summary>
    [NonSerialized] internal Canvas? drivingCanvas;
    // A re-parenting not yet taken into the layout: whether the world placement stays, and the size then.
    [NonSerialized] bool reparentPending, reparentKeepsWorld;
    [NonSerialized] Vector2 sizeBeforeReparent;
    // The place held under the parent it last left, to take back exactly on return.
    [NonSerialized] bool hasLeftPlace;
    [NonSerialized] Transform? leftParent;
    [NonSerialized] Rect leftParentRect;
    [NonSerialized] Vector2 leftLocal, leftAnchored, leftSizeDelta;

    public Vector2 anchorMin
    {
        get { Sync(); return anchorMinField; }
        set { Sync(); anchorMinField = value; Sync(); }
    }

    public Vector2 anchorMax
    {
        get { Sync(); return anchorMaxField; }
        set { Sync(); anchorMaxField = value; Sync(); }
    }

    /// <summary>Changing the pivot keeps the anchored position, so the rect moves around the pivot.</summary>
    public Vector2 pivot
    {
        get { Sync(); return pivotField; }
        set { Sync(); pivotField = value; Sync(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return anchoredPositionField; }
        set { Sync(); anchoredPositionField = value; Sync(); }
    }

    /// <summary>The size of this rect minus the span between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get { Sync(); return sizeDeltaField; }
        set { Sync(); sizeDeltaField = value; Sync(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return anchoredPositionField - sizeDeltaField * pivotField; }
        set
        {
            Sync();
            var offset = value - (anchoredPositionField - sizeDeltaField * pivotField);
            sizeDeltaField -= offset;
            anchoredPositionField += offset * (Vector2.One - pivotField);
            Sync();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return anchoredPositionField + sizeDeltaField * (Vector2.One - pivotField); }
        set
        {
            Sync();
            var offset = value - (anchoredPositionField + sizeDeltaField * (Vector2.One - pivotField));
            sizeDeltaField += offset;
            anchoredPositionField += offset * pivotField;
            Sync();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (float.IsNaN(size))
        {
            Debug.LogError($"RectTransform '{name}': size {size} is not a number; ignored.");
            return;
        }
        Sync();
        var parentSize = parentField is RectTransform p ? p.rectCache.size : Vector2.Zero;
        var sd = sizeDeltaField;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (anchorMaxField.X - anchorMinField.X);
        else sd.Y = size - parentSize.Y * (anchorMaxField.Y - anchorMinField.Y);
        if (sd == sizeDeltaField) return;
        sizeDeltaField = sd;
        Sync();
    }

    /// <summary>The size delta as stored, without bringing the layout up to date (for change checks).</summary>
    internal Vector2 rawSizeDelta => sizeDeltaField;

    internal Vector2 rawPivot => pivotField;

    /// <summary>This rect in local space: the pivot is at (0,0).</summary>
    public Rect rect
    {
        get { Sync(); return rectCache; }
    }

    /// <summary>
    /// The four corners in world space, clockwise from the bottom-left: bottom-left, top-left,
    /// top-right, bottom-right. Logs an error and leaves the array alone when it holds fewer than four.
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners == null || fourCorners.Length < 4)
        {
            Debug.LogError($"GetWorldCorners on '{name}' needs an array of at least four corners.");
            return;
        }
        GetWorldCorners(fourCorners.AsSpan());
    }

    /// <inheritdoc cref="GetWorldCorners(Vector3[])"/>
    public void GetWorldCorners(Span<Vector3> fourCorners)
    {
        if (fourCorners.Length < 4)
        {
            Debug.LogError($"GetWorldCorners on '{name}' needs a span of at least four corners.");
            return;
        }
        Sync();
        var r = rectCache;
        var m = localToWorldMatrix;
        fourCorners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        fourCorners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        fourCorners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        fourCorners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>
    /// For the host: the screen-space bounds of this rect in pixels, origin at the TOP-left of the
    /// window and y growing downwards (x, y is the top-left corner). Meant for elements under a
    /// screen-space overlay canvas; a rotated element gives the axis-aligned bounds of its corners.
    /// </summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(xMin, Screen.height - yMax, xMax - xMin, yMax - yMin);
    }

    /// <summary>Brings the local position, and the rect of this object and its ancestors, up to date now.</summary>
    public void ForceUpdateRectTransforms() => Sync();

    Vector2 AnchorReference(Rect parentRect)
        => parentRect.min + parentRect.size * (anchorMinField + (anchorMaxField - anchorMinField) * pivotField);

    /// <summary>
    /// Lays this rect out in its parent's (ancestors first). Adopts direct moves of the local position
    /// into the anchored position, then recomputes the rect and writes the local position if it changed.
    /// </summary>
    internal void Sync()
    {
        if (isDestroyed || owner == null) return;
        var parentTransform = parentField;
        var parentRect = default(Rect);
        if (parentTransform is RectTransform parentRt)
        {
            parentRt.Sync();
            parentRect = parentRt.rectCache;
        }

        var canvas = drivingCanvas;
        if (canvas != null && canvas.isRootCanvas)
        {
            reparentPending = false;
            DriveFromCanvas(canvas, parentTransform, parentRect);
            return;
        }

        var local = localPosition;
        bool moved = local.X != appliedLocal.X || local.Y != appliedLocal.Y;
        if (reparentPending)
        {
            reparentPending = false;
            if (hasLeftPlace && ReferenceEquals(parentTransform, leftParent) && SameRect(parentRect, leftParentRect)
                && MathF.Abs(local.X - leftLocal.X) < 1e-3f && MathF.Abs(local.Y - leftLocal.Y) < 1e-3f)
            {
                // Back where it was: take that place back exactly.
                anchoredPositionField = leftAnchored;
                sizeDeltaField = leftSizeDelta;
                hasLeftPlace = false;
                moved = false;
            }
            else if (reparentKeepsWorld)
            {
                // Same size on screen: the size delta absorbs the new parent's different anchor span.
                sizeDeltaField = sizeBeforeReparent - parentRect.size * (anchorMaxField - anchorMinField);
            }
        }
        if (moved) anchoredPositionField = new Vector2(local.X, local.Y) - AnchorReference(parentRect);

        var size = parentRect.size * (anchorMaxField - anchorMinField) + sizeDeltaField;
        rectCache = new Rect(-pivotField * size, size);

        var target = AnchorReference(parentRect) + anchoredPositionField;
        if (local.X != target.X || local.Y != target.Y) localPosition = new Vector3(target.X, target.Y, local.Z);
        appliedLocal = target;
    }

    /// <summary>A root overlay canvas covers the screen: size = screen / scale factor, scaled back up to pixels.</summary>
    void DriveFromCanvas(Canvas canvas, Transform? parentTransform, Rect parentRect)
    {
        float scale = canvas.scaleFactor;
        float w = Screen.width, h = Screen.height;
        var size = new Vector2(w / scale, h / scale);
        anchorMinField = Vector2.Zero;
        anchorMaxField = Vector2.Zero;
        pivotField = new Vector2(0.5f, 0.5f);
        sizeDeltaField = size;
        rectCache = new Rect(-0.5f * size, size);

        var worldCentre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        Vector3 local;
        Quaternion localRot;
        Vector3 localScl;
        if (parentTransform == null)
        {
            local = worldCentre;
            localRot = Quaternion.Identity;
            localScl = new Vector3(scale, scale, scale);
        }
        else
        {
            local = parentTransform.InverseTransformPoint(worldCentre);
            localRot = Quaternion.Inverse(parentTransform.rotation);
            var ps = parentTransform.lossyScale;
            localScl = new Vector3(SafeDivide(scale, ps.X), SafeDivide(scale, ps.Y), SafeDivide(scale, ps.Z));
        }
        if (localPosition != local) localPosition = local;
        if (MathF.Abs(Quaternion.Dot(localRotation, localRot)) < 0.999999f) localRotation = localRot;
        if (localScale != localScl) localScale = localScl;
        var written = localPosition;
        appliedLocal = new Vector2(written.X, written.Y);
        anchoredPositionField = appliedLocal - AnchorReference(parentRect);
    }

    internal override void OnParentChanging(Transform? newParent, bool worldPositionStays)
    {
        Sync();
        // Going back to the remembered parent keeps that memory; otherwise remember the place left now.
        if (!(hasLeftPlace && ReferenceEquals(newParent, leftParent)))
        {
            var parent = parentField;
            hasLeftPlace = parent != null;
            leftParent = parent;
            leftParentRect = parent is RectTransform prt ? prt.rectCache : default;
            leftLocal = appliedLocal;
            leftAnchored = anchoredPositionField;
            leftSizeDelta = sizeDeltaField;
        }
        reparentPending = true;
        reparentKeepsWorld = worldPositionStays;
        sizeBeforeReparent = rectCache.size;
    }

    static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
