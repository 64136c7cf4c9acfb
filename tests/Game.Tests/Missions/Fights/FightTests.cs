/*
 * Checks the mission objectives that fight or arrest: how many enemies they place, what counts as
 * progress and on which frame they complete. A test hands MissionFixture a content callback that
 * builds its objective, loads the stage, steps two frames and only then activates; the callback
 * fills a captured variable, which is null until the load. Completed is subscribed after Activate,
 * which works because even an objective with nothing to do completes at the end of the frame and
 * not inside the call. The sharing of a wave's enemies over its spots is a static calculation and
 * is tested without a stage.
 */
using Content.World;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Missions.Fights;

public class FightTests
{
    /// <summary>
    /// The damage is far above any health used here, so one call is one death, reported to the
    /// fight at once and without a step.
    /// </summary>
    static void Kill(ExtraEnemyControl enemy) => enemy.aiControl!.TakeDamage(new Damage(1_000_000f));

    /// <summary>
    /// The fight keys its markers by enemy object, which makes the keys the list of enemies it
    /// placed. ToList copies them, so one run's enemies stay at hand after the fight is deactivated
    /// and started again.
    /// </summary>
    static List<ExtraEnemyControl> Placed(FightObjective fight)
        => fight.indicatorList.Keys.Select(go => go.GetComponent<ExtraEnemyControl>()!).ToList();

    [Fact]
    public void The_total_is_the_enemies_placed_and_the_last_death_completes_the_fight()
    {
        using var f = new MissionFixture();
        FightObjective? fight = null;
        var centre = new Vector3(120f, 0f, 0f);
        f.content = () =>
        {
            // Three small pads of ground, each room for one enemy, around a point off the floor.
            for (int i = 0; i < 3; i++)
            {
                // The pads sit 120 degrees apart on a circle of 1.8 m: offsets (1.8, 0), (-0.9,
                // 1.56) and (-0.9, -1.56) in X and Z. Each box is 1 m high and centred at -0.5, so
                // its top is at y = 0.
                float a = i * MathF.PI * 2f / 3f;
                var pad = new GameObject("Pad " + i);
                pad.transform.position = centre + new Vector3(1.8f * MathF.Cos(a), -0.5f, 1.8f * MathF.Sin(a));
                pad.AddComponent<BoxCollider>().size = new Vector3(0.9f, 1f, 0.9f);
            }
            fight = f.Add<FightObjective>(centre);
            fight.spawnInfo = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey);
            // Five are asked for and only three fit, so Total must be what was placed and not what
            // was requested. The 2.5 m radius takes in every pad, whose farthest corner is about
            // 2.42 m out.
            fight.spawnAmount = 5;
            fight.objectiveDescription = "Fight";
            fight.spawnRadius = 2.5f;
        };
        f.stage.Load();
        f.run.Step(2);
        int completed = 0;
        fight!.Activate();
        fight.Completed += () => completed++;
        int total = fight.Total;
        Assert.Equal(3, total);
        f.run.Step(2);
        Assert.Equal("0 / 3", f.Texts.missionProgressDisplay!.textSpan.ToString());
        // Copied before the kills. Keys and values come in the same order, so markers[0] belongs
        // to enemies[0], and its cached flag turning true shows that the first death released that
        // marker.
        var markers = fight.indicatorList.Values.ToList();
        Assert.All(markers, m => Assert.False(m!.cached));

