using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;
using VantorTeam.Sdk.Services.Interfaces;
using VantorTeam.Sdk.Services.Manager;
using ShowType = Morvane.AdEnums.ShowType;

namespace VantorTeam.Sdk.Services.Ads;

/// <summary>
/// The ad service: placed in the loading scene and kept for the whole run (a second copy removes
/// itself). <see cref="Init"/> binds the mediation controller on its first child once consent is
/// settled; until then, and for a run started without ads, rewarded requests answer that nothing
/// could be shown and every other show does nothing.
/// </summary>
public class AdManager : Behaviour, IAdsManager
{
    static AdManager? instance;

    /// <summary>Ad events are raised on the main thread's next dispatch instead of inside the call that caused them.</summary>
    public static bool eventsOnMainThread { get; set; }

    /// <summary>The one ad service; none when the run was started without the loading scene.</summary>
    public static AdManager? Instance => instance != null ? instance : null;

    /// <summary>The mediation controller bound by <see cref="Init"/>; none before.</summary>
    public IMediationManager? Mediation
    {
        // A controller that was destroyed counts as none.
        get => mediation is Object o && o == null ? null : mediation;
        private set => mediation = value;
    }

    IMediationManager? mediation;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    [NonSerialized] public bool isStarted;

    public Action? onLoaded { get; set; }
    public Action<string>? onFailedToLoad { get; set; }
    public Action? onOpening { get; set; }
    public Action? onClosed { get; set; }
    public Action? onLeavingApplication { get; set; }
    /// <summary>The one reward listener: a newer rewarded request replaces an older one's.</summary>
    public Action<int>? onGetReward { get; set; }

    protected override void Awake()
    {
        base.Awake();
        if (instance == null)
        {
            SdkManager.Instance.RegisterService(ServiceType.ADVERTISEMENT, this);
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(SdkManager.Instance.AdsManager, this)) SdkManager.Instance.UnregisterService(ServiceType.ADVERTISEMENT, this);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Binds the mediation controller of the first child and starts it. Runs once.</summary>
    public void Init()
    {
        if (isStarted)
        {
            Debug.LogWarning("AdManager: the ad service was started twice; the second start was ignored.");
            return;
        }
        isStarted = true;
        var child = transform.childCount > 0 ? transform.GetChild(0) : null;
        var mediation = child != null ? child.GetComponent<IMediationManager>() : null;
        if (mediation == null)
        {
            Debug.LogError($"AdManager '{name}': the first child holds no mediation controller; the game runs without ads.");
            return;
        }
        Mediation = mediation;
        mediation.Init();
    }

    /// <summary>The app-open ad when one is ready, else a request for one. Skipped while the service is not started.</summary>
    public void ShowAOA()
    {
        var m = Mediation;
        if (m == null)
        {
            Debug.Log("AdManager: no app-open ad, the ad service is not started.");
            return;
        }
        m.ShowAppOpenAdsIfReady();
    }

    // ---------------------------------------------------------------- interstitials and videos

    public virtual void RegisterInterstitialListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action<int>? onGetReward)
    {
        onOpening = onOpened;
        this.onClosed = onClosed;
        this.onLeavingApplication = onLeavingApplication;
        this.onGetReward = onGetReward;
    }

    public virtual void LoadInterstitial(int adsId, bool isRefresh) => throw new NotImplementedException("AdManager.LoadInterstitial(int, bool) is not used; the mediation loads its own ads.");

    /// <summary>Whether an ad of the kind is ready; a missing video or interstitial is asked for.</summary>
    public virtual bool IsInterstitialLoaded(ShowType id)
    {
        var m = Mediation;
        switch (id)
        {
            case ShowType.VIDEO_REWARD:
                if (m == null) return false;
                if (m.IsLoadRewardedAd()) return true;
                m.LoadRewardedAd();
                return false;
            case ShowType.INTERSTITIAL:
                if (m == null) return false;
                if (m.IsLoadInterstitial()) return true;
                m.LoadInterstitial();
                return false;
            case ShowType.NO_AD:
                onClosed?.Invoke();
                return true;
            default:
                return false;
        }
    }

