using Kits.Shooter;
using Korvel;

namespace Content.UI;

/// <summary>
/// Checks what the customization windows need of the data and of their layout: cost rows within the
/// upgrade panel's material slots, reference values for every weapon type shown (none of them zero),
/// no empty grid, and a rifle tab to open on.
/// </summary>
public static class LobbyContentCheck
{
    public static List<string> Validate(UpgradeCostTable? costs, int materialSlots, WeaponStatTable? stats,
        ICollection<WeaponType> tabs, IReadOnlyDictionary<WeaponType, List<WeaponData>> weaponByType,
        int characterCount, int mountCount)
    {
        var problems = new List<string>();
        if (costs != null)
            for (int i = 0; i < costs.table.Count; i++)
            {
                var row = costs.table[i];
                int n = row != null && row.requiredMaterials != null ? row.requiredMaterials.Length : 0;
                if (n > materialSlots)
                    problems.Add($"upgrade cost row {i} needs {n} materials, but the upgrade panel has {materialSlots} material slots.");
            }
        if (!tabs.Contains(WeaponType.AssaultRifle))
            problems.Add("the weapon window has no AssaultRifle tab, which every opening starts on.");
        foreach (var type in tabs)
        {
            if (!weaponByType.TryGetValue(type, out var list) || list.Count == 0)
                problems.Add($"the {type} grid of the weapon window is empty.");
            if (stats == null || !stats.table.TryGetValue(type, out var s) || s == null)
            {
                problems.Add($"the weapon stat table has no row for {type}.");
                continue;
            }
            if (s.power == 0) problems.Add($"the weapon stat table's {type} power is zero.");
            if (s.range == 0) problems.Add($"the weapon stat table's {type} range is zero.");
            if (s.stability == 0f) problems.Add($"the weapon stat table's {type} stability is zero.");
            if (s.fireRate == 0f) problems.Add($"the weapon stat table's {type} fireRate is zero.");
            if (s.ammo == 0) problems.Add($"the weapon stat table's {type} ammo is zero.");
        }
        if (characterCount == 0) problems.Add("the character grid is empty.");
        if (mountCount == 0) problems.Add("the mount grid is empty.");
        return problems;
    }
}
