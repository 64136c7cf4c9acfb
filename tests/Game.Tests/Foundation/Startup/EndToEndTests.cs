/*
 * Runs start-up in a GameFixture from the catalogue's default scene and checks where it ends: in a
 * started first level, in the lobby, or in a second run that reads what the first one saved.
 * StartGame loads the scene and steps until StartedUp holds, so a test that needs a stored setting
 * writes it before that call. After that the tests read the managers' static instances and the
 * fixture's record of loaded scenes and errors.
 */
using Game.Tests.UI.Lobby;
using Content.Foundation;
using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

/// <summary>The whole start-up chain in real scenes, from the first scene to a playable stage or the lobby.</summary>
public class EndToEndTests
{
    /// <summary>Launches from the first scene and steps until the loading screen is gone and the scene change has ended.</summary>
    static void StartGame(GameFixture flow)
    {
        // The host's default scene is the first scene.
        flow.Game.LoadScene(Content.Catalogue.DefaultScene);
        Assert.True(flow.Game.RunUntil(() => StartedUp(flow), 2000), "start-up did not reach a ready scene");
    }

    /// <summary>
    /// Existence is tested before state is read, so the order of the checks matters. A finished
    /// loading screen is not enough on its own, because the scene change can still be running.
    /// </summary>
    static bool StartedUp(GameFixture flow)
        => Morvane.LoadingStartManager.Instance != null && flow.Loading.finished && KorvelLevelManager.HaveInstance && !flow.Levels.isChangingScene;

    [Fact]
    public void A_new_game_starts_in_the_first_level_with_the_pilot_holding_the_starting_weapons()
    {
        using var flow = new GameFixture();
        StartGame(flow);
        // StartedUp says nothing about stage set-up, so this waits separately until the stage
        // reports Started.
        Assert.True(flow.Game.RunUntil(() => ExtraStageManager.Instance != null && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started, 300),
            "the stage did not start");

        Assert.Equal(new[] { FlowScenes.FirstScene, FlowScenes.LoadingScene, "Level_1_01" }, flow.LoadedScenes);
        Assert.Equal(0, flow.Levels.currentLevelIndex);
        var data = ExtraDataManager.Instance;
        var player = ExtraStageManager.Instance!.player!;
        Assert.StartsWith("Character Pilot", player.currentCharacter!.name);
        var weapons = player.itemManager!.GetEquipArea(StageWeapons.WeaponsArea)!;
        // The expected ids are looked up by item name, so the test fixes which weapon sits in
        // which slot and not the id values.
        Assert.Equal(((WeaponData)data.itemList["AR_Striker"]).weaponID, weapons.equipSlots[0].item!.id);
        Assert.Equal(((WeaponData)data.itemList["PT_Viper"]).weaponID, weapons.equipSlots[1].item!.id);
        Assert.True(player.shooterManager!.currentWeapon!.transform.parent == player.currentCharacter.rightArm);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, flow.Errors());
    }

    [Fact]
    public void With_two_levels_unlocked_start_up_opens_the_lobby_whose_play_button_loads_the_current_level()
    {
        using var flow = new GameFixture();
        // Start-up picks its scene from this value, so it is stored first. It counts from zero: 2
        // gives the label Level 3 and the scene Level_1_03.
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, 2);
        StartGame(flow);

        var lobby = LobbyUIManager.Instance!;
        Assert.Equal(FlowScenes.Lobby, SceneManager.GetActiveScene().name);
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));
        Assert.Contains("Level 3", lobby.statusLabel!.text);

        lobby.playBtn!.onClick.Invoke();
        Assert.True(flow.Game.RunUntil(() => !flow.Levels.isChangingScene, 600));
        Assert.Equal("Level_1_03", SceneManager.GetActiveScene().name);
        Assert.True(LobbyUIManager.Instance == null);
        Assert.Equal(0, flow.Errors());
    }

    [Fact]
    public void What_a_stage_saves_is_there_on_the_next_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korvel-flow-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var first = new GameFixture(dataPath: folder))
            {
                StartGame(first);
                var data = ExtraDataManager.Instance;
                // The amounts are added, yet the second run expects exactly 750 and 4, so a new
                // folder has to start both at zero.
                data.Money += 750;
                data.Gem += 4;
                data.SaveGame();
            }
            using (var second = new GameFixture(dataPath: folder))
            {
                StartGame(second);
                var data = ExtraDataManager.Instance;
                Assert.Equal(750, data.Money);
                Assert.Equal(4, data.Gem);
                Assert.Equal(0, second.Errors());
            }
        }
        finally
        {
            // A folder that cannot be deleted is ignored, so that clean-up does not hide a failed
            // assertion.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
