/*
 * Switches the player's weapon slots and swaps the character model with whatever its hands hold.
 * Switches asked for by the player first drop the aim, then pass SwitchRefused, then cancel a
 * running reload before the first equip area changes slot. SwitchViableWeapon and ResetItemSlot go
 * straight to the area without those steps. SwitchModel depends on its order: it notes what the
 * old hands hold, changes model, animator and equip points, and then moves what was left behind.
 */
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

public partial class ExtraPlayerControl
{
    EquipArea? FirstArea => itemManager != null && itemManager.equipAreas.Count > 0 ? itemManager.equipAreas[0] : null;

    /// <summary>
    /// When this returns false, input and itemManager are both known to be set. Callers cancel the
    /// aim before asking, so a refused switch still ends aim mode.
    /// </summary>
    bool SwitchRefused()
        => input == null || itemManager == null || grapplePrep > 0 || HasAnchor || gliding || !canSwitchWeapon || !input.enabled;

    /// <summary>Equips the next weapon slot.</summary>
    public void SwitchNextWeapon()
    {
        ForceCancelAim();
        if (SwitchRefused()) return;
        var area = FirstArea;
        if (area == null) return;
        if (shooterManager != null) shooterManager.CancelReload();
        area.EquipNextSlot();
    }

    /// <summary>Equips slot <paramref name="index"/> of the first area, under the same rules as the next-weapon switch.</summary>
    public bool SwitchToSlot(int index)
    {
        ForceCancelAim();
        if (SwitchRefused()) return false;
        var area = FirstArea;
        if (area == null || index < 0 || index >= area.equipSlots.Count || !area.equipSlots[index].isValid) return false;
        // The slot in use counts as success and returns before the reload is cancelled, so
        // choosing the same weapon again does not interrupt its reload.
        if (area.indexOfEquippedItem == index) return true;
        if (shooterManager != null) shooterManager.CancelReload();
        return area.EquipSlot(index);
    }

    /// <summary>The weapon-switch input: opens the weapon picker.</summary>
    public void OpenWeaponSelection()
    {
        ForceCancelAim();
        // The picker is also refused while the controller's animation movement lock is on, which
        // the direct switches do not check.
        if (SwitchRefused() || (controller != null && controller.lockAnimMovement)) return;
        if (shooterManager != null) shooterManager.CancelReload();
        var hud = Hud;
        if (hud != null && hud.weaponSelectionUI != null) hud.weaponSelectionUI.Open();
    }

    /// <summary>Equips the next slot whose weapon has rounds left, else slot 0.</summary>
    public void SwitchViableWeapon()
    {
        var area = FirstArea;
        if (area == null) return;
        int equipped = area.indexOfEquippedItem;
        int count = area.equipSlots.Count;
        // Looks at the slots after the equipped one, then wraps round to those before it, with
        // slot 0 as the last resort and taken without an ammo check. With four slots and slot 2
        // equipped, the order is 3, 1, 0.
        for (int i = equipped + 1; i < count; i++)
            if (IsViable(area, i)) { area.EquipSlot(i); return; }
        // From slot 0 or 1 there is no slot between 1 and the equipped one left to try.
        if (equipped < 2)
        {
            area.EquipSlot(0);
            return;
        }
        for (int i = 1; i < equipped; i++)
            if (IsViable(area, i)) { area.EquipSlot(i); return; }
        area.EquipSlot(0);
    }

    bool IsViable(EquipArea area, int slot)
    {
        var item = area.equipSlots[slot].item;
        if (item == null || itemManager == null) return false;
        var obj = itemManager.GetEquipment(item);
        if (obj == null) return false;
        var weapon = obj.GetComponentInChildren<ShooterWeapon>(true);
        // A slot whose object holds no firearm, such as a melee weapon, is not viable.
        if (weapon == null) return false;
        if (weapon.ammoCount > 0) return true;
        // An empty magazine still counts when there is reserve ammo of its kind: 0 loaded and 30
        // in reserve is viable. The item manager's ammo store is asked first, the shooter
        // manager's only when the former is missing.
        var ammo = itemManager.ammoManager != null ? itemManager.ammoManager : shooterManager != null ? shooterManager.ammoManager : null;
        return ammo != null && ammo.GetAmmo(weapon.ammoID) > 0;
    }

