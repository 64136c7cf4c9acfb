/*
 * Fills a weapon's stat panel from two sources: the numbers on the weapon's template, fetched
 * through the lobby, and a row of reference values for its type. UpdateStat lets the base window
 * handle the item first, then sets each bar to a ratio of the two. If either source is missing the
 * bars are emptied, while the fire mode needs only the template's numbers.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Kits.Shooter;

namespace Korvel;

/// <summary>A weapon's stats: five bars against its type's reference values, and its fire mode. Pistols are not upgraded.</summary>
public class WeaponInfoWindow : ItemInfoWindow
{
    public Image? powerBar;
    public Image? rangeBar;
    public Image? stabilityBar;
    public Image? fireRateBar;
    public Image? ammoBar;
    public Text? fireMode;
    public WeaponStatTable? weaponStatTable;

    /// <summary>
    /// Add returns false for a type already in the set, which limits the missing-row warning to one
    /// per type.
    /// </summary>
    readonly HashSet<WeaponType> warnedTypes = new();

    public override void UpdateStat(ItemData item)
    {
        base.UpdateStat(item);
        if (item is not WeaponData weapon) return;
        var lobby = LobbyUIManager.Instance;
        var w = lobby != null ? lobby.GetWeaponStats(weapon) : null;
        WeaponStatTable.WeaponStat? s = null;
        if (weaponStatTable != null) weaponStatTable.table.TryGetValue(weapon.weaponType, out s);
        if (s == null && warnedTypes.Add(weapon.weaponType))
            Debug.LogWarning($"WeaponInfoWindow: there are no reference values for {weapon.weaponType}; its bars stay empty.");
        if (w != null && s != null)
        {
            Fill(powerBar, (w.minDamage + w.maxDamage) / s.power);
            Fill(rangeBar, (w.minDamageDistance + w.maxDamageDistance) / s.range);
            // Inverted, since less recoil fills more: a recoil sum of 2 against a stability of 8
            // gives 0.75.
            Fill(stabilityBar, 1f - (w.recoilUp + w.recoilRight) / s.stability);
            // Inverts the interval into a rate: 0.1 against a fireRate of 20 gives 10 / 20 = 0.5.
            Fill(fireRateBar, 1f / w.shootFrequency / s.fireRate);
            Fill(ammoBar, (float)w.clipSize / s.ammo);
        }
        else
        {
            // Clears what the previously shown weapon left in the bars.
            Fill(powerBar, 0f);
            Fill(rangeBar, 0f);
            Fill(stabilityBar, 0f);
            Fill(fireRateBar, 0f);
            Fill(ammoBar, 0f);
        }
        if (fireMode != null) fireMode.text = w != null ? FireModeText(w.automaticWeapon, w.burstCount) : "";
        if (weapon.weaponType == WeaponType.Pistol) ShowFixed();
    }

    /// <summary>"Fire mode: AUTO", "Fire mode: BURST n" for a burst of more than one shot, else "Fire mode: SINGLE".</summary>
    public static string FireModeText(bool automatic, float burstCount)
    {
        if (automatic) return "Fire mode: AUTO";
        // A count of 1 or less falls through to SINGLE.
        if (burstCount > 1f) return "Fire mode: BURST " + burstCount.ToString(CultureInfo.InvariantCulture);
        return "Fire mode: SINGLE";
    }
}
