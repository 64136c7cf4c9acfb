/*
 * Plays the survival loop through its states by stepping game frames and checks its section, wave,
 * spawn and stop rules against the shipped data. A test builds its own SurvivalFixture, assigns
 * content when it needs changed data, and then calls Start, which loads the stage and runs that
 * callback. A full wave goes ToCountdown, ToWave, ClearWave, Continue, and the fixture's helpers
 * assert the state they expect, so the order matters. Some tests instead call AdvanceSection,
 * AdvanceWave or SpawnEnemy directly to check one rule without playing up to it.
 */
using Content.Missions;
using Engine.Core;
using Korvel;

namespace Game.Tests.Missions.Survival;

public class SurvivalLoopTests
{
    /// <summary>
    /// Builds a reward table of the wanted length from the shipped one, keeping its wave and level
    /// settings. The index is clamped to the last shipped row, so a count of 3 takes rows 0, 1 and
    /// 2, while a count beyond the shipped length repeats the last row. The shipped table must hold
    /// a row unless count is 0.
    /// </summary>
    static SurvivalRewardData Rows(SurvivalRewardData shipped, int count)
    {
        var data = new SurvivalRewardData { wavePerSection = shipped.wavePerSection, levelPerSection = shipped.levelPerSection };
        for (int i = 0; i < count; i++) data.rewardTable.Add(shipped.rewardTable[Math.Min(i, shipped.rewardTable.Count - 1)]);
        return data;
    }

