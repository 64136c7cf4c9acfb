/*
 * Checks how the level manager numbers levels across worlds, clamps indices, records wins and runs
 * scene changes. Each test builds a LevelFixture from a list of world sizes; levels are addressed
 * by one flat index that runs on through the worlds, and level scenes are named by that same
 * index. A load only starts a change, so tests call Settle, or step frames themselves, before
 * looking at the active scene. Assertions placed directly after the load call check what happens
 * at once, such as saving or refusing.
 */
using Game.Tests.UI.Lobby;
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

public class LevelManagerTests
{
    [Fact]
    public void Creation_numbers_the_worlds_from_the_stored_unlocked_level()
    {
        // The fixture stores 7 before it activates the manager, which then starts on that level.
        // Start indices are running sums of the sizes before them: 0, 0 + 10 and 10 + 10, with 30
        // in all.
        using var f = new LevelFixture(new[] { 10, 10, 10 }, unlocked: 7);
        Assert.Equal(30, f.Levels.totalLevelCount);
        Assert.Equal(new[] { 0, 10, 20 }, f.Levels.worldData.ConvertAll(w => w.startIndex));
        Assert.Equal(7, f.Levels.currentLevelIndex);
        Assert.False(f.Overlay.activeSelf);
        Assert.True(KorvelLevelManager.HaveInstance);
        Assert.Same(f.Levels, KorvelLevelManager.Instance);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 2)] // beyond every world: the last one
    [InlineData(55, 2)]
    public void A_flat_index_falls_in_the_world_that_holds_it_and_beyond_all_in_the_last(int level, int world)
    {
        // Sizes 3, 5 and 2 give the flat ranges 0 to 2, 3 to 7 and 8 to 9, so the rows sit on both
        // sides of each border. A negative index belongs to the first world.
        using var f = new LevelFixture(new[] { 3, 5, 2 });
        Assert.Same(f.Levels.worldData[world], f.Levels.GetWorld(level));
        // Assigned directly to bypass the clamping of SetLevel, so out-of-range values reach
        // GetCurrentWorldIndex and must give the same world as GetWorld.
        f.Levels.currentLevelIndex = level;
        Assert.Equal(world, f.Levels.GetCurrentWorldIndex());
    }

    /// <summary>
    /// Row one replays an old level: the index moves on, nothing is unlocked and no event is sent.
    /// Row two wins the newest level, so both values become 6. Row three wins the last of 30
    /// levels: the current index stays at 29 while the unlocked value goes to 30, one past the last
    /// index. The event name carries the new unlocked value and the average item level, both padded
    /// to three digits.
    /// </summary>
    [Theory]
    // current, unlocked before → current, unlocked after, event (null: none)
    [InlineData(3, 5, 4, 5, null)]
    [InlineData(5, 5, 6, 6, "level_win_006_at_007")]
    [InlineData(29, 29, 29, 30, "level_win_030_at_007")]
    public void Winning_a_level_steps_on_and_unlocks_only_a_new_one(int current, int unlocked, int currentAfter, int unlockedAfter, string? winEvent)
    {
        using var f = new LevelFixture(new[] { 10, 10, 10 }, unlocked: unlocked);
        var data = ExtraDataManager.Instance;
        // Weapon 9, character 1: the average level is (9 + max(1, 9 - 3)) / 2 = 7.
        data.itemLevelData["AR_Striker"] = 9;
        data.itemLevelData["Pilot"] = 1;
        f.Levels.currentLevelIndex = current;
        using var analytics = new Game.Tests.Services.AnalyticsProbe(f.Flow.Game);
        // A marker event. If the win sends nothing, the last event name is still "probe", which is
        // how the null row is checked.
        Analytics.LogEventByName("probe");

        f.Levels.AdvanceLevel();

        Assert.Equal(currentAfter, f.Levels.currentLevelIndex);
        Assert.Equal(unlockedAfter, f.Levels.unlockedLevelIndex);
        // The default of -1 makes a value that was never stored fail, instead of passing for a
        // real level.
        Assert.Equal(unlockedAfter, SettingsStore.GetInt(KorvelLevelManager.UnlockedLevelKey, -1));
        Assert.Equal(winEvent ?? "probe", Game.Tests.Services.AnalyticsProbe.LastEventName);
    }

    [Theory]
    [InlineData(7, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(-3, 0)]
    public void Selecting_a_level_is_clamped_to_the_unlocked_ones(int level, int selected)
    {
        // The upper limit here is the unlocked level 4, not the last level 29.
        using var f = new LevelFixture(new[] { 10, 10, 10 }, unlocked: 4);
        f.Levels.SetLevel(level);
        Assert.Equal(selected, f.Levels.currentLevelIndex);
    }

    [Theory]
    [InlineData(45, 9)]
    [InlineData(10, 9)]
    [InlineData(-2, 0)]
    [InlineData(6, 6)]
    public void Loading_a_level_clamps_the_index_and_loads_that_level_of_its_world(int level, int loaded)
    {
        // Nothing beyond level 0 is unlocked, yet level 9 loads: LoadLevel limits the index by the
        // number of levels, not by progress. Flat index 6 is the third level of the second world,
        // as 6 - 4 = 2 counted from zero.
        using var f = new LevelFixture(new[] { 4, 6 });
        f.Levels.LoadLevel(level);
        f.Settle();
        Assert.Equal(loaded, f.Levels.currentLevelIndex);
        Assert.Equal(LevelFixture.LevelScene(loaded), f.ActiveScene);
        Assert.Equal(LevelFixture.LevelScene(loaded), f.Levels.currentScene!.key);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 102)]
    [InlineData(9, 102)] // the table is shorter than the levels
    [InlineData(-1, 100)]
    public void Level_data_is_read_with_the_index_clamped_to_the_table(int level, int enemyLevel)
    {
        // The three entries carry enemy levels 100, 101 and 102. Index 9 is pulled back to entry 2
        // and -1 up to entry 0.
        using var f = new LevelFixture(new[] { 10 }, levelInfoCount: 3);
        Assert.Equal(enemyLevel, f.Levels.GetLevelInfo(level)!.enemyLevel);
        // The property must apply the same clamp as GetLevelInfo, even to an index that SetLevel
        // would not have let through.
        f.Levels.currentLevelIndex = level;
        Assert.Equal(enemyLevel, f.Levels.currentLevelInfo!.enemyLevel);
    }

    [Fact]
    public void A_scene_change_saves_first_keeps_the_overlay_up_until_the_scene_is_ready_then_releases_assets()
    {
        using var f = new LevelFixture(new[] { 2 });
        int unloads = 0;
        Resources.unloadingUnusedAssets += () => unloads++;
        // Proves that the file found after LoadScene was written by that call and not left from
        // before.
        Assert.False(File.Exists(f.SavePath));

        f.Levels.LoadScene(new SceneReference(LevelFixture.QuietScene));
        // No frame has been stepped yet, so the save happens inside the LoadScene call itself.
        Assert.True(File.Exists(f.SavePath), "the game was not saved before the change");
        Assert.True(f.Levels.isChangingScene);
        // Nothing in this scene sets sceneReady, so the change stays open for as long as the test
        // likes. The scene is already active while the overlay still covers it.
        f.Flow.Game.Step(30);
        Assert.Equal(LevelFixture.QuietScene, f.ActiveScene);
        Assert.True(f.Overlay.activeSelf, "the overlay went down before the scene was ready");
        Assert.False(f.Levels.finishedUnload);
        Assert.Equal(0, unloads);

        // Stands in for what ReportReady does in the level scenes, and lets the change finish.
        f.Levels.sceneReady = true;
        f.Settle();
        Assert.False(f.Overlay.activeSelf);
        Assert.True(f.Levels.finishedUnload);
        Assert.Equal(1, unloads);
    }

    [Theory]
    [InlineData(KorvelLevelManager.LobbyState.UPGRADE, LobbyWindow.Customization)]
    [InlineData(KorvelLevelManager.LobbyState.LEVEL_SELECT, LobbyWindow.LevelSelect)]
    [InlineData(KorvelLevelManager.LobbyState.DEFAULT, LobbyWindow.Main)]
    public void The_lobby_opens_the_window_asked_for_once_and_the_next_change_opens_the_main_view(KorvelLevelManager.LobbyState state, LobbyWindow window)
    {
        using var f = new LevelFixture(new[] { 2 });
        f.Levels.ReturnLobby(state);
        f.Settle();
        var lobby = LobbyUIManager.Instance!;
        Assert.Equal(window, LobbyWindows.Shown(lobby));
        // The request is used up when the lobby opens. Were it kept, the reload below would open
        // the same window again instead of the main view.
        Assert.Equal(KorvelLevelManager.LobbyState.DEFAULT, f.Levels.targetLobbyState);

        f.Levels.ReloadScene();
        f.Settle();
        var again = LobbyUIManager.Instance!;
        // Makes sure the window is read from the lobby built by the reload, not from the earlier
        // one.
        Assert.NotSame(lobby, again);
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(again));
    }

    [Fact]
    public void With_a_single_survival_scene_the_survival_stage_is_always_that_one()
    {
        using var f = new LevelFixture(new[] { 2 }, survivalScenes: new[] { LevelFixture.LevelScene(1) });
        // The first round comes from outside the survival scene; the later ones start while it is
        // already active, so loading it over itself must work too.
        for (int i = 0; i < 4; i++)
        {
            f.Levels.LoadSurvivalStage();
            f.Settle();
            Assert.Equal(LevelFixture.LevelScene(1), f.ActiveScene);
        }
    }

    [Fact]
    public void A_change_asked_for_while_one_runs_is_ignored_with_a_warning()
    {
        using var f = new LevelFixture(new[] { 3 });
        f.Levels.ReturnLobby(KorvelLevelManager.LobbyState.LEVEL_SELECT);
        // No frame runs between these three calls, so the lobby change is still under way when the
        // other two arrive.
        f.Levels.LoadLevel(2);
        f.Levels.ReturnLobby(KorvelLevelManager.LobbyState.UPGRADE);
        Assert.True(f.Flow.Logged(LogLevel.Warning, "already running"));
        f.Settle();

        Assert.Equal(LevelFixture.LobbyScene, f.ActiveScene);
        Assert.Equal(LevelFixture.LobbyScene, f.Levels.currentScene!.key);
        // LoadLevel(2) was refused before it could touch the index. Otherwise the manager would
        // point at a level that was not loaded.
        Assert.Equal(0, f.Levels.currentLevelIndex);
        // The lobby opens the window of the change that ran, not of a refused one.
        Assert.Equal(LobbyWindow.LevelSelect, LobbyWindows.Shown(LobbyUIManager.Instance!));
        // The refused call must not leave UPGRADE waiting for the next visit to the lobby.
        Assert.Equal(KorvelLevelManager.LobbyState.DEFAULT, f.Levels.targetLobbyState);
        Assert.Single(f.Flow.LoadedScenes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("No_Such_Scene")]
    public void A_change_to_no_scene_or_an_unknown_one_is_logged_and_changes_nothing(string? key)
    {
        using var f = new LevelFixture(new[] { 3 });
        // Gives the manager a known scene to stay on. It is not level 0, so a fall back to the
        // first level would show.
        f.Levels.LoadLevel(2);
        f.Settle();
        // The load above wrote a save. It is deleted so that the file's presence later can only
        // come from the refused change.
        File.Delete(f.SavePath);
        int loads = f.Flow.LoadedScenes.Count;

        f.Levels.LoadScene(key == null ? null : new SceneReference(key));
        f.Flow.Game.Step(10);

        Assert.True(f.Flow.Logged(LogLevel.Error, "the current scene stays"));
        Assert.False(f.Levels.isChangingScene);
        Assert.False(f.Overlay.activeSelf);
        // A refused change must leave the flag as the finished load set it; the scene that stays
        // is still ready.
        Assert.True(f.Levels.sceneReady);
        Assert.Equal(LevelFixture.LevelScene(2), f.Levels.currentScene!.key);
        Assert.Equal(LevelFixture.LevelScene(2), f.ActiveScene);
        Assert.Equal(loads, f.Flow.LoadedScenes.Count);
        Assert.False(File.Exists(f.SavePath), "a refused change must not save");

        // The manager is not stuck: the next good change goes through.
        f.Levels.ReloadScene();
        f.Settle();
        Assert.Equal(loads + 1, f.Flow.LoadedScenes.Count);
    }

    [Fact]
    public void A_manager_without_levels_refuses_to_load_a_level()
    {
        // No worlds and no survival scenes, so both load calls below have nothing to pick and must
        // return without starting a change.
        using var f = new LevelFixture(Array.Empty<int>());
        Assert.Null(f.Levels.GetWorld(0));
        f.Levels.LoadLevel(0);
        f.Levels.LoadSurvivalStage();
        Assert.False(f.Levels.isChangingScene);
        Assert.True(f.Flow.Logged(LogLevel.Error, "no scene"));
    }
}
