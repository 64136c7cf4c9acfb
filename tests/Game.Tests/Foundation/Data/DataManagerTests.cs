/*
 * Pins the rules of the data manager: power and level formulas, upgrade costs, materials,
 * currencies, gate payments, equipment, unlocks, gems, preferences and cosmetic choices. Each test
 * takes the manager from a new game fixture, often writes its public dictionaries or tables
 * directly to set up a state, and then calls the method under test. Expected numbers are literals
 * worked out from the rules, so changing a formula, cap or shipped table means changing them too.
 * Several tests loop over a table of cases and put the failing case in the message.
 */
using Content.Foundation;
using Engine.Core;
using Korvel;

namespace Game.Tests.Foundation;

public class DataManagerFormulaTests
{
    [Fact]
    public void PowerLevelScaleAndAverageLevelGiveTheWorkedValues()
    {
        using var g = new GameFixture();
        var m = g.Data;

        // The values fit 50 times the level scale, cut to a whole number. Level 5 is 50 × 1.05^5 ×
        // 1.05 = 67.0, so 67; level 10 is 50 × 1.05^10 × 1.1 = 89.6, so 89. Level -3 would come to
        // 43 that way, but power does not drop below the 50 of level 0.
        var power = new (int level, int expected)[] { (0, 50), (1, 52), (4, 60), (5, 67), (10, 89), (20, 159), (30, 280), (-3, 50) };
        foreach (var (level, expected) in power) Assert.True(m.CalculatePower(level) == expected, $"power of level {level}: {m.CalculatePower(level)}, expected {expected}");

        // q truncates toward zero, so a negative level has no step bonus.
        Assert.Equal(MathF.Pow(1.05f, -3), m.GetLevelScale(-3), 5);
        // Level 10 has a step bonus of 1.1 on top of the compound growth of 5% a level.
        Assert.Equal(1.1f * MathF.Pow(1.05f, 10), m.GetLevelScale(10), 4);

        var weapon = m.GetEquipment(ItemType.PrimaryWeapon)!;
        var character = m.GetEquipment(ItemType.Character)!;
        // Not a plain mean: levels 10 and 2 give 8, where the mean is 6, while 6 and 3 give 4,
        // where it is 4.5.
        var average = new (int w, int c, int expected)[] { (10, 2, 8), (3, 8, 5), (1, 1, 1), (6, 3, 4) };
        foreach (var (w, c, expected) in average)
        {
            // Levels are written by identifier straight into the dictionary, which avoids raising
            // them one at a time through AddItemLevel.
            m.itemLevelData[weapon.itemID] = w;
            m.itemLevelData[character.itemID] = c;
            Assert.True(m.GetPlayerAvgLevel() == expected, $"average of weapon {w} and character {c}: {m.GetPlayerAvgLevel()}, expected {expected}");
        }
        m.itemLevelData[weapon.itemID] = 10;
        m.itemLevelData[character.itemID] = 5;
        // Player power is the mean of the two item powers, not the power of the average level:
        // weapon level 10 gives 89, character level 5 gives 67, and 156 / 2 = 78.
        Assert.Equal((89 + 67) / 2, m.GetPlayerPower());
        Assert.Equal(89, m.GetItemPower(weapon));
    }

    /// <summary>
    /// Row k costs 1000 + k, so the money alone tells which row was returned.
    /// </summary>
    static UpgradeCostTable TenRows()
    {
        var table = new UpgradeCostTable();
        for (int k = 0; k < 10; k++) table.table.Add(new UpgradeCost { moneyCost = 1000 + k });
        return table;
    }

    [Fact]
    public void UpgradeCostReadsTheRowOfTheLevelAndTheLastRowPastTheTable()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var item = g.Item(GameDataKeys.AR_Striker);
        // Kept so that the second half of the test can put the shipped table back.
        var shipped = m.upgradeCostTable!;
        m.upgradeCostTable = TenRows();

        // Level n reads row n - 1. Level 10 is on the last row and does not yet count as the
        // maximum; level 11 is the first past the table, so it gets row 9 again with the flag set.
        var cases = new (int level, int row, bool max)[] { (1, 0, false), (2, 1, false), (10, 9, false), (11, 9, true), (40, 9, true) };
        foreach (var (level, row, max) in cases)
        {
            m.itemLevelData[item.itemID] = level;
            var cost = m.GetUpgradeCost(item, out bool maxLevel);
            Assert.True(cost != null && cost.moneyCost == 1000 + row && maxLevel == max, $"level {level}: money {cost?.moneyCost}, max {maxLevel}");
        }

