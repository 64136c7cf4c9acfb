namespace Korvel;

/// <summary>The stage's interstitial pacing; the scene's pacing is reached through <see cref="Instance"/>.</summary>
public class KorvelAdsControl : SceneSingleton<KorvelAdsControl>
{
    /// <summary>How many times a stage start asked for the break check and for a fresh capping window.</summary>
    [NonSerialized] public int breakCheckCount;
    [NonSerialized] public int interTimeResetCount;

    public void StartBreakCheck() => breakCheckCount++;

    public void ResetInterTime() => interTimeResetCount++;
}
