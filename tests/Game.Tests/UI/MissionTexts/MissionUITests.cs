/*
 * Checks the mission texts on a loaded stage: progress, banner, dialogue and hints. Ready prepares
 * the stage and returns its MissionUI; the tests then set texts and advance the game, because
 * banners and hints change over time. Progress set while a banner is being replaced appears with
 * the new banner, so the order of calls and steps matters. Dialogue also holds a stage pause,
 * which shows in the stage's pause count and the time scale.
 */
using Engine.Core;
using Game.Tests.Missions;
using Korvel;

namespace Game.Tests.UI.MissionTexts;

public class MissionUITests
{
    /// <summary>
    /// The stage must be loaded and stepped twice before its texts are read; the caller keeps
    /// ownership of the fixture.
    /// </summary>
    static MissionUI Ready(MissionFixture f)
    {
        f.stage.Load();
        f.run.Step(2);
        return f.Texts;
    }

    /// <summary>
    /// Reads a hidden display as empty, so text left over in an inactive object does not count as
    /// shown.
    /// </summary>
    static string Progress(MissionUI ui) => ui.missionProgressDisplay!.gameObject.activeSelf ? ui.missionProgressDisplay.textSpan.ToString() : "";
    static string Banner(MissionUI ui) => ui.missionMessageDisplay!.text;

    [Fact]
    public void Progress_shows_counts_from_two_up_and_countdowns_as_minutes_and_seconds()
    {
        using var f = new MissionFixture();
        var ui = Ready(f);
        ui.UpdateMissionMessage("Fight");
        ui.UpdateMissionProgress(2, 5);
        f.run.Step();
        Assert.Equal("2 / 5", Progress(ui));

        // A total of 1 shows no count, whether done is above it (3 of 1) or below it (0 of 1). The
        // target text empties at once; the display is checked after a new banner has had 40 steps
        // to come in.
        foreach (var (done, total) in new[] { (3, 1), (0, 1) })
        {
            ui.UpdateMissionProgress(done, total);
            Assert.Equal("", ui.targetMissionProgress);
            ui.UpdateMissionMessage("Next");
            f.run.Step(40);
            Assert.Equal("", Progress(ui));
        }

        // The single float argument selects the countdown overload: 65.4 s is 1 minute and 5 whole
        // seconds, with the fraction dropped.
        ui.UpdateMissionProgress(65.4f);
        Assert.Equal("01:05", ui.missionProgressDisplay!.textSpan.ToString());
        ui.UpdateMissionProgress(0f);
        Assert.Equal("00:00", ui.targetMissionProgress);
    }

    [Fact]
    public void A_new_banner_slides_in_after_the_old_one_is_out_and_brings_the_count_set_meanwhile()
    {
        using var f = new MissionFixture();
        var ui = Ready(f);
        ui.UpdateMissionMessage("First");
        f.run.Step();
        Assert.Equal("First", Banner(ui));
        Assert.False(ui.busy);

        ui.UpdateMissionMessage("Second");
        ui.UpdateMissionProgress(0, 3);
        f.run.Step();
        // One step in, the old banner is still on its way out, so its text stays and the new count
        // is held back.
        Assert.True(ui.busy);
        Assert.Equal("First", Banner(ui));
        Assert.NotEqual("0 / 3", Progress(ui));
        Assert.True(f.run.Game.RunUntil(() => !ui.busy, 60));
        Assert.Equal("Second", Banner(ui));
        Assert.Equal("0 / 3", Progress(ui));

        // Clearing the banner hides it.
        ui.UpdateMissionMessage("");
        Assert.True(f.run.Game.RunUntil(() => !ui.busy, 60));
        Assert.False(ui.missionMessageAnimation!.gameObject.activeSelf);
    }

    /// <summary>
    /// The second line replaces the first without adding a pause level, so a single empty line is
    /// enough to bring the count from 1 back to 0.
    /// </summary>
    [Fact]
    public void Two_lines_and_the_closing_line_pause_once_and_resume_once()
    {
        using var f = new MissionFixture();
        var ui = Ready(f);
        var stage = f.stage.Stage;
        ui.ShowDialogue("first");
        ui.ShowDialogue("second");
        Assert.Equal(1, stage.paused);
        Assert.Equal("second", ui.dialogueDisplay!.text);
        ui.ShowDialogue("");
        Assert.Equal(0, stage.paused);
        Assert.False(ui.DialogueOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_hint_stays_up_4_s_and_is_gone_at_5_and_a_second_hint_restarts_the_count()
    {
        using var f = new MissionFixture();
        var ui = Ready(f);
        ui.ShowSubDialogue("");
        Assert.False(ui.HintShown);

        ui.ShowSubDialogue("first");
        f.run.Game.StepSeconds(2f);
        Assert.True(ui.HintShown);
        ui.ShowSubDialogue("second");
        Assert.Equal("second", ui.subDialogueDisplay!.text);
        // This is 6.8 s after the first hint but 4.8 s after the second. Without the restart the
        // hint would already be gone; 0.4 s more makes 5.2 s and hides it.
        f.run.Game.StepSeconds(4.8f);
        Assert.True(ui.HintShown);
        f.run.Game.StepSeconds(0.4f);
        Assert.False(ui.HintShown);

        // A hint shown after an earlier one ran out gets the full time again: up at 4.9 s, gone at
        // 5.1 s.
        ui.ShowSubDialogue("third");
        f.run.Game.StepSeconds(4.9f);
        Assert.True(ui.HintShown);
        f.run.Game.StepSeconds(0.2f);
        Assert.False(ui.HintShown);
    }
}
