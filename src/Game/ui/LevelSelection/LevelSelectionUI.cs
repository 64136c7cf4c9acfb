using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The lobby's level selection, in its least form: a list of the unlocked levels, each loading its
/// level, and a back button. Opening it hides the lobby's main view; closing it shows it again.
/// </summary>
public class LevelSelectionUI : Behaviour
{
    /// <summary>Parent of the level buttons.</summary>
    public RectTransform? listHolder;
    /// <summary>Template of one level button (a button with a text child).</summary>
    public Button? pfLevelButton;
    public Button? backBtn;

    readonly List<Button> levelButtons = new();
    bool wired;

    protected override void Awake()
    {
        base.Awake();
        Wire();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        if (backBtn != null) backBtn.onClick.AddListener(Close);
    }

    /// <summary>Loads the current level (the main view's play button).</summary>
    public void EnterCurrentLevel()
    {
        var levels = KorvelLevelManager.Instance;
        if (levels != null) levels.LoadCurrentLevel();
        else Debug.LogError("LevelSelectionUI: the level manager is missing; PLAY does nothing.");
    }

    /// <summary>Prepares the world map; the list needs nothing loaded, so it completes at once.</summary>
    public Task InitWorld() => Task.CompletedTask;

    /// <summary>Hides the lobby's main view and shows the list of unlocked levels.</summary>
    public void Open()
    {
        Wire();
        var lobby = LobbyUIManager.Instance;
        if (lobby != null) lobby.Close();
        gameObject.SetActive(true);
        Rebuild();
    }

    /// <summary>Hides the list and shows the lobby's main view again.</summary>
    public void Close()
    {
        gameObject.SetActive(false);
        var lobby = LobbyUIManager.Instance;
        if (lobby != null) _ = lobby.Open(false);
    }

    void Rebuild()
    {
        if (listHolder == null || pfLevelButton == null) return;
        var levels = KorvelLevelManager.Instance;
        if (levels == null) return;
        int count = Math.Min(levels.totalLevelCount, levels.unlockedLevelIndex + 1);
        for (int i = levelButtons.Count; i < count; i++)
        {
            var button = Instantiate(pfLevelButton, listHolder);
            button.gameObject.SetActive(true);
            int level = i;
            button.onClick.AddListener(() => KorvelLevelManager.Instance.LoadLevel(level));
            var label = button.GetComponentInChildren<Text>();
            if (label != null) label.text = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture);
            levelButtons.Add(button);
        }
    }
}
