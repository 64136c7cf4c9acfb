/*
 * Loads Level_1_01 with autoplay switched on and steps the game until the level clear shows. The
 * one test checks the objectives as loaded, then waits in turn for the opening dialogue, the first
 * fight and the clear window; each wait goes on from where the last one stopped, so their order is
 * the story's order. The read and skip counts and the log checks come last because they cover the
 * whole run.
 */
using Content;
using Content.Missions;
using Engine.Core;
using Korvel;

namespace Game.Tests.Missions.MissionRunner;

/// <summary>The first level's story, played in the real stage scene.</summary>
public class FirstMissionTests
{
    [Fact]
    public void Level_1_01_plays_its_story_to_the_level_clear()
    {
        using var run = new GameFixture();
        // This switch is static and outlives the fixture, so the finally block turns it off even
        // when an assertion throws; otherwise later tests would run with it on.
        Catalogue.Autoplay = true;
        try
        {
            run.Game.LoadScene("Level_1_01");
            var runner = MissionControl.Instance!;
            Assert.Equal(new[] { typeof(FightObjective), typeof(WaveFightObjective), typeof(FightObjective) }, runner.missionObjectives.Select(o => o.GetType()));
            Assert.NotNull(StageEnemyInfo.Instance);
            Assert.Empty(MissionDataCheck.SceneProblems(runner));
            var player = Object.FindObjectOfType<Content.Player.StageAutoplay>()!;
            Assert.NotNull(player);

            var texts = ExtraStageManager.Instance!.UIControl!.missionUI!;
            Assert.True(run.Game.RunUntil(() => texts.DialogueOpen, 600), "the opening dialogue never came");
            // Game time stands still while the dialogue is open, so the waits below can only
            // succeed if the autoplay itself closes the window.
            Assert.Equal(0f, Time.timeScale);
            Assert.StartsWith("Pilot,", texts.dialogueDisplay!.text);

            var fight = (FightObjective)runner.missionObjectives[0];
            Assert.True(run.Game.RunUntil(() => fight.isActivated, 600), "the first fight never started");
            Assert.Equal(4, fight.Total);
            Assert.Equal(1, StageEnemyInfo.Instance!.enemyLevel);

            var clear = texts.missionClearUI!;
            Assert.True(run.Game.RunUntil(() => clear.shown, 60 * 150), $"the level clear never opened (objective {runner.currentObjectiveIndex})");
            // The two-line opening was read a line and skipped, the boss's single line read.
            Assert.Equal((2, 1), (player.windows!.reads, player.windows.skips));
            // Every enemy the story placed stood on the navigation mesh.
            Assert.False(run.Logged(LogLevel.Warning, "not close enough to a navigation mesh"));
            Assert.Equal(0, run.Errors());
        }
        finally { Catalogue.Autoplay = false; }
    }
}
