using Engine.Core;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The demo player's part in a survival stage (the host's --autoplay), beside the stage's shooting
/// demo: it picks a buff a moment after each offer, cycling through the slots, and takes each wave's
/// reward with Continue, so a smoke run plays wave after wave.
/// </summary>
public sealed class SurvivalAutoplay : Behaviour
{
    public const float ReadDelay = 1.5f;

    float shownSince = -1f;
    int picks;

    protected override void Update()
    {
        base.Update();
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        var screens = hud != null ? hud.survivalModeUI : null;
        if (screens == null) return;
        var buffs = screens.buffSelect;
        var clear = screens.waveClearUI;
        bool choosing = buffs != null && buffs.IsOpen && buffs.slots.Length > 0;
        bool cleared = clear != null && clear.IsOpen && !clear.IsPaid;
        if (!choosing && !cleared)
        {
            shownSince = -1f;
            return;
        }
        // Real time: the buff choice pauses the stage.
        if (shownSince < 0f) shownSince = Time.unscaledTime;
        if (Time.unscaledTime - shownSince < ReadDelay) return;
        shownSince = -1f;
        if (choosing)
        {
            var slot = buffs!.slots[picks++ % buffs.slots.Length];
            if (slot != null) slot.OnSelected();
        }
        else clear!.Continues(1);
    }
}
