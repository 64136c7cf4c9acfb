/*
 * Drives the offline ad service through loading, showing, closing and failing, and checks the
 * order in which a game would notice it. The service's events and a probe component's pause and
 * resume entries go into one shared log, so a test can compare the whole sequence. Pause and
 * resume are logged at once, while the service's events wait for the start of a later frame, which
 * is why many checks step the game once before reading the log. Tests usually change the service's
 * script first, then load, clear the log, and show.
 */
using Engine.Core;
using Kits.Services;
using TestSupport;

namespace Kits.Tests.Services.Ads;

/// <summary>The offline mediation service in a headless game stepped at 0.1 s of real time per frame.</summary>
public class AdMediationTests : IDisposable
{
    const string Unit = "unit-1";
    /// <summary>
    /// RunUntil limits count frames of this length, so 100 frames allow 10 s.
    /// </summary>
    const float Delta = 0.1f;

    readonly HeadlessGame game = new(delta: Delta);
    readonly GameProbe probe;
    readonly List<string> log = new();

    /// <summary>A game component: counts its updates and logs the application's pause changes into the shared log.</summary>
    sealed class GameProbe : Behaviour
    {
        public List<string>? log;
        public int updates;
        /// <summary>
        /// While an ad covers the game this count must stand still, which makes it the proof that
        /// game updates are suspended.
        /// </summary>
        protected override void Update() => updates++;
        protected override void OnApplicationPause(bool paused) => log?.Add(paused ? "pause" : "resume");
    }

    public AdMediationTests()
    {
        // Settings are static, so they are read afresh here and again in Dispose; otherwise values
        // from one test's services file could reach the next.
        ServiceSettings.Reload();
        probe = new GameObject("probe").AddComponent<GameProbe>();
        probe.log = log;
    }

    public void Dispose()
    {
        game.Dispose();
        // Reachability is static too, and the "no internet" case changes it, so it is put back for
        // later tests.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ServiceSettings.Reload();
    }

    /// <summary>The service, made on first use (so a test can write the services file first) with events on the main thread.</summary>
    AdMediation ads
    {
        get
        {
            // This has to be read before Instance, which creates the service and would make the
            // check false. Only a newly made service gets the flag.
            bool made = AdMediation.Current == null;
            var service = AdMediation.Instance;
            if (made) service.RaiseEventsOnMainThread = true;
            return service;
        }
    }

    void Initialize()
    {
        ads.Initialize();
        Assert.True(game.RunUntil(() => ads.IsInitialized, 100), "the service initialises");
    }

    /// <summary>Logs every event of a full-screen format as "event" or "event:detail".</summary>
    void Record(FullScreenAds format)
    {
        format.Loaded += a => log.Add("loaded");
        format.LoadFailed += (unit, e) => log.Add($"load failed:{unit}:{e.Code}");
        format.Displayed += a => log.Add("displayed");
        format.DisplayFailed += (a, e) => log.Add($"display failed:{a.Placement}:{e.Code}");
        format.Hidden += a => log.Add("hidden");
        format.Clicked += a => log.Add("clicked");
        format.RewardReceived += (a, r) => log.Add($"reward:{r.Amount}");
        format.RevenuePaid += a => log.Add("revenue");
    }

    FullScreenAds Format(AdFormat format) => format switch
    {
        AdFormat.Interstitial => ads.Interstitial,
        AdFormat.Rewarded => ads.Rewarded,
        AdFormat.RewardedInterstitial => ads.RewardedInterstitial,
        _ => ads.AppOpen,
    };

    /// <summary>
    /// Leaves the format with one ready ad and an empty log, so later log checks cover only what
    /// follows the load. The service must be initialised first, or the load fails.
    /// </summary>
    void LoadReady(FullScreenAds format)
    {
        format.Load(Unit);
        Assert.True(game.RunUntil(() => format.IsReady(Unit), 100), "the ad loads");
        game.Step(); // delivers the loaded event
        log.Clear();
    }

