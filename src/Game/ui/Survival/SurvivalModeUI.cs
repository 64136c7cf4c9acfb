using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>The survival screens' hub: wave counter, section notice, buff choice, enemy-buff notice and wave clear.</summary>
public class SurvivalModeUI : Behaviour
{
    /// <summary>The wave counter goes up by one.</summary>
    public void AdvanceWaveVisual() { }

    /// <summary>Shows the section notice, then hands back to the loop's <c>AdvanceWave</c>.</summary>
    public void SetEnemyTheme(Sprite?[] icons, int level) { }

    public void ShowEnemyBuff(SurvivalBuff buff) { }

    public void CloseEnemyBuff() { }

    /// <summary>Opens the wave-clear window with this wave's reward.</summary>
    public void EndWave(int moneyReward, List<LevelInfo.ItemReward> itemReward) { }
}
