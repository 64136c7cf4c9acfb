/*
 * Exercises the pause panel through its buttons, the Esc key and real mouse clicks on a
 * WindowStage, and once on a bare scene without a stage manager. The panel shares the stage's
 * pause count with other holders: time stands still while the count is above zero, so the tests
 * check both the count and Time.timeScale. Retry and the lobby button leave the stage, and their
 * tests follow the level manager's scene change. The last test checks that quitting writes the
 * save file, using a folder of its own.
 */
using Content.Foundation;
using Engine.Core;
using Engine.Input;
using Game.Tests.Foundation;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The pause panel: one pause level per opening, Esc, retry at normal speed, the lobby, and saving on the way out.</summary>
public class PauseMenuTests
{
    [Fact]
    public void ThePauseButtonHoldsOnePauseLevelPerOpeningAndResumeReleasesIt()
    {
        using var s = new WindowStage();
        var pause = s.Pause;
        Assert.False(pause.gameObject.activeSelf);

        pause.pauseButton!.onClick.Invoke();
        // A second press while the panel is open must not add a level, or one resume would leave
        // the stage paused.
        pause.pauseButton.onClick.Invoke();
        Assert.True(pause.gameObject.activeSelf);
        Assert.True(s.Hud.IsExclusiveUIShowing);
        Assert.Equal(1, s.Stage.paused);
        Assert.Equal(0f, Time.timeScale);

        // Another pause holder (a popup) keeps its own level through the panel's resume.
        s.Stage.PauseStage();
        pause.backBtn!.onClick.Invoke();
        Assert.False(pause.gameObject.activeSelf);
        // The panel gave back its own level and the popup's remains, so the count goes from 2 to
        // 1.
        Assert.Equal(1, s.Stage.paused);
        s.Stage.ResumeStage();
        Assert.Equal(1f, Time.timeScale);
        // Resuming a closed panel releases nothing: the count stays at 0 and does not fall below
        // it.
        pause.OnResumeButton();
        Assert.Equal(0, s.Stage.paused);
    }

    [Fact]
    public void EscOpensThePanelAndClosesItAgain()
    {
        using var s = new WindowStage();
        s.Tap(Key.Escape);
        Assert.True(s.Pause.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        s.Tap(Key.Escape);
        Assert.False(s.Pause.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        // The key is still being listened for after a full open and close, so Esc can open the
        // panel again.
        Assert.True(PauseKey.Listening);
    }

    [Fact]
    public void ThePauseButtonTakesAMouseClickOverTheReviveAndClearWindowsAndResumeClosesIt()
    {
        using var s = new WindowStage();
        // Click goes through the mouse, unlike onClick.Invoke, so it also shows that nothing lies
        // over the button.
        s.Click(s.Pause.pauseButton!);
        Assert.True(s.Pause.IsOpen, "a click on the pause button did not reach it");
        s.Click(s.Pause.backBtn!);
        Assert.False(s.Pause.IsOpen);

        // Zero health and 0.3 s of play bring up the revive window, and Show adds the clear
        // window, so both are up when the pause button is clicked.
        s.Health.currentHealth = 0f;
        s.Game.StepSeconds(0.3f);
        s.Clear.Show();
        s.Game.Step();
        s.Click(s.Pause.pauseButton!);
        Assert.True(s.Pause.IsOpen, "the pause button is covered by the windows");
        s.Click(s.Pause.backBtn!);
        Assert.False(s.Pause.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        // The level-clear window takes its own clicks once the panel is gone.
        s.Click(s.Clear.continueBtn!);
        Assert.True(s.Clear.IsPaid);
    }

    [Fact]
    public void RetryReloadsThePausedStageWhichStartsAtNormalSpeed()
    {
        using var s = new WindowStage();
        s.Pause.OnPauseButton();
        // Kept because ExtraStageManager.Instance changes with the reload; the wait below needs
        // the old manager to tell the new one from it.
        var old = s.Stage;
        s.Pause.retryBtn!.onClick.Invoke();
        // Retry leaves the old stage paused while it is being replaced; normal speed is expected
        // once the new stage has started.
        Assert.Equal(1, old.paused);
        Assert.True(s.Game.RunUntil(() => ExtraStageManager.Instance != null && ExtraStageManager.Instance != old
            && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started, 600), "the stage was not reloaded");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, ExtraStageManager.Instance!.paused);
        Assert.False(s.Pause.IsOpen);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheLobbyButtonReleasesThePauseAndReturnsToTheLobby()
    {
        using var s = new WindowStage();
        s.Pause.OnPauseButton();
        s.Pause.menuButton!.onClick.Invoke();
        // Here the pause is released at once, before the scene change has finished, so the lobby
        // does not load with time standing still.
        Assert.Equal(0, s.Stage.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(s.Levels.isChangingScene);
        Assert.Equal(FlowScenes.Lobby, s.Levels.currentScene!.key);
        Assert.Equal(KorvelLevelManager.LobbyState.DEFAULT, s.Levels.targetLobbyState);
    }

    [Fact]
    public void WithoutAStageManagerThePanelOpensAndClosesWithoutTouchingTime()
    {
        using var run = new GameFixture();
        run.LoadEmptyScene("Test_PauseAlone");
        var pauseButton = new GameObject("Pause").AddComponent<Engine.UI.Button>();
        var go = new GameObject("Panel");
        // The object stays inactive until its button is assigned, so the menu has the button when
        // it is activated. On that first activation the panel hides itself, as the check below
        // expects.
        go.SetActive(false);
        var menu = go.AddComponent<PauseMenuUI>();
        menu.pauseButton = pauseButton;
        go.SetActive(true);
        Assert.False(go.activeSelf);

        pauseButton.onClick.Invoke();
        Assert.True(menu.IsOpen);
        // With no stage to hold a pause level, the panel opens but time runs on.
        Assert.Equal(1f, Time.timeScale);
        menu.OnResumeButton();
        Assert.False(menu.IsOpen);
        Assert.Equal(0, run.Errors());
    }

    [Fact]
    public void QuittingTheGameSavesTheProgress()
    {
        // A fresh folder name per run keeps this save apart from other saves and makes the check
        // for a missing file meaningful.
        string folder = Path.Combine(Path.GetTempPath(), "korvel-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameFixture(dataPath: folder))
            {
                var data = run.Data;
                data.Money = 4321;
                // No save exists yet, so the file read below was written by Quit.
                Assert.False(File.Exists(data.SavePath));
                Application.Quit();
                Assert.Equal(SaveFile.ReadResult.Loaded, SaveFile.TryRead(data.SavePath, out var saved, out _));
                Assert.Equal(4321, saved!.money);
            }
        }
        finally
        {
            // Quit changes application-wide state, so it is reset even when an assertion fails.
            // The folder goes last, after the inner using has disposed the game that writes to it.
            Application.Reset();
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
