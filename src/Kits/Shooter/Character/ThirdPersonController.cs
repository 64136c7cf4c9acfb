using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>
/// A third-person character: a capsule on a rigid body whose rotation physics never touches, moved
/// each fixed step by setting its velocity from the movement input turned into the camera's frame.
/// Walks, runs and sprints, jumps and falls, crouches, strafes while aiming, and keeps stamina.
/// Speeds are in metres per second at a speed multiplier of 1; the character moves at speed ×
/// <see cref="speedMultiplier"/>.
/// </summary>
public class ThirdPersonController : HealthController
{
    // Animator parameters, hashed once.
    public static readonly int InputMagnitudeHash = Animator.StringToHash("InputMagnitude");
    public static readonly int InputHorizontalHash = Animator.StringToHash("InputHorizontal");
    public static readonly int InputVerticalHash = Animator.StringToHash("InputVertical");
    public static readonly int IsGroundedHash = Animator.StringToHash("IsGrounded");
    public static readonly int IsStrafingHash = Animator.StringToHash("IsStrafing");
    public static readonly int IsCrouchingHash = Animator.StringToHash("IsCrouching");
    public static readonly int IsSprintingHash = Animator.StringToHash("IsSprinting");
    public static readonly int IsDeadHash = Animator.StringToHash("IsDead");
    public static readonly int GroundDistanceHash = Animator.StringToHash("GroundDistance");
    public static readonly int VerticalVelocityHash = Animator.StringToHash("VerticalVelocity");
    public static readonly int HitHash = Animator.StringToHash("Hit");

    public Animator? animator;
    public Rigidbody? _rigidbody;
    public CapsuleCollider? _capsuleCollider;
    /// <summary>The view movement is relative to; the main camera when unset.</summary>
    public Transform? cameraTransform;

    public float walkSpeed = 0.5f;
    public float runningSpeed = 1f;
    public float sprintSpeed = 1.5f;
    public float crouchSpeed = 0.4f;
    /// <summary>Factor on every speed; 3.5 makes a 3.5 m/s run.</summary>
    public float speedMultiplier = 3.5f;
    /// <summary>How fast the horizontal velocity reaches its target on the ground, in m/s².</summary>
    public float groundAcceleration = 40f;
    /// <summary>The same in the air: little control once off the ground.</summary>
    public float airAcceleration = 8f;
    /// <summary>Turn rate toward the movement or view direction, degrees per second.</summary>
    public float rotationSpeed = 720f;
    /// <summary>
    /// Friction of the ground under the feet. The body is set moving each step and the contact then
    /// brakes it by this × gravity × the step; the controller adds that back so it keeps its speed.
    /// </summary>
    public float groundFriction = 0.6f;
    /// <summary>Below this input magnitude the character walks instead of running.</summary>
    public float walkThreshold = 0.5f;

    /// <summary>Height of a jump's apex above the take-off.</summary>
    public float jumpHeight = 1.2f;
    /// <summary>Seconds after a take-off during which the ground is not checked.</summary>
    public float jumpTimer = 0.2f;

    /// <summary>What the character stands on; none means the kit's ground layers.</summary>
    public LayerMask groundLayer;
    /// <summary>Distance from the feet to the ground below which the character stands.</summary>
    public float groundMinDistance = 0.1f;
    /// <summary>Steepest slope, in degrees, the character stands on.</summary>
    public float slopeLimit = 50f;
    /// <summary>Highest ledge, in metres, the character walks up without a jump: every kerb, a low step.</summary>
    public float stepHeight = 0.35f;
    /// <summary>Falls from higher than this play the hard landing.</summary>
    public float hardLandHeight = 3f;

    /// <summary>Crouching divides the capsule's height and centre by this.</summary>
    public float crouchHeightReduction = 1.6f;

    public float maxStamina = 200f;
    public float jumpStamina = 30f;
    /// <summary>Stamina spent per second of sprinting.</summary>
    public float sprintStamina = 30f;
    /// <summary>Stamina regained per second once <see cref="staminaRecoveryDelay"/> has passed since it was spent.</summary>
    public float staminaRecovery = 40f;
    public float staminaRecoveryDelay = 1f;

