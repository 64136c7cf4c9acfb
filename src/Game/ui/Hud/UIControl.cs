using Engine.Core;
using Engine.Tweening;

namespace Korvel;

/// <summary>
/// The in-game UI hub, registered on the stage manager when created: a holder of every HUD widget,
/// which the rest of the game reaches through it. It only switches control groups on and off and tells
/// whether a blocking popup is on screen.
/// </summary>
public class UIControl : Behaviour
{
    /// <summary>The whole on-foot control group.</summary>
    public GameObject? controlUI;
    public WorldEventAnnouncer? worldEventAnnouncer;
    /// <summary>The current weapon and ammunition display.</summary>
    public GameObject? weaponDisplayUI;
    /// <summary>The full-screen in-stage loading display.</summary>
    public GameObject? loadingDisplay;
    public ArrestGauge? arrestGauge;
    public QuestUIControl? questUIControl;
    public SurvivalModeUI? survivalModeUI;
    public JumpButtonUI? jumpBtn;
    public InteractBtn? interactBtn;
    /// <summary>The left HUD column's slide tween.</summary>
    public TweenComponent? leftBar;
    public GameObject? gameControl;
    /// <summary>The on-foot controls, hidden while riding a mount.</summary>
    public GameObject? playerControl;
    public MountControlUI? mountControl;
    public CharacterTrialUI? characterTrialUI;
    /// <summary>The HUD ad cycle.</summary>
    public AdsUIControl? adsUIControl;
    public CrossHair? crosshair;
    public AbilityButtonUI? abilityButton;
    public PopUpAmmoRefill? ammoRefillUI;
    public WeaponSelectionUI? weaponSelectionUI;
    public Transform? minimap;
    public PlayerStatusBar? playerStatusBar;
    public UIFocusUtility? uIFocusUtility;
    public WorldOverlayManager? worldOverlayManager;
    public MissionUI? missionUI;
    public AbilityButtonUI? hookBtn;
    public ActivatibleButton? aimBtn;
    public ActivatibleButton? glideBtn;
    public AbilityButtonUI? healButton;
    public AttackButtonUI? attackBtn;
    public MountButton? mountBtn;
    /// <summary>Popups that block automatic offers while shown.</summary>
    public List<GameObject> exclusiveElement = new();

    protected override void Awake()
    {
        base.Awake();
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.UIControl = this;
    }

    public void ShowIngameUI(bool show)
    {
        if (controlUI != null) controlUI.SetActive(show);
        if (weaponDisplayUI != null) weaponDisplayUI.SetActive(show);
        if (questUIControl != null) questUIControl.gameObject.SetActive(show);
    }

    public void LoadingVisual(bool show)
    {
        if (loadingDisplay == null)
        {
            Debug.LogWarning($"UIControl '{name}': there is no loading display to {(show ? "show" : "hide")}.");
            return;
        }
        loadingDisplay.SetActive(show);
    }

    public void ShowMountControl(bool show)
    {
        if (mountControl != null)
        {
            if (show) mountControl.Open();
            else mountControl.Close();
        }
        if (playerControl != null) playerControl.SetActive(!show);
    }

    public void ShowGameControl(bool show)
    {
        if (gameControl != null) gameControl.SetActive(show);
    }

    /// <summary>True while one of <see cref="exclusiveElement"/> is shown; destroyed entries are skipped.</summary>
    public bool IsExclusiveUIShowing
    {
        get
        {
            var list = exclusiveElement;
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (go != null && go.activeInHierarchy) return true;
            }
            return false;
        }
        set { }
    }
}
