/*
 * Follows a player's death on a WindowStage, from the low-health warning to the ways out of the
 * revive window. Setting currentHealth drives it: the vignette reacts at once, while the window
 * opens about 0.2 s after health reaches zero. DeadStage gives the later tests a stage with that
 * window already up. The tests answer the revive video themselves through SendReward, and retry
 * and upgrade are checked through the level manager's target scene.
 */
using Content.Foundation;
using Game.Tests.Foundation;
using Engine.Core;
using Kits.Services;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The death layer: the low-health vignette, the revive window after a death, and its three ways on.</summary>
public class ReviveTests
{
    /// <summary>
    /// Counts the loss events the analytics service holds, by name prefix. Tests take the count
    /// before and after and compare the two, so events logged earlier do not matter.
    /// </summary>
    static int LoseEvents()
    {
        var events = new List<AnalyticsEvent>();
        AnalyticsService.GetEvents(events);
        return events.Count(e => e.name.StartsWith("level_lose_", StringComparison.Ordinal));
    }

    [Fact]
    public void TheVignetteAndItsSoundComeBelowAFifthOfHealthAndTheSoundFollowsSfx()
    {
        using var s = new WindowStage();
        var vignette = s.Dead.lowHealthBackground!;
        var sound = s.Dead.lowHPAudio!;
        float max = s.Health.maxHealth;

        s.Health.currentHealth = 0.19f * max;
        Assert.True(vignette.activeSelf);
        Assert.True(sound.isPlaying);
        // Exactly a fifth already counts as enough: the warning is on at 0.19 of the maximum and
        // off at 0.20.
        s.Health.currentHealth = 0.20f * max;
        Assert.False(vignette.activeSelf);

        s.Data.UpdatePrefValue(PrefKeys.SFX, 0);
        Assert.True(sound.mute);
        // Switching music on must not bring the sound back, since its mute follows the SFX
        // preference alone.
        s.Data.UpdatePrefValue(PrefKeys.Music, 1);
        Assert.True(sound.mute);
        s.Data.UpdatePrefValue(PrefKeys.SFX, 1);
        Assert.False(sound.mute);
        Assert.False(s.Dead.reviveWindow!.activeSelf);
    }