    /// <summary>The movement input: x sideways, z forward, each -1..1, in the camera's frame.</summary>
    public Vector3 input;
    /// <summary>Length of the input, 0..1 (1.5 while sprinting).</summary>
    public float inputMagnitude;
    /// <summary>The world-space horizontal direction the input asks for (unit or zero).</summary>
    public Vector3 moveDirection;
    /// <summary>The body's vertical speed after the last fixed step.</summary>
    public float verticalVelocity;
    /// <summary>The highest point reached since leaving the ground.</summary>
    public float heightReached;
    public float groundDistance = float.PositiveInfinity;

    public bool isGrounded;
    public bool isJumping;
    public bool isSprinting;
    public bool isCrouching;
    public bool isStrafing;
    /// <summary>Keeps the character strafing whatever the aim says.</summary>
    public bool lockInStrafe;
    /// <summary>Faces the camera's heading even when moving freely.</summary>
    public bool rotateWithCamera;
    /// <summary>Something else drives the body (climbing, a vehicle seat): no movement, rotation or gravity handling.</summary>
    public bool customAction;
    /// <summary>An animation holds the character in place (landing hard, getting up, an attack).</summary>
    public bool lockAnimMovement;
    public bool lockMovement;
    public bool lockRotation;

    public event Action? onJump;
    public event Action? onLand;
    public event Action? onCrouch;
    public event Action? onStandUp;
    /// <summary>Raised with the new stamina whenever it changes.</summary>
    public event Action<float>? onStaminaChange;

    float _currentStamina = -1f;
    float lastStaminaUse = float.NegativeInfinity;
    float jumpCounter;
    float standHeight, lockAnimUntil;
    Vector3 standCenter;
    bool deathPlayed, wasGrounded = true;
    static PhysicsMaterial? frictionless;

    public float currentStamina
    {
        get
        {
            if (_currentStamina < 0f) _currentStamina = maxStamina;
            return _currentStamina;
        }
        set
        {
            var v = Math.Clamp(value, 0f, maxStamina);
            if (v == _currentStamina) return;
            _currentStamina = v;
            onStaminaChange?.Invoke(v);
        }
    }

    /// <summary>Airborne and moving down.</summary>
    public bool isFalling => !isGrounded && verticalVelocity < 0f;

    protected override void Awake()
    {
        base.Awake();
        if (_rigidbody == null) _rigidbody = GetComponent<Rigidbody>();
        if (_capsuleCollider == null) _capsuleCollider = GetComponent<CapsuleCollider>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        if (_rigidbody == null) Debug.LogError($"ThirdPersonController on '{gameObject.name}' needs a Rigidbody; it will not move.");
        else
        {
            _rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
            _rigidbody.useGravity = true;
        }
        if (_capsuleCollider == null) Debug.LogError($"ThirdPersonController on '{gameObject.name}' needs a CapsuleCollider.");
        else
        {
            standHeight = _capsuleCollider.height;
            standCenter = _capsuleCollider.center;
            if (frictionless == null) frictionless = new PhysicsMaterial("Character") { dynamicFriction = 0f, staticFriction = 0f };
            if (_capsuleCollider.sharedMaterial == null) _capsuleCollider.sharedMaterial = frictionless;
        }
        if (_currentStamina < 0f) _currentStamina = maxStamina;
        if (groundLayer.value == 0) groundLayer = KitLayers.GroundMask;
        heightReached = transform.position.Y;
    }

    // Something else moved the body while the controller was off (a seat, a hook pull, a glide): a
    // fall counts from where the controller takes over, not from where it was switched off.
    protected override void OnEnable()
    {
        base.OnEnable();
        heightReached = transform.position.Y;
    }

    // ---------------------------------------------------------------- the fixed step

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        var rb = _rigidbody;
        if (rb == null) return;
        float dt = Time.deltaTime;

