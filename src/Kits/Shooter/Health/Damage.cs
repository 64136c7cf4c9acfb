using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// One hit as it travels from its source to a character. Listeners of the damage intake may still
/// change it before it is subtracted.
/// </summary>
public class Damage
{
    /// <summary>How much health the hit takes.</summary>
    public float damageValue;

    /// <summary>The attacker's level; 0 unless the source sets it.</summary>
    public int level;

    /// <summary>Who dealt the hit (the shooter, the thrower, the explosion's owner); may be none.</summary>
    public Transform? sender;

    /// <summary>Who took the hit; set by the intake.</summary>
    public Transform? receiver;

    public Vector3 hitPosition;

    /// <summary>The push of the hit (direction times strength); zero for none.</summary>
    public Vector3 force;

    /// <summary>Seconds the target stays stunned; 0 for none.</summary>
    public float senselessTime;

    /// <summary>The hit throws the target into its ragdoll.</summary>
    public bool activeRagdoll;

    /// <summary>The hit bypasses blocking and defence.</summary>
    public bool ignoreDefense;

    /// <summary>A free label of the hit's kind ("Bullet", "Explosion", "Melee"...).</summary>
    public string damageType = "";

    public Damage() { }

    public Damage(float value) => damageValue = value;

    public Damage(Damage source) => CopyFrom(source);

    public void CopyFrom(Damage source)
    {
        damageValue = source.damageValue;
        level = source.level;
        sender = source.sender;
        receiver = source.receiver;
        hitPosition = source.hitPosition;
        force = source.force;
        senselessTime = source.senselessTime;
        activeRagdoll = source.activeRagdoll;
        ignoreDefense = source.ignoreDefense;
        damageType = source.damageType;
    }
}

/// <summary>Anything a hit can land on: characters, their limbs, vehicles, props.</summary>
public interface IDamageReceiver
{
    void TakeDamage(Damage damage);
}
