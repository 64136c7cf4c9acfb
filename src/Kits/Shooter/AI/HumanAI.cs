using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// A human character driven by a state machine over a navigation agent: it patrols the waypoints of
/// its area (shuffle-bag order), walks to a custom starting point when given one, notices targets
/// within its view distance and field of view when nothing on the obstacle layers is in the way,
/// chases them, shoots them through its shooter manager (or strikes them through its melee manager)
/// and can flee instead. The game scales it with the health controller's level and health modifier
/// and with <see cref="moveSpeedModifier"/>, and switches its behaviour through an
/// <see cref="AIBehaviourController"/>.
/// </summary>
public class HumanAI : HealthController
{
    // ---------------------------------------------------------------- parts (found on the object when empty)

    public NavMeshAgent? agent;
    public Animator? animator;
    /// <summary>The character's own body collider (markers and triggers use it).</summary>
    public Collider? mainCollider;
    public ShooterManager? shooterManager;
    public MeleeManager? meleeManager;

    // ---------------------------------------------------------------- where it goes

    public WaypointArea? waypointArea;
    /// <summary>Waypoints farther than this from the AI are passed over when it picks the next one; 0 for any.</summary>
    public float maxWaypointDistance;
    /// <summary>A point the AI makes for before anything else (a patrol's goal, the player); none for its waypoints.</summary>
    public Transform? customStartPoint;
    public AIState startState = AIState.Patrol;
    public AIMovementSpeed movementSpeed = AIMovementSpeed.Walking;
    /// <summary>Factor on every pace below; the enemy set-up writes (1 + stage modifier) × 3, so 3 is normal.</summary>
    public float moveSpeedModifier = 3f;
    public float walkSpeed = 0.6f;
    public float runSpeed = 1.4f;
    public float sprintSpeed = 1.8f;

    // ---------------------------------------------------------------- senses

    public float viewDistance = 25f;
    /// <summary>Full opening angle of the view cone, in degrees.</summary>
    public float fieldOfView = 120f;
    /// <summary>Height of the eyes above the pivot.</summary>
    public float eyeHeight = 1.6f;
    /// <summary>Height above a target's pivot that the AI looks and aims at.</summary>
    public float targetHeight = 1.2f;
    /// <summary>Layers of the colliders that may belong to targets.</summary>
    public LayerMask targetLayer = ~0;
    /// <summary>Layers that block the view and the line of fire.</summary>
    public LayerMask obstacleLayer = 1;
    /// <summary>Tags of the characters the AI treats as enemies.</summary>
    public List<string> targetTags = new() { "Player" };
    /// <summary>Seconds between two looks around.</summary>
    public float detectInterval = 0.2f;
    /// <summary>Seconds out of sight after which a target is given up.</summary>
    public float loseTargetTime = 6f;

    // ---------------------------------------------------------------- fighting

    public AIReaction reactionToTarget = AIReaction.Attack;
    public AIReaction reactionToDamage = AIReaction.Attack;
    public bool huntTargets;
    public float huntRange = 60f;
    /// <summary>Farthest distance it shoots from; it closes in beyond it.</summary>
    public float attackDistance = 14f;
    /// <summary>Reach of a strike when the AI fights with a melee weapon.</summary>
    public float meleeDistance = 1.2f;
    /// <summary>Radius, in metres at the target, of the random scatter of the aim point.</summary>
    public float aimSpread = 0.25f;
    /// <summary>Shots in one burst, then a pause of <see cref="burstPause"/> seconds.</summary>
    public int burstShots = 4;
    public float burstPause = 0.8f;
    /// <summary>Seconds between two strikes.</summary>
    public float strikeInterval = 1f;
    /// <summary>Degrees per second the AI turns to face its target while fighting.</summary>
    public float combatTurnSpeed = 360f;
    public float fleeDistance = 18f;
    /// <summary>Seconds a flight lasts at most.</summary>
    public float fleeTime = 8f;

    // ---------------------------------------------------------------- runtime

