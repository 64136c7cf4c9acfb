namespace Kits.Shooter;

/// <summary>Where a hit on a receiver finally lands, so area and sweeping hits count each character once.</summary>
public static class DamageTargets
{
    /// <summary>
    /// The health a limb's receiver forwards to, or the receiver itself when it is not a forwarding limb
    /// (or its health cannot be found).
    /// </summary>
    public static IDamageReceiver Resolve(IDamageReceiver receiver)
    {
        if (receiver is DamageReceiver limb)
        {
            var health = limb.target != null ? limb.target : limb.GetComponentInParent<HealthController>();
            if (health != null) return health;
        }
        return receiver;
    }
}
