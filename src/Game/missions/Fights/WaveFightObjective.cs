/*
 * Counts a timer down while spawning waves on a separate clock, and completes when the timer runs
 * out. StartMission sets both clocks; Update lowers missionTime by the frame time and compares
 * spawnTime with game time. Each wave draws a number of spots and a total of enemies, shares the
 * enemies among the spots, and SpawnSpot then chooses a place and fills it. Nothing here tracks
 * the enemies afterwards, so only the timer decides the outcome.
 */
using Engine.Core;

namespace Korvel;

/// <summary>
/// Survive a countdown while waves of enemies keep arriving around the point or at fixed spawn
/// points; complete when the countdown reaches zero. Wave enemies are not counted and stay.
/// </summary>
public class WaveFightObjective : MissionObjectiveBase
{
    public int missionDuration = 60;
    [NonSerialized] public float missionTime;
    public bool useIndicator = true;
    public EnemySpawnInfo[] spawnInfos = Array.Empty<EnemySpawnInfo>();
    public int spawnFrequency = 15;
    public int firstSpawnDelay = 10;
    [NonSerialized] public float spawnTime;
    public IntRange spawnAmount = new(2, 3);
    public IntRange spawnSpotAmount = new(1, 2);
    public bool useSpawnPoint;
    public Vector2 spawnRange = new(15f, 25f);
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public float spawnRadius = 4f;

    /// <summary>The waves spawned this run (for the HUD and tests).</summary>
    [NonSerialized] public int waveCount;
    [NonSerialized] MissionIndicator? marker;

    public override void StartMission()
    {
        base.StartMission();
        missionTime = missionDuration;
        // An absolute game time, unlike missionTime, which holds the seconds left. With the
        // defaults, waves come shortly after 10, 25, 40 and 55 seconds of a 60 second run.
        spawnTime = Time.time + firstSpawnDelay;
        waveCount = 0;
        var texts = Texts();
        if (texts != null) texts.UpdateMissionProgress(missionTime);
        if (useIndicator)
        {
            var runner = MissionControl.Instance;
            var template = runner != null ? runner.pfIndicator : null;
            if (template != null)
            {
                marker = SimpleObjectPool.Instance.Get(template);
                if (marker != null) marker.SetUp(transform);
            }
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!isActivated) return;
        if (missionTime > 0f)
        {
            // Clamping at zero makes the exact comparison below reliable: 0.01 left minus a 0.016
            // frame gives exactly 0. The outer test then keeps Complete from being called again in
            // the same run.
            missionTime = MathF.Max(missionTime - Time.deltaTime, 0f);
            var texts = Texts();
            if (texts != null) texts.UpdateMissionProgress(missionTime);
            if (missionTime == 0f) Complete();
        }
        if (Time.time > spawnTime) SpawnWave();
    }

    void SpawnWave()
    {
        spawnTime = Time.time + spawnFrequency;
        waveCount++;
        // The added 1 makes the upper bound reachable, as the integer range leaves out its end:
        // (1, 2) gives 1 or 2 spots.
        int spots = Random.Range(spawnSpotAmount.x, spawnSpotAmount.y + 1);
        // This is the total for the whole wave, not per spot.
        int enemies = Random.Range(spawnAmount.x, spawnAmount.y + 1);
        for (int i = 0; i < spots; i++)
        {
            // With more spots than enemies, the later spots get 0 and are skipped.
            int k = EnemiesAtSpot(enemies, spots, i);
            if (k > 0) SpawnSpot(k);
        }
    }

    /// <summary>How many of <paramref name="enemies"/> spot <paramref name="spot"/> of <paramref name="spots"/> gets: an even share, the first ones one more for the rest.</summary>
    public static int EnemiesAtSpot(int enemies, int spots, int spot)
        => spots <= 0 ? 0 : enemies / spots + (spot < enemies % spots ? 1 : 0);

    void SpawnSpot(int count)
    {
        if (spawnInfos == null || spawnInfos.Length == 0)
        {
            Debug.LogWarning($"WaveFightObjective '{name}': no spawn lists are set; the wave was skipped.");
            return;
        }
        // The list is drawn once per spot, while each enemy draws its own prefab from it below.
        var info = spawnInfos[Random.Range(0, spawnInfos.Length)];
        if (info == null || info.prefabs.Count == 0)
        {
            Debug.LogWarning($"WaveFightObjective '{name}': a spawn list is empty; the wave spot was skipped.");
            return;
        }
        if (!ChooseSpot(out var spot)) return;
        var player = PlayerTransform();
        for (int e = 0; e < count; e++)
        {
            // An enemy with no free point is left out, so a wave can be smaller than drawn.
            if (!SpawnProbe.Find(spot, spawnRadius, 5f, 7f, false, out var point)) continue;
            var enemy = SpawnProbe.Place(info.prefabs.GetRandom(), point, $"WaveFightObjective '{name}'");
            if (enemy != null && enemy.aiControl != null) enemy.aiControl.SetCustomStartPoint(player);
        }
    }

    /// <summary>
    /// Returns false only when fixed points are wanted and none are set.
    /// </summary>
    bool ChooseSpot(out Vector3 spot)
    {
        var centre = transform.position;
        if (useSpawnPoint)
        {
            if (spawnPoints == null || spawnPoints.Length == 0)
            {
                Debug.LogWarning($"WaveFightObjective '{name}': it spawns at fixed points but has none; the wave spot was skipped.");
                spot = default;
                return false;
            }
            var p = spawnPoints[Random.Range(0, spawnPoints.Length)];
            // An empty entry in the array falls back to the objective's own position.
            spot = p != null ? p.position : centre;
            return true;
        }
        spot = centre;
        for (int i = 0; i < SpawnProbe.Attempts; i++)
        {
            var d = Random.insideUnitCircle;
            // Normalising leaves only the direction, so spawnRange alone sets the distance. A
            // nearly zero vector can't be normalised and gives the centre itself.
            d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
            float distance = Random.Range(spawnRange.X, spawnRange.Y);
            // With spawnRadius 4, a sphere of radius 1.2 starts 1.4 above the centre's height and
            // travels down 1.6. Flat ground is therefore found from about 0.2 above that height to
            // 1.4 below it.
            var start = new Vector3(centre.X + d.X * distance, centre.Y + 0.35f * spawnRadius, centre.Z + d.Y * distance);
            spot = start;
            if (!Engine.Physics.Physics.SphereCast(start, 0.3f * spawnRadius, new Vector3(0f, -1f, 0f), out var hit, 0.4f * spawnRadius, SpawnProbe.SpawnLayer, Engine.Physics.QueryTriggerInteraction.Ignore)) continue;
            var go = hit.collider != null ? hit.collider.gameObject : null;
            // The ground must be on layer 0, lack the prevent-spawn tag and lie on the nav mesh;
            // otherwise another direction is tried.
            if (go == null || go.layer != 0 || go.CompareTag(SpawnProbe.PreventSpawnTag) || !SpawnProbe.OnNavMesh(hit.point)) continue;
            spot = hit.point;
            return true;
        }
        // No ground found: the last probe's start is used.
        return true;
    }

    public override void Deactivate()
    {
        if (marker != null && !marker.cached && SimpleObjectPool.HaveInstance) SimpleObjectPool.Instance.Return(marker);
        // Dropping the reference keeps a second call from returning the same marker again.
        marker = null;
        base.Deactivate();
    }

    static Transform? PlayerTransform()
    {
        var stage = ExtraStageManager.Instance;
        return stage != null && stage.player != null ? stage.player.transform : null;
    }
}