    [Fact]
    public void InitialisesAfterItsLatencyAndDeliversItsEventOnTheMainThreadAtTheStartOfAFrame()
    {
        AdConfiguration? seen = null;
        int thread = -1, frame = -1, updatesBefore = -1;
        ads.UserId = "install-42";
        ads.Initialized += c =>
        {
            seen = c;
            thread = Environment.CurrentManagedThreadId;
            frame = Time.frameCount;
            // The update count is captured inside the handler, which places the event before or
            // after that frame's Update.
            updatesBefore = probe.updates;
        };

        // Asked for before initialisation, an ad fails.
        Record(ads.Interstitial);
        // The request comes before Initialize and fails with NotInitialized, even though
        // initialisation starts on the next line. Its failure is the only entry in the log at the
        // end.
        ads.Interstitial.Load(Unit);
        ads.Initialize();
        Assert.Null(seen);
        // Two frames, 0.2 s, are too short for the initialisation latency; the event must then
        // arrive within 20 more frames.
        game.Step(2);
        Assert.Null(seen);
        Assert.True(game.RunUntil(() => seen != null, 20));
        Assert.Equal(("install-42", "US"), (seen!.UserId, seen.CountryCode));
        Assert.Same(seen, ads.Configuration);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(frame, updatesBefore + 1); // delivered before that frame's Update
        game.StepSeconds(0.5f);
        Assert.Equal(new[] { $"load failed:{Unit}:NotInitialized" }, log);
    }

    /// <summary>
    /// The reward comes only from the two rewarded formats, and only without an early close. Resume
    /// precedes reward and hidden because the game is released the moment the ad ends, while those
    /// two events wait for the next frame.
    /// </summary>
    public static TheoryData<AdFormat, bool, string[]> ShowOutcomes => new()
    {
        { AdFormat.Rewarded, false, new[] { "pause", "displayed", "revenue", "resume", "reward:1", "hidden" } },
        { AdFormat.Rewarded, true, new[] { "pause", "displayed", "revenue", "resume", "hidden" } },
        { AdFormat.RewardedInterstitial, false, new[] { "pause", "displayed", "revenue", "resume", "reward:1", "hidden" } },
        { AdFormat.Interstitial, false, new[] { "pause", "displayed", "revenue", "resume", "hidden" } },
        { AdFormat.AppOpen, false, new[] { "pause", "displayed", "revenue", "resume", "hidden" } },
    };

    [Theory]
    [MemberData(nameof(ShowOutcomes))]
    public void AShownAdCoversTheGameForItsCountdownAndPaysOnlyWhenWatchedToTheEnd(AdFormat kind, bool closeBeforeReward, string[] expected)
    {
        Initialize();
        var format = Format(kind);
        Record(format);
        var script = ads.Script(kind);
        script.Duration = 2f;
        script.CloseBeforeReward = closeBeforeReward;
        LoadReady(format);
        int updatesBefore = probe.updates;
        // Game time must stop under the ad, so the length of the show is measured on unscaled
        // time, which keeps running.
        float gameTime = Time.time, shownAt = Time.unscaledTime;

        format.Show(Unit, "video_revive");
        Assert.True(game.Runtime.isSuspended);
        Assert.True(Application.isPaused);
        Assert.Equal("video_revive", ads.Showing!.Info.Placement);
        Assert.False(format.IsReady(Unit), "a shown ad is used up");
        game.StepSeconds(0.9f);
        Assert.NotNull(ads.Showing);
        // Of the 2 s countdown 0.9 s have passed, leaving 1.1 s; the tolerance is half a frame.
        Assert.True(MathF.Abs(ads.Showing!.Remaining - 1.1f) < 0.05f, $"remaining {ads.Showing.Remaining}");

        Assert.True(game.RunUntil(() => ads.Showing == null, 100));
        float shownFor = Time.unscaledTime - shownAt;
        // With the early close scripted, the 2 s ad ends after 1 s.
        float expectedFor = closeBeforeReward ? 1f : 2f;
        // The end is noticed on a frame, so the ad may last up to one 0.1 s frame longer: 2.0 to
        // 2.1 s for a full view.
        Assert.True(shownFor >= expectedFor - 1e-3f && shownFor <= expectedFor + Delta + 1e-3f, $"shown for {shownFor} s");
        Assert.Equal(updatesBefore, probe.updates);
        Assert.Equal(gameTime, Time.time);

        // This frame delivers the queued reward and hidden events, and is also the first to update
        // the game again, hence the single extra update below.
        game.Step();
        Assert.Equal(expected, log);
        Assert.False(game.Runtime.isSuspended);
        Assert.False(Application.isPaused);
        Assert.Equal(updatesBefore + 1, probe.updates);
        Assert.False(format.IsReady(Unit));
    }

