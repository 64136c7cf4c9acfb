/*
 * Checks MissionObjectiveBase on its own: its dialogue and pause handling, its events, the ad
 * break request, hiding on the first frame and the placing of guards. The objectives are added
 * without being listed in the runner, so the tests call Activate, AdvanceDialogue and Complete
 * themselves. Each test loads the stage and steps two frames first, so that scene start has
 * happened and idle objectives have hidden themselves. The pause count and Time.timeScale are
 * shared by the whole stage, which is why they are checked after each change.
 */
using Content.World;
using Engine.Core;
using Engine.Physics;
using Korvel;

namespace Game.Tests.Missions.Objectives;

public class ObjectiveTests
{
    [Fact]
    public void Three_dialogue_lines_pause_once_and_the_last_read_starts_the_goal()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? o = null;
        f.content = () => o = f.Add<MissionObjectiveBase>();
        f.stage.Load();
        f.run.Step(2);
        o!.dialogue = new[] { "one", "two", "three" };
        o.objectiveDescription = "Goal";
        int started = 0;
        o.Started += () => started++;

        o.Activate();
        Assert.True(f.Texts.DialogueOpen);
        Assert.Equal("one", f.Texts.dialogueDisplay!.text);
        Assert.Equal(1, f.stage.Stage.paused);
        Assert.Equal(0f, Time.timeScale);
        // Two reads move from the first line to the third; it takes a third read to close the
        // window, because the last line must be read too.
        o.AdvanceDialogue();
        o.AdvanceDialogue();
        Assert.Equal("three", f.Texts.dialogueDisplay.text);
        Assert.Equal(0, started);
        o.AdvanceDialogue();
        Assert.False(f.Texts.DialogueOpen);
        Assert.Equal(0, f.stage.Stage.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, started);
        Assert.True(o.isActivated);
        Assert.True(o.gameObject.activeSelf);
        Assert.Equal("Goal", f.Texts.currentMissionMessage);

