using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation;

/// <summary>Game data assets (items, levels, worlds, costs) and the data manager template.</summary>
public static class GameDataContent
{
    const string Folder = "game/";

    // Key → data file, for registration and for the validator's messages.
    static readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static void Register()
    {
        ItemIcons.Register();

        for (int i = 0; i < GameDataKeys.Characters.Length; i++)
            Json<CharacterData>(GameDataKeys.Item(GameDataKeys.Characters[i]), "items/" + GameDataKeys.CharacterFiles[i], GameDataKeys.ItemLabel);
        for (int i = 0; i < GameDataKeys.Weapons.Length; i++) Json<WeaponData>(GameDataKeys.Weapons[i]);
        for (int i = 0; i < GameDataKeys.Mounts.Length; i++) Json<MountData>(GameDataKeys.Mounts[i]);
        for (int i = 0; i < GameDataKeys.Materials.Length; i++) Json<MaterialData>(GameDataKeys.Materials[i]);
        Json<MaterialData>(GameDataKeys.CUR_Money);

        Json<UpgradeCostTable>(GameDataKeys.UpgradeCostTable, "upgrade_cost_table.json");
        Json<RarityVisual>(GameDataKeys.RarityVisual, "rarity_visual.json");
        for (int i = 0; i < GameDataKeys.LevelCount; i++)
            Json<LevelInfo>(GameDataKeys.LevelInfo(i), $"levels/level_{i:000}.json");
        Json<LevelInfoData>(GameDataKeys.LevelInfoData, "level_info_data.json");
        for (int w = 0; w < GameDataKeys.Worlds.Length; w++)
            Json<WorldLevelData>(GameDataKeys.Worlds[w], $"worlds/world{w + 1}.json");

        AssetStore.RegisterTemplate(ExtraDataManager.TemplateKey, BuildDataManager);
    }

    static void Json<T>(string itemID) where T : ItemData
        => Json<T>(GameDataKeys.Item(itemID), $"items/{itemID}.json", GameDataKeys.ItemLabel);

    static void Json<T>(string key, string file, params string[] labels) where T : DataAsset
    {
        lock (gate) files[key] = "data/" + Folder + file;
        AssetStore.RegisterJson<T>(key, Folder + file, labels);
    }

    /// <summary>The data file a key was registered with ("data/game/..."), or the key when it has none.</summary>
    public static string FileOf(string key)
    {
        lock (gate) return files.TryGetValue(key, out var file) ? file : key;
    }

    static T? Load<T>(string key) where T : class => AssetStore.LoadAssetAsync<T>(key).WaitForCompletion();

    /// <summary>Every item under the item label, with its key; items that failed to load are left out (the store logged them).</summary>
    public static List<(string key, ItemData item)> LoadItems()
    {
        var result = new List<(string, ItemData)>();
        var keys = AssetStore.KeysWithLabel(GameDataKeys.ItemLabel);
        for (int i = 0; i < keys.Count; i++)
        {
            var item = Load<ItemData>(keys[i]);
            if (item != null) result.Add((keys[i], item));
        }
        return result;
    }

    /// <summary>
    /// The data manager template: every item, the characters and mounts in order, the weapons by type,
    /// the items by unlock level, the starting equipment, the cost table and the rarity colours. The
    /// data is validated here, once per run, and every problem is logged (the enemies and stories are
    /// checked before the first stage is built, see StageScenes).
    /// </summary>
    static GameObject BuildDataManager()
    {
        var go = new GameObject("PfDataManager");
        var manager = go.AddComponent<ExtraDataManager>();
        var set = new GameDataSet { fileOf = FileOf };

        var items = LoadItems();
        for (int i = 0; i < items.Count; i++)
        {
            var (key, item) = items[i];
            set.items.Add((key, item));
            if (string.IsNullOrEmpty(item.itemID) || manager.itemList.ContainsKey(item.itemID)) continue; // reported by the validator
            manager.itemList[item.itemID] = item;
            if (!manager.itemByLevelUnlock.TryGetValue(item.levelUnlock, out var unlocked))
                manager.itemByLevelUnlock[item.levelUnlock] = unlocked = new List<ItemData>();
            unlocked.Add(item);
            switch (item)
            {
                case CharacterData c: manager.characterList.Add(c); break;
                case MountData m: manager.mountList.Add(m); break;
                case WeaponData w:
                    if (!manager.weaponByType.TryGetValue(w.weaponType, out var list))
                        manager.weaponByType[w.weaponType] = list = new List<WeaponData>();
                    list.Add(w);
                    break;
            }
        }

        Equip(manager, ItemType.PrimaryWeapon, GameDataKeys.AR_Striker);
        Equip(manager, ItemType.SecondaryWeapon, GameDataKeys.PT_Viper);
        Equip(manager, ItemType.Character, GameDataKeys.Pilot);
        Equip(manager, ItemType.Mount, GameDataKeys.MOUNT_Beetle);
        foreach (var pair in manager.equippedItem) set.startingEquipment[pair.Key] = pair.Value;

        manager.upgradeCostTable = Load<UpgradeCostTable>(GameDataKeys.UpgradeCostTable);
        manager.itemRarityVisual = Load<RarityVisual>(GameDataKeys.RarityVisual);
        set.upgradeCosts = manager.upgradeCostTable;
        set.rarityVisual = manager.itemRarityVisual;
        set.levelInfo = Load<LevelInfoData>(GameDataKeys.LevelInfoData);
        for (int w = 0; w < GameDataKeys.Worlds.Length; w++)
        {
            var world = Load<WorldLevelData>(GameDataKeys.Worlds[w]);
            if (world != null) set.worlds.Add((GameDataKeys.Worlds[w], world));
        }

        GameDataValidator.Report(set);
        return go;
    }

    static void Equip(ExtraDataManager manager, ItemType slot, string itemID)
    {
        if (manager.itemList.TryGetValue(itemID, out var item)) manager.equippedItem[slot] = item;
        else Debug.LogError($"Game data: the starting {slot} '{itemID}' is not an item; the slot starts empty.");
    }
}
