using Engine.Core;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>What a <see cref="TweenComponent"/> animates.</summary>
public enum TweenProperty
{
    /// <summary>World position (a transform).</summary>
    Move,
    LocalMove,
    /// <summary>World rotation through the Euler angles given (so full turns spin).</summary>
    Rotate,
    LocalRotate,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Anchored position of a rect transform.</summary>
    AnchorPos,
    /// <summary>Alpha of a canvas group, or of a graphic's colour.</summary>
    Fade,
    /// <summary>Colour of a graphic.</summary>
    Color,
    /// <summary>Fill amount of an image.</summary>
    FillAmount,
}

/// <summary>A value for a tween component: a float in x, a vector in x, y, z, or a colour in x, y, z, w.</summary>
[Serializable]
public struct TweenValue
{
    public float x, y, z, w;

    public TweenValue(float x, float y = 0f, float z = 0f, float w = 0f)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static implicit operator TweenValue(float f) => new(f);
    public static implicit operator TweenValue(Vector2 v) => new(v.X, v.Y);
    public static implicit operator TweenValue(Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator TweenValue(Color c) => new(c.r, c.g, c.b, c.a);

    public readonly float asFloat => x;
    public readonly Vector2 asVector2 => new(x, y);
    public readonly Vector3 asVector3 => new(x, y, z);
    public readonly Color asColor => new(x, y, z, w);
}

/// <summary>A listener list raised by a tween component (listeners added in code; a copy of the object starts with none).</summary>
[Serializable]
public sealed class TweenEvent
{
    [NonSerialized] Action? listeners;

