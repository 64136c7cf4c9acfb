/*
 * Checks the scripted player against real stages, judging it by what happens to the windows, the
 * money and the scene as well as by its own counters. The window tests share one path: build a
 * window stage, arrange the trouble, hand the player over, then run the game until the expected
 * outcome or a limit. The walking test drives a walker directly and steps the game itself, and the
 * tuning test only inspects numbers. A second class measures the memory the player's turns
 * allocate once a level is under way. That class raises the static autoplay flag and must lower it
 * again afterwards.
 */
using Content.Foundation;
using Content.Shooter;
using Engine.Physics;
using Content.Player;
using Engine.Core;
using Engine.UI;
using Korvel;

namespace Game.Tests.Player.Autoplay;

/// <summary>
/// The scripted player's pieces in real stages: its taps go through the event system onto the
/// windows' own buttons, and its walk follows the navigation mesh round the city's blocks.
/// </summary>
public class StageAutoplayTests
{
    /// <summary>
    /// Runs one step after the handover, so a test gets a player that has already been through a
    /// frame before it changes tuning or opens windows.
    /// </summary>
    static StageAutoplay HandOver(Game.Tests.UI.WindowStage s)
    {
        var player = StageAutoplay.HandOver();
        s.Game.Step();
        return player;
    }

    /// <summary>Empties every weapon of the player and its spare rounds.</summary>
    static void DryAll(Game.Tests.UI.WindowStage s)
    {
        // Passing true reaches inactive objects as well, so a weapon that is not in hand cannot
        // keep rounds and spoil the dry state.
        foreach (var weapon in s.fixture.Player.GetComponentsInChildren<Kits.Shooter.ShooterWeapon>(true))
        {
            weapon.infiniteAmmo = false;
            weapon.ammoCount = 0;
        }
        foreach (var ammo in s.fixture.Player.GetComponentsInChildren<Kits.Shooter.AmmoManager>(true)) ammo.ammos.Clear();
    }

