using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Korvel;

/// <summary>Raised with a new amount (money, gems).</summary>
public delegate void SimpleIntEvent(int value);

/// <summary>Raised with a stored setting's name and its new value.</summary>
public delegate void IntPrefEvent(string name, int value);

/// <summary>The persisted record: the save file's content, keys in this order.</summary>
public class SaveData
{
    public int gem;
    public int money;
    public Dictionary<string, int>? itemLevelData = new();
    public Dictionary<string, int>? materialCount = new();
    public Dictionary<ItemType, string>? equippedItem = new();
}

/// <summary>
/// The run-long data manager: money and gems, item levels, materials, equipment, the save file, the
/// level and power formulas, and stored-setting changes.
/// </summary>
public class ExtraDataManager : Behaviour
{
    public const string TemplateKey = "System/PfDataManager";
    public const int MaterialCap = 999;
    public const float AutoSaveInterval = 60f;
    public const float AutoSavePoll = 5f;

    static ExtraDataManager? _instance;

    public event SimpleIntEvent? MoneyChanged;
    public event SimpleIntEvent? GemChanged;

    int _money;
    int _gem;
    public static int videoGemValue = 25;
    string _currentModelID = "Char00";
    public Dictionary<WeaponSkinType, string> currentWeaponSkin = new();
    public List<DailyQuestUI.DailyQuestInfo>? currentDailyQuests;
    [NonSerialized] public SaveData? lastSave;
    [NonSerialized] public string saveDirectory = "";
    public Dictionary<string, int> unlockProgressDict = new();
    public Dictionary<(string, string), int> adjoinPointCurrency = new();
    public int adjoinDestinationID = -1;
    public float arrestGauge = -1f;
    public Dictionary<string, List<int>> gemInMap = new();

    public event IntPrefEvent? NewPrefValue;

    public List<CharacterData> characterList = new();
    public List<MountData> mountList = new();
    public Dictionary<string, ItemData> itemList = new();
    public Dictionary<WeaponType, List<WeaponData>> weaponByType = new();
    public Dictionary<int, List<ItemData>> itemByLevelUnlock = new();
    public Dictionary<string, int> itemLevelData = new();
    public Dictionary<string, int> materialCount = new();
    public Dictionary<ItemType, ItemData> equippedItem = new();
    public UpgradeCostTable? upgradeCostTable;
    public RarityVisual? itemRarityVisual;
    public float basePower = 50f;
    public float levelScale = 0.05f;
    [NonSerialized] public AssetHandle<GameObject>? characterHandle;
    [NonSerialized] public AssetHandle<GameObject>? mountHandle;

    // Set when a save file exists but could not be read (or, damaged, could not be moved aside): the
    // run plays as a new game and must not replace that file with it.
    [NonSerialized] bool keepUnreadSave;

    // Made once: the autosave loop yields these for the whole run.
    [NonSerialized] readonly WaitForSecondsRealtime autoSaveWait = new(AutoSaveInterval);
    [NonSerialized] readonly WaitForSecondsRealtime autoSavePollWait = new(AutoSavePoll);

    public static ExtraDataManager Instance
    {
        get => ManagerInstance.Get(ref _instance, TemplateKey);
        set { }
    }

    public static bool HaveInstance => _instance != null;

    /// <summary>The save file: persistent data path + "/Save/save".</summary>
    public string SavePath => saveDirectory + SaveFile.FileName;

    public int Money
    {
        get => _money;
        set { _money = value; MoneyChanged?.Invoke(_money); }
    }

    public int Gem
    {
        get => _gem;
        set { _gem = value; GemChanged?.Invoke(_gem); }
    }

