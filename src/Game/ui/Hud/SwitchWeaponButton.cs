using Engine.Core;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The weapon switch button: usable only while the first equip area holds more than one weapon. It
/// works on the item manager among its ancestors, else on the stage player's (the HUD is not under
/// the player); with neither it stays disabled.
/// </summary>
public class SwitchWeaponButton : Behaviour
{
    public ItemManager? itemManager;
    public Image? display;
    public Button? button;

    Action<EquipArea, Item>? changeCall;
    Action<Item>? addCall;

    protected override void Start()
    {
        base.Start();
        if (itemManager == null) itemManager = GetComponentInParent<ItemManager>();
        if (itemManager == null && ExtraStageManager.HaveInstance)
        {
            var player = ExtraStageManager.Instance!.player;
            if (player != null) itemManager = player.itemManager;
        }
        if (button == null) button = GetComponent<Button>();
        if (itemManager != null)
        {
            changeCall = OnEquipChange;
            itemManager.onEquipItem += changeCall;
            itemManager.onUnequipItem += changeCall;
            // A weapon added to a free slot is equipped by nothing, yet makes a second slot to switch to.
            addCall = OnSlotChange;
            ForEachSlot(true);
        }
        else Debug.LogWarning($"SwitchWeaponButton '{name}': no item manager to follow; the button stays disabled.");
        Refresh();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (itemManager != null && changeCall != null)
        {
            itemManager.onEquipItem -= changeCall;
            itemManager.onUnequipItem -= changeCall;
            ForEachSlot(false);
        }
    }

    public void OnEquipChange(EquipArea area, Item item) => Refresh();

    void OnSlotChange(Item item) => Refresh();

    void ForEachSlot(bool subscribe)
    {
        if (itemManager == null || itemManager.equipAreas.Count == 0) return;
        var slots = itemManager.equipAreas[0].equipSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (subscribe)
            {
                slots[i].onAddItem += addCall;
                slots[i].onRemoveItem += addCall;
            }
            else
            {
                slots[i].onAddItem -= addCall;
                slots[i].onRemoveItem -= addCall;
            }
        }
    }

    void Refresh()
    {
        int n = 0;
        if (itemManager != null && itemManager.equipAreas.Count > 0) n = itemManager.equipAreas[0].ValidSlotCount;
        bool usable = n > 1;
        if (button != null) button.interactable = usable;
        if (display != null) display.enabled = usable;
    }
}
