using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Kits.Services;

/// <summary>
/// The simulated in-app review flow. <see cref="RequestReviewFlow"/> asks the store for permission and
/// finishes after a short real-time wait; <see cref="LaunchReviewFlow"/> then shows the store's rating
/// dialog (five stars, "Not now" and "Submit") and finishes when the player closes it. As on a real
/// store, the game learns only that the flow ended, not what was chosen.
///
/// Scripted from the "review" section of the services file:
/// <c>"review": { "requestError": "serviceUnavailable", "launchError": "internalError",
/// "requestSeconds": 0.4, "showDialog": true }</c> (error names as in <see cref="ReviewErrorCode"/>,
/// first letter in lower case; "showDialog": false finishes the launch at once, as a store does when
/// its own limit on prompts is reached). Tests set the same things on <see cref="ReviewService"/>.
/// </summary>
public sealed class ReviewManager
{
    /// <summary>Starts a request for review information.</summary>
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        var section = ServiceSettings.Section(ReviewService.SectionName);
        ReviewErrorCode error = ReviewService.scriptedRequestError ?? ReviewService.ReadError(section, "requestError");
        if (error == ReviewErrorCode.NoError && !NetworkService.isReachable) error = ReviewErrorCode.NetworkUnavailable;
        float seconds = ReviewService.requestSeconds ?? (float)Math.Clamp(ServiceSettings.GetNumber(section, "requestSeconds", ReviewService.DefaultRequestSeconds), 0d, 30d);
        Timers.After(seconds, () => operation.Complete(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null), realTime: true);
        return operation;
    }

    /// <summary>Shows the rating dialog with <paramref name="info"/> from a successful request; each info launches once.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo? info)
    {
        var operation = new ReviewOperation();
        if (info == null || info.used)
        {
            Debug.LogWarning("Review: the flow was launched without fresh review information.");
            Timers.AfterFrames(1, () => operation.Complete(ReviewErrorCode.InvalidRequest));
            return operation;
        }
        info.used = true;
        var section = ServiceSettings.Section(ReviewService.SectionName);
        ReviewErrorCode error = ReviewService.scriptedLaunchError ?? ReviewService.ReadError(section, "launchError");
        bool show = ReviewService.scriptedShowDialog ?? ServiceSettings.GetBool(section, "showDialog", true);
        if (error != ReviewErrorCode.NoError || !show || ReviewService.shownDialog != null)
        {
            Timers.AfterFrames(1, () => operation.Complete(error));
            return operation;
        }
        ReviewService.ShowDialog(operation);
        return operation;
    }
}

/// <summary>The review service's scripted behaviour and its dialog (tests read and click it).</summary>
public static class ReviewService
{
    public const string SectionName = "review";
    public const float DefaultRequestSeconds = 0.4f;
    public const string DialogObjectName = "Review Dialog";
    public const string DialogTitle = "Enjoying Korvel?";
    public const string DialogMessage = "Tap a star to rate it.";
    public const string SubmitLabel = "Submit";
    public const string NotNowLabel = "Not now";
    public const int StarCount = 5;

    static readonly Color StarOff = new(0.78f, 0.80f, 0.84f, 1f);
    static readonly Color StarOn = new(1f, 0.76f, 0.08f, 1f);
    static Texture2D? starTexture;
    static ServiceDialog? dialog;

    public static ReviewErrorCode? scriptedRequestError { get; set; }
    public static ReviewErrorCode? scriptedLaunchError { get; set; }
    public static bool? scriptedShowDialog { get; set; }
    /// <summary>Real seconds a request takes, set by a test; null uses the services file.</summary>
    public static float? requestSeconds { get; set; }

    /// <summary>The stars of the last submitted rating in this run (0 when none).</summary>
    public static int lastSubmittedStars { get; private set; }

    /// <summary>The rating dialog while it is on screen, else null.</summary>
    public static ServiceDialog? shownDialog => dialog != null ? dialog : null;

    /// <summary>The star buttons of the shown dialog, first to fifth (empty when none is shown).</summary>
    public static IReadOnlyList<Button> stars => starButtons;

    static readonly List<Button> starButtons = new(StarCount);

    /// <summary>Closes a shown dialog and drops scripted behaviour (tests).</summary>
    public static void Reset()
    {
        var shown = dialog;
        dialog = null;
        if (shown != null) shown.Discard();
        starButtons.Clear();
        scriptedRequestError = null;
        scriptedLaunchError = null;
        scriptedShowDialog = null;
        requestSeconds = null;
        lastSubmittedStars = 0;
    }

    internal static ReviewErrorCode ReadError(System.Text.Json.JsonElement? section, string key)
    {
        string? value = ServiceSettings.GetString(section, key, null);
        switch (value)
        {
            case null:
            case "noError": return ReviewErrorCode.NoError;
            case "networkUnavailable": return ReviewErrorCode.NetworkUnavailable;
            case "serviceUnavailable": return ReviewErrorCode.ServiceUnavailable;
            case "invalidRequest": return ReviewErrorCode.InvalidRequest;
            case "internalError": return ReviewErrorCode.InternalError;
            default:
                Debug.LogWarning($"Review: '{value}' for '{key}' is not an error name; using internalError.");
                return ReviewErrorCode.InternalError;
        }
    }

    internal static void ShowDialog(ReviewOperation operation)
    {
        var d = ServiceDialog.Create(DialogObjectName, DialogTitle, DialogMessage);
        dialog = d;
        starButtons.Clear();
        int chosen = 0;
        Button? submit = null;

        var row = UIBuilder.Rect("Stars", d.panel != null ? d.panel : (RectTransform)d.transform,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        row.sizeDelta = new Vector2(StarCount * 110f, 110f);
        row.anchoredPosition = new Vector2(0f, -30f);
        var images = new Image[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            var rt = UIBuilder.Rect("Star " + (i + 1), row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            rt.sizeDelta = new Vector2(96f, 96f);
            rt.anchoredPosition = new Vector2(55f + i * 110f, 0f);
            var image = UIBuilder.AddImage(rt.gameObject, StarOff, raycastTarget: true);
            image.texture = StarTexture();
            images[i] = image;
            var button = rt.gameObject.AddComponent<Button>();
            button.transition = Transition.None;
            int stars = i + 1;
            button.onClick.AddListener(() => Choose(stars));
            starButtons.Add(button);
        }

        d.AddButton(NotNowLabel, primary: false, () => Finish());
        submit = d.AddButton(SubmitLabel, primary: true, () =>
        {
            if (chosen == 0) return;
            lastSubmittedStars = chosen;
            Finish();
        });
        submit.interactable = false;
        d.closed = () =>
        {
            if (dialog == d) dialog = null;
            starButtons.Clear();
            operation.Complete(ReviewErrorCode.NoError);
        };

        void Choose(int stars)
        {
            chosen = stars;
            for (int k = 0; k < images.Length; k++) images[k].color = k < stars ? StarOn : StarOff;
            if (submit != null) submit.interactable = true;
        }

        void Finish() => d.Close();
    }

    /// <summary>A white five-pointed star on a clear ground, tinted by the image colour.</summary>
    static Texture2D StarTexture()
    {
        if (starTexture != null) return starTexture;
        const int size = 64;
        var texture = new Texture2D(size, size);
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            float radius = i % 2 == 0 ? 0.48f : 0.2f;
            points[i] = new Vector2(0.5f + radius * MathF.Cos(angle), 0.47f + radius * MathF.Sin(angle));
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                texture.SetPixel(x, y, Inside(points, p) ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0f));
            }
        }
        texture.Apply();
        starTexture = texture;
        return texture;
    }

    static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
