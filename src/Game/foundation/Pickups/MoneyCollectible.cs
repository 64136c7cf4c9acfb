using Engine.Core;

namespace Korvel;

/// <summary>A placed money pickup: pays its amount once and is used up.</summary>
public class MoneyCollectible : ExtraCollectible
{
    public int amount;

    public override void Active(GameObject player)
    {
        if (!Consume()) return;
        var data = ExtraDataManager.Instance;
        if (data != null) data.Money = Saturating.Add(data.Money, amount);
        else Debug.LogError($"MoneyCollectible '{name}': no data manager; the money was not paid.");
        base.Active(player);
        Destroy(gameObject);
    }
}
