using Engine.Assets;
using Engine.Rendering;

namespace Korvel;

/// <summary>One level's enemy level and rewards.</summary>
public class LevelInfo : DataAsset
{
    public class ItemReward
    {
        public ItemData? item;
        public int amount;
    }

    public int enemyLevel;
    public List<ItemReward> rewardItems = new();
    public int moneyReward;
}

/// <summary>The <see cref="LevelInfo"/> of every level, by flat level index.</summary>
public class LevelInfoData : DataAsset
{
    public List<LevelInfo> levelData = new();
}

/// <summary>A world: its levels' scenes in order, its icon and its level-selection background.</summary>
public class WorldLevelData : DataAsset
{
    public Sprite? icon;
    public List<SceneReference> levels = new();
    public AssetReference levelSelectBG = new();
    /// <summary>Flat index of the world's first level; set by the level manager, not data.</summary>
    [NonSerialized] public int startIndex;
}
