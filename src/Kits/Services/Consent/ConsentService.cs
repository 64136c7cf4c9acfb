using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The simulated consent (user messaging) service. <see cref="Update"/> learns, after a round trip on a
/// worker thread, whether the user must be asked; <see cref="LoadAndShowConsentFormIfRequired"/> then
/// shows the consent form as a dialog when it is required. The answer is stored in the settings store,
/// so the form is shown once. Callbacks run on the main thread, on a later frame. Declining lets no ads
/// be requested; consenting, or a place where no consent is required, lets them be.
///
/// Scripted from the "consent" section of the services file:
/// <c>"consent": { "required": false, "updateError": "text", "formError": "text" }</c>; the form is
/// required only when "required" is true. Tests set the same things here.
/// </summary>
public static class ConsentService
{
    public const string SectionName = "consent";
    /// <summary>The stored answer: 1 consented, 2 declined.</summary>
    public const string ChoiceKey = "ConsentServiceChoice";
    public const string FormObjectName = "Consent Form";
    public const string ConsentLabel = "Consent";
    public const string DeclineLabel = "Do not consent";
    public const string FormTitle = "Your privacy";
    public const string FormMessage = "Korvel and its partners use data from your device to show ads and to measure how the game is used. You can choose whether your data may be used for personalised ads.";

    const int Consented = 1;
    const int Declined = 2;

    static readonly string[] statusNames = { "UNKNOWN", "NOT_REQUIRED", "REQUIRED", "OBTAINED" };

    static ConsentStatus status;
    static bool requestAds;
    static ServiceDialog? form;

    /// <summary>Whether consent is required in this run, set by a test; null uses the services file (default: not required).</summary>
    public static bool? scriptedRequired { get; set; }
    /// <summary>A message that makes the next updates fail, set by a test; null uses the services file (default: none).</summary>
    public static string? scriptedUpdateError { get; set; }
    /// <summary>A message that makes the next forms fail to load, set by a test; null uses the services file (default: none).</summary>
    public static string? scriptedFormError { get; set; }

    public static ConsentStatus consentStatus => status;

    /// <summary>The status's name as the service spells it ("UNKNOWN", "REQUIRED"...); no allocation.</summary>
    public static string consentStatusName => statusNames[(int)status];

    /// <summary>Whether ads may be requested: consent was given, or is not needed here.</summary>
    public static bool canRequestAds => requestAds;

    /// <summary>The consent form while it is on screen, else null.</summary>
    public static ServiceDialog? shownForm => form != null ? form : null;

    /// <summary>
    /// Updates the consent information. <paramref name="onUpdated"/> runs on the main thread on a later
    /// frame, with null on success or the error (the status then stays as it was).
    /// </summary>
    public static void Update(ConsentRequestParameters? parameters, Action<ConsentError?> onUpdated)
    {
        if (onUpdated == null)
        {
            Debug.LogError("Consent: Update needs a callback; nothing was done.");
            return;
        }
        var section = ServiceSettings.Section(SectionName);
        bool required = scriptedRequired ?? ServiceSettings.GetBool(section, "required", false);
        string? updateError = scriptedUpdateError ?? ServiceSettings.GetString(section, "updateError", null);
        bool reachable = NetworkService.isReachable;
        bool underAge = parameters != null && parameters.tagForUnderAgeOfConsent;

        // The round trip runs on a worker; the answer is applied and reported on the main thread.
        ServiceWorker.Run(() => MainThreadDispatcher.Post(() =>
        {
            ConsentError? error = null;
            if (!reachable) error = new ConsentError(ConsentError.NetworkError, "The consent information could not be updated: the network is not reachable.");
            else if (!string.IsNullOrEmpty(updateError)) error = new ConsentError(ConsentError.InternalError, updateError);
            else ApplyUpdate(required && !underAge);
            onUpdated(error);
        }));
    }

    /// <summary>
    /// Shows the consent form when consent is required and not yet given; <paramref name="onDismissed"/>
    /// runs on the main thread when the form is answered (null), or at once on a later frame when no
    /// form is needed (null) or the form cannot be shown (the error).
    /// </summary>
    public static void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDismissed)
    {
        if (onDismissed == null)
        {
            Debug.LogError("Consent: LoadAndShowConsentFormIfRequired needs a callback; nothing was done.");
            return;
        }
        if (form != null)
        {
            Answer(onDismissed, new ConsentError(ConsentError.FormAlreadyShown, "The consent form is already on screen."));
            return;
        }
        if (status != ConsentStatus.Required)
        {
            Answer(onDismissed, null);
            return;
        }
        string? formError = scriptedFormError ?? ServiceSettings.GetString(ServiceSettings.Section(SectionName), "formError", null);
        if (!string.IsNullOrEmpty(formError))
        {
            Answer(onDismissed, new ConsentError(ConsentError.FormUnavailable, formError));
            return;
        }
        if (!NetworkService.isReachable)
        {
            Answer(onDismissed, new ConsentError(ConsentError.NetworkError, "The consent form could not be loaded: the network is not reachable."));
            return;
        }
        ShowForm(onDismissed);
    }

    /// <summary>Forgets the stored answer, so the form is asked again after the next update.</summary>
    public static void ResetStoredConsent()
    {
        SettingsStore.DeleteKey(ChoiceKey);
        status = ConsentStatus.Unknown;
        requestAds = false;
    }

    /// <summary>Back to the start of a run, closing a shown form and dropping scripted behaviour (tests). The stored answer stays.</summary>
    public static void Reset()
    {
        var shown = form;
        form = null;
        if (shown != null) shown.Discard();
        status = ConsentStatus.Unknown;
        requestAds = false;
        scriptedRequired = null;
        scriptedUpdateError = null;
        scriptedFormError = null;
    }

    // ---------------------------------------------------------------- internals

    static void ApplyUpdate(bool required)
    {
        if (!required)
        {
            status = ConsentStatus.NotRequired;
            requestAds = true;
            return;
        }
        int choice = SettingsStore.GetInt(ChoiceKey, 0);
        if (choice == Consented || choice == Declined)
        {
            status = ConsentStatus.Obtained;
            requestAds = choice == Consented;
        }
        else
        {
            status = ConsentStatus.Required;
            requestAds = false;
        }
    }

    static void Answer(Action<ConsentError?> callback, ConsentError? error)
        => MainThreadDispatcher.Post(() => callback(error));

    static void ShowForm(Action<ConsentError?> onDismissed)
    {
        var dialog = ServiceDialog.Create(FormObjectName, FormTitle, FormMessage);
        form = dialog;
        bool answered = false;
        dialog.AddButton(DeclineLabel, primary: false, () => Choose(Declined));
        dialog.AddButton(ConsentLabel, primary: true, () => Choose(Consented));
        dialog.closed = () =>
        {
            if (form == dialog) form = null;
            if (!answered) onDismissed(new ConsentError(ConsentError.FormDismissed, "The consent form was closed before it was answered."));
        };

        void Choose(int choice)
        {
            if (answered) return;
            answered = true;
            SettingsStore.SetInt(ChoiceKey, choice);
            status = ConsentStatus.Obtained;
            requestAds = choice == Consented;
            if (form == dialog) form = null;
            dialog.Close();
            onDismissed(null);
        }
    }
}
