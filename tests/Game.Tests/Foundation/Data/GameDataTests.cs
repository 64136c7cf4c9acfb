/*
 * Checks the shipped game data and the validator that guards it. The first test reads the data a
 * game fixture has loaded and compares its counts, order, references and progression with literals
 * and key lists. The second builds a small set that must pass, then spoils a new copy of it once
 * per case and looks for a message naming the key and field at issue. That set registers its own
 * templates and scenes in the asset store, since the validator looks its references up there. It
 * ends by checking that reporting logs each problem as an error.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using ItemType = Korvel.ItemType;
using Korvel;

namespace Game.Tests.Foundation;

public class GameDataTests
{
    [Fact]
    public void TheShippedDataIsCompleteAndPassesTheValidator()
    {
        using var g = new GameFixture();
        var m = g.Data;

        // Loading happens inside the fixture, so its complaints are picked out of the log:
        // messages that start with "Game data" or name a path under data/game/. The assert prints
        // them in full.
        var gameDataErrors = g.Log.FindAll(l => l.level == LogLevel.Error && (l.text.StartsWith("Game data", StringComparison.Ordinal) || l.text.Contains("data/game/", StringComparison.Ordinal)));
        Assert.True(gameDataErrors.Count == 0, string.Join("\n", gameDataErrors.ConvertAll(e => e.text)));

        Assert.Equal(24, m.itemList.Count);
        // Compared as sequences, so a changed order fails as well as a missing or extra entry.
        Assert.Equal(GameDataKeys.Characters, m.characterList.ConvertAll(c => c.itemID));
        Assert.Equal(GameDataKeys.Mounts, m.mountList.ConvertAll(c => c.itemID));
        Assert.Equal(new[] { GameDataKeys.AR_Striker, GameDataKeys.AR_Vanguard }, m.weaponByType[WeaponType.AssaultRifle].ConvertAll(w => w.itemID));
        Assert.Equal(new[] { GameDataKeys.PT_Viper, GameDataKeys.PT_Cobra }, m.weaponByType[WeaponType.Pistol].ConvertAll(w => w.itemID));
        Assert.Equal(31, ((WeaponData)m.itemList[GameDataKeys.SP_Launcher]).weaponID);
        Assert.Equal("Character/Cyborg", ((CharacterData)m.itemList[GameDataKeys.Cyborg]).characterPf.key);
        Assert.Equal("Mount/Mantis", ((MountData)m.itemList[GameDataKeys.MOUNT_Mantis]).mountPf.key);
        Assert.Equal(ItemType.Currency, m.itemList[GameDataKeys.CUR_Money].type);
        // The index by unlock level has to hold the item under that item's own level.
        Assert.Contains(m.itemList[GameDataKeys.AR_Vanguard], m.itemByLevelUnlock[m.itemList[GameDataKeys.AR_Vanguard].levelUnlock]);
        foreach (var item in m.itemList.Values)
        {
            Assert.True(item.icon != null && item.icon.texture != null && item.icon.rect.width == ItemIcons.Size, "no icon for " + item.itemID);
            // The manager's list and the asset store must hand out the same object, not two equal
            // ones. Otherwise a change made through one, or a comparison by reference, would not
            // agree with the other.
            Assert.Same(item, AssetStore.LoadAssetAsync<ItemData>(GameDataKeys.Item(item.itemID)).WaitForCompletion());
        }

        // Upgrades grow dearer in money, and every row pays in the four materials only.
        var rows = m.upgradeCostTable!.table;
        // Strictly dearer: two neighbouring rows with the same price fail too.
        for (int k = 1; k < rows.Count; k++) Assert.True(rows[k].moneyCost > rows[k - 1].moneyCost, $"row {k} is not dearer");
        foreach (var row in rows)
            foreach (var cost in row.requiredMaterials)
                Assert.Contains(cost.material!.itemID, GameDataKeys.Materials);
        // Index 29 is the row that level 30, and every level past the table, pays.
        Assert.Equal(4, rows[29].requiredMaterials.Length);

        var colours = m.itemRarityVisual!;
        Assert.Equal(5, colours.color.Count);
        Assert.NotEqual(colours.color[ItemRarity.COMMON], colours.color[ItemRarity.UNIQUE]);
        Assert.Equal(1f, colours.borderColor[ItemRarity.EPIC].a);

        var levels = AssetStore.LoadAssetAsync<LevelInfoData>(GameDataKeys.LevelInfoData).WaitForCompletion()!.levelData;
        // Thirty whole enemy levels that start at 1, end at 30 and rise at each step leave only
        // one possibility: index i has enemy level i + 1.
        Assert.Equal(30, levels.Count);
        Assert.Equal(1, levels[0].enemyLevel);
        Assert.Equal(30, levels[29].enemyLevel);
        for (int i = 1; i < 30; i++)
        {
            Assert.True(levels[i].enemyLevel > levels[i - 1].enemyLevel);
            // The reward may fall or stay level only at indexes 10 and 20, where a new group of
            // ten begins.
            Assert.True(levels[i].moneyReward > levels[i - 1].moneyReward || i % 10 == 0, $"level {i} pays less");
            Assert.NotEmpty(levels[i].rewardItems);
        }
        var world2 = AssetStore.LoadAssetAsync<WorldLevelData>(GameDataKeys.World2).WaitForCompletion()!;
        // Scene keys count from 01 while the list counts from 0, so index 9 is Level_2_10.
        Assert.Equal("Level_2_01", world2.levels[0].key);
        Assert.Equal("Level_2_10", world2.levels[9].key);
    }

    // Stand-ins for the templates and scenes the fixture data names, so it does not lean on the real ones.
    const string CharacterKey = "Tests/Data/Character", MountKey = "Tests/Data/Mount", SceneA = "Tests/Data/Level_A", SceneB = "Tests/Data/Level_B";

    /// <summary>
    /// Numbers that pass every check: maximum damage not below minimum, right recoil not below
    /// left, a positive fire interval and a filled clip. Some are quoted in the expected messages,
    /// such as minDamage 10 and recoilLeft -0.5, so changing them here means changing those texts.
    /// </summary>
    static WeaponStats Gun(int ammoID) => new()
    {
        ammoID = ammoID, clipSize = 12, minDamage = 10f, maxDamage = 20f, minDamageDistance = 10f, maxDamageDistance = 50f,
        shootFrequency = 0.2f, reloadTime = 1f, recoilLeft = -0.5f, recoilRight = 0.5f, recoilUp = 1f, dispersion = 0.5f, velocity = 140f,
    };

    /// <summary>
    /// The index must be that of a weapon, 1 or 2 in the sound set; at any other the cast throws.
    /// </summary>
    static WeaponStats StatsOf(GameDataSet set, int index) => ((WeaponData)set.items[index].item).stats;

    /// <summary>
    /// Builds a complete set of new objects on each call, so a case can spoil its own without
    /// touching the next one. The scenes and templates are registered first because the validator
    /// reports a reference to an unregistered key.
    /// </summary>
    static GameDataSet SoundFixture()
    {
        AssetStore.RegisterTemplate(CharacterKey, () => new GameObject("Character"));
        AssetStore.RegisterTemplate(MountKey, () => new GameObject("Mount"));
        AssetStore.RegisterScene(SceneA, SceneA);
        AssetStore.RegisterScene(SceneB, SceneB);
        var gear = new MaterialData { itemID = "MAT_Gear", type = ItemType.Material, itemName = "Gear" };
        var rifle = new WeaponData { itemID = "AR_Striker", type = ItemType.PrimaryWeapon, itemName = "Striker", weaponID = 11, stats = Gun(StageWeapons.RifleAmmo) };
        var pistol = new WeaponData { itemID = "PT_Viper", type = ItemType.SecondaryWeapon, itemName = "Viper", weaponID = 21, weaponType = WeaponType.Pistol, stats = Gun(StageWeapons.PistolAmmo) };
        var pilot = new CharacterData { itemID = "Pilot", type = ItemType.Character, itemName = "Pilot", characterPf = new AssetReference(CharacterKey) };
        var beetle = new MountData { itemID = "MOUNT_Beetle", type = ItemType.Mount, itemName = "Beetle", mountPf = new AssetReference(MountKey) };
        var set = new GameDataSet();
        // This order fixes the indexes that the cases rely on: 0 gear, 1 rifle, 2 pistol, 3 pilot,
        // 4 beetle. Each key is made from the identifier, and the two must agree, as the "id not
        // matching key" case shows.
        foreach (var item in new ItemData[] { gear, rifle, pistol, pilot, beetle }) set.items.Add((GameDataKeys.Item(item.itemID), item));
        set.startingEquipment[ItemType.PrimaryWeapon] = rifle;
        set.startingEquipment[ItemType.SecondaryWeapon] = pistol;
        set.startingEquipment[ItemType.Character] = pilot;
        set.startingEquipment[ItemType.Mount] = beetle;
        set.upgradeCosts = new UpgradeCostTable { name = "Data/UpgradeCostTable" };
        // One row is enough to pass, and its material is the same gear object that is listed among
        // the items.
        set.upgradeCosts.table.Add(new UpgradeCost { moneyCost = 100, requiredMaterials = new[] { new MaterialCost { material = gear, amount = 2 } } });
        set.rarityVisual = new RarityVisual();
        // Goes through the enum by value, so each rarity from COMMON to UNIQUE gets both colours;
        // one missing entry is already a problem.
        for (var r = ItemRarity.COMMON; r <= ItemRarity.UNIQUE; r++) { set.rarityVisual.color[r] = Color.white; set.rarityVisual.borderColor[r] = Color.black; }
        var world = new WorldLevelData();
        world.levels.Add(new SceneReference(SceneA));
        world.levels.Add(new SceneReference(SceneB));
        set.worlds.Add(("Data/Worlds/World1", world));
        set.levelInfo = new LevelInfoData { name = "Data/LevelInfoData" };
        // One entry for each of the two scenes above. With the second removed, the message speaks
        // of level 1, as levels are counted from 0.
        for (int i = 0; i < 2; i++) set.levelInfo.levelData.Add(new LevelInfo { name = GameDataKeys.LevelInfo(i), enemyLevel = 1 + i, moneyReward = 10 });
        // Only the pistol gets a path different from its key. Messages add the path in brackets
        // just in that case, so the cases cover both forms.
        set.fileOf = key => key == "Data/Items/PT_Viper" ? "data/game/items/PT_Viper.json" : key;
        return set;
    }

    [Fact]
    public void TheValidatorNamesEveryFaultWithItsKeyAndField()
    {
        using var g = new GameFixture();
        // The untouched set must give no problems at all; otherwise a case below could pass on a
        // message that was there before the spoiling.
        Assert.Empty(GameDataValidator.Validate(SoundFixture()));

        // Each case has a name, one change to the set and a fragment that must appear in a
        // message. Type, range, reference and identity rules each have cases. NaN needs its own,
        // because comparisons such as "below" or "above" are false for it and a plain range check
        // would let it through.
        var faults = new (string name, Action<GameDataSet> spoil, string expected)[]
        {
            ("duplicate id", s => s.items.Add(("Data/Items/AR_Striker2", new WeaponData { itemID = "AR_Striker", type = ItemType.PrimaryWeapon, itemName = "Copy", weaponID = 19 })),
                "'Data/Items/AR_Striker2', field 'itemID': 'AR_Striker' is also the identifier of 'Data/Items/AR_Striker'"),
            ("duplicate weapon id", s => ((WeaponData)s.items[2].item).weaponID = 11,
                "'Data/Items/PT_Viper' (data/game/items/PT_Viper.json), field 'weaponID': 11 is also the weapon identifier of 'Data/Items/AR_Striker'"),
            ("wrong kind in a slot", s => s.startingEquipment[ItemType.SecondaryWeapon] = s.items[1].item,
                "field 'equippedItem.SecondaryWeapon': 'AR_Striker' is a PrimaryWeapon, not a SecondaryWeapon"),
            ("character typed as mount", s => s.items[3].item.type = ItemType.Mount, "a character must be of type Character"),
            ("missing character template", s => ((CharacterData)s.items[3].item).characterPf = new AssetReference("Character/Nobody"),
                "field 'characterPf': the template 'Character/Nobody' is not registered"),
            ("missing mount template", s => ((MountData)s.items[4].item).mountPf = new AssetReference(""), "field 'mountPf': names no template"),
            ("cost without material", s => s.upgradeCosts!.table[0].requiredMaterials[0].material = null,
                "'Data/UpgradeCostTable', field 'table[0].requiredMaterials[0].material': is missing"),
            ("negative cost", s => s.upgradeCosts!.table[0].requiredMaterials[0].amount = -1, "requiredMaterials[0].amount': -1 is negative"),
            ("currency as cost", s => s.upgradeCosts!.table[0].requiredMaterials[0].material = new MaterialData { itemID = "CUR_Money", type = ItemType.Currency },
                "'CUR_Money' is a Currency, not a Material"),
            ("empty cost table", s => s.upgradeCosts!.table.Clear(), "field 'table': has no rows"),
            ("level without info", s => s.levelInfo!.levelData.RemoveAt(1), "field 'levelData[1]': level 1 has no LevelInfo"),
            ("unregistered scene", s => s.worlds[0].world.levels[1] = new SceneReference("Level_9_99"),
                "'Data/Worlds/World1', field 'levels[1]': the scene 'Level_9_99' is not registered"),
            ("missing rarity colour", s => s.rarityVisual!.borderColor.Remove(ItemRarity.RARE), "field 'borderColor.RARE': has no colour"),
            ("id not matching key", s => s.items[0].item.itemID = "MAT_Cog", "expected 'MAT_Gear'"),
            ("weapon without numbers", s => ((WeaponData)s.items[1].item).stats = null!, "'Data/Items/AR_Striker', field 'stats': is missing"),
            ("unknown ammunition", s => StatsOf(s, 2).ammoID = 7, "field 'stats.ammoID': 7 is not an ammunition kind"),
            ("damage upside down", s => StatsOf(s, 2).maxDamage = 5f, "(data/game/items/PT_Viper.json), field 'stats.maxDamage': 5 is below minDamage 10"),
            ("no fire interval", s => StatsOf(s, 1).shootFrequency = 0f, "field 'stats.shootFrequency': 0 is not above 0"),
            ("empty clip", s => StatsOf(s, 1).clipSize = 0, "field 'stats.clipSize': 0 is below 1"),
            ("no pellets", s => StatsOf(s, 1).projectilesPerShot = 0, "field 'stats.projectilesPerShot': 0 is below 1"),
            ("spread not a number", s => StatsOf(s, 1).dispersion = float.NaN, "field 'stats.dispersion': NaN is not a number"),
            ("recoil upside down", s => StatsOf(s, 1).recoilRight = -2f, "field 'stats.recoilRight': -2 is below recoilLeft -0.5"),
            ("plain item in a slot kind", s => s.items.Add(("Data/Items/Hat", new ItemData { itemID = "Hat", type = ItemType.Character, itemName = "Hat" })),
                "a Character needs its own kind of item data"),
        };

        foreach (var (name, spoil, expected) in faults)
        {
            // Made anew for each case, so the changes do not add up.
            var set = SoundFixture();
            spoil(set);
            var problems = GameDataValidator.Validate(set);
            // Looks for the fragment among the messages and does not demand a single one, as one
            // change can break several rules: the copied weapon, for instance, has an identifier
            // that no longer fits its key.
            Assert.True(problems.Exists(p => p.Contains(expected, StringComparison.Ordinal)),
                $"{name}: expected a problem containing \"{expected}\"; got:\n{string.Join("\n", problems)}");
        }

        // The counter is compared with its value from before, because earlier steps may already
        // have logged errors.
        int before = Debug.errorCount;
        var bad = SoundFixture();
        // With the list emptied, both levels lack an entry, which makes two problems. Report
        // returns that count and logs one error for each.
        bad.levelInfo!.levelData.Clear();
        Assert.Equal(2, GameDataValidator.Report(bad));
        Assert.Equal(before + 2, Debug.errorCount);
    }
}