    [NonSerialized] AIState stateField = AIState.Idle;
    [NonSerialized] Transform? targetField;
    [NonSerialized] HealthController? targetHealth;
    [NonSerialized] Vector3 lastKnownPosition;
    [NonSerialized] float lastSeenTime = float.NegativeInfinity;
    [NonSerialized] bool targetVisible;
    [NonSerialized] Vector3 threatPosition;
    [NonSerialized] float stateTime;
    [NonSerialized] float nextScan;
    [NonSerialized] float nextRepath;
    /// <summary>The point last asked of the agent; a moving goal is asked again once it has moved.</summary>
    [NonSerialized] Vector3 lastGoal = new(float.PositiveInfinity);
    [NonSerialized] float waitUntil;
    [NonSerialized] bool waiting;
    [NonSerialized] bool reachedStartPoint;
    [NonSerialized] Transform? seenStartPoint;
    [NonSerialized] int waypointIndex = -1;
    [NonSerialized] int shotsInBurst;
    [NonSerialized] float nextShot;
    /// <summary>Game time before which a chase does not stop to fight: the last shot was blocked, so it moves for a clear one.</summary>
    [NonSerialized] float fireBlockedUntil;
    [NonSerialized] bool hooked;
    [NonSerialized] readonly ShuffleBag waypointBag = new();
    [NonSerialized] readonly Damage receivedDamage = new();
    [NonSerialized] bool hasReceivedDamage;
    [NonSerialized] Action<Damage>? onHit;

    /// <summary>Shared by every AI's look around (one at a time, on the main thread); grows when a look fills it.</summary>
    static Collider[] overlap = new Collider[256];

    static readonly int SpeedHash = Animator.StringToHash("Speed");
    static readonly int InputMagnitudeHash = Animator.StringToHash("InputMagnitude");
    static readonly int InputVerticalHash = Animator.StringToHash("InputVertical");
    static readonly int InputHorizontalHash = Animator.StringToHash("InputHorizontal");
    static readonly int IsGroundedHash = Animator.StringToHash("IsGrounded");
    static readonly int IsStrafingHash = Animator.StringToHash("IsStrafing");
    static readonly int IsAimingHash = Animator.StringToHash("IsAiming");
    static readonly int IsDeadHash = Animator.StringToHash("IsDead");
    static readonly int WeaponTypeHash = Animator.StringToHash("WeaponType");
    static readonly int ShootHash = Animator.StringToHash("Shoot");
    /// <summary>The parameters above in bit order: bit i of <see cref="animatorParameters"/> is entry i.</summary>
    static readonly int[] ParameterHashes =
    {
        SpeedHash, InputMagnitudeHash, InputVerticalHash, InputHorizontalHash, IsGroundedHash,
        IsStrafingHash, IsAimingHash, IsDeadHash, WeaponTypeHash, ShootHash,
    };

    /// <summary>Which of the parameters above the animator's controller has, as bits in the order listed.</summary>
    [NonSerialized] int animatorParameters;
    [NonSerialized] AnimatorController? scannedController;

    public AIState state => stateField;
    public Transform? currentTarget => targetField;
    /// <summary>True when the last look found the current target in sight.</summary>
    public bool targetInSight => targetVisible;
    /// <summary>The index of the waypoint the AI walks to or stands at; -1 for none.</summary>
    public int currentWaypoint => waypointIndex;
    /// <summary>The last hit taken since the last <see cref="ResetDamage"/>, or none.</summary>
    public Damage? lastDamage => hasReceivedDamage ? receivedDamage : null;

    // ---------------------------------------------------------------- lifecycle

    protected override void Awake()
    {
        base.Awake();
        FindParts();
        HookEvents();
        nextScan = Random.Range(0f, detectInterval);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (agent != null) agent.enabled = true;
        if (isDead) EnterState(AIState.Dead);
        else if (stateField == AIState.Dead || stateField == AIState.Idle) Begin();
    }

