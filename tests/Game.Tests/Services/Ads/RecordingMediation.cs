using Engine.Core;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.Services;

/// <summary>
/// A mediation controller that always has an interstitial and records the placements it was asked
/// to show, without covering the game: for tests of the refills that go through the ad pacing.
/// </summary>
public sealed class RecordingMediation : Behaviour, IMediationManager
{
    public readonly List<string> requestedInters = new();

    /// <summary>An ad service in the scene with this controller on its first child, started.</summary>
    public static RecordingMediation Install()
    {
        var service = new GameObject("AdManager");
        var child = new GameObject("Recording Mediation");
        child.transform.SetParent(service.transform, false);
        var mediation = child.AddComponent<RecordingMediation>();
        service.AddComponent<AdManager>().Init();
        return mediation;
    }

    public void Init() { }
    public bool IsLoadInterstitial() => true;
    public void LoadInterstitial() { }
    public void ShowInterstitial(string placement) => requestedInters.Add(placement);
    public bool IsLoadRewardedAd() => false;
    public void LoadRewardedAd() { }
    public void ShowRewardedAd(string placement) { }
    public void HideBanner() { }
    public bool ShowBanner() => false;
    public void SetBackupInter() { }
    public void ShowAppOpenAdsIfReady() { }
}
