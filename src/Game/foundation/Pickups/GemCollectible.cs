using Engine.Core;

namespace Korvel;

/// <summary>A map gem: pays gems, leaves the map's gem list for the run, counts towards the daily quest and saves.</summary>
public class GemCollectible : ExtraCollectible
{
    /// <summary>The settings counter of collected gems read by the daily quests.</summary>
    public const string CollectedCounterKey = PrefKeys.GemCollected;

    public int index;
    public int amount = 1;

    public override void Active(GameObject player)
    {
        if (!Consume()) return;
        var data = ExtraDataManager.Instance;
        if (data != null)
        {
            data.Gem = Saturating.Add(data.Gem, amount);
            data.RemoveGem(index);
            SettingsStore.SetInt(CollectedCounterKey, SettingsStore.GetInt(CollectedCounterKey, 0) + 1);
            data.SaveGame();
        }
        else Debug.LogError($"GemCollectible '{name}': no data manager; the gem was not paid.");
        base.Active(player);
        Destroy(gameObject);
    }
}
