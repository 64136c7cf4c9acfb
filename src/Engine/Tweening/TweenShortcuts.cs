/*
 * Starts tweens that move, turn, scale, shake, fade, colour, fill or count a component's property
 * over time. A property shortcut hands TweenManager.To its target, a cached getter and setter, the
 * end value and the duration; the shakes rent a ShakeTweener and add it to the manager instead.
 * The accessors receive the target as an argument rather than capturing it, so one pair serves all
 * targets of its type. Nothing is read from the target here: Tweener reads the start value when
 * the tween first plays. The counter setter is the exception to plain property access, as it
 * formats digits through one shared buffer.
 */
using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>How rotation shortcuts turn.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc to the end rotation.</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so turns of 360 degrees and more spin.</summary>
    FastBeyond360,
}

/// <summary>
/// Tweens of common engine properties. Each tween's target is the object it changes, so
/// <c>TweenManager.Kill(transform)</c> or <c>transform.DOKill()</c> stops them.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The accessors take object and cast inside, so a getter and setter must be passed with a
    /// target of the type they cast to; a mismatch compiles and throws only when the tween runs.
    /// </summary>
    static readonly Func<object, Vector3> getPosition = static o => ((Transform)o).position;
    static readonly Action<object, Vector3> setPosition = static (o, v) => ((Transform)o).position = v;
    static readonly Func<object, Vector3> getLocalPosition = static o => ((Transform)o).localPosition;
    static readonly Action<object, Vector3> setLocalPosition = static (o, v) => ((Transform)o).localPosition = v;
    static readonly Func<object, Quaternion> getRotation = static o => ((Transform)o).rotation;
    static readonly Action<object, Quaternion> setRotation = static (o, v) => ((Transform)o).rotation = v;
    static readonly Func<object, Quaternion> getLocalRotation = static o => ((Transform)o).localRotation;
    static readonly Action<object, Quaternion> setLocalRotation = static (o, v) => ((Transform)o).localRotation = v;
    /// <summary>
    /// These treat a rotation as three plain numbers, so the tween blends each angle separately.
    /// That keeps whole turns which a quaternion cannot hold: from 0 to 720 the halfway value is
    /// 360, one full spin.
    /// </summary>
    static readonly Func<object, Vector3> getEuler = static o => ((Transform)o).eulerAngles;
    static readonly Action<object, Vector3> setEuler = static (o, v) => ((Transform)o).eulerAngles = v;
    static readonly Func<object, Vector3> getLocalEuler = static o => ((Transform)o).localEulerAngles;
    static readonly Action<object, Vector3> setLocalEuler = static (o, v) => ((Transform)o).localEulerAngles = v;
    static readonly Func<object, Vector3> getScale = static o => ((Transform)o).localScale;
    static readonly Action<object, Vector3> setScale = static (o, v) => ((Transform)o).localScale = v;
    static readonly Func<object, Vector2> getAnchorPos = static o => ((RectTransform)o).anchoredPosition;
    static readonly Action<object, Vector2> setAnchorPos = static (o, v) => ((RectTransform)o).anchoredPosition = v;
    static readonly Func<object, float> getGroupAlpha = static o => ((CanvasGroup)o).alpha;
    static readonly Action<object, float> setGroupAlpha = static (o, v) => ((CanvasGroup)o).alpha = v;
    static readonly Func<object, float> getGraphicAlpha = static o => ((Graphic)o).color.a;
    /// <summary>
    /// Reads the current colour on each write and replaces only its alpha, so red, green and blue
    /// changes made by other code during a fade survive.
    /// </summary>
    static readonly Action<object, float> setGraphicAlpha = static (o, v) =>
    {
        var g = (Graphic)o;
        var c = g.color;
        c.a = v;
        g.color = c;
    };
    /// <summary>
    /// The whole colour is written here, alpha included, unlike the alpha pair above.
    /// </summary>
    static readonly Func<object, Color> getColor = static o => ((Graphic)o).color;
    static readonly Action<object, Color> setColor = static (o, v) => ((Graphic)o).color = v;
    static readonly Func<object, float> getFill = static o => ((Image)o).fillAmount;
    static readonly Action<object, float> setFill = static (o, v) => ((Image)o).fillAmount = v;
    /// <summary>
    /// A text has no number to read back, so this only fills the getter slot. DOCounter sets its
    /// start with From, and Tweener.Startup then skips the getter.
    /// </summary>
    static readonly Func<object, int> getCounterStart = static _ => 0;
    static readonly Action<object, int> setCounter = static (o, v) => WriteNumber((Text)o, v);
    /// <summary>
    /// Scratch space shared by all counters, so its contents hold only until the next WriteNumber
    /// call. The longest int, -2147483648, takes 11 characters and fits in the 12.
    /// </summary>
    static readonly char[] digits = new char[12];

    // ---------------------------------------------------------------- transforms

    public static Tweener<Vector3> DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false)
        => TweenManager.To(target, getPosition, setPosition, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// With snapping on, the value written is rounded to whole units at every step, while the start
    /// and end kept by the tween stay unrounded.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false)
        => TweenManager.To(target, getLocalPosition, setLocalPosition, endValue, duration).SetSnapping(snapping);

    /// <summary>World rotation to the Euler angles <paramref name="endValue"/>.</summary>
    public static Tween DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? TweenManager.To(target, getRotation, setRotation, Quaternion.Euler(endValue), duration)
            : TweenManager.To(target, getEuler, setEuler, endValue, duration);

    /// <summary>Local rotation to the Euler angles <paramref name="endValue"/>.</summary>
    public static Tween DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
        => mode == RotateMode.Fast
            ? TweenManager.To(target, getLocalRotation, setLocalRotation, Quaternion.Euler(endValue), duration)
            : TweenManager.To(target, getLocalEuler, setLocalEuler, endValue, duration);

    /// <summary>
    /// Runs the same tween as DORotate in Fast mode, without the Euler conversion. It can return
    /// the typed tweener because there is one value type; DORotate returns the base Tween since its
    /// modes use Quaternion or Vector3.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform target, Quaternion endValue, float duration)
        => TweenManager.To(target, getRotation, setRotation, endValue, duration);

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration)
        => TweenManager.To(target, getLocalRotation, setLocalRotation, endValue, duration);

    public static Tweener<Vector3> DOScale(this Transform target, Vector3 endValue, float duration)
        => TweenManager.To(target, getScale, setScale, endValue, duration);

    /// <summary>
    /// Spreads the one number over all three axes, so a target that was scaled unevenly ends up
    /// uniform.
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform target, float endValue, float duration)
        => TweenManager.To(target, getScale, setScale, new Vector3(endValue), duration);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units.</summary>
    public static Tween DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => DOShakePosition(target, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// The false passed to Rent selects position, where the rotation shake passes true. Ease is set
    /// to linear explicitly, so progress reaches the shake unbent unless the caller sets another
    /// ease afterwards.
    /// </summary>
    public static Tween DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => TweenManager.Add(ShakeTweener.Rent(target, false, duration, strength, vibrato, randomness, fadeOut)).SetEase(Ease.Linear).SetSnapping(snapping);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on each axis.</summary>
    public static Tween DOShakeRotation(this Transform target, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => DOShakeRotation(target, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Takes strength in degrees per axis, so a zero component can keep an axis out of the shake.
    /// There is no snapping option, unlike the position shake.
    /// </summary>
    public static Tween DOShakeRotation(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenManager.Add(ShakeTweener.Rent(target, true, duration, strength, vibrato, randomness, fadeOut)).SetEase(Ease.Linear);

    /// <summary>Kills the tweens whose target is this component (for a transform: its moves, turns, scales and shakes).</summary>
    public static int DOKill(this Component target, bool complete = false) => TweenManager.Kill(target, complete);

    // ---------------------------------------------------------------- UI

    public static Tweener<Vector2> DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false)
        => TweenManager.To(target, getAnchorPos, setAnchorPos, endValue, duration).SetSnapping(snapping);

    /// <summary>
    /// The alpha setter of CanvasGroup clamps to 0..1, so an ease that overshoots flattens at the
    /// limit: fading from 0 to 1, an eased progress of 1.1 still shows 1.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup target, float endValue, float duration)
        => TweenManager.To(target, getGroupAlpha, setGroupAlpha, endValue, duration);

    /// <summary>Tweens the alpha of the graphic's colour.</summary>
    public static Tweener<float> DOFade(this Graphic target, float endValue, float duration)
        => TweenManager.To(target, getGraphicAlpha, setGraphicAlpha, endValue, duration);

    /// <summary>
    /// Blends alpha along with the other channels, so running it together with DOFade on one
    /// graphic makes both write alpha, and the later write in a frame wins.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic target, Color endValue, float duration)
        => TweenManager.To(target, getColor, setColor, endValue, duration);

    /// <summary>
    /// The end value goes to the tween unchecked; fillAmount receives whatever the blend gives,
    /// including values past the end when the ease overshoots.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image target, float endValue, float duration)
        => TweenManager.To(target, getFill, setFill, endValue, duration);

    /// <summary>Counts the text from one whole number to another, writing it without allocating.</summary>
    public static Tweener<int> DOCounter(this Text target, int fromValue, int endValue, float duration)
        => TweenManager.To(target, getCounterStart, setCounter, endValue, duration).From(fromValue);

    /// <summary>
    /// Formats without creating a string. For -305 the digits 5, 0 and 3 land at indexes 11, 10 and
    /// 9 and the sign at 8, so 4 characters move to the front and SetText gets a length of 4.
    /// </summary>
    static void WriteNumber(Text text, int value)
    {
        // Digits go in from the right of the scratch buffer, then shift to the front.
        var buffer = digits;
        int pos = buffer.Length;
        // Widened to long before the sign is dropped, because the positive form of int.MinValue
        // does not fit in an int.
        long v = value;
        bool negative = v < 0;
        if (negative) v = -v;
        do
        {
            // The loop body runs before its test, so a value of 0 still writes one digit.
            buffer[--pos] = (char)('0' + (int)(v % 10));
            v /= 10;
        } while (v > 0);
        if (negative) buffer[--pos] = '-';
        int length = buffer.Length - pos;
        // Source and destination can overlap, as with 11 characters moving from index 1 to 0;
        // Array.Copy handles that correctly. Characters beyond the length are leftovers, so the
        // length must go along with the buffer.
        Array.Copy(buffer, pos, buffer, 0, length);
        text.SetText(buffer, length);
    }
}
