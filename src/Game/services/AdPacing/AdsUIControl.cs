using System.Collections;
using Engine.Core;
using Engine.Input;
using Morvane;

namespace Korvel;

/// <summary>
/// The stage HUD's ad cycle: every remotely set period it opens, in turn, the power-up panel and
/// the money panel (the fourth cycle since install opens the rating prompt instead), waiting while
/// a blocking window is up. The countdown runs on game time and restarts once the opened panel
/// leads on (<see cref="ResetTimer"/>).
/// </summary>
public class AdsUIControl : SceneSingleton<AdsUIControl>
{
    public const string InterShowKey = "interShow";
    public const string TutorialShownKey = "TutorialShown";
    public const float FirstCycleTime = 75f;
    public const int RatingCycle = 4;
    public const int MaxCountedCycles = 5;
    public const string MovementJoystickName = "Movement";

    [NonSerialized] public float interTime = AdPacingConfig.CycleTimeDefault;
    /// <summary>Seconds left to the next cycle; 0 due, -1 running.</summary>
    [NonSerialized] public float currentInterTime = FirstCycleTime;
    public InterUI? interUI;
    public AdsBreakUI? adsBreakUI;
    /// <summary>Which panel the next cycle opens: true the power-up panel, false the money panel.</summary>
    [NonSerialized] public bool interShowed = true;
    /// <summary>The next cycle opens no panel.</summary>
    [NonSerialized] public bool skipAds;

    readonly WaitForSecondsRealtime oneSecond = new(1f);
    Coroutine? cycle;

    protected override void Start()
    {
        base.Start();
        interTime = AdPacingConfig.Period(AdPacingConfig.CycleTimeKey, AdPacingConfig.CycleTimeDefault);
        currentInterTime = FirstCycleTime;
        if (!SettingsStore.HasKey(TutorialShownKey))
        {
            skipAds = true;
            currentInterTime = VantorRemoteConfig.GetFloatConfig(AdPacingConfig.FirstCycleKey, AdPacingConfig.FirstCycleDefault);
        }
    }

    protected override void Update()
    {
        if (!ExtraStageManager.HaveInstance) return;
        if (currentInterTime == 0f)
        {
            currentInterTime = -1f;
            cycle = StartCoroutine(ShowInter());
        }
        else if (currentInterTime > 0f)
        {
            currentInterTime = MathF.Max(0f, currentInterTime - Time.deltaTime);
        }
    }

    /// <summary>True while the HUD shows a window the cycle must not open over.</summary>
    static bool BlockingWindowUp()
    {
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        return hud != null && hud.IsExclusiveUIShowing;
    }

    IEnumerator ShowInter()
    {
        while (BlockingWindowUp()) yield return oneSecond;

        int shown = SettingsStore.GetInt(InterShowKey, 0);
        if (shown <= MaxCountedCycles - 1)
        {
            shown++;
            SettingsStore.SetInt(InterShowKey, shown);
        }

        if (shown == RatingCycle)
        {
            var prompt = PopupRateGame.Instance;
            if (prompt != null) prompt.Show();
            else Debug.LogWarning("AdsUIControl: the rating prompt could not be made; the cycle goes on without it.");
            ResetTimer(false);
            yield break;
        }

        if (!skipAds)
        {
            if (interShowed)
            {
                if (adsBreakUI != null) adsBreakUI.Show();
                interShowed = false;
            }
            else
            {
                if (interUI != null) interUI.Show();
                interShowed = true;
            }
        }
        if (skipAds)
        {
            skipAds = false;
            ResetTimer(false);
        }
        cycle = null;
    }

    /// <summary>Closes both panels and restarts the countdown; a cycle still waiting for a free screen is stopped.</summary>
    public void ResetTimer(bool fullTime)
    {
        if (interUI != null) interUI.Close();
        if (adsBreakUI != null) adsBreakUI.Close();
        currentInterTime = interTime;
        if (cycle != null)
        {
            StopCoroutine(cycle);
            cycle = null;
        }
    }

    /// <summary>Going to the background: the look drag and the movement stick are let go.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !ExtraStageManager.HaveInstance) return;
        RotationJoystick.Reset();
        var movement = Joystick.Find(MovementJoystickName);
        if (movement != null) movement.ResetJoystick();
    }
}
