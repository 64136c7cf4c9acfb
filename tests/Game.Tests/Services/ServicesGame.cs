using Content;
using Content.Services;
using Engine.Core;
using Kits.Services;
using Korvel;
using TestSupport;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.Services;

/// <summary>
/// A headless run with the content registered and the simulated services reset and answering
/// inline: analytics started through the real start-up service, and on request the loading scene's
/// ad service with its mediation controller. Logs are recorded.
/// </summary>
sealed class ServicesGame : IDisposable
{
    /// <summary>The shared fixture underneath: the headless run, its log and the reset state.</summary>
    public readonly GameFixture Flow;
    public HeadlessGame Game => Flow.Game;
    public List<(LogLevel level, string text)> Log => Flow.Log;

    /// <param name="remoteValues">The server's remote values (JSON), written before analytics starts and fetches them.</param>
    /// <param name="settings">The services file (JSON), for the simulated services' behaviour.</param>
    public ServicesGame(bool analytics = true, string? remoteValues = null, string? settings = null)
    {
        Flow = new GameFixture();
        ServiceSettings.Reload();
        if (remoteValues != null) File.WriteAllText(Path.Combine(Game.DataPath, RemoteConfigService.ValuesFileName), remoteValues);
        if (settings != null) File.WriteAllText(Path.Combine(Game.DataPath, ServiceSettings.FileName), settings);
        if (settings != null) NetworkService.ApplySettings();
        if (analytics) StartAnalytics();
    }

    public GameService StartAnalytics()
    {
        var service = GameService.Instance!;
        Assert.True(ServiceWait.Until(Game, () => service.AnalyticsInitialized && FetchSettled()), "analytics did not start");
        return service;
    }

    /// <summary>The remote fetch started by analytics has run its continuation.</summary>
    public static bool FetchSettled() => VantorRemoteConfig.fetchRoutine is { IsCompleted: true };

    /// <summary>The loading scene's ad service, started; steps until both ads are loaded when <paramref name="waitForAds"/>.</summary>
    public AdManager StartAds(bool waitForAds = true)
    {
        var ads = AdServiceObjects.Place();
        ads.Init();
        if (waitForAds)
            Assert.True(Game.RunUntil(() => Mediation.IsLoadInterstitial() && Mediation.IsLoadRewardedAd(), 600), "the ads did not load");
        return ads;
    }

    public MediationController Mediation => (MediationController)AdManager.Instance!.Mediation!;
    public AdMediation Sdk => AdMediation.Current!;

    /// <summary>Steps until no full-screen ad is up (headless ads close themselves).</summary>
    public void FinishShowingAd(int maxFrames = 2000)
        => Assert.True(Game.RunUntil(() => AdMediation.Current == null || AdMediation.Current.Showing == null, maxFrames), "the ad never closed");

    public List<AnalyticsEvent> Events()
    {
        var list = new List<AnalyticsEvent>();
        AnalyticsService.GetEvents(list);
        return list;
    }

    public List<string> EventNames() => Events().ConvertAll(e => e.name);

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (Log) foreach (var (l, _) in Log) if (l == level) n++;
        return n;
    }

    public bool Logged(LogLevel level, string part) => Flow.Logged(level, part);

    public void Dispose()
    {
        Flow.Dispose();
        ServiceSettings.Reload();
    }
}
