/*
 * Checks which stage HUD popups make hud.IsExclusiveUIShowing true. Its single test builds a
 * WindowStage, collects six windows from the HUD and the stage, then raises and lowers them one at
 * a time, so that each is judged while the others are down.
 */
using Engine.Core;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The stage HUD's blocking popups: the windows and offers that hold back the automatic offers while up.</summary>
public class ExclusiveWindowsTests
{
    [Fact]
    public void The_dialogue_pause_clear_and_revive_windows_and_the_offers_each_block_while_up_and_none_is_up_at_the_start()
    {
        using var s = new WindowStage();
        var hud = s.Hud;
        var offer = hud.GetComponentInChildren<InterReward>(true)!;
        var blocking = new (string name, GameObject? window)[]
        {
            ("dialogue window", hud.missionUI!.dialogueWindow),
            ("pause panel", s.Pause.gameObject),
            ("level-clear window", s.Clear.gameObject),
            ("revive window", s.Dead.reviveWindow),
            ("money offer", offer.gameObject),
            ("trial offer", hud.characterTrialUI!.gameObject),
        };
        Assert.False(hud.IsExclusiveUIShowing);
        foreach (var (name, window) in blocking)
        {
            Assert.True(window != null && hud.exclusiveElement.Contains(window), $"the {name} is not a blocking popup");
            Assert.False(window!.activeInHierarchy, $"the {name} is up at the start");
            window.SetActive(true);
            Assert.True(hud.IsExclusiveUIShowing, name);
            // Left up, this window would keep the flag true, and the next window's check would
            // pass whatever that window does.
            window.SetActive(false);
        }
        Assert.False(hud.IsExclusiveUIShowing);
    }
}
