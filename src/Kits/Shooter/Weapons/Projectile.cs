using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>What a shot told its projectile: the aim point, the direction after spread and the speed.</summary>
public struct ShotData
{
    public Vector3 aimPos;
    public Vector3 dir;
    public float vel;

    public ShotData(Vector3 aimPos, Vector3 dir, float vel)
    {
        this.aimPos = aimPos;
        this.dir = dir;
        this.vel = vel;
    }
}

/// <summary>
/// A bullet, pellet, rocket or beam. It flies from where it was woken, tests the segment it covered
/// each frame against <see cref="hitLayer"/>, and on a hit gives the first damage receiver on the
/// hit collider's object or its parents a damage record with the weapon's damage at that distance
/// and its level; a rocket with an <see cref="explosion"/> sets off a pooled blast there instead. A laser
/// does all of that over its whole length the moment it is launched. When
/// finished it returns to the pool at the end of the frame (or is destroyed without <see cref="usePool"/>).
/// </summary>
public class Projectile : KitBehaviour
{
    /// <summary>Return to the pool when finished instead of being destroyed.</summary>
    public bool usePool = true;
    /// <summary>An instant beam instead of a flying body.</summary>
    public bool isLaser;
    public float laserLength = 1000f;
    /// <summary>Seconds a laser's beam stays drawn before it goes back to the pool.</summary>
    public float beamTime = 0.05f;
    /// <summary>Seconds of flight before it retires without a hit.</summary>
    public float lifeTime = 3f;
    /// <summary>Downward acceleration while flying (0 for a straight shot).</summary>
    public float gravity;
    public LayerMask hitLayer = Physics.DefaultRaycastLayers;
    /// <summary>Retire on the first hit; otherwise it passes through.</summary>
    public bool destroyOnHit = true;
    /// <summary>Push given to a hit body along the flight.</summary>
    public float hitForce = 2f;
    public string damageType = "Bullet";
    public TrailRenderer? trail;
    /// <summary>The beam of a laser: two points from the launch to the end.</summary>
    public LineRenderer? line;
    /// <summary>Effect template taken from the pool at each hit, turned along the surface normal.</summary>
    public ImpactEffect? impactEffect;
    /// <summary>
    /// A rocket's blast: an explosive template taken from the pool where the projectile hits and set off
    /// at once with the shot's damage, level and sender. The blast then deals the damage instead of the hit.
    /// </summary>
    public Explosive? explosion;
    /// <summary>With an <see cref="explosion"/>: also blow up where the flight ends without a hit.</summary>
    public bool explodeAtLifeEnd = true;

    /// <summary>The last shot's data, filled by the weapon.</summary>
    [NonSerialized] public ShotData instantiateData;
    /// <summary>The record given to what is hit; its level is the weapon's.</summary>
    [NonSerialized] public Damage damage = new();
    [NonSerialized] public Transform? sender;
    [NonSerialized] public ShooterWeapon? weapon;
    [NonSerialized] public float minDamage = 10f, maxDamage = 10f, minDamageDistance, maxDamageDistance;
    [NonSerialized] public float damageMultiplier = 1f;
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public Vector3 previousPosition;
    [NonSerialized] public Vector3 currentVelocity;
    [NonSerialized] public float life;
    [NonSerialized] public float castDistance;
    [NonSerialized] public bool retired;
    [NonSerialized] public Rigidbody? body;

    /// <summary>The blast set off last, or none.</summary>
    [NonSerialized] public Explosive? lastExplosion;

    /// <summary>The end point of each hit test (a laser's beam end, a bullet's hit point).</summary>
    public event Action<Vector3>? onCastCollider;
    /// <summary>Raised for each collider hit.</summary>
    public event Action<Projectile, RaycastHit>? onHit;
    /// <summary>Raised when it is finished, before it goes back.</summary>
    public event Action<Projectile>? onRetire;

    /// <summary>Runs when a laser fires, with its start and end points (the game's beam drawing).</summary>
    public static Action<Projectile, Vector3, Vector3>? laserHook { get => ShooterHooks.laserHook.value; set => ShooterHooks.laserHook.value = value; }

    static Transform? container;
    static readonly RaycastHit[] hits = new RaycastHit[16];

    ScheduledCall? returnCall;
    ScheduledCall? restoreTrail;
    bool trailDetached;

