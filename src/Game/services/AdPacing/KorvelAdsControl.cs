using Engine.Core;
using Morvane;

namespace Korvel;

/// <summary>
/// The stage's interstitial pacing: a capping window on game time, and a level gate, for capped
/// interstitials and break ads. Refills (the reward flag) go through whatever the window says.
/// </summary>
public class KorvelAdsControl : SceneSingleton<KorvelAdsControl>
{
    public const string BreakPlacement = "inter_ingame";
    /// <summary>Seconds taken off the window at the level clear: the next capped interstitial may come 30 s after the last restart.</summary>
    public const float StopBreakAllowance = 30f;

    [NonSerialized] public bool canShowBreak;
    [NonSerialized] public bool canShowInter;
    [NonSerialized] public float interInterval = AdPacingConfig.CappingTimeDefault;
    /// <summary>Game-time deadline: capped interstitials and breaks wait until it has passed.</summary>
    [NonSerialized] public float interTime;

    bool configured;

    protected override void Start()
    {
        base.Start();
        Configure();
    }

    /// <summary>Reads the remote values once (on the first frame, or earlier when the stage asks first).</summary>
    void Configure()
    {
        if (configured) return;
        configured = true;
        interInterval = AdPacingConfig.Period(AdPacingConfig.CappingTimeKey, AdPacingConfig.CappingTimeDefault);
        canShowInter = AdPacingConfig.UnlockedLevelNumber() >= VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowInterKey, AdPacingConfig.LevelShowInterDefault);
    }

    public bool CanShowInter => canShowInter && Time.time > interTime;

    public void StartBreakCheck()
    {
        Configure();
        canShowBreak = AdPacingConfig.UnlockedLevelNumber() >= VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowBreakKey, AdPacingConfig.LevelShowBreakDefault);
        interTime = Time.time + interInterval;
    }

    public void ResetInterTime()
    {
        Configure();
        interTime = Time.time + interInterval;
    }

    public void StopBreakCheck()
    {
        canShowBreak = false;
        interTime -= interInterval - StopBreakAllowance;
    }

    /// <summary>A capped interstitial at <paramref name="message"/>; with <paramref name="isReward"/> it is shown whatever the gate and the window.</summary>
    public void ShowInter(string message, bool isReward)
    {
        if (!isReward && !(canShowInter && Time.time > interTime)) return;
        MorvaneAdManager.ShowInterstitial(message);
        interTime = Time.time + interInterval;
    }

    /// <summary>A break ad when breaks are on, the gate allows it and the window has passed; the window restarts either way.</summary>
    public void ShowBreak()
    {
        if (!canShowBreak || !canShowInter || !(Time.time > interTime)) return;
        var tea = UiTeaBreak.Instance;
        if (tea != null) tea.ShowTeaBreak(BreakPlacement);
        else Debug.LogWarning("KorvelAdsControl: the stage has no break panel; the break ad was skipped.");
        interTime = Time.time + interInterval;
    }

    public void ShowVideo(Action<int>? onRewarded, string message)
    {
        MorvaneAdManager.ShowAdsReward(onRewarded, message, true);
        interTime = Time.time + interInterval;
    }

    protected override void LateUpdate()
    {
        if (Time.time - interTime > interInterval / 3f) ShowBreak();
    }
}
