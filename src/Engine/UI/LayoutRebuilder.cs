using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs the layout pass for roots marked dirty: widths first (children's sizes computed bottom-up,
/// then rects set top-down), then heights the same way. A layout root is the top-most rect of an
/// unbroken chain of layout groups above the changed rect. Changes of children (added, removed,
/// activated, resized), of a group's own size and of its settings are noticed by themselves before
/// each draw; texts, images and layout elements mark their layout when they change.
/// The pass runs in <see cref="Canvas.ForceUpdateCanvases"/>, which the frame's draw step calls.
/// </summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> pending = new(16);
    static readonly List<RectTransform> working = new(16);
    static readonly List<LayoutGroup> groups = new(32);
    static readonly List<ContentSizeFitter> fitters = new(16);
    static bool rebuilding;

    /// <summary>True while a layout pass is setting rects.</summary>
    public static bool isRebuilding => rebuilding;

    /// <summary>Asks for the layout that <paramref name="rect"/> belongs to to be redone before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || rebuilding) return;
        var root = FindRoot(rect);
        if (root == null) return;
        for (int i = 0; i < pending.Count; i++) if (ReferenceEquals(pending[i], root)) return;
        if (UIHooks.Ensure()) pending.Add(root);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null) return;
        Rebuild(layoutRoot);
        RefreshSignatures();
    }

    /// <summary>Notices changed layouts and rebuilds every dirty root.</summary>
    internal static void UpdateLayouts()
    {
        if (rebuilding) return;
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (g == null) { groups.RemoveAt(i); continue; }
            long sig = g.ComputeSignature();
            if (sig != g.signature) { g.signature = sig; MarkLayoutForRebuild(g.rectTransform); }
        }
        for (int i = fitters.Count - 1; i >= 0; i--)
        {
            var f = fitters[i];
            if (f == null) { fitters.RemoveAt(i); continue; }
            long sig = f.ComputeSignature();
            if (sig != f.signature) { f.signature = sig; MarkLayoutForRebuild(f.rectTransform); }
        }
        if (pending.Count == 0) return;

        working.Clear();
        working.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < working.Count; i++)
        {
            var root = working[i];
            if (root == null || !root.gameObject.activeInHierarchy) continue;
            Rebuild(root);
        }
        working.Clear();
        RefreshSignatures();
    }

    static void RefreshSignatures()
    {
        for (int i = 0; i < groups.Count; i++) if (groups[i] != null) groups[i].signature = groups[i].ComputeSignature();
        for (int i = 0; i < fitters.Count; i++) if (fitters[i] != null) fitters[i].signature = fitters[i].ComputeSignature();
    }

    internal static void Register(LayoutGroup g)
    {
        if (!UIHooks.Ensure()) return;
        for (int i = 0; i < groups.Count; i++) if (ReferenceEquals(groups[i], g)) return;
        g.signature = 0;
        groups.Add(g);
    }

    internal static void Unregister(LayoutGroup g)
    {
        for (int i = groups.Count - 1; i >= 0; i--) if (ReferenceEquals(groups[i], g)) groups.RemoveAt(i);
    }

    internal static void Register(ContentSizeFitter f)
    {
        if (!UIHooks.Ensure()) return;
        for (int i = 0; i < fitters.Count; i++) if (ReferenceEquals(fitters[i], f)) return;
        f.signature = 0;
        fitters.Add(f);
    }

    internal static void Unregister(ContentSizeFitter f)
    {
        for (int i = fitters.Count - 1; i >= 0; i--) if (ReferenceEquals(fitters[i], f)) fitters.RemoveAt(i);
    }

    internal static void Reset()
    {
        pending.Clear();
        working.Clear();
        groups.Clear();
        fitters.Clear();
        rebuilding = false;
    }

    static RectTransform? FindRoot(RectTransform rect)
    {
        var root = rect;
        while (root.parent is RectTransform p && HasLayoutGroup(p.gameObject)) root = p;
        if (ReferenceEquals(root, rect) && !HasController(rect.gameObject)) return null;
        return root;
    }

    static bool HasLayoutGroup(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && LayoutUtility.IsLive(comps[i])) return true;
        return false;
    }

    static bool HasController(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && LayoutUtility.IsLive(comps[i])) return true;
        return false;
    }

    static void Rebuild(RectTransform root)
    {
        rebuilding = true;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { rebuilding = false; }
    }

    /// <summary>Children first: a parent's sizes come from its children's.</summary>
    static void Calculate(RectTransform rect, int axis)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy) return;
        bool hasElements = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement && LayoutUtility.IsLive(comps[i])) { hasElements = true; break; }
        if (!hasElements && !HasLayoutGroup(go)) return;
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Calculate(child, axis);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement element || !LayoutUtility.IsLive(comps[i])) continue;
            if (axis == 0) element.CalculateLayoutInputHorizontal(); else element.CalculateLayoutInputVertical();
        }
    }

    /// <summary>Parents first: a rect sizes itself, then places its children, then the children do the same.</summary>
    static void Control(RectTransform rect, int axis)
    {
        var go = rect.gameObject;
        if (!go.activeInHierarchy || !HasController(go)) return;
        var comps = go.components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController controller || !LayoutUtility.IsLive(comps[i])) continue;
                // Self controllers (fitters) before the groups, so a group places children in its final size.
                if ((controller is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) controller.SetLayoutHorizontal(); else controller.SetLayoutVertical();
            }
        }
        for (int i = 0; i < rect.childCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }
}

/// <summary>The UI's per-frame work, hooked once per runtime.</summary>
internal static class UIHooks
{
    static Runtime? hooked, retired;
    static Action? renderHandler, disposingHandler;

    /// <summary>Hooks the current runtime; false when there is none or it is being torn down.</summary>
    public static bool Ensure()
    {
        var runtime = Runtime.Current;
        if (runtime == null || runtime.isDisposed || ReferenceEquals(runtime, retired)) return false;
        if (ReferenceEquals(runtime, hooked)) return true;
        hooked = runtime;
        renderHandler ??= RunCanvasUpdate;
        disposingHandler ??= OnDisposing;
        runtime.Render += renderHandler;
        runtime.Disposing += disposingHandler;
        return true;
    }

    /// <summary>Layouts, then the widgets' state tints.</summary>
    public static void RunCanvasUpdate()
    {
        LayoutRebuilder.UpdateLayouts();
        Selectable.UpdateAllVisualStates();
    }

    static void OnDisposing()
    {
        var runtime = hooked;
        if (runtime != null)
        {
            runtime.Render -= renderHandler;
            runtime.Disposing -= disposingHandler;
        }
        hooked = null;
        retired = runtime;
        LayoutRebuilder.Reset();
        Selectable.ResetRegistry();
    }
}
