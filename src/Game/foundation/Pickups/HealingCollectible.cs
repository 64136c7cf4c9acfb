using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>A placed healing pickup: heals the player by its amount once and is used up.</summary>
public class HealingCollectible : ExtraCollectible
{
    public int amount;

    public override void Active(GameObject player)
    {
        if (player == null || !Consume()) return;
        var health = player.GetComponent<HealthController>();
        if (health != null) health.AddHealth(amount);
        else Debug.LogWarning($"HealingCollectible '{name}': '{player.name}' has no health controller; nothing was healed.");
        base.Active(player);
        Destroy(gameObject);
    }
}
