using Engine.Core;

namespace Korvel;

/// <summary>What the clear windows share: a reward shown on their slots, and paid into the save.</summary>
public static class RewardList
{
    /// <summary>
    /// The money on slot 0 and each item on the next slot, the rest hidden. A list longer than the
    /// slots shows what fits and is logged; <see cref="Pay"/> still pays all of it.
    /// </summary>
    public static void Show(List<MissionRewardSlot> slots, int money, List<LevelInfo.ItemReward> items, string window)
    {
        if (slots.Count == 0 || slots[0] == null)
        {
            Debug.LogWarning($"{window}: the window has no money slot; the rewards are paid without being shown.");
            return;
        }
        slots[0].SetUp(money);
        for (int i = 1; i < slots.Count; i++) if (slots[i] != null) slots[i].gameObject.SetActive(false);
        for (int i = 0; i < items.Count; i++)
        {
            if (i + 1 >= slots.Count)
            {
                Debug.LogWarning($"{window}: {items.Count} reward items but the window shows only {slots.Count - 1}; all are paid.");
                break;
            }
            var slot = slots[i + 1];
            var reward = items[i];
            if (slot == null || reward == null || reward.item == null) continue;
            slot.gameObject.SetActive(true);
            slot.SetUp(reward.item, reward.amount);
        }
    }

    /// <summary>Adds <paramref name="rewardMul"/> times the money and the materials; the caller saves.</summary>
    public static void Pay(ExtraDataManager data, int rewardMul, int money, List<LevelInfo.ItemReward> items, string window)
    {
        data.Money = Saturating.Add(data.Money, Saturating.Multiply(rewardMul, money));
        for (int i = 0; i < items.Count; i++)
        {
            var reward = items[i];
            if (reward == null || reward.item is not MaterialData material)
            {
                Debug.LogWarning($"{window}: reward {i} is not a material; it was not paid.");
                continue;
            }
            data.AddMaterial(material, Saturating.Multiply(rewardMul, reward.amount));
        }
    }
}
