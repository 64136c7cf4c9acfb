using Engine.Core;
using Korvel;

namespace Content.Player;

/// <summary>
/// Where the scripted player heads: the nearest living target of the running fight objective, else
/// the point of the running objective (a wave's street, a guarded spot); with no story, the last enemy
/// it saw.
/// </summary>
public static class AutoplayGoal
{
    /// <param name="enemy">Set when the goal is where an enemy of the fight stands.</param>
    public static bool Find(Vector3 from, ExtraEnemyControl? seen, out Vector3 goal, out bool enemy)
    {
        goal = default;
        enemy = false;
        var runner = MissionControl.Instance;
        var objective = runner != null ? runner.CurrentObjective : null;
        if (objective != null && objective.isActivated)
        {
            if (objective is FightObjective fight && NearestTarget(fight, from, out goal)) return enemy = true;
            goal = objective.transform.position;
            return true;
        }
        if (seen != null)
        {
            goal = seen.transform.position;
            return enemy = true;
        }
        return false;
    }

    static bool NearestTarget(FightObjective fight, Vector3 from, out Vector3 goal)
    {
        goal = default;
        float best = float.PositiveInfinity;
        foreach (var (go, _) in fight.indicatorList)
        {
            if (go == null) continue;
            var enemy = go.GetComponent<ExtraEnemyControl>();
            if (!AutoplaySight.Alive(enemy)) continue;
            float d = Vector3.DistanceSquared(go.transform.position, from);
            if (d >= best) continue;
            best = d;
            goal = go.transform.position;
        }
        return best < float.PositiveInfinity;
    }
}
