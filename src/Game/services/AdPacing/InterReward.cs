using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Morvane;

namespace Korvel;

/// <summary>
/// The money offer: the stage pauses while it is up; declining pays the offer and shows an
/// interstitial, accepting asks for a video that pays ten times the offer once it is watched.
/// </summary>
public class InterReward : Behaviour
{
    public const string DeclinePlacement = "inter_ingame";
    public const string VideoPlacement = "video_inter_reward";
    public const float CountUpTime = 0.8f;

    public Button? acceptBtn;
    public Button? declineBtn;
    public Text? amountDisplay;
    public int multiplier = 10;
    [NonSerialized] public int reward;

    bool bound;
    bool holdsPause;
    Tween? countUp;

    protected override void Awake()
    {
        base.Awake();
        Bind();
        gameObject.SetActive(false);
    }

    void Bind()
    {
        if (bound) return;
        bound = true;
        if (acceptBtn != null) acceptBtn.onClick.AddListener(GetReward);
        if (declineBtn != null) declineBtn.onClick.AddListener(GetInter);
    }

    public bool isShowing => gameObject.activeInHierarchy;

    public void Show()
    {
        var cycle = AdsUIControl.Instance;
        if (cycle != null) cycle.ResetTimer(false);
        else Debug.LogWarning("InterReward: the stage has no HUD ad cycle to restart.");
        gameObject.SetActive(true);
        if (ExtraStageManager.HaveInstance && !holdsPause)
        {
            ExtraStageManager.Instance!.PauseStage();
            holdsPause = true;
        }
        countUp?.Kill();
        countUp = null;
        if (amountDisplay != null) countUp = amountDisplay.DOCounter(0, reward, CountUpTime).SetUpdate(true);
    }

    /// <summary>Decline: the offer is paid once, then an interstitial.</summary>
    public void GetInter()
    {
        if (!isShowing) return;
        Release();
        gameObject.SetActive(false);
        var data = ExtraDataManager.Instance;
        if (data != null)
        {
            data.Money += reward;
            data.SaveGame();
        }
        else Debug.LogWarning("InterReward: the data manager is missing; the offer was not paid.");
        MorvaneAdManager.ShowInterstitial(DeclinePlacement);
    }

    /// <summary>Accept: a rewarded video; the money comes only from its reward.</summary>
    public void GetReward()
    {
        if (!isShowing) return;
        Release();
        gameObject.SetActive(false);
        MorvaneAdManager.ShowAdsReward(SendReward, VideoPlacement, true);
    }

    /// <summary>The video's reward: ten times the offer, only for a finished video.</summary>
    public void SendReward(int x)
    {
        if (x == 0) return;
        var data = ExtraDataManager.Instance;
        if (data == null)
        {
            Debug.LogWarning("InterReward: the data manager is missing; the video's reward was not paid.");
            return;
        }
        data.Money += multiplier * reward;
        data.SaveGame();
    }

    void Release()
    {
        countUp?.Kill();
        countUp = null;
        if (!holdsPause) return;
        holdsPause = false;
        if (ExtraStageManager.HaveInstance) ExtraStageManager.Instance!.ResumeStage();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        countUp?.Kill();
    }
}
