/*
 * Fills a mount panel: fixed labels at once, then bars and description from the mount the lobby
 * loads.
 */
using Engine.Core;
using Engine.UI;

namespace Korvel;

/// <summary>A mount's stats: health, speed and summon time against reference values. Mounts are not upgraded.</summary>
public class MountInfoWindow : ModelInfoWindow
{
    public Image? healthBar;
    public Image? speedBar;
    public Image? durationBar;
    public Text? description;
    public float baseHealthValue = 1000f;
    public float baseSpeedValue = 15f;
    public float baseDurationValue = 90f;

    public override void UpdateStat(ItemData item)
    {
        base.UpdateStat(item);
        // Must follow the base call, which writes a numeric level and power that these labels
        // replace.
        ShowFixed();
        // Also set for a null or non-mount item, so a load still pending for the previous mount is
        // discarded.
        lastItem = item;
        var lobby = LobbyUIManager.Instance;
        if (item is not MountData mount || lobby == null) return;
        FillWhenLoaded(lobby.GetMount(mount), item, resource => Apply(resource.mount));
    }

    void Apply(MountBase? mount)
    {
        if (mount == null) return;
        var body = mount.controller;
        // Health and speed come from the controller and drop to empty without one; duration is on
        // the mount itself, so 45 against 90 still fills half.
        Fill(healthBar, body != null ? body.maxHealth / baseHealthValue : 0f);
        Fill(speedBar, body != null ? body.MoveSpeed / baseSpeedValue : 0f);
        Fill(durationBar, mount.duration / baseDurationValue);
        if (description != null) description.text = mount.GetDescription();
    }
}
