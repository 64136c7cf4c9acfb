/*
 * Checks the stories of world 1 in two ways: as data over all levels, and by playing each level
 * after the first to its clear window. The data test walks the levels in order and compares each
 * with the one before, so enemy level, money and reward items may not drop. The play test loads a
 * level through the level flow, then reads the dialogue and kills the enemies from inside the wait
 * condition. A separate test feeds in broken start data and checks the fallback positions and the
 * reported problems.
 */
using Content.Foundation;
using Content.Missions;
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Missions.MissionRunner;

/// <summary>The ten stories of world 1 as content: checked as data over the whole world, and played.</summary>
public class WorldOneStoriesTests
{
    /// <summary>
    /// Level numbers in the scene keys count from 1 and array indexes from 0, so Scenes[0] is level
    /// 1 of the world.
    /// </summary>
    static readonly string[] Scenes = Enumerable.Range(1, FlowScenes.LevelsPerWorld).Select(l => FlowScenes.Level(1, l)).ToArray();

    /// <summary>
    /// Indexes into Scenes from 1 on; index 0 is left out because FirstMissionTests plays the first
    /// level.
    /// </summary>
    public static IEnumerable<object[]> LaterLevels => Enumerable.Range(1, Scenes.Length - 1).Select(i => new object[] { i });

    static T Load<T>(string key) where T : class => AssetStore.LoadAssetAsync<T>(key).WaitForCompletion()!;

    [Fact]
    public void Every_level_of_world_one_has_a_checked_story_in_its_own_part_of_the_city_and_no_level_pays_or_fights_less_than_the_one_before()
    {
        using var run = new GameFixture();
        var world = Load<WorldLevelData>(GameDataKeys.Worlds[0]);
        Assert.Equal(Scenes, world.levels.Select(l => l.key));
        var layout = StageScenes.Layout(1);
        // The inset keeps objectives at least 4 m inside the city's edge, not merely within it.
        var inside = layout.Bounds.Inset(4f);
        var starts = new List<Vector3>();
        LevelInfo? before = null;
        for (int i = 0; i < Scenes.Length; i++)
        {
            string scene = Scenes[i];
            var data = StageMissions.Load(scene);
            Assert.True(data != null, $"{scene} has no story");
            Assert.Empty(MissionDataCheck.Problems(data!, scene));
            Assert.True(data!.objectives.Count >= 2, $"{scene} has {data.objectives.Count} objective(s)");
            Assert.Contains(data.objectives, o => o.kind == "Fight" || o.kind == "Wave");
            Assert.Contains(data.objectives, o => o.dialogue.Length > 0);

            // Its own start, and every objective on the city's ground rather than past its edge.
            Assert.NotNull(data.start);
            var (at, facing) = StageScenes.Start(layout, data.start, scene);
            // Compares with the starts of all earlier levels, so two levels cannot begin within 1
            // m of each other.
            Assert.DoesNotContain(starts, s => Vector3.Distance(s, at) < 1f);
            starts.Add(at);
            var right = Vector3.Transform(Vector3.UnitX, facing);
            var ahead = Vector3.Transform(Vector3.UnitZ, facing);
            foreach (var o in data.objectives)
            {
                // Offsets are relative to the start and its facing: offset[0] goes to the right,
                // offset[1] ahead. With an unrotated start at (10, 0, 20), an offset of 3 and 5
                // gives (13, 0, 25).
                var p = at + right * o.offset[0] + ahead * o.offset[1];
                Assert.True(inside.Contains(p.X, p.Z), $"{scene}: '{o.description}' stands at {p}, outside the city");
            }

            var level = Load<LevelInfo>(GameDataKeys.LevelInfo(i));
            if (before != null)
            {
                Assert.True(level.enemyLevel >= before.enemyLevel, $"{scene}: enemy level {level.enemyLevel} after {before.enemyLevel}");
                Assert.True(level.moneyReward >= before.moneyReward, $"{scene}: money {level.moneyReward} after {before.moneyReward}");
                foreach (var reward in before.rewardItems)
                {
                    // Amounts are summed because an item may be listed in several entries. An item
                    // missing from this level sums to 0 and fails against any positive earlier
                    // amount.
                    int now = level.rewardItems.Where(r => r.item?.itemID == reward.item?.itemID).Sum(r => r.amount);
                    Assert.True(now >= reward.amount, $"{scene}: {reward.item?.itemID} x {now} after x {reward.amount}");
                }
            }
            before = level;
        }
        Assert.Empty(MissionDataCheck.ContentProblems());
        Assert.Equal(0, run.Errors());
    }

