using Engine.Core;
using Engine.Tweening;

namespace Korvel;

/// <summary>
/// A survival screen panel: opens by showing itself and restarting its opening animation, closes by
/// playing it backwards and hides once it is back at the start. Panels that start hidden hide
/// themselves on their first frame.
/// </summary>
public abstract class SurvivalPanel : Behaviour
{
    [NonSerialized] bool open;
    [NonSerialized] bool hooked;
    Action? onRewound;

    /// <summary>The panel's opening animation.</summary>
    protected abstract TweenComponent? Animation { get; }

    /// <summary>Open, or still on show while it closes.</summary>
    public bool IsOpen => open;

    protected override void Start()
    {
        base.Start();
        Hook();
        if (!open) gameObject.SetActive(false);
    }

    void Hook()
    {
        if (hooked) return;
        hooked = true;
        var anim = Animation;
        if (anim == null) return;
        anim.autoPlay = false;
        anim.autoKill = false;
        anim.onRewind.AddListener(onRewound ??= Rewound);
    }

    protected void Open()
    {
        Hook();
        open = true;
        gameObject.SetActive(true);
        var anim = Animation;
        if (anim != null) anim.DORestart();
    }

    /// <summary>Plays the opening backwards; a panel whose opening has not moved yet hides at once.</summary>
    protected void PlayClose()
    {
        open = false;
        var anim = Animation;
        var tween = anim != null ? anim.tween : null;
        if (tween == null || tween.elapsed <= 0f)
        {
            if (anim != null) anim.DORewind();
            gameObject.SetActive(false);
            return;
        }
        anim!.DOPlayBackwards();
    }

    void Rewound()
    {
        if (!open) gameObject.SetActive(false);
    }
}
