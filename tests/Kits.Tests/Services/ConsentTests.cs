/*
 * Walks the static ConsentService through its two steps: Update finds out whether consent is
 * needed, then LoadAndShowConsentFormIfRequired shows a dialog if it is. Both callbacks write a
 * text into one shared list, and the tests read its order and length to see which callback came
 * and when. Answers to these requests arrive on a later game step, so a test must step before it
 * looks. The scripted fields and the services file set the outcome and have to be in place before
 * the call they affect.
 */
using Engine.Core;
using Engine.UI;
using Kits.Services;

namespace Kits.Tests.Services;

public sealed class ConsentTests : IDisposable
{
    readonly ServiceGame services = new();
    /// <summary>
    /// Shared by both callbacks, so it also shows their order relative to each other.
    /// </summary>
    readonly List<string> calls = new();

    public void Dispose() => services.Dispose();

    static readonly ConsentRequestParameters Adult = new() { tagForUnderAgeOfConsent = false };

    /// <summary>
    /// A null error means success, here and in the form callback.
    /// </summary>
    void OnUpdated(ConsentError? e) => calls.Add(e == null ? "updated" : "update error: " + e.message);
    void OnForm(ConsentError? e) => calls.Add(e == null ? "form done" : $"form error {e.errorCode}");

    /// <summary>Updates, and steps until the callback has come (it comes on a later frame, never inside the call).</summary>
    void UpdateAndWait(ConsentRequestParameters parameters)
    {
        // Counts from the present length and not from zero, so a test can update again after
        // earlier callbacks, as after a Reset.
        int before = calls.Count;
        ConsentService.Update(parameters, OnUpdated);
        Assert.Equal(before, calls.Count);
        services.Step();
        Assert.Equal(before + 1, calls.Count);
    }

    [Theory]
    [InlineData(ConsentService.ConsentLabel, true)]
    [InlineData(ConsentService.DeclineLabel, false)]
    public void A_required_form_shows_as_a_dialog_and_its_answer_decides_whether_ads_may_be_requested(string answer, bool canRequestAds)
    {
        // Set before the update, because the update is what turns it into the Required status.
        ConsentService.scriptedRequired = true;
        UpdateAndWait(Adult);
        Assert.Equal(ConsentStatus.Required, ConsentService.consentStatus);
        Assert.Equal("REQUIRED", ConsentService.consentStatusName);
        Assert.False(ConsentService.canRequestAds);

        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        services.Step();
        var form = ConsentService.shownForm;
        Assert.NotNull(form);
        var canvas = form!.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder >= ServiceDialog.SortingOrder);
        Assert.Equal(2, form.buttons.Count);
        // Showing the form does not call back; the form callback waits for the answer.
        Assert.Equal(new[] { "updated" }, calls);

        // The callback runs inside the click, before any step. The form object itself is gone only
        // after the next step.
        ServiceGame.Click(form.FindButton(answer)!);
        Assert.Equal(new[] { "updated", "form done" }, calls);
        // Declining also counts as Obtained: the status says that an answer exists, and only
        // canRequestAds tells which one.
        Assert.Equal(ConsentStatus.Obtained, ConsentService.consentStatus);
        Assert.Equal(canRequestAds, ConsentService.canRequestAds);
        services.Step();
        // The variable still holds its reference, so this is true only because the engine's ==
        // treats a destroyed object as null.
        Assert.True(form == null, "the form was not removed");

