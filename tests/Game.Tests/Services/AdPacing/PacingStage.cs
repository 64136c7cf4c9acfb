using Content.Services;
using Engine.Core;
using Game.Tests.Foundation;
using Kits.Services;
using Korvel;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.Services;

/// <summary>
/// A stage with the real stage core (its pacing and HUD ad pieces) and a mission runner, with the
/// highest unlocked level and the tutorial flag chosen, remote values activated when given, and the
/// ad service started with both ads loaded.
/// </summary>
sealed class PacingStage : IDisposable
{
    public readonly StageFixture f;
    public readonly List<(LogLevel level, string text)> Log = new();
    readonly Action<LogLevel, string> sink;

    public PacingStage(int unlocked = 1, bool tutorialShown = true, bool ads = true, string? remoteValues = null, float delta = 1f / 60f)
    {
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        VantorRemoteConfig.Reset();
        ReviewService.Reset();
        ServiceWorker.synchronous = true;
        AdManager.eventsOnMainThread = false;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f = new StageFixture();
        f.game.Delta = delta;
        sink = (level, text) => { lock (Log) Log.Add((level, text)); };
        Debug.LogWritten += sink;
        // A story whose one objective never ends: the stage neither clears nor stops its breaks.
        f.extraContent = () => new GameObject("Mission Runner").AddComponent<MissionControl>().missionObjectives.Add(new GameObject("Open Objective").AddComponent<MissionObjectiveBase>());
        SettingsStore.SetInt(PrefKeys.UnlockedLevel, unlocked);
        if (tutorialShown) SettingsStore.SetInt(PrefKeys.TutorialShown, 1);
        if (remoteValues != null)
        {
            File.WriteAllText(Path.Combine(f.game.DataPath, RemoteConfigService.ValuesFileName), remoteValues);
            var service = GameService.Instance!;
            Assert.True(ServiceWait.Until(f.game, () => service.AnalyticsInitialized && VantorRemoteConfig.remoteKeys.Count > 0), "the remote values were not activated: " + string.Join(" | ", Log.ConvertAll(l => l.text)));
        }
        if (ads)
        {
            AdServiceObjects.Place().Init();
            Assert.True(f.game.RunUntil(() => Mediation.IsLoadInterstitial() && Mediation.IsLoadRewardedAd(), 600), "the ads did not load");
        }
        f.LoadAndStart();
    }

    public KorvelAdsControl Pacing => KorvelAdsControl.Instance!;
    public AdsUIControl Cycle => AdsUIControl.Instance!;
    public UiTeaBreak Break => UiTeaBreak.Instance!;
    public MediationController Mediation => (MediationController)AdManager.Instance!.Mediation!;
    public AdMediation Sdk => AdMediation.Current!;
    public InterReward Offer => Cycle.interUI!.interReward!;

    public string? ShowingPlacement => AdMediation.Current?.Showing?.Info.Placement;

    public void FinishShowingAd()
        => Assert.True(f.game.RunUntil(() => AdMediation.Current == null || AdMediation.Current.Showing == null, 3000), "the ad never closed");

    /// <summary>Steps game seconds (real seconds while the stage runs at time scale 1).</summary>
    public void StepGameSeconds(float seconds)
    {
        float end = Time.time + seconds;
        for (int i = 0; i < 100_000 && Time.time < end - 1e-4f; i++) f.game.Step();
    }

    public int Errors()
    {
        int n = 0;
        lock (Log) foreach (var (l, _) in Log) if (l == LogLevel.Error) n++;
        return n;
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        f.Dispose();
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        ServiceWorker.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
