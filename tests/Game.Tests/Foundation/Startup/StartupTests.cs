/*
 * Checks start-up step by step: the consent answer, the choice of the next scene, the timed
 * loading bar with its app-open ad, and the ad service by itself. The consent, ad and settings
 * services are static, so a test scripts them after creating its fixture and before launching.
 * Most of the timing tests take a start time from Initialise and step to absolute moments after
 * it, using unscaled time. AdServiceTests places the service by hand and needs no launch.
 */
using Game.Tests.UI.Lobby;
using Content.Foundation;
using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;
using VantorTeam.Sdk.Services.Ads;

namespace Game.Tests.Foundation;

public class StartupTests
{
    /// <summary>
    /// The rows cover both sides of the boundary. Stored values 0 and 1 open the level numbered one
    /// higher, 2 is the first value that opens the lobby, and 7 shows that larger values do the
    /// same.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_1_01")]
    [InlineData(1, "Level_1_02")]
    [InlineData(2, FlowScenes.Lobby)]
    [InlineData(7, FlowScenes.Lobby)]
    public void Start_up_opens_the_unlocked_level_below_two_and_the_lobby_from_two(int unlocked, string expected)
    {
        using var flow = new GameFixture();
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, unlocked);
        flow.Launch();
        flow.RunUntilInitialised();

        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Contains(expected), 120), $"'{expected}' was not loaded");
        // Comparing the whole list also catches a scene loaded twice or out of order, which the
        // wait above would let through.
        Assert.Equal(new[] { FlowScenes.FirstScene, FlowScenes.LoadingScene, expected }, flow.LoadedScenes);
        Assert.Equal(expected, flow.Levels.currentScene!.key);
        if (expected == FlowScenes.Lobby)
        {
            // The scene counts as loaded before the change to it has ended, so the lobby window is
            // read only after this second wait.
            Assert.True(flow.Game.RunUntil(() => !flow.Levels.isChangingScene, 120));
            var lobby = LobbyUIManager.Instance!;
            Assert.Equal(LobbyWindow.Main, LobbyWindows.Shown(lobby));
        }
        else Assert.Equal(unlocked, flow.Levels.currentLevelIndex);
    }

    /// <summary>
    /// Steps through the consent step and returns the real time at the start of the frame in which
    /// start-up was initialised (a tween started in a frame already plays that frame's time).
    /// </summary>
    static float Initialise(GameFixture flow)
    {
        flow.Launch();
        flow.RunUntilInitialised();
        // With a step of 0.05, a frame whose time reads 1.00 began at 0.95, and 0.95 is returned.
        return Time.unscaledTime - Time.unscaledDeltaTime;
    }

    /// <summary>No app-open ad fills, so asking for one at 0.9 loads instead of covering the game.</summary>
    static void NoAppOpenAds() => AdMediation.Instance.Script(AdFormat.AppOpen).Fill = false;

    [Theory]
    [InlineData("update", "UMP Error 1 no consent server")]
    [InlineData("form", "UMP Error no form today")]
    public void A_consent_error_is_logged_and_the_game_still_starts_with_ads(string failing, string logged)
    {
        using var flow = new GameFixture();
        if (failing == "update") ConsentService.scriptedUpdateError = "no consent server";
        else
        {
            // This case also marks consent as required, so that start-up gets as far as a form
            // that can fail.
            ConsentService.scriptedRequired = true;
            ConsentService.scriptedFormError = "no form today";
        }
        Initialise(flow);

        Assert.True(flow.Logged(LogLevel.Error, logged));
        Assert.Equal(LoadingStartManager.State.Initialised, flow.Loading.currentState);
        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Contains("Level_1_01"), 60));
        Assert.True(flow.Loading.adsRequested);
        Assert.True(AdManager.Instance!.isStarted);
    }

    [Fact]
    public void An_offline_start_reports_the_consent_failure_as_a_warning_and_logs_no_error()
    {
        using var flow = new GameFixture();
        Application.internetReachability = NetworkReachability.NotReachable;
        Initialise(flow);

        Assert.True(flow.Logged(LogLevel.Warning, "UMP Error 1 "));
        // The code number is left out here, so a consent failure with any number would fail the
        // test if it were logged as an error.
        Assert.False(flow.Logged(LogLevel.Error, "UMP Error"));
        Assert.Equal(LoadingStartManager.State.Initialised, flow.Loading.currentState);
        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Contains("Level_1_01"), 60));
    }

    [Theory]
    [InlineData(ConsentService.DeclineLabel, false)]
    [InlineData(ConsentService.ConsentLabel, true)]
    public void The_answer_to_the_consent_form_decides_whether_ads_start_but_the_game_starts_either_way(string answer, bool ads)
    {
        using var flow = new GameFixture();
        ConsentService.scriptedRequired = true;
        flow.Launch();
        Assert.True(flow.Game.RunUntil(() => ConsentService.shownForm != null, 30), "the consent form was not shown");
        Assert.Equal(LoadingStartManager.State.ConsentPending, flow.Loading.currentState);

        var form = ConsentService.shownForm!;
        // The button is found by its label, so the order of the buttons does not matter. If no
        // label matches, chosen stays null and the click below throws.
        Engine.UI.Button? chosen = null;
        foreach (var button in form.buttons)
            if (button.GetComponentInChildren<Engine.UI.Text>()!.text == answer) chosen = button;
        chosen!.onClick.Invoke();
        flow.RunUntilInitialised();

        Assert.Equal(ads, flow.Loading.adsRequested);
        Assert.Equal(ads, AdManager.Instance!.isStarted);
        // The loading screen still runs to its end and the first level loads.
        Assert.True(flow.Game.RunUntil(() => flow.Loading.finished, 600), "the loading screen never finished");
        Assert.Contains("Level_1_01", flow.LoadedScenes);
        // With ads declined, either no mediation at all or one that was not initialised satisfies
        // this.
        Assert.Equal(ads, AdMediation.Current != null && AdMediation.Current.IsInitialized);
    }

    /// <summary>
    /// Expected timeline in seconds after initialisation: the bar eases to 0.9 until 5.0, holds
    /// while the canvas stays opaque until about 5.5, and the fade is over by 5.8. The checks sit
    /// just before and just after each change, because a frame lasts 0.05.
    /// </summary>
    [Fact]
    public void The_loading_bar_eases_to_nine_tenths_in_five_seconds_asks_for_the_app_open_ad_then_fades_out()
    {
        using var flow = new GameFixture(delta: 0.05f);
        NoAppOpenAds();
        float t0 = Initialise(flow);
        var loading = flow.Loading;
        var bar = loading.imgLoading!;
        var group = loading.group!;
        // Kept now so that the last checks can ask whether this very object was destroyed.
        var canvas = group.gameObject;

        // Each step goes to a moment measured from t0, so rounding to whole frames does not add up
        // from one check to the next.
        flow.Game.StepSeconds(2.5f - (Time.unscaledTime - t0));
        // A quintic ease-out is at 1 - 0.5^5 of its way at half time.
        Assert.InRange(bar.fillAmount, 0.9f * (1f - MathF.Pow(0.51f, 5f)) - 0.01f, 0.9f * (1f - MathF.Pow(0.49f, 5f)) + 0.01f);

        flow.Game.StepSeconds(4.9f - (Time.unscaledTime - t0));
        Assert.Equal(LoadingStartManager.State.Initialised, loading.currentState);
        Assert.False(AdMediation.Current!.AppOpen.IsLoading(MediationController.AppOpenUnit));

        flow.Game.StepSeconds(5.1f - (Time.unscaledTime - t0));
        Assert.Equal(LoadingStartManager.State.Fading, loading.currentState);
        Assert.Equal(0.9f, bar.fillAmount, 3);
        Assert.True(AdMediation.Current!.AppOpen.IsLoading(MediationController.AppOpenUnit), "the app-open ad was not asked for at 0.9");
        Assert.Equal(1f, group.alpha);

        flow.Game.StepSeconds(5.45f - (Time.unscaledTime - t0));
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0.9f, bar.fillAmount, 3);

        flow.Game.StepSeconds(5.55f - (Time.unscaledTime - t0));
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        Assert.False(loading.finished);

        flow.Game.StepSeconds(5.8f - (Time.unscaledTime - t0));
        Assert.True(loading.finished);
        Assert.Equal(LoadingStartManager.State.Finished, loading.currentState);
        // The local variable still holds a reference, so this relies on the engine's own equality,
        // which treats a destroyed object as null.
        Assert.True(canvas == null, "the loading canvas was not removed");
        Assert.True(LoadingStartManager.Instance != null, "the loading-screen object itself must stay");
    }

    [Fact]
    public void A_loaded_app_open_ad_is_shown_when_the_bar_reaches_nine_tenths()
    {
        using var flow = new GameFixture(delta: 0.05f);
        float t0 = Initialise(flow);
        // Ads are left to fill here, so the 4.9 seconds before the bar reaches 0.9 give the ad
        // time to load. It must be ready by then but not yet showing.
        flow.Game.StepSeconds(4.9f - (Time.unscaledTime - t0));
        Assert.True(AdMediation.Current!.AppOpen.IsReady(MediationController.AppOpenUnit), "the app-open ad was not loaded at start-up");
        Assert.Null(AdMediation.Current.Showing);

        flow.Game.StepSeconds(5.1f - (Time.unscaledTime - t0));
        Assert.Equal(AdFormat.AppOpen, AdMediation.Current.Showing!.Format);
        Assert.True(flow.Game.RunUntil(() => flow.Loading.finished, 1000), "the loading screen never finished after the ad");
    }

    [Fact]
    public void A_stage_paused_under_the_loading_screen_does_not_hold_it_up()
    {
        using var flow = new GameFixture(delta: 0.05f);
        NoAppOpenAds();
        float t0 = Initialise(flow);
        // A popup pausing the stage on its first frame stops game time.
        Time.timeScale = 0f;
        // The length is worked out from unscaled time, which goes on while the time scale is zero.
        // 5.8 seconds is the moment by which the unpaused run has finished too.
        flow.Game.StepSeconds(5.8f - (Time.unscaledTime - t0));
        Assert.True(flow.Loading.finished, "the loading screen waited on game time");
        Assert.Equal(1f, flow.Loading.imgLoading!.fillAmount, 3);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Start_up_runs_once_however_many_callbacks_ask_for_it()
    {
        using var flow = new GameFixture();
        NoAppOpenAds();
        SettingsStore.SetInt(KorvelLevelManager.UnlockedLevelKey, 2);
        Initialise(flow);
        Assert.True(flow.Game.RunUntil(() => flow.LoadedScenes.Count == 3 && !flow.Levels.isChangingScene, 120));

        // Start-up is asked for three more times: directly, through the popup's agree button, and
        // directly again.
        flow.Loading.Init();
        var popupGo = new GameObject("Popup GDPR", typeof(Engine.UI.RectTransform));
        var popup = popupGo.AddComponent<PopupGDPR>();
        popup.Show(true, false);
        popup.OnClickAgree();
        flow.Loading.Init();
        // Seven seconds is longer than the whole loading screen, so a repeated start-up would have
        // time to show up in the scene list.
        flow.Game.StepSeconds(7f);

        Assert.Equal(new[] { FlowScenes.FirstScene, FlowScenes.LoadingScene, FlowScenes.Lobby }, flow.LoadedScenes);
        Assert.True(flow.Loading.finished);
        // The popup's answer is still stored, although agreeing no longer starts anything.
        Assert.Equal(1, SettingsStore.GetInt(PopupGDPR.AgreeKey, 0));
    }
}