    [Fact]
    public void A_start_outside_the_city_or_without_a_crossing_is_logged_and_the_player_starts_on_a_crossing()
    {
        using var run = new GameFixture();
        var layout = StageScenes.Layout(1);
        var (far, _) = StageScenes.Start(layout, new StageStart { junction = new[] { 9, -2 } }, "Far");
        // Each coordinate is brought to the nearest one the city has: 9 becomes BlocksX and -2
        // becomes 0.
        Assert.Equal(StageScenes.SpawnPoint(layout, layout.BlocksX, 0), far);
        Assert.True(run.Logged(LogLevel.Error, "outside the city"));

        var (none, facing) = StageScenes.Start(layout, new StageStart { junction = null!, facing = float.NaN }, "None");
        // With no junction to correct, the start falls back to the layout's default spawn point,
        // and the NaN facing becomes the identity rotation, so no NaN reaches the player's
        // transform.
        Assert.Equal(StageScenes.SpawnPoint(layout), none);
        Assert.Equal(Quaternion.Identity, facing);
        Assert.Equal(2, run.Errors());

        // One call must report all three faults, so the check may not stop at the first one it
        // finds.
        var problems = MissionDataCheck.Problems(new StageMissionData { start = new StageStart { junction = new[] { -1, 0 }, facing = float.NaN } }, "Bad");
        Assert.Contains(problems, p => p.Contains("start.junction"));
        Assert.Contains(problems, p => p.Contains("start.facing"));
        Assert.Contains(problems, p => p.Contains("without objectives"));
    }

    [Theory]
    [MemberData(nameof(LaterLevels))]
    public void A_later_level_of_world_one_starts_the_player_at_its_own_crossing_with_its_enemy_level_and_runs_its_story_to_the_level_clear(int index)
    {
        using var run = new GameFixture();
        string scene = Scenes[index];
        run.Levels.unlockedLevelIndex = index;
        run.Levels.LoadLevel(index);
        // Loading takes several frames, so the wait needs both signs: the scene change is over and
        // the new scene's runner exists.
        Assert.True(run.Game.RunUntil(() => !run.Levels.isChangingScene && MissionControl.Instance != null, 600), $"{scene} never loaded");
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(Load<LevelInfo>(GameDataKeys.LevelInfo(index)).enemyLevel, StageEnemyInfo.Instance!.enemyLevel);
        var runner = MissionControl.Instance!;
        var data = StageMissions.Load(scene)!;
        Assert.Equal(data.objectives.Count, runner.missionObjectives.Count);
        Assert.Empty(MissionDataCheck.SceneProblems(runner));
        var (at, _) = StageScenes.Start(StageScenes.Layout(1), data.start, scene);
        var player = ExtraStageManager.Instance!.player!;
        Assert.True(Vector3.Distance(at, player.transform.position) < 1.5f, $"the player starts at {player.transform.position}, not at {at}");

        // The story is run, not the balance: every line is read and every enemy it places falls at once.
        var texts = ExtraStageManager.Instance!.UIControl!.missionUI!;
        var clear = texts.missionClearUI!;
        var blow = new Damage(1e6f) { sender = player.transform, damageType = "Bullet" };
        int killed = 0;
        // RunUntil calls this as its condition, so each check also plays the story a little
        // further: it advances an open dialogue, strikes the living enemies and then reports
        // whether the clear window is up.
        bool Step()
        {
            if (texts.DialogueOpen) runner.AdvanceDialogue();
            foreach (var enemy in Object.FindObjectsOfType<ExtraEnemyControl>())
            {
                // Pooled enemies and those without an AI are not in play. Skipping the dead keeps
                // an enemy from being counted twice.
                if (enemy.cached || enemy.aiControl == null || enemy.aiControl.isDead) continue;
                blow.damageValue = 1e6f; // the damage rules scale the record in place
                blow.hitPosition = enemy.transform.position;
                enemy.aiControl.TakeDamage(blow);
                if (enemy.aiControl.isDead) killed++;
            }
            return clear.shown;
        }
        Assert.True(run.Game.RunUntil(Step, 60 * 240), $"the level clear never opened (objective {runner.currentObjectiveIndex})");
        // Only Fight objectives are summed. Enemies from other kinds, such as Wave, also add to
        // the kill count, so the check is for at least this many.
        int planned = data.objectives.Where(o => o.kind == "Fight").Sum(o => o.spawnAmount);
        Assert.True(killed >= planned, $"{killed} enemies fell, the fights place {planned}");
        // None of them was put on ground the navigation mesh left out (an alley, a roof, past the city).
        Assert.False(run.Logged(LogLevel.Warning, "not close enough to a navigation mesh"));
        Assert.Equal(0, run.Errors());
    }
}
