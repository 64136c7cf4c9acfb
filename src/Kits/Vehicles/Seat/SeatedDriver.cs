using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>
/// A vehicle's NPC driver figure. It sits posed in the seat with its animator paused (a seated driver
/// costs next to nothing per frame), and its body kinematic. When the game throws it out (the body made
/// dynamic with gravity and detached), it goes limp and tumbles; once it has been down for
/// <see cref="minDownTime"/> and has come to rest, it stands up upright where it lies, plays the
/// get-up and then stands idle, kept upright but still pushed by what runs into it; shoved faster than
/// <see cref="knockSpeed"/> (a car), it goes down again.
/// </summary>
public sealed class SeatedDriver : Behaviour
{
    public enum Phase { Seated, Down, Standing }

    public Animator? animator;
    public Rigidbody? body;
    /// <summary>The collider that stands for the figure once it is out of the seat.</summary>
    public Collider? figureCollider;
    public string seatedState = "Seated";
    public string fallState = "Fall";
    public string getUpState = "GetUp";
    /// <summary>Seconds down before it may get up.</summary>
    public float minDownTime = 1.5f;
    /// <summary>Below this speed (m/s) the body counts as at rest.</summary>
    public float restSpeed = 0.35f;
    /// <summary>Seconds at rest before it gets up.</summary>
    public float restTime = 0.3f;
    /// <summary>A standing figure shoved faster than this (m/s) is knocked down again.</summary>
    public float knockSpeed = 2.5f;

    public Phase phase { get; private set; } = Phase.Seated;
    /// <summary>Raised each time the figure stands up.</summary>
    public event Action? onGetUp;

    [NonSerialized] float downSince, restSince = -1f;
    [NonSerialized] bool pausePending;

    protected override void Awake()
    {
        if (body == null) body = GetComponent<Rigidbody>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        if (figureCollider == null) figureCollider = GetComponent<Collider>();
    }

    protected override void Start()
    {
        if (phase != Phase.Seated) return;
        if (Playable()) animator!.Play(seatedState, 0, 0f);
        // Posed once by the animator, then held still while it sits.
        pausePending = true;
    }

    protected override void LateUpdate()
    {
        if (!pausePending) return;
        pausePending = false;
        if (phase == Phase.Seated && animator != null) animator.enabled = false;
    }

    bool Playable() => animator != null && animator.runtimeAnimatorController != null;

    protected override void FixedUpdate()
    {
        switch (phase)
        {
            case Phase.Seated:
                if (body != null && !body.isKinematic) ThrownOut();
                break;
            case Phase.Down:
                WaitToGetUp();
                break;
            case Phase.Standing:
                if (body != null && !body.isKinematic && body.velocity.Length() > knockSpeed) ThrownOut();
                break;
        }
    }

    /// <summary>Goes limp: the body tumbles as the throw sent it.</summary>
    void ThrownOut()
    {
        phase = Phase.Down;
        downSince = Time.time;
        restSince = -1f;
        pausePending = false;
        if (figureCollider != null) figureCollider.enabled = true;
        if (body != null) body.constraints = RigidbodyConstraints.None;
        if (animator != null) animator.enabled = true;
        if (Playable()) animator!.CrossFadeInFixedTime(fallState, 0.15f);
    }

    void WaitToGetUp()
    {
        if (body == null) return;
        float now = Time.time;
        if (body.velocity.Length() > restSpeed || body.angularVelocity.Length() > restSpeed * 4f)
        {
            restSince = -1f;
            return;
        }
        if (restSince < 0f) restSince = now;
        if (now - downSince >= minDownTime && now - restSince >= restTime) GetUp();
    }

    /// <summary>Stands the figure upright on the ground where it lies and plays the get-up.</summary>
    public void GetUp()
    {
        if (phase != Phase.Down) return;
        // Facing where its head was, or its front when it lay on its face or back.
        var forward = transform.up;
        forward.Y = 0f;
        if (forward.LengthSquared() < 0.05f)
        {
            forward = transform.forward;
            forward.Y = 0f;
        }
        var yaw = forward.LengthSquared() > 1e-6f ? Quaternion.LookRotation(Vector3.Normalize(forward), Vector3.UnitY) : Quaternion.Identity;
        var at = transform.position;
        if (figureCollider != null) at.Y = figureCollider.bounds.min.Y;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            // Upright from now on, though still pushed about.
            body.constraints = RigidbodyConstraints.FreezeRotation;
            body.position = at;
            body.rotation = yaw;
        }
        transform.SetPositionAndRotation(at, yaw);
        if (Playable()) animator!.CrossFadeInFixedTime(getUpState, 0.1f);
        phase = Phase.Standing;
        onGetUp?.Invoke();
    }
}
