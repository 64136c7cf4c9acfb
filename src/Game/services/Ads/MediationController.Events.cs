using Engine.Core;
using Kits.Services;

namespace Korvel;

// The mediation service's events: format set-up, load retries, rewards, attribution and revenue.
public partial class MediationController
{
    public const string InterClickedEvent = "event_interstitial_ad_clicked";
    public const string InterImpressionEvent = "event_interstitial_ad_impression";
    public const string VideoClickedEvent = "event_video_reward_clicked";

    void OnSdkInitialized(AdConfiguration configuration)
    {
        var s = Service;
        // A repeated event must not attach the handlers twice, or each reward and revenue report
        // would be doubled. OnDestroy also reads formatsSet to decide whether there is anything to
        // detach.
        if (s == null || formatsSet) return;
        formatsSet = true;
        // Set before the load-failed handlers are attached, because those pass these delegates on
        // as non-null.
        loadInterstitial ??= LoadInterstitial;
        loadRewarded ??= LoadRewardedAd;

        // App-open handlers do not depend on TypeAdsUse, and they are in place before the load
        // below can raise an event.
        s.AppOpen.Hidden += OnAppOpenHidden;
        s.AppOpen.Loaded += OnAppOpenLoaded;
        s.AppOpen.LoadFailed += OnAppOpenLoadFailed;
        s.AppOpen.DisplayFailed += OnAppOpenDisplayFailed;
        s.AppOpen.RevenuePaid += OnRevenuePaid;
        s.AppOpen.Load(AppOpenUnit);

        // Each format is one bit: the default Inter | Reward is 1 + 4 = 5, and 5 & 2 is 0, so
        // banners are left out. Only handlers are attached here; the first interstitial and video
        // loads come from WaitShowAds.
        if ((TypeAdsUse & TypeAdsMediation.Inter) != 0)
        {
            s.Interstitial.Loaded += OnInterstitialLoaded;
            s.Interstitial.LoadFailed += OnInterstitialLoadFailed;
            s.Interstitial.DisplayFailed += OnInterstitialDisplayFailed;
            s.Interstitial.Hidden += OnInterstitialHidden;
            s.Interstitial.Clicked += OnInterstitialClicked;
            s.Interstitial.RevenuePaid += OnRevenuePaid;
            s.Interstitial.Displayed += OnInterstitialDisplayed;
        }
        if ((TypeAdsUse & TypeAdsMediation.Reward) != 0)
        {
            s.Rewarded.Loaded += OnRewardedLoaded;
            s.Rewarded.LoadFailed += OnRewardedLoadFailed;
            s.Rewarded.DisplayFailed += OnRewardedDisplayFailed;
            s.Rewarded.Displayed += OnRewardedDisplayed;
            s.Rewarded.Clicked += OnRewardedClicked;
            s.Rewarded.Hidden += OnRewardedHidden;
            s.Rewarded.RewardReceived += OnRewardedReward;
            s.Rewarded.RevenuePaid += OnRevenuePaid;
        }
        // Inter_Reward is a bit of its own (8), not Inter and Reward combined, so the default 5
        // does not select it.
        if ((TypeAdsUse & TypeAdsMediation.Inter_Reward) != 0 && !s.RewardedInterstitial.IsReady(RewardedInterstitialUnit))
            LoadRewardedInterstitialAd();
        if ((TypeAdsUse & TypeAdsMediation.Banner) != 0)
        {
            s.Banner.Loaded += OnBannerLoaded;
            s.Banner.LoadFailed += OnBannerLoadFailed;
            s.Banner.Clicked += OnBannerClicked;
            s.Banner.RevenuePaid += OnRevenuePaid;
            s.Banner.Create(BannerUnit, AdViewPosition.BottomLeft, new Color(0f, 0f, 0f, 0f));
            s.Banner.Show(BannerUnit);
            isBannerShowing = true;
        }
        if ((TypeAdsUse & TypeAdsMediation.MRec) != 0)
            s.MediumRectangle.Create(MRecUnit, AdViewPosition.BottomCenter, new Color(0f, 0f, 0f, 0f));
    }

    /// <summary>
    /// Takes the service as an argument because Service is already null once another instance is
    /// current. Formats that were never attached need no check, since removing an absent handler
    /// does nothing. A handler added in OnSdkInitialized needs its matching removal here.
    /// </summary>
    void Unsubscribe(AdMediation s)
    {
        s.AppOpen.Hidden -= OnAppOpenHidden;
        s.AppOpen.Loaded -= OnAppOpenLoaded;
        s.AppOpen.LoadFailed -= OnAppOpenLoadFailed;
        s.AppOpen.DisplayFailed -= OnAppOpenDisplayFailed;
        s.AppOpen.RevenuePaid -= OnRevenuePaid;
        s.Interstitial.Loaded -= OnInterstitialLoaded;
        s.Interstitial.LoadFailed -= OnInterstitialLoadFailed;
        s.Interstitial.DisplayFailed -= OnInterstitialDisplayFailed;
        s.Interstitial.Hidden -= OnInterstitialHidden;
        s.Interstitial.Clicked -= OnInterstitialClicked;
        s.Interstitial.RevenuePaid -= OnRevenuePaid;
        s.Interstitial.Displayed -= OnInterstitialDisplayed;
        s.Rewarded.Loaded -= OnRewardedLoaded;
        s.Rewarded.LoadFailed -= OnRewardedLoadFailed;
        s.Rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        s.Rewarded.Displayed -= OnRewardedDisplayed;
        s.Rewarded.Clicked -= OnRewardedClicked;
        s.Rewarded.Hidden -= OnRewardedHidden;
        s.Rewarded.RewardReceived -= OnRewardedReward;
        s.Rewarded.RevenuePaid -= OnRevenuePaid;
        s.Banner.Loaded -= OnBannerLoaded;
        s.Banner.LoadFailed -= OnBannerLoadFailed;
        s.Banner.Clicked -= OnBannerClicked;
        s.Banner.RevenuePaid -= OnRevenuePaid;
    }

