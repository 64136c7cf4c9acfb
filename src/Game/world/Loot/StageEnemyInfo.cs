using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The stage's enemy level, speed and health modifiers, and its loot table, built from the level's
/// rewards: a money row with a 0.1 chance, then the reward items, each claiming at most 30 points
/// of the draw, sharing 85 % in proportion once their claims with the money row's 10 reach 85.
/// </summary>
public class StageEnemyInfo : Behaviour
{
    /// <summary>One row of the drop table; <see cref="rate"/> is the row's cumulative upper bound in the 0..1 draw.</summary>
    public class ItemDropInfo
    {
        public const float PityLimit = 1.25f;

        public ItemData? item;
        public int amount;
        public float rate;
        public float pityRate;

        public bool PityDrop => pityRate > PityLimit;
        public void ResetPity() => pityRate = 0f;
        public void AddPity() => pityRate += rate;
    }

    public const int ItemShareCap = 30;

    static StageEnemyInfo? _instance;

    public static StageEnemyInfo? Instance => _instance != null ? _instance : null;

    public int enemyLevel { get; set; } = 1;
    public float enemySpeedModifier { get; set; }
    public float enemyHealthModifier { get; set; }
    public MaterialCollectible? materialDropPf;
    public MaterialData? moneyData;
    public List<ItemDropInfo> dropTable = new();
    public float moneyDropRate = 0.1f;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        base.Start();
        var levels = KorvelLevelManager.Instance;
        var info = levels != null ? levels.currentLevelInfo : null;
        if (info == null)
        {
            Debug.LogWarning($"StageEnemyInfo: no level info for this stage; enemies keep level {enemyLevel} and the table holds money only.");
            SetDropTable(null, 0);
            return;
        }
        Init(info);
    }

    public virtual void Init(LevelInfo targetLevel)
    {
        if (targetLevel == null)
        {
            Debug.LogWarning("StageEnemyInfo.Init: no level was given; nothing changed.");
            return;
        }
        enemyLevel = targetLevel.enemyLevel;
        SetDropTable(targetLevel.rewardItems, targetLevel.moneyReward);
    }

    public void SetLevel(int level) => enemyLevel = level;
    public void SetSpeedModifier(float modifier) => enemySpeedModifier = modifier;
    public void SetHealthModifier(float modifier) => enemyHealthModifier = modifier;

    /// <summary>Rebuilds the table: the money row, then one row per reward item in list order.</summary>
    public void SetDropTable(List<LevelInfo.ItemReward>? rewardItems, int moneyReward)
    {
        dropTable.Clear();
        dropTable.Add(new ItemDropInfo { item = moneyData, amount = moneyReward, rate = moneyDropRate });
        if (rewardItems == null) return;
        float total = moneyDropRate * 100f;
        for (int i = 0; i < rewardItems.Count; i++)
        {
            var reward = rewardItems[i];
            if (reward != null) total += Math.Min(reward.amount, ItemShareCap);
        }
        float cumulative = moneyDropRate;
        for (int i = 0; i < rewardItems.Count; i++)
        {
            var reward = rewardItems[i];
            if (reward == null || reward.item == null)
            {
                Debug.LogWarning($"StageEnemyInfo: reward {i} of the level names no item; it drops nothing.");
                continue;
            }
            float claim = Math.Min(reward.amount, ItemShareCap);
            cumulative += total < 85f ? claim / 100f : claim / total * 0.85f;
            dropTable.Add(new ItemDropInfo { item = reward.item, amount = reward.amount, rate = cumulative });
        }
    }

    /// <summary>The row a draw of <paramref name="r"/> lands on, walking pity and exhausted items as one drop does; -1 for none.</summary>
    public int DrawRow(float r, bool forced)
    {
        for (int i = 0; i < dropTable.Count; i++)
        {
            var row = dropTable[i];
            if (r <= row.rate || row.PityDrop)
            {
                row.ResetPity();
                // An item given out in full passes its chance to the rows after it.
                if (row.amount <= 0 && !forced) continue;
                return i;
            }
            row.AddPity();
        }
        return -1;
    }

    /// <summary>A pooled, set-up pickup, or none. A forced drop always lands within the table and uses up no item.</summary>
    public virtual MaterialCollectible? GetDrop(bool forced)
    {
        if (dropTable.Count == 0) return null;
        float upper = forced ? dropTable[dropTable.Count - 1].rate : 1f;
        return GetDropAt(Random.Range(0f, upper), forced);
    }

    /// <summary>The drop for a draw of <paramref name="r"/>.</summary>
    public MaterialCollectible? GetDropAt(float r, bool forced)
    {
        int index = DrawRow(r, forced);
        if (index < 0) return null;
        var row = dropTable[index];
        if (materialDropPf == null)
        {
            Debug.LogWarning("StageEnemyInfo: no pickup template is set; the drop was lost.");
            return null;
        }
        if (row.item is not MaterialData material)
        {
            Debug.LogWarning($"StageEnemyInfo: row {index} drops '{(row.item != null ? row.item.itemID : "nothing")}', which is not a material; skipped.");
            return null;
        }
        var pickup = SimpleObjectPool.Instance.Get(materialDropPf);
        if (pickup == null) return null;
        if (material.type == ItemType.Currency) pickup.SetUp(material, MoneyAmount(row.amount, Random.Range(0.05f, 0.1f)));
        else
        {
            pickup.SetUp(material, 1);
            if (!forced) row.amount--;
        }
        return pickup;
    }

    /// <summary>round(reward × share), halves to the even number.</summary>
    public static int MoneyAmount(int reward, float share) => (int)MathF.Round(reward * share, MidpointRounding.ToEven);
}
