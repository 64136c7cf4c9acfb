using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>The attack button: a ranged or melee icon, and a pulse on every shot and light attack.</summary>
public class AttackButtonUI : Behaviour
{
    public Image? display;
    public Sprite? rangedIcon;
    public Sprite? meleeIcon;
    /// <summary>The press pulse.</summary>
    public TweenComponent? anim;

    /// <summary>How many pulses were played (read by tests and the bench).</summary>
    [NonSerialized] public int pulseCount;

    public void Switch(bool isMelee)
    {
        if (display != null) display.sprite = isMelee ? meleeIcon : rangedIcon;
    }

    public void Active()
    {
        pulseCount++;
        if (anim != null) anim.DORestart();
    }
}
