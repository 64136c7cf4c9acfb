/*
 * Places a group of enemies, listens for their deaths and completes once the deaths match the
 * number placed. StartMission fills indicatorList and subscribes OnEnemyDeath to each enemy; each
 * death then returns that enemy's marker to the pool and raises missionProgress. The dictionary
 * doubles as the goal's total, so its entries stay until the run completes or a new one starts.
 * Deactivate returns the markers and drops the subscriptions, which keeps runs apart.
 */
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// Kill a group: enemies placed on free ground around the objective when it starts, each with a
/// marker; complete when every placed enemy has died. One that places nobody completes at the end of
/// the frame.
/// </summary>
public class FightObjective : MissionObjectiveBase
{
    public EnemySpawnInfo? spawnInfo;
    public float spawnRadius = 10f;
    public int spawnAmount = 3;
    public bool findPlayer;
    public bool alwayShowIndicator = true;
    public Color targetColor = new(1f, 0.3f, 0.25f);
    [NonSerialized] public int missionProgress;
    /// <summary>The placed enemies and their markers; its size is the goal's total.</summary>
    [NonSerialized] public readonly Dictionary<GameObject, MissionIndicator?> indicatorList = new();
    /// <summary>The placed enemies this run still listens to.</summary>
    [NonSerialized] readonly List<ExtraEnemyControl> subscribed = new();
    /// <summary>
    /// One stored delegate serves both subscribing and unsubscribing, and is created when the first
    /// enemy is placed.
    /// </summary>
    ExtraEnemyControl.SelfRefEvent? onDeath;

    public int Total => indicatorList.Count;

    public override void StartMission()
    {
        // Clears what an earlier run left behind, so its enemies can't count toward this one.
        Unsubscribe();
        indicatorList.Clear();
        missionProgress = 0;
        if (spawnInfo == null) Debug.LogWarning($"FightObjective '{name}': no spawn list is set; nobody is placed.");
        for (int i = 0; spawnInfo != null && i < spawnAmount; i++)
        {
            // A failed search or placement skips that enemy without a retry, so fewer than
            // spawnAmount may stand; the goal counts only those placed.
            if (!SpawnProbe.Find(transform.position, spawnRadius, 5f, 7f, true, out var point)) continue;
            var enemy = SpawnProbe.Place(spawnInfo.prefabs.GetRandom(), point, $"FightObjective '{name}'");
            if (enemy == null) continue;
            SpawnProbe.Face(enemy, SpawnProbe.RandomHeading());
            enemy.AIControlDead += onDeath ??= OnEnemyDeath;
            subscribed.Add(enemy);
            if (findPlayer && enemy.aiControl != null) enemy.aiControl.SetCustomStartPoint(PlayerTransform());
            indicatorList[enemy.gameObject] = Marker(enemy);
        }
        base.StartMission();
        var texts = Texts();
        // Comes after the loop because Total is final only once everyone is placed.
        if (texts != null) texts.UpdateMissionProgress(missionProgress, Total);
        if (Total == 0) CompleteAtEndOfFrame();
    }

    MissionIndicator? Marker(ExtraEnemyControl enemy)
    {
        var runner = MissionControl.Instance;
        var template = runner != null ? runner.pfIndicator : null;
        if (template == null) return null;
        var marker = SimpleObjectPool.Instance.Get(template);
        if (marker == null) return null;
        marker.SetColor(targetColor);
        // Prefers the enemy's main collider as the marker's anchor and falls back to its
        // transform.
        var collider = enemy.aiControl != null ? enemy.aiControl.mainCollider : null;
        if (collider != null) marker.SetUp(collider);
        else marker.SetUp(enemy.transform);
        if (!alwayShowIndicator)
        {
            marker.SetAlwaysShow(false);
            marker.ShowDistance(false);
        }
        return marker;
    }

    public virtual void OnEnemyDeath(ExtraEnemyControl enemy)
    {
        if (enemy == null) return;
        // Unsubscribing first means one enemy can't be counted twice in a run.
        enemy.AIControlDead -= onDeath;
        subscribed.Remove(enemy);
        if (indicatorList.TryGetValue(enemy.gameObject, out var marker) && marker != null)
        {
            ReturnMarker(marker);
            // The entry is emptied, not removed, so Total holds: after one of three deaths the
            // progress reads 1 of 3.
            indicatorList[enemy.gameObject] = null;
        }
        // With the objective switched off, the marker is still returned but the death isn't
        // counted.
        if (!gameObject.activeInHierarchy) return;
        missionProgress++;
        var texts = Texts();
        if (texts != null) texts.UpdateMissionProgress(missionProgress, Total);
        if (missionProgress == Total) Complete();
    }

    public override void Complete()
    {
        ReturnMarkers();
        // Total is 0 from here on, so anything that needs the goal's size must read it earlier.
        indicatorList.Clear();
        base.Complete();
    }

    public override void Deactivate()
    {
        ReturnMarkers();
        // Deaths after this run ends must not count toward the next one.
        Unsubscribe();
        base.Deactivate();
    }

    void Unsubscribe()
    {
        for (int i = 0; i < subscribed.Count; i++)
            if (subscribed[i] != null) subscribed[i].AIControlDead -= onDeath;
        subscribed.Clear();
    }

    void ReturnMarkers()
    {
        foreach (var marker in indicatorList.Values)
            if (marker != null) ReturnMarker(marker);
    }

    static void ReturnMarker(MissionIndicator marker)
    {
        // Skipping cached markers keeps one from going back to the pool twice.
        if (marker == null || marker.cached) return;
        // Without a pool the marker is told to cache itself.
        if (SimpleObjectPool.HaveInstance) SimpleObjectPool.Instance.Return(marker);
        else marker.DoCache();
    }

    static Transform? PlayerTransform()
    {
        var stage = ExtraStageManager.Instance;
        return stage != null && stage.player != null ? stage.player.transform : null;
    }
}
