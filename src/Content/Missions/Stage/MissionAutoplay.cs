/*
 * Plays a story stage without input. Each frame an open dialogue takes priority: its line is
 * timed, then advanced through the mission control, and no shot is made. Otherwise, at a fixed
 * interval, the nearest living enemy takes damage directly, with no projectile involved.
 */
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Content.Missions;

/// <summary>
/// The demo player's part in a story stage (the host's --autoplay): it reads each dialogue line after
/// a moment, and lands the player's shots on the nearest enemy within range, so a smoke run plays
/// through the fights, the drops and the level clear.
/// </summary>
public sealed class MissionAutoplay : Behaviour
{
    public const float ReadDelay = 1.5f;
    public const float ShotInterval = 0.3f;
    public const float Range = 30f;
    public float shotDamage = 16f;

    /// <summary>
    /// Unscaled time at which the current line began to be timed; negative means none is.
    /// </summary>
    float dialogueSince = -1f;
    float nextShot;
    readonly Damage shot = new();

    protected override void Update()
    {
        base.Update();
        var stage = ExtraStageManager.Instance;
        var hud = stage != null ? stage.UIControl : null;
        var texts = hud != null ? hud.missionUI : null;
        if (texts != null && texts.DialogueOpen)
        {
            // Unscaled time keeps the reading delay running when game time is slowed or stopped.
            // Resetting on advance gives the next line its own full delay.
            if (dialogueSince < 0f) dialogueSince = Time.unscaledTime;
            else if (Time.unscaledTime - dialogueSince >= ReadDelay)
            {
                dialogueSince = -1f;
                var runner = MissionControl.Instance;
                if (runner != null) runner.AdvanceDialogue();
            }
            return;
        }
        dialogueSince = -1f;
        if (stage == null || stage.player == null || Time.time < nextShot) return;
        // Set before the search, so finding nobody also waits 0.3 seconds before searching again.
        nextShot = Time.time + ShotInterval;
        var target = Nearest(stage.player.transform.position);
        if (target == null || target.aiControl == null) return;
        shot.damageValue = shotDamage;
        shot.level = stage.player.controller != null ? stage.player.controller.level : 1;
        shot.sender = stage.player.transform;
        shot.hitPosition = target.transform.position + new Vector3(0f, 1.3f, 0f);
        // The small lift keeps the vector from being zero when both stand on one spot; the push
        // always has length 2.
        shot.force = Vector3.Normalize(target.transform.position - stage.player.transform.position + new Vector3(0f, 0.01f, 0f)) * 2f;
        shot.damageType = "Bullet";
        shot.activeRagdoll = false;
        target.aiControl.TakeDamage(shot);
    }

    static ExtraEnemyControl? Nearest(Vector3 from)
    {
        ExtraEnemyControl? best = null;
        // Compared squared to avoid roots: 30 becomes 900, and an enemy exactly at that distance
        // is left out.
        float bestDistance = Range * Range;
        foreach (var enemy in Object.FindObjectsOfType<ExtraEnemyControl>())
        {
            if (enemy.cached || !enemy.IsValidTarget() || enemy.aiControl == null || enemy.aiControl.isDead) continue;
            float d = Vector3.DistanceSquared(enemy.transform.position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        return best;
    }
}
