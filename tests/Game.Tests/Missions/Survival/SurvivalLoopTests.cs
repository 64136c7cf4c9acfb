using Content.Missions;
using Engine.Core;
using Korvel;

namespace Game.Tests.Missions.Survival;

public class SurvivalLoopTests
{
    static SurvivalRewardData Rows(SurvivalRewardData shipped, int count)
    {
        var data = new SurvivalRewardData { wavePerSection = shipped.wavePerSection, levelPerSection = shipped.levelPerSection };
        for (int i = 0; i < count; i++) data.rewardTable.Add(shipped.rewardTable[Math.Min(i, shipped.rewardTable.Count - 1)]);
        return data;
    }

    [Theory]
    // Average level 0 with the shipped 20 rows: section 0 at enemy level 0.
    [InlineData(0, 0, 20, 2, 0)]
    // Average 30 with 20 rows: 30 div 3 + 2 = 12, the run starts three below.
    [InlineData(30, 30, 20, 12, 9)]
    // The character counts at least three below the weapon: (30 + 27) div 2 = 28 → 28 div 3 + 2 = 11.
    [InlineData(30, 1, 20, 11, 8)]
    // Three rows cap the highest section at 2.
    [InlineData(30, 30, 3, 2, 0)]
    public void The_run_starts_three_sections_below_the_players_reach_within_the_table(int weapon, int character, int rows, int highest, int first)
    {
        using var f = new SurvivalFixture();
        f.Levels(weapon, character);
        f.content = loop => loop.sectionData = Rows(loop.sectionData!, rows);
        f.Start();
        Assert.Equal(highest, f.Loop.highestSectionIndex);
        Assert.Equal(first, f.Loop.currentSectionIndex);
        Assert.Equal(first * 3, StageEnemyInfo.Instance!.enemyLevel);
        Assert.Equal(0, f.Loop.currentWave);
        Assert.Equal(0, f.run.Errors());
    }

    [Fact]
    public void Sections_climb_to_the_highest_and_repeat_it_each_with_a_new_theme()
    {
        using var f = new SurvivalFixture();
        f.content = loop => loop.sectionData = Rows(loop.sectionData!, 3);
        f.Start();
        var sections = new List<int> { f.Loop.currentSectionIndex };
        var themes = new List<SurvivalEnemyTheme> { f.Loop.currentTheme! };
        for (int i = 0; i < 5; i++)
        {
            f.Loop.AdvanceSection();
            sections.Add(f.Loop.currentSectionIndex);
            themes.Add(f.Loop.currentTheme!);
            Assert.Equal(f.Loop.currentSectionIndex * 3, StageEnemyInfo.Instance!.enemyLevel);
        }
        Assert.Equal(new[] { 0, 1, 2, 2, 2, 2 }, sections);
        for (int i = 1; i < themes.Count; i++) Assert.NotSame(themes[i - 1], themes[i]);
    }

    [Theory]
    [InlineData(5, new[] { 2, 1, 1, 1 })]
    [InlineData(3, new[] { 1, 1, 1, 0 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    public void An_amount_is_split_over_the_four_points_in_pick_order(int amount, int[] expected)
    {
        using var f = new SurvivalFixture();
        f.Start();
        f.Loop.targetSpawnPoints.Clear();
        f.Loop.targetSpawnPoints.AddRange(f.Loop.spawnPoints);
        f.Loop.SpawnEnemy(SurvivalFixture.Gunner, amount);
        var placed = f.Placed();
        var counts = f.Loop.targetSpawnPoints
            .Select(p => placed.Count(e => Vector3.Distance(e.transform.position, p.position) <= f.Loop.spawnRadius + 0.1f)).ToArray();
        Assert.Equal(expected, counts);
        Assert.Equal(amount, f.Loop.enemyCount);
        // Survival enemies are never culled by distance.
        Assert.All(placed, e => Assert.False(e.spawnClear != null && e.spawnClear.enabled));
    }

    [Fact]
    public void Fewer_than_four_distinct_points_share_each_amount_and_ground_not_found_places_nobody_uncounted()
    {
        // Two points on the floor, one listed twice, and one over empty space.
        var points = new[] { new Vector3(15f, 0f, 15f), new Vector3(-15f, 0f, -15f), new Vector3(400f, 0f, 400f) };
        using var f = new SurvivalFixture(points);
        f.content = loop =>
        {
            loop.spawnPoints.Add(loop.spawnPoints[0]);
            loop.waitTime = 0f;
        };
        f.Start();
        Assert.True(f.run.Logged(LogLevel.Warning, "3 distinct points"));
        f.ToCountdown();
        f.ToWave();
        Assert.Equal(3, f.Loop.targetSpawnPoints.Distinct().Count());
        Assert.Equal(f.Placed().Count, f.Loop.enemyCount);
        f.ClearWave();

        var floorA = f.Loop.spawnPoints[0];
        var floorB = f.Loop.spawnPoints[1];
        var overVoid = f.Loop.spawnPoints[2];
        f.Loop.targetSpawnPoints.Clear();
        f.Loop.targetSpawnPoints.AddRange(new[] { overVoid, floorA, floorB });
        f.Loop.enemyCount = 0;
        // 5 over 3: 2, 2, 1; the two meant for the point over empty space are neither placed nor counted.
        f.Loop.SpawnEnemy(SurvivalFixture.Gunner, 5);
        var placed = f.Placed();
        Assert.Equal(3, f.Loop.enemyCount);
        Assert.Equal(2, placed.Count(e => Vector3.Distance(e.transform.position, floorA.position) < 5f));
        Assert.Equal(1, placed.Count(e => Vector3.Distance(e.transform.position, floorB.position) < 5f));
    }
}