        var enemies = Placed(fight);
        // All but one die: with three placed, two deaths show "2 / 3" and must not complete the
        // fight. The last kill then completes it exactly once, within the call.
        for (int i = 0; i < total - 1; i++) Kill(enemies[i]);
        Assert.Equal(total - 1, fight.missionProgress);
        Assert.Equal($"{total - 1} / {total}", f.Texts.missionProgressDisplay.textSpan.ToString());
        Assert.True(markers[0]!.cached);
        Assert.Equal(0, completed);
        Kill(enemies[total - 1]);
        Assert.Equal(1, completed);
        Assert.False(fight.gameObject.activeSelf);
        Assert.All(markers, m => Assert.True(m!.cached));
    }

    [Fact]
    public void A_fight_that_places_nobody_completes_at_the_end_of_the_frame()
    {
        using var f = new MissionFixture();
        FightObjective? fight = null;
        f.content = () =>
        {
            // This test lays no ground at this far point, so no spot is found and Total is 0.
            fight = f.Add<FightObjective>(new Vector3(500f, 0f, 500f));
            fight.spawnInfo = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey);
            fight.spawnAmount = 2;
        };
        f.stage.Load();
        f.run.Step(2);
        int completed = 0;
        fight!.Activate();
        fight.Completed += () => completed++;
        Assert.Equal(0, fight.Total);
        // Nothing may complete during Activate, or a listener added just after it would miss the
        // event and the mission would hang. One step later it arrives, once.
        Assert.Equal(0, completed);
        f.run.Step();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Deaths_after_a_fight_was_deactivated_do_not_count_in_its_next_run()
    {
        using var f = new MissionFixture();
        FightObjective? fight = null;
        f.content = () =>
        {
            fight = f.Add<FightObjective>(new Vector3(10f, 0f, 10f));
            fight.spawnInfo = EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey);
            fight.spawnAmount = 2;
            fight.spawnRadius = 6f;
        };
        f.stage.Load();
        f.run.Step(2);
        fight!.Activate();
        var first = Placed(fight);
        Assert.Equal(2, first.Count);
        // Fetched while the first run is still active, since the marker is looked up by an enemy
        // of that run.
        var oldMarker = fight.indicatorList[first[0].gameObject];
        fight.Deactivate();
        Assert.True(oldMarker!.cached);

        fight.Activate();
        var second = Placed(fight);
        // The first run's enemies can still die after the second run has begun. Their deaths must
        // leave the progress at 0, while one death among the second run's enemies moves it to 1.
        Kill(first[0]);
        Kill(first[1]);
        Assert.Equal(0, fight.missionProgress);
        Kill(second[0]);
        Assert.Equal(1, fight.missionProgress);
    }

    [Fact]
    public void Waves_come_at_10_25_40_and_55_s_and_the_countdown_completes_at_60()
    {
        using var f = new MissionFixture();
        WaveFightObjective? wave = null;
        f.content = () =>
        {
            wave = f.Add<WaveFightObjective>();
            wave.spawnInfos = new[] { EnemyTemplates.SpawnList(EnemyTemplates.ThugsKey)! };
            wave.missionDuration = 60;
            wave.objectiveDescription = "Hold";
            // A first wave at 10 s and one every 15 s after it gives 10, 25, 40 and 55; the next
            // would fall at 70, past the 60 s countdown. The ranges of (1, 1) take chance out of
            // the numbers.
            wave.firstSpawnDelay = 10;
            wave.spawnFrequency = 15;
            wave.spawnAmount = new IntRange(1, 1);
            wave.spawnSpotAmount = new IntRange(1, 1);
            wave.spawnRange = new Vector2(15f, 20f);
            wave.spawnRadius = 3f;
        };
        f.stage.Load();
        f.run.Step(2);
        var waves = new List<float>();
        float completedAt = -1f;
        wave!.Activate();
        // Times are measured from the activation, as the clock has already run during the load and
        // the two steps.
        float t0 = Time.time;
        wave.Completed += () => completedAt = Time.time - t0;
        f.run.Step(2);
        // Only two frames have gone, yet the display reads 59: the remaining time is rounded down
        // to whole seconds.
        Assert.Equal("00:59", f.Texts.missionProgressDisplay!.textSpan.ToString());
        int seen = 0;
        // The condition doubles as a recorder, noting the time whenever waveCount changes. It ends
        // the run on completion or after 4200 frames; if completion never came, completedAt stays
        // at -1 and fails below.
        f.run.Game.RunUntil(() =>
        {
            if (wave.waveCount != seen)
            {
                seen = wave.waveCount;
                waves.Add(Time.time - t0);
            }
            return completedAt >= 0f;
        }, 60 * 70);
        Assert.Equal(4, waves.Count);
        // Rounding to whole seconds absorbs the frame or so by which a wave trails its mark.
        Assert.Equal(new[] { 10f, 25f, 40f, 55f }, waves.Select(w => MathF.Round(w)));
        Assert.Equal(60f, completedAt, 1);
        Assert.True(Object.FindObjectsOfType<ExtraEnemyControl>().Count(e => !e.cached) >= 1);
    }

    /// <summary>
    /// Each spot gets the whole quotient, and the first spots take one more until the remainder is
    /// used up. 7 over 3 is 2 each with 1 left, hence 3, 2, 2; 2 over 3 leaves the last spot empty.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { 3, 2, 2 })]
    [InlineData(2, 3, new[] { 1, 1, 0 })]
    [InlineData(6, 2, new[] { 3, 3 })]
    public void A_wave_shares_its_enemies_over_its_spots(int enemies, int spots, int[] expected)
        => Assert.Equal(expected, Enumerable.Range(0, spots).Select(i => WaveFightObjective.EnemiesAtSpot(enemies, spots, i)));

    [Fact]
    public void A_wave_spot_with_nothing_to_draw_from_is_skipped_with_a_log()
    {
        using var f = new MissionFixture();
        WaveFightObjective? wave = null;
        f.content = () =>
        {
            wave = f.Add<WaveFightObjective>();
            // Only the name is set, so there is no enemy to draw. With no first delay the wave
            // comes within the three frames stepped, and it still counts as a wave although nobody
            // appears.
            wave.spawnInfos = new[] { new EnemySpawnInfo { name = "Nobody" } };
            wave.firstSpawnDelay = 0;
            wave.missionDuration = 5;
        };
        f.stage.Load();
        f.run.Step(2);
        wave!.Activate();
        f.run.Step(3);
        Assert.True(wave.waveCount >= 1);
        Assert.True(f.run.Logged(LogLevel.Warning, "spawn list is empty"));
        Assert.Equal(0, Object.FindObjectsOfType<ExtraEnemyControl>().Count(e => !e.cached));
    }

    /// <summary>
    /// A gauge already above the amount is kept (350 stays 350) and a lower one is raised (100
    /// becomes 200). An amount of 0 is a case of its own and clears the gauge.
    /// </summary>
    [Theory]
    [InlineData(350f, 200, 350f)]
    [InlineData(100f, 200, 200f)]
    [InlineData(350f, 0, 0f)]
    public void The_arrest_point_raises_the_gauge_to_its_amount_and_completes_at_the_end_of_the_frame(float gauge, int amount, float expected)
    {
        using var f = new MissionFixture();
        ArrestQuestPoint? point = null;
        f.content = () =>
        {
            point = f.Add<ArrestQuestPoint>();
            point.arrestAmount = amount;
        };
        f.stage.Load();
        f.run.Step(2);
        LawEnforcer.Instance!.ArrestGauge = gauge;
        int completed = 0;
        point!.Activate();
        point.Completed += () => completed++;
        // The gauge changes inside Activate, while completion waits for the end of the frame.
        Assert.Equal(expected, LawEnforcer.Instance.ArrestGauge);
        Assert.Equal(0, completed);
        f.run.Step();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_arrest_point_without_a_wanted_gauge_logs_and_still_completes()
    {
        using var f = new MissionFixture();
        ArrestQuestPoint? point = null;
        f.content = () => point = f.Add<ArrestQuestPoint>();
        f.stage.Load();
        f.run.Step(2);
        Object.Destroy(LawEnforcer.Instance!.gameObject);
        // A frame passes after Destroy so that the gauge is gone before the point is activated.
        // The point must then warn and complete, so that the mission can go on.
        f.run.Step();
        int completed = 0;
        point!.Activate();
        point.Completed += () => completed++;
        f.run.Step();
        Assert.Equal(1, completed);
        Assert.True(f.run.Logged(LogLevel.Warning, "no wanted gauge"));
    }
}
