using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Sits on a limb or hit-box collider and passes the hits it takes to the health controller above it,
/// scaled by <see cref="damageMultiplier"/> (a head takes more than an arm). The hit reaches the health
/// intake as a copy, so the sender's record is left as it was.
/// </summary>
public class DamageReceiver : KitBehaviour, IDamageReceiver
{
    public float damageMultiplier = 1f;
    /// <summary>The health the hits go to; the nearest in the parents when unset.</summary>
    public HealthController? target;

    [NonSerialized] readonly Damage scratch = new();
    [NonSerialized] bool reported;

    protected override void Awake()
    {
        base.Awake();
        if (target == null) target = GetComponentInParent<HealthController>();
    }

    public void TakeDamage(Damage damage)
    {
        if (damage == null) return;
        if (target == null) target = GetComponentInParent<HealthController>();
        if (target == null)
        {
            if (!reported) Debug.LogWarning($"DamageReceiver on '{gameObject.name}' has no health controller above it; hits are ignored.");
            reported = true;
            return;
        }
        scratch.CopyFrom(damage);
        scratch.damageValue = damage.damageValue * damageMultiplier;
        target.TakeDamage(scratch);
    }
}
