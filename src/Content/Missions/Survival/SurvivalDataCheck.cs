/*
 * Reads a survival loop and turns what it finds into messages, leaving the loop itself unchanged.
 * Problems walks the section data, the themes and the spawn points in turn, passing waves to Wave,
 * which adds to the same error list. Report logs both lists and returns the error count.
 * SurvivalStage.Build calls it last, once themes and points are added, because the check sees only
 * what the loop holds at that moment.
 */
using Engine.Core;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The content check of a survival stage: what would stop its run (errors) and what the run works
/// round (warnings: a theme that repeats, fewer spawn points sharing the enemies), named by field.
/// </summary>
public static class SurvivalDataCheck
{
    /// <summary>Logs each problem of <paramref name="loop"/>; returns how many errors there were.</summary>
    public static int Report(SurvivalModeControl loop)
    {
        var (errors, warnings) = Problems(loop);
        for (int i = 0; i < errors.Count; i++) Debug.LogError("Survival data: " + errors[i]);
        for (int i = 0; i < warnings.Count; i++) Debug.LogWarning("Survival data: " + warnings[i]);
        return errors.Count;
    }

    /// <summary>
    /// Needs a loop whose themes and spawnPoints lists exist, though either may be empty or hold
    /// null entries.
    /// </summary>
    public static (List<string> errors, List<string> warnings) Problems(SurvivalModeControl loop)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        string at = $"'{loop.name}'";

        var data = loop.sectionData;
        if (data == null) errors.Add($"{at}.sectionData: is not set; the run cannot start.");
        else
        {
            if (data.rewardTable == null || data.rewardTable.Count == 0) errors.Add($"{at} rewardTable: is empty; the run cannot start.");
            else
                for (int i = 0; i < data.rewardTable.Count; i++)
                    if (data.rewardTable[i] == null) errors.Add($"{at} rewardTable[{i}]: is empty.");
            // A value below 1 is only reported; the data keeps it.
            if (data.wavePerSection < 1) errors.Add($"{at} wavePerSection: {data.wavePerSection} is below 1; 1 is used.");
            if (data.levelPerSection < 1) errors.Add($"{at} levelPerSection: {data.levelPerSection} is below 1; 1 is used.");
        }

        // Counts distinct themes: the same theme listed twice gives a count of 1 and the warning
        // below, while its waves are checked, and their errors listed, twice.
        var themes = new HashSet<SurvivalEnemyTheme>();
        for (int i = 0; i < loop.themes.Count; i++)
        {
            var theme = loop.themes[i];
            if (theme == null) { errors.Add($"{at} themes[{i}]: is empty."); continue; }
            themes.Add(theme);
            string t = $"theme '{theme.name}'";
            if (theme.enemySpawn == null || theme.enemySpawn.Length == 0) errors.Add($"{t} enemySpawn: holds no ordinary wave; the run stops at its first wave.");
            else
                for (int w = 0; w < theme.enemySpawn.Length; w++) Wave(errors, $"{t} enemySpawn[{w}]", theme.enemySpawn[w]);
            Wave(errors, $"{t} eliteSpawn", theme.eliteSpawn);
        }
        if (themes.Count == 0) errors.Add($"{at}.themes: is empty; the run cannot start.");
        else if (themes.Count < 2) warnings.Add($"{at}.themes: holds one theme; every section repeats it.");

        // Null entries and repeats drop out: the same point twice plus a null leaves a count of 1.
        var points = new HashSet<Transform>();
        for (int i = 0; i < loop.spawnPoints.Count; i++)
            if (loop.spawnPoints[i] != null) points.Add(loop.spawnPoints[i]);
        if (points.Count == 0) errors.Add($"{at}.spawnPoints: is empty; no wave can place an enemy.");
        else if (points.Count < SurvivalModeControl.PointsPerWave)
            warnings.Add($"{at}.spawnPoints: {points.Count} distinct points, fewer than {SurvivalModeControl.PointsPerWave}; each wave's amounts are split over {points.Count}.");

        if (loop.buffManager == null) errors.Add($"{at}.buffManager: is not set; no buff is offered.");
        return (errors, warnings);
    }

    static void Wave(List<string> errors, string at, SurvivalEnemyTheme.WaveSpawnInfo wave)
    {
        // Stops here so that a null or empty list yields one message and the loop below never
        // meets null.
        if (wave.spawnList == null || wave.spawnList.Length == 0) { errors.Add($"{at}.spawnList: is empty; the wave places nobody."); return; }
        int total = 0;
        for (int i = 0; i < wave.spawnList.Length; i++)
        {
            var entry = wave.spawnList[i];
            if (entry.enemyPf == null) errors.Add($"{at}.spawnList[{i}].enemyPf: names no enemy template.");
            if (entry.amount < 0) errors.Add($"{at}.spawnList[{i}].amount: {entry.amount} is negative.");
            // Negative amounts count as zero so they cannot cancel others: 3 and -3 total 3, not
            // 0, and the wave still counts as placing someone.
            total += Math.Max(0, entry.amount);
        }
        if (total == 0) errors.Add($"{at}.spawnList: places nobody.");
    }
}
