using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>The lobby's customization window tabs.</summary>
public enum CustomizationType { WEAPON = 0, CHARACTER = 1, MOUNT = 2 }

/// <summary>
/// The lobby: its main view, and the windows the level manager opens after a scene change. It reports
/// the scene ready on its first frame and is the live lobby (<see cref="SceneSingleton{T}.Instance"/>)
/// until its scene ends.
/// </summary>
public class LobbyUIManager : SceneSingleton<LobbyUIManager>
{
    /// <summary>Which lobby window is open.</summary>
    public enum Window { Main, LevelSelect, Customization }

    /// <summary>While set, the level selection cannot be opened.</summary>
    public bool lockNavigation;
    /// <summary>The main view's PLAY button: loads the current level.</summary>
    public Button? playButton;
    /// <summary>The main view's money, gems and current level.</summary>
    public Text? statusLabel;

    [NonSerialized] public Window openWindow = Window.Main;
    [NonSerialized] public CustomizationType customizationTab = CustomizationType.WEAPON;
    /// <summary>How many times each window was opened since the lobby was made: main view, level selection, customization.</summary>
    [NonSerialized] public int[] openCounts = new int[3];

    protected override void Awake()
    {
        base.Awake();
        if (playButton != null) playButton.onClick.AddListener(PlayCurrentLevel);
    }

    protected override void Start()
    {
        base.Start();
        // The main view has nothing left to load: the scene is ready at once.
        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.sceneReady = true;
        else Debug.LogError("LobbyUIManager: the level manager is missing; the lobby could not report ready.");
        RefreshStatus();
    }

    /// <summary>Writes the money, gems and current level into the status label.</summary>
    public void RefreshStatus()
    {
        if (statusLabel == null) return;
        var data = ExtraDataManager.Instance;
        var levels = KorvelLevelManager.HaveInstance ? KorvelLevelManager.Instance : null;
        var culture = CultureInfo.InvariantCulture;
        string money = data != null ? data.Money.ToString(culture) : "-";
        string gems = data != null ? data.Gem.ToString(culture) : "-";
        string level = levels != null ? (levels.currentLevelIndex + 1).ToString(culture) : "-";
        statusLabel.text = "Money " + money + "    Gems " + gems + "    Level " + level;
    }

    /// <summary>Back to the main view; the lobby windows call this when they close. The shell has no transition to skip.</summary>
    public void Open(bool instant)
    {
        openWindow = Window.Main;
        openCounts[(int)Window.Main]++;
    }

    /// <summary>Closes the open window back to the main view.</summary>
    public void Close() => Open(false);

    /// <summary>Opens the level selection, unless navigation is locked.</summary>
    public void OpenLevelSelect()
    {
        if (lockNavigation) return;
        openWindow = Window.LevelSelect;
        openCounts[(int)Window.LevelSelect]++;
    }

    /// <summary>Opens the customization window on a tab.</summary>
    public void OpenCustomization(CustomizationType type)
    {
        if (type < CustomizationType.WEAPON || type > CustomizationType.MOUNT)
        {
            Debug.LogWarning($"LobbyUIManager: {(int)type} is not a customization tab; the weapon tab opens.");
            type = CustomizationType.WEAPON;
        }
        openWindow = Window.Customization;
        customizationTab = type;
        openCounts[(int)Window.Customization]++;
    }

    /// <summary>Loads the current level (the PLAY button).</summary>
    public void PlayCurrentLevel()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.LoadCurrentLevel();
        else Debug.LogError("LobbyUIManager: the level manager is missing; PLAY does nothing.");
    }
}
