using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Finds the graphics under a screen point, top-most first: canvas layers from the highest sorting
/// order down, and inside a layer in reverse draw order (later siblings and children before their
/// parents). A graphic is hit when it is active and enabled, is a raycast target and contains the
/// point; a disabled object, a canvas group that does not block raycasts, or a mask the point is
/// outside of hides its whole subtree. Does not allocate once its lists have grown.
/// </summary>
internal static class GraphicRaycaster
{
    static readonly List<Canvas> canvases = new(8);

    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly)
    {
        results.Clear();
        Canvas.GetSortedActive(canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            if (!AncestorsAllow(canvas.transform.parent, screenPoint)) continue;
            if (Walk(canvas.transform, true, screenPoint, canvas.sortingOrder, results, firstOnly) && firstOnly) break;
        }
        canvases.Clear();
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
    }

    /// <summary>Groups and masks above a nested canvas that sorts on its own still apply to it.</summary>
    static bool AncestorsAllow(Transform? t, Vector2 point)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is CanvasGroup g && !g.isDestroyed && g.isActiveAndEnabled && !g.blocksRaycasts) return false;
                if (UIClip.IsClipping(c) && t is RectTransform rt && !RectTransformUtility.RectangleContainsScreenPoint(rt, point, null)) return false;
            }
        }
        return true;
    }

    /// <summary>Appends hits under <paramref name="node"/>; returns true once something was hit.</summary>
    static bool Walk(Transform node, bool isLayerRoot, Vector2 point, int sortingOrder, List<RaycastResult> results, bool firstOnly)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy) return false;
        Graphic? graphic = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            switch (c)
            {
                case Canvas nested when !isLayerRoot && nested.isActiveAndEnabled && nested.sortsSeparately:
                    return false; // raycast as its own layer
                case CanvasGroup g when g.isActiveAndEnabled && !g.blocksRaycasts:
                    return false;
                case Graphic gr when graphic == null:
                    graphic = gr;
                    break;
            }
            if (UIClip.IsClipping(c) && node is RectTransform maskRect && !RectTransformUtility.RectangleContainsScreenPoint(maskRect, point, null))
                return false;
        }

        bool hit = false;
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            if (Walk(node.GetChild(i), false, point, sortingOrder, results, firstOnly))
            {
                hit = true;
                if (firstOnly) return true;
            }
        }

        if (graphic != null && graphic.isActiveAndEnabled && graphic.raycastTarget && node is RectTransform rt
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, point, null, out var world))
        {
            var local = rt.InverseTransformPoint(world);
            if (rt.rect.Contains(new Vector2(local.X, local.Y)))
            {
                results.Add(new RaycastResult
                {
                    gameObject = go,
                    graphic = graphic,
                    sortingOrder = sortingOrder,
                    screenPosition = point,
                    worldPosition = world,
                });
                hit = true;
            }
        }
        return hit;
    }
}