    [Fact]
    public void ADeathSavesAtOnceOpensTheWindowAFifthOfASecondLaterAndLogsOneLoss()
    {
        using var s = new WindowStage();
        // Both items get level 12 and the level index is 4, which gives the event name checked
        // below: level_lose_005 (index 4 plus 1) and at_012.
        foreach (var slot in new[] { ItemType.PrimaryWeapon, ItemType.Character })
            s.Data.itemLevelData[s.Data.GetEquipment(slot)!.itemID] = 12;
        s.Levels.currentLevelIndex = 4;
        // Any save from the setup is removed, so a file found after the death was written by the
        // death.
        if (File.Exists(s.Data.SavePath)) File.Delete(s.Data.SavePath);
        using var analytics = new Services.AnalyticsProbe(s.Game);
        int before = LoseEvents();
        s.AllowInter();

        s.Health.currentHealth = 0f;
        // Checked before any game step, so the save does not wait for the revive window.
        Assert.True(File.Exists(s.Data.SavePath), "the death was not saved at once");
        // More changes at or below zero while dead repeat nothing.
        s.Health.currentHealth = -5f;
        s.Dead.OnChangeHealth(0f);
        // 0.15 s is short of the delay, and the next 0.1 s passes it at 0.25 s. The repeated
        // zero-health calls before this must not restart it.
        s.Game.StepSeconds(0.15f);
        Assert.False(s.Dead.reviveWindow!.activeSelf);
        s.Game.StepSeconds(0.1f);
        Assert.True(s.Dead.reviveWindow.activeSelf);
        Assert.True(s.Dead.reviveBtn!.transform.parent!.gameObject.activeSelf);
        Assert.True(s.Hud.IsExclusiveUIShowing);
        // A further report with the window up must add neither a second loss event nor a second
        // interstitial request.
        s.Dead.OnChangeHealth(0f);
        s.Game.StepSeconds(0.5f);

        Assert.Equal(1, LoseEvents() - before);
        Assert.NotNull(AnalyticsService.FindLast("level_lose_005_at_012"));
        Assert.Equal(1, s.ads.requestedInters.Count(p => p == DeadUI.InterPlacement));
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void APlayerRevivedInTheFrameOfItsDeathGetsNoWindow()
    {
        using var s = new WindowStage();
        using var analytics = new Services.AnalyticsProbe(s.Game);
        int before = LoseEvents();
        s.Health.currentHealth = 0f;
        // No step runs between death and revival, so the pending window has to be dropped along
        // with the loss event.
        s.Stage.RevivePlayer(true);
        s.Game.StepSeconds(0.5f);
        Assert.False(s.Dead.reviveWindow!.activeSelf);
        Assert.Equal(before, LoseEvents());

        // And the next death is handled again.
        s.Health.isImmortal = false;
        s.Health.currentHealth = 0f;
        s.Game.StepSeconds(0.3f);
        Assert.True(s.Dead.reviveWindow.activeSelf);
    }

    /// <summary>
    /// Returns a stage whose player is dead and whose revive window is open; 0.3 s is enough to
    /// pass the opening delay. The caller disposes it.
    /// </summary>
    static WindowStage DeadStage()
    {
        var s = new WindowStage();
        s.Health.currentHealth = 0f;
        s.Game.StepSeconds(0.3f);
        Assert.True(s.Dead.reviveWindow!.activeSelf);
        return s;
    }

    [Fact]
    public void ReviveAsksForTheVideoAndOnlyAWatchedOneRevivesAndClosesTheWindow()
    {
        using var s = DeadStage();
        s.Dead.reviveBtn!.onClick.Invoke();
        // The button only asks for the video; the player is still dead until a reward answer
        // comes.
        Assert.Equal(new[] { DeadUI.VideoPlacement }, s.ads.requestedInters);
        // An answer of 0 stands for a video that earned nothing: the player stays dead and the
        // window stays up for another try.
        s.Dead.SendReward(0);
        Assert.True(s.Health.isDead);
        Assert.True(s.Dead.reviveWindow!.activeSelf);

        // An answer of 1 revives with full health, so the low-health vignette goes as well, and
        // with immortality.
        s.Dead.SendReward(1);
        Assert.False(s.Health.isDead);
        Assert.Equal(s.Health.maxHealth, s.Health.currentHealth);
        Assert.True(s.Health.isImmortal);
        Assert.False(s.Dead.reviveWindow.activeSelf);
        Assert.False(s.Dead.lowHealthBackground!.activeSelf);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void RetryReloadsTheStageItWasOpenedAsAndUpgradeOpensTheLobbyOnTheWeapons()
    {
        // Each way out starts a scene change, so each gets a stage of its own.
        using (var s = DeadStage())
        {
            // The stage was opened directly, not through the level manager: it is still the one retried.
            s.Dead.cancelBtn!.onClick.Invoke();
            Assert.True(s.Levels.isChangingScene);
            Assert.Equal(StageFixture.SceneName, s.Levels.currentScene!.key);
            Assert.False(s.Dead.reviveWindow!.activeSelf);
            // The old stage is gone after the load, so the health read next belongs to the
            // reloaded player.
            Assert.True(s.Game.RunUntil(() => !s.Levels.isChangingScene, 600), "the retry never finished");
            Assert.False(s.Health.isDead);
            Assert.Equal(0, Debug.errorCount);
        }
        using (var s = DeadStage())
        {
            s.Dead.upgradeBtn!.onClick.Invoke();
            Assert.Equal(FlowScenes.Lobby, s.Levels.currentScene!.key);
            Assert.Equal(KorvelLevelManager.LobbyState.UPGRADE, s.Levels.targetLobbyState);
            Assert.True(s.Dead.reviveWindow!.activeSelf, "the window stays up while the lobby loads");
        }
    }
}
