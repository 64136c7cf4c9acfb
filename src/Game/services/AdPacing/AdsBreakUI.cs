namespace Korvel;

/// <summary>The power-up panel of the HUD ad cycle; it leads to the trial offer.</summary>
public class AdsBreakUI : AdCountdownPanel
{
    protected override string Lead => "Power up in ";

    /// <summary>Restarts the cycle and opens the trial offer, with an interstitial when it is cancelled.</summary>
    public void ShowAds()
    {
        var cycle = AdsUIControl.Instance;
        if (cycle != null) cycle.ResetTimer(false);
        else Engine.Core.Debug.LogWarning("AdsBreakUI: the stage has no HUD ad cycle to restart.");
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        var trial = hud != null ? hud.characterTrialUI : null;
        if (trial != null) trial.Show(true);
        else Engine.Core.Debug.LogWarning("AdsBreakUI: the stage has no trial offer; the power-up panel only restarts the cycle.");
    }
}