        if (customAction || ragdolled || rb.isKinematic)
        {
            verticalVelocity = rb.velocity.Y;
            return;
        }

        CheckGround();
        if (jumpCounter > 0f) jumpCounter -= dt;

        var velocity = rb.velocity;
        verticalVelocity = velocity.Y;
        if (!isGrounded && transform.position.Y > heightReached) heightReached = transform.position.Y;

        UpdateMoveDirection();
        bool held = isDead || lockMovement || lockAnimMovement;
        float speed = held ? 0f : TargetSpeed();
        var target = moveDirection * speed;
        float accel = isGrounded ? groundAcceleration : airAcceleration;
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        // In the air the body keeps its momentum unless the input steers it.
        if (isGrounded || speed > 0f) horizontal = Vector3.MoveTowards(horizontal, target, accel * dt);
        // On the ground without input the body stops at once rather than sliding.
        if (isGrounded && speed == 0f && !isJumping) horizontal = Vector3.MoveTowards(horizontal, Vector3.Zero, accel * 2f * dt);
        var vy = velocity.Y;
        if (isGrounded && !isJumping && vy > 0f) vy = 0f;
        var set = horizontal;
        if (isGrounded && speed > 0f && groundFriction > 0f)
        {
            float hl = horizontal.Length();
            if (hl > 1e-4f) set += horizontal / hl * MathF.Min(hl, groundFriction * MathF.Abs(Physics.gravity.Y) * dt);
        }
        if (speed > 0f) set = MoveAroundObstacles(rb, set, ref vy, dt);
        rb.velocity = new Vector3(set.X, vy, set.Z);

