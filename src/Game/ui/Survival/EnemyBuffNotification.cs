using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>The notice of the enemies' buff before a wave: its icon and name.</summary>
public class EnemyBuffNotification : SurvivalPanel
{
    public TweenComponent? openAnimation;
    public Image? iconDisplay;
    public Text? nameDisplay;

    protected override TweenComponent? Animation => openAnimation;

    public void Show(SurvivalBuff buff)
    {
        Open();
        if (buff == null) return;
        if (iconDisplay != null) iconDisplay.sprite = buff.icon;
        if (nameDisplay != null) nameDisplay.text = buff.buffName;
    }

    public void Close() => PlayClose();
}