    protected override void Start()
    {
        base.Start();
        if (agent == null) Debug.LogWarning($"HumanAI '{name}': no NavMeshAgent on the object; it will stand where it is.");
        // Take the first weapon carried into the hand when nothing has been equipped.
        if (shooterManager != null && shooterManager.currentWeapon == null)
        {
            var weapon = GetComponentInChildren<ShooterWeapon>(true);
            if (weapon != null) shooterManager.SetCurrentWeapon(weapon);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A sleeping AI must not drag its object back onto the mesh.
        if (agent != null) agent.enabled = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!hooked) return;
        onReceiveDamage -= onHit;
        hooked = false;
    }

    void FindParts()
    {
        if (agent == null) agent = GetComponent<NavMeshAgent>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        if (mainCollider == null) mainCollider = GetComponent<Collider>();
        if (shooterManager == null) shooterManager = GetComponent<ShooterManager>();
        if (meleeManager == null) meleeManager = GetComponent<MeleeManager>();
    }

    void HookEvents()
    {
        if (hooked) return;
        onHit ??= OnHit;
        onReceiveDamage += onHit;
        hooked = true;
    }

    protected override void Update()
    {
        base.Update();
        float now = Time.time;
        if (isDead)
        {
            if (stateField != AIState.Dead) EnterState(AIState.Dead);
            return;
        }
        if (stateField == AIState.Dead) Begin();
        if (agent == null) return;
        if (ragdolled)
        {
            // Knocked over: lie still until the ragdoll lets go, then carry on.
            if (agent.isActiveAndEnabled && !agent.isStopped) agent.isStopped = true;
            UpdateAnimator();
            return;
        }
        if (agent.isActiveAndEnabled && agent.isStopped && stateField != AIState.Combat && stateField != AIState.Idle) agent.isStopped = false;
        // The starting point may be written straight into the field: a new one is walked to afresh.
        if (!ReferenceEquals(customStartPoint, seenStartPoint)) StartPointChanged();

        if (now >= nextScan)
        {
            nextScan = now + MathF.Max(detectInterval, 0.02f);
            Look(now);
        }
        Think(now);
        UpdateAnimator();
    }

    // ---------------------------------------------------------------- the state machine

    void Think(float now)
    {
        switch (stateField)
        {
            case AIState.Idle:
                Stand();
                if (!waiting || now >= waitUntil)
                {
                    waiting = false;
                    if (startState == AIState.Patrol && HasWaypoints()) EnterState(AIState.Patrol);
                }
                break;
            case AIState.Patrol:
                Patrol(now);
                break;
            case AIState.GoToPoint:
                GoToPoint(now);
                break;
            case AIState.Chase:
                Chase(now);
                break;
            case AIState.Combat:
                Fight(now);
                break;
            case AIState.Flee:
                Flee(now);
                break;
        }
    }

    /// <summary>Starts the current behaviour: the custom starting point first, else the start state.</summary>
    void Begin()
    {
        waiting = false;
        if (customStartPoint != null && !reachedStartPoint) EnterState(AIState.GoToPoint);
        else if (startState == AIState.Patrol && HasWaypoints()) EnterState(AIState.Patrol);
        else EnterState(AIState.Idle);
    }

    void EnterState(AIState next)
    {
        if (stateField == next) return;
        stateField = next;
        stateTime = Time.time;
        nextRepath = 0f;
        lastGoal = new Vector3(float.PositiveInfinity);
        shotsInBurst = 0;
        if (agent != null && agent.isActiveAndEnabled)
        {
            agent.isStopped = next == AIState.Combat || next == AIState.Dead || next == AIState.Idle;
            if (next == AIState.Dead || next == AIState.Idle) agent.ResetPath();
        }
        if (next == AIState.Patrol) waypointIndex = -1;
        ApplySpeed();
    }

