using Engine.Core;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The demo player's part in a survival stage (the host's --autoplay), beside the stage's shooting
/// demo: it picks a buff a moment after each offer, cycling through the slots, and takes each wave's
/// reward, doubled through the simulated video every other wave (with Continue when the video pays
/// nothing), so a smoke run plays wave after wave.
/// </summary>
public sealed class SurvivalAutoplay : Behaviour
{
    public const float ReadDelay = 1.5f;

    float shownSince = -1f;
    int picks;
    int clears;
    bool videoTried;

    protected override void Update()
    {
        base.Update();
        var screens = SurvivalModeUI.OnStage;
        if (screens == null) return;
        var buffs = screens.buffSelect;
        var clear = screens.waveClearUI;
        bool choosing = buffs != null && buffs.IsOpen && buffs.slots.Length > 0;
        bool cleared = clear != null && clear.IsOpen && !clear.IsPaid;
        if (!cleared) videoTried = false;
        if (!choosing && !cleared)
        {
            shownSince = -1f;
            return;
        }
        if (cleared && clear!.IsVideoPending) return;
        // Real time: the buff choice pauses the stage.
        if (shownSince < 0f) shownSince = Time.unscaledTime;
        if (Time.unscaledTime - shownSince < ReadDelay) return;
        shownSince = -1f;
        if (choosing)
        {
            var slot = buffs!.slots[picks++ % buffs.slots.Length];
            if (slot != null) slot.OnSelected();
        }
        // The video needs the ad service, which only the start-up flow brings (not a stage opened directly).
        else if (!videoTried && clears % 2 == 0 && VantorTeam.Sdk.Services.Ads.AdManager.Instance != null)
        {
            videoTried = true;
            clears++;
            clear!.ClaimReward();
        }
        else
        {
            if (!videoTried) clears++;
            clear!.Continues(1);
        }
    }
}
