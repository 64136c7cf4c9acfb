/*
 * Follows the kits' hooks through a single game run: loading a stage installs them, returning to
 * the lobby removes the stage's own, and disposing the run removes the rest. The phases must stay
 * in this order, since each assertion reads the static registries as the previous phase left them.
 */
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Kits.Vehicles;
using Korvel;

namespace Game.Tests.Foundation;

public class StageHookTests
{
    static List<string> Installed()
    {
        var names = new List<string>();
        foreach (var registry in HookRegistry.All) names.AddRange(registry.Installed());
        return names;
    }

    [Fact]
    public void A_stage_takes_its_hooks_with_it_and_the_end_of_the_run_leaves_no_game_hook_in_any_kit()
    {
        var run = new GameFixture();
        try
        {
            var levels = run.Levels;
            levels.LoadScene(new SceneReference("Level_1_01"));
            Assert.True(run.Game.RunUntil(() => !levels.isChangingScene, 600), "the stage never reported ready");
            Assert.True(GearCollectible.DropHookInstalled);
            Assert.Contains("Shooter.pool", Installed());
            Assert.Contains("Shooter.audio", Installed());

            // Back to the lobby: the stage's drop hook and the scene's pool go with the stage.
            levels.ReturnLobby(KorvelLevelManager.LobbyState.DEFAULT);
            Assert.True(run.Game.RunUntil(() => !levels.isChangingScene && !ExtraStageManager.HaveInstance, 600), "the lobby never came up");
            run.Step(2);
            Assert.False(GearCollectible.DropHookInstalled);
            Assert.DoesNotContain("Shooter.dropHook", Installed());
            // The whole-run audio manager still plays the kit's sounds.
            Assert.True(ShooterHooks.audio.isInstalled);
        }
        finally
        {
            // Disposed by hand rather than through a using declaration, because the checks below
            // need the run to have ended while the method is still executing.
            run.Dispose();
        }

        Assert.Empty(Installed());
        // Without these two checks, an empty list could simply mean that the kits' registries were
        // missing from All.
        Assert.Contains(ShooterHooks.Registry, HookRegistry.All);
        Assert.Contains(VehicleHooks.Registry, HookRegistry.All);
    }
}