    void Patrol(float now)
    {
        if (!HasWaypoints())
        {
            EnterState(AIState.Idle);
            return;
        }
        if (waypointIndex < 0)
        {
            PickNextWaypoint();
            return;
        }
        if (waiting)
        {
            if (now < waitUntil) return;
            waiting = false;
            PickNextWaypoint();
            return;
        }
        if (Arrived(0.6f))
        {
            waiting = true;
            var range = waypointArea!.waitTime;
            waitUntil = now + Random.Range(MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
            agent!.ResetPath();
        }
    }

    void GoToPoint(float now)
    {
        if (customStartPoint == null)
        {
            Begin();
            return;
        }
        if (now >= nextRepath)
        {
            nextRepath = now + 0.5f;
            GoIfMoved(customStartPoint.position, 1f);
        }
        if (now - stateTime > 0.3f && Arrived(1f))
        {
            reachedStartPoint = true;
            Begin();
        }
    }

    void Chase(float now)
    {
        if (!TargetAlive())
        {
            ClearTarget();
            return;
        }
        if (!targetVisible && now - lastSeenTime > loseTargetTime && !huntTargets)
        {
            ClearTarget();
            return;
        }
        float distance = Vector3.Distance(transform.position, targetField!.position);
        if (targetVisible && distance <= EngageDistance() && now >= fireBlockedUntil)
        {
            EnterState(AIState.Combat);
            return;
        }
        if (now >= nextRepath)
        {
            nextRepath = now + 0.4f;
            GoIfMoved(targetVisible || huntTargets ? targetField.position : lastKnownPosition, 0.5f);
        }
        // Reached where the target was last seen and it is nowhere: give up sooner.
        if (!targetVisible && !huntTargets && now - stateTime > 0.5f && Arrived(1f) && now - lastSeenTime > loseTargetTime * 0.5f)
            ClearTarget();
    }

    void Fight(float now)
    {
        if (!TargetAlive())
        {
            ClearTarget();
            return;
        }
        var target = targetField!;
        float distance = Vector3.Distance(transform.position, target.position);
        if (!targetVisible || distance > EngageDistance() * 1.15f)
        {
            EnterState(AIState.Chase);
            return;
        }
        // Turn to the target first; fire only once it is roughly in front.
        if (Face(target.position) > 25f) return;
        if (UsesMelee()) Strike(now);
        else Shoot(now, target);
    }

    void Flee(float now)
    {
        if (now >= nextRepath)
        {
            nextRepath = now + 1f;
            var away = transform.position - threatPosition;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-4f) away = -transform.forward;
            var goal = transform.position + Vector3.Normalize(away) * fleeDistance;
            if (NavMesh.SamplePosition(goal, out var hit, fleeDistance, NavMesh.AllAreas)) goal = hit.position;
            Go(goal);
        }
        bool far = Vector3.DistanceSquared(transform.position, threatPosition) > fleeDistance * fleeDistance;
        if (now - stateTime > fleeTime || (far && now - stateTime > 1f))
        {
            targetField = null;
            targetHealth = null;
            Begin();
        }
    }

    // ---------------------------------------------------------------- senses

    /// <summary>Looks around once: keeps track of the current target and picks up a new one when free.</summary>
    void Look(float now)
    {
        if (targetField != null)
        {
            if (!TargetAlive())
            {
                ClearTarget();
            }
            else
            {
                targetVisible = CanSee(targetField);
                if (targetVisible || huntTargets)
                {
                    lastKnownPosition = targetField.position;
                    if (targetVisible) lastSeenTime = now;
                }
                return;
            }
        }
        targetVisible = false;
        if (reactionToTarget == AIReaction.Ignore && !huntTargets) return;
        var found = FindTarget(out bool seen);
        if (found == null) return;
        if (reactionToTarget == AIReaction.Flee && seen)
        {
            threatPosition = found.transform.position;
            EnterState(AIState.Flee);
            return;
        }
        if (reactionToTarget == AIReaction.Ignore && !huntTargets) return;
        Engage(found.transform, found);
        targetVisible = seen;
        if (seen) lastSeenTime = now;
    }