    /// <summary>The shared parent of flying projectiles and detached trails, made on first use in a scene.</summary>
    public static Transform Container
    {
        get
        {
            if (container == null) container = new GameObject("KitProjectiles").transform;
            return container!;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        body = GetComponent<Rigidbody>();
        returnCall = new ScheduledCall(ReturnNow);
        restoreTrail = new ScheduledCall(RestoreTrail);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var t = transform;
        if (t.parent != Container) t.SetParent(Container, true);
        startPosition = t.position;
        previousPosition = startPosition - t.forward * 0.1f;
        life = 0f;
        castDistance = 0f;
        retired = false;
        if (returnCall != null) returnCall.Cancel();
        if (trail != null)
        {
            trailDetached = false;
            var tt = trail.transform;
            if (trail.gameObject != gameObject)
            {
                trail.gameObject.SetActive(false);
                trail.gameObject.SetActive(true);
                if (tt.parent != t) tt.SetParent(t, false);
                tt.localPosition = Vector3.Zero;
            }
            trail.Clear();
            trail.AddPosition(tt.position);
        }
        if (line != null) line.positionCount = 0;
    }

    public override void DoCache()
    {
        base.DoCache();
        StopBody();
    }

    void StopBody()
    {
        if (body == null || body.isKinematic) return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>Takes the weapon's damage rules, level and shot data (called by the weapon before launch).</summary>
    public virtual void Prepare(ShooterWeapon? source, Transform? shooter, ShotData shot)
    {
        weapon = source;
        sender = shooter;
        instantiateData = shot;
        StopBody();
        damage.sender = shooter;
        damage.damageType = damageType;
        damage.force = Vector3.Zero;
        damage.senselessTime = 0f;
        damage.activeRagdoll = false;
        damage.ignoreDefense = false;
        if (source != null)
        {
            damage.level = source.level;
            minDamage = source.minDamage;
            maxDamage = source.maxDamage;
            minDamageDistance = source.minDamageDistance;
            maxDamageDistance = source.maxDamageDistance;
            damageMultiplier = source.DamageMultiplier;
            hitForce = source.hitForce;
        }
    }

    /// <summary>Sets a fixed damage (all distances) for projectiles fired without a weapon.</summary>
    public void SetDamage(float value, int damageLevel, Transform? shooter)
    {
        minDamage = maxDamage = value;
        minDamageDistance = maxDamageDistance = 0f;
        damageMultiplier = 1f;
        damage.level = damageLevel;
        damage.sender = shooter;
        sender = shooter;
    }

    /// <summary>Starts the flight along the shot's direction; a laser hits at once and retires.</summary>
    public virtual void Launch()
    {
        Vector3 dir = instantiateData.dir;
        if (dir.LengthSquared() < 1e-10f) dir = transform.forward;
        dir = Vector3.Normalize(dir);
        transform.rotation = Quaternion.LookRotation(dir);
        if (isLaser)
        {
            FireLaser(dir);
            return;
        }
        currentVelocity = dir * instantiateData.vel;
        if (body != null && !body.isKinematic) body.velocity = currentVelocity;
    }

    void FireLaser(Vector3 dir)
    {
        Vector3 start = transform.position;
        Vector3 end = start + dir * laserLength;
        if (CastSegment(start, end, out var hit))
        {
            end = hit.point;
            HitCollider(hit, dir);
        }
        transform.position = end;
        if (line != null)
        {
            line.useWorldSpace = true;
            line.positionCount = 2;
            line.SetPosition(0, start);
            line.SetPosition(1, end);
        }
        laserHook?.Invoke(this, start, end);
        onCastCollider?.Invoke(end);
        Retire();
    }

    protected override void Update()
    {
        base.Update();
        if (retired || isLaser) return;
        float dt = Time.deltaTime;
        life += dt;
        var t = transform;
        bool physical = body != null && !body.isKinematic;
        if (!physical)
        {
            // A straight flight follows the forward axis, so a steering component can turn it.
            if (gravity == 0f) currentVelocity = t.forward * currentVelocity.Length();
            currentVelocity.Y -= gravity * dt;
            t.position += currentVelocity * dt;
            if (currentVelocity.LengthSquared() > 1e-8f) t.rotation = Quaternion.LookRotation(currentVelocity);
        }
        Vector3 from = previousPosition;
        Vector3 to = t.position;
        previousPosition = to;
        if (CastSegment(from, to, out var hit))
        {
            Vector3 dir = to - from;
            dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : t.forward;
            onCastCollider?.Invoke(hit.point);
            HitCollider(hit, dir);
            if (destroyOnHit)
            {
                t.position = hit.point;
                Retire();
                return;
            }
        }
        if (life >= lifeTime)
        {
            if (explodeAtLifeEnd) Explode(t.position, Vector3.Distance(startPosition, t.position));
            Retire();
        }
    }

    /// <summary>The nearest hit on the segment that is not part of the sender.</summary>
    bool CastSegment(Vector3 from, Vector3 to, out RaycastHit best)
    {
        best = default;
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return false;
        int n = Physics.RaycastNonAlloc(from, d / len, hits, len, hitLayer, QueryTriggerInteraction.Ignore);
        Transform? senderRoot = sender != null ? sender.root : null;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c == null) continue;
            if (senderRoot != null && c.transform.IsChildOf(senderRoot)) continue;
            if (c.transform.IsChildOf(transform)) continue;
            if (!found || hits[i].distance < best.distance) { best = hits[i]; found = true; }
        }
        return found;
    }

