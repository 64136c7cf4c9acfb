/*
 * Exercises the static ad calls the game uses, and the mediation behind them, against an ad SDK
 * whose fill, load failures and display failures are scripted. A test opens a ServicesGame, sets
 * the script, starts the ads and steps the game until loads have succeeded or failed, then makes
 * its request. The answer to a rewarded request comes back at once, while the payment callback
 * runs only when the ad on screen has closed. FinishShowingAd therefore separates the checks
 * before payment from those after it. Analytics events, attribution records and retry counters
 * serve as evidence of what happened in between.
 */
using Content.Services;
using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;
using VantorTeam.Sdk.Services.Ads;
using VantorTeam.Sdk.Services.Manager;

namespace Game.Tests.Services;

public sealed class AdFacadeTests
{
    const string Placement = "video_level_x2";

    [Theory]
    // what is loaded → status, message box, events logged by the request
    [InlineData("offline", RewardAdStatus.NoInternet, MorvaneAdManager.NoInternetText, "Monetize_reward_no_internet,Monetize_interstitial_no_internet")]
    [InlineData("video", RewardAdStatus.ShowVideoReward, null, "")]
    [InlineData("interstitial", RewardAdStatus.ShowInterstitialReward, null, "Monetize_no_reward")]
    [InlineData("nothing", RewardAdStatus.NoVideoNoInterstitialReward, MorvaneAdManager.NoVideoText, "Monetize_no_reward,Monetize_no_interstitial,Monetize_no_reward_no_interstitial")]
    public void A_rewarded_request_answers_what_it_could_show(string loaded, RewardAdStatus expected, string? message, string events)
    {
        using var g = new ServicesGame();
        var sdk = AdMediation.Instance;
        // The offline case fills both formats too, so its answer must come from the lost
        // connection and not from missing ads.
        sdk.Script(AdFormat.Rewarded).Fill = loaded is "video" or "offline";
        sdk.Script(AdFormat.Interstitial).Fill = loaded is "interstitial" or "offline";
        var ads = g.StartAds(waitForAds: false);
        // A retry counter above zero means that a load has already failed, so the request is made
        // when the missing formats are settled and not merely still loading.
        Assert.True(g.Game.RunUntil(() => loaded switch
        {
            "nothing" => g.Mediation.rewardedRetryAttempt > 0 && g.Mediation.interstitialRetryAttempt > 0,
            "interstitial" => g.Mediation.IsLoadInterstitial() && g.Mediation.rewardedRetryAttempt > 0,
            _ => g.Mediation.IsLoadRewardedAd(),
        }, 600));
        // The connection is dropped only after the loads, as they need it.
        if (loaded == "offline") Application.internetReachability = NetworkReachability.NotReachable;
        // Start-up has logged events of its own; the count lets the comparison below skip them.
        int before = g.Events().Count;

        var paid = new List<int>();
        var eventsAtPayment = new List<string>();
        // The callback copies the event names at the moment of payment, so the order of logging
        // and paying can be checked afterwards.
        var status = MorvaneAdManager.ShowAdsReward(x => { paid.Add(x); eventsAtPayment.AddRange(g.EventNames()); }, Placement, true);

        Assert.Equal(expected, status);
        var logged = g.Events().Skip(before).Select(e => e.name).Where(n => n.StartsWith("Monetize_", StringComparison.Ordinal)).ToList();
        Assert.Equal(events.Length == 0 ? Array.Empty<string>() : events.Split(','), logged);
        var box = PopupDialogCanvas.Instantiated ? PopupDialogCanvas.Instance : null;
        if (message == null) Assert.True(box == null || !box.isShow);
        else
        {
            Assert.True(box != null && box.isShow && box.gameObject.activeSelf);
            Assert.Equal(message, box.text!.text);
        }

        if (status is RewardAdStatus.ShowVideoReward or RewardAdStatus.ShowInterstitialReward)
        {
            Assert.NotNull(g.Sdk.Showing);
            Assert.Equal(status == RewardAdStatus.ShowVideoReward ? AdFormat.Rewarded : AdFormat.Interstitial, g.Sdk.Showing!.Format);
            Assert.Equal(Placement, g.Sdk.Showing.Info.Placement);
            // Opening the ad pays nothing; the single payment of 1 comes after it has closed.
            Assert.Empty(paid);
            g.FinishShowingAd();
            Assert.Equal(new[] { 1 }, paid);
            var watched = g.Events().FindLast(e => e.name == Analytics.WatchVideoEvent);
            if (status == RewardAdStatus.ShowVideoReward)
            {
                // Both events are in before the caller hears of the reward.
                Assert.True(watched != null && watched.TryGetParameter("watch_video", out var p) && p.text == Placement);
                int w = eventsAtPayment.LastIndexOf(Analytics.WatchVideoEvent);
                // The event named after the placement must directly follow the watch event, for
                // example at positions 7 and 8 of the list.
                Assert.True(w >= 0 && eventsAtPayment.LastIndexOf(Placement) == w + 1);
            }
            else
            {
                Assert.Null(watched);
                Assert.DoesNotContain(Placement, g.EventNames());
                // The backup mark must be gone after the payment, or a later ordinary interstitial
                // would count as a rewarded one.
                Assert.False(g.Mediation.isBackupInter);
            }
        }
        else
        {
            // Thirty more steps would bring out an ad or a payment that arrives late.
            g.Game.Step(30);
            Assert.Null(g.Sdk.Showing);
            Assert.Empty(paid);
        }
        Assert.Equal(0, g.Count(LogLevel.Error));
    }

