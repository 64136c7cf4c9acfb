using System.Collections;
using Engine.Core;
using Kits.Services;
using VantorTeam.Sdk.Services.Ads;

namespace Korvel;

/// <summary>
/// Drives the ad mediation service for the ad service on its parent: sets up the formats once the
/// service is initialised, keeps one interstitial and one rewarded ad loaded (retrying failed loads
/// after 2, 4, 8, 16, 32 and then 64 s of game time), shows them with their placement, pays the
/// reward listener, shows app-open ads when the game comes back from the background, and reports
/// every paid impression.
/// </summary>
public partial class MediationController : Behaviour, IMediationManager
{
    public const string AppOpenUnit = "korvel-app-open";
    public const string InterstitialUnit = "korvel-interstitial";
    public const string RewardedUnit = "korvel-rewarded";
    /// <summary>Left unfilled: nothing shows this format.</summary>
    public const string RewardedInterstitialUnit = "korvel-rewarded-interstitial-unfilled";
    public const string BannerUnit = "korvel-banner";
    /// <summary>Empty: the medium rectangle is never shown.</summary>
    public const string MRecUnit = "";
    /// <summary>Game seconds from <see cref="Init"/> to the first loads.</summary>
    public const float FirstLoadDelay = 2f;
    public const int MaxRetryExponent = 6;

    /// <summary>The ad service this controller works for (its parent).</summary>
    public AdManager? adsManager;
    public TypeAdsMediation TypeAdsUse = TypeAdsMediation.Inter | TypeAdsMediation.Reward;

    [NonSerialized] public bool isAdsShowing;
    [NonSerialized] public bool isBannerShowing;
    [NonSerialized] public bool isMRecShowing;
    [NonSerialized] public int interstitialRetryAttempt;
    [NonSerialized] public int rewardedRetryAttempt;
    [NonSerialized] public int rewardedInterstitialRetryAttempt;
    /// <summary>The interstitial now shown stands in for a missing video and pays when it closes.</summary>
    [NonSerialized] public bool isBackupInter;

    AdMediation? service;
    bool formatsSet;
    Action? loadInterstitial, loadRewarded;

    /// <summary>Seconds before the next try after <paramref name="attempts"/> failures in a row.</summary>
    public static float RetryDelay(int attempts) => MathF.Pow(2f, Math.Min(MaxRetryExponent, Math.Max(0, attempts)));

    /// <summary>The mediation service while this run's is live; none before <see cref="Init"/>.</summary>
    AdMediation? Service => service != null && ReferenceEquals(AdMediation.Current, service) ? service : null;

    public void Init()
    {
        if (service != null)
        {
            Debug.LogWarning("MediationController: the mediation was started twice; the second start was ignored.");
            return;
        }
        var s = AdMediation.Instance;
        service = s;
        s.RaiseEventsOnMainThread = AdManager.eventsOnMainThread;
        s.Initialized += OnSdkInitialized;
        s.UserId = AdAttribution.Instance.InstallId;
        s.Initialize();
        StartCoroutine(WaitShowAds());
    }

    IEnumerator WaitShowAds()
    {
        yield return new WaitForSeconds(FirstLoadDelay);
        LoadInterstitial();
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var s = service;
        if (s == null) return;
        s.Initialized -= OnSdkInitialized;
        if (formatsSet) Unsubscribe(s);
    }

    // ---------------------------------------------------------------- loading

    public bool IsLoadInterstitial()
    {
        var s = Service;
        return s != null && s.Interstitial.IsReady(InterstitialUnit);
    }

    public void LoadInterstitial()
    {
        var s = Service;
        if (s != null) s.Interstitial.Load(InterstitialUnit);
    }

    public bool IsLoadRewardedAd()
    {
        var s = Service;
        return s != null && s.Rewarded.IsReady(RewardedUnit);
    }

    public void LoadRewardedAd()
    {
        var s = Service;
        if (s != null) s.Rewarded.Load(RewardedUnit);
    }

    public void LoadRewardedInterstitialAd()
    {
        var s = Service;
        if (s != null) s.RewardedInterstitial.Load(RewardedInterstitialUnit);
    }

    // ---------------------------------------------------------------- showing

    public void ShowInterstitial(string placement)
    {
        var s = Service;
        if (s == null || !s.Interstitial.IsReady(InterstitialUnit)) return;
        isAdsShowing = true;
        s.Interstitial.Show(InterstitialUnit, placement);
    }

    public void ShowRewardedAd(string placement)
    {
        var s = Service;
        if (s == null || !s.Rewarded.IsReady(RewardedUnit)) return;
        isAdsShowing = true;
        s.Rewarded.Show(RewardedUnit, placement);
    }

    public void SetBackupInter() => isBackupInter = true;

    public bool ShowBanner()
    {
        var s = Service;
        if (s == null) return false;
        s.Banner.Show(BannerUnit);
        isBannerShowing = true;
        return true;
    }

    public void HideBanner()
    {
        var s = Service;
        if (s == null) return;
        s.Banner.Hide(BannerUnit);
        isBannerShowing = false;
    }

    public void ToggleBannerVisibility()
    {
        var s = Service;
        if (s == null) return;
        if (isBannerShowing) s.Banner.Hide(BannerUnit);
        else s.Banner.Show(BannerUnit);
        isBannerShowing = !isBannerShowing;
    }

    public void ToggleMRecVisibility()
    {
        var s = Service;
        if (s == null) return;
        if (isMRecShowing) s.MediumRectangle.Hide(MRecUnit);
        else s.MediumRectangle.Show(MRecUnit);
        isMRecShowing = !isMRecShowing;
    }

    /// <summary>The app-open ad when one is ready, else a request for one.</summary>
    public void ShowAppOpenAdsIfReady()
    {
        var s = Service;
        if (s == null) return;
        if (s.AppOpen.IsReady(AppOpenUnit)) s.AppOpen.Show(AppOpenUnit);
        else s.AppOpen.Load(AppOpenUnit);
    }

    /// <summary>Back from the background: an app-open ad, unless the pause was one of our own interstitials or videos.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (!isAdsShowing) ShowAppOpenAdsIfReady();
        isAdsShowing = false;
    }
}
