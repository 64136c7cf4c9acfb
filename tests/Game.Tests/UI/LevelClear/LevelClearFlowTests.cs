using System.Text.Json;
using Content.Foundation;
using Engine.Core;
using Korvel;

namespace Game.Tests.UI;

/// <summary>
/// The first world's flow in real scenes from a fresh data folder: each cleared level pays its row,
/// saves, unlocks the next and loads it, until the lobby's level selection takes over.
/// </summary>
public class LevelClearFlowTests
{
    static bool StageStarted(string scene)
        => SceneManager.GetActiveScene().name == scene && ExtraStageManager.Instance != null
            && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started && !KorvelLevelManager.Instance.isChangingScene;

    /// <summary>Clears the stage on show as the mission runner does, and takes Continue.</summary>
    static void ClearAndContinue(GameFixture flow)
    {
        var hud = ExtraStageManager.Instance!.UIControl!;
        hud.missionUI!.CompleteMission();
        flow.Step();
        var clear = hud.missionUI.missionClearUI!;
        Assert.True(clear.gameObject.activeInHierarchy, "the level-clear window did not open");
        clear.continueBtn!.onClick.Invoke();
    }

    static int UnlockedOnDisk()
    {
        var path = Path.Combine(Application.persistentDataPath, SettingsStore.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty(PrefKeys.UnlockedLevel).GetProperty("value").GetInt32();
    }

    [Fact]
    public void TwoClearedLevelsLoadOneAnotherThenTheLobbyAndItsPlayButtonGoesOnWithTheThird()
    {
        using var flow = new GameFixture();
        flow.Game.LoadScene(Content.Catalogue.DefaultScene);
        Assert.True(flow.Game.RunUntil(() => StageStarted(FlowScenes.Level(1, 1)), 3000), "the first level did not start");
        var data = ExtraDataManager.Instance;
        var levels = KorvelLevelManager.Instance;
        int money = data.Money;
        var materials = new Dictionary<string, int>(data.materialCount);

        void CheckPaid(int level, int unlocked)
        {
            var row = levels.GetLevelInfo(level)!;
            money += row.moneyReward;
            foreach (var reward in row.rewardItems)
                materials[reward.item!.itemID] = materials.GetValueOrDefault(reward.item.itemID) + reward.amount;
            flow.Step();
            Assert.Equal(SaveFile.ReadResult.Loaded, SaveFile.TryRead(data.SavePath, out var saved, out _));
            Assert.Equal(money, saved!.money);
            foreach (var (id, count) in materials) Assert.Equal(count, saved.materialCount![id]);
            Assert.Equal(unlocked, UnlockedOnDisk());
        }

        ClearAndContinue(flow);
        CheckPaid(0, 1);
        Assert.True(flow.Game.RunUntil(() => StageStarted(FlowScenes.Level(1, 2)), 3000), "the second level did not load");

        ClearAndContinue(flow);
        CheckPaid(1, 2);
        Assert.True(flow.Game.RunUntil(() => LobbyUIManager.Instance != null && !levels.isChangingScene, 3000), "the lobby did not open");
        Assert.Equal(2, levels.currentLevelIndex);

        LobbyUIManager.Instance!.playBtn!.onClick.Invoke();
        Assert.True(flow.Game.RunUntil(() => StageStarted(FlowScenes.Level(1, 3)), 3000), "PLAY did not start the third level");
        ClearAndContinue(flow);
        CheckPaid(2, 3);
        Assert.True(flow.Game.RunUntil(() => LobbyUIManager.Instance != null && !levels.isChangingScene, 3000), "the lobby did not open again");
        Assert.Equal(0, flow.Errors());
    }
}