    [Fact]
    public void A_backup_interstitial_that_fails_to_show_pays_nothing_now_or_later()
    {
        using var g = new ServicesGame();
        AdMediation.Instance.Script(AdFormat.Rewarded).Fill = false;
        g.StartAds(waitForAds: false);
        Assert.True(g.Game.RunUntil(() => g.Mediation.IsLoadInterstitial(), 600));
        g.Sdk.Script(AdFormat.Interstitial).DisplayFails = true;
        int paid = 0;

        // The status tells which ad was tried, so it still names the interstitial although its
        // display fails inside the call.
        Assert.Equal(RewardAdStatus.ShowInterstitialReward, MorvaneAdManager.ShowAdsReward(_ => paid++, Placement, true));
        Assert.False(g.Mediation.isBackupInter);
        Assert.Null(g.Sdk.Showing);

        g.Sdk.Script(AdFormat.Interstitial).DisplayFails = false;
        Assert.True(g.Game.RunUntil(() => g.Mediation.IsLoadInterstitial(), 600), "no new interstitial was loaded after the failure");
        // An ordinary interstitial follows. If the failed request had left its callback waiting,
        // this ad's closing would pay it.
        MorvaneAdManager.ShowInterstitial("inter_end_level");
        Assert.NotNull(g.Sdk.Showing);
        g.FinishShowingAd();
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Only_the_latest_rewarded_request_can_be_paid()
    {
        using var g = new ServicesGame();
        g.StartAds();
        int first = 0, second = 0;
        Assert.Equal(RewardAdStatus.ShowVideoReward, MorvaneAdManager.ShowAdsReward(_ => first++, "video_revive", true));
        // The video is on screen: the second request falls back to an interstitial, which cannot show over it.
        Assert.Equal(RewardAdStatus.ShowInterstitialReward, MorvaneAdManager.ShowAdsReward(_ => second++, "video_wave_x2", true));
        g.FinishShowingAd();
        Assert.Equal(0, first);
        // One ad closes and one callback runs. The second request replaced the callback of the
        // first, so it is paid even though the first one opened the video.
        Assert.Equal(1, second);
    }

    [Fact]
    public void Failed_loads_back_off_to_64_seconds_and_a_success_or_a_click_starts_again()
    {
        using var g = new ServicesGame();
        g.Game.Delta = 0.05f;
        var sdk = AdMediation.Instance;
        sdk.Script(AdFormat.Interstitial).LoadFails = true;
        var failedAt = new List<float>();
        // Subscribed before the ads start, so that the very first failure is recorded and the gaps
        // begin with the shortest wait.
        sdk.Interstitial.LoadFailed += (_, _) => failedAt.Add(Time.time);
        g.StartAds(waitForAds: false);
        // Eight failures span 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190 s of waiting, about 3800 steps
        // of 0.05 s plus the load times.
        Assert.True(g.Game.RunUntil(() => failedAt.Count == 8, 20_000));

        float latency = sdk.Script(AdFormat.Interstitial).LoadLatency;
        var gaps = new List<float>();
        // The time between two failures is the wait plus the next load, so the load time is taken
        // off to leave the wait alone.
        for (int i = 1; i < failedAt.Count; i++) gaps.Add(failedAt[i] - failedAt[i - 1] - latency);
        var expected = new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f };
        // The margin of 0.11 s allows for two steps of 0.05 s, since waits and loads end on whole
        // steps.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.11f, expected[i] + 0.11f);
        // The counter goes on to 8 although the wait stopped growing at 64 s.
        Assert.Equal(8, g.Mediation.interstitialRetryAttempt);

        sdk.Script(AdFormat.Interstitial).LoadFails = false;
        // The retry already pending may be a full 64 s away, which is 1280 steps and within the
        // limit.
        Assert.True(g.Game.RunUntil(() => g.Mediation.IsLoadInterstitial(), 2000));
        Assert.Equal(0, g.Mediation.interstitialRetryAttempt);

        // The successful load has set the counter to 0, so it is raised by hand to make the reset
        // by a click visible.
        g.Mediation.interstitialRetryAttempt = 5;
        MorvaneAdManager.ShowInterstitial("inter_end_level");
        Assert.True(sdk.ClickShowing());
        Assert.Equal(0, g.Mediation.interstitialRetryAttempt);
        Assert.Equal(MediationController.InterClickedEvent, AdAttribution.Instance.Records.Last(r => r.Kind == AttributionKind.Event).Name);
    }

