using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// Something that blows up: grenades, rockets, barrels. It explodes when activated remotely, when its
/// fuse runs out, or on impact (as set). Every damage receiver within <see cref="radius"/> takes the
/// damage falling linearly with distance to nothing at the edge, every body in range gets an
/// explosion force, and with <see cref="autoDestroy"/> it returns to the pool 0.1 s later.
/// </summary>
public class Explosive : KitBehaviour
{
    public enum Activation { Remote, Timer, Impact }

    public Activation activation = Activation.Remote;
    /// <summary>Seconds from waking to the explosion when the activation is a timer.</summary>
    public float fuseTime = 3f;
    public float damageValue = 100f;
    public float radius = 5f;
    /// <summary>Share of the damage still dealt at the edge of the radius.</summary>
    public float edgeDamageFraction;
    public float explosionForce = 12f;
    public float upwardsModifier = 1f;
    public ForceMode forceMode = ForceMode.Impulse;
    public LayerMask damageLayer = Physics.AllLayers;
    /// <summary>Return to the pool 0.1 s after exploding.</summary>
    public bool autoDestroy = true;
    /// <summary>Play a heavy haptic when it explodes.</summary>
    public bool vibrate = true;
    public ImpactEffect? explosionEffect;
    public AudioClip? explosionClip;
    public AudioSource? audioSource;

    /// <summary>The level, sender and kind of what it deals; the value dealt is <see cref="damageValue"/> scaled by distance.</summary>
    [NonSerialized] public Damage damage = new();
    [NonSerialized] public bool exploded;
    [NonSerialized] public bool activated;
    [NonSerialized] public float explodeTime;
    /// <summary>The colliders reached by the last explosion.</summary>
    [NonSerialized] public List<Collider> collidersReached = new();

    public event Action? onExplode;

    /// <summary>Shows the effect of an explosive that has none of its own (the game's shared effect).</summary>
    public static Action<Explosive>? defaultEffectHook { get => ShooterHooks.defaultEffectHook.value; set => ShooterHooks.defaultEffectHook.value = value; }

    static readonly Collider[] overlap = new Collider[128];
    readonly List<IDamageReceiver> receiversHit = new();
    readonly List<Rigidbody> bodiesPushed = new();
    readonly Damage hit = new();
    ScheduledCall? returnCall;

    protected override void Awake()
    {
        base.Awake();
        damage.damageValue = damageValue;
        damage.damageType = "Explosion";
        returnCall = new ScheduledCall(ReturnToPool);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        exploded = false;
        activated = false;
        returnCall!.Cancel();
        collidersReached.Clear();
        if (activation == Activation.Timer) Activate(fuseTime);
    }

    public virtual void SetLevel(int level) => damage.level = level;

    public virtual void SetDamage(float value, Transform? sender)
    {
        damageValue = value;
        damage.damageValue = value;
        damage.sender = sender;
    }

    /// <summary>Arms the explosive to go off after <paramref name="delay"/> seconds (0: now).</summary>
    public void Activate(float delay = 0f)
    {
        if (exploded) return;
        if (delay <= 0f) { Explode(); return; }
        activated = true;
        explodeTime = Time.time + delay;
    }

    /// <summary>Remote activation: explodes now.</summary>
    public void RemoteActivate() => Activate(0f);

    protected override void Update()
    {
        base.Update();
        if (activated && !exploded && Time.time >= explodeTime) Explode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (activation == Activation.Impact && !exploded) Explode();
    }

    /// <summary>Blows up now: event, effect, haptic, damage and force over the radius.</summary>
    public virtual void Explode()
    {
        if (exploded) return;
        exploded = true;
        activated = false;
        onExplode?.Invoke();
        Vector3 center = transform.position;
        if (explosionEffect != null) KitServices.Pool.Get(explosionEffect, center, Quaternion.Identity);
        else defaultEffectHook?.Invoke(this);
        if (explosionClip != null)
        {
            if (audioSource != null) KitServices.Audio.PlaySound(explosionClip, audioSource);
            else KitServices.Audio.PlaySound(explosionClip);
        }
        if (vibrate) KitServices.Audio.DoHaptic(HapticType.HeavyImpact);
        ApplyDamageAndForce(center);
        if (autoDestroy)
        {
            if (isActiveAndEnabled) returnCall!.After(0.1f);
            else ReturnToPool();
        }
    }

    /// <summary>Damage falling with distance to each receiver in range, once each; force to each body once.</summary>
    protected virtual void ApplyDamageAndForce(Vector3 center)
    {
        collidersReached.Clear();
        receiversHit.Clear();
        bodiesPushed.Clear();
        if (radius <= 0f) return;
        int n = Physics.OverlapSphereNonAlloc(center, radius, overlap, damageLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            if (c == null || c.transform.IsChildOf(transform)) continue;
            collidersReached.Add(c);
        }
        // A hit below may set off another blast, which refills the shared buffer: work from this blast's own list.
        for (int i = 0; i < collidersReached.Count; i++)
        {
            var c = collidersReached[i];
            if (c == null) continue;
            Vector3 closest = c.ClosestPoint(center);
            float dist = Vector3.Distance(center, closest);
            var found = c.GetComponentInParent<IDamageReceiver>();
            // A blast hits the character, not its limbs: once, with no limb multiplier.
            var receiver = found != null ? DamageTargets.Resolve(found) : null;
            if (receiver != null && !receiversHit.Contains(receiver))
            {
                receiversHit.Add(receiver);
                float t = Mathf.Clamp01(dist / radius);
                float factor = 1f - t * (1f - edgeDamageFraction);
                hit.CopyFrom(damage);
                hit.damageValue = damageValue * factor;
                hit.hitPosition = closest;
                Vector3 away = closest - center;
                hit.force = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) * explosionForce * factor : Vector3.UnitY * explosionForce;
                receiver.TakeDamage(hit);
            }
            var rb = c.attachedRigidbody;
            if (rb != null && !rb.isKinematic && !bodiesPushed.Contains(rb))
            {
                bodiesPushed.Add(rb);
                rb.AddExplosionForce(explosionForce, center, radius, upwardsModifier, forceMode);
            }
        }
    }

    void ReturnToPool()
    {
        if (this != null) KitServices.Pool.Return(this);
    }
}
