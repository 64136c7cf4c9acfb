using System.Collections;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The HUD's mission texts: the objective banner (its text swapped while it is slid out), the progress
/// line under it (a done / total count or an mm:ss countdown), the dialogue window that pauses the
/// stage while it is open, and the hint line that shows for 4 s.
/// </summary>
public partial class MissionUI : Behaviour
{
    public MissionClearUI? missionClearUI;
    public Text? missionMessageDisplay;
    /// <summary>Playing forward slides the banner out, backwards slides it in.</summary>
    public TweenComponent? missionMessageAnimation;
    public Text? missionProgressDisplay;
    public GameObject? dialogueWindow;
    public Text? dialogueDisplay;
    public TweenComponent? dialogueAnimation;
    public Button? dialogueReadBtn;
    public Button? dialogueSkipBtn;
    /// <summary>The hint's slide; its object is the hint line.</summary>
    public TweenComponent? subDialogueAnimation;
    public Text? subDialogueDisplay;

    [NonSerialized] Coroutine? subDialogueRoutine;
    [NonSerialized] public string currentMissionMessage = "";
    [NonSerialized] public bool busy;
    readonly WaitForEndOfFrame waitEndFrame = new();

    // The progress text lives in a fixed buffer, so a countdown rewritten every frame allocates nothing.
    readonly char[] progress = new char[24];
    int progressLength;
    Action? onBannerOut, onRead, onSkip;

    /// <summary>The progress text to show (empty for none).</summary>
    public string targetMissionProgress => new(progress, 0, progressLength);

    protected override void Start()
    {
        base.Start();
        if (dialogueReadBtn != null) dialogueReadBtn.onClick.AddListener(onRead ??= ReadTapped);
        if (dialogueSkipBtn != null) dialogueSkipBtn.onClick.AddListener(onSkip ??= SkipTapped);
        var banner = BannerObject;
        if (banner != null) banner.SetActive(false);
        if (dialogueWindow != null) dialogueWindow.SetActive(false);
        if (missionMessageAnimation != null) missionMessageAnimation.onComplete.AddListener(onBannerOut ??= BannerOut);
    }

    static void ReadTapped()
    {
        var runner = MissionControl.Instance;
        if (runner != null) runner.AdvanceDialogue();
    }

    static void SkipTapped()
    {
        var runner = MissionControl.Instance;
        if (runner != null) runner.SkipDialogue();
    }

    void BannerOut()
    {
        if (isActiveAndEnabled) StartCoroutine(UpdateMessageText());
    }

    // ---------------------------------------------------------------- banner and progress

    /// <summary>Changes the banner: a banner that is up slides out first and comes back with the new text.</summary>
    public void UpdateMissionMessage(string message)
    {
        message ??= "";
        busy = true;
        var banner = BannerObject;
        if (!string.IsNullOrEmpty(currentMissionMessage))
        {
            if (banner != null) banner.SetActive(true);
            currentMissionMessage = message;
            UpdateMissionProgress(0, 0);
            if (missionMessageAnimation != null) missionMessageAnimation.DORestart();
            else BannerOut();
            return;
        }
        currentMissionMessage = message;
        UpdateMissionProgress(0, 0);
        if (message.Length == 0) return;
        if (banner != null) banner.SetActive(true);
        if (missionMessageAnimation != null) missionMessageAnimation.DOComplete();
        else BannerOut();
    }

    IEnumerator UpdateMessageText()
    {
        yield return waitEndFrame;
        var banner = BannerObject;
        if (currentMissionMessage.Length == 0 && banner != null) banner.SetActive(false);
        if (missionMessageAnimation != null) missionMessageAnimation.DOPlayBackwards();
        if (missionMessageDisplay != null) missionMessageDisplay.text = currentMissionMessage;
        if (missionProgressDisplay != null)
        {
            bool show = progressLength > 0;
            missionProgressDisplay.gameObject.SetActive(show);
            if (show) missionProgressDisplay.SetText(progress, progressLength);
        }
        busy = false;
    }

    /// <summary>"done / total"; nothing for a total below 2.</summary>
    public void UpdateMissionProgress(int completed, int total)
    {
        if (total < 2)
        {
            progressLength = 0;
            return;
        }
        int n = 0;
        n = Write(completed, n);
        progress[n++] = ' ';
        progress[n++] = '/';
        progress[n++] = ' ';
        n = Write(total, n);
        progressLength = n;
        ShowProgressNow();
    }

    /// <summary>A countdown of <paramref name="time"/> seconds as mm:ss (whole seconds, rounded down).</summary>
    public void UpdateMissionProgress(float time)
    {
        int seconds = float.IsFinite(time) && time > 0f ? (int)Math.Min(time, 99f * 60f + 59f) : 0;
        int minutes = seconds / 60;
        seconds %= 60;
        progress[0] = (char)('0' + minutes / 10);
        progress[1] = (char)('0' + minutes % 10);
        progress[2] = ':';
        progress[3] = (char)('0' + seconds / 10);
        progress[4] = (char)('0' + seconds % 10);
        progressLength = 5;
        ShowProgressNow();
    }

    void ShowProgressNow()
    {
        if (busy || missionProgressDisplay == null) return;
        missionProgressDisplay.SetText(progress, progressLength);
    }

    int Write(int value, int at)
    {
        if (value < 0)
        {
            progress[at++] = '-';
            value = value == int.MinValue ? int.MaxValue : -value;
        }
        int start = at;
        do
        {
            progress[at++] = (char)('0' + value % 10);
            value /= 10;
        }
        while (value > 0 && at < progress.Length);
        Array.Reverse(progress, start, at - start);
        return at;
    }

    GameObject? BannerObject => missionMessageDisplay != null ? BannerRoot(missionMessageDisplay) : null;

    /// <summary>The banner's object: the tween's object when the text sits inside it, else the text's own.</summary>
    GameObject BannerRoot(Text display)
    {
        if (missionMessageAnimation != null && missionMessageAnimation.gameObject != gameObject) return missionMessageAnimation.gameObject;
        return display.gameObject;
    }

    // ---------------------------------------------------------------- the end of the stage

    /// <summary>The stage is complete: the banner clears and the level clear opens.</summary>
    public void CompleteMission()
    {
        UpdateMissionMessage("");
        if (missionClearUI != null) missionClearUI.Show();
        else Debug.LogError("MissionUI: no level-clear window is set; the stage cannot be closed.");
    }

    /// <summary>A story objective failed; the HUD shows nothing for it.</summary>
    public void FailMission() { }

    static WaitForSeconds OneSecond => ExtraStageManager.OneSecond;
}
