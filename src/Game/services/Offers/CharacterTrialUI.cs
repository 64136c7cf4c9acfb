using Engine.Core;

namespace Korvel;

/// <summary>
/// The trial offer of the stage HUD. Only its throttled opening is here for now: it remembers
/// whether an interstitial should follow a cancel, and opens nothing of its own yet.
/// </summary>
public class CharacterTrialUI : Behaviour
{
    public const float ShowInterval = 8f;

    [NonSerialized] public float lastShown = -100f;
    [NonSerialized] public bool showAds;

    /// <summary>Opens the offer at most once per 8 s of game time.</summary>
    public void Show(bool showAds)
    {
        if (Time.time - lastShown < ShowInterval) return;
        lastShown = Time.time;
        this.showAds = showAds;
    }
}
