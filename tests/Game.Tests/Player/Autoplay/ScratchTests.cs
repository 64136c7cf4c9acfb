/*
 * Plays one level under the scripted player and prints a trace of the run. It holds no assertion,
 * so it is read rather than passed, and fails only on an exception. The autoplay flag is static:
 * it is raised before the level loads and lowered in the finally block, or it would carry over
 * into later tests. Between the two, the loop steps the game, samples the stage at intervals and
 * then prints the error count and the logged warnings.
 */
using Content;
using Content.Player;
using Engine.Core;
using Korvel;
using Xunit.Abstractions;

namespace Game.Tests.Player.Autoplay;

public class ScratchTests
{
    readonly ITestOutputHelper output;
    public ScratchTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Scratch()
    {
        using var run = new GameFixture();
        Catalogue.Autoplay = true;
        try
        {
            run.Game.LoadScene("Level_1_01");
            var runner = MissionControl.Instance!;
            var auto = Object.FindObjectOfType<StageAutoplay>()!;
            var clear = ExtraStageManager.Instance!.UIControl!.missionUI!.missionClearUI!;
            var dead = ExtraStageManager.Instance!.UIControl!.GetComponentInChildren<DeadUI>(true)!;
            // The budget is 60 * 150 = 9000 steps, cut short once the clear window shows.
            for (int i = 0; i < 60 * 150 && !clear.shown; i++)
            {
                run.Step();
                // The stage is looked up afresh after each step, since it can be null or not yet
                // started. A skipped pass still uses up one step of the budget.
                if (ExtraStageManager.Instance == null || ExtraStageManager.Instance.setupState != ExtraStageManager.SetupState.Started) continue;
                if (i % 120 == 0)
                {
                    var stage = ExtraStageManager.Instance!;
                    var p = stage.player!;
                    var t = auto.sight!.target;
                    var obj = runner.CurrentObjective;
                    // Enemies are listed only for a fight objective; a trailing d marks one that
                    // is dying.
                    string targets = obj is FightObjective f ? string.Join(",", f.indicatorList.Keys.Select(k => k.transform.position.ToString("F0", null) + (k.GetComponent<ExtraEnemyControl>()!.IsDying ? "d" : ""))) : "";
                    output.WriteLine($"t={Time.time:F1} obj={runner.currentObjectiveIndex} pos={p.transform.position:F1} hp={p.controller!.currentHealth:F0} target={(t != null ? t.transform.position.ToString("F1", null) : "-")} walk={auto.walker!.walking} jumps={auto.walker.jumps} pulls={auto.gunner!.triggerPulls} r/s={auto.windows!.reads}/{auto.windows.skips} aim={p.crosshair!.IsAiming} ts={Time.timeScale} th={(t != null ? t.aiControl!.currentHealth : -1):F0} dead={dead.reviveWindow!.activeInHierarchy} rv={auto.windows.revives}/{auto.windows.retries} cov={(AutoplayFinger.lastCovered != null ? AutoplayFinger.lastCovered.name : "-")} ammo={p.shooterManager!.currentWeapon!.ammoCount} {targets}");
                }
            }
            output.WriteLine("errors " + run.Errors());
            foreach (var (l, text) in run.Log) if (l >= LogLevel.Warning) output.WriteLine(text);
        }
        finally { Catalogue.Autoplay = false; }
    }
}