    [Fact]
    public void Coming_back_from_the_background_shows_an_app_open_ad_but_not_after_our_own_ads()
    {
        using var g = new ServicesGame();
        g.StartAds();
        var sdk = g.Sdk;
        Assert.True(g.Game.RunUntil(() => sdk.AppOpen.IsReady(MediationController.AppOpenUnit), 300));

        MorvaneAdManager.ShowAdsReward(_ => { }, Placement, true);
        Assert.True(g.Mediation.isAdsShowing);
        g.FinishShowingAd();
        Assert.Null(sdk.Showing);
        Assert.False(g.Mediation.isAdsShowing);
        // An app open ad was ready all along, so nothing showing after the rewarded video is a
        // decision and not a lack of ads.
        Assert.True(sdk.AppOpen.IsReady(MediationController.AppOpenUnit));

        // Pausing and resuming with no step in between shows that the ad opens within the resume
        // call itself.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.NotNull(sdk.Showing);
        Assert.Equal(AdFormat.AppOpen, sdk.Showing!.Format);
        Assert.Null(sdk.Showing.Info.Placement);

        // Its hidden handler asks again: nothing is ready, so the next one is loaded.
        g.FinishShowingAd();
        Assert.True(sdk.AppOpen.IsLoading(MediationController.AppOpenUnit));
        Assert.False(g.Mediation.isAdsShowing);
    }

