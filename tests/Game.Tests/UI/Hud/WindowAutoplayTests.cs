/*
 * Checks that WindowAutoplay answers the clear window, the death window and the pause panel
 * without a player. Hand attaches the component to the HUD and wires it to the windows; the tests
 * then raise a window or end the player's health, step the game and watch the outcome. Each
 * scenario has its own WindowStage, so no answer carries over.
 */
using Content.UI;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The demo player's hand on the stage windows: a demo run is never left standing at one.</summary>
public class WindowAutoplayTests
{
    static WindowAutoplay Hand(WindowStage s)
    {
        var hand = s.Hud.gameObject.AddComponent<WindowAutoplay>();
        hand.clear = s.Clear;
        hand.dead = s.Dead;
        hand.pause = s.Pause;
        return hand;
    }

    [Fact]
    public void ItContinuesFromTheClearWindowAndAfterADeathAsksOnceForTheRevive()
    {
        using (var s = new WindowStage())
        {
            Hand(s);
            s.Clear.Show();
            // Half the delay is too early for an answer, so the window must still be unpaid; the
            // answer then has 120 more steps to come.
            s.Game.StepSeconds(WindowAutoplay.AnswerDelay * 0.5f);
            Assert.False(s.Clear.IsPaid);
            Assert.True(s.Game.RunUntil(() => s.Clear.IsPaid, 120), "the clear window was never answered");
            Assert.True(s.Levels.isChangingScene);
        }
        using (var s = new WindowStage())
        {
            Hand(s);
            s.Health.currentHealth = 0f;
            Assert.True(s.Game.RunUntil(() => s.ads.requestedInters.Contains(DeadUI.VideoPlacement), 240), "the revive was never asked for");
            // Asked once: no revive came, and the level is not retried behind the player's back.
            s.Game.StepSeconds(WindowAutoplay.AnswerDelay * 3f);
            Assert.Equal(1, s.ads.requestedInters.Count(p => p == DeadUI.VideoPlacement));
            Assert.False(s.Levels.isChangingScene);
        }
    }

    [Fact]
    public void ItClosesAPausePanelItFindsOpen()
    {
        using var s = new WindowStage();
        Hand(s);
        s.Pause.OnPauseButton();
        Assert.True(s.Game.RunUntil(() => !s.Pause.IsOpen, 240), "the pause panel was left open");
        // Closing the panel must also undo its pause, or the stage would stay stopped.
        Assert.Equal(0, s.Stage.paused);
    }
}
