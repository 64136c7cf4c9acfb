using Engine.Audio;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The wave-clear window: lists the wave's reward and pays it once per showing, by Continue (which
/// also asks for the capped interstitial) or twice after the rewarded video; then saves and lets the
/// loop go on. The ×2 button ignores taps while its video is pending; a video that pays nothing
/// leaves both buttons as they were. The stage runs on meanwhile.
/// </summary>
public class WaveClearUI : SurvivalPanel
{
    public const string InterPlacement = "inter_end_wave";
    public const string VideoPlacement = "video_wave_x2";
    /// <summary>The ad facade's status of a finished video.</summary>
    public const int RewardedStatus = 1;

    public TweenComponent? openAnimation;
    public Button? continueBtn;
    public Button? claim2xBtn;
    /// <summary>Slot 0 shows the money, slots 1 and on the reward items in order.</summary>
    public List<MissionRewardSlot> slots = new();
    public AudioClip? clearAudio;
    [NonSerialized] public int moneyReward;
    [NonSerialized] public List<LevelInfo.ItemReward> itemReward = new();

    [NonSerialized] bool paid;
    [NonSerialized] bool videoPending;
    [NonSerialized] int videoFrame;
    bool wired;

    protected override TweenComponent? Animation => openAnimation;

    /// <summary>True once this showing's reward was paid.</summary>
    public bool IsPaid => paid;

    /// <summary>True from a ×2 tap until its video has answered or left the screen.</summary>
    public bool IsVideoPending => videoPending;

    protected override void Start()
    {
        base.Start();
        Wire();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        if (continueBtn != null) continueBtn.onClick.AddListener(OnContinue);
        if (claim2xBtn != null) claim2xBtn.onClick.AddListener(ClaimReward);
    }

    void OnContinue() => Continues(1);

    protected override void Update()
    {
        base.Update();
        // A full-screen ad holds the game still while it is up, so a frame after the tap means it has
        // gone: a video closed early never answers, and the button is free again.
        if (videoPending && Time.frameCount > videoFrame) videoPending = false;
    }

    public void Show(int moneyReward, List<LevelInfo.ItemReward> itemReward)
    {
        Wire();
        this.moneyReward = moneyReward;
        this.itemReward = itemReward ?? new List<LevelInfo.ItemReward>();
        paid = false;
        videoPending = false;
        if (continueBtn != null) continueBtn.interactable = true;
        if (claim2xBtn != null) claim2xBtn.interactable = true;
        Open();

        RewardList.Show(slots, moneyReward, this.itemReward, nameof(WaveClearUI));

        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.PlaySound(clearAudio);
    }

    /// <summary>The ×2 button: the rewarded video, once at a time.</summary>
    public void ClaimReward()
    {
        if (paid || videoPending || !IsOpen) return;
        var ads = KorvelAdsControl.Instance;
        if (ads == null)
        {
            Debug.LogWarning("WaveClearUI: the stage has no ad pacing; the double reward cannot be offered.");
            return;
        }
        videoPending = true;
        videoFrame = Time.frameCount;
        ads.ShowVideo(SendReward, VideoPlacement);
    }

    /// <summary>The video's answer: a finished video pays double; any other answer leaves the window open.</summary>
    public void SendReward(int status)
    {
        if (this == null) return;
        videoPending = false;
        if (status != RewardedStatus) return;
        Continues(2);
    }

    /// <summary>Pays <paramref name="rewardMul"/> times the reward, saves, starts the next wave and closes. Once per showing.</summary>
    public void Continues(int rewardMul)
    {
        if (paid || !IsOpen) return;
        paid = true;
        if (continueBtn != null) continueBtn.interactable = false;
        if (claim2xBtn != null) claim2xBtn.interactable = false;

        if (rewardMul <= 1)
        {
            var ads = KorvelAdsControl.Instance;
            if (ads != null) ads.ShowInter(InterPlacement, false);
        }

        if (ExtraDataManager.HaveInstance)
        {
            var data = ExtraDataManager.Instance;
            RewardList.Pay(data, rewardMul, moneyReward, itemReward, nameof(WaveClearUI));
            data.SaveGame();
        }
        else Debug.LogWarning("WaveClearUI: there is no data manager; the wave's reward was not paid.");

        var loop = SurvivalModeControl.Instance;
        if (loop != null) loop.AdvanceWave();
        else Debug.LogWarning("WaveClearUI: the stage has no survival loop; no wave follows.");
        Close();
    }

    public void Close() => PlayClose();
}
