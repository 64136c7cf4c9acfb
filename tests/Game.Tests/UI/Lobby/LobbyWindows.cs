using Korvel;

namespace Game.Tests.UI.Lobby;

/// <summary>Which of the lobby's views is shown: exactly one of them, or none when they disagree.</summary>
public enum LobbyWindow { Main, LevelSelect, Customization, None }

public static class LobbyWindows
{
    public static LobbyWindow Shown(LobbyUIManager lobby)
    {
        bool main = lobby.gameObject.activeSelf;
        bool level = lobby.levelSelectionUI != null && lobby.levelSelectionUI.gameObject.activeSelf;
        bool custom = lobby.customizationWindowUI != null && lobby.customizationWindowUI.gameObject.activeSelf;
        if (main && !level && !custom) return LobbyWindow.Main;
        if (level && !main && !custom) return LobbyWindow.LevelSelect;
        if (custom && !main && !level) return LobbyWindow.Customization;
        return LobbyWindow.None;
    }
}
