using Engine.Core;
using Kits.Services;
using Korvel;
using Morvane;

namespace Content.Player;

/// <summary>
/// The scripted player's answers to the stage's windows, each a tap on the window's own button after
/// a moment's look: Read for the first lines of a dialogue and Skip for the rest, Continue on the level
/// clear, Revive on the death window (Retry once the asked videos brought no revive), and Resume on a
/// pause panel it finds open, or Retry when it paused to start the level again; the out-of-ammunition offer is
/// taken (for money, or for a video when money is short); a message ("No Video!") is closed and a rating prompt declined. A
/// full-screen ad on show is waited out.
/// </summary>
public sealed class AutoplayWindows
{
    public enum Window { None, Message, Rating, Pause, Dialogue, Clear, Death, Ammo }

    readonly AutoplayTuning tuning;
    MissionUI? texts;
    DeadUI? dead;
    PauseMenuUI? pause;
    PopUpAmmoRefill? ammo;
    UIControl? boundTo;

    Window seen;
    float seenAt;
    int answers;
    int linesRead;
    int reviveAsks;

    public AutoplayWindows(AutoplayTuning tuning) => this.tuning = tuning;

    /// <summary>Taps on each kind of button so far, for the tests and the log.</summary>
    public int reads, skips, continues, revives, retries, resumes, dismissals, refills;

    /// <summary>Set when the player paused to retry the level (out of rounds): the pause panel's Retry is taken.</summary>
    bool retryWanted;

    /// <summary>Starts the level again through the pause button and the panel's Retry.</summary>
    public void RetryLevel()
    {
        if (retryWanted || pause == null) return;
        if (AutoplayFinger.Tap(pause.pauseButton)) retryWanted = true;
    }

    /// <summary>Answers the window on top, if any; true while a window (or an ad) holds the stage.</summary>
    public bool Update(UIControl? hud)
    {
        Bind(hud);
        var ads = AdMediation.Current;
        if (ads != null && ads.Showing != null)
        {
            // The answer may settle the window meanwhile: look again once the ad is gone.
            seen = Window.None;
            return true;
        }
        var window = OnTop();
        // Counted per dialogue and per death, whatever message came between.
        if (texts == null || !texts.DialogueOpen) linesRead = 0;
        if (!DeathShown()) reviveAsks = 0;
        if (window != seen)
        {
            seen = window;
            seenAt = Time.unscaledTime;
            answers = 0;
        }
        if (window == Window.None) return false;
        float wait = window == Window.Dialogue ? tuning.readDelay : tuning.answerDelay;
        if (Time.unscaledTime - seenAt < wait * (answers + 1)) return true;
        answers++;
        Answer(window);
        return true;
    }

    void Bind(UIControl? hud)
    {
        // A new stage brings a new HUD; the windows are looked up once per HUD.
        if (ReferenceEquals(hud, boundTo)) return;
        boundTo = hud;
        texts = hud != null ? hud.missionUI : null;
        dead = hud != null ? hud.GetComponentInChildren<DeadUI>(true) : null;
        pause = hud != null ? hud.GetComponentInChildren<PauseMenuUI>(true) : null;
        ammo = hud != null ? hud.ammoRefillUI : null;
        seen = Window.None;
        linesRead = 0;
        reviveAsks = 0;
        retryWanted = false;
    }

    /// <summary>The window on top: a message or rating prompt, the pause panel, the unpaid level clear, the revive window, the dialogue, the ammunition offer.</summary>
    Window OnTop()
    {
        if (Message() != null) return Window.Message;
        if (Rating() != null) return Window.Rating;
        if (pause != null && pause.IsOpen) return Window.Pause;
        var clear = texts != null ? texts.missionClearUI : null;
        if (clear != null && clear.gameObject.activeInHierarchy && !clear.IsPaid) return Window.Clear;
        if (DeathShown()) return Window.Death;
        if (texts != null && texts.DialogueOpen) return Window.Dialogue;
        if (ammo != null && ammo.IsOpen) return Window.Ammo;
        return Window.None;
    }

    bool DeathShown() => dead != null && dead.reviveWindow != null && dead.reviveWindow.activeInHierarchy;

    static PopupDialogCanvas? Message() => Shown<PopupDialogCanvas>();

    static PopupRateGame? Rating() => Shown<PopupRateGame>();

    /// <summary>The popup when it is made and on show; none otherwise (it is never made by the look).</summary>
    static T? Shown<T>() where T : Singleton<T>
    {
        var popup = Singleton<T>.Instantiated ? Singleton<T>.Instance : null;
        return popup != null && popup.gameObject.activeInHierarchy ? popup : null;
    }

    void Answer(Window window)
    {
        switch (window)
        {
            case Window.Message:
                if (AutoplayFinger.Tap(Message()!.btnClose)) dismissals++;
                break;
            case Window.Rating:
                if (AutoplayFinger.Tap(Rating()!.btnNoThanks)) dismissals++;
                break;
            case Window.Pause:
                if (retryWanted)
                {
                    if (AutoplayFinger.Tap(pause!.retryBtn)) retries++;
                }
                else if (AutoplayFinger.Tap(pause!.backBtn)) resumes++;
                break;
            case Window.Clear:
                if (AutoplayFinger.Tap(texts!.missionClearUI!.continueBtn)) continues++;
                break;
            case Window.Death:
                if (reviveAsks < tuning.reviveAsks && AutoplayFinger.Tap(dead!.reviveBtn))
                {
                    reviveAsks++;
                    revives++;
                }
                else if (AutoplayFinger.Tap(dead!.cancelBtn)) retries++;
                break;
            case Window.Ammo:
                if (AutoplayFinger.Tap(ammo!.BuyButton)) refills++;
                break;
            case Window.Dialogue:
                if (linesRead < tuning.linesRead && AutoplayFinger.Tap(texts!.dialogueReadBtn))
                {
                    linesRead++;
                    reads++;
                }
                else if (AutoplayFinger.Tap(texts!.dialogueSkipBtn)) skips++;
                break;
        }
    }
}
