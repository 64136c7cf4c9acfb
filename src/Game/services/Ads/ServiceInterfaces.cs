/*
 * Contracts for the services the registry holds and, outside the namespace, for the ad mediation
 * component. SdkManager accepts a service as the memberless IZ8Service, picks a slot by
 * ServiceType and then tests for the interface that slot needs.
 */
namespace VantorTeam.Sdk.Services.Interfaces
{
    /// <summary>The kinds of service the framework registry knows.</summary>
    public enum ServiceType
    {
        SDK_MANAGER = 0,
        /// <summary>
        /// This kind and the next two have slots in SdkManager; the others pass through its switch
        /// without effect.
        /// </summary>
        ADVERTISEMENT = 1,
        BUBBLE_ADVERTISEMENT = 2,
        MORE_GAME = 3,
        AUTHENTICATION = 4,
        LEADERBOARD = 5,
        PAYMENT = 6,
        REMOTE_DATA = 7,
        PLAYER_DATA = 8,
        TRACKING = 9,
        LOCATION = 10,
    }

    /// <summary>Marks a framework service.</summary>
    public interface IZ8Service { }

    public interface IAdsManager : IZ8Service
    {
        /// <summary>
        /// Each callback may be null, so an implementation has to check before invoking one.
        /// </summary>
        void RegisterInterstitialListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action<int>? onGetReward);
        void LoadInterstitial(int adsId, bool isRefresh);
    }

    public interface IMoreGamesManager : IZ8Service
    {
        void RegisterListener();
        void LoadMoreGames(int offset, int limit, bool isRefresh);
        void ShowMoreGames();
    }

    public interface IBubbleAdManager : IZ8Service
    {
        void LoadBubbleAd(bool isRefresh);
        void ShowBubbleAd();
        void HideBubbleAd();
    }
}

/// <summary>What the ad service asks of the component that drives the ad mediation.</summary>
public interface IMediationManager
{
    void Init();
    bool IsLoadInterstitial();
    void LoadInterstitial();
    /// <summary>
    /// The placement is named only when showing; the load call takes none.
    /// </summary>
    void ShowInterstitial(string placement);
    bool IsLoadRewardedAd();
    void LoadRewardedAd();
    void ShowRewardedAd(string placement);
    void HideBanner();
    bool ShowBanner();
    void SetBackupInter();
    void ShowAppOpenAdsIfReady();
}