    public void AddListener(Action listener) => listeners += listener;
    public void RemoveListener(Action listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;

    public void Invoke()
    {
        var l = listeners;
        if (l == null) return;
        try { l(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// A tween set up like editor data: a target, the property, the values from and to, timing and flags.
/// With auto play it starts on its first frame. The tween is made once and reused; with auto kill off
/// it can be restarted, rewound and played either way for as long as the component lives. With no
/// target set, it animates the matching component of its own object.
/// </summary>
public class TweenComponent : Behaviour
{
    /// <summary>The transform, rect transform, canvas group or graphic to animate (or an object holding one).</summary>
    public Object? target;
    public TweenProperty property;
    public TweenValue from;
    public TweenValue to;
    public float duration = 1f;
    public Ease ease = Ease.OutQuad;
    public float delay;
    /// <summary>Loops (-1 for ever).</summary>
    public int loops = 1;
    public LoopType loopType;
    public bool ignoreTimeScale;
    public TweenEvent onComplete = new();
    /// <summary>Raised when the tween is rewound, or reaches its start playing backwards.</summary>
    public TweenEvent onRewind = new();

    bool autoKillField = true;
    bool autoPlayField = true;
    [NonSerialized] Tween? tweenField;
    [NonSerialized] int tweenGeneration;
    [NonSerialized] bool autoPlayed;
    [NonSerialized] bool reportedMissing;
    [NonSerialized] Action? onCompleteHandler, onRewindHandler, onKillHandler;

    /// <summary>Kill the tween when it completes. Changing it on a live tween applies at once.</summary>
    public bool autoKill
    {
        get => autoKillField;
        set
        {
            autoKillField = value;
            Live?.SetAutoKill(value);
        }
    }

    /// <summary>
    /// Play on the first frame. Turning it off before the tween has run a step (another component's
    /// first frame, say) stops that automatic play.
    /// </summary>
    public bool autoPlay
    {
        get => autoPlayField;
        set
        {
            autoPlayField = value;
            var t = Live;
            if (!value && autoPlayed && t != null && !t.startupDone && t.elapsedField == 0f) t.Pause();
            autoPlayed = false;
        }
    }

    /// <summary>The live tween, made now if needed (null when the target is missing).</summary>
    public Tween? tween => Ensure();

    Tween? Live => tweenField != null && tweenField.alive && tweenField.generation == tweenGeneration ? tweenField : null;

    protected override void Start()
    {
        var t = Ensure();
        if (t == null || !autoPlayField) return;
        t.Play();
        autoPlayed = true;
    }

    protected override void OnDestroy()
    {
        Live?.Kill();
        tweenField = null;
    }

    public void DOPlay() => Control()?.Play();
    public void DOPause() => Control()?.Pause();
    public void DOTogglePause() => Control()?.TogglePause();
    public void DOPlayForward() => Control()?.PlayForward();
    public void DOPlayBackwards() => Control()?.PlayBackwards();
    public void DORestart() => Control()?.Restart();
    public void DORewind() => Control()?.Rewind();
    public void DOComplete() => Control()?.Complete();

    public void DOKill()
    {
        Live?.Kill();
        tweenField = null;
    }

    /// <summary>The tween for a control call, which takes over from the automatic play.</summary>
    Tween? Control()
    {
        var t = Ensure();
        autoPlayed = false;
        return t;
    }

    Tween? Ensure()
    {
        var live = Live;
        if (live != null) return live;
        autoPlayed = false;
        tweenField = Create();
        if (tweenField != null) tweenGeneration = tweenField.generation;
        return tweenField;
    }

    Tween? Create()
    {
        var t = MakeTween();
        if (t == null) return null;
        t.Pause();
        t.SetEase(ease).SetDelay(delay).SetLoops(loops, loopType).SetUpdate(ignoreTimeScale).SetAutoKill(autoKillField);
        // The handlers are made once per component, so remaking the tween allocates nothing more.
        t.onComplete = onCompleteHandler ??= RaiseComplete;
        t.onRewind = onRewindHandler ??= RaiseRewind;
        t.onKill = onKillHandler ??= ForgetTween;
        return t;
    }

    void RaiseComplete() => onComplete?.Invoke();
    void RaiseRewind() => onRewind?.Invoke();
    void ForgetTween() => tweenField = null;


    Tween? MakeTween()
    {
        switch (property)
        {
            case TweenProperty.Move:
            case TweenProperty.LocalMove:
            case TweenProperty.Rotate:
            case TweenProperty.LocalRotate:
            case TweenProperty.Scale:
            {
                var t = Resolve<Transform>();
                if (t == null) return Missing("a transform");
                switch (property)
                {
                    case TweenProperty.Move: return t.DOMove(to.asVector3, duration).From(from.asVector3);
                    case TweenProperty.LocalMove: return t.DOLocalMove(to.asVector3, duration).From(from.asVector3);
                    case TweenProperty.Rotate: return ((Tweener<Vector3>)t.DORotate(to.asVector3, duration, RotateMode.FastBeyond360)).From(from.asVector3);
                    case TweenProperty.LocalRotate: return ((Tweener<Vector3>)t.DOLocalRotate(to.asVector3, duration, RotateMode.FastBeyond360)).From(from.asVector3);
                    default: return t.DOScale(to.asVector3, duration).From(from.asVector3);
                }
            }
            case TweenProperty.AnchorPos:
            {
                var rt = Resolve<RectTransform>();
                return rt != null ? rt.DOAnchorPos(to.asVector2, duration).From(from.asVector2) : Missing("a rect transform");
            }
            case TweenProperty.Fade:
            {
                var group = Resolve<CanvasGroup>();
                if (group != null) return group.DOFade(to.asFloat, duration).From(from.asFloat);
                var graphic = Resolve<Graphic>();
                return graphic != null ? graphic.DOFade(to.asFloat, duration).From(from.asFloat) : Missing("a canvas group or a graphic");
            }
            case TweenProperty.Color:
            {
                var graphic = Resolve<Graphic>();
                return graphic != null ? graphic.DOColor(to.asColor, duration).From(from.asColor) : Missing("a graphic");
            }
            case TweenProperty.FillAmount:
            {
                var image = Resolve<Image>();
                return image != null ? image.DOFillAmount(to.asFloat, duration).From(from.asFloat) : Missing("an image");
            }
            default:
                return Missing("a known property");
        }
    }

    T? Resolve<T>() where T : Component
    {
        var t = target;
        if (t is T direct && direct != null) return direct;
        GameObject? go = t switch
        {
            GameObject g when g != null => g,
            Component c when c != null => c.gameObject,
            _ => null,
        };
        if (t != null && go == null) return null;
        go ??= gameObject;
        return go.GetComponent<T>();
    }

    Tween? Missing(string what)
    {
        if (!reportedMissing)
        {
            reportedMissing = true;
            Debug.LogError($"TweenComponent on '{name}': {property} needs {what} as its target; nothing is animated.");
        }
        return null;
    }
}
