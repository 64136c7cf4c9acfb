/*
 * Caches the kit components beside the player in Awake, hooks them and the stage's input manager,
 * and from then on works from events and one ground probe a frame. Update keeps the previous
 * ground distance before measuring the new one, because landings and footsteps are judged by
 * comparing the two. The canDoAction flag is shared state: climbing and death close it, and Start
 * and the end of a climb open it. Damage arrives through the controller's event, and a blow that
 * looks lethal starts a coroutine that confirms the death before it interrupts everything.
 */
using System.Collections;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// The player in a stage, on top of the kit character: the aim toggle and the automatic aim after an
/// attack press, the jump and the double jump, the jump button, footsteps, weapon-slot switching,
/// switching the character model, hit and death reactions, and <see cref="InterruptAction"/>, the
/// one way to stop whatever the player is doing. The grapple hook and the glide live here too.
/// </summary>
public partial class ExtraPlayerControl : Behaviour
{
    public const string LeftArmPoint = "LeftArm";
    public const string RightArmPoint = "RightArm";

    public static readonly int IsJumpingHash = Animator.StringToHash("IsJumping");
    public static readonly int JumpDoubleHash = Animator.StringToHash("JumpDouble");

    [NonSerialized] public ThirdPersonController? controller;
    [NonSerialized] public ShooterMeleeInput? input;
    [NonSerialized] public ShooterManager? shooterManager;
    [NonSerialized] public Camera? mainCam;
    [NonSerialized] public Rigidbody? rbody;
    [NonSerialized] public WeaponHolder? weaponVisual;
    [NonSerialized] public DriveVehicle? driveController;
    public Transform? ModelHold;
    [NonSerialized] public CrossHair? crosshair;
    [NonSerialized] public TargetDetector? detector;
    [NonSerialized] public FreeClimb? freeClimb;
    [NonSerialized] public ItemManager? itemManager;
    /// <summary>The Cyborg's double jump; set by its passive.</summary>
    [NonSerialized] public bool canDoubleJump;
    [NonSerialized] public bool doubleJumpAvailable;
    [NonSerialized] public float lastJumpInput = float.NegativeInfinity;
    [NonSerialized] public bool canSwitchWeapon;
    [NonSerialized] public AudioSource? audioSource;
    public List<AudioClip> runSound = new();
    [NonSerialized] public CrushDetector? crushDetector;
    /// <summary>Raised at the end of <see cref="InterruptAction"/>.</summary>
    public event Action? ActionInterrupted;
    /// <summary>Gates the grapple hook, the automatic aim and the abilities.</summary>
    [NonSerialized] public bool canDoAction = true;
    [NonSerialized] public float attackAimWaitTime;
    /// <summary>Distance from the player's position down to the ground; infinity when none is found.</summary>
    [NonSerialized] public float GroundDistance = float.PositiveInfinity;

    public CharacterBase? currentCharacter { get; private set; }

    /// <summary>The ground probe's reach; far enough to see any ground under the city.</summary>
    const float ProbeDistance = 10000f;

