using Engine.Core;
using Korvel;

namespace Content.Player;

/// <summary>
/// The scripted player a test or the host's --autoplay hands a stage to. Once the stage has started,
/// each frame it first answers the window on top (dialogue, level clear, death, pause); with none up
/// it fights the nearest enemy in sight and otherwise walks the navigation mesh to the running
/// objective, circling a near enemy it cannot see or cannot bring under the crosshair; out of rounds
/// in every weapon, or with no shot and no new objective for a long while, it retries the level from
/// the pause panel. Its numbers are data (<see cref="AutoplayTuning"/>).
/// </summary>
public sealed class StageAutoplay : Behaviour
{
    public const string ObjectName = "Stage Autoplay";

    [NonSerialized] public AutoplayTuning? tuning;
    [NonSerialized] public AutoplayWindows? windows;
    [NonSerialized] public AutoplaySight? sight;
    [NonSerialized] public AutoplayGunner? gunner;
    [NonSerialized] public AutoplayWalker? walker;

    /// <summary>Puts a scripted player into the running stage.</summary>
    public static StageAutoplay HandOver() => new GameObject(ObjectName).AddComponent<StageAutoplay>();

    protected override void Awake()
    {
        base.Awake();
        tuning = AutoplayTuning.Load();
        windows = new AutoplayWindows(tuning);
        sight = new AutoplaySight(tuning);
        gunner = new AutoplayGunner(tuning);
        walker = new AutoplayWalker(tuning);
    }

    protected override void Update()
    {
        base.Update();
        Play();
    }

    /// <summary>The frame's turn: answer a window, else fight or walk.</summary>
    public void Play()
    {
        var stage = ExtraStageManager.Instance;
        if (stage == null || stage.setupState != ExtraStageManager.SetupState.Started) return;
        var player = stage.player;
        if (windows!.Update(stage.UIControl) || player == null || player.controller == null || player.controller.isDead || !player.isActiveAndEnabled)
        {
            HandsOff();
            return;
        }
        if (gunner!.Dry || Stuck())
        {
            // Nothing left to fire, or nothing moving on: the level is started again.
            HandsOff();
            windows.RetryLevel();
            return;
        }
        sight!.Update(player.transform);
        var target = sight.target;
        float distance = target != null ? Vector3.Distance(target.transform.position, player.transform.position) : float.PositiveInfinity;
        gunner!.Update(player, target, target != null ? sight.Chest(target) : default);

        // In sight but out of the crosshair's reach for a while: a step to the side clears the line of fire.
        if (target != null && gunner.Blocked) walker!.Sidestep(player, target.transform.position, look: false);
        else if (distance < tuning!.keepAway) walker!.BackAway(player, target!.transform.position);
        else if (distance > tuning.engageRange && AutoplayGoal.Find(player.transform.position, target, out var goal, out bool enemy))
        {
            // An enemy close by but out of sight (round a corner, behind a post) is circled until it shows.
            if (enemy && target == null && walker!.Arrived(player, goal)) walker.Sidestep(player, goal, look: true);
            else walker!.Walk(player, goal, look: target == null);
        }
        else walker!.Stop();
    }

    int seenPulls = -1, seenObjective = -2;
    float progressAt;

    /// <summary>
    /// True once neither a shot nor a new objective has come for the tuned time (the enemies left out
    /// of reach across a wall, the player caught in a corner of the map).
    /// </summary>
    bool Stuck()
    {
        var runner = MissionControl.Instance;
        int objective = runner != null ? runner.currentObjectiveIndex : -1;
        if (gunner!.triggerPulls != seenPulls || objective != seenObjective || seenPulls < 0)
        {
            seenPulls = gunner.triggerPulls;
            seenObjective = objective;
            progressAt = Time.time;
            return false;
        }
        return Time.time - progressAt > tuning!.stuckRetrySeconds;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        HandsOff();
    }

    void HandsOff()
    {
        if (walker != null) walker.Stop();
        if (gunner != null && ExtraInputManager.HaveInstance) gunner.Release(ExtraInputManager.Instance);
    }
}
