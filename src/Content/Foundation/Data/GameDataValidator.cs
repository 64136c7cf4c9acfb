/*
 * Checks a filled GameDataSet and turns each problem into a message. BuildDataManager collects the
 * loaded assets into the set and calls Report, which logs what Validate returns. Validate runs a
 * Checker over one area after another; its methods share the set and one problem list, and they
 * add to that list instead of throwing, so a single run shows the problems of all areas. The
 * checks also ask AssetStore whether templates and scenes exist, so those must be registered
 * before validation runs.
 */
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation;

/// <summary>The loaded game data the validator looks at, each asset with the key it was loaded by.</summary>
public sealed class GameDataSet
{
    public readonly List<(string key, ItemData item)> items = new();
    /// <summary>
    /// A slot whose item was not found is absent here, and StartingEquipment reports the gap.
    /// </summary>
    public readonly Dictionary<ItemType, ItemData> startingEquipment = new();
    public UpgradeCostTable? upgradeCosts;
    public RarityVisual? rarityVisual;
    public LevelInfoData? levelInfo;
    public readonly List<(string key, WorldLevelData world)> worlds = new();
    /// <summary>The data file of a key, for messages; the key alone when unknown.</summary>
    public Func<string, string>? fileOf;
}

/// <summary>
/// Checks the game data for what would break the game later: duplicate or mismatched identifiers,
/// items of the wrong kind in a slot, templates and scenes that are not registered, bad cost rows and
/// levels without their info. Every problem names its key, file and field.
/// </summary>
public static class GameDataValidator
{
    /// <summary>Every problem found, as messages; empty when the data is sound.</summary>
    public static List<string> Validate(GameDataSet data)
    {
        var problems = new List<string>();
        var v = new Checker(data, problems);
        v.Items();
        v.StartingEquipment();
        v.UpgradeCosts();
        v.Rarity();
        // Worlds has to run before Levels, because the number of levels it counts decides how many
        // LevelInfo entries are required.
        int levelCount = v.Worlds();
        v.Levels(levelCount);
        return problems;
    }

    /// <summary>Validates and logs each problem as an error; returns how many there were.</summary>
    public static int Report(GameDataSet data)
    {
        var problems = Validate(data);
        for (int i = 0; i < problems.Count; i++) Debug.LogError("Game data: " + problems[i]);
        return problems.Count;
    }

    /// <summary>
    /// Lives for one Validate call and writes into the caller's list, so the messages come out in
    /// the order the checks run.
    /// </summary>
    sealed class Checker
    {
        readonly GameDataSet data;
        readonly List<string> problems;

        public Checker(GameDataSet data, List<string> problems)
        {
            this.data = data;
            this.problems = problems;
        }

        /// <summary>
        /// Adds the file only when the lookup knows one: 'Data/RarityVisual'
        /// (data/game/rarity_visual.json). FileOf returns the key itself for an unknown key, and
        /// comparing the two keeps the key from being printed twice.
        /// </summary>
        string Where(string key)
        {
            string file = data.fileOf != null ? data.fileOf(key) : key;
            return file == key || string.IsNullOrEmpty(file) ? $"'{key}'" : $"'{key}' ({file})";
        }

        void Add(string key, string field, string text) => problems.Add($"{Where(key)}, field '{field}': {text}");

        /// <summary>
        /// Prefers the asset's own name, so the message points at the loaded asset; the fallback
        /// covers a missing asset or an empty name.
        /// </summary>
        static string NameOf(Object? asset, string fallback) => asset != null && !string.IsNullOrEmpty(asset.name) ? asset.name : fallback;