public class AdServiceTests
{
    [Fact]
    public void The_ad_service_is_single_kept_and_started_once_and_asks_for_nothing_before_it_starts()
    {
        using var flow = new GameFixture();
        var service = Content.Services.AdServiceObjects.Place();
        var copy = Content.Services.AdServiceObjects.Place();
        flow.Game.Step();
        // The second service is gone after one frame and the first stays the instance. The
        // comparison is the engine's, in which a destroyed object equals null.
        Assert.True(copy == null);
        Assert.Same(service, AdManager.Instance);
        Assert.True(service.gameObject.scene!.isPersistent);

        // Asking for an ad before Init must not create the mediation, so Current is still null
        // afterwards.
        service.ShowAOA();
        Assert.Null(AdMediation.Current);

        service.Init();
        // The second call is expected to do no more than log a warning, and the service must still
        // load and show an ad afterwards.
        service.Init();
        Assert.True(flow.Logged(LogLevel.Warning, "started twice"));
        Assert.True(flow.Game.RunUntil(() => AdMediation.Current!.AppOpen.IsReady(MediationController.AppOpenUnit), 200), "no app-open ad was loaded once the service was up");
        service.ShowAOA();
        Assert.Equal(AdFormat.AppOpen, AdMediation.Current!.Showing!.Format);
    }
}