    public static TheoryData<AdFormat, bool> SkipCases => new()
    {
        { AdFormat.Rewarded, true },
        { AdFormat.RewardedInterstitial, true },
        { AdFormat.Interstitial, false },
        { AdFormat.AppOpen, false },
    };

    /// <summary>A viewer may give up on a rewarded ad mid-way and forgo its reward; other formats play out their countdown.</summary>
    [Theory]
    [MemberData(nameof(SkipCases))]
    public void AViewerWhoClosesARewardedAdEarlyGetsTheGameBackWithoutTheReward(AdFormat kind, bool skippable)
    {
        Initialize();
        // With this set, the end of the countdown does not close the ad; it stays until
        // CloseShowing or a permitted skip.
        ads.WaitsForClose = true;
        var format = Format(kind);
        Record(format);
        ads.Script(kind).Duration = 2f;
        LoadReady(format);

        format.Show(Unit, "video_heal");
        game.StepSeconds(0.5f);
        Assert.Equal(skippable, ads.Showing!.CanSkip);
        // SkipShowing returns whether it closed the ad, so it has to agree with CanSkip: true for
        // the rewarded formats and false for the others at 0.5 s of 2 s.
        Assert.Equal(skippable, ads.SkipShowing());
        if (!skippable)
        {
            Assert.NotNull(ads.Showing);
            Assert.False(ads.CloseShowing(), "no close button before the countdown ends");
            // For the other formats the case ends here, with the ad still on show; Dispose tears
            // it down with the game.
            return;
        }
        Assert.Null(ads.Showing);
        Assert.False(game.Runtime.isSuspended);
        Assert.False(Application.isPaused);
        game.StepSeconds(3f); // past the countdown the skipped ad would have had
        // The log has no reward, and the 3 s wait shows that none arrives late.
        Assert.Equal(new[] { "pause", "displayed", "revenue", "resume", "hidden" }, log);
        Assert.False(ads.SkipShowing());

        // Watched to the end, the reward is earned: the ad is closed, not skipped.
        LoadReady(format);
        format.Show(Unit, "video_heal");
        // 2.2 s is past the 2 s countdown, so the reward is already earned; from then on a skip is
        // refused and only a close ends the ad.
        game.StepSeconds(2.2f);
        Assert.True(ads.Showing!.RewardEarned);
        Assert.False(ads.SkipShowing());
        Assert.True(ads.CloseShowing());
        game.Step();
        // Here the reward precedes resume, because it is delivered at the end of the countdown
        // while the ad still covers the game.
        Assert.Equal(new[] { "pause", "displayed", "revenue", "reward:1", "resume", "hidden" }, log);
    }

    /// <summary>A game component that opens an app-open ad whenever the application resumes, as the start-up flow does.</summary>
    sealed class ResumeOpener : Behaviour
    {
        public int shows;
        protected override void OnApplicationPause(bool paused)
        {
            // Show pauses the application itself and so calls this method again from inside the
            // resume; returning here keeps that nested call from doing anything.
            if (paused) return;
            var appOpen = AdMediation.Instance.AppOpen;
            if (appOpen.IsReady(Unit))
            {
                shows++;
                appOpen.Show(Unit);
            }
            else appOpen.Load(Unit);
        }
    }

