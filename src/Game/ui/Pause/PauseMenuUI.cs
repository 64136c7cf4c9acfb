using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>
/// The stage's pause panel: pause, resume, retry and back to the lobby. The pause button lies outside
/// the panel, which starts hidden. An opening holds exactly one pause level of the stage.
/// </summary>
public class PauseMenuUI : Behaviour
{
    public Button? pauseButton;
    public Button? retryBtn;
    public Button? menuButton;
    public Button? backBtn;

    bool open;
    bool holdingPause;

    /// <summary>True while the panel is up.</summary>
    public bool IsOpen => open;

    protected override void Awake()
    {
        base.Awake();
        if (pauseButton != null) pauseButton.onClick.AddListener(OnPauseButton);
        if (retryBtn != null) retryBtn.onClick.AddListener(OnRetryButton);
        if (menuButton != null) menuButton.onClick.AddListener(OnMenuButton);
        if (backBtn != null) backBtn.onClick.AddListener(OnResumeButton);
        gameObject.SetActive(false);
    }

    static void Click()
    {
        var audio = GlobalAudioManager.Instance;
        if (audio != null) audio.PlaySound(audio.buttonClickAudio);
    }

    /// <summary>Shows the panel and pauses the stage; nothing while the panel is already up.</summary>
    public void OnPauseButton()
    {
        if (open) return;
        Click();
        open = true;
        gameObject.SetActive(true);
        var stage = ExtraStageManager.Instance;
        if (stage != null)
        {
            stage.PauseStage();
            holdingPause = true;
        }
    }

    public void OnResumeButton()
    {
        if (!open) return;
        Click();
        ReleasePause();
        open = false;
        gameObject.SetActive(false);
    }

    public void OnMenuButton()
    {
        ReleasePause();
        Click();
        KorvelLevelManager.Instance.ReturnLobby(KorvelLevelManager.LobbyState.DEFAULT);
    }

    /// <summary>Reloads the stage; its pause goes with the stage manager, and the new stage starts at normal speed.</summary>
    public void OnRetryButton()
    {
        Click();
        KorvelLevelManager.Instance.ReloadScene();
    }

    /// <summary>Esc's toggle: opens the panel, or closes it when it is up.</summary>
    public void Toggle()
    {
        if (open) OnResumeButton();
        else OnPauseButton();
    }

    void ReleasePause()
    {
        if (!holdingPause) return;
        holdingPause = false;
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.ResumeStage();
    }
}
