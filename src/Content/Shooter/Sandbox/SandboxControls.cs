using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The sandbox's weapon keys: Q takes the next weapon, 1 to 3 pick one. Once the starting weapons
/// are in the inventory it puts the first one in hand.
/// </summary>
public sealed class SandboxControls : Behaviour
{
    public ItemManager? items;
    public Key nextWeaponKey = Key.Q;
    [NonSerialized] bool armed;

    protected override void Awake()
    {
        if (items == null) items = GetComponent<ItemManager>();
    }

    protected override void Update()
    {
        if (items == null || items.equipAreas.Count == 0) return;
        var area = items.equipAreas[0];
        if (!armed && items.started)
        {
            armed = true;
            Pick(area, 0);
        }
        if (Input.GetKeyDown(nextWeaponKey)) items.EquipNextSlot(area);
        else if (Input.GetKeyDown(Key.Digit1)) Pick(area, 0);
        else if (Input.GetKeyDown(Key.Digit2)) Pick(area, 1);
        else if (Input.GetKeyDown(Key.Digit3)) Pick(area, 2);
    }

    void Pick(EquipArea area, int slot)
    {
        if (slot < area.equipSlots.Count && area.equipSlots[slot].isValid) items!.EquipSlot(area, slot);
    }
}