    [Fact]
    public void AnAppOpenAdShownOnResumeCoversTheGameAndItsOwnEndOnlyLoadsTheNext()
    {
        Initialize();
        var opener = new GameObject("opener").AddComponent<ResumeOpener>();
        Record(ads.AppOpen);
        ads.Script(AdFormat.AppOpen).Duration = 1f;
        LoadReady(ads.AppOpen);

        // Back from the home screen: the resume opens the ad, which pauses the game again.
        Application.SetPaused(true);
        // The resume runs the opener inside this call, so the ad is already up on the next line
        // without a frame being stepped.
        Application.SetPaused(false);
        Assert.Equal(1, opener.shows);
        Assert.NotNull(ads.Showing);
        // The opener calls Show without a placement, so none is recorded.
        Assert.Null(ads.Showing!.Info.Placement);
        Assert.True(Application.isPaused && game.Runtime.isSuspended);

        // The ad's own end resumes the game with the ad gone and its unit empty, so the resume only asks for the next one.
        Assert.True(game.RunUntil(() => ads.Showing == null, 100));
        Assert.False(Application.isPaused || game.Runtime.isSuspended);
        Assert.True(ads.AppOpen.IsLoading(Unit));
        // One second is enough for the default load latency of 0.5 s. The ad becomes ready but
        // stays unshown, since only another resume would open it.
        game.StepSeconds(1f);
        Assert.Equal(1, opener.shows);
        Assert.True(ads.AppOpen.IsReady(Unit));
        // The home screen's pause and resume, then the ad's own.
        Assert.Equal(new[] { "pause", "resume", "pause", "displayed", "revenue", "resume", "hidden", "loaded" }, log);
    }