        if (!isDead && !lockRotation) UpdateRotation(dt);
        UpdateSprintStamina(dt);
    }

    /// <summary>
    /// The speed the input asks for: below <see cref="walkThreshold"/> the stick walks, above it the
    /// pace rises to a run; sprinting and crouching have their own speeds.
    /// </summary>
    float TargetSpeed()
    {
        float magnitude = Math.Clamp(new Vector2(input.X, input.Z).Length(), 0f, 1f);
        if (magnitude <= 0.01f) return 0f;
        float speed;
        if (isCrouching) speed = crouchSpeed * magnitude;
        else if (isSprinting) speed = sprintSpeed;
        else if (magnitude < walkThreshold || walkThreshold >= 1f) speed = walkSpeed * magnitude / MathF.Max(walkThreshold, 0.01f);
        else speed = walkSpeed + (runningSpeed - walkSpeed) * (magnitude - walkThreshold) / (1f - walkThreshold);
        return speed * speedMultiplier;
    }

    void UpdateMoveDirection()
    {
        var flatInput = new Vector2(input.X, input.Z);
        float len = flatInput.Length();
        if (len <= 0.00001f)
        {
            moveDirection = Vector3.Zero;
            return;
        }
        if (len > 1f) flatInput /= len;
        GetViewAxes(out var forward, out var right);
        var dir = right * flatInput.X + forward * flatInput.Y;
        float dl = dir.Length();
        moveDirection = dl > 0.00001f ? dir / dl : Vector3.Zero;
    }

    /// <summary>The view's forward and right, flattened to the ground plane.</summary>
    public void GetViewAxes(out Vector3 forward, out Vector3 right)
    {
        var view = cameraTransform;
        if (view == null)
        {
            var main = Camera.main;
            if (main != null) view = main.transform;
        }
        forward = view != null ? view.forward : transform.forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) forward = view != null ? view.up : Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0f, -forward.X);
    }

    void UpdateRotation(float dt)
    {
        Vector3 face;
        if (isStrafing || lockInStrafe || rotateWithCamera)
        {
            GetViewAxes(out face, out _);
        }
        else if (moveDirection != Vector3.Zero && !lockAnimMovement && !lockMovement) face = moveDirection;
        else return;
        RotateTowards(face, rotationSpeed * dt);
    }

    /// <summary>Turns the character about the vertical toward <paramref name="direction"/> by at most <paramref name="maxDegrees"/>.</summary>
    public void RotateTowards(Vector3 direction, float maxDegrees)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return;
        var want = Quaternion.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        var next = Quaternion.RotateTowards(transform.rotation, want, maxDegrees);
        if (_rigidbody != null) _rigidbody.rotation = next;
        else transform.rotation = next;
    }

    // ---------------------------------------------------------------- ledges and walls

    const float ProbeLift = 0.04f, ProbeSkin = 0.05f;

    /// <summary>
    /// Looks ahead along the horizontal <paramref name="velocity"/> for what the capsule is about to
    /// meet just above the ground. A ledge no higher than <see cref="stepHeight"/> with room above it
    /// lifts the character onto it; anything else it cannot stand on keeps only the motion along it,
    /// so the character slides along walls instead of pressing into them.
    /// </summary>
    Vector3 MoveAroundObstacles(Rigidbody rb, Vector3 velocity, ref float vy, float dt)
    {
        var capsule = _capsuleCollider;
        if (capsule == null) return velocity;
        float speed = velocity.Length();
        if (speed < 1e-3f) return velocity;
        var dir = velocity / speed;
        float r = capsule.radius * 0.9f;
        float reach = speed * dt + ProbeSkin + (capsule.radius - r);
        var feet = rb.position;
        var low = feet + new Vector3(0f, r + ProbeLift, 0f);
        if (!Physics.SphereCast(low, r, dir, out var hit, reach, groundLayer, QueryTriggerInteraction.Ignore)) return velocity;
        var normal = FaceNormal(feet, dir, hit);
        // A slope the character can stand on is walked up by the ground check.
        if (IsStandable(normal)) return velocity;
        if (isGrounded && !isJumping && TryStepUp(rb, feet, dir, r, reach, hit.point))
        {
            vy = 0f;
            return velocity;
        }
        var n = new Vector3(normal.X, 0f, normal.Z);
        float nl = n.Length();
        if (nl < 1e-4f) return velocity;
        n /= nl;
        float into = Vector3.Dot(velocity, n);
        return into < 0f ? velocity - n * into : velocity;
    }

    /// <summary>
    /// The normal of the surface a sweep met. A sphere that meets the top edge of a kerb reports the
    /// direction from the edge to its centre, which looks like a slope; a ray just under the contact
    /// finds the face itself.
    /// </summary>
    Vector3 FaceNormal(Vector3 feet, Vector3 dir, in RaycastHit hit)
    {
        float y = hit.point.Y - 0.02f;
        if (y <= feet.Y + 0.005f) return hit.normal;
        var from = new Vector3(feet.X, y, feet.Z);
        var to = new Vector3(hit.point.X, y, hit.point.Z);
        float along = Vector3.Dot(to - from, dir);
        if (along <= 0f) return hit.normal;
        return Physics.Raycast(from, dir, out var face, along + 0.1f, groundLayer, QueryTriggerInteraction.Ignore) ? face.normal : hit.normal;
    }

    /// <summary>Lifts the body onto the ledge met at <paramref name="face"/> when it is low enough, has a top to stand on and room above.</summary>
    bool TryStepUp(Rigidbody rb, Vector3 feet, Vector3 dir, float r, float reach, Vector3 face)
    {
        if (stepHeight <= 0f) return false;
        // The same sweep lifted by the step height must pass over the ledge.
        var high = feet + new Vector3(0f, stepHeight + r + ProbeLift, 0f);
        if (Physics.SphereCast(high, r, dir, out var block, reach, groundLayer, QueryTriggerInteraction.Ignore) && !IsStandable(block.normal))
            return false;
        // The ledge's top, a little past the face that was met.
        var above = new Vector3(face.X, high.Y, face.Z) + dir * 0.1f;
        if (!Physics.Raycast(above, -Vector3.UnitY, out var top, high.Y - feet.Y + 0.01f, groundLayer, QueryTriggerInteraction.Ignore)) return false;
        float rise = top.point.Y - feet.Y;
        if (rise <= 0.005f || rise > stepHeight + 0.02f || !IsStandable(top.normal)) return false;
        // Room for the whole capsule at the new height.
        var capsule = _capsuleCollider!;
        float headY = feet.Y + rise + capsule.height - r;
        if (Physics.SphereCast(new Vector3(feet.X, feet.Y + capsule.height - r, feet.Z), r, Vector3.UnitY, out _, headY - (feet.Y + capsule.height - r) + 0.02f,
                groundLayer, QueryTriggerInteraction.Ignore))
            return false;
        rb.position = feet + new Vector3(0f, rise + 0.01f, 0f);
        return true;
    }

    bool IsStandable(Vector3 normal) => Vector3.Dot(normal, Vector3.UnitY) >= MathF.Cos(slopeLimit * MathF.PI / 180f) - 1e-3f;

    // ---------------------------------------------------------------- ground

    /// <summary>Sweeps a sphere down from inside the capsule's foot against <see cref="groundLayer"/>.</summary>
    public void CheckGround()
    {
        float radius = _capsuleCollider != null ? _capsuleCollider.radius * 0.9f : 0.25f;
        var origin = transform.position + new Vector3(0f, radius + 0.1f, 0f);
        groundDistance = float.PositiveInfinity;
        bool standable = false;
        if (Physics.SphereCast(origin, radius, -Vector3.UnitY, out var hit, 50f, groundLayer, QueryTriggerInteraction.Ignore))
        {
            groundDistance = MathF.Max(0f, hit.distance - 0.1f);
            standable = IsStandable(hit.normal);
        }

        bool rising = jumpCounter > 0f;
        bool grounded = !rising && standable && groundDistance <= groundMinDistance;
        if (grounded && !wasGrounded) Land();
        isGrounded = grounded;
        wasGrounded = grounded;
        if (grounded) heightReached = transform.position.Y;
    }

    void Land()
    {
        float fall = heightReached - transform.position.Y;
        isJumping = false;
        if (animator != null && fall >= hardLandHeight && !isDead)
        {
            animator.CrossFadeInFixedTime("LandHigh", 0.1f);
            LockAnimMovementFor(0.5f);
        }
        onLand?.Invoke();
    }

    /// <summary>Holds movement for <paramref name="seconds"/> (an animation that roots the character).</summary>
    public void LockAnimMovementFor(float seconds)
    {
        lockAnimMovement = true;
        lockAnimUntil = MathF.Max(lockAnimUntil, Time.time + seconds);
    }

    // ---------------------------------------------------------------- actions

    /// <summary>True when a jump would take off now.</summary>
    public virtual bool CanJump() =>
        isGrounded && !isJumping && !customAction && !isDead && !ragdolled && !lockAnimMovement
        && currentStamina >= jumpStamina && _rigidbody != null && !_rigidbody.isKinematic;

    /// <summary>Takes off when grounded with stamina for it: spends the jump stamina, raises <see cref="onJump"/>.</summary>
    public virtual void Jump()
    {
        if (!CanJump()) return;
        if (isCrouching && !StandUp()) return;
        var rb = _rigidbody!;
        float g = MathF.Abs(Physics.gravity.Y);
        float up = MathF.Sqrt(2f * g * MathF.Max(0f, jumpHeight));
        var v = rb.velocity;
        rb.velocity = new Vector3(v.X, up, v.Z);
        verticalVelocity = up;
        isJumping = true;
        isGrounded = false;
        wasGrounded = false;
        jumpCounter = jumpTimer;
        heightReached = transform.position.Y;
        SpendStamina(jumpStamina);
        if (animator != null) animator.CrossFadeInFixedTime("Jump", 0.1f);
        onJump?.Invoke();
    }

    public void Sprint(bool value)
    {
        bool can = value && !isCrouching && !isStrafing && isGrounded && currentStamina > 0f && moveDirection != Vector3.Zero;
        // Once running, a sprint keeps going in the air until released.
        if (value && isSprinting && !isGrounded && currentStamina > 0f) can = true;
        isSprinting = can;
    }

    /// <summary>Crouches, or stands up when there is room above.</summary>
    public void ToggleCrouch()
    {
        if (isCrouching) StandUp();
        else Crouch();
    }

    public void Crouch()
    {
        if (isCrouching || customAction || isDead || !isGrounded) return;
        isCrouching = true;
        isSprinting = false;
        if (_capsuleCollider != null && crouchHeightReduction > 0f)
        {
            _capsuleCollider.height = standHeight / crouchHeightReduction;
            _capsuleCollider.center = standCenter / crouchHeightReduction;
        }
        onCrouch?.Invoke();
    }

    /// <summary>Stands up; false (still crouching) when a ceiling is in the way.</summary>
    public bool StandUp()
    {
        if (!isCrouching) return true;
        if (_capsuleCollider != null)
        {
            float r = _capsuleCollider.radius * 0.9f;
            var from = transform.position + new Vector3(0f, _capsuleCollider.height - r, 0f);
            float room = standHeight - _capsuleCollider.height;
            if (room > 0f && Physics.SphereCast(from, r, Vector3.UnitY, out _, room + 0.05f, groundLayer, QueryTriggerInteraction.Ignore))
                return false;
            _capsuleCollider.height = standHeight;
            _capsuleCollider.center = standCenter;
        }
        isCrouching = false;
        onStandUp?.Invoke();
        return true;
    }

    // ---------------------------------------------------------------- stamina

    /// <summary>Takes stamina and holds its recovery back for <see cref="staminaRecoveryDelay"/>.</summary>
    public void SpendStamina(float amount)
    {
        if (amount <= 0f) return;
        currentStamina -= amount;
        lastStaminaUse = Time.time;
    }

    void UpdateSprintStamina(float dt)
    {
        if (!isSprinting) return;
        if (moveDirection == Vector3.Zero) { isSprinting = false; return; }
        SpendStamina(sprintStamina * dt);
        if (currentStamina <= 0f) isSprinting = false;
    }

    // ---------------------------------------------------------------- frame

    protected override void Update()
    {
        base.Update();
        if (lockAnimMovement && lockAnimUntil > 0f && Time.time >= lockAnimUntil)
        {
            lockAnimMovement = false;
            lockAnimUntil = 0f;
        }
        if (staminaRecovery > 0f && currentStamina < maxStamina && !isSprinting && Time.time - lastStaminaUse >= staminaRecoveryDelay)
            currentStamina = _currentStamina + staminaRecovery * Time.deltaTime;
        if (isDead && !deathPlayed) PlayDeath();
        UpdateInputMagnitude();
        UpdateAnimator();
    }

    /// <summary>
    /// <see cref="inputMagnitude"/> from the movement input: 0 while held in place, 1.5 while
    /// sprinting. Kept with or without an animator (footsteps and the game read it).
    /// </summary>
    public void UpdateInputMagnitude()
    {
        float magnitude = Math.Clamp(new Vector2(input.X, input.Z).Length(), 0f, 1f);
        if (lockMovement || lockAnimMovement || isDead || customAction) magnitude = 0f;
        inputMagnitude = isSprinting && magnitude > 0f ? 1.5f : magnitude;
    }

    /// <summary>The intake, plus a flinch on the animator for a hit that lands on a living character.</summary>
    public override void TakeDamage(Damage damage)
    {
        base.TakeDamage(damage);
        if (damage == null || damage.damageValue <= 0f || isDead || ragdolled || isImmortal) return;
        var a = animator;
        if (a != null && a.isActiveAndEnabled && a.runtimeAnimatorController != null) a.SetTrigger(HitHash);
    }

    protected virtual void PlayDeath()
    {
        deathPlayed = true;
        isSprinting = false;
        if (animator != null && !ragdolled) animator.CrossFadeInFixedTime("Death", 0.15f);
    }

    protected override void OnRevive()
    {
        base.OnRevive();
        // A heal within the same hit (an automatic medkit) revives before the death ever played:
        // whatever the character was doing goes on.
        if (deathPlayed && animator != null && !ragdolled) animator.CrossFadeInFixedTime("Locomotion", 0.2f);
        deathPlayed = false;
    }

    /// <summary>
    /// Moves the character's animation onto <paramref name="next"/>, the animator of a model swapped
    /// in under the character (each model carries its own rig and animator). The new animator takes the
    /// controller when it has none, every parameter value and each layer's state at its time (by full
    /// path hash), so the motion goes on where it was; the previous animator stops; the kit's
    /// components on this character (input, ragdoll, throw, melee) animate through the new one, and
    /// its animation events reach the character's root.
    /// </summary>
    public void ChangeAnimator(Animator? next)
    {
        if (next == null)
        {
            Debug.LogWarning($"ThirdPersonController on '{gameObject.name}': no animator to change to; the current one stays.");
            return;
        }
        var previous = animator;
        if (previous == next) return;
        if (next.runtimeAnimatorController == null && previous != null) next.runtimeAnimatorController = previous.runtimeAnimatorController;
        next.enabled = true;
        if (previous != null && previous.runtimeAnimatorController != null && next.runtimeAnimatorController != null)
        {
            var ps = previous.runtimeAnimatorController.parameters;
            for (int i = 0; i < ps.Count; i++)
            {
                int id = ps[i].nameHash;
                switch (ps[i].type)
                {
                    case AnimatorControllerParameterType.Float: next.SetFloat(id, previous.GetFloat(id)); break;
                    case AnimatorControllerParameterType.Int: next.SetInteger(id, previous.GetInteger(id)); break;
                    case AnimatorControllerParameterType.Bool: next.SetBool(id, previous.GetBool(id)); break;
                }
            }
            int layers = Math.Min(previous.layerCount, next.layerCount);
            for (int l = 0; l < layers; l++)
            {
                var info = previous.IsInTransition(l) ? previous.GetNextAnimatorStateInfo(l) : previous.GetCurrentAnimatorStateInfo(l);
                if (info.fullPathHash != 0 && next.HasState(l, info.fullPathHash)) next.Play(info.fullPathHash, l, info.normalizedTime);
            }
        }
        if (previous != null && previous.gameObject != next.gameObject) previous.enabled = false;
        animator = next;

        var input = GetComponent<ShooterMeleeInput>();
        if (input != null) input.animator = next;
        var ragdoll = GetComponent<Ragdoll>();
        if (ragdoll != null) ragdoll.animator = next;
        var throwing = GetComponent<ThrowManager>();
        if (throwing != null) throwing.animator = next;
        var melee = GetComponent<MeleeManager>();
        if (melee != null) melee.animator = next;
        if (next.gameObject != gameObject)
        {
            var receiver = next.GetComponent<AnimatorEventReceiver>();
            if (receiver == null) receiver = next.gameObject.AddComponent<AnimatorEventReceiver>();
            receiver.target = gameObject;
        }
    }

    /// <summary>Writes the locomotion parameters to the animator.</summary>
    public virtual void UpdateAnimator()
    {
        var a = animator;
        if (a == null || !a.isActiveAndEnabled || a.runtimeAnimatorController == null) return;
        float magnitude = MathF.Min(inputMagnitude, 1f);
        // A custom action (climbing, a seat) writes its own blend values.
        if (!customAction)
        {
            a.SetFloat(InputMagnitudeHash, inputMagnitude);
            // Strafing blends by the input in the character's own frame.
            var local = Vector3.Transform(moveDirection * magnitude, Quaternion.Inverse(transform.rotation));
            a.SetFloat(InputHorizontalHash, local.X);
            a.SetFloat(InputVerticalHash, local.Z);
        }
        a.SetBool(IsGroundedHash, isGrounded);
        a.SetBool(IsStrafingHash, isStrafing || lockInStrafe);
        a.SetBool(IsCrouchingHash, isCrouching);
        a.SetBool(IsSprintingHash, isSprinting);
        a.SetBool(IsDeadHash, isDead);
        a.SetFloat(GroundDistanceHash, float.IsInfinity(groundDistance) ? 10f : groundDistance);
        a.SetFloat(VerticalVelocityHash, verticalVelocity);
    }
}