    /// <summary>A full-screen panel on a canvas above the HUD, catching every tap.</summary>
    static GameObject Cover()
    {
        var go = new GameObject("Cover", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 500;
        go.AddComponent<CanvasScaler>();
        var panel = UIBuilder.Rect("Panel", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(panel.gameObject, new Color(0f, 0f, 0f, 0.5f), true);
        return go;
    }

    /// <summary>
    /// Proves that taps pass through the event system: a covered button must stay untapped, and the
    /// same button must be tapped once the cover is gone.
    /// </summary>
    [Fact]
    public void ItTapsContinueOnTheLevelClearOnlyWhereNothingCoversIt()
    {
        using var s = new Game.Tests.UI.WindowStage();
        var player = HandOver(s);
        var cover = Cover();
        s.Clear.Show();
        // Three answer delays are waited out, so an unpaid window means the tap was blocked and
        // not merely still due.
        s.Game.StepSeconds(player.tuning!.answerDelay * 3f);
        Assert.False(s.Clear.IsPaid);
        Assert.Equal(0, player.windows!.continues);

        // The same window stays open from here on, so the removed cover is the only thing the test
        // changed before Continue is tapped.
        Object.Destroy(cover);
        Assert.True(s.Game.RunUntil(() => s.Clear.IsPaid, 240), "Continue was never tapped");
        Assert.Equal(1, player.windows.continues);
        Assert.True(s.Levels.isChangingScene);
    }

    /// <summary>
    /// No revive arrives in this stage, so the player must fall back on Retry. Filtering the
    /// requests by the video's placement and expecting one shows that it does not keep asking while
    /// it waits.
    /// </summary>
    [Fact]
    public void AfterADeathItAsksForTheReviveVideoThenRetriesWhenNoReviveCame()
    {
        using var s = new Game.Tests.UI.WindowStage();
        var player = HandOver(s);
        s.Health.currentHealth = 0f;
        Assert.True(s.Game.RunUntil(() => s.Levels.isChangingScene, 600), "the level was never retried");
        Assert.Equal(1, s.ads.requestedInters.Count(p => p == DeadUI.VideoPlacement));
        Assert.Equal((1, 1), (player.windows!.revives, player.windows.retries));
    }

    /// <summary>
    /// Retry is reached through a pause panel the player opened itself. Zero resumes shows it does
    /// not mistake that panel for one left open, which it would close as in the resume test below.
    /// </summary>
    [Fact]
    public void OutOfRoundsInEveryWeaponItRetriesTheLevelFromThePausePanel()
    {
        using var s = new Game.Tests.UI.WindowStage();
        DryAll(s);
        var player = HandOver(s);
        Assert.True(s.Game.RunUntil(() => s.Pause.IsOpen, 60 * 30), "the player never paused");
        Assert.True(s.Game.RunUntil(() => s.Levels.isChangingScene, 240), "Retry was never taken");
        Assert.Equal((1, 0), (player.windows!.retries, player.windows.resumes));
    }

    [Fact]
    public void OutOfRoundsWithMoneyToPayItBuysTheAmmunitionOfferAndFightsOn()
    {
        using var s = new Game.Tests.UI.WindowStage();
        DryAll(s);
        var ammo = s.fixture.Player.itemManager!.ammoManager!;
        // The money is set before the handover, so the offer is already affordable when the player
        // first finds itself dry.
        s.Data.Money = 5000;
        var player = HandOver(s);
        var offer = s.Hud.ammoRefillUI!;
        Assert.True(s.Game.RunUntil(() => player.windows!.refills > 0, 60 * 30), "the offer was never taken");
        var current = s.fixture.Player.shooterManager!.currentWeapon!;
        Assert.False(offer.IsOpen);
        Assert.Equal(5000 - offer.price, s.Data.Money);
        // Loaded and spare rounds are added together, so the sum holds even if a reload has
        // already moved some into the weapon. With a clip of 30, the purchase must come to 90
        // rounds.
        Assert.Equal(3 * current.clipSize, ammo.GetAmmo(current.ammoID) + current.ammoCount);
        Assert.False(s.Pause.IsOpen);
        Assert.Equal(0, player.windows!.retries);
    }

    [Fact]
    public void WithNoShotAndNoNewObjectiveForItsTimeItRetriesTheLevel()
    {
        using var s = new Game.Tests.UI.WindowStage();
        var player = HandOver(s);
        // Shortened to 4 seconds to keep the test brief. The pause panel must still be closed
        // after 3 seconds, and the 360 steps that follow leave room for the last second and for
        // the taps that lead to Retry.
        player.tuning!.stuckRetrySeconds = 4f;
        s.Game.StepSeconds(3f);
        Assert.False(s.Pause.IsOpen);
        Assert.True(s.Game.RunUntil(() => s.Levels.isChangingScene, 60 * 6), "the level was never retried");
        Assert.Equal(1, player.windows!.retries);
    }

    [Fact]
    public void ItResumesAPausePanelItFindsOpen()
    {
        using var s = new Game.Tests.UI.WindowStage();
        var player = HandOver(s);
        s.Pause.OnPauseButton();
        Assert.True(s.Game.RunUntil(() => !s.Pause.IsOpen, 240), "the pause panel was left open");
        // Closing the panel has to undo both effects of the pause: the stage's pause count returns
        // to zero and time runs at full speed again.
        Assert.Equal(0, s.Stage.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, player.windows!.resumes);
    }

    /// <summary>
    /// Walks the player to a goal that a straight line cannot reach, so arriving proves that the
    /// route bends round the buildings.
    /// </summary>
    [Fact]
    public void ItWalksTheNavigationMeshRoundABlockToAGoal()
    {
        using var run = new GameFixture();
        run.Game.LoadScene(FlowScenes.FreeRoamScenes[0]);
        Assert.True(run.Game.RunUntil(() => ExtraStageManager.Instance != null
            && ExtraStageManager.Instance.setupState == ExtraStageManager.SetupState.Started, 3000), "the stage did not start");
        var player = ExtraStageManager.Instance!.player!;
        var start = player.transform.position;

        // The middle of a road on the far side of a block from the start's crossing: the straight line
        // to it runs into the block's buildings.
        var layout = StageScenes.Layout(2);
        var goal = Vector3.Zero;
        bool blocked = false;
        int cx = layout.BlocksX / 2, cz = layout.BlocksZ / 2;
        // Tries the four diagonal neighbours of the central junction and stops at the first
        // blocked one, whose goal is kept. With dx = 1 and dz = -1 the goal lies halfway between
        // junctions (cx, cz-1) and (cx+1, cz-1). The layout is flat, so its Y becomes the world's
        // Z.
        for (int dx = -1; dx <= 1 && !blocked; dx += 2)
            for (int dz = -1; dz <= 1 && !blocked; dz += 2)
            {
                var a = layout.JunctionAt(cx, cz + dz).Area.Center;
                var b = layout.JunctionAt(cx + dx, cz + dz).Area.Center;
                goal = new Vector3(0.5f * (a.X + b.X), start.Y, 0.5f * (a.Y + b.Y));
                // Both ends are raised by one unit, so the line runs above the ground and tests
                // the buildings.
                blocked = Physics.Linecast(start + Vector3.UnitY, goal + Vector3.UnitY, CharacterTemplates.SightBlockers, QueryTriggerInteraction.Ignore);
            }
        Assert.True(blocked, "no road behind a block from the start");
        var tuning = new AutoplayTuning();
        var walker = new AutoplayWalker(tuning);
        float closest = float.PositiveInfinity;
        // Walk is asked again before each step and ends the loop by returning false. That alone
        // does not prove arrival, so the distance is checked afterwards; 3600 steps is the upper
        // limit.
        for (int i = 0; i < 60 * 60 && walker.Walk(player, goal, look: true); i++)
        {
            run.Step();
            closest = MathF.Min(closest, Vector3.Distance(player.transform.position, goal));
        }
        var end = player.transform.position;
        // Only the horizontal distance counts, with half a unit of slack beyond the arrival
        // distance. The closest approach is three-dimensional and serves the failure message
        // alone.
        Assert.True(new Vector2(end.X - goal.X, end.Z - goal.Z).Length() <= tuning.arriveDistance + 0.5f,
            $"the player stopped at {end}, {closest:F1} m at best from {goal} (from {start})");
        Assert.False(walker.walking);
        Assert.Equal(0, run.Errors());
    }

    [Fact]
    public void TheShippedNumbersAreSoundAndBadOnesAreNamed()
    {
        using var run = new GameFixture();
        Assert.Empty(AutoplayTuning.Load().Problems());
        Assert.Equal(0, run.Errors());

        // Each bad value must be named once, in this order. The engage range of 40 beyond the view
        // range of 30 is reported under engageRange, so viewRange itself is not listed. NaN is
        // included because each ordered comparison with it is false, so a plain "less than" check
        // would let it through.
        var bad = new AutoplayTuning { readDelay = -1f, linesRead = -2, engageRange = 40f, viewRange = 30f, keepAway = 50f, healBelow = 1f, chestHeight = float.NaN };
        var fields = bad.Problems().Select(p => p.field).ToArray();
        Assert.Equal(new[] { "readDelay", "linesRead", "engageRange", "keepAway", "healBelow", "chestHeight" }, fields);
    }
}

/// <summary>
/// Guards the player's per-frame turn against garbage, in a fight and on a walk. Both halves run in
/// one level, in that order, because the walk to the second objective comes after the first fight.
/// </summary>
public class StageAutoplayAllocationTests
{
    [Fact]
    public void ItsTurnsAllocateNothingOnceWarmWhileItWalksAndWhileItFights()
    {
        using var run = new GameFixture();
        Content.Catalogue.Autoplay = true;
        try
        {
            run.Game.LoadScene("Level_1_01");
            var player = Object.FindObjectOfType<StageAutoplay>()!;
            var windows = ExtraStageManager.Instance!.UIControl!.missionUI!;
            // A target alone is not enough: an open dialogue would have the player reading instead
            // of fighting.
            Assert.True(run.Game.RunUntil(() => player.sight!.target != null && !windows.DialogueOpen, 60 * 30), "no fight came");
            // These steps let first-use allocations happen before the measurement.
            run.Step(30);
            // Play is called directly, without stepping the game, so the engine's own allocations
            // stay out of the count.
            Assert.Equal(0, TestSupport.Allocations.Quieter(() => { for (int i = 0; i < 30; i++) player.Play(); }));

            var wave = MissionControl.Instance!.missionObjectives[1];
            Assert.True(run.Game.RunUntil(() => wave.isActivated && player.walker!.walking, 60 * 60), "it never walked to the wave");
            Assert.Equal(0, TestSupport.Allocations.Quieter(() => { for (int i = 0; i < 30; i++) player.Play(); }));
        }
        finally { Content.Catalogue.Autoplay = false; }
    }
}
