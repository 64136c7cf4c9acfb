/*
 * Keeps one current target for the scripted player. Update drops a target that is no longer Alive
 * on each call, but searches again only once the scan interval has passed; Nearest then gathers
 * enemy colliders and filters them by Alive, distance and InSight. AutoplayGoal and AutoplayGunner
 * use the same Alive test.
 */
using Content.Shooter;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Korvel;

namespace Content.Player;

/// <summary>
/// What the scripted player sees: the nearest living enemy within the view range with nothing solid
/// between its eyes and the enemy's chest, looked for a few times a second.
/// </summary>
public sealed class AutoplaySight
{
    static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    readonly AutoplayTuning tuning;
    /// <summary>
    /// Reused by each scan; overlaps beyond 48 colliders are not considered.
    /// </summary>
    readonly Collider[] found = new Collider[48];
    float nextScan;

    public AutoplaySight(AutoplayTuning tuning) => this.tuning = tuning;

    /// <summary>The enemy in sight, or none.</summary>
    public ExtraEnemyControl? target { get; private set; }

    public Vector3 Chest(ExtraEnemyControl enemy) => enemy.transform.position + new Vector3(0f, tuning.chestHeight, 0f);

    public static bool Alive(ExtraEnemyControl? enemy)
        => enemy != null && !enemy.cached && !enemy.IsDying && enemy.IsValidTarget() && enemy.aiControl != null && !enemy.aiControl.isDead;

    public void Update(Transform self)
    {
        // Runs before the interval check, so a dead target is cleared at once; target then stays
        // null until a scan finds another.
        if (target != null && !Alive(target)) target = null;
        if (Time.time < nextScan) return;
        nextScan = Time.time + tuning.scanInterval;
        target = Nearest(self.position);
    }

    ExtraEnemyControl? Nearest(Vector3 from)
    {
        int n = Physics.OverlapSphereNonAlloc(from, tuning.viewRange, found, 1 << KitLayers.Enemy, QueryTriggerInteraction.Ignore);
        ExtraEnemyControl? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var collider = found[i];
            // Emptied so the buffer holds on to no collider between scans.
            found[i] = null!;
            var enemy = collider != null ? collider.GetComponentInParent<ExtraEnemyControl>() : null;
            if (!Alive(enemy)) continue;
            float d = Vector3.DistanceSquared(enemy!.transform.position, from);
            // Distance comes first, so the line test runs only for an enemy nearer than the best
            // so far.
            if (d >= bestSq || !InSight(from, enemy)) continue;
            bestSq = d;
            best = enemy;
        }
        return best;
    }

    public bool InSight(Vector3 from, ExtraEnemyControl enemy)
        => !Physics.Linecast(from + Eye, Chest(enemy), CharacterTemplates.SightBlockers, QueryTriggerInteraction.Ignore);
}
