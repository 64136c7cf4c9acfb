using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The lobby's main view: the player's power, the icons of the equipped character and weapons, and the
/// equipped character holding its primary weapon beside the equipped mount. It also serves every lobby
/// window with the shared preview models (see the Previews part), reports the scene ready once the main
/// view and the world map have loaded, and hands the equipped items' loads to the next stage when the
/// lobby scene ends. The component sits on the main view's own panel.
/// </summary>
public partial class LobbyUIManager : SceneSingleton<LobbyUIManager>
{
    public Image? avatarDisplay;
    public Image? primaryWeapon;
    public Image? secondaryWeapon;
    public Text? powerDisplay;
    /// <summary>The main view's money, gems and current level.</summary>
    public Text? statusLabel;
    public Dictionary<CustomizationWindowUI.CustomizationType, Button> customizeBtn = new();
    public Button? playBtn;
    public Button? survivalModeBtn;
    public CustomizationWindowUI? customizationWindowUI;
    public LevelSelectionUI? levelSelectionUI;
    /// <summary>The lobby's 3D set, shown with the main view.</summary>
    public GameObject? lobbyMap;
    public Camera? mainCam;
    public Transform? cameraAnchor;
    public Transform? characterPreview;
    public Transform? mountPreview;
    [NonSerialized] public Transform? currentCharacterModel;
    [NonSerialized] public Transform? currentMountModel;
    /// <summary>While set, the level selection cannot be opened (the lobby tutorials hold the main view).</summary>
    public bool lockNavigation;

    SimpleIntEvent? moneyListener;
    ExtraDataManager? listenedData;

    protected override void Start()
    {
        base.Start();
        foreach (var (type, button) in customizeBtn)
        {
            if (button == null) continue;
            var tab = type;
            button.onClick.AddListener(() => OpenCustomizationWindow(tab));
        }
        if (playBtn != null) playBtn.onClick.AddListener(EnterCurrentLevel);
        if (survivalModeBtn != null) survivalModeBtn.onClick.AddListener(LoadSurvival);
        listenedData = ExtraDataManager.Instance;
        if (listenedData != null)
        {
            moneyListener = _ => RefreshStatus();
            listenedData.MoneyChanged += moneyListener;
            listenedData.GemChanged += moneyListener;
        }
        RefreshStatus();
        StartCoroutine(DelayInit());
    }

    void OpenCustomizationWindow(CustomizationWindowUI.CustomizationType type)
    {
        if (customizationWindowUI != null) customizationWindowUI.Open(type);
        else Debug.LogWarning("LobbyUIManager: there is no customization window; the customize button does nothing.");
    }

    void EnterCurrentLevel()
    {
        if (levelSelectionUI != null) levelSelectionUI.EnterCurrentLevel();
        else KorvelLevelManager.Instance.LoadCurrentLevel();
    }

    void LoadSurvival()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.LoadSurvivalStage();
        else Debug.LogError("LobbyUIManager: the level manager is missing; the survival button does nothing.");
    }

    /// <summary>Waits one frame, then starts the scene-ready handshake.</summary>
    public IEnumerator DelayInit()
    {
        yield return null;
        _ = WaitFinish();
    }

    /// <summary>
    /// Opens the main view and the level selection's world map together and reports the scene ready
    /// once both have finished, whatever their outcome, so the loading overlay never stays up.
    /// </summary>
    public async Task WaitFinish()
    {
        Task open = Open(true);
        Task world = levelSelectionUI != null ? levelSelectionUI.InitWorld() : Task.CompletedTask;
        await Finished(open, "the main view");
        await Finished(world, "the world map");
        if (destroyed) return;
        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.sceneReady = true;
        else Debug.LogError("LobbyUIManager: the level manager is missing; the lobby could not report ready.");
    }

    static async Task Finished(Task task, string what)
    {
        try { await task; }
        catch (Exception e)
        {
            Debug.LogError($"LobbyUIManager: loading {what} failed ({e.Message}); the lobby reports ready without it.");
        }
    }

    /// <summary>
    /// Shows the main view and its previews; completes when the previews are placed. While the main
    /// view is already shown, only a forced open refreshes it.
    /// </summary>
    public async Task Open(bool forced)
    {
        if (gameObject.activeInHierarchy && !forced) return;
        gameObject.SetActive(true);
        var data = ExtraDataManager.Instance;
        if (data != null)
        {
            if (powerDisplay != null) powerDisplay.text = data.GetPlayerPower().ToString(CultureInfo.InvariantCulture);
            SetIcon(avatarDisplay, data.GetEquipment(ItemType.Character));
            SetIcon(primaryWeapon, data.GetEquipment(ItemType.PrimaryWeapon));
            SetIcon(secondaryWeapon, data.GetEquipment(ItemType.SecondaryWeapon));
        }
        RefreshStatus();
        if (characterPreview != null) characterPreview.gameObject.SetActive(true);
        if (mainCam != null && cameraAnchor != null) mainCam.transform.SetPositionAndRotation(cameraAnchor.position, cameraAnchor.rotation);
        if (mountPreview != null) mountPreview.gameObject.SetActive(true);
        await ShowPreview();
        // A window may have closed the main view while the previews loaded: it stays closed.
        if (destroyed || !gameObject.activeInHierarchy) return;
        if (lobbyMap != null) lobbyMap.SetActive(true);
    }

    static void SetIcon(Image? image, ItemData? item)
    {
        if (image != null) image.sprite = item != null ? item.icon : null;
    }

    /// <summary>Hides the main view: its panel, both preview roots and the lobby's 3D set.</summary>
    public void Close()
    {
        gameObject.SetActive(false);
        if (characterPreview != null) characterPreview.gameObject.SetActive(false);
        if (mountPreview != null) mountPreview.gameObject.SetActive(false);
        if (lobbyMap != null) lobbyMap.SetActive(false);
    }

    /// <summary>Opens the level selection, unless navigation is locked.</summary>
    public void OpenLevelSelect()
    {
        if (lockNavigation) return;
        if (levelSelectionUI != null) levelSelectionUI.Open();
        else Debug.LogWarning("LobbyUIManager: there is no level selection; the main view stays.");
    }

    /// <summary>Opens the customization window on a tab, closing the level selection first when it is shown.</summary>
    public void OpenCustomization(CustomizationWindowUI.CustomizationType type)
    {
        if (type < CustomizationWindowUI.CustomizationType.WEAPON || type > CustomizationWindowUI.CustomizationType.MOUNT)
        {
            Debug.LogWarning($"LobbyUIManager: {(int)type} is not a customization tab; the weapon tab opens.");
            type = CustomizationWindowUI.CustomizationType.WEAPON;
        }
        if (levelSelectionUI != null && levelSelectionUI.gameObject.activeInHierarchy) levelSelectionUI.Close();
        OpenCustomizationWindow(type);
    }

    /// <summary>Writes the money, gems and current level into the status label.</summary>
    public void RefreshStatus()
    {
        if (statusLabel == null) return;
        var data = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance : null;
        var levels = KorvelLevelManager.HaveInstance ? KorvelLevelManager.Instance : null;
        var culture = CultureInfo.InvariantCulture;
        string money = data != null ? data.Money.ToString(culture) : "-";
        string gems = data != null ? data.Gem.ToString(culture) : "-";
        string level = levels != null ? (levels.currentLevelIndex + 1).ToString(culture) : "-";
        statusLabel.text = "Money " + money + "    Gems " + gems + "    Level " + level;
    }
}
