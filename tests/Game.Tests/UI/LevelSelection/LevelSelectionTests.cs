/*
 * Drives the level list of the real lobby through its buttons: open, go back, open again, then
 * pick a level and follow the load to its scene. The list is counted on both openings because
 * entries left over from the first would double it.
 */
using Engine.Core;
using Engine.UI;
using Game.Tests.UI.Lobby;
using Korvel;

namespace Game.Tests.UI.LevelSelection;

public class LevelSelectionTests
{
    [Fact]
    public void The_level_list_offers_the_unlocked_levels_and_back_returns_to_the_main_view()
    {
        // An unlocked index of 3 offers indices 0 to 3, hence four buttons, the last labelled
        // "Level 4". In the same way buttons[1] is index 1 and loads scene Level_1_02.
        using var f = new LobbyFixture(unlocked: 3);
        var lobby = f.Lobby;
        var selection = lobby.levelSelectionUI!;
        lobby.OpenLevelSelect();
        Assert.Equal(LobbyWindow.LevelSelect, LobbyWindows.Shown(lobby));
        var buttons = selection.listHolder!.GetComponentsInChildren<Button>();
        Assert.Equal(4, buttons.Length);
        Assert.Equal("Level 4", buttons[3].GetComponentInChildren<Text>()!.text);

        selection.backBtn!.onClick.Invoke();
        f.Flow.Step(3);
        Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));

        // Opening again lists them once; a level's button loads that level.
        lobby.OpenLevelSelect();
        buttons = selection.listHolder.GetComponentsInChildren<Button>();
        Assert.Equal(4, buttons.Length);
        buttons[1].onClick.Invoke();
        Assert.True(f.Flow.Game.RunUntil(() => !f.Flow.Levels.isChangingScene, 900));
        Assert.Equal(1, f.Flow.Levels.currentLevelIndex);
        Assert.Equal("Level_1_02", SceneManager.GetActiveScene().name);
    }
}