    HealthController? FindTarget(out bool seen)
    {
        seen = false;
        float range = huntTargets ? MathF.Max(huntRange, viewDistance) : viewDistance;
        var origin = transform.position;
        int count = Physics.OverlapSphereNonAlloc(origin, range, overlap, targetLayer, QueryTriggerInteraction.Ignore);
        if (count == overlap.Length)
        {
            overlap = new Collider[overlap.Length * 2];
            count = Physics.OverlapSphereNonAlloc(origin, range, overlap, targetLayer, QueryTriggerInteraction.Ignore);
        }
        HealthController? best = null;
        float bestSq = float.PositiveInfinity;
        bool bestSeen = false;
        for (int i = 0; i < count; i++)
        {
            var col = overlap[i];
            overlap[i] = null!;
            if (col == null) continue;
            var candidate = col.GetComponentInParent<HealthController>();
            if (candidate == null || ReferenceEquals(candidate, this) || candidate.isDead || !IsHostile(candidate.gameObject)) continue;
            float d = Vector3.DistanceSquared(origin, candidate.transform.position);
            if (d >= bestSq) continue;
            bool visible = CanSee(candidate.transform);
            if (!visible && !huntTargets) continue;
            // A target in sight wins over a nearer one only known of.
            if (bestSeen && !visible) continue;
            best = candidate;
            bestSq = d;
            bestSeen = visible;
        }
        seen = bestSeen;
        return best;
    }

    /// <summary>
    /// True when <paramref name="target"/> is within the view distance and the field of view, and no
    /// collider on the obstacle layers lies between the eyes and it (its own colliders do not count).
    /// </summary>
    public bool CanSee(Transform? target)
    {
        if (target == null) return false;
        var eye = transform.position + new Vector3(0f, eyeHeight, 0f);
        var point = target.position + new Vector3(0f, targetHeight, 0f);
        var to = point - eye;
        float distance = to.Length();
        if (distance > viewDistance) return false;
        if (distance < 1e-3f) return true;
        var flat = new Vector3(to.X, 0f, to.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            var forward = transform.forward;
            forward.Y = 0f;
            if (forward.LengthSquared() > 1e-6f)
            {
                float angle = Vector3.Angle(forward, flat);
                if (angle > fieldOfView * 0.5f) return false;
            }
        }
        return LineClear(eye, point, target);
    }

    /// <summary>True when nothing on the obstacle layers, other than the target's own parts and this character's, lies between the points.</summary>
    bool LineClear(Vector3 from, Vector3 to, Transform target)
    {
        var dir = to - from;
        float distance = dir.Length();
        if (distance < 1e-3f) return true;
        dir /= distance;
        var start = from;
        // Step past this character's own colliders and the target's, should they lie on the obstacle layers.
        for (int guard = 0; guard < 4; guard++)
        {
            if (!Physics.Raycast(start, dir, out var hit, distance, obstacleLayer, QueryTriggerInteraction.Ignore)) return true;
            var t = hit.transform;
            if (t == null) return false;
            if (!t.IsChildOf(target) && !t.IsChildOf(transform)) return false;
            float advance = hit.distance + 0.05f;
            start += dir * advance;
            distance -= advance;
            if (distance <= 0f) return true;
        }
        return true;
    }

    bool IsHostile(GameObject other)
    {
        for (int i = 0; i < targetTags.Count; i++)
            if (other.CompareTag(targetTags[i])) return true;
        return false;
    }

    bool TargetAlive()
    {
        if (targetField == null || !targetField.gameObject.activeInHierarchy) return false;
        return targetHealth == null || !targetHealth.isDead;
    }

    // ---------------------------------------------------------------- acting

    void Engage(Transform target, HealthController? health)
    {
        targetField = target;
        targetHealth = health;
        lastKnownPosition = target.position;
        if (stateField != AIState.Combat) EnterState(AIState.Chase);
    }