    /// <summary>
    /// The values are weapon level, character level, table rows, expected highest section and
    /// expected first section. The start is the highest minus three, held at 0: 12 gives 9 and 11
    /// gives 8, but 2 gives 0 instead of -1.
    /// </summary>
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
        // Has to be assigned before Start, because the callback runs while the stage loads and the
        // loop picks its first section from this table.
        f.content = loop => loop.sectionData = Rows(loop.sectionData!, rows);
        f.Start();
        Assert.Equal(highest, f.Loop.highestSectionIndex);
        Assert.Equal(first, f.Loop.currentSectionIndex);
        // The enemy level follows the section index, three levels to a section, so starting in
        // section 9 means level 27.
        Assert.Equal(first * 3, StageEnemyInfo.Instance!.enemyLevel);
        Assert.Equal(0, f.Loop.currentWave);
        Assert.Equal(0, f.run.Errors());
    }

    /// <summary>
    /// Calls AdvanceSection by hand, so no wave has to be fought. Three rows make index 2 the last
    /// section, and further advances stay there while the theme still changes.
    /// </summary>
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
        // Compares neighbours alone: a theme may come back later, just not in two sections
        // running.
        for (int i = 1; i < themes.Count; i++) Assert.NotSame(themes[i - 1], themes[i]);
    }

    /// <summary>
    /// The amount is divided by four and the remainder goes one by one to the points picked first:
    /// 5 is 1 for each point with 1 left over, giving 2, 1, 1, 1, while 3 leaves the last point
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 2, 1, 1, 1 })]
    [InlineData(3, new[] { 1, 1, 1, 0 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    public void An_amount_is_split_over_the_four_points_in_pick_order(int amount, int[] expected)
    {
        using var f = new SurvivalFixture();
        f.Start();
        // Replaces the picked points with the full list in its own order, so the expected counts
        // can be matched by position. The run is still in its section notice, so no wave's enemies
        // mix with these.
        f.Loop.targetSpawnPoints.Clear();
        f.Loop.targetSpawnPoints.AddRange(f.Loop.spawnPoints);
        f.Loop.SpawnEnemy(SurvivalFixture.Gunner, amount);
        var placed = f.Placed();
        // Counts enemies by distance to a point. Neighbouring corners are 30 m apart, so an enemy
        // belongs to one point as long as the radius with its tolerance stays under 15 m.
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
            // The list now has four entries but three distinct points, which is what the warning
            // checked after Start reports.
            loop.spawnPoints.Add(loop.spawnPoints[0]);
            loop.waitTime = 0f;
        };
        f.Start();
        Assert.True(f.run.Logged(LogLevel.Warning, "3 distinct points"));
        f.ToCountdown();
        f.ToWave();
        Assert.Equal(3, f.Loop.targetSpawnPoints.Distinct().Count());
        Assert.Equal(f.Placed().Count, f.Loop.enemyCount);
        // Kills the wave first, since Placed counts living enemies and would otherwise mix them
        // with those spawned by hand below.
        f.ClearWave();

        var floorA = f.Loop.spawnPoints[0];
        var floorB = f.Loop.spawnPoints[1];
        var overVoid = f.Loop.spawnPoints[2];
        f.Loop.targetSpawnPoints.Clear();
        // The point over empty space comes first so that it draws one of the larger shares. Its
        // two enemies are lost, leaving 2 at the first floor point and 1 at the second, hence a
        // count of 3.
        f.Loop.targetSpawnPoints.AddRange(new[] { overVoid, floorA, floorB });
        f.Loop.enemyCount = 0;
        // 5 over 3: 2, 2, 1; the two meant for the point over empty space are neither placed nor counted.
        f.Loop.SpawnEnemy(SurvivalFixture.Gunner, 5);
        var placed = f.Placed();
        Assert.Equal(3, f.Loop.enemyCount);
        Assert.Equal(2, placed.Count(e => Vector3.Distance(e.transform.position, floorA.position) < 5f));
        Assert.Equal(1, placed.Count(e => Vector3.Distance(e.transform.position, floorB.position) < 5f));
    }

    /// <summary>
    /// Follows one countdown at the default wait of 15 s. The order of steps matters, because each
    /// check depends on the game time already stepped.
    /// </summary>
    [Fact]
    public void The_countdown_runs_on_game_time_from_the_wave_counter_to_the_spawn()
    {
        using var f = new SurvivalFixture();
        f.Start();
        f.ToCountdown();
        var game = f.run.Game;
        // 1. The counter goes up, the message empties and the countdown is set; one second passes.
        Assert.Equal("", f.Texts.currentMissionMessage);
        Assert.Equal(15f, f.Loop.countdown);
        game.StepSeconds(0.5f);
        Assert.Equal("", f.Texts.currentMissionMessage);
        // 2. The countdown message with the time, and the buff choice, which pauses the stage.
        game.StepSeconds(1f);
        Assert.Equal(SurvivalModeControl.CountdownMessage, f.Texts.currentMissionMessage);
        Assert.Equal("00:15", f.Texts.targetMissionProgress);
        Assert.True(f.BuffWindow.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, f.stage.Stage.paused);
        Assert.Equal("Wave 1", f.Screens.waveNumberDisplay!.text);
        Assert.False(f.Texts.HintShown);
        // The paused stage holds the countdown where it is.
        game.StepSeconds(3f);
        Assert.Equal("00:15", f.Texts.targetMissionProgress);
        f.PickBuff();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, f.stage.Stage.paused);
        // A stray hand-on during the countdown starts no second one.
        f.Loop.AdvanceWave();
        Assert.Equal(SurvivalModeControl.RunState.Countdown, f.Loop.state);
        // 3. One step per second of game time after the pick, down to 0.
        game.StepSeconds(0.5f);
        Assert.Equal("00:15", f.Texts.targetMissionProgress);
        for (int left = 14; left >= 0; left--)
        {
            game.StepSeconds(1f);
            Assert.Equal($"00:{left:00}", f.Texts.targetMissionProgress);
        }
        // 4-5. The enemy buff's notice, then 1 s and 1 s more before the wave is placed.
        Assert.True(f.Screens.enemyBuffNotification!.IsOpen);
        game.StepSeconds(1f);
        Assert.Equal(SurvivalModeControl.RunState.Countdown, f.Loop.state);
        Assert.Empty(f.Placed());
        game.StepSeconds(1f);
        // 6. The spawn, with its message and count.
        Assert.Equal(SurvivalModeControl.RunState.Wave, f.Loop.state);
        Assert.Equal(SurvivalModeControl.EliminateMessage, f.Texts.currentMissionMessage);
        int total = f.Loop.enemyCount;
        // Without this, the equal counts below would also hold for an empty wave.
        Assert.True(total > 0);
        Assert.Equal(total, f.Placed().Count);
        Assert.Equal($"0 / {total}", f.Texts.targetMissionProgress);
        Assert.Equal(1, f.Loop.currentWave);
        Assert.Equal("Wave 1", f.Screens.waveNumberDisplay!.text);
        Assert.False(f.Screens.enemyBuffNotification.IsOpen);
    }

    [Fact]
    public void The_fifth_wave_is_warned_of_and_places_the_elite_list_on_the_normal_drop_table()
    {
        using var f = new SurvivalFixture();
        f.content = loop => loop.waitTime = 0f;
        f.Start();
        // Row and theme are kept from the first section, because the loop's own values move on
        // once the fifth wave's reward is taken.
        var row = f.Loop.CurrentRow!;
        var theme = f.Loop.currentTheme!;
        f.ToCountdown();
        for (int w = 1; w < 5; w++)
        {
            f.ToWave();
            Assert.False(f.Texts.HintShown, $"wave {w} warned of strong enemies");
            Assert.False(f.Loop.IsEliteWave);
            Assert.Equal("Wave " + w, f.Screens.waveNumberDisplay!.text);
            f.ClearWave();
            Assert.Equal(row.normalMoneyReward, f.WaveClear.moneyReward);
            Assert.Same(row.normalItemReward, f.WaveClear.itemReward);
            f.Continue();
        }
        // The warning comes with the buff choice, before the countdown runs.
        Assert.True(f.run.Game.RunUntil(() => f.BuffWindow.IsOpen, 120));
        Assert.True(f.Texts.HintShown);
        Assert.Equal(SurvivalModeControl.EliteWarning, f.Texts.subDialogueDisplay!.text);
        f.ToWave();
        Assert.Equal(5, f.Loop.currentWave);
        Assert.True(f.Loop.IsEliteWave);
        // The elite list, kind by kind.
        var placed = f.Placed();
        // Matches by enemy name, which works as long as the elite list names a kind in a single
        // entry.
        foreach (var entry in theme.eliteSpawn.spawnList)
            Assert.Equal(entry.amount, placed.Count(e => e.enemyName == entry.enemyPf!.enemyName));
        Assert.Equal(theme.eliteSpawn.spawnList.Sum(e => e.amount), f.Loop.enemyCount);
        // The drop table is the section's normal one: money, then the normal materials.
        var table = StageEnemyInfo.Instance!.dropTable;
        Assert.Equal(row.normalMoneyReward, table[0].amount);
        Assert.Equal(row.normalItemReward.Select(r => (r.item, r.amount)), table.Skip(1).Select(d => (d.item, d.amount)));
        // Its reward is the elite one.
        f.ClearWave();
        Assert.Equal(row.eliteMoneyReward, f.WaveClear.moneyReward);
        Assert.Same(row.eliteItemReward, f.WaveClear.itemReward);
        // After it the next section begins, with a new theme, and the wave counter goes on.
        f.Continue();
        Assert.Equal(SurvivalModeControl.RunState.SectionNotice, f.Loop.state);
        Assert.Equal(1, f.Loop.currentSectionIndex);
        // The wave count within the section restarts at 0, while the number on screen runs over
        // the whole run: five waves done, so the next is Wave 6.
        Assert.Equal(0, f.Loop.currentWave);
        Assert.NotSame(theme, f.Loop.currentTheme);
        f.ToCountdown();
        Assert.Equal("Wave 6", f.Screens.waveNumberDisplay!.text);
        Assert.Equal(0, f.run.Errors());
    }

    /// <summary>
    /// Checks that a wave without enemies cannot hang the run: it goes to the wave-clear window,
    /// pays the normal reward and counts as wave 1 of the section.
    /// </summary>
    [Fact]
    public void A_wave_that_places_nobody_warns_and_ends_as_a_cleared_wave()
    {
        // Every point over empty space.
        using var f = new SurvivalFixture(SurvivalFixture.Corners.Select(c => c + new Vector3(400f, 0f, 0f)).ToList());
        f.content = loop => loop.waitTime = 0f;
        f.Start();
        f.ToCountdown();
        // Waits for WaveClear itself, because ToWave returns on seeing the Wave state after a
        // frame, and an empty wave may already have left it.
        Assert.True(f.run.Game.RunUntil(() =>
        {
            if (f.BuffWindow.IsOpen) f.PickBuff();
            return f.Loop.state == SurvivalModeControl.RunState.WaveClear;
        }, 6 * 60));
        Assert.Equal(0, f.Loop.enemyCount);
        Assert.True(f.run.Logged(LogLevel.Warning, "placed no enemy"));
        Assert.True(f.run.Game.RunUntil(() => f.WaveClear.IsOpen, 60));
        Assert.Equal(f.Loop.CurrentRow!.normalMoneyReward, f.WaveClear.moneyReward);
        f.Continue();
        Assert.Equal(SurvivalModeControl.RunState.Countdown, f.Loop.state);
        Assert.Equal(1, f.Loop.currentWave);
    }

    [Theory]
    [InlineData("themes", "no enemy theme")]
    [InlineData("rewards", "reward table is empty")]
    [InlineData("waves", "has no ordinary waves")]
    public void Empty_data_stops_the_run_with_an_error(string emptied, string message)
    {
        using var f = new SurvivalFixture();
        f.content = loop =>
        {
            loop.waitTime = 0f;
            if (emptied == "themes") loop.themes.Clear();
            if (emptied == "rewards") loop.sectionData = new SurvivalRewardData();
            // Rebuilds the themes with name, icons and elite spawn alone, leaving their ordinary
            // waves unset.
            if (emptied == "waves") loop.themes = loop.themes.Select(t => new SurvivalEnemyTheme { name = t.name, icons = t.icons, eliteSpawn = t.eliteSpawn }).ToList();
        };
        // Loads the stage directly, since the fixture's Start asserts a section notice, which a
        // run without themes or rewards does not reach.
        f.stage.LoadAndStart();
        // Missing ordinary waves show up later than the other two cases: the notice and countdown
        // still run, and the loop stops when it should place the wave.
        if (emptied == "waves")
        {
            f.ToCountdown();
            f.run.Game.RunUntil(() =>
            {
                if (f.BuffWindow.IsOpen) f.PickBuff();
                return f.Loop.state == SurvivalModeControl.RunState.Stopped;
            }, 6 * 60);
        }
        Assert.Equal(SurvivalModeControl.RunState.Stopped, f.Loop.state);
        Assert.True(f.run.Errors(message) > 0);
        Assert.Empty(f.Placed());
        // Nothing moves it on.
        f.Loop.AdvanceWave();
        Assert.Equal(SurvivalModeControl.RunState.Stopped, f.Loop.state);
    }

    /// <summary>
    /// With a single theme the rule of a new theme per section gives way: the section still
    /// advances and the theme repeats. The data check lists this as a warning, not an error.
    /// </summary>
    [Fact]
    public void One_theme_repeats_from_section_to_section_and_the_check_says_so()
    {
        using var f = new SurvivalFixture();
        f.content = loop => loop.themes.RemoveAt(1);
        f.Start();
        var theme = f.Loop.currentTheme;
        f.Loop.AdvanceSection();
        Assert.Same(theme, f.Loop.currentTheme);
        Assert.Equal(1, f.Loop.currentSectionIndex);
        var (errors, warnings) = SurvivalDataCheck.Problems(f.Loop);
        Assert.Empty(errors);
        Assert.Contains(warnings, w => w.Contains("holds one theme"));
    }
}
