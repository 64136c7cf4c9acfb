using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// The character's ragdoll: on a hit that asks for it (or a call), the character goes limp and its
/// body is let loose to topple with the hit's push; after the stun time (at least
/// <see cref="minRagdollTime"/>) and once the body has come to rest it gets up again, unless it is
/// dead, in which case it stays down until reset.
/// </summary>
public class Ragdoll : KitBehaviour
{
    public HealthController? health;
    public Rigidbody? body;
    public Animator? animator;
    public float minRagdollTime = 1f;
    /// <summary>Seconds the get-up animation holds the character in place.</summary>
    public float getUpTime = 1.2f;
    /// <summary>Below this speed the body counts as at rest.</summary>
    public float restSpeed = 0.6f;
    /// <summary>Spin, in radians per second, that tips the body over along the push.</summary>
    public float tipSpin = 4f;

    public bool isActive { get; private set; }
    /// <summary>Game time before which the character stays down.</summary>
    public float releaseTime { get; private set; }

    public event Action? onGetUp;

    [NonSerialized] RigidbodyConstraints savedConstraints = RigidbodyConstraints.FreezeRotation;
    [NonSerialized] bool subscribed;

    protected override void Awake()
    {
        base.Awake();
        if (health == null) health = GetComponent<HealthController>();
        if (body == null) body = GetComponent<Rigidbody>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        Subscribe();
    }

    void Subscribe()
    {
        if (subscribed || health == null) return;
        health.onActiveRagdoll += ActivateRagdoll;
        health.onResetRagdoll += OnResetRagdoll;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed && health != null)
        {
            health.onActiveRagdoll -= ActivateRagdoll;
            health.onResetRagdoll -= OnResetRagdoll;
        }
        subscribed = false;
    }

    /// <summary>Goes limp; the hit's push and stun time shape the fall. Ignored while already down.</summary>
    public void ActivateRagdoll(Damage? damage)
    {
        if (health == null) return;
        float stun = damage != null ? damage.senselessTime : 0f;
        if (isActive)
        {
            releaseTime = MathF.Max(releaseTime, Time.time + stun);
            return;
        }
        isActive = true;
        health.ragdolled = true;
        releaseTime = Time.time + MathF.Max(minRagdollTime, stun);
        if (health is ThirdPersonController tpc)
        {
            tpc.isSprinting = false;
            tpc.isJumping = false;
        }
        if (body != null && !body.isKinematic)
        {
            savedConstraints = body.constraints;
            body.constraints = RigidbodyConstraints.None;
            var push = damage != null ? damage.force : Vector3.Zero;
            var flat = new Vector3(push.X, 0f, push.Z);
            if (flat.LengthSquared() < 1e-6f) flat = -transform.forward;
            flat = Vector3.Normalize(flat);
            if (push != Vector3.Zero) body.AddForce(push, ForceMode.VelocityChange);
            // Tip over about the axis across the push.
            body.AddTorque(Vector3.Cross(Vector3.UnitY, flat) * tipSpin, ForceMode.VelocityChange);
        }
        var a = CurrentAnimator();
        if (a != null && a.runtimeAnimatorController != null) a.CrossFadeInFixedTime("Ragdoll", 0.1f);
    }

    /// <summary>
    /// The animator the character plays now: the controller's or the AI's, which follow a model swapped
    /// in after this component woke (a stage player's model, a driver's seat pose), else our own.
    /// </summary>
    Animator? CurrentAnimator()
    {
        if (health is ThirdPersonController tpc && tpc.animator != null) return tpc.animator;
        if (health is HumanAI ai && ai.animator != null) return ai.animator;
        return animator;
    }

    /// <summary>Keeps the character down for at least <paramref name="seconds"/> more.</summary>
    public void KeepRagdolled(float seconds)
    {
        if (isActive && seconds > 0f) releaseTime = MathF.Max(releaseTime, Time.time + seconds);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isActive || health == null || health.isDead) return;
        if (Time.time < releaseTime) return;
        if (body != null && !body.isKinematic && body.velocity.Length() > restSpeed) return;
        GetUp();
    }

    /// <summary>Stands the character up with the get-up animation.</summary>
    public void GetUp()
    {
        if (!isActive) return;
        StandUpright();
        var a = CurrentAnimator();
        if (a != null && a.runtimeAnimatorController != null) a.CrossFadeInFixedTime("GetUp", 0.1f);
        if (health is ThirdPersonController tpc) tpc.LockAnimMovementFor(getUpTime);
        onGetUp?.Invoke();
    }

    /// <summary>Back on its feet at once, with no get-up (pool return, revive). The health's reset calls this.</summary>
    public void ResetRagdoll()
    {
        if (health != null) health.ResetRagdoll();
        else OnResetRagdoll();
    }

    void OnResetRagdoll()
    {
        if (!isActive) return;
        StandUpright();
        var a = CurrentAnimator();
        if (a != null && a.runtimeAnimatorController != null) a.Play("Locomotion", 0, 0f);
    }

    void StandUpright()
    {
        isActive = false;
        if (health != null) health.ragdolled = false;
        var forward = transform.forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-4f)
        {
            forward = transform.up;
            forward.Y = 0f;
        }
        var yaw = forward.LengthSquared() > 1e-6f ? Quaternion.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
        if (body != null)
        {
            body.angularVelocity = Vector3.Zero;
            body.velocity = Vector3.Zero;
            body.rotation = yaw;
            body.constraints = savedConstraints == RigidbodyConstraints.None ? RigidbodyConstraints.FreezeRotation : savedConstraints;
        }
        else transform.rotation = yaw;
    }
}