        // Skip from the first line starts the goal at once.
        o.Activate();
        Assert.True(f.Texts.DialogueOpen);
        o.SkipDialogue();
        Assert.False(f.Texts.DialogueOpen);
        Assert.Equal(0, f.stage.Stage.paused);
        // The Started listener from before the first activation is still attached, whereas
        // Completed listeners are dropped by a new activation.
        Assert.Equal(2, started);
    }

    [Fact]
    public void Without_lines_the_goal_starts_at_once_and_a_hint_line_starts_it_without_a_pause()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? plain = null, hinted = null;
        f.content = () =>
        {
            plain = f.Add<MissionObjectiveBase>();
            hinted = f.Add<MissionObjectiveBase>();
        };
        f.stage.Load();
        f.run.Step(2);
        // Raising the pause count to 1 by hand makes the release visible: activation without lines
        // brings it back to 0.
        f.stage.Stage.PauseStage();
        plain!.Activate();
        // The empty closing line gives back one pause level even though no window was open.
        Assert.Equal(0, f.stage.Stage.paused);
        Assert.True(plain.isActivated);

        hinted!.useSubDialogue = true;
        hinted.subDialogue = "Hint";
        hinted.Activate();
        Assert.True(hinted.isActivated);
        Assert.True(f.Texts.HintShown);
        Assert.Equal(0, f.stage.Stage.paused);
    }

    [Fact]
    public void Activating_a_running_objective_drops_its_listeners_and_a_break_is_asked_half_a_second_after_each_start()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? o = null;
        f.content = () => o = f.Add<MissionObjectiveBase>();
        f.stage.Load();
        f.run.Step(2);
        // The window ends after 0.2 s, before the request at 0.5 s, so whether a break shows
        // depends only on the request being made.
        f.BreaksDueIn(0.2f);
        o!.Activate();
        // The listener is added after Activate, because activating clears the Completed listeners.
        int completed = 0;
        o.Completed += () => completed++;
        // 0.45 s and then 0.55 s lie on either side of the half second, so a request made too
        // early or too late fails.
        f.run.Game.StepSeconds(0.45f);
        Assert.False(f.BreakShown);
        f.run.Game.StepSeconds(0.1f);
        Assert.True(f.BreakShown);
        // The break can hold game time at zero. The test waits until time runs again, as the steps
        // below need it to advance.
        f.run.Game.RunUntil(() => Time.timeScale > 0f, 60 * 30);
        // Sets the window back to a near end, which also makes BreakShown false again for the
        // second half.
        f.BreaksDueIn(0.2f);

        o.Activate();
        Assert.False(o.HasCompletedListeners);
        o.Complete();
        Assert.Equal(0, completed);
        // It ended within the half second: no request.
        f.run.Game.StepSeconds(1f);
        Assert.False(f.BreakShown);
        Assert.False(o.gameObject.activeSelf);
    }

    [Fact]
    public void An_objective_hides_on_its_first_frame_unless_it_is_already_running()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? idle = null, early = null;
        f.content = () =>
        {
            idle = f.Add<MissionObjectiveBase>();
            // Built hidden and started before its first frame: it must keep running.
            early = f.Add<MissionObjectiveBase>();
            early.gameObject.SetActive(false);
        };
        f.stage.Load();
        f.run.Step(2);
        Assert.False(idle!.gameObject.activeSelf);
        early!.Activate();
        f.run.Step(2);
        Assert.True(early.gameObject.activeSelf);
        Assert.True(early.isActivated);
    }

    [Fact]
    public void Guards_go_on_free_ground_at_scene_start_or_at_each_goal_start_and_never_on_prevent_spawn_ground()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? atStart = null, onGoal = null, blocked = null;
        f.content = () =>
        {
            var thugs = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey);
            atStart = f.Add<MissionObjectiveBase>(new Vector3(-12f, 0f, -12f));
            atStart.spawnGuard = true;
            atStart.guardAmount = 2;
            atStart.guardInfo = thugs;
            onGoal = f.Add<MissionObjectiveBase>(new Vector3(12f, 0f, 12f));
            onGoal.spawnGuard = false;
            onGoal.spawnOnStartObjective = true;
            onGoal.guardAmount = 2;
            onGoal.guardInfo = thugs;
            // Far out on its own pad of ground that forbids spawning.
            var pad = new GameObject("No Spawn") { tag = SpawnProbe.PreventSpawnTag };
            // The pad is 1 m thick with its centre at -0.5, so its top is at y = 0. It runs from x
            // = 170 to 230, which covers the 15 m guard radius around the objective standing on
            // it.
            pad.transform.position = new Vector3(200f, -0.5f, 0f);
            pad.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            blocked = f.Add<MissionObjectiveBase>(new Vector3(200f, 0f, 0f));
            blocked.spawnGuard = true;
            blocked.guardAmount = 3;
            blocked.guardInfo = thugs;
        };
        f.stage.Load();
        f.run.Step(2);
        // Pooled enemies stay in the scene as objects, so cached ones are left out of the count.
        int Count() => Object.FindObjectsOfType<ExtraEnemyControl>().Count(e => !e.cached);
        // Both come from the first objective: the second waits for its goal to start, and the
        // three guards of the blocked one found no ground to stand on.
        Assert.Equal(2, Count());
        Assert.All(Object.FindObjectsOfType<ExtraEnemyControl>(), e =>
        {
            // Guards stand within 15 m of their objective; the extra 0.1 m allows for rounding.
            Assert.True(Vector3.Distance(e.transform.position, new Vector3(-12f, 0f, -12f)) <= 15.1f);
            Assert.False(e.spawnClear!.enabled);
        });
        onGoal!.Activate();
        Assert.Equal(4, Count());
        onGoal.Activate();
        // Each activation adds its own two guards to those already standing, 4 + 2 = 6, and does
        // not replace them.
        Assert.Equal(6, Count());
    }
}