    /// <summary>
    /// The length of an expected list is also the number of loads the test makes: one for a plain
    /// failure, three for two failures followed by a fill.
    /// </summary>
    public static TheoryData<string, string[]> LoadFailures => new()
    {
        { "no fill", new[] { $"load failed:{Unit}:NoFill" } },
        { "no internet", new[] { $"load failed:{Unit}:NoNetwork" } },
        { "network error", new[] { $"load failed:{Unit}:NetworkError" } },
        { "two failures then fill", new[] { $"load failed:{Unit}:NoFill", $"load failed:{Unit}:NoFill", "loaded" } },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void LoadsAnswerAfterTheirLatencyWithTheScriptedFailure(string setup, string[] expected)
    {
        Initialize();
        Record(ads.Rewarded);
        var script = ads.Script(AdFormat.Rewarded);
        // The latency sits between the two checks in the loop: no answer after 0.4 s, exactly one
        // after 0.6 s.
        script.LoadLatency = 0.5f;
        switch (setup)
        {
            case "no fill": script.Fill = false; break;
            case "no internet": Application.internetReachability = NetworkReachability.NotReachable; break;
            case "network error": script.LoadFails = true; break;
            // The service counts this down as loads fail, so the third attempt finds an ad.
            default: script.FailNextLoads = 2; break;
        }

        for (int attempt = 0; attempt < expected.Length; attempt++)
        {
            ads.Rewarded.Load(Unit);
            Assert.True(ads.Rewarded.IsLoading(Unit));
            game.StepSeconds(0.4f);
            Assert.Equal(attempt, log.Count);
            game.StepSeconds(0.2f);
            Assert.Equal(attempt + 1, log.Count);
            // A request ends with its answer, failed or not, which leaves the unit free for the
            // next attempt.
            Assert.False(ads.Rewarded.IsLoading(Unit));
        }
        Assert.Equal(expected, log);
        Assert.Equal(expected[^1] == "loaded", ads.Rewarded.IsReady(Unit));
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void ShowsThatCannotPlayFailWithoutCoveringTheGame()
    {
        Initialize();
        Record(ads.Interstitial);
        Record(ads.Rewarded);

        // Nothing has been loaded, so the show fails with NotReady, and the log has no pause
        // entry.
        ads.Interstitial.Show(Unit, "inter_ingame");
        game.Step();
        Assert.Equal(new[] { "display failed:inter_ingame:NotReady" }, log);
        LoadReady(ads.Interstitial);
        ads.Script(AdFormat.Interstitial).DisplayFails = true;
        ads.Interstitial.Show(Unit, "inter_end_level");
        // A failed display uses the ad up just as a real show does, so another has to be loaded
        // before the next try.
        Assert.False(ads.Interstitial.IsReady(Unit), "a failed ad is used up");
        Assert.False(game.Runtime.isSuspended);
        Assert.False(Application.isPaused);
        game.Step();
        Assert.Equal(new[] { "display failed:inter_end_level:DisplayFailed" }, log);

        // A second full-screen ad cannot open over the first, and keeps its ad.
        ads.Script(AdFormat.Interstitial).DisplayFails = false;
        LoadReady(ads.Interstitial);
        // Both ads are loaded before either is shown. They share a unit id, yet readiness is kept
        // per format.
        LoadReady(ads.Rewarded);
        ads.Interstitial.Show(Unit, "inter_end_level");
        ads.Rewarded.Show(Unit, "video_revive");
        game.Step();
        // The refused ad adds only its failure; there is no second pause, and the first ad stays
        // up.
        Assert.Equal(new[] { "pause", "displayed", "revenue", "display failed:video_revive:AlreadyShowing" }, log);
        Assert.True(ads.Rewarded.IsReady(Unit));
        // The four Show calls of this test produce one warning between them.
        Assert.Equal(1, Debug.warningCount);
    }

    [Fact]
    public void RevenueEventsCarryNetworkUnitPlacementRevenueAndCountryFromTheSettingsFile()
    {
        // The file has to be written before the first use of the ads property, because the service
        // takes its scripts from the settings when it is made.
        File.WriteAllText(Path.Combine(game.DataPath, ServiceSettings.FileName), """
            { "ads": { "countryCode": "DE", "network": "North Net", "loadLatency": -1,
                       "interstitial": { "revenue": 0.75, "duration": 1 },
                       "rewarded": { "fill": false } } }
            """);
        ServiceSettings.Reload();
        var service = ads;
        Assert.Equal(1, Debug.warningCount); // the negative latency, which keeps its default
        // The file's -1 is rejected and the latency stays at its default of 0.5 s.
        Assert.Equal(0.5f, service.Script(AdFormat.Interstitial).LoadLatency);
        Assert.False(service.Script(AdFormat.Rewarded).Fill);
        // Turning fill off for rewarded ads leaves the other formats' fill alone.
        Assert.True(service.Script(AdFormat.Interstitial).Fill);

        service.Initialize();
        Assert.True(game.RunUntil(() => service.IsInitialized, 100));
        AdInfo? paid = null;
        service.Interstitial.RevenuePaid += a => paid = a;
        // A unit id used nowhere else shows that the event carries the requested unit.
        service.Interstitial.Load("inter-unit");
        Assert.True(game.RunUntil(() => service.Interstitial.IsReady("inter-unit"), 100));
        service.Interstitial.Show("inter-unit", "inter_end_wave");
        game.Step();
        Assert.NotNull(paid);
        Assert.Equal(("North Net", "inter-unit", "inter_end_wave", 0.75, "DE", AdFormat.Interstitial),
            (paid!.NetworkName, paid.AdUnitId, paid.Placement, paid.Revenue, paid.CountryCode, paid.Format));
        Assert.Equal("DE", service.Configuration!.CountryCode);
    }

    [Fact]
    public void WithAHostCloseButtonAFinishedAdWaitsForTheViewerAndCountsClicks()
    {
        Initialize();
        ads.WaitsForClose = true;
        Record(ads.Rewarded);
        ads.Script(AdFormat.Rewarded).Duration = 1f;
        LoadReady(ads.Rewarded);

        ads.Rewarded.Show(Unit, "video_level_x2");
        // Three frames are 0.3 s of the 1 s countdown: too early to close, but a click already
        // counts.
        game.Step(3);
        Assert.False(ads.CloseShowing(), "no close button before the countdown ends");
        Assert.True(ads.ClickShowing());
        game.StepSeconds(1f);
        var shown = ads.Showing;
        Assert.NotNull(shown);
        Assert.True(shown!.CountdownDone && shown.RewardEarned);
        // 1.3 s have passed on a 1 s countdown, and the remainder stops at zero instead of going
        // negative.
        Assert.Equal(0f, shown.Remaining);
        // Five more seconds change nothing: the same ad stays up and the game stays suspended
        // until the viewer closes it.
        game.StepSeconds(5f);
        Assert.Same(shown, ads.Showing);
        Assert.True(game.Runtime.isSuspended);

        Assert.True(ads.CloseShowing());
        // The first close removed the ad, so a second finds nothing to close and returns false.
        Assert.False(ads.CloseShowing());
        game.Step();
        Assert.Equal(new[] { "pause", "displayed", "revenue", "clicked", "reward:1", "resume", "hidden" }, log);
        Assert.False(ads.ClickShowing());
    }

    [Fact]
    public void ARuntimeTornDownUnderAnAdLeavesTheApplicationUnpausedAndTheNextRuntimeANewService()
    {
        Initialize();
        var service = ads;
        LoadReady(service.Interstitial);
        service.Interstitial.Show(Unit, "inter_respawn");
        Assert.True(Application.isPaused);
        // Disposing the runtime must end the ad as well. The pause flag belongs to the static
        // Application, so left set it would carry over into the next runtime.
        game.Runtime.Dispose();
        Assert.False(Application.isPaused);
        // Read through Current, because the ads property would create a new service and hide the
        // result.
        Assert.Null(AdMediation.Current);
        Assert.False(game.Runtime.isSuspended);
    }

    [Fact]
    public void BannersLoadShowRefreshAndRetryOnRealTime()
    {
        Initialize();
        var banner = ads.Banner;
        banner.Loaded += a => log.Add("loaded");
        banner.LoadFailed += (u, e) => log.Add("failed:" + e.Code);
        banner.RevenuePaid += a => log.Add("revenue:" + a.Revenue);
        banner.Clicked += a => log.Add("clicked");
        var script = ads.Script(AdFormat.Banner);
        // Ten seconds gives the waits below their meaning: 10.5 s covers one refresh and its 0.5 s
        // load, and 20 s would cover two refreshes.
        script.RefreshSeconds = 10f;
        script.Revenue = 0.001;

        // An empty unit id is refused with a warning and leaves no view behind.
        ads.MediumRectangle.Create("", AdViewPosition.BottomCenter, Color.clear);
        Assert.Empty(ads.MediumRectangle.Views);
        Assert.Equal(1, Debug.warningCount);

        banner.Create("banner-1", AdViewPosition.BottomLeft, Color.clear);
        banner.Show("banner-1");
        var view = banner.Views[0];
        Assert.Equal((AdViewPosition.BottomLeft, 0f, 320, 50), (view.Position, view.Background.a, view.WidthDp, view.HeightDp));
        // The view exists from Create onwards, but a tap counts only once an ad has loaded into
        // it.
        Assert.False(banner.Click("banner-1"), "nothing to tap before an ad arrives");
        game.StepSeconds(1f);
        Assert.Equal(new[] { "loaded", "revenue:0.001" }, log);
        Assert.True(banner.Click("banner-1"));

        // A refresh while visible is a new ad and a new impression; hidden, the refresh waits.
        game.StepSeconds(10.5f);
        Assert.Equal(new[] { "loaded", "revenue:0.001", "clicked", "loaded", "revenue:0.001" }, log);
        banner.Hide("banner-1");
        game.StepSeconds(20f);
        // The count stays at five through 20 s hidden, so neither refreshes nor revenue happen out
        // of sight.
        Assert.Equal(5, log.Count);
        banner.Show("banner-1");
        Assert.Equal(5, log.Count); // this ad was already paid for

        // Without fill the refresh fails, the last ad stays up, and the next refresh tries again.
        script.Fill = false;
        game.StepSeconds(11f);
        Assert.Equal("failed:NoFill", log[^1]);
        // A failed refresh keeps the previous ad in the view instead of emptying it.
        Assert.True(view.IsLoaded);
        script.Fill = true;
        game.StepSeconds(10.5f);
        Assert.Equal(new[] { "loaded", "revenue:0.001" }, log.GetRange(log.Count - 2, 2));

        banner.Destroy("banner-1");
        int count = log.Count;
        // Thirty seconds is three refresh periods, so a destroyed banner that still refreshed
        // would add to the log.
        game.StepSeconds(30f);
        Assert.Equal(count, log.Count);
        Assert.Empty(banner.Views);
    }
}
