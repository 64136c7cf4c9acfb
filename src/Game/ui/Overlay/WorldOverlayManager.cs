using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// Places world positions on a screen-space container of the HUD: clamped to its edges (always
/// visible) or free (far off screen when behind the camera).
/// </summary>
public class WorldOverlayManager : Behaviour
{
    public RectTransform? container;
    [NonSerialized] public Camera? mainCam;

    protected override void Awake()
    {
        base.Awake();
        mainCam = Camera.main;
    }

    /// <summary>The container, this object's rectangle when none is set.</summary>
    public RectTransform? Container => container != null ? container : transform as RectTransform;

    /// <summary>Makes <paramref name="element"/> a child of the container, keeping its local placement.</summary>
    public void Add(RectTransform element)
    {
        var c = Container;
        if (element == null || c == null) return;
        if (element.parent != c) element.SetParent(c, false);
    }

    /// <summary>The local position in the container at which <paramref name="element"/> shows <paramref name="worldPos"/>.</summary>
    public Vector3 GetRelativePosition(Vector3 worldPos, RectTransform element, bool useLimit)
    {
        var c = Container;
        if (mainCam == null) mainCam = Camera.main;
        if (c == null || mainCam == null) return new Vector3(0f, 10000f, 0f);
        var viewport = mainCam.WorldToViewportPoint(worldPos);
        var s = mainCam.WorldToScreenPoint(worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(c, new Vector2(s.X, s.Y), null, out var p);
        var cr = c.rect;
        float cw = cr.width, ch = cr.height;
        float ew = element != null ? element.rect.width : 0f, eh = element != null ? element.rect.height : 0f;
        if (viewport.Z < 0f)
        {
            float x0 = p.X;
            p = -p;
            p.X = -x0 > 0f ? cw / 2f - x0 : -cw / 2f - x0;
            if (!useLimit) return new Vector3(0f, 10000f, 0f);
        }
        if (!useLimit) return new Vector3(p.X, p.Y, 0f);
        p.X = Math.Clamp(p.X, MathF.Min((ew - cw) / 2f, 0f), MathF.Max((cw - ew) / 2f, 0f));
        p.Y = Math.Clamp(p.Y, -ch / 2f, MathF.Max(ch / 2f - eh, -ch / 2f));
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The stage HUD's overlay manager, or none outside a stage.</summary>
    public static WorldOverlayManager? Current
    {
        get
        {
            var stage = ExtraStageManager.Instance;
            var hud = stage != null ? stage.UIControl : null;
            return hud != null ? hud.worldOverlayManager : null;
        }
    }
}
