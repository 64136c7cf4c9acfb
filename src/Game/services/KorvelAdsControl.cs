namespace Korvel;

/// <summary>The stage's interstitial pacing; the scene's pacing is reached through <see cref="Instance"/>.</summary>
public class KorvelAdsControl : SceneSingleton<KorvelAdsControl>
{
    /// <summary>How many times a stage start asked for the break check and for a fresh capping window.</summary>
    [NonSerialized] public int breakCheckCount;
    [NonSerialized] public int interTimeResetCount;

    public void StartBreakCheck() => breakCheckCount++;

    public void ResetInterTime() => interTimeResetCount++;

    /// <summary>The placements asked for by refills (reward flag set), in order; the refill itself never waits.</summary>
    [NonSerialized] public readonly List<string> requestedInters = new();

    /// <summary>Asks for an interstitial at <paramref name="placement"/>; with <paramref name="reward"/> it ignores the pacing.</summary>
    public void ShowInter(string placement, bool reward) => requestedInters.Add(placement);

    /// <summary>The rewarded placements asked for, in order; without the ad service no video plays and no reward comes back.</summary>
    [NonSerialized] public readonly List<string> requestedVideos = new();

    /// <summary>Asks for a rewarded video at <paramref name="placement"/>; <paramref name="onRewarded"/> gets 1 once one was watched.</summary>
    public void ShowVideo(Action<int>? onRewarded, string placement) => requestedVideos.Add(placement);
}
