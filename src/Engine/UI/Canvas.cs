using Engine.Core;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a UI hierarchy drawn over the 3D view. A root overlay canvas sizes its rect transform to
/// the screen divided by <see cref="scaleFactor"/> and scales it back up, so its children are laid out in
/// reference units and end up in pixels. Children draw in hierarchy order, each after its parent.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> activeList = new();
    static Runtime? hookedRuntime;

    int sortingOrderField;
    float scaleFactorField = 1f;

    /// <summary>Every enabled canvas on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> active => activeList;

    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int sortingOrder
    {
        get => sortingOrderField;
        set => sortingOrderField = value;
    }

    /// <summary>A nested canvas with this set draws on its own, at its own sorting order.</summary>
    public bool overrideSorting { get; set; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// Reference units to pixels. An enabled <see cref="CanvasScaler"/> on the same object decides it;
    /// otherwise the value set here (default 1). A nested canvas uses its root canvas's.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas)
            {
                var root = rootCanvas;
                if (root != this) return root.scaleFactor;
            }
            var scaler = GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled) return scaler.scaleFactor;
            return scaleFactorField;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Canvas '{name}': scale factor {value} is not a positive number; kept {scaleFactorField}.");
                return;
            }
            scaleFactorField = value;
        }
    }

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas of the hierarchy this one is in (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var result = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) result = c;
            }
            return result;
        }
    }

    /// <summary>Root canvases, and nested ones with <see cref="overrideSorting"/>, draw as their own layer.</summary>
    public bool sortsSeparately => overrideSorting || isRootCanvas;

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>
    /// For the host: fills <paramref name="results"/> with the active canvases that draw as their own
    /// layer (<see cref="sortsSeparately"/>), by <see cref="sortingOrder"/>, ties kept in enable order.
    /// When walking a canvas's hierarchy, skip the subtree of a nested canvas that sorts separately: it
    /// is listed on its own. Does not allocate once the list has grown.
    /// </summary>
    public static void GetSortedActive(List<Canvas> results)
    {
        results.Clear();
        for (int i = activeList.Count - 1; i >= 0; i--)
            if (activeList[i] == null) activeList.RemoveAt(i);
        for (int i = 0; i < activeList.Count; i++)
        {
            var c = activeList[i];
            if (!c.sortsSeparately) continue;
            // Insertion sort: stable, and the list is short.
            int j = results.Count;
            results.Add(c);
            while (j > 0 && results[j - 1].sortingOrderField > c.sortingOrderField)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = c;
        }
    }

    internal override void LifecycleAwake()
    {
        var rt = UIUtility.EnsureRectTransform(this);
        rt.drivingCanvas = this;
        base.LifecycleAwake();
    }

    /// <summary>
    /// Brings every canvas up to date now: dirty layouts are rebuilt and widget tints applied. Runs in
    /// the frame's draw step by itself; a host that draws in the same step should call it first.
    /// </summary>
    public static void ForceUpdateCanvases() => UIHooks.RunCanvasUpdate();

    protected override void OnEnable()
    {
        HookRuntime();
        UIHooks.Ensure();
        if (IndexOf(this) < 0) activeList.Add(this);
    }

    protected override void OnDisable() => RemoveActive(this);

    protected override void OnDestroy()
    {
        RemoveActive(this);
        if (transform is RectTransform rt && rt.drivingCanvas == this) rt.drivingCanvas = null;
    }

    // By reference: destroyed canvases all compare equal to null, so List.Remove could take the wrong one.
    static int IndexOf(Canvas canvas)
    {
        for (int i = 0; i < activeList.Count; i++)
            if (ReferenceEquals(activeList[i], canvas)) return i;
        return -1;
    }

    static void RemoveActive(Canvas canvas)
    {
        int i = IndexOf(canvas);
        if (i >= 0) activeList.RemoveAt(i);
    }

    static void HookRuntime()
    {
        var runtime = Runtime.Current;
        if (runtime == null || ReferenceEquals(runtime, hookedRuntime)) return;
        hookedRuntime = runtime;
        runtime.Disposing += OnRuntimeDisposing;
    }

    static void OnRuntimeDisposing()
    {
        activeList.Clear();
        hookedRuntime = null;
    }
}
