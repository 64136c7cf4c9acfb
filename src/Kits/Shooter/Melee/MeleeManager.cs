using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// A character's close combat: the light (weak) attack swings the weapon in hand, or the unarmed
/// one, and while its hit window is open the weapon's box damages each receiver it touches once per
/// attack. The character's own colliders are never hit.
/// </summary>
public class MeleeManager : KitBehaviour
{
    /// <summary>The weapon in hand; the unarmed weapon is used when none.</summary>
    public MeleeWeapon? currentWeapon;
    public MeleeWeapon? unarmedWeapon;
    public Animator? animator;
    public string weakAttackTrigger = "WeakAttack";
    /// <summary>Seconds after an attack ends before the next may start.</summary>
    public float attackCooldown = 0.05f;

    [NonSerialized] public bool isAttacking;
    [NonSerialized] public float attackStartTime;
    [NonSerialized] public float nextAttackTime;
    [NonSerialized] public int level;
    /// <summary>The weapon swinging in the current attack.</summary>
    [NonSerialized] public MeleeWeapon? attackingWeapon;

    /// <summary>Raised when a light attack starts.</summary>
    public event Action? onWeakAttack;
    /// <summary>Raised for each receiver struck, with the record it took.</summary>
    public event Action<IDamageReceiver, Damage>? onHit;
    public event Action? onFinishAttack;

    /// <summary>Runs on every light attack (the game's attack button pulse).</summary>
    public static Action<MeleeManager>? weakAttackHook { get => ShooterHooks.weakAttackHook.value; set => ShooterHooks.weakAttackHook.value = value; }

    static readonly Collider[] overlap = new Collider[32];
    readonly List<IDamageReceiver> struck = new();
    readonly Damage record = new();

    /// <summary>The weapon a light attack swings: the one in hand, or the unarmed one while there is none or it is put away.</summary>
    public MeleeWeapon? ActiveWeapon => currentWeapon != null && currentWeapon.gameObject.activeInHierarchy ? currentWeapon : unarmedWeapon;

    public virtual void SetLevel(int newLevel) => level = newLevel;

    public virtual void SetCurrentWeapon(MeleeWeapon? weapon) => currentWeapon = weapon;

    /// <summary>Starts a light attack; refused while one runs, during the cooldown, or without a weapon.</summary>
    public virtual bool WeakAttack()
    {
        var w = ActiveWeapon;
        if (w == null || isAttacking || Time.time < nextAttackTime) return false;
        isAttacking = true;
        attackingWeapon = w;
        attackStartTime = Time.time;
        struck.Clear();
        if (animator != null) animator.SetTrigger(weakAttackTrigger);
        w.PlayRandom(w.swingSounds);
        onWeakAttack?.Invoke();
        weakAttackHook?.Invoke(this);
        return true;
    }

    /// <summary>Ends the running attack at once.</summary>
    public void StopAttack()
    {
        if (!isAttacking) return;
        isAttacking = false;
        attackingWeapon = null;
        nextAttackTime = Time.time + attackCooldown;
        onFinishAttack?.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        if (!isAttacking) return;
        var w = attackingWeapon;
        if (w == null) { StopAttack(); return; }
        float duration = w.attackDuration > 1e-4f ? w.attackDuration : 1e-4f;
        float t = (Time.time - attackStartTime) / duration;
        if (t >= w.hitStart && t <= w.hitEnd) Strike(w);
        if (t >= 1f) StopAttack();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isAttacking = false;
        attackingWeapon = null;
    }

    void Strike(MeleeWeapon w)
    {
        var box = w.HitBox;
        int n = Physics.OverlapBoxNonAlloc(box.position, w.hitBoxSize * 0.5f, overlap, box.rotation, w.hitLayer, QueryTriggerInteraction.Ignore);
        var root = transform.root;
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            if (c == null || c.transform.IsChildOf(root)) continue;
            var receiver = c.GetComponentInParent<IDamageReceiver>();
            if (receiver == null) continue;
            // One blow per character per attack, on the first of its parts the box touches.
            var struckTarget = DamageTargets.Resolve(receiver);
            if (struck.Contains(struckTarget)) continue;
            struck.Add(struckTarget);
            Vector3 point = c.ClosestPoint(box.position);
            Vector3 push = point - transform.position;
            push.Y = 0f;
            record.damageValue = w.damageValue;
            record.level = level;
            record.sender = transform;
            record.receiver = null;
            record.hitPosition = point;
            record.force = push.LengthSquared() > 1e-8f ? Vector3.Normalize(push) * w.hitForce : transform.forward * w.hitForce;
            record.senselessTime = w.senselessTime;
            record.activeRagdoll = false;
            record.ignoreDefense = false;
            record.damageType = "Melee";
            receiver.TakeDamage(record);
            w.PlayRandom(w.hitSounds);
            onHit?.Invoke(receiver, record);
        }
    }
}
