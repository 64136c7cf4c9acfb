/*
 * Turns the story data of a stage into scene objects. Register comes first, since it ties each
 * story key to its JSON file; while a scene is built, Load then fetches the story and Build
 * creates the enemy information, the wanted gauge and the runner. Build asks MissionDataCheck for
 * problems, logs them and carries on, passing each row to Objective, which makes one child object
 * of the runner with the matching component. The runner's list keeps the order of the data,
 * leaving out rows that are empty or of an unknown kind.
 */
using Content.UI;
using Content.World;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The stories of the stages: a stage whose level has a mission file under data/game/missions/ gets
/// the mission runner with its objectives, the stage's enemy information and a wanted gauge; the
/// others carry no runner and never clear.
/// </summary>
public static class StageMissions
{
    public const string RunnerName = "Mission Control";
    /// <summary>
    /// Joined with the scene name by KeyOf: "Level_1_01" becomes "Data/Missions/Level_1_01".
    /// </summary>
    public const string KeyPrefix = "Data/Missions/";

    /// <summary>The levels with a story, by scene name, with their data files.</summary>
    public static readonly (string scene, string file)[] Missions =
    {
        ("Level_1_01", "game/missions/level_1_01.json"),
        ("Level_1_02", "game/missions/level_1_02.json"),
        ("Level_1_03", "game/missions/level_1_03.json"),
        ("Level_1_04", "game/missions/level_1_04.json"),
        ("Level_1_05", "game/missions/level_1_05.json"),
        ("Level_1_06", "game/missions/level_1_06.json"),
        ("Level_1_07", "game/missions/level_1_07.json"),
        ("Level_1_08", "game/missions/level_1_08.json"),
        ("Level_1_09", "game/missions/level_1_09.json"),
        ("Level_1_10", "game/missions/level_1_10.json"),
    };

    /// <summary>
    /// Registration, Load and the content check all form their keys here, so they cannot drift
    /// apart.
    /// </summary>
    public static string KeyOf(string scene) => KeyPrefix + scene;

    /// <summary>
    /// Has to run before Load or MissionDataCheck.ContentProblems, which ask the asset store for
    /// the keys registered here.
    /// </summary>
    public static void Register()
    {
        Tags.Register(SpawnProbe.PreventSpawnTag);
        Tags.Register(SpawnProbe.BorderTag);
        OverlayHud.Register();
        EnemyTemplates.Register();
        SurvivalStage.Register();
        for (int i = 0; i < Missions.Length; i++) AssetStore.RegisterJson<StageMissionData>(KeyOf(Missions[i].scene), Missions[i].file);
    }

    /// <summary>True when <paramref name="scene"/> has a story.</summary>
    public static bool Has(string scene)
    {
        for (int i = 0; i < Missions.Length; i++) if (Missions[i].scene == scene) return true;
        return false;
    }

    /// <summary>
    /// The story of <paramref name="scene"/>, read while the scene is built so its start can place the
    /// player; null for a stage without one, or (logged) when its file did not load.
    /// </summary>
    public static StageMissionData? Load(string scene)
    {
        // A stage without a story is a normal case and returns quietly; only a listed story that
        // fails to load is logged.
        if (!Has(scene)) return null;
        var data = AssetStore.LoadAssetAsync<StageMissionData>(KeyOf(scene)).WaitForCompletion();
        if (data == null) Debug.LogError($"Stage missions: the story of '{scene}' did not load; the stage has no missions.");
        return data;
    }

    /// <summary>
    /// Builds the runner, the enemy information, the wanted gauge and the objectives of
    /// <paramref name="data"/> around <paramref name="start"/> (the player's spawn, facing <paramref name="facing"/>).
    /// </summary>
    public static MissionControl Build(StageMissionData data, Vector3 start, Quaternion facing, string where)
    {
        // MissionDataCheck.SceneProblems reports a stage that has fights, waves or guards but
        // lacks this object.
        AddEnemyInfo();
        new GameObject("Law Enforcer").AddComponent<LawEnforcer>();

        var runnerGo = new GameObject(RunnerName);
        var runner = runnerGo.AddComponent<MissionControl>();
        runner.spawnLayer = 1;
        // When the template or its component is missing, LoadComponent logs it and the runner is
        // built with a null indicator.
        runner.pfIndicator = LoadComponent<MissionIndicator>(OverlayHud.IndicatorKey);
        // The problems are only logged and do not stop the build, so one bad row leaves the others
        // playable.
        var problems = MissionDataCheck.Problems(data, where);
        for (int i = 0; i < problems.Count; i++) Debug.LogError("Stage missions: " + problems[i]);

        // The offsets are relative to the player's heading, so the axes are turned with it. Facing
        // east (90 degrees), ahead is +X and right is -Z: the offset [5, 20] lands 20 m east and 5
        // m south of the start.
        var right = Vector3.Transform(Vector3.UnitX, facing);
        var ahead = Vector3.Transform(Vector3.UnitZ, facing);
        for (int i = 0; i < data.objectives.Count; i++)
        {
            var row = data.objectives[i];
            if (row == null) continue;
            // A missing or too short offset counts as zero, which puts the objective on the
            // player's start.
            var offset = row.offset != null && row.offset.Length >= 2 ? row.offset : new[] { 0f, 0f };
            var at = start + right * offset[0] + ahead * offset[1];
            // The index is the row's place in the data, not in the runner's list, so the object
            // names still match the file when a row was skipped.
            var objective = Objective(row, i, runnerGo.transform, at);
            if (objective != null) runner.missionObjectives.Add(objective);
        }
        return runner;
    }

