using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>The survival screens' hub: wave counter, section notice, buff choice, enemy-buff notice and wave clear.</summary>
public class SurvivalModeUI : Behaviour
{
    [NonSerialized] public int waveNumber;
    public EnemyBuffNotification? enemyBuffNotification;
    public AdvanceSectionNotification? sectionNotification;
    public Text? waveNumberDisplay;
    public BuffSelectionUI? buffSelect;
    public WaveClearUI? waveClearUI;

    /// <summary>The survival screens of the current stage's HUD, or none.</summary>
    public static SurvivalModeUI? OnStage
    {
        get
        {
            var stage = ExtraStageManager.Instance;
            var hud = stage != null ? stage.UIControl : null;
            var screens = hud != null ? hud.survivalModeUI : null;
            return screens != null ? screens : null;
        }
    }

    /// <summary>The wave counter goes up by one; it counts every wave of the run.</summary>
    public void AdvanceWaveVisual()
    {
        waveNumber++;
        if (waveNumberDisplay == null) return;
        // Hidden until the first wave: the counter shows with the frame it sits in.
        for (var t = waveNumberDisplay.transform; t != null && t != transform; t = t.parent)
            if (!t.gameObject.activeSelf) t.gameObject.SetActive(true);
        waveNumberDisplay.text = "Wave " + waveNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the section notice, then hands back to the loop's <c>AdvanceWave</c>.</summary>
    public void SetEnemyTheme(Sprite?[] icons, int level)
    {
        if (sectionNotification != null) sectionNotification.Show(icons ?? Array.Empty<Sprite?>(), level);
        else Debug.LogWarning("SurvivalModeUI: the stage has no section notice; the section starts without one.");
        if (isActiveAndEnabled) StartCoroutine(WaitAdvanceWave());
        else Debug.LogError("SurvivalModeUI: the survival screens are switched off; the next wave cannot start.");
    }

    /// <summary>The notice stays 2 s, closes, and 1 s later the loop moves on (game time).</summary>
    public IEnumerator WaitAdvanceWave()
    {
        var second = ExtraStageManager.OneSecond;
        yield return second;
        yield return second;
        if (sectionNotification != null) sectionNotification.Close();
        yield return second;
        var loop = SurvivalModeControl.Instance;
        if (loop != null) loop.AdvanceWave();
        else Debug.LogWarning("SurvivalModeUI: the stage has no survival loop; no wave follows.");
    }

    public void ShowEnemyBuff(SurvivalBuff buff)
    {
        if (enemyBuffNotification != null) enemyBuffNotification.Show(buff);
    }

    public void CloseEnemyBuff()
    {
        if (enemyBuffNotification != null) enemyBuffNotification.Close();
    }

    /// <summary>Opens the wave-clear window with this wave's reward.</summary>
    public void EndWave(int moneyReward, List<LevelInfo.ItemReward> itemReward)
    {
        if (waveClearUI != null) waveClearUI.Show(moneyReward, itemReward);
        else Debug.LogError("SurvivalModeUI: the stage has no wave-clear window; the wave's reward cannot be paid.");
    }
}
