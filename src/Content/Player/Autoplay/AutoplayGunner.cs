using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Korvel;

namespace Content.Player;

/// <summary>
/// The scripted player's hands in a fight, all through the game's own inputs: it raises the
/// crosshair, turns the camera until the crosshair's ray (the ray shots follow) passes through the
/// target's chest, fires in bursts while it does, reloads an empty weapon, takes the other weapon when one is out of rounds, takes a medkit when low,
/// and lowers the crosshair again when nothing is left in sight.
/// </summary>
public sealed class AutoplayGunner
{
    readonly AutoplayTuning tuning;
    ExtraEnemyControl? focused;
    /// <summary>Where the camera is turned to, relative to the target's chest: takes up the miss of the view's centre ray.</summary>
    Vector3 focusOffset;
    bool triggerDown;
    float burstStart = float.NegativeInfinity;
    float nextHeal;
    float nextSwitch;
    float dryFrom = float.PositiveInfinity;
    /// <summary>Game seconds between two weapon switches, so an empty pair is not swapped every frame.</summary>
    const float SwitchInterval = 2f;

    public AutoplayGunner(AutoplayTuning tuning) => this.tuning = tuning;

    /// <summary>Game time the crosshair was last on the target (or a reload or an empty clip held the fire).</summary>
    float onTargetAt;

    /// <summary>True when a target has been in sight for a while without the crosshair's ray reaching it (a post or a corner by the camera).</summary>
    public bool Blocked => Time.time - onTargetAt > tuning.blockedSeconds;

    /// <summary>Shots the player fired at a target under the crosshair.</summary>
    public int triggerPulls;

    public void Update(ExtraPlayerControl player, ExtraEnemyControl? target, Vector3 chest)
    {
        var input = ExtraInputManager.Instance;
        Heal(player, input);
        var weapon = player.shooterManager != null ? player.shooterManager.currentWeapon : null;
        if (weapon == null || weapon.HasAnyAmmo) dryFrom = float.PositiveInfinity;
        else
        {
            if (dryFrom == float.PositiveInfinity) dryFrom = Time.time;
            OtherWeapon(player, input);
        }
        if (target == null)
        {
            onTargetAt = Time.time;
            Release(input);
            focused = null;
            if (player.crosshair != null && player.crosshair.IsAiming) input.Raise(GameInput.Aim);
            if (weapon != null && weapon.ammoCount < weapon.clipSize && weapon.SpareAmmo > 0 && !weapon.isReloading && player.input != null) player.input.Reload();
            return;
        }
        if (player.crosshair != null && !player.crosshair.IsAiming) input.Raise(GameInput.Aim);
        var camera = player.input != null ? player.input.tpCamera : null;
        if (camera == null) return;
        Aim(camera, target, chest);

        if (weapon != null && weapon.ammoCount <= 0)
        {
            onTargetAt = Time.time;
            Release(input);
            if (weapon.HasAnyAmmo && !weapon.isReloading && player.input != null) player.input.Reload();
            return;
        }
        if (!OnTarget(camera, player, target, chest))
        {
            Release(input);
            return;
        }
        onTargetAt = Time.time;
        float t = Time.time - burstStart;
        if (t > tuning.burstSeconds + tuning.burstPause)
        {
            burstStart = Time.time;
            t = 0f;
        }
        bool fire = t < tuning.burstSeconds;
        // A semi-automatic weapon needs a fresh press for every shot.
        bool press = fire && (weapon == null || weapon.automaticWeapon || !triggerDown);
        if (press && !triggerDown)
        {
            input.Raise(GameInput.Attack, true);
            triggerDown = true;
            triggerPulls++;
        }
        else if (!press) Release(input);
    }

    /// <summary>True once every weapon in reach has been out of rounds for a while: only a retry rearms the player.</summary>
    public bool Dry => Time.time - dryFrom > 3f * SwitchInterval;

    /// <summary>Lets go of the trigger, when held.</summary>
    public void Release(ExtraInputManager input)
    {
        if (!triggerDown) return;
        input.Raise(GameInput.Attack, false);
        triggerDown = false;
    }

    /// <summary>Out of rounds altogether: the other weapon slot, as the 1 and 2 keys choose.</summary>
    void OtherWeapon(ExtraPlayerControl player, ExtraInputManager input)
    {
        var items = player.itemManager;
        if (items == null || items.equipAreas.Count == 0 || Time.time < nextSwitch) return;
        nextSwitch = Time.time + SwitchInterval;
        input.Raise(items.equipAreas[0].indexOfEquippedItem == 0 ? GameInput.SwitchSecondary : GameInput.SwitchPrimary);
    }

    void Heal(ExtraPlayerControl player, ExtraInputManager input)
    {
        var health = player.controller;
        var character = player.currentCharacter;
        if (health == null || health.isDead || character == null || Time.time < nextHeal) return;
        if (health.healthFraction >= tuning.healBelow || character.ampouleCount <= 0) return;
        nextHeal = Time.time + tuning.healInterval;
        input.Raise(GameInput.Heal);
    }

    void Aim(ThirdPersonCamera camera, ExtraEnemyControl target, Vector3 chest)
    {
        if (target != focused)
        {
            focused = target;
            focusOffset = Vector3.Zero;
        }
        else
        {
            // The camera looks over the shoulder: aiming it at the chest alone would pass beside it.
            var ray = camera.CenterRay();
            float along = Vector3.Dot(chest - ray.origin, ray.direction);
            var miss = chest - (ray.origin + ray.direction * along);
            focusOffset += miss * 0.5f;
            if (focusOffset.LengthSquared() > 9f) focusOffset = Vector3.Normalize(focusOffset) * 3f;
        }
        camera.FocusOn(chest + focusOffset);
    }

    /// <summary>True when the crosshair's ray meets an enemy, or passes the target's chest within the tolerance.</summary>
    bool OnTarget(ThirdPersonCamera camera, ExtraPlayerControl player, ExtraEnemyControl target, Vector3 chest)
    {
        var ray = camera.CenterRay();
        int mask = player.shooterManager != null ? player.shooterManager.damageLayer.value : Physics.DefaultRaycastLayers;
        float along = Vector3.Dot(chest - ray.origin, ray.direction);
        if (Physics.Raycast(ray, out var hit, tuning.viewRange * 1.5f, mask, QueryTriggerInteraction.Ignore) && hit.collider != null)
        {
            var hitEnemy = hit.collider.GetComponentInParent<ExtraEnemyControl>();
            if (hitEnemy != null) return AutoplaySight.Alive(hitEnemy);
            // Something solid before the target takes the shots.
            if (hit.distance < along - 1f) return false;
        }
        if (along <= 0f) return false;
        return Vector3.Distance(chest, ray.origin + ray.direction * along) <= tuning.aimTolerance;
    }
}