        public void Items()
        {
            // Both maps lead from an identifier to the key of the first item that used it. Later
            // duplicates are reported against that first item and do not replace it, so three
            // items sharing one identifier give two messages, both naming the first.
            var byID = new Dictionary<string, string>(StringComparer.Ordinal);
            var byWeaponID = new Dictionary<int, string>();
            foreach (var (key, item) in data.items)
            {
                if (item == null) { Add(key, "-", "the item did not load."); continue; }
                if (string.IsNullOrEmpty(item.itemID)) Add(key, "itemID", "is empty.");
                else
                {
                    if (byID.TryGetValue(item.itemID, out var other)) Add(key, "itemID", $"'{item.itemID}' is also the identifier of '{other}'.");
                    else byID[item.itemID] = key;
                    // The key's tail must equal the identifier, since other code builds keys from
                    // identifiers. An item under Data/Items/AR_Striker that says AR_Vanguard is
                    // reported with 'AR_Striker' as expected. Keys without the item prefix are not
                    // compared.
                    if (key.StartsWith(GameDataKeys.ItemPrefix, StringComparison.Ordinal) && key != GameDataKeys.Item(item.itemID))
                        Add(key, "itemID", $"'{item.itemID}' does not match the key; expected '{key.Substring(GameDataKeys.ItemPrefix.Length)}'.");
                }
                if (string.IsNullOrWhiteSpace(item.itemName)) Add(key, "itemName", "is empty.");
                if (item.levelUnlock < 0) Add(key, "levelUnlock", $"{item.levelUnlock} is negative.");
                // An enum variable can hold a number with no named value, so the message prints
                // the raw number.
                if (!Enum.IsDefined(item.type)) Add(key, "type", $"{(int)item.type} is not an item type.");
                if (!Enum.IsDefined(item.rarity)) Add(key, "rarity", $"{(int)item.rarity} is not a rarity.");

                // The class of the loaded data and its type field are set independently, so each
                // case checks that the two agree.
                switch (item)
                {
                    case CharacterData c:
                        if (c.type != ItemType.Character) Add(key, "type", $"a character must be of type Character, not {c.type}.");
                        Template(key, "characterPf", c.characterPf, required: true);
                        break;
                    case WeaponData w:
                        if (w.type != ItemType.PrimaryWeapon && w.type != ItemType.SecondaryWeapon)
                            Add(key, "type", $"a weapon must be a PrimaryWeapon or SecondaryWeapon, not {w.type}.");
                        // An identifier of zero or less is reported but not recorded, so several
                        // such weapons do not also show up as duplicates of each other.
                        if (w.weaponID <= 0) Add(key, "weaponID", $"{w.weaponID} is not a kit item identifier.");
                        else if (byWeaponID.TryGetValue(w.weaponID, out var other)) Add(key, "weaponID", $"{w.weaponID} is also the weapon identifier of '{other}'.");
                        else byWeaponID[w.weaponID] = key;
                        if (!Enum.IsDefined(w.weaponType)) Add(key, "weaponType", $"{(int)w.weaponType} is not a weapon type.");
                        // A weapon may leave its template empty, but one that it does name must be
                        // registered.
                        Template(key, "weaponBase", w.weaponBase, required: false);
                        Stats(key, w.stats);
                        break;
                    case MountData m:
                        if (m.type != ItemType.Mount) Add(key, "type", $"a mount must be of type Mount, not {m.type}.");
                        Template(key, "mountPf", m.mountPf, required: true);
                        break;
                    case MaterialData mat:
                        if (mat.type != ItemType.Material && mat.type != ItemType.Currency)
                            Add(key, "type", $"a material must be of type Material or Currency, not {mat.type}.");
                        break;
                    // Reached by items of no specialised class. The comparison relies on the order
                    // of ItemType: types up to Mount are rejected here because they need their own
                    // data class.
                    default:
                        if (item.type <= ItemType.Mount) Add(key, "type", $"a {item.type} needs its own kind of item data, not a plain item.");
                        break;
                }
            }
        }

        void Stats(string key, WeaponStats? stats)
        {
            // Stops here because the checks below read from stats.
            if (stats == null) { Add(key, "stats", "is missing; the weapon has no balance numbers."); return; }
            if (!StageWeapons.IsAmmunition(stats.ammoID)) Add(key, "stats.ammoID", $"{stats.ammoID} is not an ammunition kind.");
            // The stats check their own numbers and yield pairs of field and reason; the prefix
            // turns a field into its full path, such as stats.ammoID.
            foreach (var (field, reason) in stats.Problems()) Add(key, "stats." + field, reason);
        }

        /// <summary>
        /// A missing reference and an empty key count as the same thing: a problem only when the
        /// template is required.
        /// </summary>
        void Template(string key, string field, AssetReference? reference, bool required)
        {
            string target = reference != null ? reference.key : "";
            if (string.IsNullOrEmpty(target))
            {
                if (required) Add(key, field, "names no template.");
                return;
            }
            if (!AssetStore.Exists(target)) Add(key, field, $"the template '{target}' is not registered.");
        }

        public void StartingEquipment()
        {
            // Steps through the enum by value, so the equipment slots must stay contiguous from
            // PrimaryWeapon to Mount. A type inserted between them would be treated as a slot that
            // needs a starting item.
            for (var slot = ItemType.PrimaryWeapon; slot <= ItemType.Mount; slot++)
            {
                // The starting equipment has no asset of its own, so its problems are listed under
                // the data manager's key.
                const string owner = ExtraDataManager.TemplateKey;
                string field = "equippedItem." + slot;
                if (!data.startingEquipment.TryGetValue(slot, out var item) || item == null)
                {
                    Add(owner, field, "no starting item is set.");
                    continue;
                }
                if (item.type != slot) Add(owner, field, $"'{item.itemID}' is a {item.type}, not a {slot}.");
                // Only an unlock level of exactly 0 passes.
                if (item.levelUnlock != 0) Add(owner, field, $"'{item.itemID}' unlocks at level {item.levelUnlock}; a starting item must be available at once.");
            }
        }

