/*
 * Hooks five callbacks into the shooter kit, so that equipping, aiming, shooting, weak attacks and
 * throws follow the stage's rules. Install puts the callbacks into ShooterHooks and Remove takes
 * the same ones out; between the two the kit calls them. Each callback looks up the stage player
 * afresh and returns without effect when the event belongs to another character. What they change
 * lies outside this class: weapon levels, the HUD's crosshair and attack button, and the player's
 * aim and weapon display.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The game's rules on the stage player's weapons: every firearm fires at the level of the equipped
/// primary weapon, the aim point lies on the camera ray through the HUD crosshair, and a successful
/// shot kicks the crosshair and pulses the attack button. A stage installs them and takes them out.
/// </summary>
public static class WeaponRules
{
    /// <summary>
    /// Each callback is kept in one delegate object, so that Install, Remove and Installed all hand
    /// the hooks the same instance.
    /// </summary>
    static readonly Action<ItemManager, EquipArea, Item> onEquip = OnEquip;
    static readonly ShooterMeleeInput.AimPointProvider aimPoint = AimThroughCrosshair;
    static readonly Action<ShooterManager, ShooterWeapon, bool> onShot = OnSuccessfulShot;
    static readonly Action<MeleeManager> onWeakAttack = OnWeakAttack;
    static readonly Action<ThrowManager> onPrepareThrow = OnPrepareThrow;

    /// <summary>
    /// True only while the equip, aim point and successful shot hooks all hold this class's
    /// delegates; a different handler in one of the three makes it false.
    /// </summary>
    public static bool Installed => ShooterHooks.equipRules.value == onEquip && ShooterHooks.aimPointHook.value == aimPoint && ShooterHooks.successfulShotHook.value == onShot;

    public static void Install()
    {
        ShooterHooks.equipRules.Install(onEquip);
        ShooterHooks.aimPointHook.Install(aimPoint);
        ShooterHooks.successfulShotHook.Install(onShot);
        ShooterHooks.weakAttackHook.Install(onWeakAttack);
        ShooterHooks.prepareThrowHook.Install(onPrepareThrow);
    }

    public static void Remove()
    {
        ShooterHooks.equipRules.Remove(onEquip);
        ShooterHooks.aimPointHook.Remove(aimPoint);
        ShooterHooks.successfulShotHook.Remove(onShot);
        ShooterHooks.weakAttackHook.Remove(onWeakAttack);
        ShooterHooks.prepareThrowHook.Remove(onPrepareThrow);
    }

    /// <summary>
    /// HaveInstance is tested before Instance is read, so a callback that runs with no stage gets
    /// null here and gives up.
    /// </summary>
    static ExtraPlayerControl? StagePlayer()
    {
        if (!ExtraStageManager.HaveInstance) return null;
        var player = ExtraStageManager.Instance!.player;
        return player != null ? player : null;
    }

    static UIControl? Hud()
    {
        if (!ExtraStageManager.HaveInstance) return null;
        var hud = ExtraStageManager.Instance!.UIControl;
        return hud != null ? hud : null;
    }

    static void OnEquip(ItemManager manager, EquipArea area, Item item)
    {
        var player = StagePlayer();
        if (player == null || player.itemManager != manager) return;
        // The equipped object decides two separate things below: which mode the attack button
        // shows, and whether the levels are applied again.
        var equipped = manager.GetEquipment(item);
        var hud = Hud();
        if (equipped != null && hud != null && hud.attackBtn != null)
        {
            // The search includes inactive children, so a weapon that is hidden at this moment
            // still counts. A firearm wins over a melee weapon on the same object, and an object
            // with neither leaves the button as it was.
            if (equipped.GetComponentInChildren<ShooterWeapon>(true) != null) hud.attackBtn.Switch(false);
            else if (equipped.GetComponentInChildren<MeleeWeapon>(true) != null) hud.attackBtn.Switch(true);
        }
        // Equipping something that is not a firearm ends here and leaves the weapon levels alone.
        if (equipped == null || equipped.GetComponentInChildren<ShooterWeapon>(true) == null) return;
        ApplyPrimaryLevel(manager);
    }

    /// <summary>Gives every firearm the player carries, Special ones apart, the primary weapon's item level.</summary>
    public static void ApplyPrimaryLevel(ItemManager manager)
    {
        int level = 0;
        // Kept apart from level so that a primary weapon of level 0 is still applied, while a
        // missing one leaves the weapons untouched.
        bool known = false;
        if (ExtraDataManager.HaveInstance)
        {
            var data = ExtraDataManager.Instance;
            var primary = data.GetEquipment(ItemType.PrimaryWeapon);
            if (primary != null)
            {
                level = data.GetItemLevel(primary);
                known = true;
            }
        }
        if (!known)
        {
            Debug.LogWarning("WeaponRules: no primary weapon is equipped; the weapons keep their own levels.");
            return;
        }
        var items = manager.items;
        for (int i = 0; i < items.Count; i++)
        {
            // An item with no equipped object has no weapon to set and is skipped; equipping a
            // firearm later runs this pass again. With a primary weapon of level 7, each firearm
            // found here gets 7, and a Special one keeps its own level.
            var obj = items[i].equippedObject;
            if (obj == null) continue;
            var weapon = obj.GetComponentInChildren<ShooterWeapon>(true);
            if (weapon != null && weapon.weaponType != WeaponType.Special) weapon.level = level;
        }
    }

    /// <summary>The first hit of the main camera's ray through the crosshair, else the point 1000 units along it.</summary>
    static bool AimThroughCrosshair(ShooterMeleeInput input, out Vector3 point)
    {
        point = default;
        var player = StagePlayer();
        // A false return leaves point at its default, so the caller may use point only when the
        // result is true.
        if (player == null || player.input != input || input.shooterManager == null) return false;
        var cam = Camera.main;
        var hud = Hud();
        if (cam == null || hud == null || hud.crosshair == null) return false;
        var ray = cam.ScreenPointToRay(hud.crosshair.ScreenPosition);
        // The cast reaches as far as the camera's far clip plane, counts only the shooter's damage
        // layers and passes through triggers. The fallback distance does not depend on that reach:
        // with a far plane of 300, a wall 400 units away is not hit and the point lies 1000 units
        // out.
        point = Physics.Raycast(ray, out var hit, cam.farClipPlane, input.shooterManager.damageLayer, QueryTriggerInteraction.Ignore)
            ? hit.point
            : ray.origin + ray.direction * 1000f;
        return true;
    }

    static void OnSuccessfulShot(ShooterManager manager, ShooterWeapon weapon, bool reducedRecoil)
    {
        var player = StagePlayer();
        if (player == null || player.shooterManager != manager) return;
        var hud = Hud();
        if (hud == null) return;
        // Crosshair and button are checked one by one, so a HUD that lacks one still shows the
        // other's reaction.
        if (hud.crosshair != null) hud.crosshair.Recoil();
        if (hud.attackBtn != null) hud.attackBtn.Active();
    }

    static void OnWeakAttack(MeleeManager melee)
    {
        var player = StagePlayer();
        // The match is by game object, so the melee manager has to sit on the same object as the
        // player.
        if (player == null || melee.gameObject != player.gameObject) return;
        var hud = Hud();
        if (hud != null && hud.attackBtn != null) hud.attackBtn.Active();
    }

    /// <summary>A throw takes both hands: the weapons go away at once and the aim ends.</summary>
    static void OnPrepareThrow(ThrowManager throwing)
    {
        var player = StagePlayer();
        if (player == null || throwing.gameObject != player.gameObject) return;
        if (player.weaponVisual != null) player.weaponVisual.HideWeapon(true);
        // Does nothing when the crosshair is not aiming, so a throw from the hip only hides the
        // weapons.
        player.ForceCancelAim();
    }
}
