/*
 * Shows or hides its own object as the player's item manager reports finished equips and unequips.
 * Start subscribes to both events and then hides the object; the handlers still run while it is
 * inactive, which lets CheckEnable show it again.
 */
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>The aim toggle's holder: shown only while a weapon of <see cref="validItemID"/> (the sniper) is equipped.</summary>
public class AimButton : Behaviour
{
    public static readonly int[] validItemID = { 15 };

    ItemManager? items;
    Action<EquipArea, Item>? enableCall, disableCall;

    protected override void Start()
    {
        base.Start();
        var player = ExtraStageManager.HaveInstance ? ExtraStageManager.Instance!.player : null;
        items = player != null ? player.itemManager : null;
        if (items != null)
        {
            enableCall = CheckEnable;
            disableCall = CheckDisable;
            items.onFinishEquipItem += enableCall;
            items.onFinishUnequipItem += disableCall;
        }
        else Debug.LogWarning($"AimButton '{name}': the stage has no player item manager; the aim button stays hidden.");
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Unsubscribes from the manager remembered in Start, so it no longer calls a destroyed button.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (items != null)
        {
            items.onFinishEquipItem -= enableCall;
            items.onFinishUnequipItem -= disableCall;
        }
    }

    /// <summary>
    /// The area is ignored: equipping id 15 shows the button, and any other id, or no item, hides
    /// it.
    /// </summary>
    public void CheckEnable(EquipArea area, Item item)
    {
        bool show = item != null && IsValid(item.id);
        if (gameObject.activeSelf != show) gameObject.SetActive(show);
    }

    /// <summary>
    /// Unequipping an item not in the list leaves the button as it is.
    /// </summary>
    public void CheckDisable(EquipArea area, Item item)
    {
        if (item != null && IsValid(item.id) && gameObject.activeSelf) gameObject.SetActive(false);
    }

    static bool IsValid(int id) => Array.IndexOf(validItemID, id) >= 0;
}
