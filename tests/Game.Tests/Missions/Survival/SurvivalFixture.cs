using Content.Missions;
using Content.World;
using Engine.Assets;
using Engine.Core;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Missions.Survival;

/// <summary>
/// The real stage core on a 60 m floor with the survival loop as the survival scenes build it (the
/// shipped rewards and themes, the buff manager, the stage's enemy information), its spawn points at
/// the four corners 15 m out. <see cref="content"/> changes the loop before its first frame.
/// </summary>
public sealed class SurvivalFixture : IDisposable
{
    public static readonly Vector3[] Corners =
    {
        new(15f, 0f, 15f), new(-15f, 0f, 15f), new(-15f, 0f, -15f), new(15f, 0f, -15f),
    };

    public readonly StageFixture stage = new();
    public Action<SurvivalModeControl>? content;
    SurvivalModeControl? loop;

    public SurvivalModeControl Loop => loop!;
    public GameFixture run => stage.run;
    public MissionUI Texts => ExtraStageManager.Instance!.UIControl!.missionUI!;
    public SurvivalModeUI Screens => ExtraStageManager.Instance!.UIControl!.survivalModeUI!;

    public SurvivalFixture(IReadOnlyList<Vector3>? points = null)
    {
        stage.extraContent = () =>
        {
            loop = SurvivalStage.Build(points ?? Corners);
            content?.Invoke(loop);
        };
    }

    /// <summary>Sets the equipped weapon's and character's levels, which give the player's average level.</summary>
    public void Levels(int weapon, int character)
    {
        stage.data.itemLevelData["AR_Striker"] = weapon;
        stage.data.itemLevelData["Pilot"] = character;
    }

    /// <summary>Loads the stage and steps until the loop has begun its first section.</summary>
    public void Start()
    {
        stage.LoadAndStart();
        Assert.True(Loop.state == SurvivalModeControl.RunState.SectionNotice,
            $"the run is {Loop.state}: " + string.Join(" | ", run.Log.Where(l => l.level == LogLevel.Error).Select(l => l.text)));
    }

    /// <summary>Steps through the section notice (2 s up, closing, 1 s) until the countdown begins.</summary>
    public void ToCountdown()
    {
        Assert.Equal(SurvivalModeControl.RunState.SectionNotice, Loop.state);
        Assert.True(run.Game.RunUntil(() => Loop.state == SurvivalModeControl.RunState.Countdown, 4 * 60), "the section notice never handed on");
    }

    public BuffSelectionUI BuffWindow => Screens.buffSelect!;
    public WaveClearUI WaveClear => Screens.waveClearUI!;

    /// <summary>Picks the buff in the first slot of the open choice window.</summary>
    public void PickBuff()
    {
        Assert.True(BuffWindow.IsOpen, "no buff choice is up");
        BuffWindow.slots[0].OnSelected();
    }

    /// <summary>Steps until the wave is placed, picking the first offered buff whenever the choice is up.</summary>
    public void ToWave()
    {
        bool placed = run.Game.RunUntil(() =>
        {
            if (BuffWindow.IsOpen && BuffWindow.IsPausing) PickBuff();
            return Loop.state == SurvivalModeControl.RunState.Wave;
        }, (int)((Loop.waitTime + 6f) * 60f));
        Assert.True(placed, "the wave never started");
    }

    /// <summary>Every enemy the loop placed and still counts.</summary>
    public List<ExtraEnemyControl> Placed()
        => Object.FindObjectsOfType<ExtraEnemyControl>().Where(e => !e.cached && e.aiControl != null && !e.aiControl.isDead).ToList();

    public static void Kill(ExtraEnemyControl enemy) => enemy.aiControl!.TakeDamage(new Damage(1_000_000f));

    /// <summary>Kills the wave and steps until the wave-clear window is up.</summary>
    public void ClearWave()
    {
        foreach (var enemy in Placed()) Kill(enemy);
        Assert.True(run.Game.RunUntil(() => Loop.state == SurvivalModeControl.RunState.WaveClear, 10));
        Assert.True(run.Game.RunUntil(() => WaveClear.IsOpen, 60), "the wave-clear window never opened");
    }

    /// <summary>Takes the cleared wave's reward once with the window's Continue.</summary>
    public void Continue()
    {
        Assert.Equal(SurvivalModeControl.RunState.WaveClear, Loop.state);
        WaveClear.continueBtn!.onClick.Invoke();
    }

    public static ExtraEnemyControl Gunner
        => AssetStore.LoadAssetAsync<GameObject>(EnemyTemplates.GunnerKey).WaitForCompletion()!.GetComponent<ExtraEnemyControl>()!;

    public void Dispose() => stage.Dispose();
}
