using Engine.Core;

namespace Korvel;

/// <summary>The money panel of the HUD ad cycle: "ADS in N seconds", then the money offer.</summary>
public class InterUI : AdCountdownPanel
{
    public const int RewardStep = 50;

    public InterReward? interReward;

    protected override string Lead => "ADS in ";

    /// <summary>Counts down and sets the offer: 300 to 950 in steps of 50.</summary>
    public override void Show()
    {
        base.Show();
        if (interReward != null) interReward.reward = RewardStep * Random.Range(6, 20);
    }
}
