/*
 * Looks for faults in enemy, spawn list and story data and gathers them as text lines, so one run
 * names every problem it meets instead of stopping at the first. Report logs what ContentProblems
 * finds; that method loads the assets by key, so the keys must be registered beforehand
 * (StageMissions.Register does this). It hands each asset to the narrower checks, which also work
 * alone: StageMissions.Build runs Problems on the story it is about to build, and SceneProblems
 * inspects a runner that already exists. An empty list means that nothing was found.
 */
using Content.World;
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The content check of stages and enemies: every problem that would leave a stage stuck or an enemy
/// broken, named by its key and field.
/// </summary>
public static class MissionDataCheck
{
    /// <summary>Checks the enemies, spawn lists and stories and logs each problem as an error; returns how many there were.</summary>
    public static int Report()
    {
        var problems = ContentProblems();
        for (int i = 0; i < problems.Count; i++) Debug.LogError("Enemy and mission data: " + problems[i]);
        return problems.Count;
    }

    /// <summary>
    /// Problems of a built stage: a runner whose objectives place enemies (fights, waves, guards) in a
    /// scene without the stage's enemy information.
    /// </summary>
    public static List<string> SceneProblems(MissionControl runner)
    {
        var problems = new List<string>();
        // A scene without a runner has no story, so it yields an empty list and not a problem.
        if (runner == null || runner.missionObjectives == null) return problems;
        if (StageEnemyInfo.Instance != null) return problems;
        for (int i = 0; i < runner.missionObjectives.Count; i++)
        {
            var o = runner.missionObjectives[i];
            if (o == null) continue;
            // Fights and waves count by their type alone; any other objective, such as an arrest,
            // counts only when it has guards.
            if (o is FightObjective || o is WaveFightObjective || o.guardAmount > 0)
            {
                problems.Add($"'{runner.name}': objective '{o.name}' places enemies but the stage has no StageEnemyInfo.");
                // The missing information concerns the whole stage, so the first objective that
                // needs it is enough and the rest would only repeat the message.
                break;
            }
        }
        return problems;
    }

    /// <summary>Problems of one stage's story.</summary>
    public static List<string> Problems(StageMissionData data, string where)
    {
        var problems = new List<string>();
        if (data.start != null)
        {
            // The length is tested before the entries are read, so a short array gives a message
            // and no index error. Only shape and sign are judged here: [0, 0] passes, [-1, 2] is
            // reported.
            var j = data.start.junction;
            if (j == null || j.Length != 2) problems.Add($"'{where}' start.junction: a start names one crossing as [column, row].");
            else if (j[0] < 0 || j[1] < 0) problems.Add($"'{where}' start.junction: [{j[0]}, {j[1]}] is not a crossing of the city.");
            // Rejects NaN and the infinities; any finite angle passes, also one below 0 or above
            // 360.
            if (!float.IsFinite(data.start.facing)) problems.Add($"'{where}' start.facing: {data.start.facing} is not a heading.");
        }
        // Returns at once because the loop below needs a list to walk.
        if (data.objectives == null || data.objectives.Count == 0) { problems.Add($"'{where}' objectives: a story without objectives clears at once."); return problems; }
        for (int i = 0; i < data.objectives.Count; i++)
        {
            var row = data.objectives[i];
            string at = $"'{where}' objectives[{i}]";
            if (row == null) { problems.Add($"{at}: is empty."); continue; }
            // The match is case-sensitive: "fight" ends in the default branch.
            // StageMissions.Objective switches on the same three names, so a new kind has to be
            // added in both places.
            switch (row.kind)
            {
                case "Fight":
                    SpawnList(problems, at + ".spawnInfo", row.spawnInfo);
                    if (row.spawnAmount <= 0) problems.Add($"{at}.spawnAmount: {row.spawnAmount} places nobody.");
                    break;
                case "Wave":
                    if (row.spawnInfos == null || row.spawnInfos.Count == 0) problems.Add($"{at}.spawnInfos: a wave needs at least one spawn list.");
                    else for (int k = 0; k < row.spawnInfos.Count; k++) SpawnList(problems, $"{at}.spawnInfos[{k}]", row.spawnInfos[k]);
                    if (row.duration <= 0) problems.Add($"{at}.duration: {row.duration} is not a countdown.");
                    if (row.frequency <= 0) problems.Add($"{at}.frequency: {row.frequency} would spawn every frame.");
                    // x is the smallest and y the largest size: 2..3 and 0..0 pass, 3..2 and -1..2
                    // are reported.
                    if (row.waveSize.x < 0 || row.waveSize.y < row.waveSize.x) problems.Add($"{at}.waveSize: {row.waveSize.x}..{row.waveSize.y} is not a range.");
                    if (row.spots.x < 0 || row.spots.y < row.spots.x) problems.Add($"{at}.spots: {row.spots.x}..{row.spots.y} is not a range.");
                    break;
                case "Arrest":
                    break;
                default:
                    problems.Add($"{at}.kind: '{row.kind}' is not Fight, Wave or Arrest.");
                    break;
            }
            // Stands after the switch because guards can go with any kind. With the default
            // guardAmount of 0 a missing guardInfo is fine.
            if (row.guardAmount > 0) SpawnList(problems, at + ".guardInfo", row.guardInfo);
        }
        return problems;
    }

