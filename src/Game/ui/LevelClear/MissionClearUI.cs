using Engine.Audio;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The level-clear window: lists the level's rewards, pays them once (twice after a rewarded video),
/// saves, advances the level and loads the next one or the lobby's level selection. The first of
/// Continue or a paid claim pays and moves on; every later tap is ignored while the next scene loads.
/// </summary>
public class MissionClearUI : Behaviour
{
    public const string InterPlacement = "inter_end_level";
    public const string VideoPlacement = "video_level_x2";
    /// <summary>From this unlocked level index on, a clear returns to the lobby's level selection.</summary>
    public const int LevelSelectFromIndex = 2;

    public Button? continueBtn;
    public Button? claim2xBtn;
    public TweenComponent? openAnimation;
    /// <summary>Slot 0 shows the money, slots 1 and on the reward items in the level table's order.</summary>
    public List<MissionRewardSlot> slots = new();
    public AudioClip? clearAudio;

    /// <summary>True once the stage was cleared and the window opened.</summary>
    [NonSerialized] public bool shown;
    [NonSerialized] bool paid;

    /// <summary>True once a reward was paid; the window then only waits for the next scene.</summary>
    public bool IsPaid => paid;

    protected override void Start()
    {
        base.Start();
        if (claim2xBtn != null) claim2xBtn.onClick.AddListener(ClaimReward);
        if (continueBtn != null) continueBtn.onClick.AddListener(OnContinue);
        // Hidden from the first frame, unless the stage already cleared before it.
        if (!shown) Close();
    }

    void OnContinue() => Continues(1);

    public void Show()
    {
        shown = true;
        gameObject.SetActive(true);
        // Nothing may end the player while its rewards are on show.
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.HoldPlayerImmortal();
        if (openAnimation != null) openAnimation.DORestart();

        var levels = KorvelLevelManager.Instance;
        var info = levels != null ? levels.currentLevelInfo : null;
        if (info == null) Debug.LogWarning("MissionClearUI: the current level has no data; the window shows no reward.");
        if (info != null) RewardList.Show(slots, info.moneyReward, info.rewardItems, nameof(MissionClearUI));

        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.PlaySound(clearAudio);
    }

    /// <summary>Rewinds the opening and hides the window.</summary>
    public void Close()
    {
        if (openAnimation != null) openAnimation.DORewind();
        gameObject.SetActive(false);
    }

    /// <summary>The paid double claim: a rewarded video, and the interstitial window restarts.</summary>
    public void ClaimReward()
    {
        if (paid) return;
        var ads = KorvelAdsControl.Instance;
        if (ads == null)
        {
            Debug.LogWarning("MissionClearUI: the stage has no ad pacing; the double reward cannot be offered.");
            return;
        }
        ads.ShowVideo(SendReward, VideoPlacement);
    }

    /// <summary>The video's answer: a reward pays double; none leaves the window as it was.</summary>
    public void SendReward(int status)
    {
        if (this == null || status == 0) return;
        Continues(2);
    }

    /// <summary>Pays <paramref name="rewardMul"/> times the level reward, saves, advances and loads on. Runs once.</summary>
    public void Continues(int rewardMul)
    {
        if (paid)
        {
            // Paid already: only a move on that was refused is tried again, paying nothing.
            if (rewardMul <= 1 && !KorvelLevelManager.Instance.isChangingScene) MoveOn();
            return;
        }
        paid = true;
        if (continueBtn != null) continueBtn.interactable = false;
        if (claim2xBtn != null) claim2xBtn.interactable = false;

        if (rewardMul <= 1)
        {
            var ads = KorvelAdsControl.Instance;
            if (ads != null) ads.ShowInter(InterPlacement, false);
        }

        var levels = KorvelLevelManager.Instance;
        var info = levels.currentLevelInfo;
        var data = ExtraDataManager.Instance;
        if (info != null) RewardList.Pay(data, rewardMul, info.moneyReward, info.rewardItems, nameof(MissionClearUI));
        data.SaveGame();

        levels.AdvanceLevel();
        MoveOn();
    }

    /// <summary>The next level, or the lobby's level selection once two levels are unlocked; Continue stays for a refused load.</summary>
    void MoveOn()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels.unlockedLevelIndex < LevelSelectFromIndex) levels.LoadLevel(levels.currentLevelIndex);
        else levels.ReturnLobby(KorvelLevelManager.LobbyState.LEVEL_SELECT);
        if (continueBtn != null) continueBtn.interactable = !levels.isChangingScene;
    }
}
