using Engine.Assets;

namespace Korvel;

/// <summary>The survival sections' tuning and the reward of each section, one row per section.</summary>
public class SurvivalRewardData : DataAsset
{
    public int wavePerSection = 5;
    public int levelPerSection = 3;
    /// <summary>Indexed by section index; holds at least one row.</summary>
    public List<SectionRewardData> rewardTable = new();
}

/// <summary>What one section's waves pay: the ordinary waves and the section's last (elite) wave. The items are materials.</summary>
public class SectionRewardData : DataAsset
{
    public int normalMoneyReward;
    public List<LevelInfo.ItemReward> normalItemReward = new();
    public int eliteMoneyReward;
    public List<LevelInfo.ItemReward> eliteItemReward = new();
}
