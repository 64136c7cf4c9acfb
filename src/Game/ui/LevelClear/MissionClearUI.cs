using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The level-clear window, in its first form: it opens with the stage's "level clear" banner, and its
/// button saves, advances to the next level and loads it (the lobby's level selection once two levels
/// are unlocked). The rewards come with the full window.
/// </summary>
public class MissionClearUI : Behaviour
{
    public GameObject? window;
    public Button? continueBtn;
    [NonSerialized] public bool shown;
    [NonSerialized] bool continued;
    Action? onContinue;

    protected override void Start()
    {
        base.Start();
        if (continueBtn != null) continueBtn.onClick.AddListener(onContinue ??= Continue);
        if (!shown && window != null) window.SetActive(false);
    }

    public void Show()
    {
        Debug.Log("MissionClearUI: the level is clear.");
        shown = true;
        if (window != null) window.SetActive(true);
    }

    /// <summary>Saves and moves on to the next level.</summary>
    public void Continue()
    {
        if (continued) return;
        continued = true;
        var data = ExtraDataManager.Instance;
        if (data != null) data.SaveGame();
        var levels = KorvelLevelManager.Instance;
        if (levels == null)
        {
            Debug.LogError("MissionClearUI: no level manager; the stage stays open.");
            continued = false;
            return;
        }
        levels.AdvanceLevel();
        if (levels.unlockedLevelIndex < 2) levels.LoadCurrentLevel();
        else levels.ReturnLobby(KorvelLevelManager.LobbyState.LEVEL_SELECT);
    }
}
