using Engine.Core;
using Korvel;

namespace Content.Services;

/// <summary>
/// The demo player's answer to the money offer in scripted runs: after a moment's look it takes
/// the video on the first offer of the stage and claims the plain offer after that.
/// </summary>
public sealed class StageAdsAutoplay : Behaviour
{
    public const float LookTime = 1.5f;

    public InterReward? offer;
    [NonSerialized] public int answered;
    float shownSince = -1f;

    protected override void Update()
    {
        if (offer == null || !offer.isShowing)
        {
            shownSince = -1f;
            return;
        }
        if (shownSince < 0f) shownSince = Time.unscaledTime;
        if (Time.unscaledTime - shownSince < LookTime) return;
        shownSince = -1f;
        if (answered++ == 0) offer.GetReward();
        else offer.GetInter();
    }
}
