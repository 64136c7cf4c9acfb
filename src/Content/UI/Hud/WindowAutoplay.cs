using Engine.Core;
using Kits.Services;
using Korvel;

namespace Content.UI;

/// <summary>
/// The scripted demo player's hand on the stage windows, so a demo run never stands still: a moment
/// after the level-clear window opens it takes Continue; after a death it asks once for the revive
/// video (the story plays on meanwhile). A pause panel it finds open is closed again.
/// </summary>
public sealed class WindowAutoplay : Behaviour
{
    /// <summary>Real seconds a window is left on show before each answer.</summary>
    public const float AnswerDelay = 1.5f;

    public MissionClearUI? clear;
    public DeadUI? dead;
    public PauseMenuUI? pause;

    float seenAt = -1f;
    int answers;

    protected override void Update()
    {
        base.Update();
        int window = OpenWindow();
        // A video or an interstitial on show is waited out; its answer may already settle the window.
        var ads = AdMediation.Current;
        if (ads != null && ads.Showing != null) window = 0;
        if (window == 0)
        {
            seenAt = -1f;
            answers = 0;
            return;
        }
        if (seenAt < 0f) seenAt = Time.unscaledTime;
        if (Time.unscaledTime - seenAt < AnswerDelay * (answers + 1)) return;
        answers++;
        switch (window)
        {
            case 1: pause!.OnResumeButton(); break;
            case 2: clear!.continueBtn!.onClick.Invoke(); break;
            case 3:
                // One ask for the revive video; a level retried would start its story again.
                if (answers == 1) dead!.reviveBtn!.onClick.Invoke();
                break;
        }
    }

    /// <summary>0 for none, else the window on top: the pause panel, the unpaid level-clear window, the revive window.</summary>
    int OpenWindow()
    {
        if (pause != null && pause.IsOpen) return 1;
        if (clear != null && clear.gameObject.activeInHierarchy && !clear.IsPaid && clear.continueBtn != null) return 2;
        if (dead != null && dead.reviveWindow != null && dead.reviveWindow.activeInHierarchy && dead.reviveBtn != null && dead.cancelBtn != null) return 3;
        return 0;
    }
}
