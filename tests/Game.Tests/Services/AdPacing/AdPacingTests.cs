/*
 * Checks when interstitials, break ads and the HUD's ad rounds may appear, and what the money
 * offer pays. A test builds a PacingStage with a chosen unlocked level, steps game time and reads
 * the placement on screen, the pause count and the saved round counter. The pacing rests on
 * interTime, the moment from which a capped interstitial is allowed, which moves on when an ad or
 * a break uses the window. Breaks and offers stop game time, so what happens during them is
 * measured in unscaled time. A shown ad has to be run to its end with FinishShowingAd before the
 * next one can be expected.
 */
using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;

namespace Game.Tests.Services;

public sealed class AdPacingTests
{
    [Theory]
    // unlocked level index → capped interstitials, break ads (defaults 2 and 3)
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void The_gates_follow_the_highest_unlocked_level(int unlocked, bool capped, bool breaks)
    {
        using var s = new PacingStage(unlocked);
        Assert.Equal(45f, s.Pacing.interInterval);
        // The argument is an index from zero: index 1 is level 2, which meets the gate of 2, and
        // index 2 is level 3, which meets the gate of 3 as well.
        Assert.Equal((capped, breaks), (s.Pacing.canShowInter, s.Pacing.canShowBreak));

        // Past the window a capped interstitial shows only above the gate; a refill's shows whatever the gate.
        s.Pacing.interTime = Time.time - 1f;
        float before = s.Pacing.interTime;
        s.Pacing.ShowInter("inter_end_level", false);
        Assert.Equal(capped ? "inter_end_level" : null, s.ShowingPlacement);
        // A refused request must leave the window alone, or asking too early would keep pushing
        // the next ad away.
        if (!capped) Assert.Equal(before, s.Pacing.interTime);
        s.FinishShowingAd();

        // The first ad used up the loaded interstitial, so a new one must arrive before the second
        // request can show anything.
        Assert.True(s.f.game.RunUntil(() => s.Mediation.IsLoadInterstitial(), 600));
        s.Pacing.ShowInter("inter_grapple", true);
        Assert.Equal("inter_grapple", s.ShowingPlacement);
        s.FinishShowingAd();
        Assert.Equal(0, s.Errors());
    }

    [Fact]
    public void The_level_clear_moves_the_window_so_a_capped_interstitial_may_come_30_s_after_its_last_restart()
    {
        using var s = new PacingStage(unlocked: 1, delta: 0.05f);
        float start = Time.time;
        Assert.Equal(start + 45f, s.Pacing.interTime, 3);
        s.Pacing.ShowInter("inter_end_level", false);
        Assert.Null(s.ShowingPlacement);

        s.Pacing.StopBreakCheck();
        Assert.False(s.Pacing.canShowBreak);
        // The window had restarted at start, so its end moves from start + 45 to start + 30, which
        // is 15 s earlier.
        Assert.Equal(start + 30f, s.Pacing.interTime, 3);
        // At 29.5 s the window is half a second short; the further second below takes it to 30.5
        // s.
        s.StepGameSeconds(29.5f);
        Assert.False(s.Pacing.CanShowInter);
        s.Pacing.ShowInter("inter_end_level", false);
        Assert.Null(s.ShowingPlacement);
        s.StepGameSeconds(1f);
        Assert.True(s.Pacing.CanShowInter);
        s.Pacing.ShowInter("inter_end_level", false);
        Assert.Equal("inter_end_level", s.ShowingPlacement);
        Assert.Equal(Time.time + 45f, s.Pacing.interTime, 3);
    }