    void Shoot(float now, Transform target)
    {
        if (shooterManager == null) return;
        var weapon = shooterManager.currentWeapon;
        if (weapon == null) return;
        if (weapon.ammoCount <= 0)
        {
            if (!weapon.isReloading) shooterManager.ReloadWeapon();
            return;
        }
        if (now < nextShot || !weapon.CanShoot) return;
        var muzzle = weapon.muzzle != null ? weapon.muzzle.position : transform.position + new Vector3(0f, eyeHeight - 0.2f, 0f);
        var aim = target.position + new Vector3(0f, targetHeight, 0f);
        if (!LineClear(muzzle, aim, target))
        {
            // Something stands between the gun and the target: move for a second to get a clear shot.
            fireBlockedUntil = now + 1f;
            EnterState(AIState.Chase);
            return;
        }
        if (aimSpread > 0f)
        {
            var c = Random.insideUnitCircle * aimSpread;
            aim += transform.right * c.X + new Vector3(0f, c.Y, 0f);
        }
        if (!shooterManager.Shoot(aim)) return;
        ShotAnimation();
        if (++shotsInBurst >= Math.Max(burstShots, 1))
        {
            shotsInBurst = 0;
            nextShot = now + burstPause;
        }
    }

    void Strike(float now)
    {
        if (meleeManager == null || now < nextShot) return;
        meleeManager.WeakAttack();
        nextShot = now + MathF.Max(strikeInterval, 0.1f);
    }

    bool UsesMelee() => meleeManager != null && (shooterManager == null || shooterManager.currentWeapon == null);

    float EngageDistance() => UsesMelee() ? meleeDistance : attackDistance;

