using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>
/// A HUD ad-cycle panel: counts down on game time, "... in N seconds", then plays its opening
/// animation, whose end leads on to the offer. The countdown text is remade only when the whole
/// second changes.
/// </summary>
public abstract class AdCountdownPanel : Behaviour
{
    public const float DefaultDelay = 5f;

    public Image? progressDisplay;
    public Text? timer;
    public TweenComponent? openAnimation;
    public float delayTime = DefaultDelay;
    [NonSerialized] public float currentTimer = -1f;

    int shownSeconds = -1;
    // "ADS in 0 seconds" ... "ADS in 5 seconds", made once per delay, so the countdown allocates nothing.
    string[]? texts;

    /// <summary>The text before the seconds ("ADS in ").</summary>
    protected abstract string Lead { get; }

    public virtual void Show()
    {
        currentTimer = delayTime;
        if (progressDisplay != null) progressDisplay.fillAmount = 1f;
        shownSeconds = -1;
        ShowSeconds();
        gameObject.SetActive(true);
    }

    public void Close()
    {
        currentTimer = -1f;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (currentTimer > 0f)
        {
            currentTimer = MathF.Max(currentTimer - Time.deltaTime, 0f);
            if (progressDisplay != null) progressDisplay.fillAmount = delayTime > 0f ? currentTimer / delayTime : 0f;
            ShowSeconds();
        }
        if (currentTimer == 0f)
        {
            currentTimer = -1f;
            if (openAnimation != null) openAnimation.DORestart();
            else Debug.LogWarning($"{GetType().Name} '{name}': there is no opening animation to lead on to the offer.");
        }
    }

    void ShowSeconds()
    {
        int seconds = Math.Max(0, (int)MathF.Ceiling(currentTimer));
        if (seconds == shownSeconds || timer == null) return;
        shownSeconds = seconds;
        int most = delayTime > 0f && delayTime <= 120f ? (int)MathF.Ceiling(delayTime) : 0;
        if (texts == null || texts.Length != most + 1)
        {
            texts = new string[most + 1];
            for (int i = 0; i <= most; i++) texts[i] = Lead + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds";
        }
        timer.text = seconds < texts.Length ? texts[seconds] : Lead + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds";
    }
}
