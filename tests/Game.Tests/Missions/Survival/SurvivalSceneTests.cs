/*
 * Plays the way from the lobby's survival button to the first placed wave, using the real scene
 * change and the shipped content instead of a built fixture. Along the way it checks the data, the
 * ground under the spawn points and where the enemies stand. Waits are limited in frames, so a
 * stalled step fails the test.
 */
using Content.Foundation;
using Content.Missions;
using Engine.Core;
using Engine.Physics;
using Game.Tests.UI.Lobby;
using Korvel;

namespace Game.Tests.Missions.Survival;

public class SurvivalSceneTests
{
    [Fact]
    public void The_lobbys_survival_button_reaches_a_stage_whose_loop_places_a_wave_on_the_roads_round_the_player()
    {
        using var f = new LobbyFixture(unlocked: 2);
        var game = f.Flow.Game;
        f.Lobby.survivalModeBtn!.onClick.Invoke();
        Assert.True(game.RunUntil(() => !f.Flow.Levels.isChangingScene, 900));
        Assert.Contains(SceneManager.GetActiveScene().name, FlowScenes.SurvivalScenes);
        var loop = SurvivalModeControl.Instance!;
        Assert.NotNull(loop);
        Assert.True(game.RunUntil(() => loop.state != SurvivalModeControl.RunState.NotStarted, 600), "the survival run never started");
        Assert.Equal(SurvivalModeControl.RunState.SectionNotice, loop.state);

        // The shipped content passes its check: two themes or more, four points or more, a buff manager.
        var (errors, warnings) = SurvivalDataCheck.Problems(loop);
        Assert.Empty(errors);
        Assert.Empty(warnings);
        Assert.True(loop.themes.Count >= 2);
        Assert.All(loop.themes, t => Assert.NotEmpty(t.icons));
        // Every spawn point stands on open "Default" ground.
        Assert.True(loop.spawnPoints.Distinct().Count() >= 4);
        foreach (var point in loop.spawnPoints)
        {
            // The ray starts 5 m above the point and is 7 m long, so ground may lie up to 2 m
            // below it. Mask 1 has bit 0 set and hits layer 0 alone.
            Assert.True(Physics.Raycast(point.position + new Vector3(0f, 5f, 0f), new Vector3(0f, -1f, 0f), out var hit, 7f, 1), $"'{point.name}' stands on nothing");
            Assert.Equal(0, hit.collider!.gameObject.layer);
        }

        // Shortens the wait while the section notice is still up, before the countdown takes its
        // value.
        loop.waitTime = 1f;
        var buffs = ExtraStageManager.Instance!.UIControl!.survivalModeUI!.buffSelect!;
        Assert.True(game.RunUntil(() =>
        {
            if (buffs.IsOpen && buffs.IsPausing) buffs.slots[0].OnSelected();
            return loop.state == SurvivalModeControl.RunState.Wave;
        }, 12 * 60), "the first wave never came");
        Assert.True(loop.enemyCount > 0);
        var player = ExtraStageManager.Instance!.player!.transform.position;
        var enemies = Object.FindObjectsOfType<ExtraEnemyControl>().Where(e => !e.cached).ToList();
        Assert.Equal(loop.enemyCount, enemies.Count);
        // An enemy needs to be near any one of the picked points; the extra half metre allows for
        // movement since the spawn.
        Assert.All(enemies, e => Assert.Contains(loop.targetSpawnPoints, p => Vector3.Distance(p.position, e.transform.position) <= loop.spawnRadius + 0.5f));
        Assert.All(enemies, e => Assert.True(Vector3.Distance(e.transform.position, player) > 20f));
        Assert.Equal(0, f.Flow.Errors());
    }
}
