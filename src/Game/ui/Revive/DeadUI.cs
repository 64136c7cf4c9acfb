using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The low-health and death layer: a vignette and a sound below a fifth of the player's health, and
/// on death the revive window (revive by rewarded video, retry the stage, or go upgrade in the lobby).
/// A death is handled once: further changes at or below zero while dead repeat nothing.
/// </summary>
public class DeadUI : Behaviour
{
    public const float LowHealthShare = 0.2f;
    public const string VideoPlacement = "video_revive";
    public const string InterPlacement = "inter_respawn";

    public AudioSource? lowHPAudio;
    public GameObject? lowHealthBackground;
    public GameObject? reviveWindow;
    /// <summary>Its parent object is the revive offer.</summary>
    public Button? reviveBtn;
    /// <summary>Retry.</summary>
    public Button? cancelBtn;
    public Button? upgradeBtn;
    [NonSerialized] public ExtraPlayerControl? player;
    public readonly WaitForEndOfFrame waitEndFrame = new();

    readonly WaitForSeconds ownTenth = new(0.1f);
    HealthController? health;
    ExtraDataManager? prefSource;
    Coroutine? reviveRoutine;
    bool deathHandled;

    /// <summary>True while a death is being handled (from the fatal change until health rises again).</summary>
    public bool DeathHandled => deathHandled;

    protected override void Start()
    {
        base.Start();
        StartCoroutine(SetUp());
        if (reviveBtn != null) reviveBtn.onClick.AddListener(OnReviveBtnClick);
        if (cancelBtn != null) cancelBtn.onClick.AddListener(OnCancelBtnClick);
        if (upgradeBtn != null) upgradeBtn.onClick.AddListener(OnUpgradeBtnClick);
        prefSource = ExtraDataManager.Instance;
        if (prefSource != null) prefSource.NewPrefValue += OnPrefChange;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (prefSource != null && ExtraDataManager.HaveInstance) prefSource.NewPrefValue -= OnPrefChange;
        prefSource = null;
        if (health != null) health.onChangeHealth -= OnChangeHealth;
        health = null;
    }

    IEnumerator SetUp()
    {
        yield return waitEndFrame;
        var stage = ExtraStageManager.Instance;
        player = stage != null ? stage.player : null;
        health = player != null ? player.controller : null;
        if (health == null)
        {
            Debug.LogWarning("DeadUI: the stage has no player health to watch; the death window never opens.");
            yield break;
        }
        health.onChangeHealth += OnChangeHealth;
    }

    public void OnPrefChange(string name, int value)
    {
        if (name != PrefKeys.SFX || lowHPAudio == null) return;
        lowHPAudio.mute = value == 0;
    }

    public void OnChangeHealth(float value)
    {
        float max = health != null ? health.maxHealth : 0f;
        bool low = value < LowHealthShare * max;
        if (lowHealthBackground != null) lowHealthBackground.SetActive(low);
        if (low && lowHPAudio != null)
        {
            lowHPAudio.Stop();
            lowHPAudio.time = 0f;
            lowHPAudio.Play();
        }

        if (value > 0f)
        {
            deathHandled = false;
            return;
        }
        if (deathHandled || reviveRoutine != null) return;
        deathHandled = true;
        var data = ExtraDataManager.Instance;
        if (data != null) data.SaveGame();
        reviveRoutine = StartCoroutine(WaitShowRevive());
    }

    IEnumerator WaitShowRevive()
    {
        yield return waitEndFrame;
        if (health == null || !health.isDead)
        {
            reviveRoutine = null;
            yield break;
        }
        var stage = ExtraStageManager.Instance;
        var tenth = stage != null ? stage.waitPointOneSecond : ownTenth;
        yield return tenth;
        yield return tenth;

        if (reviveWindow != null) reviveWindow.SetActive(true);
        if (reviveBtn != null && reviveBtn.transform.parent != null) reviveBtn.transform.parent.gameObject.SetActive(true);

        var ads = KorvelAdsControl.Instance;
        if (ads != null) ads.ShowInter(InterPlacement, false);

        var levels = KorvelLevelManager.Instance;
        var data = ExtraDataManager.Instance;
        int level = levels != null ? levels.currentLevelIndex + 1 : 0;
        int average = data != null ? data.GetPlayerAvgLevel() : 1;
        Analytics.LogEventByName("level_lose_" + level.ToString("000", CultureInfo.InvariantCulture)
            + "_at_" + average.ToString("000", CultureInfo.InvariantCulture));
        reviveRoutine = null;
    }

    public void OnReviveBtnClick()
    {
        var ads = KorvelAdsControl.Instance;
        if (ads == null)
        {
            Debug.LogWarning("DeadUI: the stage has no ad pacing; the revive video cannot be offered.");
            return;
        }
        ads.ShowVideo(SendReward, VideoPlacement);
    }

    /// <summary>The video's answer: a reward revives the player; none leaves the window as it was.</summary>
    public void SendReward(int reward)
    {
        if (this == null || reward == 0) return;
        var stage = ExtraStageManager.Instance;
        if (stage == null)
        {
            Debug.LogWarning("DeadUI: there is no stage to revive the player in.");
            return;
        }
        stage.RevivePlayer(true);
        if (reviveWindow != null) reviveWindow.SetActive(false);
    }

    /// <summary>Retry: reloads the stage; the window goes once the reload has started.</summary>
    public void OnCancelBtnClick()
    {
        var levels = KorvelLevelManager.Instance;
        levels.ReloadScene();
        // A refused reload leaves the window up, so the player still has a way on.
        if (levels.isChangingScene && reviveWindow != null) reviveWindow.SetActive(false);
    }

    public void OnUpgradeBtnClick() => KorvelLevelManager.Instance.ReturnLobby(KorvelLevelManager.LobbyState.UPGRADE);
}