    [Fact]
    public void A_break_comes_60_s_into_play_counts_3_2_1_on_real_time_then_shows_its_interstitial()
    {
        using var s = new PacingStage(unlocked: 2);
        var stage = s.f.Stage;
        var panel = s.Break.teaBreakPanel!;
        float start = Time.time;
        s.StepGameSeconds(59.9f);
        Assert.False(panel.activeSelf);
        Assert.True(s.f.game.RunUntil(() => panel.activeSelf, 30));
        Assert.InRange(Time.time - start, 60f, 60.1f);
        Assert.Equal(1, stage.paused);
        Assert.Equal(0f, Time.timeScale);
        // The window restarts as soon as the panel opens, before the interstitial itself is on
        // screen.
        Assert.Equal(Time.time + 45f, s.Pacing.interTime, 3);

        var seen = new List<string>();
        var text = s.Break.txtTeaBreakCountDown!;
        float shownAt = Time.unscaledTime;
        // Game time stands still during the countdown, so the loop steps frames and limits itself
        // to 5 s of unscaled time in case no ad comes.
        while (s.ShowingPlacement == null && Time.unscaledTime - shownAt < 5f)
        {
            // A label stays up for many frames, so it is added only when it differs from the last
            // one; a run of 3, 3, 2, 2, 1 is stored as 3, 2, 1.
            if (seen.Count == 0 || seen[^1] != text.text) seen.Add(text.text);
            s.f.game.Step();
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        Assert.Equal(KorvelAdsControl.BreakPlacement, s.ShowingPlacement);
        Assert.InRange(Time.unscaledTime - shownAt, 2.5f, 2.6f);

        s.FinishShowingAd();
        Assert.True(panel.activeSelf);
        // The panel is still up when the ad closes and goes a little later, which also ends the
        // pause and restores the time scale.
        s.f.game.StepSeconds(0.6f);
        Assert.False(panel.activeSelf);
        Assert.Equal(0, stage.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, s.Errors());
    }

    [Fact]
    public void A_break_with_no_interstitial_loaded_shows_nothing_asks_for_one_and_restarts_the_window()
    {
        using var s = new PacingStage(unlocked: 2, ads: false);
        Content.Services.AdServiceObjects.Place().Init();
        // No game step runs between Init and this line, so the fill is off before the service can
        // get an interstitial.
        AdMediation.Instance.Script(AdFormat.Interstitial).Fill = false;
        // A break falls due 15 s after interTime, as 60 s into play is 45 + 15. Going back 20 s
        // makes it overdue on the next step.
        s.Pacing.interTime = Time.time - 20f;
        s.f.game.Step();
        Assert.False(s.Break.teaBreakPanel!.activeSelf);
        Assert.Equal(0, s.f.Stage.paused);
        Assert.Equal(Time.time + 45f, s.Pacing.interTime, 2);
    }

    [Fact]
    public void The_hud_cycle_skips_its_first_round_before_the_tutorial_then_alternates_and_rates_on_the_fourth()
    {
        // The coarse step of 0.05 s keeps the long waits short: 2000 steps cover 100 s, enough for
        // the first round.
        using var s = new PacingStage(unlocked: 1, tutorialShown: false, delta: 0.05f);
        var cycle = s.Cycle;
        var powerUp = cycle.adsBreakUI!;
        var money = cycle.interUI!;
        Assert.True(cycle.skipAds);
        float start = Time.time;
        // The countdown began on the HUD's first frame, a moment before the stage's content started.
        float left = cycle.currentInterTime;
        Assert.InRange(left, 73f, 75f);

        // First round 75 s after the HUD came up: nothing opens, but it counts.
        Assert.True(s.f.game.RunUntil(() => SettingsStore.GetInt(AdsUIControl.InterShowKey, 0) == 1, 2000));
        Assert.InRange(Time.time - start, left, left + 0.15f);
        Assert.False(powerUp.gameObject.activeSelf || money.gameObject.activeSelf);
        Assert.False(cycle.skipAds);
        Assert.Equal(55f, cycle.currentInterTime, 1);

        // Second round 55 s later: the power-up panel, then the trial offer with an interstitial on cancel.
        s.StepGameSeconds(54.8f);
        Assert.False(powerUp.gameObject.activeSelf);
        Assert.True(s.f.game.RunUntil(() => powerUp.gameObject.activeSelf, 10));
        Assert.Equal("Power up in 5 seconds", powerUp.timer!.text);
        s.StepGameSeconds(2.05f);
        // About 2.95 s are left of the 5 at this point, which the label gives as 3.
        Assert.Equal("Power up in 3 seconds", powerUp.timer.text);
        Assert.True(s.f.game.RunUntil(() => !powerUp.gameObject.activeSelf, 200));
        Assert.True(s.f.Stage.UIControl!.characterTrialUI!.showAds);
        // A full 55 s remain when the panel closes, so the seconds it was up are not taken from
        // the next round.
        Assert.Equal(55f, cycle.currentInterTime, 1);

        // Third round: the money panel, then the offer.
        Assert.True(s.f.game.RunUntil(() => money.gameObject.activeSelf, 1200));
        Assert.StartsWith("ADS in ", money.timer!.text);
        Assert.True(s.f.game.RunUntil(() => s.Offer.isShowing, 200));
        Assert.False(money.gameObject.activeSelf);
        s.Offer.GetInter();
        s.FinishShowingAd();

        // Fourth round: the rating prompt, once per install.
        Assert.True(s.f.game.RunUntil(() => PopupRateGame.Instantiated && PopupRateGame.Instance!.isShow, 1200));
        Assert.False(powerUp.gameObject.activeSelf || money.gameObject.activeSelf);
        Assert.Equal(4, SettingsStore.GetInt(AdsUIControl.InterShowKey, 0));
        PopupRateGame.Instance!.Hide();

        // The alternation goes on where it was: power-up next, and the count stops at 5.
        Assert.True(s.f.game.RunUntil(() => powerUp.gameObject.activeSelf, 1200));
        Assert.Equal(5, SettingsStore.GetInt(AdsUIControl.InterShowKey, 0));
        Assert.Equal(0, s.Errors());
    }

    [Fact]
    public void A_round_that_falls_due_behind_a_blocking_window_waits_for_it_on_real_time()
    {
        using var s = new PacingStage(unlocked: 1, delta: 0.05f);
        var cycle = s.Cycle;
        var blocker = new GameObject("Dialogue Window");
        // While this object is active the HUD counts as taken, which holds the round back. Since
        // skipAds is false here, the round would otherwise open its panel.
        s.f.Stage.UIControl!.exclusiveElement.Add(blocker);
        Assert.False(cycle.skipAds);
        Assert.True(s.f.game.RunUntil(() => cycle.currentInterTime < 0f, 2000));
        s.f.game.StepSeconds(3f);
        Assert.False(cycle.adsBreakUI!.gameObject.activeSelf);
        // The round is counted when it opens, not when it falls due.
        Assert.Equal(0, SettingsStore.GetInt(AdsUIControl.InterShowKey, 0));

        blocker.SetActive(false);
        float freed = Time.unscaledTime;
        Assert.True(s.f.game.RunUntil(() => cycle.adsBreakUI.gameObject.activeSelf, 100));
        // The wait looks again about once a second, so the panel may come up to one second after
        // the window closes, with one 0.05 s step of slack.
        Assert.InRange(Time.unscaledTime - freed, 0f, 1.05f);
        Assert.Equal(1, SettingsStore.GetInt(AdsUIControl.InterShowKey, 0));
    }

    [Fact]
    public void The_money_offer_ranges_300_to_950_by_50()
    {
        using var s = new PacingStage(ads: false);
        var seen = new HashSet<int>();
        // There are 14 possible amounts, 6 × 50 to 19 × 50. With even draws, the chance that 400
        // of them miss one is far below one in a billion.
        for (int i = 0; i < 400; i++)
        {
            s.Cycle.interUI!.Show();
            seen.Add(s.Offer.reward);
        }
        Assert.Equal(Enumerable.Range(6, 14).Select(k => k * 50), seen.OrderBy(v => v));
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("video")]
    [InlineData("no video")]
    public void The_money_offer_pays_once_the_offer_on_decline_or_ten_times_it_for_a_watched_video(string answer)
    {
        using var s = new PacingStage(unlocked: 1);
        if (answer == "no video")
        {
            s.Sdk.Script(AdFormat.Rewarded).Fill = false;
            s.Sdk.Script(AdFormat.Interstitial).Fill = false;
            // PacingStage has already loaded both ads. Showing them with the fill turned off uses
            // them up, and nothing can replace them.
            s.Sdk.Rewarded.Show(MediationController.RewardedUnit);
            s.FinishShowingAd();
            s.Sdk.Interstitial.Show(MediationController.InterstitialUnit);
            s.FinishShowingAd();
        }
        var data = s.f.data;
        int money = data.Money;
        var offer = s.Offer;
        offer.reward = 650;
        offer.Show();
        Assert.Equal(1, s.f.Stage.paused);
        // Show has stopped game time, so reaching 650 proves that the amount counts up on unscaled
        // time.
        Assert.True(s.f.game.RunUntil(() => offer.amountDisplay!.text == "650", 120), "the amount did not count up while paused");

        if (answer == "decline") offer.declineBtn!.onClick.Invoke();
        else offer.acceptBtn!.onClick.Invoke();
        Assert.False(offer.isShowing);
        Assert.Equal(0, s.f.Stage.paused);
        // A second press of the hidden offer pays nothing more.
        offer.GetInter();

        switch (answer)
        {
            case "decline":
                // Declining pays at once, with the interstitial still on screen, and closing that
                // ad must not pay again.
                Assert.Equal(money + 650, data.Money);
                Assert.Equal(InterReward.DeclinePlacement, s.ShowingPlacement);
                s.FinishShowingAd();
                Assert.Equal(money + 650, data.Money);
                break;
            case "video":
                Assert.Equal(InterReward.VideoPlacement, s.ShowingPlacement);
                // The video pays only once it has closed: 650 × 10 = 6500.
                Assert.Equal(money, data.Money);
                s.FinishShowingAd();
                Assert.Equal(money + 6500, data.Money);
                break;
            default:
                Assert.Null(s.ShowingPlacement);
                Assert.Equal(MorvaneAdManager.NoVideoText, PopupDialogCanvas.Instance!.text!.text);
                // Extra steps give a late payment the chance to show up before the money is
                // compared.
                s.f.game.Step(30);
                Assert.Equal(money, data.Money);
                break;
        }
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("12.5", 12.5f, 12.5f)]
    [InlineData("0", 45f, 55f)]
    [InlineData("-5", 45f, 55f)]
    [InlineData("NaN", 45f, 55f)]
    [InlineData("Infinity", 45f, 55f)]
    public void The_two_remote_periods_fall_back_when_they_are_not_positive_numbers(string value, float capping, float cycle)
    {
        // Doubled braces are literal ones in an interpolated string. The two periods are sent as
        // quoted text, which lets NaN and Infinity through as valid JSON.
        using var s = new PacingStage(unlocked: 1, ads: false,
            remoteValues: $"{{ \"config_capping_time_inter_ads\": \"{value}\", \"time_show_ads_inter_in_game\": \"{value}\", \"config_level_show_inter_ad\": 5 }}");
        // Infinity is greater than zero, so a sign test alone would not reject it; the fallback
        // has to cover values that are not finite too.
        Assert.Equal(capping, s.Pacing.interInterval);
        Assert.Equal(cycle, s.Cycle.interTime);
        // Other values are used as they are: level 2 is below the gate of 5.
        Assert.False(s.Pacing.canShowInter);
    }

    [Fact]
    public void Without_its_break_panel_or_its_cycle_the_stage_skips_them_with_a_warning()
    {
        using var s = new PacingStage(unlocked: 2);
        // DestroyImmediate takes effect before the next step, which therefore meets an overdue
        // break with no panel to open.
        Object.DestroyImmediate(s.Break);
        s.Pacing.interTime = Time.time - 20f;
        s.f.game.Step();
        Assert.Null(s.ShowingPlacement);
        Assert.Equal(0, s.f.Stage.paused);
        Assert.Equal(Time.time + 45f, s.Pacing.interTime, 2);

        // The offer is reached through the cycle, so it has to be fetched before the cycle is
        // destroyed.
        var offer = s.Offer;
        Object.DestroyImmediate(s.Cycle);
        offer.reward = 300;
        offer.Show();
        offer.GetInter();
        Assert.Equal(0, s.f.Stage.paused);
        Assert.Equal(300, s.f.data.Money);
        // The log sink adds entries under this same lock, so the list cannot change while it is
        // searched.
        lock (s.Log)
        {
            Assert.Contains(s.Log, l => l.level == LogLevel.Warning && l.text.Contains("no break panel"));
            Assert.Contains(s.Log, l => l.level == LogLevel.Warning && l.text.Contains("no HUD ad cycle"));
        }
        Assert.Equal(0, s.Errors());
    }
}
