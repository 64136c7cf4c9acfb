/*
 * Start-up is run with different stored unlocked-level values to check which scene it ends in: 0
 * and 1 open the matching level, 2 and 7 the lobby.
 */
using Content.Foundation.Flow;
using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.Foundation.Flow;

public class StartupTests
{
    [Theory]
    [InlineData(0, "Level_1_01")]
    [InlineData(1, "Level_1_02")]
    [InlineData(2, FlowScenes.Lobby)]
    [InlineData(7, FlowScenes.Lobby)]
    public void Start_up_opens_the_unlocked_level_below_two_and_the_lobby_from_two(int unlocked, string expected)
    {
        using var flow = new FlowGame();
        // Stored before Launch, since start-up picks its scene from this value.
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, unlocked);
        flow.Launch();
        flow.RunUntilInitialised();

        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Contains(expected), 120), $"'{expected}' was not loaded");
        // The full ordered list is compared, so an extra or repeated scene load fails too.
        Assert.Equal(new[] { FlowScenes.FirstScene, FlowScenes.LoadingScene, expected }, flow.LoadedScenes);
        Assert.Equal(expected, flow.Levels.currentScene!.key);
        if (expected == FlowScenes.Lobby)
        {
            // The lobby's windows are inspected only after the scene change has finished.
            Assert.True(flow.Game.RunUntil(() => !flow.Levels.isChangingScene, 120));
            var lobby = LobbyUIManager.Instance!;
            Assert.Equal(LobbyUIManager.Window.Main, lobby.openWindow);
            Assert.Equal(new[] { 0, 0, 0 }, lobby.openCounts);
        }
        else Assert.Equal(unlocked, flow.Levels.currentLevelIndex);
    }
}
