/*
 * Blends one value from a start to an end and writes it through a setter, reusing finished tweens
 * from a pool. Rent takes an instance and stores the accessors, Startup fixes the start and end,
 * ApplyAt blends, optionally rounds and writes, and Recycle clears the instance and returns it.
 * Startup must run before ApplyAt, which relies on the values it stores. TweenValues supplies the
 * arithmetic for each supported type.
 */
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/> (float, int, Vector2, Vector3, Vector4,
/// Quaternion or Color) through a getter and a setter. The start value is read when it first plays
/// (after its delay) unless set with <see cref="TweenSettings.From{T}(Tweener{T}, T)"/>.
/// Relative end values are added to the start (rotations are applied after it).
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    /// <summary>
    /// A static field of a generic class exists once per type argument, so float tweens and Vector3
    /// tweens have separate pools.
    /// </summary>
    static readonly Stack<Tweener<T>> pool = new();

    /// <summary>
    /// The end as requested stays in endSetting, and Startup derives endValue from it. With a start
    /// of 2 and a relative setting of 3, endValue is 5 and endSetting remains 3, so a repeated
    /// Startup does not add up. The fromValue field counts only while hasFrom is true.
    /// </summary>
    internal T startValue, endValue, endSetting, fromValue;
    internal bool hasFrom;
    Func<T>? getter;
    Action<T>? setter;
    // Shortcuts use static accessors on the target, so they need no closures.
    object? accessTarget;
    /// <summary>
    /// Either this pair or the getter and setter above is filled, depending on the Rent overload
    /// used.
    /// </summary>
    Func<object, T>? targetGetter;
    Action<object, T>? targetSetter;

    Tweener() { }

    internal static Tweener<T> Rent(Func<T> get, Action<T> set, T end, float duration)
    {
        var t = Rent(end, duration);
        t.getter = get;
        t.setter = set;
        return t;
    }

    /// <summary>
    /// Also records the target in targetField, which the overload with plain delegates leaves
    /// alone.
    /// </summary>
    internal static Tweener<T> Rent(object target, Func<object, T> get, Action<object, T> set, T end, float duration)
    {
        var t = Rent(end, duration);
        t.accessTarget = target;
        t.targetGetter = get;
        t.targetSetter = set;
        t.targetField = target;
        return t;
    }

    static Tweener<T> Rent(T end, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tweener<T>();
        t.pooled = false;
        t.endSetting = end;
        // A NaN or negative duration becomes 0, so later timing code sees neither.
        t.durationField = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        return t;
    }

    /// <summary>
    /// With no accessor at all, as after Recycle, this gives the default value and Set does
    /// nothing.
    /// </summary>
    T Get()
    {
        if (getter != null) return getter();
        return targetGetter != null ? targetGetter(accessTarget!) : default;
    }

    void Set(T value)
    {
        if (setter != null) setter(value);
        else targetSetter?.Invoke(accessTarget!, value);
    }

    internal override void Startup()
    {
        // An explicit start wins and the getter is not called.
        startValue = hasFrom ? fromValue : Get();
        endValue = relativeField ? TweenValues.Add(startValue, endSetting) : endSetting;
    }

    internal override void ApplyAt(float previous, float e, bool callbacks)
    {
        // The pattern passes for any engine object still referenced, and its own == then reports
        // null once it is destroyed. The write is skipped, so the setter never touches a destroyed
        // target.
        if (accessTarget is Object o && o == null) return;
        var value = TweenValues.Lerp(startValue, endValue, EasedAt(e));
        if (snappingField) value = TweenValues.Snap(value);
        Set(value);
    }

    internal override void Recycle()
    {
        // Pushing an instance twice would let two later Rent calls share one tween, so a second
        // Recycle does nothing.
        if (pooled) return;
        pooled = true;
        ResetBase();
        // Dropping the delegates and target keeps a pooled tween from holding scene objects in
        // memory.
        getter = null;
        setter = null;
        accessTarget = null;
        targetGetter = null;
        targetSetter = null;
        startValue = endValue = endSetting = fromValue = default;
        hasFrom = false;
        pool.Push(this);
    }
}

/// <summary>Arithmetic on the tweenable value types without boxing (the type tests fold away per type).</summary>
internal static class TweenValues
{
    /// <summary>
    /// The factor is an eased value and may leave 0..1; float, int and Color do not clamp it, so
    /// overshoot carries through.
    /// </summary>
    public static T Lerp<T>(T a, T b, float t) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float x = As<T, float>(a), y = As<T, float>(b);
            return From<float, T>(x + (y - x) * t);
        }
        if (typeof(T) == typeof(int))
        {
            int x = As<T, int>(a), y = As<T, int>(b);
            // Subtracts in float so distant ints cannot overflow. Halves round away from zero:
            // from 0 to 5 at 0.5 gives 2.5, written as 3.
            return From<int, T>((int)MathF.Round(x + (y - (float)x) * t, MidpointRounding.AwayFromZero));
        }
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(Vector2.Lerp(As<T, Vector2>(a), As<T, Vector2>(b), t));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(Vector3.Lerp(As<T, Vector3>(a), As<T, Vector3>(b), t));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(Vector4.Lerp(As<T, Vector4>(a), As<T, Vector4>(b), t));
        if (typeof(T) == typeof(Quaternion)) return From<Quaternion, T>(Quaternion.Slerp(As<T, Quaternion>(a), As<T, Quaternion>(b), t));
        if (typeof(T) == typeof(Color))
        {
            Color x = As<T, Color>(a), y = As<T, Color>(b);
            return From<Color, T>(new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t));
        }
        // Other types cannot be blended, so they hold the start until progress reaches 1.
        return t < 1f ? a : b;
    }

    public static T Add<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(As<T, float>(a) + As<T, float>(b));
        if (typeof(T) == typeof(int)) return From<int, T>(As<T, int>(a) + As<T, int>(b));
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(As<T, Vector2>(a) + As<T, Vector2>(b));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(As<T, Vector3>(a) + As<T, Vector3>(b));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(As<T, Vector4>(a) + As<T, Vector4>(b));
        // Rotations combine by multiplication, where order matters: the start is on the left.
        // Normalizing keeps the product at unit length.
        if (typeof(T) == typeof(Quaternion)) return From<Quaternion, T>(Quaternion.Normalize(As<T, Quaternion>(a) * As<T, Quaternion>(b)));
        if (typeof(T) == typeof(Color)) return From<Color, T>(As<T, Color>(a) + As<T, Color>(b));
        return b;
    }

    /// <summary>
    /// Ints are whole already, and rotations and colours pass through unchanged. A float half goes
    /// to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static T Snap<T>(T v) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(MathF.Round(As<T, float>(v)));
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(Vector2.Round(As<T, Vector2>(v)));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(Vector3.Round(As<T, Vector3>(v)));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(Vector4.Round(As<T, Vector4>(v)));
        return v;
    }

    /// <summary>
    /// Reinterprets the bits without converting, so both types must be the same; the typeof test
    /// before each call ensures that.
    /// </summary>
    static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
    static TTo From<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
