namespace Engine.Tweening;

/// <summary>Chainable settings and callbacks: <c>t.DOMove(p, 1f).SetEase(Ease.OutQuint).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    /// <summary>Seconds before the tween starts (and reads its start values).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (Usable(t)) t.delayField = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        return t;
    }

    /// <summary>Number of loops (-1 for ever) and how each loop runs.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!Usable(t)) return t;
        if (t.parent != null || t.startupDone && t is Sequence)
        {
            Engine.Core.Debug.LogWarning("SetLoops: the loops of a nested or started sequence cannot change.");
            return t;
        }
        t.loopsField = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t.loopTypeField = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (Usable(t)) t.easeField = ease;
        return t;
    }

    /// <summary>With the overshoot of the back eases or the amplitude of the elastic ones.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        if (!Usable(t)) return t;
        t.easeField = ease;
        t.overshootField = overshootOrAmplitude;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (!Usable(t)) return t;
        t.easeField = ease;
        t.overshootField = amplitude;
        t.periodField = period;
        return t;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled time, so it plays at time scale 0.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        if (Usable(t)) t.unscaledField = ignoreTimeScale;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (Usable(t)) t.relativeField = relative;
        return t;
    }

    /// <summary>Rounds float and vector values to whole numbers.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tween
    {
        if (Usable(t)) t.snappingField = snapping;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes (on by default).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (Usable(t)) t.autoKillField = autoKill;
        return t;
    }

    /// <summary>An id for <see cref="TweenManager.Kill"/>.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        if (Usable(t)) t.idField = id;
        return t;
    }

    /// <summary>The object the tween belongs to: killed with <see cref="TweenManager.Kill"/>, and silently when it is a destroyed engine object.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (Usable(t)) t.targetField = target;
        return t;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value read when the tween first plays.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> t, TValue value) where TValue : struct
    {
        if (!Usable(t)) return t;
        t.fromValue = value;
        t.hasFrom = true;
        if (t.startupDone) t.startValue = value;
        return t;
    }

    /// <summary>When the tween first plays (after its delay), and again after each restart.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        if (Usable(t)) t.onStart = callback;
        return t;
    }

    /// <summary>Every time the tween's value is set.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        if (Usable(t)) t.onUpdate = callback;
        return t;
    }

    /// <summary>When the tween reaches its end playing forward, or is completed.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        if (Usable(t)) t.onComplete = callback;
        return t;
    }

    /// <summary>When the tween is killed (also by auto-kill after completing).</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        if (Usable(t)) t.onKill = callback;
        return t;
    }

    /// <summary>When the tween is rewound, or reaches its start playing backwards.</summary>
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween
    {
        if (Usable(t)) t.onRewind = callback;
        return t;
    }

    static bool Usable(Tween? t) => t is not null && t.alive;
}
