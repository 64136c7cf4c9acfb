/*
 * Plays the rating prompt from request to closed dialog against the simulated ReviewService. Most
 * tests start ReviewRunner's coroutine, step the game until the dialog or the end is reached,
 * click as a player would and then compare the runner's log; the last one calls ReviewManager
 * directly. Errors come either from the service's scripted fields or from the review section of
 * the services file, and both are put in place before the flow starts. Frames must be stepped
 * between actions, because requests and launches finish while the game runs and not inside the
 * call.
 */
using System.Collections;
using Engine.Core;
using Engine.UI;
using Kits.Services;

namespace Kits.Tests.Services;

public sealed class ReviewTests : IDisposable
{
    readonly ServiceGame services = new();

    public void Dispose() => services.Dispose();

    /// <summary>The rating prompt's flow, as game code runs it: request, wait, launch, wait, with what happened written down.</summary>
    sealed class ReviewRunner : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Set on both ways out of Run, so a test can wait for the end whatever the outcome was.
        /// </summary>
        public bool finished;

        public IEnumerator Run()
        {
            var manager = new ReviewManager();
            var request = manager.RequestReviewFlow();
            yield return request;
            if (request.error != ReviewErrorCode.NoError)
            {
                // A failed request has no review information to launch, so the flow ends here with
                // a single log line.
                log.Add("request " + request.error);
                finished = true;
                yield break;
            }
            var launch = manager.LaunchReviewFlow(request.GetResult());
            log.Add("launched");
            yield return launch;
            log.Add("launch " + launch.error);
            finished = true;
        }
    }

    ReviewRunner StartFlow()
    {
        var runner = new GameObject("Rate").AddComponent<ReviewRunner>();
        runner.StartCoroutine(runner.Run());
        return runner;
    }

    [Fact]
    public void The_flow_requests_then_shows_the_rating_dialog_until_the_player_submits()
    {
        ReviewService.requestSeconds = 0.5f;
        var runner = StartFlow();
        // The request takes 0.5 s: after 0.45 s nothing may be logged, and 0.1 s later plus one
        // frame the coroutine has resumed and launched.
        services.Game.StepSeconds(0.45f);
        Assert.Empty(runner.log);
        services.Game.StepSeconds(0.1f);
        services.Step();
        Assert.Equal(new[] { "launched" }, runner.log);

        var dialog = ReviewService.shownDialog;
        Assert.NotNull(dialog);
        Assert.True(dialog!.GetComponent<Canvas>()!.sortingOrder >= ServiceDialog.SortingOrder);
        var submit = dialog.FindButton(ReviewService.SubmitLabel)!;

        // Submit does nothing until a star is chosen.
        ServiceGame.Click(submit);
        services.Step(5);
        Assert.False(runner.finished);

        // Five stars, then two: the later click wins even when it lowers the rating, and the lit
        // stars follow it. The index is zero-based, so stars[1] means a rating of 2.
        ServiceGame.Click(ReviewService.stars[4]);
        ServiceGame.Click(ReviewService.stars[1]);
        var images = new Color[ReviewService.StarCount];
        for (int i = 0; i < images.Length; i++) images[i] = ReviewService.stars[i].GetComponent<Image>()!.color;
        // Star 4 was lit by the first click, so its matching star 2 shows that it went dark again.
        Assert.True(images[0] == images[1] && images[1] != images[2] && images[2] == images[4], "only the first two stars should be lit");

        ServiceGame.Click(submit);
        services.Step(2);
        Assert.True(runner.finished);
        Assert.Equal(new[] { "launched", "launch NoError" }, runner.log);
        Assert.Equal(2, ReviewService.lastSubmittedStars);
        Assert.Null(ReviewService.shownDialog);
    }

    [Fact]
    public void Not_now_ends_the_flow_without_a_rating()
    {
        ReviewService.requestSeconds = 0f;
        var runner = StartFlow();
        // Even with a zero request time the dialog needs some frames to appear, so the test waits
        // for it within a small bound.
        Assert.True(services.Game.RunUntil(() => ReviewService.shownDialog != null, 10));
        ServiceGame.Click(ReviewService.shownDialog!.FindButton(ReviewService.NotNowLabel)!);
        services.Step(2);
        Assert.Equal(new[] { "launched", "launch NoError" }, runner.log);
        // Declining is not an error: the launch ends with NoError, and only the star count of 0
        // tells it from a rating.
        Assert.Equal(0, ReviewService.lastSubmittedStars);
    }

    /// <summary>
    /// In the last row the store shows nothing and still reports NoError, so game code cannot learn
    /// from the launch whether the player saw a dialog.
    /// </summary>
    [Theory]
    [InlineData("scripted", "request ServiceUnavailable")]
    [InlineData("offline", "request NetworkUnavailable")]
    [InlineData("services file", "request InternalError")]
    [InlineData("launch scripted", "launch InternalError")]
    [InlineData("launch services file", "launch InvalidRequest")]
    [InlineData("store limit reached", "launch NoError")]
    public void Scripted_errors_end_the_flow_without_a_dialog(string cause, string expected)
    {
        ReviewService.requestSeconds = 0.1f;
        switch (cause)
        {
            case "scripted": ReviewService.scriptedRequestError = ReviewErrorCode.ServiceUnavailable; break;
            case "offline": Application.internetReachability = NetworkReachability.NotReachable; break;
            case "services file": services.WriteServices("""{ "review": { "requestError": "internalError" } }"""); break;
            case "launch scripted": ReviewService.scriptedLaunchError = ReviewErrorCode.InternalError; break;
            case "launch services file": services.WriteServices("""{ "review": { "launchError": "invalidRequest" } }"""); break;
            case "store limit reached": services.WriteServices("""{ "review": { "showDialog": false } }"""); break;
        }
        var runner = StartFlow();
        Assert.True(services.Game.RunUntil(() => runner.finished, 60));
        // Only the last line is compared, because launch failures log "launched" first while
        // request failures log one line in all.
        Assert.Equal(expected, runner.log[^1]);
        Assert.Null(ReviewService.shownDialog);
    }

    [Fact]
    public void Review_information_launches_once()
    {
        ReviewService.requestSeconds = 0f;
        var manager = new ReviewManager();
        var request = manager.RequestReviewFlow();
        // The result is null until the request has finished, which takes a step even when
        // requestSeconds is 0.
        Assert.Null(request.GetResult());
        services.Step();
        var info = request.GetResult();
        Assert.NotNull(info);

        var first = manager.LaunchReviewFlow(info);
        // Review information can be used once. The second launch and the one with null end in
        // InvalidRequest, while the first goes on waiting for its dialog.
        var again = manager.LaunchReviewFlow(info);
        var none = manager.LaunchReviewFlow(null);
        services.Step(2);
        Assert.False(first.isDone);
        Assert.Equal(ReviewErrorCode.InvalidRequest, again.error);
        Assert.Equal(ReviewErrorCode.InvalidRequest, none.error);
        Assert.True(again.isDone && none.isDone);

        // Closing the dialog from outside ends the flow too.
        Object.Destroy(ReviewService.shownDialog!.gameObject);
        services.Step();
        Assert.True(first.isDone);
        Assert.Equal(ReviewErrorCode.NoError, first.error);
    }
}
