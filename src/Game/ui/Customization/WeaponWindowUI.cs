/*
 * Builds one grid per weapon type in Start and keeps them all, moving the chosen one between the
 * cached holder and the visible one. OpenTab swaps the grids and resets the new one, whose slot
 * action leads through SelectSlot to UpdateDisplay, which refreshes the equip button, upgrade
 * panel and model. Start must run before Open, since OpenTab finds nothing in contents until then.
 */
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The weapons' tab: a sub-tab per weapon type, each with its own two-column grid, the selected
/// weapon's model at the preview point and its upgrade panel. Pistols are not upgraded.
/// </summary>
public class WeaponWindowUI : ItemWindowUI
{
    public UpgradeInfoUI? upgradeInfoUI;
    /// <summary>Template of one weapon type's grid.</summary>
    public ItemWindowContent? pfContent;
    /// <summary>Parent of the grid shown; its first child is that grid.</summary>
    public Transform? contentHolder;
    /// <summary>Parent of the hidden grids.</summary>
    public Transform? cachedContentHolder;
    public Dictionary<WeaponType, ItemWindowTab> tabs = new();
    [NonSerialized] public Dictionary<WeaponType, ItemWindowContent> contents = new();
    [NonSerialized] public ItemWindowContent? currentContent;
    [NonSerialized] public WeaponType currentType = WeaponType.AssaultRifle;
    [NonSerialized] public LobbyUIManager.WeaponPreviewData? currentWeaponModel;

    public override ItemWindowContent? shownContent => currentContent;

    protected override void Start()
    {
        base.Start();
        WireEquip();
        var data = ExtraDataManager.Instance;
        // Grids are made only for types that have an entry in tabs; weapons of another type are
        // not listed.
        foreach (var (type, tab) in tabs)
        {
            var key = type;
            if (tab != null) tab.InitTab(() => OpenTab(key));
            if (pfContent == null) continue;
            var grid = Instantiate(pfContent, cachedContentHolder);
            grid.gameObject.SetActive(true);
            // Registered before the weapons are looked up, so a type without data still opens, as
            // an empty grid.
            contents[type] = grid;
            if (data == null || !data.weaponByType.TryGetValue(type, out var weapons))
            {
                Debug.LogWarning($"WeaponWindowUI: the data holds no {type} weapons; its grid is empty.");
                continue;
            }
            foreach (var weapon in weapons)
            {
                var slot = grid.AddSlot(weapon);
                if (slot != null) slot.SetAction(() => SelectSlot(slot));
            }
            // Needs the slots already added, as the height comes from their count: 5 weapons in 2
            // columns take 3 rows.
            grid.InitContentSize(2);
        }
    }

    /// <summary>
    /// Starts on the assault rifles each time, whichever tab was open before.
    /// </summary>
    public override void Open()
    {
        gameObject.SetActive(true);
        OpenTab(WeaponType.AssaultRifle);
        ShowPreviewRoot(true);
    }

    public override void Close()
    {
        gameObject.SetActive(false);
        ShowPreviewRoot(false);
    }

    /// <summary>Shows the grid of one weapon type and selects its equipped weapon, else its first.</summary>
    public void OpenTab(WeaponType type)
    {
        // Must come before currentType is overwritten, because that field still names the tab to
        // switch off.
        if (tabs.TryGetValue(currentType, out var previous) && previous != null) previous.Deselect();
        currentType = type;
        if (tabs.TryGetValue(type, out var tab) && tab != null) tab.Select();
        // Returns the former grid to the cache first, so the new one becomes the holder's first
        // child, which the next call will move out in turn.
        if (contentHolder != null && contentHolder.childCount > 0) contentHolder.GetChild(0).SetParent(cachedContentHolder, true);
        if (!contents.TryGetValue(type, out var grid))
        {
            Debug.LogWarning($"WeaponWindowUI: there is no {type} grid; nothing is listed.");
            currentContent = null;
            return;
        }
        currentContent = grid;
        var rect = grid.rectTransform != null ? grid.rectTransform : grid.GetComponent<Engine.UI.RectTransform>();
        if (rect != null)
        {
            rect.SetParent(contentHolder, true);
            rect.anchoredPosition = Vector2.Zero;
            if (scrollRect != null) scrollRect.content = rect;
        }
        // Comes last because it runs the slot actions at once. It clears each slot's selected flag
        // first, so SelectSlot does not skip a slot that was already current when the tab is
        // reopened.
        grid.ResetContent();
    }

    public override void UpdateDisplay()
    {
        if (currentSlot == null || currentSlot.currentItem is not WeaponData weapon) return;
        ShowEquipState(weapon, "Equipped", "Equip");
        if (upgradeInfoUI != null)
        {
            upgradeInfoUI.gameObject.SetActive(weapon.weaponType != WeaponType.Pistol);
            upgradeInfoUI.UpdateInfo(weapon);
        }
        // Hides the former model before the new one is fetched. If both are the same weapon's, the
        // last line of this method shows it again.
        if (currentWeaponModel is LobbyUIManager.WeaponPreviewData shown && shown.centerPos != null) shown.centerPos.gameObject.SetActive(false);
        var lobby = LobbyUIManager.Instance;
        currentWeaponModel = lobby != null ? lobby.GetWeaponModel(weapon) : null;
        if (currentWeaponModel is not LobbyUIManager.WeaponPreviewData model || previewPosition == null) return;
        var holder = model.centerPos;
        // Takes the preview point as parent without keeping the world pose; the local scale,
        // position and rotation are then reset, so nothing remains of where the model was placed
        // before.
        holder.SetParent(previewPosition, false);
        holder.localScale = Vector3.One;
        holder.localPosition = Vector3.Zero;
        holder.localRotation = Quaternion.identity;
        // Turns the preview point itself back too, so each weapon is first seen from the same
        // angle.
        previewPosition.localRotation = Quaternion.identity;
        holder.gameObject.SetActive(true);
    }

    /// <summary>The button of the second slot of the grid shown, which the upgrade tutorial points at.</summary>
    public Engine.UI.Button? GetTutorialSlot() => currentContent != null ? currentContent.GetTutorialSlot() : null;
}
