namespace Korvel;

/// <summary>The stage's interstitial pacing; the scene's pacing is reached through <see cref="Instance"/>.</summary>
public class KorvelAdsControl : SceneSingleton<KorvelAdsControl>
{
    /// <summary>How many times a stage start asked for the break check and for a fresh capping window.</summary>
    [NonSerialized] public int breakCheckCount;
    [NonSerialized] public int interTimeResetCount;
    /// <summary>How many break ads were asked for, and how many times the break check was stopped.</summary>
    [NonSerialized] public int breakRequestCount;
    [NonSerialized] public int stopBreakCheckCount;

    public void StartBreakCheck() => breakCheckCount++;

    public void ResetInterTime() => interTimeResetCount++;

    /// <summary>Asks for a break ad; the pacing decides whether one shows.</summary>
    public void ShowBreak() => breakRequestCount++;

    /// <summary>No more break ads in this stage.</summary>
    public void StopBreakCheck() => stopBreakCheckCount++;

    /// <summary>The placements asked for by refills (reward flag set), in order; the refill itself never waits.</summary>
    [NonSerialized] public readonly List<string> requestedInters = new();

    /// <summary>Asks for an interstitial at <paramref name="placement"/>; with <paramref name="reward"/> it ignores the pacing.</summary>
    public void ShowInter(string placement, bool reward) => requestedInters.Add(placement);
}
