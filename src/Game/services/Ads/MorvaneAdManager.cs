using Engine.Assets;
using Engine.Core;
using Korvel;
using VantorTeam.Sdk.Services.Ads;
using ShowType = Morvane.AdEnums.ShowType;

namespace Morvane;

/// <summary>The game's one door to ads: every show request names its placement.</summary>
public static class MorvaneAdManager
{
    public const string NoVideoText = "No Video!";
    public const string NoInternetText = "No Internet!";

    /// <summary>An interstitial for <paramref name="placement"/>; nothing when the ad service is missing.</summary>
    public static void ShowInterstitial(string placement)
    {
        var ads = AdManager.Instance;
        if (ads != null) ads.ShowInterstitial(placement, ShowType.INTERSTITIAL);
    }

    /// <summary>
    /// A rewarded ad for <paramref name="placement"/>. The player is told when nothing could be shown;
    /// <paramref name="onRewarded"/> gets 1 only once a video (or its stand-in interstitial) is finished.
    /// </summary>
    public static RewardAdStatus ShowAdsReward(Action<int>? onRewarded, string placement, bool isAutoLog)
    {
        var ads = AdManager.Instance;
        RewardAdStatus status;
        if (ads == null)
        {
            Debug.LogWarning($"MorvaneAdManager: there is no ad service for '{placement}'; nothing is shown.");
            status = RewardAdStatus.NoVideoNoInterstitialReward;
        }
        else status = ads.ShowAdsReward(onRewarded, placement, isAutoLog);

        if (status == RewardAdStatus.NoVideoNoInterstitialReward) ShowMessage(NoVideoText);
        else if (status == RewardAdStatus.NoInternet) ShowMessage(NoInternetText);
        return status;
    }

    static void ShowMessage(string text)
    {
        if (!PopupDialogCanvas.Instantiated && !AssetStore.Exists(PopupDialogCanvas.Key))
        {
            Debug.LogWarning($"MorvaneAdManager: the message box template '{PopupDialogCanvas.Key}' is missing; \"{text}\" was not shown.");
            return;
        }
        var dialog = PopupDialogCanvas.Instance;
        if (dialog == null)
        {
            Debug.LogWarning($"MorvaneAdManager: the message box could not be made; \"{text}\" was not shown.");
            return;
        }
        dialog.Show(text);
    }
}
