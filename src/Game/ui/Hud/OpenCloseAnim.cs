using Engine.Core;
using Engine.Tweening;

namespace Korvel;

/// <summary>Opens and closes a world info panel by playing its tween forward or backwards.</summary>
public class OpenCloseAnim : Behaviour
{
    [NonSerialized] public TweenComponent? anim;

    protected override void Start()
    {
        base.Start();
        anim = GetComponent<TweenComponent>();
        if (anim == null) return;
        anim.autoKill = false;
        anim.autoPlay = false;
    }

    public void Open()
    {
        if (anim != null) anim.DORestart();
    }

    public void Close()
    {
        if (anim != null) anim.DOPlayBackwards();
    }
}