    // ---------------------------------------------------------------- app-open

    void OnAppOpenHidden(AdInfo info) => ShowAppOpenAdsIfReady();
    void OnAppOpenLoaded(AdInfo info) => Debug.Log($"Ads: app-open ad loaded ({info}).");
    /// <summary>
    /// No timed retry for this format: the next load is requested when ShowAppOpenAdsIfReady next
    /// runs and finds no ad ready.
    /// </summary>
    void OnAppOpenLoadFailed(string unit, AdError error) => Debug.Log($"Ads: the app-open ad did not load ({error}).");
    void OnAppOpenDisplayFailed(AdInfo info, AdError error) => ShowAppOpenAdsIfReady();

    // ---------------------------------------------------------------- interstitial

    void OnInterstitialLoaded(AdInfo info) => interstitialRetryAttempt = 0;

    void OnInterstitialLoadFailed(string unit, AdError error) => RetryLoad(ref interstitialRetryAttempt, "interstitial", error, loadInterstitial!);

    void OnInterstitialDisplayFailed(AdInfo info, AdError error)
    {
        // A stand-in for a video that never played pays nothing.
        isBackupInter = false;
        Debug.LogWarning($"Ads: the interstitial could not be shown ({error}).");
        // Reloads at once and leaves the retry count alone, which only failed loads raise.
        LoadInterstitial();
    }

    void OnInterstitialHidden(AdInfo info)
    {
        if (isBackupInter)
        {
            isBackupInter = false;
            PayReward();
        }
        LoadInterstitial();
    }

    void OnInterstitialClicked(AdInfo info)
    {
        interstitialRetryAttempt = 0;
        TrackAttribution(InterClickedEvent, "interstitial_ad_clicked");
    }

    void OnInterstitialDisplayed(AdInfo info) => TrackAttribution(InterImpressionEvent, "event_interstitial_ad_impression");

    // ---------------------------------------------------------------- rewarded

    void OnRewardedLoaded(AdInfo info) => rewardedRetryAttempt = 0;

    void OnRewardedLoadFailed(string unit, AdError error) => RetryLoad(ref rewardedRetryAttempt, "rewarded ad", error, loadRewarded!);

    /// <summary>Loads the format again after a wait that doubles with each failure in a row (up to a cap).</summary>
    void RetryLoad(ref int attempts, string format, AdError error, Action load)
    {
        // Counted before the delay is worked out: the first failure gives 2^1 = 2 s, the third 8
        // s. The exponent stops at 6, so the seventh still waits 64 s. A successful load sets the
        // count back to 0.
        attempts++;
        float delay = RetryDelay(attempts);
        Debug.Log($"Ads: the {format} did not load ({error}); next try in {delay:0} s.");
        // The engine's null comparison also covers a destroyed controller, which must not schedule
        // another load.
        if (this != null) Invoke(load, delay);
    }

    void OnRewardedDisplayFailed(AdInfo info, AdError error)
    {
        Debug.LogWarning($"Ads: the rewarded ad could not be shown ({error}).");
        LoadRewardedAd();
    }

    void OnRewardedDisplayed(AdInfo info) { }

    void OnRewardedClicked(AdInfo info) => TrackAttribution(VideoClickedEvent, "clicked_video");

    /// <summary>
    /// Closing only fetches the next video; payment depends on the separate reward event, so a
    /// video closed without it pays nothing.
    /// </summary>
    void OnRewardedHidden(AdInfo info) => LoadRewardedAd();

    void OnRewardedReward(AdInfo info, AdReward reward) => PayReward();

    /// <summary>
    /// Calls the listener registered by the latest request, with 1 as the amount that reaches the
    /// onRewarded callback of ShowAdsReward. The listener stays registered afterwards, so call this
    /// once per earned reward.
    /// </summary>
    void PayReward()
    {
        var ads = adsManager;
        if (ads == null) return;
        var listener = ads.onGetReward;
        listener?.Invoke(1);
    }

    // ---------------------------------------------------------------- banner

    void OnBannerLoaded(AdInfo info) => Debug.Log($"Ads: banner loaded ({info}).");
    void OnBannerLoadFailed(string unit, AdError error) => Debug.Log($"Ads: the banner did not load ({error}).");
    void OnBannerClicked(AdInfo info) { }

    // ---------------------------------------------------------------- reports

    static void TrackAttribution(string name, string value)
        => AdAttribution.Instance.TrackEvent(name, new Dictionary<string, string> { [value] = value });

    /// <summary>
    /// Shared by the app-open, interstitial, rewarded and banner formats. The country comes from
    /// the service configuration when there is one, otherwise from the impression itself.
    /// </summary>
    void OnRevenuePaid(AdInfo info)
    {
        var s = Service;
        var data = new ImpressionData
        {
            AdUnitIdentifier = info.AdUnitId,
            NetworkName = info.NetworkName,
            Placement = info.Placement,
            Revenue = info.Revenue,
            CountryCode = s != null && s.Configuration != null ? s.Configuration.CountryCode : info.CountryCode,
        };
        AnalyticsRevenueAds.SendEventRealtime(data);
        AnalyticsRevenueAds.SendEventRevenueAttribution(data);
    }
}
