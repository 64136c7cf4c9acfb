using Engine.Core;

namespace Korvel;

/// <summary>
/// Heals a share of the maximum health every <see cref="healInterval"/> seconds, except for the
/// damage-free delay d(L) = base − increment × (L − 1) after each hit. Healing starts at the first
/// pick. A dead player is not healed: the death window is up and a heal would stand it up.
/// </summary>
public class HealthRegenBuff : StatIncreaseBuff
{
    public float healAmount = 0.005f;
    public float healInterval = 0.5f;
    [NonSerialized] public float healTime;
    [NonSerialized] public bool activated;

    Kits.Shooter.ThirdPersonController? subscribed;
    Action<Kits.Shooter.Damage>? onHit;

    /// <summary>Seconds without a hit before healing resumes, at the current level.</summary>
    public float delay => baseValue - increment * multiplier;

    public override string GetDescription()
        => Describe("Gradually restore heath after not taking damage for <color=" + ValueColour + ">{0:F0}</color> seconds", baseValue - increment * level);

    public override void Activate()
    {
        if (activated) return;
        var controller = Controller;
        if (controller == null) return;
        activated = true;
        subscribed = controller;
        controller.onReceiveDamage += onHit ??= OnHit;
    }

    void OnHit(Kits.Shooter.Damage damage) => healTime = Time.time + delay;

    protected override void Update()
    {
        base.Update();
        if (!activated) return;
        var controller = subscribed;
        if (controller == null || controller.isDead || !(Time.time > healTime)) return;
        healTime = Time.time + healInterval;
        if (controller.currentHealth < controller.maxHealth)
            controller.AddHealth(MathF.Ceiling(healAmount * controller.maxHealth));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed != null && onHit != null) subscribed.onReceiveDamage -= onHit;
        subscribed = null;
    }
}
