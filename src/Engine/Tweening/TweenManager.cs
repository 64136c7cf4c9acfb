using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Creates tweens and runs them in the runtime's tween step (after Update and routines, before
/// LateUpdate). A tween whose target is a destroyed engine object is killed silently. Tweens are
/// pooled: once the pools are warm, creating and running tweens allocates nothing beyond the
/// caller's own getter and setter closures (the shortcuts need none).
/// </summary>
public static class TweenManager
{
    static readonly List<Tween> active = new(128);
    static Runtime? installedOn, retired;
    static Action? stepHandler, disposingHandler;

    /// <summary>The ease of new tweens (sequences start linear).</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive && active[i].parent == null) n++;
            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Add(Tweener<float>.Rent(getter, setter, endValue, duration));

    /// <summary>An integer tween: the value is rounded at each step, for counters.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => Add(Tweener<int>.Rent(getter, setter, endValue, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Add(Tweener<Vector2>.Rent(getter, setter, endValue, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Add(Tweener<Vector3>.Rent(getter, setter, endValue, duration));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => Add(Tweener<Vector4>.Rent(getter, setter, endValue, duration));

    /// <summary>A rotation tween along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Add(Tweener<Quaternion>.Rent(getter, setter, endValue, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Add(Tweener<Color>.Rent(getter, setter, endValue, duration));

    public static Sequence Sequence() => Add(Tweening.Sequence.Rent());

    /// <summary>Tweens that act on a target object through static accessors (no closures).</summary>
    internal static Tweener<T> To<T>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration) where T : struct
        => Add(Tweener<T>.Rent(target, getter, setter, endValue, duration));

    internal static T Add<T>(T tween) where T : Tween
    {
        EnsureInstalled();
        if (Runtime.Current == null) Debug.LogWarning("A tween was made with no engine runtime; it runs once a runtime exists.");
        tween.alive = true;
        tween.playing = true;
        if (tween is not Tweening.Sequence) tween.easeField = defaultEase;
        tween.inManager = true;
        active.Add(tween);
        return tween;
    }

    /// <summary>
    /// Kills every tween whose target or id equals <paramref name="targetOrId"/>: their kill callbacks run
    /// and, unless <paramref name="complete"/>, their completion callbacks do not. Returns how many.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        // Tweens made by kill callbacks are left alone.
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.alive || t.parent != null || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.alive || t.parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween has this target or id (playing or not).</summary>
    public static bool IsTweening(object targetOrId)
    {
        if (targetOrId is null) return false;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive && t.parent == null && Matches(t, targetOrId)) return true;
        }
        return false;
    }

    static bool Matches(Tween t, object targetOrId)
        => ReferenceEquals(t.targetField, targetOrId) || (t.idField != null && t.idField.Equals(targetOrId));

    static void EnsureInstalled()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(rt, installedOn) || ReferenceEquals(rt, retired)) return;
        DropAll();
        installedOn = rt;
        stepHandler ??= Step;
        disposingHandler ??= OnRuntimeDisposing;
        rt.TweenStep += stepHandler;
        rt.Disposing += disposingHandler;
    }

    static void OnRuntimeDisposing()
    {
        var rt = installedOn;
        if (rt != null)
        {
            rt.TweenStep -= stepHandler;
            rt.Disposing -= disposingHandler;
        }
        installedOn = null;
        retired = rt;
        DropAll();
    }

    static void DropAll()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.parent != null) continue;
            t.KillInternal(false);
            t.Recycle();
        }
        active.Clear();
    }

    static void Step()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (!t.alive || t.parent != null) continue;
            if (t.targetField is Object o && o == null)
            {
                t.KillInternal(false);
                continue;
            }
            float dt = t.unscaledField ? Time.unscaledDeltaTime : Time.deltaTime;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.KillInternal(false);
            }
        }
        // Drop the killed (back to their pools) and those that went into sequences.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.parent != null || t.pooled)
            {
                t.inManager = false;
                continue;
            }
            if (!t.alive)
            {
                t.Recycle();
                continue;
            }
            active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }
}