    /// <summary>Deals the damage of a hit, pushes the hit body and shows the impact effect.</summary>
    protected virtual void HitCollider(RaycastHit hit, Vector3 dir)
    {
        var c = hit.collider!;
        castDistance = Vector3.Distance(startPosition, hit.point);
        bool blast = Explode(hit.point, castDistance);
        var receiver = blast ? null : c.GetComponentInParent<IDamageReceiver>();
        if (receiver != null)
        {
            damage.damageValue = DamageAt(castDistance);
            damage.hitPosition = hit.point;
            damage.force = dir * hitForce;
            damage.receiver = null;
            receiver.TakeDamage(damage);
        }
        var rb = hit.rigidbody;
        if (rb != null && !rb.isKinematic && hitForce > 0f) rb.AddForceAtPosition(dir * hitForce, hit.point, ForceMode.Impulse);
        if (impactEffect != null)
        {
            Vector3 n = hit.normal.LengthSquared() > 1e-8f ? hit.normal : -dir;
            KitServices.Pool.Get(impactEffect, hit.point, Quaternion.LookRotation(n));
        }
        onHit?.Invoke(this, hit);
    }

    /// <summary>The shot's damage after <paramref name="distance"/> metres of flight.</summary>
    float DamageAt(float distance) =>
        ShooterWeapon.DamageAtDistance(distance, minDamage, maxDamage, minDamageDistance, maxDamageDistance) * damageMultiplier;

    /// <summary>Sets off the <see cref="explosion"/> at <paramref name="point"/> with the shot's damage at that distance; false without one.</summary>
    bool Explode(Vector3 point, float distance)
    {
        if (explosion == null) return false;
        var blast = KitServices.Pool.Get(explosion, point, Quaternion.Identity) as Explosive;
        if (blast == null) return false;
        float value = DamageAt(distance);
        blast.SetDamage(value, sender);
        blast.SetLevel(damage.level);
        lastExplosion = blast;
        blast.Explode();
        return true;
    }

    /// <summary>Finishes the projectile: frees its trail and sends it back at the end of the frame.</summary>
    public virtual void Retire()
    {
        if (retired) return;
        retired = true;
        currentVelocity = Vector3.Zero;
        StopBody();
        if (trail != null && trail.gameObject != gameObject)
        {
            trail.transform.SetParent(Container, true);
            trailDetached = true;
            restoreTrail!.After(0.3f);
        }
        onRetire?.Invoke(this);
        if (!isActiveAndEnabled) { ReturnNow(); return; }
        returnCall!.After(isLaser ? beamTime : 0f);
    }

    void RestoreTrail()
    {
        if (trail == null || !trailDetached || this == null) return;
        trailDetached = false;
        var tt = trail.transform;
        tt.SetParent(transform, false);
        tt.localPosition = Vector3.Zero;
        trail.Clear();
    }

    void ReturnNow()
    {
        if (this == null || cached) return;
        if (usePool) KitServices.Pool.Return(this);
        else Destroy(gameObject);
    }
}
