using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour and whether it catches pointer raycasts.
///
/// For the host, per graphic: draw with <see cref="drawColor"/> times the alpha from
/// <see cref="CanvasGroup.GetEffectiveAlpha"/>, inside the rect from <see cref="RectTransform.GetScreenRect"/>,
/// cut to <see cref="GetClipRect"/> when it returns true, and skip it when <see cref="hiddenByMask"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color colorField = Color.white;
    [NonSerialized] Color crossFadeColorField = Color.white;

    /// <summary>Tint; the host multiplies its alpha with <see cref="CanvasGroup.GetEffectiveAlpha"/>.</summary>
    public Color color
    {
        get => colorField;
        set => colorField = value;
    }

    /// <summary>
    /// A second tint kept apart from <see cref="color"/>: buttons write their state colours here and
    /// toggles fade their check mark with its alpha, so game code setting <see cref="color"/> is never
    /// overwritten. White by default.
    /// </summary>
    public Color crossFadeColor
    {
        get => crossFadeColorField;
        set => crossFadeColorField = value;
    }

    /// <summary>For the host: <see cref="color"/> times <see cref="crossFadeColor"/> (canvas-group alpha not included).</summary>
    public Color drawColor => colorField * crossFadeColorField;

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>The nearest enabled canvas on this object or above it, or null when it is not under one.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.isDestroyed && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>True when this graphic is the shape of a <see cref="Mask"/> that does not show it.</summary>
    public bool hiddenByMask
    {
        get
        {
            var comps = gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Mask m && !m.isDestroyed && m.isActiveAndEnabled && !m.showMaskGraphic) return true;
            return false;
        }
    }

    /// <summary>
    /// For the host: the area this graphic may draw in, the overlap of every enabled <see cref="Mask"/>
    /// and <see cref="RectMask2D"/> on it and its ancestors, in screen pixels with the origin at the
    /// TOP-left (like <see cref="RectTransform.GetScreenRect"/>). False (and the whole screen) when
    /// nothing clips it. An empty rect means it is clipped away entirely.
    /// </summary>
    public bool GetClipRect(out Rect screenRect)
    {
        if (!UIClip.TryGetWorldClip(transform, out var world))
        {
            screenRect = new Rect(0f, 0f, Screen.width, Screen.height);
            return false;
        }
        screenRect = new Rect(world.x, Screen.height - world.yMax, world.width, world.height);
        return true;
    }

    /// <summary>Asks for the layout this graphic sits in to be computed again before the next draw.</summary>
    protected void SetLayoutDirty()
    {
        if (owner == null || isDestroyed) return;
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    internal override void LifecycleAwake()
    {
        UIUtility.EnsureRectTransform(this);
        base.LifecycleAwake();
    }

    internal override void LifecycleEnable()
    {
        SetLayoutDirty();
        base.LifecycleEnable();
    }

    internal override void LifecycleDisable()
    {
        SetLayoutDirty();
        base.LifecycleDisable();
    }
}

/// <summary>Clip areas of masks, in world space (overlay canvases: screen pixels, origin bottom-left).</summary>
internal static class UIClip
{
    /// <summary>True when this component is an enabled mask that clips its object's subtree.</summary>
    public static bool IsClipping(Component c)
        => (c is Mask || c is RectMask2D) && !c.isDestroyed && ((Behaviour)c).isActiveAndEnabled;

    /// <summary>The overlap of the clipping masks on <paramref name="t"/> and its ancestors.</summary>
    public static bool TryGetWorldClip(Transform? t, out Rect clip)
    {
        bool any = false;
        float xMin = float.NegativeInfinity, yMin = float.NegativeInfinity, xMax = float.PositiveInfinity, yMax = float.PositiveInfinity;
        for (; t != null; t = t.parent)
        {
            if (t is not RectTransform rt || !HasClippingMask(t.gameObject)) continue;
            var r = WorldBounds(rt);
            xMin = MathF.Max(xMin, r.xMin); yMin = MathF.Max(yMin, r.yMin);
            xMax = MathF.Min(xMax, r.xMax); yMax = MathF.Min(yMax, r.yMax);
            any = true;
        }
        if (!any) { clip = default; return false; }
        clip = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
        return true;
    }

    public static bool HasClippingMask(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (IsClipping(comps[i])) return true;
        return false;
    }

    /// <summary>Axis-aligned world bounds of a rect transform.</summary>
    public static Rect WorldBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