    /// <summary>Turns toward <paramref name="point"/> at the combat turn speed; returns the angle still to turn, in degrees.</summary>
    float Face(Vector3 point)
    {
        var flat = point - transform.position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) return 0f;
        var look = Quaternion.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var turned = Quaternion.RotateTowards(transform.rotation, look, combatTurnSpeed * Time.deltaTime);
        transform.rotation = turned;
        return Quaternion.Angle(turned, look);
    }

    void Stand()
    {
        if (agent != null && agent.isActiveAndEnabled && agent.hasPath) agent.ResetPath();
    }

    void Go(Vector3 point)
    {
        if (agent == null || !agent.isActiveAndEnabled) return;
        agent.isStopped = false;
        agent.SetDestination(point);
    }

    /// <summary>Asks for a path to <paramref name="point"/> unless the last one asked lies within <paramref name="tolerance"/> of it.</summary>
    void GoIfMoved(Vector3 point, float tolerance)
    {
        if (Vector3.DistanceSquared(point, lastGoal) <= tolerance * tolerance && agent != null && (agent.hasPath || agent.pathPending)) return;
        lastGoal = point;
        Go(point);
    }

    bool Arrived(float tolerance)
    {
        if (agent == null || !agent.isActiveAndEnabled) return true;
        if (agent.pathPending) return false;
        if (!agent.hasPath) return true;
        return agent.remainingDistance <= agent.stoppingDistance + tolerance;
    }

    bool HasWaypoints() => waypointArea != null && waypointArea.Count > 0;

    void ApplySpeed()
    {
        if (agent == null) return;
        var pace = stateField switch
        {
            AIState.Chase => AIMovementSpeed.Running,
            AIState.Flee => AIMovementSpeed.Sprinting,
            _ => movementSpeed,
        };
        float speed = pace switch
        {
            AIMovementSpeed.Running => runSpeed,
            AIMovementSpeed.Sprinting => sprintSpeed,
            _ => walkSpeed,
        };
        agent.speed = MathF.Max(speed * moveSpeedModifier, 0f);
    }

    void UpdateAnimator()
    {
        var a = animator;
        if (a == null || agent == null || !a.isActiveAndEnabled) return;
        var controller = a.runtimeAnimatorController;
        if (controller == null) return;
        if (!ReferenceEquals(controller, scannedController)) ScanAnimator(controller);
        var v = agent.velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        bool fighting = stateField == AIState.Combat;
        Set(a, 0, SpeedHash, speed);
        // The character controller's parameters: a magnitude of 0.5 walks, 1 runs, 1.5 sprints.
        float magnitude = speed <= 0.05f ? 0f : Math.Clamp(speed / MathF.Max(runSpeed * moveSpeedModifier, 0.1f), 0.2f, 1.5f);
        if (speed > 0.05f && speed <= walkSpeed * moveSpeedModifier * 1.05f) magnitude = 0.5f;
        Set(a, 1, InputMagnitudeHash, magnitude);
        if (fighting || (animatorParameters & (1 << 2)) != 0)
        {
            var local = Vector3.Transform(v, Quaternion.Inverse(transform.rotation));
            float max = MathF.Max(runSpeed * moveSpeedModifier, 0.1f);
            Set(a, 2, InputVerticalHash, Math.Clamp(local.Z / max, -1f, 1f));
            Set(a, 3, InputHorizontalHash, Math.Clamp(local.X / max, -1f, 1f));
        }
        SetBool(a, 4, IsGroundedHash, true);
        SetBool(a, 5, IsStrafingHash, fighting);
        SetBool(a, 6, IsAimingHash, fighting && !UsesMelee());
        SetBool(a, 7, IsDeadHash, isDead);
        if ((animatorParameters & (1 << 8)) != 0)
        {
            var weapon = shooterManager != null ? shooterManager.currentWeapon : null;
            a.SetInteger(WeaponTypeHash, weapon != null ? (int)weapon.weaponType : -1);
        }
    }

    void ScanAnimator(AnimatorController controller)
    {
        scannedController = controller;
        animatorParameters = 0;
        var ps = controller.parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            int h = ps[i].nameHash;
            for (int bit = 0; bit < ParameterHashes.Length; bit++)
                if (h == ParameterHashes[bit]) animatorParameters |= 1 << bit;
        }
    }

    void Set(Animator a, int bit, int hash, float value)
    {
        if ((animatorParameters & (1 << bit)) != 0) a.SetFloat(hash, value);
    }

    void SetBool(Animator a, int bit, int hash, bool value)
    {
        if ((animatorParameters & (1 << bit)) != 0) a.SetBool(hash, value);
    }

    void ShotAnimation()
    {
        if (animator != null && (animatorParameters & (1 << 9)) != 0 && animator.isActiveAndEnabled) animator.SetTrigger(ShootHash);
    }

    // ---------------------------------------------------------------- events

    void OnHit(Damage damage)
    {
        receivedDamage.CopyFrom(damage);
        hasReceivedDamage = true;
        if (isDead || reactionToDamage == AIReaction.Ignore) return;
        var sender = damage.sender;
        if (sender == null) return;
        var attacker = sender.GetComponentInParent<HealthController>();
        if (attacker == null || ReferenceEquals(attacker, this) || attacker.isDead) return;
        // Friendly fire from its own side changes nothing.
        if (string.Equals(attacker.gameObject.tag, gameObject.tag, StringComparison.Ordinal) && !IsHostile(attacker.gameObject)) return;
        if (reactionToDamage == AIReaction.Flee)
        {
            threatPosition = attacker.transform.position;
            EnterState(AIState.Flee);
            return;
        }
        if (targetField == null || !TargetAlive())
        {
            Engage(attacker.transform, attacker);
            // Hit from out of sight: it knows where the shot came from.
            lastSeenTime = Time.time;
        }
    }

    protected override void OnDeath()
    {
        base.OnDeath();
        // A dead AI keeps no target: one kept would, once it is brought back, stop it from taking any other.
        DropTarget();
        EnterState(AIState.Dead);
    }

    protected override void OnRevive()
    {
        base.OnRevive();
        if (isActiveAndEnabled) Begin();
    }

    // ---------------------------------------------------------------- operations the game calls

    /// <summary>Makes <paramref name="target"/> the AI's target (none clears it).</summary>
    public void SetTarget(Transform? target)
    {
        if (target == null)
        {
            ClearTarget();
            return;
        }
        Engage(target, target.GetComponentInParent<HealthController>());
        lastSeenTime = Time.time;
    }

    void DropTarget()
    {
        targetField = null;
        targetHealth = null;
        targetVisible = false;
    }

    /// <summary>Forgets the current target and goes back to its behaviour's start.</summary>
    public void ClearTarget()
    {
        DropTarget();
        lastSeenTime = float.NegativeInfinity;
        if (stateField == AIState.Chase || stateField == AIState.Combat) Begin();
    }

    /// <summary>Sends the AI to the next waypoint of its area (shuffle-bag order); false when it has none.</summary>
    public bool PickNextWaypoint()
    {
        if (!HasWaypoints()) return false;
        int index = waypointArea!.Pick(waypointBag, transform.position, maxWaypointDistance, waypointIndex);
        if (index < 0 || !waypointArea.TryGetPosition(index, out var p)) return false;
        waypointIndex = index;
        waiting = false;
        if (stateField != AIState.Patrol && stateField != AIState.Dead && targetField == null && (customStartPoint == null || reachedStartPoint))
        {
            stateField = AIState.Patrol;
            stateTime = Time.time;
            ApplySpeed();
        }
        Go(p);
        return true;
    }

    /// <summary>Sets the point the AI makes for first (none: straight to its waypoints).</summary>
    public void SetCustomStartPoint(Transform? point)
    {
        customStartPoint = point;
        StartPointChanged();
    }

    void StartPointChanged()
    {
        seenStartPoint = customStartPoint;
        reachedStartPoint = false;
        if (isDead) return;
        if (stateField == AIState.Idle || stateField == AIState.Patrol || stateField == AIState.GoToPoint) Begin();
    }

    public void SetMovementSpeed(AIMovementSpeed speed)
    {
        movementSpeed = speed;
        ApplySpeed();
    }

    /// <summary>Changes the pace factor at once (see <see cref="moveSpeedModifier"/>).</summary>
    public void SetMoveSpeedModifier(float modifier)
    {
        moveSpeedModifier = modifier;
        ApplySpeed();
    }

    /// <summary>Forgets the last hit taken.</summary>
    public void ResetDamage()
    {
        hasReceivedDamage = false;
        receivedDamage.CopyFrom(EmptyDamage);
    }

    static readonly Damage EmptyDamage = new();

    /// <summary>Places the AI at <paramref name="position"/> on the navigation mesh, without a path.</summary>
    public void Warp(Vector3 position)
    {
        if (agent != null && agent.isActiveAndEnabled && agent.Warp(position)) return;
        transform.position = position;
    }

    /// <summary>
    /// Back to a fresh start: full health and alive, no target, no hit remembered, walking, its start
    /// point to walk to again and its behaviour restarted.
    /// </summary>
    public void ResetAI()
    {
        ResetHealth();
        ResetDamage();
        DropTarget();
        lastSeenTime = float.NegativeInfinity;
        reachedStartPoint = false;
        waypointIndex = -1;
        movementSpeed = AIMovementSpeed.Walking;
        stateField = AIState.Idle;
        Begin();
    }

    /// <summary>Sets the character's level (maximum health follows) and the level its hits carry: every gun it holds and its melee manager.</summary>
    public override void SetLevel(int newLevel)
    {
        base.SetLevel(newLevel);
        var weapons = GetComponentsInChildren<ShooterWeapon>(true);
        for (int i = 0; i < weapons.Length; i++) weapons[i].SetLevel(newLevel);
        if (meleeManager != null) meleeManager.SetLevel(newLevel);
    }

    /// <summary>Takes over a behaviour's settings; with <paramref name="restart"/> the AI starts it over.</summary>
    public void ApplyBehaviour(AIBehaviour behaviour, bool restart)
    {
        startState = behaviour.startState;
        reactionToTarget = behaviour.reactionToTarget;
        reactionToDamage = behaviour.reactionToDamage;
        huntTargets = behaviour.huntTargets;
        huntRange = behaviour.huntRange;
        movementSpeed = behaviour.patrolSpeed;
        ApplySpeed();
        if (!restart || isDead) return;
        waiting = false;
        waypointIndex = -1;
        if (stateField == AIState.Chase || stateField == AIState.Combat || stateField == AIState.Flee)
        {
            if (reactionToTarget == AIReaction.Attack || huntTargets) return;
            targetField = null;
            targetHealth = null;
        }
        stateField = AIState.Idle;
        Begin();
    }
}