        public void UpgradeCosts()
        {
            var table = data.upgradeCosts;
            if (table == null) { Add(GameDataKeys.UpgradeCostTable, "-", "the upgrade cost table did not load."); return; }
            string key = NameOf(table, GameDataKeys.UpgradeCostTable);
            if (table.table == null || table.table.Count == 0) { Add(key, "table", "has no rows."); return; }
            for (int r = 0; r < table.table.Count; r++)
            {
                var row = table.table[r];
                string at = $"table[{r}]";
                if (row == null) { Add(key, at, "is empty."); continue; }
                if (row.moneyCost < 0) Add(key, at + ".moneyCost", $"{row.moneyCost} is negative.");
                // A row without a material list is accepted and costs only money.
                if (row.requiredMaterials == null) continue;
                for (int m = 0; m < row.requiredMaterials.Length; m++)
                {
                    var cost = row.requiredMaterials[m];
                    string f = $"{at}.requiredMaterials[{m}]";
                    if (cost == null) { Add(key, f, "is empty."); continue; }
                    if (cost.material == null) Add(key, f + ".material", "is missing.");
                    else if (cost.material.type != ItemType.Material) Add(key, f + ".material", $"'{cost.material.itemID}' is a {cost.material.type}, not a Material.");
                    // Zero passes here, as it does for moneyCost; only negative amounts are
                    // reported.
                    if (cost.amount < 0) Add(key, f + ".amount", $"{cost.amount} is negative.");
                }
            }
        }

        public void Rarity()
        {
            var visual = data.rarityVisual;
            if (visual == null) { Add(GameDataKeys.RarityVisual, "-", "the rarity colours did not load."); return; }
            string key = NameOf(visual, GameDataKeys.RarityVisual);
            // Walks the rarities by value from COMMON to UNIQUE, so both maps need an entry for
            // each value in between. A missing map is reported once per rarity.
            for (var r = ItemRarity.COMMON; r <= ItemRarity.UNIQUE; r++)
            {
                if (visual.color == null || !visual.color.ContainsKey(r)) Add(key, "color." + r, "has no colour.");
                if (visual.borderColor == null || !visual.borderColor.ContainsKey(r)) Add(key, "borderColor." + r, "has no colour.");
            }
        }

        /// <summary>Checks the worlds' scenes; returns the number of levels over all worlds.</summary>
        public int Worlds()
        {
            int count = 0;
            // Maps a scene to the world that first listed it, across all worlds, so a scene
            // repeated within one world or in two worlds is caught.
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, world) in data.worlds)
            {
                if (world == null) { Add(key, "-", "the world did not load."); continue; }
                if (world.levels == null || world.levels.Count == 0) { Add(key, "levels", "has no levels."); continue; }
                for (int i = 0; i < world.levels.Count; i++)
                {
                    string field = $"levels[{i}]";
                    var scene = world.levels[i];
                    string name = scene != null ? scene.key : "";
                    // The first failing test wins, so an entry gives at most one message, and only
                    // registered scenes enter the duplicate check.
                    if (string.IsNullOrEmpty(name)) Add(key, field, "names no scene.");
                    else if (!AssetStore.Exists(name)) Add(key, field, $"the scene '{name}' is not registered.");
                    else if (seen.TryGetValue(name, out var other)) Add(key, field, $"the scene '{name}' is also a level of {other}.");
                    else seen[name] = $"'{key}'";
                }
                // Counts entries with bad scenes too, because each still takes up a level number.
                // Worlds of 10, 10 and 10 levels return 30, and Levels then requires entries 0 to
                // 29.
                count += world.levels.Count;
            }
            return count;
        }

        public void Levels(int levelCount)
        {
            var info = data.levelInfo;
            if (info == null) { Add(GameDataKeys.LevelInfoData, "-", "the level info did not load."); return; }
            string key = NameOf(info, GameDataKeys.LevelInfoData);
            // A missing list is treated as empty, so each level is reported as lacking its info.
            var list = info.levelData ?? new List<LevelInfo>();
            // The index runs on across the worlds: with 10 levels in the first world, the second
            // world starts at levelData[10].
            for (int i = 0; i < levelCount; i++)
            {
                if (i >= list.Count || list[i] == null) Add(key, $"levelData[{i}]", $"level {i} has no LevelInfo.");
            }
            // Covers the whole list, including entries past levelCount. Null entries are skipped,
            // as the loop above has reported those that a level needs.
            for (int i = 0; i < list.Count; i++)
            {
                var level = list[i];
                if (level == null) continue;
                string lk = NameOf(level, $"{key} levelData[{i}]");
                if (level.enemyLevel < 1) Add(lk, "enemyLevel", $"{level.enemyLevel} is below 1.");
                if (level.moneyReward < 0) Add(lk, "moneyReward", $"{level.moneyReward} is negative.");
                // No reward list is valid: the level then gives no items.
                if (level.rewardItems == null) continue;
                for (int r = 0; r < level.rewardItems.Count; r++)
                {
                    var reward = level.rewardItems[r];
                    // Two separate tests, so a reward without an item still has its amount
                    // checked, while a null reward gives only the first message.
                    if (reward == null || reward.item == null) Add(lk, $"rewardItems[{r}].item", "is missing.");
                    if (reward != null && reward.amount < 0) Add(lk, $"rewardItems[{r}].amount", $"{reward.amount} is negative.");
                }
            }
        }
    }
}