    /// <summary>
    /// Kept in fields so that Unsubscribe hands back the same delegates that Subscribe registered.
    /// The climb, equip and controller ones stay null when their component is missing.
    /// </summary>
    Action? jumpCall, aimCall, cursorCall, weaponSelectCall, grappleCall, controllerJumpCall, climbCall, endClimbCall;
    Action<bool>? attackCall;
    Action<Damage>? damageCall;
    Action<EquipArea, Item>? equipFinishedCall;
    /// <summary>
    /// True only once the input manager's hooks were made; the other sources are guarded by their
    /// own null checks.
    /// </summary>
    bool subscribed;

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<ThirdPersonController>();
        input = GetComponent<ShooterMeleeInput>();
        shooterManager = GetComponent<ShooterManager>();
        itemManager = GetComponent<ItemManager>();
        freeClimb = GetComponent<FreeClimb>();
        rbody = GetComponent<Rigidbody>();
        weaponVisual = GetComponent<WeaponHolder>();
        driveController = GetComponent<DriveVehicle>();
        audioSource = GetComponent<AudioSource>();
        // Passing true includes inactive children, so a detector whose object is already switched
        // off is still found.
        detector = GetComponentInChildren<TargetDetector>(true);
        crushDetector = GetComponentInChildren<CrushDetector>(true);
        mainCam = Camera.main;
        if (controller == null) Debug.LogError($"ExtraPlayerControl on '{name}' has no ThirdPersonController beside it.");
        if (ModelHold == null) ModelHold = transform;
        if (mainCam != null) glideCam = mainCam.GetComponent<CameraController>();
        var stage = ExtraStageManager.Instance;
        if (stage != null) stage.player = this;
        canSwitchWeapon = true;
        ClearHookState();
        Subscribe();
    }

    protected override void Start()
    {
        base.Start();
        var hud = Hud;
        if (hud != null) crosshair = hud.crosshair;
        // Second try for a camera that did not exist yet in Awake; the glide's camera controller
        // is filled in with it.
        if (mainCam == null)
        {
            mainCam = Camera.main;
            if (mainCam != null && glideCam == null) glideCam = mainCam.GetComponent<CameraController>();
        }
        if (detector != null) detector.gameObject.SetActive(false);
        canDoAction = true;
        if (hud != null && hud.hookBtn != null) hud.hookBtn.UpdateCount(grappleUseCount);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }

    /// <summary>
    /// Runs once, from Awake. Parking the player only disables components, so these handlers can
    /// still be called while it is parked.
    /// </summary>
    void Subscribe()
    {
        jumpCall = JumpInput;
        aimCall = AimInput;
        cursorCall = ActiveCursor;
        weaponSelectCall = OpenWeaponSelection;
        grappleCall = GrappleInput;
        attackCall = AttackInput;
        var manager = ExtraInputManager.Instance;
        if (manager != null)
        {
            manager.GrappleInput.AddListener(grappleCall);
            manager.JumpInput += jumpCall;
            manager.SwitchWeaponInput += weaponSelectCall;
            manager.AttackInput.AddListener(attackCall);
            manager.ActiveCursor += cursorCall;
            manager.AimInput += aimCall;
            subscribed = true;
        }
        if (freeClimb != null)
        {
            climbCall = OnClimb;
            endClimbCall = OnEndClimb;
            freeClimb.onEnterClimb += climbCall;
            freeClimb.onExitClimb += endClimbCall;
        }
        if (itemManager != null)
        {
            equipFinishedCall = OnFinishEquip;
            itemManager.onFinishEquipItem += equipFinishedCall;
        }
        if (controller != null)
        {
            controllerJumpCall = OnControllerJump;
            damageCall = OnStartReceiveDamage;
            controller.onJump += controllerJumpCall;
            controller.onStartReceiveDamage += damageCall;
        }
    }

    void Unsubscribe()
    {
        // The manager may be gone first when a scene is torn down, so HaveInstance is asked before
        // Instance is read.
        if (subscribed && ExtraInputManager.HaveInstance)
        {
            var manager = ExtraInputManager.Instance;
            manager.GrappleInput.RemoveListener(grappleCall!);
            manager.JumpInput -= jumpCall;
            manager.SwitchWeaponInput -= weaponSelectCall;
            manager.AttackInput.RemoveListener(attackCall!);
            manager.ActiveCursor -= cursorCall;
            manager.AimInput -= aimCall;
        }
        subscribed = false;
        if (freeClimb != null)
        {
            // Removing a null handler from an event does nothing, so a hook that was never made
            // needs no check here.
            freeClimb.onEnterClimb -= climbCall;
            freeClimb.onExitClimb -= endClimbCall;
        }
        if (itemManager != null) itemManager.onFinishEquipItem -= equipFinishedCall;
        if (controller != null)
        {
            controller.onJump -= controllerJumpCall;
            controller.onStartReceiveDamage -= damageCall;
        }
    }

    /// <summary>The stage's HUD hub, or none.</summary>
    static UIControl? Hud
    {
        get
        {
            if (!ExtraStageManager.HaveInstance) return null;
            var hud = ExtraStageManager.Instance!.UIControl;
            // A HUD that fails the null test is passed on as a plain null, so callers need only
            // one check.
            return hud != null ? hud : null;
        }
    }

    bool IsDead => controller != null && controller.isDead;
    bool IsClimbing => freeClimb != null && freeClimb.isClimbing;

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        base.Update();
        // Must be read before ProbeGround overwrites the field, or no landing could be seen.
        float prev = GroundDistance;
        ProbeGround();
        float now = Time.time;

        // True only on the frame of landing: 0.35 followed by 0.12 counts, 0.12 followed by 0.10
        // does not. The field starts at infinity, so the first probe that finds close ground
        // counts as a landing too.
        if (GroundDistance < 0.2f && prev > 0.2f)
        {
            if (audioSource != null && !audioSource.isPlaying && Time.timeScale > 0.1f) PlayRandom(runSound, false);
            // Re-armed by the landing itself, not by standing on the ground.
            if (canDoubleJump) doubleJumpAvailable = true;
        }
        // A new step starts only when the source has fallen silent, so the clip's length sets the
        // pace. Testing the previous distance keeps this apart from the landing sound above, and
        // the time scale test keeps steps quiet while the game is all but stopped.
        if (audioSource != null && !audioSource.isPlaying && prev < 0.2f && controller != null && controller.inputMagnitude > 0.4f && Time.timeScale > 0.1f)
            PlayRandom(runSound, false);

        UpdateJumpButton(prev, now);

        // Drops an aim the crosshair still shows after both kinds of aiming input have ended; a
        // nonzero grapplePrep keeps it up.
        if (input != null && !input.isAiming && !input.isAimingByHipFire && grapplePrep == 0 && crosshair != null && crosshair.IsAiming)
            ForceCancelAim();

        UpdateHookRecharge(now);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        LateUpdateHook();
    }

    void ProbeGround()
    {
        LayerMask mask = controller != null ? controller.groundLayer : (LayerMask)KitLayers.GroundMask;
        // Raised 0.3 with a radius of 0.22, the sphere's lowest point starts 0.08 above the feet,
        // clear of flat ground.
        var origin = transform.position + new Vector3(0f, 0.3f, 0f);
        // The distance runs straight to the contact point, not just downwards: a contact 0.1 below
        // and 0.2 to the side gives about 0.22, which is over the 0.2 ground limit in Update. A
        // miss gives infinity, so every "close to the ground" test fails.
        GroundDistance = Physics.SphereCast(origin, 0.22f, -Vector3.UnitY, out var hit, ProbeDistance, mask, QueryTriggerInteraction.Ignore)
            ? Vector3.Distance(transform.position, hit.point)
            : float.PositiveInfinity;
    }

    void PlayRandom(List<AudioClip>? clips, bool forced)
    {
        if (clips == null || clips.Count == 0 || audioSource == null) return;
        // The upper bound is exclusive, so the index stays inside the list.
        var clip = clips[Random.Range(0, clips.Count)];
        KitServices.Audio.PlaySound(clip, audioSource, forced);
    }

    void OnClimb() => canDoAction = false;

    void OnEndClimb()
    {
        // Death can end a climb through InterruptAction, and a dead player must not get actions
        // back.
        if (!IsDead) canDoAction = true;
    }

    // ---------------------------------------------------------------- level, parking, interrupting

    /// <summary>Sets the kit character's level, which recomputes and refills its maximum health.</summary>
    public void SetLevel(int level)
    {
        if (controller == null)
        {
            Debug.LogWarning($"ExtraPlayerControl on '{name}': no character controller to set level {level} on.");
            return;
        }
        controller.SetLevel(level);
    }

    /// <summary>Parks the on-foot player (false: in a vehicle, on a mount) or restores it (true).</summary>
    public void SetPlayerStatus(bool active)
    {
        // Done in both directions, and before the components below are switched.
        ForceCancelAim();
        // A trigger held when parking would otherwise still be held on the way back.
        if (input != null) input.SetShotInput(false, false);
        var c = controller;
        if (c != null)
        {
            // Leaves the animator in a grounded, motionless pose, since the disabled controller
            // will not correct a run or a fall while parked.
            var animator = c.animator;
            if (animator != null && animator.runtimeAnimatorController != null)
            {
                animator.SetBool(ThirdPersonController.IsGroundedHash, true);
                animator.SetFloat(ThirdPersonController.InputMagnitudeHash, 0f);
                animator.SetFloat(ThirdPersonController.GroundDistanceHash, 0f);
            }
            // Clears any fall speed so that it is not carried over to the way back.
            c.verticalVelocity = 0f;
            c.enabled = active;
            if (c._capsuleCollider != null) c._capsuleCollider.enabled = active;
        }
        if (input != null) input.enabled = active;
        if (freeClimb != null) freeClimb.enabled = active;
        // This is the flag IsParked reads. It also stops Update, so GroundDistance keeps its last
        // value while parked.
        enabled = active;
        // A kinematic body is not moved by gravity or collisions while its capsule is off.
        if (rbody != null) rbody.isKinematic = !active;
    }

    /// <summary>Whether the player is parked (<see cref="SetPlayerStatus"/> false).</summary>
    public bool IsParked => !enabled;

    /// <summary>Stops the hook, the glide, the aim, climbing and reloading, then raises <see cref="ActionInterrupted"/>.</summary>
    public void InterruptAction()
    {
        StopGrappling();
        EndGlide();
        ForceCancelAim();
        if (IsClimbing) freeClimb!.ExitClimb(1f);
        if (shooterManager != null) shooterManager.CancelReload();
        // Raised last, so listeners find the hook, glide, aim, climb and reload already stopped.
        ActionInterrupted?.Invoke();
    }

    // ---------------------------------------------------------------- hit and death

    void OnStartReceiveDamage(Damage damage)
    {
        var c = controller;
        // Hits after death, or before a character is set, get no reaction and start no death
        // routine.
        if (c == null || c.isDead || currentCharacter == null) return;
        PlayRandom(currentCharacter.hitSound, false);
        KitServices.Audio.DoHaptic(HapticType.MediumImpact);
        // An immortal player still gets the sound and the haptic, but no blood.
        if (!c.isImmortal && SimpleParticleManager.HaveInstance)
        {
            var particles = SimpleParticleManager.Instance;
            var blood = particles.Get(particles.bloodFX);
            if (blood != null)
            {
                blood.transform.position = damage.hitPosition;
                // The effect faces back against the blow. A zero force has no direction to
                // normalize, so the rotation is then left alone.
                if (damage.force != Vector3.Zero) blood.transform.rotation = Quaternion.LookRotation(-Vector3.Normalize(damage.force), Vector3.UnitY);
            }
        }
        // Only a forecast against the health at this moment: with 25 health, a hit of 25 or 30
        // starts the routine and one of 20 does not.
        if (damage.damageValue >= c.currentHealth) StartCoroutine(DeathRoutine());
    }

    IEnumerator DeathRoutine()
    {
        var stage = ExtraStageManager.Instance;
        if (stage != null) yield return stage.waitEndFrame;
        else yield return null;
        // The wait gives the hit time to be applied; a player who is still alive, such as an
        // immortal one, leaves here with nothing changed.
        if (!IsDead) yield break;
        if (currentCharacter != null) PlayRandom(currentCharacter.deadSound, true);
        InterruptAction();
        // Set after InterruptAction, so nothing that runs during the interruption can leave the
        // gate open.
        canDoAction = false;
    }
}
