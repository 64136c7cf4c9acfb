using Content.Player;
using Engine.Core;
using Korvel;
using CType = Korvel.CustomizationWindowUI.CustomizationType;
using ItemType = Korvel.ItemType;

namespace Content.UI;

/// <summary>
/// The scripted player's shopping in the lobby before PLAY, one tap a turn on the lobby's own buttons:
/// it opens the customization window, takes the tab of the equipped weapon or character (whichever
/// is the lower level of those it can pay for), picks the equipped item, taps UPGRADE, and when it can
/// pay for nothing more (keeping <see cref="AutoplayTuning.lobbyMoneyKept"/> for ammunition) goes back
/// to the main view. A tap that does not land ends the shopping, so the way to PLAY stays open.
/// </summary>
public sealed class LobbyUpgrades
{
    readonly AutoplayTuning tuning;
    bool done;
    int taps;

    public LobbyUpgrades(AutoplayTuning tuning) => this.tuning = tuning;

    /// <summary>Levels bought so far, for the tests and the log.</summary>
    public int upgrades;

    /// <summary>True once the shopping is over and the main view is back.</summary>
    public bool Done => done;

    /// <summary>One tap on the way; false once there is nothing left to do.</summary>
    public bool Step(LobbyUIManager lobby)
    {
        if (done) return false;
        var data = ExtraDataManager.Instance;
        var custom = lobby.customizationWindowUI;
        bool open = custom != null && custom.gameObject.activeInHierarchy;
        CType? target = data != null && taps < tuning.lobbyTapLimit ? Choose(data, tuning.lobbyMoneyKept) : null;
        taps++;
        if (target == null || custom == null)
        {
            if (!open || !AutoplayFinger.Tap(custom!.backBtn)) done = true;
            return !done;
        }
        var type = target.Value;
        var item = data!.GetEquipment(type == CType.WEAPON ? ItemType.PrimaryWeapon : ItemType.Character)!;
        bool landed;
        var window = custom.GetWindow(type);
        if (!open) landed = AutoplayFinger.Tap(lobby.customizeBtn.GetValueOrDefault(type));
        else if (window == null || !window.gameObject.activeInHierarchy)
            landed = custom.itemWindows.TryGetValue(type, out var entry) && entry.tab != null && AutoplayFinger.Tap(entry.tab.button);
        else if (window is WeaponWindowUI weapons && item is WeaponData weapon && weapons.currentType != weapon.weaponType)
            landed = weapons.tabs.TryGetValue(weapon.weaponType, out var tab) && tab != null && AutoplayFinger.Tap(tab.button);
        else if (window.currentSlot == null || window.currentSlot.currentItem != item)
        {
            var slot = window.shownContent != null ? window.shownContent.slots.Find(s => s.currentItem == item) : null;
            landed = slot != null && AutoplayFinger.Tap(slot.button);
        }
        else
        {
            var panel = window is WeaponWindowUI w ? w.upgradeInfoUI : window is CharacterWindowUI c ? c.upgradeInfoUI : null;
            landed = panel != null && AutoplayFinger.Tap(panel.upgradeBtn);
            if (landed) upgrades++;
        }
        if (!landed)
        {
            Debug.LogWarning($"Lobby autoplay: a tap on the way to upgrading {item.itemID} did not land; it goes on to PLAY.");
            taps = tuning.lobbyTapLimit;
        }
        return true;
    }

    /// <summary>What is upgraded, in the order a tie goes.</summary>
    static readonly (CType tab, ItemType slot)[] Shopped = { (CType.WEAPON, ItemType.PrimaryWeapon), (CType.CHARACTER, ItemType.Character) };

    /// <summary>The equipped weapon or character to raise next: the lower level of those it can pay for, the weapon on a tie.</summary>
    static CType? Choose(ExtraDataManager data, int kept)
    {
        CType? best = null;
        int bestLevel = int.MaxValue;
        foreach (var (type, slot) in Shopped)
        {
            var item = data.GetEquipment(slot);
            if (item == null || !Affordable(data, item, kept)) continue;
            int level = data.GetItemLevel(item);
            if (level < bestLevel)
            {
                best = type;
                bestLevel = level;
            }
        }
        return best;
    }

    static bool Affordable(ExtraDataManager data, ItemData item, int kept)
    {
        var cost = data.GetUpgradeCost(item, out bool max);
        return cost != null && !max && UpgradeInfoUI.CanPay(data, cost, kept);
    }
}
