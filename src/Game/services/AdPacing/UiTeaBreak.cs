using System.Collections;
using Engine.Core;
using Engine.UI;
using Morvane;
using VantorTeam.Sdk.Services.Ads;
using ShowType = Morvane.AdEnums.ShowType;

namespace Korvel;

/// <summary>
/// The break ad: a short countdown panel over the paused stage (3, 2, 1 on real time), then the
/// interstitial; the stage runs again half a second after the ad was asked for.
/// </summary>
public class UiTeaBreak : SceneSingleton<UiTeaBreak>
{
    public const float Duration = 2.5f;
    public const float AfterAdWait = 0.5f;

    static readonly string[] digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public GameObject? teaBreakPanel;
    public Image? imgProgress;
    public Text? txtTeaBreakCountDown;

    readonly WaitForSecondsRealtime afterAd = new(AfterAdWait);
    Coroutine? running;
    int shownCount = -1;

    /// <summary>True while the countdown or its closing wait runs.</summary>
    public bool isShowing => running != null;

    /// <summary>Starts the countdown when an interstitial is ready (asking for one when it is not).</summary>
    public void ShowTeaBreak(string placement)
    {
        var ads = AdManager.Instance;
        if (ads == null || !ads.IsInterstitialLoaded(ShowType.INTERSTITIAL)) return;
        if (running != null) return;
        running = StartCoroutine(ShowInter(Duration, placement));
    }

    IEnumerator ShowInter(float duration, string placement)
    {
        if (teaBreakPanel != null) teaBreakPanel.SetActive(true);
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.PauseStage();
        float elapsed = 0f;
        if (imgProgress != null) imgProgress.fillAmount = 0f;
        SetCount((int)(duration + 1f));
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.unscaledDeltaTime;
            if (imgProgress != null) imgProgress.fillAmount = elapsed / duration;
            // The last frame of the countdown still reads 1: the ad takes over from there.
            SetCount(Math.Max(1, (int)(duration - elapsed + 1f)));
        }
        MorvaneAdManager.ShowInterstitial(placement);
        yield return afterAd;
        if (stage != null) stage.ResumeStage();
        if (teaBreakPanel != null) teaBreakPanel.SetActive(false);
        running = null;
    }

    void SetCount(int count)
    {
        if (count == shownCount || txtTeaBreakCountDown == null) return;
        shownCount = count;
        txtTeaBreakCountDown.text = count >= 0 && count < digits.Length ? digits[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A countdown cut short (the stage ends) leaves no panel and no pause of its own behind.
        if (running == null) return;
        running = null;
        if (teaBreakPanel != null) teaBreakPanel.SetActive(false);
        var stage = ExtraStageManager.HaveInstance ? ExtraStageManager.Instance : null;
        if (stage != null) stage.ResumeStage();
    }
}