    /// <summary>A spawn list that a draw needs: present, not empty, every entry a template, weights summing to 1.</summary>
    public static void SpawnList(List<string> problems, string at, EnemySpawnInfo? info)
    {
        // Without the list there is no name or entry to report on, so the check ends here; the
        // same holds for an empty list below.
        if (info == null) { problems.Add($"{at}: no spawn list is given."); return; }
        var items = info.prefabs != null ? info.prefabs.items : null;
        if (items == null || items.Count == 0) { problems.Add($"{at}: the spawn list '{info.name}' is empty."); return; }
        float sum = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            if (entry == null || entry.item == null) problems.Add($"{at}: entry {i} of '{info.name}' names no enemy template.");
            else if (entry.weight < 0f) problems.Add($"{at}: entry {i} of '{info.name}' has the negative weight {entry.weight}.");
            // An entry without a template still adds its weight, so that one mistake is not
            // reported a second time as a wrong sum.
            if (entry != null) sum += entry.weight;
        }
        // The tolerance takes up rounding: three weights of 0.3333 add up to 0.9999 and pass,
        // three of 0.33 add up to 0.99 and are reported.
        if (MathF.Abs(sum - 1f) > 1e-3f) problems.Add($"{at}: the weights of '{info.name}' add up to {sum}, not 1.");
    }

    /// <summary>Problems of the enemy templates and their data rows, and of the shipped spawn lists and stories.</summary>
    public static List<string> ContentProblems()
    {
        var problems = new List<string>();
        foreach (var (template, statsKey, file) in EnemyTemplates.Kinds)
        {
            // WaitForCompletion blocks until the asset is there, which lets the whole check run as
            // one plain call.
            var stats = AssetStore.LoadAssetAsync<EnemyStats>(statsKey).WaitForCompletion();
            if (stats == null) problems.Add($"'{statsKey}' (data/{file}): did not load.");
            else foreach (var (field, reason) in stats.Problems()) problems.Add($"'{statsKey}' (data/{file}), field '{field}': {reason}");
            // The template is checked even when its stats did not load, so both problems show up
            // in the same run.
            var go = AssetStore.LoadAssetAsync<GameObject>(template).WaitForCompletion();
            var enemy = go != null ? go.GetComponent<ExtraEnemyControl>() : null;
            // EnemyProblems reads fields of this component, so without it the loop moves on to the
            // next kind.
            if (enemy == null) { problems.Add($"'{template}': the template has no ExtraEnemyControl."); continue; }
            problems.AddRange(EnemyProblems(enemy, template));
        }
        // A list that did not load arrives as null, which SpawnList reports itself; no separate
        // test is needed here.
        foreach (var (key, file) in EnemyTemplates.SpawnLists)
            SpawnList(problems, $"'{key}' (data/{file})", AssetStore.LoadAssetAsync<EnemySpawnInfo>(key).WaitForCompletion());
        foreach (var (scene, file) in StageMissions.Missions)
        {
            var data = AssetStore.LoadAssetAsync<StageMissionData>(StageMissions.KeyOf(scene)).WaitForCompletion();
            if (data == null) problems.Add($"'{StageMissions.KeyOf(scene)}' (data/{file}): did not load.");
            else problems.AddRange(Problems(data, scene));
        }
        return problems;
    }

    /// <summary>What an enemy template must carry: its AI, at least one death sound, a sane drop range.</summary>
    public static List<string> EnemyProblems(ExtraEnemyControl enemy, string where)
    {
        var problems = new List<string>();
        if (enemy.GetComponent<Kits.Shooter.HumanAI>() == null) problems.Add($"'{where}': the enemy has no HumanAI.");
        // Contains(null) also catches a filled list in which a single slot is empty.
        if (enemy.deathSound == null || enemy.deathSound.Count == 0 || enemy.deathSound.Contains(null!)) problems.Add($"'{where}', field 'deathSound': an enemy needs at least one death sound.");
        if (enemy.minDropRange.x < 0 || enemy.minDropRange.y < enemy.minDropRange.x) problems.Add($"'{where}', field 'minDropRange': {enemy.minDropRange.x}..{enemy.minDropRange.y} is not a range.");
        return problems;
    }
}