    public virtual bool ShowInterstitial(string placement, ShowType id)
    {
        var m = Mediation;
        if (m == null && id != ShowType.NO_AD) return false;
        if (!IsInterstitialLoaded(id))
        {
            if (id == ShowType.INTERSTITIAL) Analytics.LogEventByName("Monetize_no_interstitial");
            return false;
        }
        switch (id)
        {
            case ShowType.VIDEO_REWARD:
                m!.ShowRewardedAd(placement);
                return true;
            case ShowType.INTERSTITIAL:
                m!.ShowInterstitial(placement);
                return true;
            case ShowType.NO_AD:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Replaces the four listeners of the registered ad service (this one), then shows.</summary>
    public virtual bool ShowInterstitial(string placement, ShowType id, Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action<int>? onGetReward)
    {
        var registered = SdkManager.Instance.AdsManager ?? this;
        registered.RegisterInterstitialListener(onOpened, onClosed, onLeavingApplication, onGetReward);
        return ShowInterstitial(placement, id);
    }

    /// <summary>Whether a video is ready; when not, an interstitial is asked for (the stand-in for a missing video).</summary>
    public bool IsReady()
    {
        var m = Mediation;
        if (m == null) return false;
        if (m.IsLoadRewardedAd()) return true;
        m.LoadInterstitial();
        return false;
    }

    /// <summary>
    /// A rewarded request: a video when one is ready, else an interstitial that pays when it closes,
    /// else nothing. <paramref name="onRewarded"/> is called later with 1 when the reward is earned,
    /// never on failure.
    /// </summary>
    public virtual RewardAdStatus ShowAdsReward(Action<int>? onRewarded, string placement, bool isAutoLog)
    {
        var m = Mediation;
        if (m == null)
        {
            Debug.LogWarning($"AdManager: the rewarded ad '{placement}' was asked for while the ad service is not started; nothing is shown.");
            return RewardAdStatus.NoVideoNoInterstitialReward;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            if (isAutoLog)
            {
                Analytics.LogEventByName("Monetize_reward_no_internet");
                Analytics.LogEventByName("Monetize_interstitial_no_internet");
            }
            return RewardAdStatus.NoInternet;
        }

        RewardAdStatus status;
        ShowType show;
        Action<int> listener;
        if (IsReady())
        {
            status = RewardAdStatus.ShowVideoReward;
            show = ShowType.VIDEO_REWARD;
            listener = x =>
            {
                if (onRewarded == null) return;
                Analytics.LogEventWatchVideo(placement);
                Analytics.LogEventByName(placement);
                onRewarded(x);
            };
        }
        else
        {
            if (isAutoLog) Analytics.LogEventByName("Monetize_no_reward");
            if (!m.IsLoadInterstitial())
            {
                if (isAutoLog)
                {
                    Analytics.LogEventByName("Monetize_no_interstitial");
                    Analytics.LogEventByName("Monetize_no_reward_no_interstitial");
                }
                return RewardAdStatus.NoVideoNoInterstitialReward;
            }
            m.SetBackupInter();
            status = RewardAdStatus.ShowInterstitialReward;
            show = ShowType.INTERSTITIAL;
            listener = x => onRewarded?.Invoke(x);
        }
        ShowInterstitial(placement, show, null, null, null, listener);
        return status;
    }

    public virtual bool HideInterstitial(int id) => false;

    public virtual void RegisterBannerListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication) { }

    public virtual bool ShowBanner(int bannerId)
    {
        var m = Mediation;
        if (m == null) return false;
        try { return m.ShowBanner(); }
        catch (Exception e)
        {
            Debug.LogWarning($"AdManager: the banner could not be shown ({e.Message}).");
            return false;
        }
    }

    public virtual bool HideBanner(int bannerId)
    {
        var m = Mediation;
        if (m != null) m.HideBanner();
        return true;
    }

    public virtual int GetBannerHeight() => 1;

    public virtual int GetBannerWidth() => 1;

    public virtual void OnBack() => throw new NotImplementedException("AdManager.OnBack is not used.");
}
