/*
 * Star clicks set the rating that Confirm reads: a low one just hides the prompt, a high one
 * starts a coroutine that asks for the review flow, launches it and then hides the prompt. The
 * rating and the star images change together, in OnClickStar and ClearStars, so what the player
 * sees matches what Confirm decides on. Confirm and "No thanks" are wired on waking, the stars in
 * Start.
 */
using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Services;
using Korvel;

namespace Morvane;

/// <summary>
/// The rating prompt: five stars and a confirm button. From four stars on, confirming opens the
/// store's review flow behind the waiting overlay; fewer stars just close it. Loaded from its
/// template on first use and kept for the run.
/// </summary>
[Singleton(Key, true)]
public class PopupRateGame : OverlaySingleton<PopupRateGame>
{
    public const string Key = "Popup/PopupRateGame";
    public const string WaitingText = "Loading";
    /// <summary>
    /// Real seconds the waiting overlay may stay up. Reaching the limit hides only the overlay; the
    /// review coroutine is not stopped by it.
    /// </summary>
    public const float ReviewTimeout = 15f;

    public Button? btnConfirm;
    public Button? btnNoThanks;
    public List<Button> listBtnStar = new();
    /// <summary>Index 0 the empty star, index 1 the filled one.</summary>
    public List<Sprite> listSprStar = new();
    public List<Image> listImgStar = new();
    [NonSerialized] public int star;

    [NonSerialized] ReviewManager? _reviewManager;
    [NonSerialized] ReviewInfo? _playReviewInfo;
    [NonSerialized] bool starsBound;

    protected override void OnOverlayAwake()
    {
        if (btnConfirm != null) btnConfirm.onClick.AddListener(Confirm);
        if (btnNoThanks != null) btnNoThanks.onClick.AddListener(Hide);
    }

    protected override void Start()
    {
        base.Start();
        BindStars();
        ClearStars();
    }

    void BindStars()
    {
        if (starsBound) return;
        starsBound = true;
        for (int i = 0; i < listBtnStar.Count; i++)
        {
            // A fresh copy for each pass: the lambda would otherwise capture the shared loop
            // variable and every star would report its final value. Button 0 thus reports 1 star,
            // button 4 reports 5.
            int index = i + 1;
            var button = listBtnStar[i];
            if (button != null) button.onClick.AddListener(() => OnClickStar(index));
        }
    }

    /// <summary>Every showing starts from no stars, with "No thanks" offered and no confirm button.</summary>
    public void Show()
    {
        isShow = true;
        ClearStars();
        if (btnNoThanks != null) btnNoThanks.gameObject.SetActive(true);
        gameObject.SetActive(true);
        if (btnConfirm != null) btnConfirm.gameObject.SetActive(false);
    }

    public void OnClickStar(int index)
    {
        // Clamped to the number of star images. With five images, index 4 gives star = 4, so
        // images 0 to 3 are filled and image 4 is empty.
        star = Math.Clamp(index, 0, listImgStar.Count);
        var empty = StarSprite(0);
        var full = StarSprite(1);
        for (int i = 0; i < listImgStar.Count; i++)
            if (listImgStar[i] != null) listImgStar[i].sprite = i < star ? full : empty;
        if (btnConfirm != null) btnConfirm.gameObject.SetActive(true);
        if (btnNoThanks != null) btnNoThanks.gameObject.SetActive(false);
    }

    public void Confirm()
    {
        // Zero to three stars end here, without any call to the review service.
        if (star < 4)
        {
            Hide();
            return;
        }
        StartCoroutine(RequestForReview());
        if (this != null)
        {
            var audio = GlobalAudioManager.Instance;
            if (audio != null) audio.PlaySound(audio.buttonClickAudio);
        }
    }

    public void Hide() => gameObject.SetActive(false);

    IEnumerator RequestForReview()
    {
        var waiting = WaitingCanvas.Instance;
        if (waiting != null) waiting.Show(WaitingText, null, ReviewTimeout);
        _reviewManager = new ReviewManager();
        var request = _reviewManager.RequestReviewFlow();
        // The request has to finish before its error and result are read; the launch below needs
        // that result.
        yield return request;
        if (request.error != ReviewErrorCode.NoError)
        {
            Debug.LogWarning($"PopupRateGame: the review request failed ({request.error}).");
        }
        else
        {
            _playReviewInfo = request.GetResult();
            var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
            yield return launch;
            _playReviewInfo = null;
            if (launch.error != ReviewErrorCode.NoError) Debug.LogWarning($"PopupRateGame: the review flow failed ({launch.error}).");
        }
        // Success and failure both arrive here, so a failed request also takes down the overlay
        // and the prompt. Hiding an overlay that has already timed out changes nothing.
        if (waiting != null) waiting.Hide();
        gameObject.SetActive(false);
    }

    void ClearStars()
    {
        star = 0;
        var empty = StarSprite(0);
        for (int i = 0; i < listImgStar.Count; i++)
            if (listImgStar[i] != null) listImgStar[i].sprite = empty;
    }

    /// <summary>
    /// A sprite list that is too short gives null instead of an index exception; callers pass only
    /// 0 or 1.
    /// </summary>
    Sprite? StarSprite(int index) => index < listSprStar.Count ? listSprStar[index] : null;
}
