using Engine.Assets;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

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

    static ExtraDataManager? _instance;

    public event Action<int>? MoneyChanged;
    public event Action<int>? GemChanged;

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

    public event Action<string, int>? NewPrefValue;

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

    public static ExtraDataManager Instance
    {
        get
        {
            if (_instance == null) _instance = ManagerLoader.Create<ExtraDataManager>(TemplateKey);
            return _instance!;
        }
        set { }
    }

    public static bool HaveInstance => _instance != null;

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

    public string CurrentModelID
    {
        get => _currentModelID;
        set { if (!string.IsNullOrEmpty(value)) _currentModelID = value; }
    }

    public void SaveGame() { }
    public void LoadGame(bool constructPlayerData) { }

    public int GetItemLevel(ItemData item)
    {
        if (!itemLevelData.TryGetValue(item.itemID, out int level)) itemLevelData[item.itemID] = level = 1;
        return level;
    }

    public void AddItemLevel(ItemData item) => itemLevelData[item.itemID] = GetItemLevel(item) + 1;
    public UpgradeCost? GetUpgradeCost(ItemData item, out bool maxLevel) { maxLevel = false; return null; }

    public int GetMaterialAmount(MaterialData m)
    {
        if (!materialCount.TryGetValue(m.itemID, out int n)) materialCount[m.itemID] = n = 0;
        return n;
    }

    public void AddMaterial(MaterialData m, int amount) => materialCount[m.itemID] = Math.Min(GetMaterialAmount(m) + amount, 999);
    public void UseMaterial(MaterialData m, int amount) => materialCount[m.itemID] = GetMaterialAmount(m) - amount;
    public ItemData? GetEquipment(ItemType type) => equippedItem.TryGetValue(type, out var item) ? item : null;
    public void SetEquipment(ItemData item) => equippedItem[item.type] = item;
    public bool CheckEquipment(ItemData item) => GetEquipment(item.type) == item;
    public bool GetUnlockStatus(ItemData item) => false;
    public int GetUnlockStatus(string ID) => 0;
    public void SetUnlockStatus(string ID, int value) { }
    public List<int>? GetGemData() => null;
    public void UpdateGemData(List<int> list) { }
    public void RemoveGem(int index) { }

    public void UpdatePrefValue(string name, int value)
    {
        SettingsStore.SetInt(name, value);
        NewPrefValue?.Invoke(name, value);
    }

    public float GetLevelScale(int level) => 1f;
    public int CalculatePower(int level) => (int)basePower;
    public int GetItemPower(ItemData item) => CalculatePower(GetItemLevel(item));
    public int GetPlayerPower() => 0;
    public int GetPlayerAvgLevel() => 1;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }
}
