/*
 * Checks how MissionControl works through its objective list: the delays before an objective and
 * before the level clear, the stall after a failure, and the dialogue buttons; a last test covers
 * how MissionPointer turns. The runner tests add plain MissionObjectiveBase objects through the
 * fixture's content callback, which runs while the scene is built and so must be set before the
 * stage is loaded. Start returns the game time at which the runner started, and the start delays
 * are measured from it.
 */
using Engine.Core;
using Korvel;

namespace Game.Tests.Missions.MissionRunner;

public class MissionRunnerTests
{
    /// <summary>Loads the stage and steps until the runner has been started; returns the game time of the start.</summary>
    static float Start(MissionFixture f)
    {
        f.stage.LoadAndStart();
        // Any count but 1 would mean the runner had not started or had started twice, and the
        // delays measured from the returned time would be wrong.
        Assert.Equal(1, f.Runner.startCount);
        return Time.time;
    }

    [Fact]
    public void One_objective_starts_1_s_after_the_start_and_the_level_clear_opens_1_s_after_it_completes()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? o = null;
        f.content = () => o = f.Add<MissionObjectiveBase>(listed: true);
        float t0 = Start(f);
        Assert.True(f.run.Game.RunUntil(() => o!.isActivated, 200));
        Assert.Equal(1f, Time.time - t0, 1);
        Assert.Same(o, f.Runner.CurrentObjective);

        var ads = f.BreaksDueIn(500f);
        float deadline = ads.interTime;
        o!.Complete();
        // BreaksDueIn set this flag to true, so finding it false shows that completing the last
        // objective turned it off.
        Assert.False(ads.canShowBreak);
        // Completion moves the ad deadline back by 1000 - 30 = 970 s. It was 500 s ahead, so it
        // now lies 470 s in the past.
        Assert.Equal(deadline - (1000f - 30f), ads.interTime, 2);
        // Immortality starts with the completion, so a late hit cannot kill the player in the
        // second before the clear window opens.
        Assert.True(f.stage.Player.controller!.isImmortal);
        Assert.Null(f.Runner.CurrentObjective);
        float done = Time.time;
        var clear = f.Texts.missionClearUI!;
        Assert.True(f.run.Game.RunUntil(() => clear.shown, 200));
        Assert.Equal(1f, Time.time - done, 1);
        Assert.True(clear.gameObject.activeSelf);
    }

    [Fact]
    public void An_empty_list_clears_and_a_hint_objective_starts_without_the_gap()
    {
        using var f = new MissionFixture();
        float t0 = Start(f);
        var clear = f.Texts.missionClearUI!;
        Assert.True(f.run.Game.RunUntil(() => clear.shown, 200));
        // 1.5 s matches the 0.5 s seen before the hinted objective below plus the 1 s between the
        // end of the list and the clear.
        Assert.Equal(1.5f, Time.time - t0, 1);

        using var g = new MissionFixture();
        MissionObjectiveBase? hinted = null;
        g.content = () =>
        {
            hinted = g.Add<MissionObjectiveBase>(listed: true);
            hinted.useSubDialogue = true;
            hinted.subDialogue = "Go";
        };
        float t1 = Start(g);
        Assert.True(g.run.Game.RunUntil(() => hinted!.isActivated, 200));
        // A plain objective starts after 1 s; with a hint line the 0.5 s gap is dropped and 0.5 s
        // remains.
        Assert.Equal(0.5f, Time.time - t1, 1);
    }

    [Fact]
    public void A_failed_objective_stalls_the_run()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? first = null, second = null;
        f.content = () =>
        {
            first = f.Add<MissionObjectiveBase>(listed: true);
            second = f.Add<MissionObjectiveBase>(listed: true);
        };
        Start(f);
        Assert.True(f.run.Game.RunUntil(() => first!.isActivated, 200));
        first!.Fail();
        Assert.True(f.Runner.stalled);
        // 3 s is longer than both the start delay and the clear delay, so a runner that had moved
        // on would show it here.
        f.run.Game.StepSeconds(3f);
        Assert.False(second!.isActivated);
        Assert.False(f.Texts.missionClearUI!.shown);
    }

    [Fact]
    public void Dialogue_taps_act_on_the_current_objective_and_do_nothing_without_one()
    {
        using var f = new MissionFixture();
        MissionObjectiveBase? o = null;
        f.content = () =>
        {
            o = f.Add<MissionObjectiveBase>(listed: true);
            o.dialogue = new[] { "first", "second" };
        };
        f.stage.Load();
        f.run.Step(2);
        // Before the runner starts there is no current objective: the buttons do nothing.
        f.Texts.dialogueReadBtn!.onClick.Invoke();
        f.Texts.dialogueSkipBtn!.onClick.Invoke();
        // An index still at -1 shows that the taps neither read nor skipped a line.
        Assert.Equal(-1, o!.dialogueIndex);
        Assert.Equal(0, f.stage.Stage.paused);

        Assert.True(f.run.Game.RunUntil(() => f.Texts.DialogueOpen, 300));
        Assert.Equal(1, f.stage.Stage.paused);
        // Paused: the stage waits however long the line is up.
        f.run.Game.StepSeconds(2f);
        Assert.False(o.isActivated);
        f.Texts.dialogueReadBtn.onClick.Invoke();
        Assert.Equal("second", f.Texts.dialogueDisplay!.text);
        f.Texts.dialogueSkipBtn.onClick.Invoke();
        Assert.False(f.Texts.DialogueOpen);
        Assert.Equal(0, f.stage.Stage.paused);
        Assert.True(o.isActivated);
    }

    [Fact]
    public void Without_a_runner_the_dialogue_buttons_do_nothing()
    {
        // The stage's mission texts exist here but no MissionControl does, so the click handlers
        // have to cope without one.
        using var f = new MissionFixture(withRunner: false);
        f.stage.Load();
        f.run.Step(2);
        f.Texts.dialogueReadBtn!.onClick.Invoke();
        f.Texts.dialogueSkipBtn!.onClick.Invoke();
        Assert.Equal(0, f.run.Errors());
    }

    [Fact]
    public void The_pointer_faces_its_target_and_keeps_its_rotation_when_on_top_of_it()
    {
        using var run = new GameFixture();
        run.LoadEmptyScene("Test_Pointer");
        var pointer = new GameObject("Pointer").AddComponent<MissionPointer>();
        var target = new GameObject("Target").transform;
        target.position = new Vector3(5f, 0f, 0f);
        pointer.SetTarget(target);
        run.Step();
        Assert.Equal(1f, Vector3.Dot(pointer.transform.forward, Vector3.UnitX), 3);
        // The target now shares the pointer's position, so the direction between them has zero
        // length. Normalising that would give NaN, which is why the last rotation must be kept.
        target.position = Vector3.Zero;
        run.Step();
        Assert.Equal(1f, Vector3.Dot(pointer.transform.forward, Vector3.UnitX), 3);
        Assert.False(float.IsNaN(pointer.transform.rotation.X));
    }
}