    /// <summary>The stage's enemy information, dropping the shipped pickups and money.</summary>
    public static StageEnemyInfo AddEnemyInfo()
    {
        var info = new GameObject("Stage Enemy Info").AddComponent<StageEnemyInfo>();
        info.materialDropPf = LoadComponent<MaterialCollectible>(Content.Foundation.CollectKeys.MaterialPickup);
        // The money is a data asset and not a component on a template, so it is loaded directly
        // and not through LoadComponent.
        info.moneyData = AssetStore.LoadAssetAsync<MaterialData>(Content.Foundation.GameDataKeys.Item(Content.Foundation.GameDataKeys.CUR_Money)).WaitForCompletion();
        return info;
    }

    /// <summary>
    /// Makes the object of one row: the switch adds the component and copies the fields of its
    /// kind, then the fields shared by all kinds are set once. Returns null for an unknown kind.
    /// </summary>
    static MissionObjectiveBase? Objective(ObjectiveRow row, int index, Transform parent, Vector3 at)
    {
        var go = new GameObject($"Objective {index + 1} ({row.kind})");
        go.transform.SetParent(parent, false);
        // Sets the world position after parenting, so the objective stands at the given point
        // wherever the runner is.
        go.transform.position = at;
        MissionObjectiveBase objective;
        switch (row.kind)
        {
            case "Fight":
                var fight = go.AddComponent<FightObjective>();
                fight.spawnInfo = row.spawnInfo;
                fight.spawnAmount = row.spawnAmount;
                fight.spawnRadius = row.spawnRadius;
                fight.findPlayer = row.findPlayer;
                fight.alwayShowIndicator = row.alwaysShowIndicator;
                objective = fight;
                break;
            case "Wave":
                var wave = go.AddComponent<WaveFightObjective>();
                // Copies the list into a new array, but the spawn lists in it are the same objects
                // as in the data.
                wave.spawnInfos = row.spawnInfos.ToArray();
                wave.missionDuration = row.duration;
                wave.spawnFrequency = row.frequency;
                wave.firstSpawnDelay = row.firstDelay;
                wave.spawnAmount = row.waveSize;
                wave.spawnSpotAmount = row.spots;
                // With fewer than two numbers the component keeps the spawnRange it was created
                // with.
                if (row.range != null && row.range.Length >= 2) wave.spawnRange = new Vector2(row.range[0], row.range[1]);
                wave.spawnRadius = row.spawnRadius;
                wave.useIndicator = row.useIndicator;
                objective = wave;
                break;
            case "Arrest":
                var arrest = go.AddComponent<ArrestQuestPoint>();
                arrest.arrestAmount = row.arrestAmount;
                objective = arrest;
                break;
            default:
                // The object was made before the kind was known, so it is removed again. Build has
                // already logged the unknown kind through MissionDataCheck.Problems.
                Object.Destroy(go);
                return null;
        }
        // JSON can set a text to null in spite of the field's default, so nulls become empty
        // values here and below.
        objective.objectiveDescription = row.description ?? "";
        objective.dialogue = row.dialogue ?? Array.Empty<string>();
        // The flag has no field of its own in the data: a non-empty hint line turns it on.
        objective.useSubDialogue = !string.IsNullOrEmpty(row.subDialogue);
        objective.subDialogue = row.subDialogue ?? "";
        objective.guardAmount = row.guardAmount;
        objective.guardInfo = row.guardInfo;
        objective.spawnGuard = row.spawnGuard;
        objective.spawnOnStartObjective = row.spawnOnStart;
        return objective;
    }

    /// <summary>
    /// Loads a template and returns its component of type T. A template that did not load and one
    /// without the component end in the same logged error and a null result.
    /// </summary>
    static T? LoadComponent<T>(string key) where T : Component
    {
        var go = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
        var component = go != null ? go.GetComponent<T>() : null;
        if (component == null) Debug.LogError($"Stage missions: the template '{key}' has no {typeof(T).Name}.");
        return component;
    }
}