        m.upgradeCostTable = shipped;
        Assert.Equal(30, shipped.table.Count);
        // The same rule with 30 rows: level 30 reads row 29 without the flag, and level 31 reads
        // it with the flag.
        var shippedCases = new (int level, int row, bool max)[] { (1, 0, false), (10, 9, false), (11, 10, false), (30, 29, false), (31, 29, true) };
        foreach (var (level, row, max) in shippedCases)
        {
            m.itemLevelData[item.itemID] = level;
            var cost = m.GetUpgradeCost(item, out bool maxLevel);
            // Compared by reference, so the method has to return the table's own row and not an
            // equal copy.
            Assert.True(ReferenceEquals(cost, shipped.table[row]) && maxLevel == max, $"shipped table, level {level}: max {maxLevel}");
        }

        // No table: a logged error and the item reads as not upgradable.
        m.upgradeCostTable = null;
        Assert.Null(m.GetUpgradeCost(item, out bool noTable));
        Assert.True(noTable);
        Assert.True(g.Logged(LogLevel.Error, "no upgrade cost table"));
    }

    [Fact]
    public void UpgradeRaisesTheLevelAndLogsItsEvent()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var item = g.Item(GameDataKeys.SMG_Wasp);
        using var analytics = new Game.Tests.Services.AnalyticsProbe(g.Game);

        // An item without an entry counts as level 1, which is why the first raise gives 2.
        Assert.False(m.itemLevelData.ContainsKey(item.itemID));
        m.AddItemLevel(item);
        Assert.Equal(2, m.GetItemLevel(item));
        // The event name carries the level reached, padded to three digits. Nine more raises take
        // level 2 to 11, hence 011 below.
        Assert.Equal("upgrade_SMG_Wasp_002", Game.Tests.Services.AnalyticsProbe.LastEventName);
        for (int i = 0; i < 9; i++) m.AddItemLevel(item);
        Assert.Equal("upgrade_SMG_Wasp_011", Game.Tests.Services.AnalyticsProbe.LastEventName);
    }

    [Fact]
    public void MaterialsCapAt999AndSpendBelowZero()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var gear = (MaterialData)g.Item(GameDataKeys.MAT_Gear);

        Assert.Equal(0, m.GetMaterialAmount(gear));
        m.AddMaterial(gear, 998);
        // 998 + 5 would be 1003; the amount stops at 999 and the surplus is dropped.
        m.AddMaterial(gear, 5);
        Assert.Equal(999, m.GetMaterialAmount(gear));
        m.AddMaterial(gear, 1);
        Assert.Equal(999, m.GetMaterialAmount(gear));
        // Spending has no lower limit: 999 - 1000 is stored as -1, so checking that there is
        // enough is up to the caller.
        m.UseMaterial(gear, 1000);
        Assert.Equal(-1, m.GetMaterialAmount(gear));
    }

    [Fact]
    public void MoneyAndGemRaiseTheirEventOnEveryWriteEvenUnchanged()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var money = new List<int>();
        var gems = new List<int>();
        m.MoneyChanged += money.Add;
        m.GemChanged += gems.Add;

        m.Money = 40;
        m.Money = 40;
        // Reads 40 and writes -10, so a compound assignment raises one event, and money may go
        // negative. Since equal writes also raise the event, a listener cannot take it as proof of
        // a change.
        m.Money -= 50;
        m.Gem = 3;
        m.Gem = 3;

        Assert.Equal(new[] { 40, 40, -10 }, money);
        Assert.Equal(new[] { 3, 3 }, gems);
    }

    [Fact]
    public void GatePaymentIsFoundEitherWayRound()
    {
        using var g = new GameFixture();
        var m = g.Data;

        m.SetAdjoinPointCurrency(("FreeRoam_1", "FreeRoam_2"), 30);
        Assert.Equal(30, m.GetAdjoinPointCurrency(("FreeRoam_2", "FreeRoam_1")));

        // Paying from the other side updates the one stored pair instead of adding a second.
        m.SetAdjoinPointCurrency(("FreeRoam_2", "FreeRoam_1"), 45);
        Assert.Equal(45, m.GetAdjoinPointCurrency(("FreeRoam_1", "FreeRoam_2")));
        Assert.Single(m.adjoinPointCurrency);

        Assert.Equal(0, m.GetAdjoinPointCurrency(("A", "B")));
        // Asking about an unknown pair also stores it with 0, so a read can add an entry.
        Assert.True(m.adjoinPointCurrency.ContainsKey(("A", "B")));
    }

    [Fact]
    public void EquipmentSlotsAndUnlocks()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var hornet = g.Item(GameDataKeys.SMG_Hornet);
        var striker = g.Item(GameDataKeys.AR_Striker);

        Assert.True(m.CheckEquipment(striker));
        m.SetEquipment(hornet);
        Assert.Same(hornet, m.GetEquipment(ItemType.PrimaryWeapon));
        // An item passes the check only while it fills its slot, so equipping the other weapon is
        // enough to turn this false.
        Assert.False(m.CheckEquipment(striker));

        // A material has no slot: nothing changes.
        m.SetEquipment(g.Item(GameDataKeys.MAT_Gear));
        Assert.Null(m.GetEquipment(ItemType.Material));

        // Level-unlocked items follow the stored unlocked level; starting items are open from the first start.
        Assert.True(m.GetUnlockStatus(striker));
        Assert.False(m.GetUnlockStatus(hornet));
        // The unlocked level is read from the settings at each call: hornet opens as soon as the
        // stored value reaches its own level, with no refresh of the manager.
        SettingsStore.SetInt(PrefKeys.UnlockedLevel, hornet.levelUnlock);
        Assert.True(m.GetUnlockStatus(hornet));

        Assert.Equal(0, m.GetUnlockStatus("Char03"));
        // As with gate payments, reading an unknown identifier adds it to the dictionary as
        // locked, 0.
        Assert.True(m.unlockProgressDict.ContainsKey("Char03"));
        m.SetUnlockStatus("Char03", 2);
        Assert.Equal(2, m.GetUnlockStatus("Char03"));

        // A record without an identifier reads as locked and changes nothing.
        Assert.Equal(0, m.GetUnlockStatus((string)null!));
        m.SetUnlockStatus(null!, 5);
        Assert.Equal(2, m.GetUnlockStatus("Char03"));
        Assert.True(g.Logged(LogLevel.Error, "no identifier"));
    }

    [Fact]
    public void GemListsBelongToTheActiveScene()
    {
        using var g = new GameFixture();
        var m = g.Data;
        string scene = SceneManager.GetActiveScene().name;

        Assert.Null(m.GetGemData());
        // Removing from a scene that has no list yet creates an empty one, so the lookup below
        // finds an entry.
        m.RemoveGem(4);
        Assert.Empty(m.gemInMap[scene]);

        var gems = new List<int> { 0, 1, 2, 3 };
        // The manager keeps this very list, so RemoveGem changes the caller's list as well.
        m.UpdateGemData(gems);
        m.RemoveGem(2);
        Assert.Same(gems, m.GetGemData());
        Assert.Equal(new[] { 0, 1, 3 }, gems);
    }

    [Fact]
    public void PrefChangesAreStoredAndAnnounced()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var heard = new List<(string, int)>();
        m.NewPrefValue += (name, value) => heard.Add((name, value));

        m.UpdatePrefValue(PrefKeys.SFX, 0);

        // The fallback of 1 differs from the value written, so a missing write would fail here.
        Assert.Equal(0, SettingsStore.GetInt(PrefKeys.SFX, 1));
        Assert.Equal(new[] { (PrefKeys.SFX, 0) }, heard);
    }

    [Fact]
    public void ModelAndSkinChoicesOnlyTakeWhatTheCatalogueHolds()
    {
        using var g = new GameFixture();
        var m = g.Data;
        var catalogue = ExtraResourceManager.Instance;
        Assert.True(catalogue != null, "the resource catalogue is missing");
        // Emptied first, so that only the identifiers added below can be chosen.
        catalogue.characterModels.Clear();
        catalogue.weaponSkins.Clear();
        var model = new GameObject("Char02").AddComponent<CharacterModelInfo>();
        model.itemInfo.ID = "Char02";
        catalogue.characterModels["Char02"] = model;
        var skins = new Dictionary<string, WeaponSkinItem>();
        foreach (var id in new[] { "Rifle_2", "Rifle_10", "Rifle_1" })
            skins[id] = new WeaponSkinItem { type = WeaponSkinType.Rifle, itemInfo = new ShopItem { ID = id } };
        // The skins were added with Rifle_2 first and Rifle_1 last, so insertion order would give
        // the wrong answer. By text the order is Rifle_1, Rifle_10, Rifle_2.
        catalogue.weaponSkins[WeaponSkinType.Rifle] = skins;

        // Neither an unknown nor an empty identifier is accepted, so the model stays at its
        // default, Char00.
        m.CurrentModelID = "Char99";
        m.CurrentModelID = "";
        Assert.Equal("Char00", m.CurrentModelID);
        m.CurrentModelID = "Char02";
        Assert.Equal("Char02", m.CurrentModelID);
        Assert.Same(model, m.CurrentModel);

        // With nothing chosen, the smallest identifier by its text is chosen.
        Assert.Same(skins["Rifle_1"], m.GetWeaponSkin(WeaponSkinType.Rifle));
        m.SetWeaponSkin(WeaponSkinType.Rifle, "Rifle_2");
        m.SetWeaponSkin(WeaponSkinType.Rifle, "Rifle_404");
        // Rifle_10 exists, but under another type. The lookup goes by type first, so the pistol
        // choice stays empty.
        m.SetWeaponSkin(WeaponSkinType.Pistol, "Rifle_10");
        Assert.Same(skins["Rifle_2"], m.GetWeaponSkin(WeaponSkinType.Rifle));
        Assert.Null(m.GetWeaponSkin(WeaponSkinType.Pistol));
    }
}
