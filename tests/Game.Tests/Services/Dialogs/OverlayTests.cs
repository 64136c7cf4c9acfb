/*
 * Exercises the overlays that lie over the game: the message box, the waiting overlay with its
 * timeout, and the rating prompt that can lead to a store review. Each test takes the overlay from
 * its Instance property, drives it through its methods or button events, and steps frames where
 * the result depends on time or a later update. The rating prompt ties them together, since a high
 * rating puts up the waiting overlay until the review dialog has been answered.
 */
using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;

namespace Game.Tests.Services;

public sealed class OverlayTests
{
    [Fact]
    public void The_message_box_is_one_kept_overlay_whose_text_is_replaced()
    {
        using var g = new ServicesGame(analytics: false);
        var box = PopupDialogCanvas.Instance!;
        Assert.False(box.gameObject.activeSelf);
        box.Show(MorvaneAdManager.NoInternetText);
        PopupDialogCanvas.Instance!.Show(MorvaneAdManager.NoVideoText);
        Assert.Same(box, PopupDialogCanvas.Instance);
        // Inactive objects are included in the search, so a hidden duplicate would be found too.
        Assert.Single(Object.FindObjectsOfType<PopupDialogCanvas>(true));
        Assert.Equal(MorvaneAdManager.NoVideoText, box.text!.text);
        Assert.True(box.isShow && box.gameObject.activeSelf && box.gameObject.scene!.isPersistent);

        box.btnClose!.onClick.Invoke();
        Assert.False(box.isShow || box.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_waiting_overlay_replaces_the_first_and_only_its_timeout_runs()
    {
        using var g = new ServicesGame(analytics: false);
        var waiting = WaitingCanvas.Instance!;
        int first = 0, second = 0;
        // Timeline: the first showing would end at 2 s. The second starts at 1 s and so ends at 3
        // s. The checks fall at 2.5 s, when the first timeout would have run, and at 3.1 s, just
        // after the second.
        waiting.Show("first", () => first++, 2f);
        g.Game.StepSeconds(1f);
        waiting.Show("second", () => second++, 2f);
        Assert.Equal("second", waiting.text!.text);

        g.Game.StepSeconds(1.5f);
        Assert.True(waiting.isShow && waiting.gameObject.activeSelf);
        Assert.Equal(0, first);
        g.Game.StepSeconds(0.6f);
        Assert.False(waiting.isShow || waiting.gameObject.activeSelf);
        // The replaced callback is dropped, not run early or late: the first count stays 0 even
        // after the overlay has closed.
        Assert.Equal((0, 1), (first, second));
    }

    /// <summary>
    /// Sprite 1 is the filled star and sprite 0 the empty one, so this counts the stars drawn as
    /// filled.
    /// </summary>
    static int Filled(PopupRateGame rate) => rate.listImgStar.Count(i => i.sprite == rate.listSprStar[1]);

    [Fact]
    public void The_rating_prompt_fills_the_chosen_stars_and_starts_fresh_on_each_showing()
    {
        using var g = new ServicesGame(analytics: false);
        var rate = PopupRateGame.Instance!;
        rate.Show();
        g.Game.Step();
        Assert.False(rate.btnConfirm!.gameObject.activeSelf);
        Assert.True(rate.btnNoThanks!.gameObject.activeSelf);

        rate.listBtnStar[4].onClick.Invoke();
        // Buttons count from zero, so this goes from five stars down to two, and the three stars
        // above the new choice must be emptied again.
        rate.listBtnStar[1].onClick.Invoke();
        Assert.Equal(2, rate.star);
        Assert.Equal(2, Filled(rate));
        Assert.True(rate.listImgStar[0].sprite == rate.listSprStar[1] && rate.listImgStar[2].sprite == rate.listSprStar[0]);
        Assert.True(rate.btnConfirm.gameObject.activeSelf);
        Assert.False(rate.btnNoThanks.gameObject.activeSelf);

        // Index 2 means three stars, one below the rating that opens the review flow, so
        // confirming just closes the prompt.
        rate.listBtnStar[2].onClick.Invoke();
        rate.btnConfirm.onClick.Invoke();
        Assert.False(rate.gameObject.activeSelf);
        // The review dialog appears some frames after a confirmation, so its absence means
        // something only after a fair wait.
        g.Game.Step(60);
        Assert.Null(ReviewService.shownDialog);

        // The second showing: no stars, "No thanks" offered again.
        rate.Show();
        g.Game.Step();
        Assert.Equal((0, 0), (rate.star, Filled(rate)));
        Assert.True(rate.btnNoThanks.gameObject.activeSelf);
        Assert.False(rate.btnConfirm.gameObject.activeSelf);
        rate.btnNoThanks.onClick.Invoke();
        Assert.False(rate.gameObject.activeSelf);
    }

    [Fact]
    public void Four_stars_or_more_open_the_review_flow_behind_the_waiting_overlay()
    {
        using var g = new ServicesGame(analytics: false);
        var rate = PopupRateGame.Instance!;
        rate.Show();
        g.Game.Step();
        rate.OnClickStar(4);
        rate.Confirm();
        var waiting = WaitingCanvas.Instance!;
        Assert.True(waiting.isShow);
        Assert.Equal(PopupRateGame.WaitingText, waiting.text!.text);

        Assert.True(g.Game.RunUntil(() => ReviewService.shownDialog != null, 120), "the review dialog never showed");
        // The prompt stays up beneath the review dialog and closes, together with the waiting
        // overlay, only after the dialog is answered.
        Assert.True(rate.gameObject.activeSelf);
        ReviewService.shownDialog!.FindButton(ReviewService.NotNowLabel)!.onClick.Invoke();
        g.Game.Step(3);
        Assert.False(rate.gameObject.activeSelf);
        Assert.False(waiting.isShow);
        Assert.Equal(0, g.Count(LogLevel.Error));
    }
}
