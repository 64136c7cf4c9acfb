/*
 * Checks the level-clear window by calling its real handlers and then reading the player's money
 * and materials, the save, the unlocked index and the requested scene. Cleared sets a level's
 * reward on a WindowStage and shows the window; tests that need another setup build their own
 * stage. From there control goes through a button's onClick, or directly through ClaimReward,
 * SendReward and Continues, which pay, save, advance the level index and ask for the next scene.
 * The reward has to be set before Show, because the slots are filled from it. The caller of
 * Cleared owns the returned stage and must dispose it.
 */
using Content.Foundation;
using Content.UI;
using Engine.Core;
using Engine.UI;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The level-clear window: what it shows, what Continue and the paid double claim pay, and where they lead.</summary>
public class LevelClearTests
{
    /// <summary>A level paying 500 money, 3 gears and 1 circuit, cleared from the first level with nothing unlocked.</summary>
    static (WindowStage s, MaterialData a, MaterialData b) Cleared()
    {
        // The reward is in place before Show fills the slots, and the single step lets the shown
        // window run a frame before a test reads it. Ownership of the stage passes to the caller.
        var s = new WindowStage();
        var a = s.Material(GameDataKeys.MAT_Gear);
        var b = s.Material(GameDataKeys.MAT_Circuit);
        s.SetReward(500, (a, 3), (b, 1));
        s.AllowInter();
        s.Clear.Show();
        s.Game.Step();
        return (s, a, b);
    }

    /// <summary>
    /// Slot 0 holds the money, so reward item i sits in slot i + 1: gears ("x 3") in slot 1 and the
    /// circuit ("x 1") in slot 2. From slot 3 on the slots must be inactive.
    /// </summary>
    [Fact]
    public void ShowListsTheMoneyThenEachRewardItemAndHidesTheUnusedSlots()
    {
        var (s, a, b) = Cleared();
        using var _ = s;
        var slots = s.Clear.slots;
        Assert.True(s.Clear.gameObject.activeInHierarchy);
        Assert.True(s.Hud.IsExclusiveUIShowing);
        Assert.Equal(new[] { "x 500", "x 3", "x 1" }, slots.Take(3).Select(x => x.amountDisplay!.text));
        Assert.Same(a.icon, slots[1].iconDisplay!.sprite);
        Assert.Same(b.icon, slots[2].iconDisplay!.sprite);
        Assert.All(slots.Skip(3), x => Assert.False(x.gameObject.activeSelf));
        // The money slot keeps the money icon it was built with.
        Assert.NotNull(slots[0].iconDisplay!.sprite);
        Assert.Equal(1, s.fixture.run.Audio.StartsOf(s.Clear.clearAudio));
        Assert.Equal(0, Debug.errorCount);
    }

    public static TheoryData<string, int, bool> Claims => new()
    {
        // how the window is left, the multiplier paid, whether the capped interstitial was asked for
        { "continue", 1, true },
        { "video", 2, false },
    };

