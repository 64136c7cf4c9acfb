namespace Korvel
{
    /// <summary>What a rewarded request did: the caller learns whether a video, a stand-in interstitial or nothing was shown.</summary>
    public enum RewardAdStatus
    {
        NoInternet = 0,
        ShowVideoReward = 1,
        ShowInterstitialReward = 2,
        NoVideoNoInterstitialReward = 3,
    }

    /// <summary>The ad formats the mediation controller sets up.</summary>
    [Flags]
    public enum TypeAdsMediation
    {
        Inter = 1,
        Banner = 2,
        Reward = 4,
        Inter_Reward = 8,
        MRec = 16,
    }
}

namespace Morvane
{
    public static class AdEnums
    {
        /// <summary>What the ad service is asked to show.</summary>
        public enum ShowType
        {
            NO_AD = 0,
            INTERSTITIAL = 1,
            VIDEO_REWARD = 2,
            BANNER = 3,
            INTERSTITIAL_REWARD = 4,
        }
    }
}
