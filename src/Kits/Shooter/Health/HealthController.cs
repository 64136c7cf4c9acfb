using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Health of a character: its level, maximum health and the damage intake every hit goes through.
/// The intake runs, in order: the game's damage rules, the start-of-damage event (listeners may still
/// change the record), the subtraction, the death event, the after-damage event, the health checks.
/// </summary>
public class HealthController : KitBehaviour, IDamageReceiver
{
    /// <summary>
    /// The game's rules run first on every hit and may change the record (levels, multipliers).
    /// While unset, the intake takes <see cref="damageReduction"/> off the hit instead.
    /// </summary>
    public static Action<HealthController, Damage>? damageRules { get => ShooterHooks.damageRules.value; set => ShooterHooks.damageRules.value = value; }

    /// <summary>Scale of the maximum health at a level; 1 at every level while unset.</summary>
    public static Func<int, float>? levelScale { get => ShooterHooks.levelScale.value; set => ShooterHooks.levelScale.value = value; }

    /// <summary>The character's level; 0 until set.</summary>
    public int level;

    /// <summary>Maximum health: editor-set, then recomputed from <see cref="baseMaxHP"/> by level and modifier.</summary>
    public int maxHealth = 100;

    /// <summary>The editor-set maximum health, captured on the first <see cref="UpdateMaxHealth"/> (0 = not yet).</summary>
    public int baseMaxHP;

    public bool isImmortal;

    /// <summary>Fraction taken off every hit while no damage rules are set; 0 takes nothing.</summary>
    public float damageReduction;

    /// <summary>Factor on the maximum health.</summary>
    public float healthModifier = 1f;

    /// <summary>Health regained per second once <see cref="healthRecoveryDelay"/> has passed since the last hit; 0 for none.</summary>
    public float healthRecovery;

    public float healthRecoveryDelay;

    /// <summary>Raised when a hit enters the intake, before it is subtracted; listeners may change it.</summary>
    public event Action<Damage>? onStartReceiveDamage;

    /// <summary>Raised after a hit with a value above 0 has been subtracted (or not, when immortal or dead).</summary>
    public event Action<Damage>? onReceiveDamage;

    /// <summary>Raised once when the health reaches 0 or less.</summary>
    public event Action<GameObject>? onDead;

    /// <summary>Raised whenever the current health changes, with the new value.</summary>
    public event Action<float>? onChangeHealth;

    /// <summary>Raised when a hit (or code) throws the character into its ragdoll; the record may be none.</summary>
    public event Action<Damage?>? onActiveRagdoll;

    /// <summary>Raised when the ragdoll is to be put back and the character stood up.</summary>
    public event Action? onResetRagdoll;

    /// <summary>The character lies in its ragdoll; its own movement is off.</summary>
    public bool ragdolled;

    float _currentHealth = -1f;
    bool healthSet;
    float lastDamageTime = float.NegativeInfinity;

    public bool isDead { get; protected set; }

    /// <summary>
    /// The current health, 0 or more. Raising it above 0 clears the dead state at once; bringing it to 0
    /// or less marks the character dead and raises <see cref="onDead"/>.
    /// </summary>
    public float currentHealth
    {
        get => healthSet ? _currentHealth : MathF.Max(0f, maxHealth);
        set
        {
            healthSet = true;
            // Health never drops below 0, so a heal after an overkill still brings the character back.
            if (!(value > 0f)) value = 0f;
            var changed = value != _currentHealth;
            _currentHealth = value;
            if (value > 0f)
            {
                if (isDead)
                {
                    isDead = false;
                    OnRevive();
                }
            }
            else if (!isDead)
            {
                isDead = true;
                OnDeath();
                onDead?.Invoke(gameObject);
            }
            if (changed) onChangeHealth?.Invoke(value);
        }
    }

    /// <summary>Current health over maximum health, 0..1.</summary>
    public float healthFraction => maxHealth > 0 ? Math.Clamp(currentHealth / maxHealth, 0f, 1f) : 0f;

    // Health is filled on the first frame (or the first hit), so a maximum set right after the
    // component is added still counts.
    protected override void Start()
    {
        base.Start();
        if (!healthSet) InitHealth();
    }

