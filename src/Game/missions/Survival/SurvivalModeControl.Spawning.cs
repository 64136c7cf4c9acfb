using Engine.Core;

namespace Korvel;

/// <summary>Placing a wave: the spawn points it uses and free ground round each of them.</summary>
public partial class SurvivalModeControl
{
    /// <summary>Up to four different points drawn uniformly from the spawn points; all of them when there are fewer.</summary>
    void PickSpawnPoints()
    {
        targetSpawnPoints.Clear();
        while (targetSpawnPoints.Count < PointsPerWave)
        {
            int free = 0;
            for (int i = 0; i < spawnPoints.Count; i++)
                if (Free(spawnPoints[i])) free++;
            if (free == 0) return;
            int pick = Random.Range(0, free);
            for (int i = 0; i < spawnPoints.Count; i++)
            {
                if (!Free(spawnPoints[i])) continue;
                if (pick-- == 0)
                {
                    targetSpawnPoints.Add(spawnPoints[i]);
                    break;
                }
            }
        }
    }

    bool Free(Transform point) => point != null && !targetSpawnPoints.Contains(point);

    /// <summary>
    /// Places <paramref name="amount"/> enemies of <paramref name="enemyPf"/> over the picked points, an
    /// even share each and one more for the first ones; each gets up to 20 tries at free ground near its
    /// point, and one that finds none is neither placed nor counted.
    /// </summary>
    public void SpawnEnemy(ExtraEnemyControl? enemyPf, int amount)
    {
        if (amount <= 0) return;
        if (enemyPf == null)
        {
            Debug.LogWarning($"SurvivalModeControl '{name}': a spawn entry of theme '{(currentTheme != null ? currentTheme.name : "none")}' has no enemy template; {amount} were not placed.");
            return;
        }
        int n = targetSpawnPoints.Count;
        var stage = ExtraStageManager.Instance;
        var player = stage != null && stage.player != null ? stage.player.transform : null;
        for (int p = 0; p < n; p++)
        {
            var point = targetSpawnPoints[p];
            int share = WaveFightObjective.EnemiesAtSpot(amount, n, p);
            for (int e = 0; e < share; e++)
            {
                if (!FindGround(point.position, out var ground)) continue;
                var enemy = SimpleObjectPool.Instance.Get(enemyPf, ground, Quaternion.Identity);
                if (enemy == null) continue;
                if (enemy.aiControl != null) enemy.aiControl.SetCustomStartPoint(player);
                enemy.AIControlDead += onDeath ??= OnEnemyDeath;
                subscribed.Add(enemy);
                if (enemy.spawnClear != null) enemy.spawnClear.enabled = false;
                enemyCount++;
            }
        }
    }

    bool FindGround(Vector3 centre, out Vector3 ground)
    {
        for (int i = 0; i < SpawnProbe.Attempts; i++)
        {
            var offset = Random.insideUnitSphere * spawnRadius;
            var origin = new Vector3(centre.X + offset.X, centre.Y + RayRise, centre.Z + offset.Z);
            // Ground the navigation mesh left out would hold an enemy that cannot walk.
            if (SpawnProbe.Probe(origin, RayLength, spawnLayer.value, false, out ground) && SpawnProbe.OnNavMesh(ground)) return true;
        }
        ground = default;
        return false;
    }
}