    /// <summary>
    /// The multiplier applies to money and materials alike. With the reward of 500, 3 and 1,
    /// "continue" adds 500 money, 3 gears and 1 circuit, while "video" adds 1000, 6 and 2. The
    /// amounts are compared with those read before the click, so the starting stock doesn't matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void ContinuePaysOnceAndTheWatchedVideoPaysDoubleAndBothSaveAdvanceAndLoadTheNextLevel(string how, int mul, bool inter)
    {
        var (s, a, b) = Cleared();
        using var _ = s;
        int money = s.Data.Money, gears = s.Data.GetMaterialAmount(a), circuits = s.Data.GetMaterialAmount(b);

        if (how == "continue") s.Clear.continueBtn!.onClick.Invoke();
        else
        {
            s.Clear.claim2xBtn!.onClick.Invoke();
            // The click only asks for the video; the payment waits for SendReward, which brings
            // the video's answer.
            Assert.Equal(new[] { MissionClearUI.VideoPlacement }, s.ads.requestedInters);
            Assert.True(s.Pacing.interTime > Time.time, "the rewarded request did not restart the capping window");
            s.Clear.SendReward(1);
        }

        Assert.Equal(money + mul * 500, s.Data.Money);
        Assert.Equal(gears + mul * 3, s.Data.GetMaterialAmount(a));
        Assert.Equal(circuits + mul * 1, s.Data.GetMaterialAmount(b));
        // In the video case interTime already lies ahead of the current time, so the payout must
        // not ask for an interstitial on top of the video.
        Assert.Equal(inter, s.ads.requestedInters.Contains(MissionClearUI.InterPlacement));
        var saved = s.Saved();
        Assert.Equal(money + mul * 500, saved.money);
        Assert.Equal(gears + mul * 3, saved.materialCount![a.itemID]);
        // From the first level with nothing unlocked: the next level loads at once.
        Assert.Equal(1, s.Levels.unlockedLevelIndex);
        Assert.Equal(1, SettingsStore.GetInt(PrefKeys.UnlockedLevel, 0));
        Assert.True(s.Levels.isChangingScene);
        Assert.Equal(FlowScenes.Level(1, 2), s.Levels.currentScene!.key);

        // Every later tap, of either button or of a late video answer, pays and advances nothing.
        s.Clear.continueBtn!.onClick.Invoke();
        s.Clear.claim2xBtn!.onClick.Invoke();
        s.Clear.SendReward(1);
        s.Clear.Continues(1);
        Assert.Equal(money + mul * 500, s.Data.Money);
        // The index went from 0 to 1 with the first payment. A repeated advance would show here as
        // 2, even if the money had been guarded.
        Assert.Equal(1, s.Levels.currentLevelIndex);
        Assert.Equal(1, s.Levels.unlockedLevelIndex);
        Assert.False(s.Clear.continueBtn.interactable);
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>
    /// SendReward(0) is the answer of a video that earned nothing. It must leave the window unpaid
    /// with both buttons usable, so a second claim can still succeed and pay 2 x 500 = 1000.
    /// </summary>
    [Fact]
    public void AVideoWithoutARewardPaysNothingAndLeavesTheWindowToContinue()
    {
        var (s, a, _) = Cleared();
        using var __ = s;
        int money = s.Data.Money;
        s.Clear.ClaimReward();
        s.Clear.SendReward(0);
        Assert.Equal(money, s.Data.Money);
        Assert.False(s.Clear.IsPaid);
        Assert.False(s.Levels.isChangingScene);
        Assert.True(s.Clear.gameObject.activeSelf);
        Assert.True(s.Clear.claim2xBtn!.interactable && s.Clear.continueBtn!.interactable);

        s.Clear.ClaimReward();
        s.Clear.SendReward(1);
        Assert.Equal(money + 1000, s.Data.Money);
    }

    /// <summary>
    /// The unlocked index only rises when the frontier level is cleared: 1 cleared with 1 unlocked
    /// gives 2, but replaying 2 with 5 unlocked leaves 5. The current index moves on by one in each
    /// case, and the lobby takes over once the unlocked index has reached 2.
    /// </summary>
    [Theory]
    // unlocked before, current before, the unlocked index after, whether the lobby's level selection opens
    [InlineData(0, 0, 1, false)]
    [InlineData(1, 1, 2, true)]
    [InlineData(5, 2, 5, true)]
    public void TheClearLoadsTheNextLevelUntilTwoAreUnlockedThenTheLevelSelection(int unlocked, int current, int unlockedAfter, bool lobby)
    {
        var (s, _, _) = Cleared();
        using var __ = s;
        s.Levels.unlockedLevelIndex = unlocked;
        s.Levels.currentLevelIndex = current;
        s.Clear.Continues(1);
        Assert.Equal(current + 1, s.Levels.currentLevelIndex);
        Assert.Equal(unlockedAfter, s.Levels.unlockedLevelIndex);
        Assert.True(s.Levels.isChangingScene);
        if (lobby)
        {
            Assert.Equal(s.Levels.lobbyScene.key, s.Levels.currentScene!.key);
            // Level indices start at 0 and scene numbers at 1, so the level after index 0 is scene
            // number 0 + 2 = 2.
            Assert.Equal(KorvelLevelManager.LobbyState.LEVEL_SELECT, s.Levels.targetLobbyState);
        }
        else Assert.Equal(FlowScenes.Level(1, current + 2), s.Levels.currentScene!.key);
    }

    /// <summary>
    /// Payment and navigation have to be separate steps. With 3 levels unlocked the way on leads to
    /// the lobby, so an unknown lobby scene makes the load fail after the reward has been paid.
    /// </summary>
    [Fact]
    public void ARefusedLoadLeavesContinueToTryAgainWithoutPayingTwice()
    {
        var (s, _, _) = Cleared();
        using var __ = s;
        s.Levels.unlockedLevelIndex = 3;
        var lobby = s.Levels.lobbyScene;
        s.Levels.lobbyScene = new Engine.Assets.SceneReference("Test_NoSuchLobby");
        int money = s.Data.Money;
        s.Clear.ClaimReward();
        s.Clear.SendReward(1);
        Assert.False(s.Levels.isChangingScene);
        Assert.True(s.Clear.continueBtn!.interactable, "a refused load left the window without a way on");

        s.Levels.lobbyScene = lobby;
        // With a valid scene back in place, this click may only retry the load: the money stays at
        // one double payment and the current index at 1, not 2.
        s.Clear.continueBtn.onClick.Invoke();
        Assert.True(s.Levels.isChangingScene);
        Assert.Equal(FlowScenes.Lobby, s.Levels.currentScene!.key);
        Assert.False(s.Clear.continueBtn.interactable);
        Assert.Equal(money + 1000, s.Data.Money);
        Assert.Equal(3, s.Levels.unlockedLevelIndex);
        Assert.Equal(1, s.Levels.currentLevelIndex);
    }

    /// <summary>
    /// Seven rewards with amounts 1 to 7 repeat three materials. The repeats are not merged into
    /// one slot, yet both gear entries must be paid: 1 + 5 = 6.
    /// </summary>
    [Fact]
    public void ALevelWithMoreRewardsThanSlotsPaysThemAllShowsWhatFitsAndSaysSo()
    {
        using var s = new WindowStage();
        var ids = new[] { GameDataKeys.MAT_Gear, GameDataKeys.MAT_Circuit, GameDataKeys.MAT_Alloy, GameDataKeys.MAT_Crystal, GameDataKeys.MAT_Gear, GameDataKeys.MAT_Circuit, GameDataKeys.MAT_Alloy };
        var rewards = ids.Select((id, i) => (s.Material(id), i + 1)).ToArray();
        s.SetReward(10, rewards);
        int gears = s.Data.GetMaterialAmount(s.Material(GameDataKeys.MAT_Gear));
        s.Clear.Show();
        Assert.True(s.fixture.run.Logged(LogLevel.Warning, "reward items"));
        Assert.All(s.Clear.slots, x => Assert.True(x.gameObject.activeSelf));
        // The money takes the first slot, so the last one shows the fifth reward, and the sixth
        // and seventh go unshown.
        Assert.Equal("x 5", s.Clear.slots[LevelClearWindow.SlotCount - 1].amountDisplay!.text);
        s.Clear.Continues(1);
        Assert.Equal(gears + 1 + 5, s.Data.GetMaterialAmount(s.Material(GameDataKeys.MAT_Gear)));
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>
    /// The 2 added to the item count stands for the money slot and one spare, so new level data
    /// that would fill the window fails here before it overflows.
    /// </summary>
    [Fact]
    public void EveryShippedLevelFitsTheWindowWithASlotToSpare()
    {
        using var s = new WindowStage();
        var levels = s.Levels.levelInfoData!.levelData;
        Assert.NotEmpty(levels);
        Assert.All(levels, l => Assert.True(l.rewardItems.Count + 2 <= LevelClearWindow.SlotCount, $"a level pays {l.rewardItems.Count} items"));
    }

    /// <summary>
    /// The shield has to be still running when the window opens after 5 seconds and to end within
    /// the 6 that follow. Otherwise the two sources of immortality would not overlap and the check
    /// would prove nothing.
    /// </summary>
    [Fact]
    public void TheClearKeepsThePlayerImmortalWhenAnEarlierReviveShieldRunsOut()
    {
        using var s = new WindowStage();
        s.Stage.RevivePlayer(false);
        s.Game.StepSeconds(5f);
        s.Clear.Show();
        s.Game.StepSeconds(6f);
        Assert.True(s.Health.isImmortal, "the revive shield ending took the clear's immortality with it");
    }
}