    void InitHealth()
    {
        healthSet = true;
        if (maxHealth <= 0)
        {
            Debug.LogWarning($"HealthController on '{gameObject.name}': maximum health {maxHealth} is not positive; using 1.");
            maxHealth = 1;
        }
        _currentHealth = _currentHealth < 0f ? maxHealth : MathF.Min(_currentHealth, maxHealth);
        isDead = _currentHealth <= 0f;
    }

    /// <summary>The damage intake. Every hit on the character goes through here.</summary>
    public virtual void TakeDamage(Damage damage)
    {
        if (damage == null)
        {
            Debug.LogWarning($"HealthController on '{gameObject.name}': a hit without a damage record was ignored.");
            return;
        }
        if (!healthSet) InitHealth();
        damage.receiver = transform;

        var rules = damageRules;
        if (rules != null) rules(this, damage);
        else if (!damage.ignoreDefense && damageReduction != 0f)
            damage.damageValue *= 1f - Math.Clamp(damageReduction, 0f, 1f);

        onStartReceiveDamage?.Invoke(damage);

        if (damage.damageValue > 0f)
        {
            lastDamageTime = Time.time;
            if (_currentHealth > 0f && !isImmortal)
                currentHealth = _currentHealth - damage.damageValue;
            onReceiveDamage?.Invoke(damage);
        }
        if (damage.activeRagdoll) EnableRagdoll(damage);
        CheckHealth();
    }

    /// <summary>Throws the character into its ragdoll (the ragdoll component listens).</summary>
    public virtual void EnableRagdoll(Damage? damage)
    {
        onActiveRagdoll?.Invoke(damage);
    }

    /// <summary>Puts the ragdoll back and stands the character up.</summary>
    public virtual void ResetRagdoll()
    {
        onResetRagdoll?.Invoke();
        ragdolled = false;
    }

    /// <summary>Keeps the health within 0..max and the dead flag in line with it.</summary>
    protected virtual void CheckHealth()
    {
        if (_currentHealth > maxHealth) currentHealth = maxHealth;
        else if (_currentHealth <= 0f && !isDead) currentHealth = _currentHealth;
    }

    /// <summary>Adds health up to the maximum; a negative value takes health away without the damage events.</summary>
    public void AddHealth(float value)
    {
        var next = MathF.Min(currentHealth + value, maxHealth);
        currentHealth = next;
    }

    /// <summary>Full health, alive.</summary>
    public virtual void ResetHealth()
    {
        if (!healthSet) InitHealth();
        currentHealth = maxHealth;
        lastDamageTime = float.NegativeInfinity;
    }

    /// <summary>Sets the level and recomputes the maximum health, refilling it.</summary>
    public virtual void SetLevel(int newLevel)
    {
        level = newLevel;
        UpdateMaxHealth(true);
    }

    public void SetHealthModifier(float modifier, bool resetHealth)
    {
        healthModifier = modifier;
        UpdateMaxHealth(resetHealth);
    }

    /// <summary>
    /// Recomputes the maximum health from the captured base, the level scale and the modifier. The
    /// current health is refilled, or keeps its fraction of the maximum.
    /// </summary>
    public void UpdateMaxHealth(bool resetHealth)
    {
        if (!healthSet) InitHealth();
        if (baseMaxHP == 0) baseMaxHP = maxHealth;
        var oldMax = maxHealth;
        var scale = levelScale != null ? levelScale(level) : 1f;
        var newMax = (int)MathF.Floor(scale * baseMaxHP * healthModifier);
        if (newMax <= 0)
        {
            Debug.LogWarning($"HealthController on '{gameObject.name}': maximum health came out as {newMax}; using 1.");
            newMax = 1;
        }
        maxHealth = newMax;
        if (resetHealth || oldMax <= 0) currentHealth = newMax;
        else currentHealth = _currentHealth / oldMax * newMax;
    }

    protected override void Update()
    {
        base.Update();
        if (healthSet && healthRecovery > 0f && !isDead && _currentHealth < maxHealth
            && Time.time - lastDamageTime >= healthRecoveryDelay)
            currentHealth = MathF.Min(_currentHealth + healthRecovery * Time.deltaTime, maxHealth);
    }

    /// <summary>Called when health rises above 0 from the dead state, before the change event.</summary>
    protected virtual void OnRevive() { }

    /// <summary>Called when the character dies, before <see cref="onDead"/>.</summary>
    protected virtual void OnDeath() { }
}