        // The answer is kept: the next run's update finds consent obtained and shows no form.
        ConsentService.Reset();
        // Required again on purpose: without it, the missing form below could be put down to
        // consent not being needed instead of to the stored answer.
        ConsentService.scriptedRequired = true;
        UpdateAndWait(Adult);
        Assert.Equal(ConsentStatus.Obtained, ConsentService.consentStatus);
        Assert.Equal(canRequestAds, ConsentService.canRequestAds);
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        services.Step();
        Assert.Null(ConsentService.shownForm);
        // With no form to show, the callback still comes, without an error, so a caller waiting
        // for it can go on.
        Assert.Equal("form done", calls[^1]);
    }

    /// <summary>
    /// A file with no consent entry gives the same result as "required": false.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", false)]
    [InlineData("""{ "consent": { "required": false } }""", false)]
    [InlineData("""{ "consent": { "required": true } }""", true)]
    public void The_services_file_decides_whether_the_form_is_required(string json, bool required)
    {
        services.WriteServices(json);
        UpdateAndWait(Adult);
        Assert.Equal(required ? ConsentStatus.Required : ConsentStatus.NotRequired, ConsentService.consentStatus);
        Assert.Equal(!required, ConsentService.canRequestAds);
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        services.Step();
        Assert.Equal(required, ConsentService.shownForm != null);
        // When required, only the update has called back, as the form is still waiting for an
        // answer. Otherwise the form callback has come too, which makes 2.
        Assert.Equal(required ? 1 : 2, calls.Count);
    }

    [Fact]
    public void A_user_under_the_age_of_consent_is_never_asked()
    {
        ConsentService.scriptedRequired = true;
        // The under-age tag wins over the scripted requirement, and ads may be requested without
        // any answer.
        UpdateAndWait(new ConsentRequestParameters { tagForUnderAgeOfConsent = true });
        Assert.Equal(ConsentStatus.NotRequired, ConsentService.consentStatus);
        Assert.True(ConsentService.canRequestAds);
    }

    [Theory]
    [InlineData("scripted", "update error: Consent server error")]
    [InlineData("services file", "update error: From the file")]
    [InlineData("offline", "update error: The consent information could not be updated: the network is not reachable.")]
    public void A_failed_update_reports_through_its_callback_and_leaves_the_status_unknown(string cause, string expected)
    {
        // Consent is required in each case, so the Unknown status below shows that a failed update
        // takes nothing over from this setting.
        ConsentService.scriptedRequired = true;
        switch (cause)
        {
            case "scripted": ConsentService.scriptedUpdateError = "Consent server error"; break;
            case "services file": services.WriteServices("""{ "consent": { "updateError": "From the file" } }"""); break;
            // This case sets no error text; the expected message is the service's own for an
            // unreachable network.
            case "offline": Application.internetReachability = NetworkReachability.NotReachable; break;
        }
        UpdateAndWait(Adult);
        Assert.Equal(new[] { expected }, calls);
        Assert.Equal(ConsentStatus.Unknown, ConsentService.consentStatus);
        Assert.Equal("UNKNOWN", ConsentService.consentStatusName);
        // Unknown blocks ad requests just as Required does; only NotRequired or a given consent
        // allows them.
        Assert.False(ConsentService.canRequestAds);
    }

    [Fact]
    public void Form_errors_come_back_through_the_form_callback()
    {
        ConsentService.scriptedRequired = true;
        UpdateAndWait(Adult);

        ConsentService.scriptedFormError = "No form configured";
        // The update has succeeded, so this error belongs to the form alone and must arrive
        // through OnForm.
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        services.Step();
        Assert.Null(ConsentService.shownForm);
        Assert.Equal($"form error {ConsentError.FormUnavailable}", calls[^1]);

        // Cleared first, or the next calls would fail with the same error instead of showing a
        // form.
        ConsentService.scriptedFormError = null;
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        // The second request before the step is refused with FormAlreadyShown. The first one stays
        // open, and its callback is still owed.
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        services.Step();
        Assert.Equal($"form error {ConsentError.FormAlreadyShown}", calls[^1]);

        // Destroyed without an answer (say by something clearing the screen): an error, and still required.
        Object.Destroy(ConsentService.shownForm!.gameObject);
        // The destroyed form is noticed on this step, and the first request gets its callback at
        // last, as FormDismissed.
        services.Step();
        Assert.Equal($"form error {ConsentError.FormDismissed}", calls[^1]);
        Assert.Equal(ConsentStatus.Required, ConsentService.consentStatus);
        Assert.Null(ConsentService.shownForm);
        // One update, then the unavailable, already shown and dismissed errors: each request was
        // answered exactly once.
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void The_form_survives_a_scene_load_and_covers_the_game_behind_it()
    {
        // The scene holds a button that fills its canvas and writes "game clicked", so a click
        // that gets through the form leaves a trace in the list.
        SceneRegistry.Register("ConsentTests.Stage", _ =>
        {
            var canvas = new GameObject("Game HUD", typeof(RectTransform));
            canvas.AddComponent<Canvas>().sortingOrder = 100;
            var button = UIBuilder.Rect("Behind", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            UIBuilder.AddImage(button.gameObject, new Color(1f, 0f, 0f, 1f), raycastTarget: true);
            button.gameObject.AddComponent<Button>().onClick.AddListener(() => calls.Add("game clicked"));
        });
        ConsentService.scriptedRequired = true;
        UpdateAndWait(Adult);
        ConsentService.LoadAndShowConsentFormIfRequired(OnForm);
        // The scene loads straight after the request, with no step between, so the form has to
        // come through the load.
        services.Game.LoadScene("ConsentTests.Stage");
        var form = ConsentService.shownForm;
        Assert.NotNull(form);

        // A click on the shade (outside the panel) reaches neither the game nor the form's buttons.
        var events = EventSystem.current!;
        // A press and a release at the same point make one full click, near the corner of the
        // screen and away from the panel.
        events.ProcessPointer(-1, new Vector2(10f, 10f), true, Vector2.Zero);
        events.ProcessPointer(-1, new Vector2(10f, 10f), false, Vector2.Zero);
        Assert.Equal(new[] { "updated" }, calls);

        // The form's own button must still work after the load, so the shade blocks only what lies
        // behind it.
        ServiceGame.Click(form!.FindButton(ConsentService.ConsentLabel)!);
        Assert.Equal(new[] { "updated", "form done" }, calls);
    }
}
