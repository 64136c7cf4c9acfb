/*
 * Tests the survival screens without playing a wave: the SurvivalWindows fixture provides the
 * screens, and the tests call SetEnemyTheme, AdvanceWaveVisual and EndWave directly. Cleared
 * prepares the wave-clear window with a known reward for the payment tests. Continue pays that
 * reward once and a watched video pays it twice, after which the showing is settled and further
 * taps pay nothing. Video answers are given by hand through SendReward, so money, materials and
 * the ad requests can be compared exactly.
 */
using Content.Foundation;
using Content.UI;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Missions.Survival;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The survival screens: the section notice, the wave counter and the wave-clear window's payments.</summary>
public class SurvivalScreensTests
{
    static Sprite Icon(string name) => Sprite.Create(new Texture2D(2, 2) { name = name }, new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f));

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void TheSectionNoticeShowsTheIconsThatFitAndTheEnemyLevelThenClosesAfterTwoSeconds(int count)
    {
        using var run = new SurvivalWindows();
        var icons = Enumerable.Range(0, count).Select(i => (Sprite?)Icon("Theme " + i)).ToArray();
        var notice = run.Screens.sectionNotification!;
        run.Screens.SetEnemyTheme(icons, 27);
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal("Level 27", notice.levelDisplay!.text);
        // The expected number is capped at the notice's icon slots, so the same checks serve a
        // list that fits and one that is too long. The warning is expected just when icons were
        // left out.
        int shown = Math.Min(count, SurvivalScreens.SectionIconCount);
        for (int i = 0; i < notice.iconDisplays.Length; i++)
        {
            Assert.Equal(i < shown, notice.iconDisplays[i].gameObject.activeSelf);
            if (i < shown) Assert.Same(icons[i], notice.iconDisplays[i].sprite);
        }
        Assert.Equal(count > shown, run.s.fixture.run.Logged(LogLevel.Warning, "the first ones are shown"));

        // Still up at 1.9 s and gone by 2.5 s, which leaves room for closing after the 2 s.
        run.s.Game.StepSeconds(1.9f);
        Assert.True(notice.gameObject.activeSelf);
        run.s.Game.StepSeconds(0.6f);
        Assert.False(notice.gameObject.activeSelf, "the notice did not close after 2 s");
    }

    [Fact]
    public void TheWaveCounterCountsEveryWaveAndIsHiddenUntilTheFirst()
    {
        using var run = new SurvivalWindows();
        var counter = run.Screens.waveNumberDisplay!;
        Assert.False(counter.gameObject.activeInHierarchy);
        run.Screens.AdvanceWaveVisual();
        Assert.True(counter.gameObject.activeInHierarchy);
        Assert.Equal("Wave 1", counter.text);
        // Five more waves after the first make six.
        for (int i = 0; i < 5; i++) run.Screens.AdvanceWaveVisual();
        Assert.Equal("Wave 6", counter.text);
    }

    /// <summary>A wave paying 300 money, 4 gears and 2 circuits, its window up.</summary>
    static (SurvivalWindows run, MaterialData gear, MaterialData circuit) Cleared()
    {
        // The caller takes over the run and must dispose it; the two materials come along so that
        // amounts and icons can be compared.
        var run = new SurvivalWindows();
        var gear = run.s.Material(GameDataKeys.MAT_Gear);
        var circuit = run.s.Material(GameDataKeys.MAT_Circuit);
        // Allows the interstitial before the window is used; the payment tests check whether it
        // was asked for.
        run.s.AllowInter();
        var reward = new List<LevelInfo.ItemReward>
        {
            new() { item = gear, amount = 4 },
            new() { item = circuit, amount = 2 },
        };
        run.Screens.EndWave(300, reward);
        // One step lets the window settle before a test looks at it or taps it.
        run.s.Game.Step();
        return (run, gear, circuit);
    }

    [Fact]
    public void TheWindowShowsTheMoneyInSlotZeroAndTwoMaterialsInSlotsOneAndTwo()
    {
        var (run, gear, circuit) = Cleared();
        using var _ = run;
        var slots = run.WaveClear.slots;
        Assert.True(run.WaveClear.gameObject.activeSelf);
        Assert.True(run.s.Hud.IsExclusiveUIShowing);
        // Money takes slot 0 and the materials follow in the order of the reward list: 4 gears,
        // then 2 circuits.
        Assert.Equal(new[] { "x 300", "x 4", "x 2" }, slots.Take(3).Select(x => x.amountDisplay!.text));
        Assert.Same(gear.icon, slots[1].iconDisplay!.sprite);
        Assert.Same(circuit.icon, slots[2].iconDisplay!.sprite);
        Assert.All(slots.Take(3), x => Assert.True(x.gameObject.activeSelf));
        // Slots beyond the three in use are hidden, so no empty reward is shown.
        Assert.All(slots.Skip(3), x => Assert.False(x.gameObject.activeSelf));
        Assert.Equal(1, run.s.fixture.run.Audio.StartsOf(run.WaveClear.clearAudio));
        // The stage runs on under the window.
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    // how the window is left, the multiplier paid, whether the capped interstitial was asked for
    [InlineData("continue", 1, true)]
    [InlineData("video", 2, false)]
    public void ContinuePaysOnceWithTheInterstitialAndAWatchedVideoPaysTwiceAndEitherSavesAndCloses(string how, int mul, bool inter)
    {
        var (run, gear, circuit) = Cleared();
        using var _ = run;
        var data = run.s.Data;
        // Amounts are read before paying because the player may already own some; the checks below
        // look at the difference.
        int money = data.Money, gears = data.GetMaterialAmount(gear), circuits = data.GetMaterialAmount(circuit);
        var window = run.WaveClear;
        if (how == "continue") window.continueBtn!.onClick.Invoke();
        else
        {
            window.claim2xBtn!.onClick.Invoke();
            // At this point the video is the sole ad request and nothing has been paid; the answer
            // of 1 on the next line triggers the payment.
            Assert.Equal(new[] { WaveClearUI.VideoPlacement }, run.s.ads.requestedInters);
            window.SendReward(1);
        }
        // With the multiplier 2 this adds 600 money, 8 gears and 4 circuits; with 1 it adds the
        // listed reward.
        Assert.Equal(money + mul * 300, data.Money);
        Assert.Equal(gears + mul * 4, data.GetMaterialAmount(gear));
        Assert.Equal(circuits + mul * 2, data.GetMaterialAmount(circuit));
        Assert.Equal(inter, run.s.ads.requestedInters.Contains(WaveClearUI.InterPlacement));
        // Read back from the save, so the payment is on disk and not just in memory.
        var saved = run.s.Saved();
        Assert.Equal(money + mul * 300, saved.money);
        Assert.Equal(gears + mul * 4, saved.materialCount![gear.itemID]);

        // One payment per showing: every later tap, and a late video answer, pays nothing.
        window.continueBtn!.onClick.Invoke();
        window.claim2xBtn!.onClick.Invoke();
        window.SendReward(1);
        Assert.Equal(money + mul * 300, data.Money);
        // The window closes with a short delay, so time has to pass before it is found hidden.
        run.s.Game.StepSeconds(0.5f);
        Assert.False(window.gameObject.activeSelf, "the window did not close");
        Assert.Equal(0, run.s.fixture.run.Errors());
    }

    [Fact]
    public void TheDoubleClaimIgnoresTapsWhileItsVideoIsPendingAndAFailedVideoPaysNothingAndLeavesBothButtons()
    {
        var (run, _, _) = Cleared();
        using var __ = run;
        var window = run.WaveClear;
        int money = run.s.Data.Money;
        window.claim2xBtn!.onClick.Invoke();
        // The second tap comes with no step in between and must not ask again: Assert.Single below
        // fails on two requests with this placement.
        window.claim2xBtn!.onClick.Invoke();
        Assert.True(window.IsVideoPending);
        Assert.Single(run.s.ads.requestedInters, WaveClearUI.VideoPlacement);

        // Any answer but a finished video: nothing paid, the window stays for either button.
        window.SendReward(0);
        Assert.Equal(money, run.s.Data.Money);
        // A failed video must not use up the showing's one payment, or the continue button would
        // pay nothing afterwards.
        Assert.False(window.IsPaid);
        Assert.True(window.gameObject.activeSelf);
        Assert.True(window.claim2xBtn.interactable && window.continueBtn!.interactable);

        // A video closed early never answers; the button is free again once the game runs on.
        window.claim2xBtn.onClick.Invoke();
        // Two requests in total: the one that failed above and this one.
        Assert.Equal(2, run.s.ads.requestedInters.Count(x => x == WaveClearUI.VideoPlacement));
        // No answer is sent here. A single step of the running game clears the pending state,
        // which would otherwise block both buttons.
        run.s.Game.Step();
        Assert.False(window.IsVideoPending);
        window.continueBtn.onClick.Invoke();
        // Exactly one reward of 300 is added, despite the two video attempts before it.
        Assert.Equal(money + 300, run.s.Data.Money);
    }

    [Fact]
    public void ARewardListLongerThanTheSlotsIsPaidInFullShowsWhatFitsAndIsLogged()
    {
        using var run = new SurvivalWindows();
        var gear = run.s.Material(GameDataKeys.MAT_Gear);
        // One item more than there are slots, so the last one cannot be shown. Each is a single
        // gear, so the gears paid equal the items in the list.
        int items = SurvivalScreens.RewardSlotCount + 1;
        var reward = Enumerable.Range(0, items).Select(_ => new LevelInfo.ItemReward { item = gear, amount = 1 }).ToList();
        int gears = run.s.Data.GetMaterialAmount(gear);
        run.Screens.EndWave(10, reward);
        Assert.All(run.WaveClear.slots, x => Assert.True(x.gameObject.activeSelf));
        Assert.True(run.s.fixture.run.Logged(LogLevel.Warning, "all are paid"));
        // Pays with multiplier 1 straight through the window's method. The hidden item must be
        // included, so payment has to come from the list and not from the visible slots.
        run.WaveClear.Continues(1);
        Assert.Equal(gears + items, run.s.Data.GetMaterialAmount(gear));
    }
}