    [Fact]
    public void A_paid_impression_reports_its_revenue_in_order_even_before_analytics_is_up()
    {
        using var g = new ServicesGame(analytics: false);
        g.StartAds();
        MorvaneAdManager.ShowAdsReward(_ => { }, "video_use_mount", true);

        // The video is still on screen here, so the impression is reported when the ad is shown
        // and not when it closes.
        var impression = AnalyticsService.FindLast(AnalyticsRevenueAds.ImpressionEvent);
        Assert.NotNull(impression);
        // Names are compared as a sequence because the checks below read the parameters by
        // position.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format" },
            impression!.parameters.Select(p => p.name));
        var p = impression.parameters;
        Assert.Equal(AnalyticsRevenueAds.AdPlatform, p[0].text);
        Assert.Equal("Demo Network", p[1].text);
        Assert.Equal(MediationController.RewardedUnit, p[2].text);
        Assert.Equal("USD", p[3].text);
        Assert.Equal(AnalyticsParameterKind.Number, p[4].kind);
        Assert.Equal(0.025, p[4].number, 6);
        Assert.Equal("video_use_mount", p[5].text);
        Assert.Equal("US", p[6].text);
        // The ad format parameter is sent without a text, so its name is in the list while its
        // value is null; ad_type in the attribution record is the same.
        Assert.Null(p[7].text);

        var revenue = AdAttribution.Instance.Records.Last(r => r.Kind == AttributionKind.AdRevenue);
        Assert.Equal(("Demo Network", 3, 0.025, "USD"), (revenue.Name, revenue.MediationNetwork, revenue.Revenue, revenue.Currency));
        Assert.Equal(new[] { "country", "ad_unit", "ad_type", "placement" }, revenue.Parameters.Select(kv => kv.Key));
        Assert.Equal(new string?[] { "US", MediationController.RewardedUnit, null, "video_use_mount" }, revenue.Parameters.Select(kv => kv.Value));
        // Analytics is not up, so the game's own events are dropped.
        Assert.Null(AnalyticsService.FindLast(Analytics.WatchVideoEvent));
    }

    [Fact]
    public void Without_a_started_ad_service_rewarded_requests_answer_nothing_and_shows_do_nothing()
    {
        using var g = new ServicesGame();
        // No ad service object exists yet, so the static call has to answer by itself and still
        // show the message box.
        Assert.Equal(RewardAdStatus.NoVideoNoInterstitialReward, MorvaneAdManager.ShowAdsReward(_ => { }, Placement, true));
        Assert.Equal(MorvaneAdManager.NoVideoText, PopupDialogCanvas.Instance!.text!.text);
        MorvaneAdManager.ShowInterstitial("inter_ingame");

        // Placed but never started (consent refused ads).
        var ads = AdServiceObjects.Place();
        Assert.Same(ads, SdkManager.Instance.AdsManager);
        Assert.Equal(RewardAdStatus.NoVideoNoInterstitialReward, ads.ShowAdsReward(_ => { }, Placement, true));
        Assert.False(ads.ShowInterstitial("inter_ingame", AdEnums.ShowType.INTERSTITIAL));
        Assert.False(ads.ShowBanner(0));
        // The refused calls must not have started the mediation SDK as a side effect.
        Assert.Null(AdMediation.Current);
        Assert.Equal(0, g.Count(LogLevel.Error));

        Object.DestroyImmediate(ads.gameObject);
        // Destroying the service also clears its entry in SdkManager, so no reference to a dead
        // object stays behind.
        Assert.Null(SdkManager.Instance.AdsManager);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_is_made_and_shown_only_when_its_format_is_set_up(bool banner)
    {
        using var g = new ServicesGame();
        var ads = AdServiceObjects.Place();
        var mediation = ads.GetComponentInChildren<MediationController>()!;
        // The format is added between Place and Init because Init starts the set-up that reads it;
        // the bitwise or keeps the formats already chosen.
        if (banner) mediation.TypeAdsUse |= TypeAdsMediation.Banner;
        ads.Init();
        Assert.True(g.Game.RunUntil(() => g.Sdk.IsInitialized, 100));
        var views = g.Sdk.Banner.Views;
        Assert.Equal(banner ? 1 : 0, views.Count);
        if (banner)
        {
            Assert.Equal(AdViewPosition.BottomLeft, views[0].Position);
            Assert.True(views[0].IsVisible && mediation.isBannerShowing);
            // An alpha of 0 keeps the banner's background fully transparent over the game.
            Assert.Equal(0f, views[0].Background.a);
        }
    }
}
