using System.Text.Json;
using Content;
using Content.Foundation;
using Content.Player;
using Engine.Core;
using Korvel;

namespace Game.Tests.UI;

/// <summary>
/// The first world's flow in real scenes from a fresh data folder, played by the scripted player as
/// the host's --autoplay does: each level is fought to its clear, its Continue pays the level's row,
/// saves, unlocks the next level and loads it, until the lobby takes over and its PLAY goes on.
/// </summary>
public class LevelClearFlowTests
{
    const int LevelFrames = 60 * 300;

    static bool StageStarted(string scene)
        => SceneManager.GetActiveScene().name == scene && ExtraStageManager.Instance != null
            && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started && !KorvelLevelManager.Instance.isChangingScene;

    static int UnlockedOnDisk()
    {
        var path = Path.Combine(Application.persistentDataPath, SettingsStore.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty(PrefKeys.UnlockedLevel).GetProperty("value").GetInt32();
    }

    /// <summary>
    /// Lets the scripted player fight <paramref name="scene"/> to its clear and answer the window, then
    /// checks that the save holds what it had the frame before Continue plus the level's row.
    /// </summary>
    static void PlayedAndPaid(GameFixture flow, string scene, int level, int unlocked)
    {
        Assert.True(flow.Game.RunUntil(() => StageStarted(scene), 3000), $"{scene} did not start");
        var hud = ExtraStageManager.Instance!.UIControl!;
        var clear = hud.missionUI!.missionClearUI!;
        var player = Object.FindObjectOfType<StageAutoplay>()!;
        Assert.True(flow.Game.RunUntil(() => clear.shown, LevelFrames), $"{scene} was not cleared (objective {MissionControl.Instance!.currentObjectiveIndex})");
        Assert.True(player.gunner!.triggerPulls > 0, "the level cleared without a shot");

        var data = ExtraDataManager.Instance;
        int money = 0;
        var materials = new Dictionary<string, int>();
        for (int i = 0; i < 600 && !clear.IsPaid; i++)
        {
            money = data.Money;
            materials = new Dictionary<string, int>(data.materialCount);
            flow.Step();
        }
        Assert.True(clear.IsPaid, $"the level clear of {scene} was never answered");
        Assert.Equal(1, player.windows!.continues);

        var row = KorvelLevelManager.Instance.GetLevelInfo(level)!;
        money += row.moneyReward;
        foreach (var reward in row.rewardItems)
            materials[reward.item!.itemID] = materials.GetValueOrDefault(reward.item.itemID) + reward.amount;
        Assert.Equal(SaveFile.ReadResult.Loaded, SaveFile.TryRead(data.SavePath, out var saved, out _));
        Assert.Equal(money, saved!.money);
        foreach (var (id, count) in materials) Assert.Equal(count, saved.materialCount![id]);
        Assert.Equal(unlocked, UnlockedOnDisk());
    }

    [Fact]
    public void TheScriptedPlayerClearsTwoLevelsThenTheLobbysPlayButtonGoesOnWithTheThird()
    {
        using var flow = new GameFixture();
        Catalogue.Autoplay = true;
        try
        {
            flow.Game.LoadScene(Catalogue.DefaultScene);
            var levels = KorvelLevelManager.Instance;

            PlayedAndPaid(flow, FlowScenes.Level(1, 1), 0, 1);
            PlayedAndPaid(flow, FlowScenes.Level(1, 2), 1, 2);
            Assert.True(flow.Game.RunUntil(() => LobbyUIManager.Instance != null && !levels.isChangingScene, 3000), "the lobby did not open");
            Assert.Equal(2, levels.currentLevelIndex);

            // The lobby's demo player takes PLAY.
            PlayedAndPaid(flow, FlowScenes.Level(1, 3), 2, 3);
            Assert.True(flow.Game.RunUntil(() => LobbyUIManager.Instance != null && !levels.isChangingScene, 3000), "the lobby did not open again");
            Assert.Equal(new[] { FlowScenes.Level(1, 1), FlowScenes.Level(1, 2), FlowScenes.Lobby, FlowScenes.Level(1, 3), FlowScenes.Lobby },
                flow.LoadedScenes.SkipWhile(s => s != FlowScenes.Level(1, 1)).Where(s => s.StartsWith("Level_") || s == FlowScenes.Lobby));
            Assert.Equal(0, flow.Errors());
        }
        finally { Catalogue.Autoplay = false; }
    }
}