    /// <summary>Equips slot 0 when another slot is equipped.</summary>
    public void ResetItemSlot()
    {
        var area = FirstArea;
        if (area != null && area.indexOfEquippedItem != 0) area.EquipSlot(0);
    }

    void OnFinishEquip(EquipArea area, Item item)
    {
        // Taking the hook in hand hides the weapons, so an equip that finishes while it is held
        // hides them again.
        if (grapplePrep > 0 && weaponVisual != null) weaponVisual.HideWeapon(true);
    }

    /// <summary>
    /// Puts <paramref name="target"/> under <see cref="ModelHold"/> as the current model: the other
    /// models are switched off, the animation goes on on the new model's animator where it was, the
    /// arm equip points move to its hands and what the old hands held moves with them.
    /// </summary>
    public void SwitchModel(CharacterBase target)
    {
        if (target == null)
        {
            Debug.LogWarning($"ExtraPlayerControl on '{name}': SwitchModel was given no model; the current one stays.");
            return;
        }
        var hold = ModelHold != null ? ModelHold : transform;

        var previous = currentCharacter;
        Transform? oldLeft = null, oldRight = null, heldLeft = null, heldRight = null;
        // Held objects are noted before the equip points move, and only the first child of each
        // arm. Switching to the model already in use leaves all four null, so nothing is moved at
        // the end.
        if (previous != null && previous != target)
        {
            oldLeft = previous.leftArm;
            oldRight = previous.rightArm;
            if (oldLeft != null && oldLeft.childCount > 0) heldLeft = oldLeft.GetChild(0);
            if (oldRight != null && oldRight.childCount > 0) heldRight = oldRight.GetChild(0);
        }

        for (int i = 0; i < hold.childCount; i++)
        {
            var child = hold.GetChild(i);
            if (child != target.transform) child.gameObject.SetActive(false);
        }
        if (controller != null) controller.enabled = false;
        // The hook leaves the old hand in its world position and is attached to the new right arm
        // below; if the new model has no right arm, it stays without a parent.
        if (grapplingHook != null) grapplingHook.transform.SetParent(null, true);

        var t = target.transform;
        t.SetParent(hold, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.SetAsFirstSibling();
        // Set before the model is activated, so code that runs on activation already finds the new
        // character here.
        currentCharacter = target;
        if (!target.gameObject.activeSelf) target.gameObject.SetActive(true);
        target.TakeInputs();

        if (controller != null && target.animator != null) controller.ChangeAnimator(target.animator);
        else if (target.animator == null) Debug.LogWarning($"ExtraPlayerControl on '{name}': the model '{target.name}' has no animator; the animation stays where it was.");

        if (grapplingHook != null && target.rightArm != null)
        {
            grapplingHook.transform.SetParent(target.rightArm, false);
            grapplingHook.transform.localPosition = Vector3.Zero;
        }
        if (itemManager != null)
        {
            itemManager.SetDefaultHandler(LeftArmPoint, target.leftArm);
            itemManager.SetDefaultHandler(RightArmPoint, target.rightArm);
        }
        if (input != null)
        {
            input.InitArms();
            input.ClearHandIK();
        }
        if (controller != null) controller.enabled = true;

        // Held things the equip points did not carry over follow the hands too.
        MoveHeld(heldLeft, oldLeft, target.leftArm);
        MoveHeld(heldRight, oldRight, target.rightArm);
    }

    static void MoveHeld(Transform? held, Transform? oldArm, Transform? newArm)
    {
        // If the equip point change has already moved the object, its parent is no longer the old
        // arm and it is left where it is. Without a new arm it stays on the old one.
        if (held == null || newArm == null || held.parent != oldArm) return;
        held.SetParent(newArm, false);
        held.gameObject.SetActive(true);
        held.localPosition = Vector3.Zero;
    }
}