    /// <summary>The chosen main-menu model; only identifiers the resource catalogue knows are taken.</summary>
    public string CurrentModelID
    {
        get => _currentModelID;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            var models = CharacterModels();
            if (models == null || !models.ContainsKey(value))
            {
                Debug.LogWarning($"ExtraDataManager: there is no character model '{value}'; the model stays '{_currentModelID}'.");
                return;
            }
            _currentModelID = value;
        }
    }

    public CharacterModelInfo? CurrentModel
    {
        get
        {
            var models = CharacterModels();
            return models != null && models.TryGetValue(_currentModelID, out var info) ? info : null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        saveDirectory = Application.persistentDataPath + "/Save/";
        // The audio manager reads the stored settings and listens to their changes from here on.
        var audio = GlobalAudioManager.Instance;
        if (audio == null) Debug.LogWarning("ExtraDataManager: the audio manager could not be created; the game runs without it.");
        LoadGame(false);
        DontDestroyOnLoad(gameObject);
        Physics.reuseCollisionCallbacks = true;
        Physics.queriesHitTriggers = false;
    }

    // Routines start once the component is enabled, which follows Awake at once on creation.
    protected override void OnEnable()
    {
        base.OnEnable();
        StartCoroutine(AutoSave());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---------------------------------------------------------------- save file

    /// <summary>Writes money, gems, levels, materials and equipment to the save file.</summary>
    public void SaveGame()
    {
        if (keepUnreadSave)
        {
            Debug.LogError($"ExtraDataManager: the game was not saved: the save '{SavePath}' could not be loaded at start-up and is kept as it is.");
            return;
        }
        lastSave ??= new SaveData();
        lastSave.gem = Gem;
        lastSave.money = Money;
        lastSave.materialCount = materialCount;
        lastSave.itemLevelData = itemLevelData;
        lastSave.equippedItem ??= new Dictionary<ItemType, string>();
        lastSave.equippedItem.Clear();
        foreach (var pair in equippedItem)
        {
            if (pair.Value == null)
            {
                Debug.LogWarning($"ExtraDataManager: the {pair.Key} slot holds no item; it was not saved.");
                continue;
            }
            lastSave.equippedItem[pair.Key] = pair.Value.itemID;
        }
        SaveFile.Write(SavePath, lastSave);
    }

    /// <summary>
    /// Reads the save file into the manager. A missing file keeps the new-game defaults; a damaged one
    /// is moved aside (kept, logged) and the game starts as new. The flag has no effect.
    /// </summary>
    public void LoadGame(bool constructPlayerData)
    {
        string path = SavePath;
        var result = SaveFile.TryRead(path, out var data, out string? problem);
        switch (result)
        {
            case SaveFile.ReadResult.Missing:
                Debug.Log("No save data");
                return;
            case SaveFile.ReadResult.Unreadable:
                keepUnreadSave = true;
                Debug.LogError($"ExtraDataManager: the save '{path}' could not be read ({problem}); a new game starts and this run does not overwrite it.");
                return;
            case SaveFile.ReadResult.Damaged:
                string? kept = SaveFile.MoveAside(path);
                // A damaged file that could not be moved aside stays where it is, untouched by this run.
                if (kept == null) keepUnreadSave = true;
                Debug.LogError(kept != null
                    ? $"ExtraDataManager: the save '{path}' is damaged ({problem}); it was kept as '{kept}' and a new game starts."
                    : $"ExtraDataManager: the save '{path}' is damaged ({problem}); a new game starts and this run does not overwrite it.");
                return;
        }

        ClampLoaded(data!, path);
        Money = data!.money;
        Gem = data.gem;
        lastSave = data;
        if (data.materialCount != null) materialCount = data.materialCount;
        if (data.equippedItem != null)
        {
            foreach (var pair in data.equippedItem)
            {
                if (pair.Key > ItemType.Mount)
                {
                    Debug.LogWarning($"ExtraDataManager: the save equips '{pair.Value}' as {pair.Key}, which is not an equipment slot; it was skipped.");
                    continue;
                }
                if (!itemList.TryGetValue(pair.Value, out var item) || item == null)
                {
                    Debug.LogWarning($"ExtraDataManager: the save equips '{pair.Value}' as {pair.Key}, which is not a known item; the starting item is kept.");
                    continue;
                }
                if (item.type != pair.Key)
                {
                    Debug.LogWarning($"ExtraDataManager: the save equips '{pair.Value}' as {pair.Key}, but it is a {item.type}; the starting item is kept.");
                    continue;
                }
                equippedItem[pair.Key] = item;
            }
        }
        if (data.itemLevelData != null) itemLevelData = data.itemLevelData;
    }

    /// <summary>
    /// Brings a loaded save's values into their ranges (money and gems at least 0, materials 0 to 999,
    /// item levels at least 1), each change logged: an edited or damaged save cannot start the run
    /// with negative or overflowing amounts.
    /// </summary>
    static void ClampLoaded(SaveData data, string path)
    {
        data.money = ClampValue(data.money, 0, int.MaxValue, "money", path);
        data.gem = ClampValue(data.gem, 0, int.MaxValue, "gem", path);
        ClampCounts(data.materialCount, 0, MaterialCap, "materialCount", path);
        ClampCounts(data.itemLevelData, 1, int.MaxValue, "itemLevelData", path);
    }

    static void ClampCounts(Dictionary<string, int>? map, int min, int max, string field, string path)
    {
        if (map == null) return;
        List<string>? changed = null;
        foreach (var pair in map)
            if (pair.Value < min || pair.Value > max) (changed ??= new List<string>()).Add(pair.Key);
        if (changed == null) return;
        foreach (string key in changed) map[key] = ClampValue(map[key], min, max, field + "." + key, path);
    }

    static int ClampValue(int value, int min, int max, string field, string path)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        Debug.LogWarning($"ExtraDataManager: the save '{path}' holds {value.ToString(CultureInfo.InvariantCulture)} for {field}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; {clamped.ToString(CultureInfo.InvariantCulture)} is used.");
        return clamped;
    }

    /// <summary>Saves every 60 s of real time while a stage runs; elsewhere looks again every 5 s.</summary>
    IEnumerator AutoSave()
    {
        yield return autoSaveWait;
        while (true)
        {
            if (ExtraStageManager.HaveInstance)
            {
                SaveGame();
                yield return autoSaveWait;
            }
            else yield return autoSavePollWait;
        }
    }

    // ---------------------------------------------------------------- items and materials

    public int GetItemLevel(ItemData item)
    {
        if (MissingItem(item, nameof(GetItemLevel))) return 1;
        if (!itemLevelData.TryGetValue(item.itemID, out int level)) itemLevelData[item.itemID] = level = 1;
        return level;
    }

    public void AddItemLevel(ItemData item)
    {
        if (MissingItem(item, nameof(AddItemLevel))) return;
        int level = Saturating.Add(GetItemLevel(item), 1);
        itemLevelData[item.itemID] = level;
        Analytics.LogEventByName("upgrade_" + item.itemID + "_" + level.ToString("000", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The cost of the item's next level: row (level − 1) of the table; at or past the last row the
    /// item is at its maximum level and the last row is returned.
    /// </summary>
    public UpgradeCost? GetUpgradeCost(ItemData item, out bool maxLevel)
    {
        maxLevel = true;
        if (MissingItem(item, nameof(GetUpgradeCost))) return null;
        int level = GetItemLevel(item);
        var rows = upgradeCostTable != null ? upgradeCostTable.table : null;
        if (rows == null || rows.Count == 0)
        {
            Debug.LogError($"ExtraDataManager: there is no upgrade cost table; '{item.itemID}' cannot be upgraded.");
            return null;
        }
        if (level - 1 >= rows.Count) return rows[rows.Count - 1];
        maxLevel = false;
        return rows[Math.Max(level - 1, 0)];
    }

    public int GetMaterialAmount(MaterialData m)
    {
        if (MissingItem(m, nameof(GetMaterialAmount))) return 0;
        if (!materialCount.TryGetValue(m.itemID, out int n)) materialCount[m.itemID] = n = 0;
        return n;
    }

    public void AddMaterial(MaterialData m, int amount)
    {
        if (MissingItem(m, nameof(AddMaterial))) return;
        int n = Saturating.Add(GetMaterialAmount(m), amount);
        materialCount[m.itemID] = n >= MaterialCap + 1 ? MaterialCap : n;
    }

    /// <summary>Spends without a lower bound: callers check that the player can pay.</summary>
    public void UseMaterial(MaterialData m, int amount)
    {
        if (MissingItem(m, nameof(UseMaterial))) return;
        materialCount[m.itemID] = Saturating.Subtract(GetMaterialAmount(m), amount);
    }

    static bool MissingItem(ItemData item, string operation)
    {
        if (item != null) return false;
        Debug.LogError($"ExtraDataManager.{operation}: no item was given; nothing was changed.");
        return true;
    }

    // ---------------------------------------------------------------- equipment and unlocks

    public ItemData? GetEquipment(ItemType type) => equippedItem.TryGetValue(type, out var item) ? item : null;

    public void SetEquipment(ItemData item)
    {
        if (item == null)
        {
            Debug.LogError("ExtraDataManager.SetEquipment: no item was given; the equipment is unchanged.");
            return;
        }
        if (item.type > ItemType.Mount)
        {
            Debug.LogWarning($"ExtraDataManager.SetEquipment: '{item.itemID}' is a {item.type}, which cannot be equipped.");
            return;
        }
        equippedItem[item.type] = item;
    }

    public bool CheckEquipment(ItemData item) => item != null && GetEquipment(item.type) == item;

    /// <summary>True once the unlocked level index reaches the item's unlock level.</summary>
    public bool GetUnlockStatus(ItemData item)
    {
        if (MissingItem(item, nameof(GetUnlockStatus))) return false;
        int unlocked;
        var levels = KorvelLevelManager.Instance;
        if (levels != null) unlocked = levels.unlockedLevelIndex;
        else
        {
            Debug.LogWarning("ExtraDataManager: the level manager is missing; unlocks read the stored level.");
            unlocked = SettingsStore.GetInt(PrefKeys.UnlockedLevel, 0);
        }
        return unlocked >= item.levelUnlock;
    }

    /// <summary>Rewarded videos watched toward a model's or skin's unlock (100 once bought).</summary>
    public int GetUnlockStatus(string ID)
    {
        if (MissingID(ID, nameof(GetUnlockStatus))) return 0;
        if (!unlockProgressDict.TryGetValue(ID, out int n)) unlockProgressDict[ID] = n = 0;
        return n;
    }

    public void SetUnlockStatus(string ID, int value)
    {
        if (MissingID(ID, nameof(SetUnlockStatus))) return;
        unlockProgressDict[ID] = value;
    }

    static bool MissingID(string ID, string operation)
    {
        if (ID != null) return false;
        Debug.LogError($"ExtraDataManager.{operation}: no identifier was given; nothing was changed.");
        return true;
    }

    // ---------------------------------------------------------------- cosmetics

    static Dictionary<string, CharacterModelInfo>? CharacterModels()
    {
        var catalogue = ExtraResourceManager.Instance;
        if (catalogue == null) return null;
        return catalogue.characterModels;
    }

    static Dictionary<string, WeaponSkinItem>? SkinsOf(WeaponSkinType type)
    {
        var catalogue = ExtraResourceManager.Instance;
        if (catalogue == null || catalogue.weaponSkins == null) return null;
        return catalogue.weaponSkins.TryGetValue(type, out var skins) ? skins : null;
    }

    /// <summary>Chooses a skin; identifiers the catalogue lacks for the type are ignored.</summary>
    public void SetWeaponSkin(WeaponSkinType type, string ID)
    {
        var skins = SkinsOf(type);
        if (ID == null || skins == null || !skins.ContainsKey(ID))
        {
            Debug.LogWarning($"ExtraDataManager: there is no {type} skin '{ID}'; the choice is unchanged.");
            return;
        }
        currentWeaponSkin[type] = ID;
    }

    /// <summary>The chosen skin; with none chosen, the skin with the smallest identifier is chosen first.</summary>
    public WeaponSkinItem? GetWeaponSkin(WeaponSkinType type)
    {
        var skins = SkinsOf(type);
        if (skins == null || skins.Count == 0) return null;
        if (currentWeaponSkin.TryGetValue(type, out var id) && skins.TryGetValue(id, out var chosen)) return chosen;
        string? first = null;
        foreach (var key in skins.Keys)
            if (first == null || string.CompareOrdinal(key, first) < 0) first = key;
        currentWeaponSkin[type] = first!;
        return skins[first!];
    }

    // ---------------------------------------------------------------- map gates and gems

    /// <summary>What has been paid at the gate between two maps, whichever way round the pair was stored.</summary>
    public int GetAdjoinPointCurrency((string, string) pair)
    {
        if (adjoinPointCurrency.TryGetValue(pair, out int paid)) return paid;
        if (adjoinPointCurrency.TryGetValue((pair.Item2, pair.Item1), out paid)) return paid;
        adjoinPointCurrency[pair] = 0;
        return 0;
    }

    public void SetAdjoinPointCurrency((string, string) pair, int amount)
    {
        var reversed = (pair.Item2, pair.Item1);
        if (!adjoinPointCurrency.ContainsKey(pair) && adjoinPointCurrency.ContainsKey(reversed)) adjoinPointCurrency[reversed] = amount;
        else adjoinPointCurrency[pair] = amount;
    }

    static string ActiveSceneName => SceneManager.GetActiveScene().name;

    /// <summary>Indices of the gems still present in the active scene, or none before the scene stored any.</summary>
    public List<int>? GetGemData() => gemInMap.TryGetValue(ActiveSceneName, out var list) ? list : null;

    public void UpdateGemData(List<int> list)
    {
        if (list == null)
        {
            Debug.LogError("ExtraDataManager.UpdateGemData: no list was given; the gems are unchanged.");
            return;
        }
        gemInMap[ActiveSceneName] = list;
    }

    public void RemoveGem(int index)
    {
        string scene = ActiveSceneName;
        if (!gemInMap.TryGetValue(scene, out var list)) gemInMap[scene] = list = new List<int>();
        list.Remove(index);
    }

    // ---------------------------------------------------------------- settings

    public void UpdatePrefValue(string name, int value)
    {
        SettingsStore.SetInt(name, value);
        NewPrefValue?.Invoke(name, value);
    }

    // ---------------------------------------------------------------- formulas

    /// <summary>(1 + s·⌊L/5⌋) · (1 + s)^L, with the quotient truncated toward zero.</summary>
    public float GetLevelScale(int level)
    {
        int q = level / 5;
        return (1f + levelScale * q) * MathF.Pow(1f + levelScale, level);
    }

    public int CalculatePower(int level) => (int)MathF.Floor(basePower * GetLevelScale(Math.Max(level, 0)));

    public int GetItemPower(ItemData item) => CalculatePower(GetItemLevel(item));

    public int GetPlayerPower()
        => Saturating.Average(CalculatePower(EquippedLevel(ItemType.PrimaryWeapon)), CalculatePower(EquippedLevel(ItemType.Character)));

    /// <summary>Weapon and character levels averaged, the character counting at least three below the weapon.</summary>
    public int GetPlayerAvgLevel()
    {
        int w = EquippedLevel(ItemType.PrimaryWeapon);
        int c = EquippedLevel(ItemType.Character);
        return Saturating.Average(w, Math.Max(c, Saturating.Subtract(w, 3)));
    }

    int EquippedLevel(ItemType slot)
    {
        var item = GetEquipment(slot);
        if (item == null)
        {
            Debug.LogWarning($"ExtraDataManager: nothing is equipped as {slot}; level 1 is used.");
            return 1;
        }
        return GetItemLevel(item);
    }
}
