using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>
/// The player's hands on the character: reads movement, look and action input each frame and drives
/// the controller, the follow camera, the shooter (aim, fire, reload), the melee (light attack) and the
/// throw (aim, throw). Movement comes from the virtual axes "VirtualHorizontal"/"VirtualVertical"
/// (the on-screen "Movement" joystick, and the keys on the desktop) or the keyboard; look from
/// "VirtualMouseX"/"VirtualMouseY" and, while the cursor is locked, the mouse.
/// </summary>
public class ShooterMeleeInput : KitBehaviour
{
    public const string HorizontalAxis = "VirtualHorizontal";
    public const string VerticalAxis = "VirtualVertical";
    public const string LookXAxis = "VirtualMouseX";
    public const string LookYAxis = "VirtualMouseY";

    public static readonly int IsAimingHash = Animator.StringToHash("IsAiming");
    public static readonly int WeaponTypeHash = Animator.StringToHash("WeaponType");
    public static readonly int ShootHash = Animator.StringToHash("Shoot");
    public static readonly int ReloadHash = Animator.StringToHash("Reload");
    public static readonly int IsHoldingThrowHash = Animator.StringToHash("IsHoldingThrow");

    /// <summary>
    /// Where the aim update looks for the aim point (the game's crosshair); returns false to fall back
    /// to the camera's centre ray.
    /// </summary>
    public static AimPointProvider? aimPointHook { get => ShooterHooks.aimPointHook.value; set => ShooterHooks.aimPointHook.value = value; }
    public delegate bool AimPointProvider(ShooterMeleeInput input, out Vector3 aimPoint);

    public ThirdPersonController? cc;
    public ThirdPersonCamera? tpCamera;
    public ShooterManager? shooterManager;
    public MeleeManager? meleeManager;
    public ThrowManager? throwManager;
    public FreeClimb? freeClimb;
    public Animator? animator;
    /// <summary>Takes the character's yaw on each aim update, keeping its own pitch and roll.</summary>
    public Transform? aimAngleReference;

    /// <summary>Read the keyboard and mouse for actions; the game turns this off and calls the actions itself.</summary>
    public bool readActionKeys = true;
    /// <summary>
    /// With <see cref="readActionKeys"/>, also read the combat keys and buttons (jump, aim, fire, melee,
    /// throw); off, only sprint, crouch and reload are read and the game presses the rest.
    /// </summary>
    public bool readCombatKeys = true;
    public Key jumpKey = Key.Space;
    public Key sprintKey = Key.LeftShift;
    public Key crouchKey = Key.C;
    public Key reloadKey = Key.R;
    public Key meleeKey = Key.V;
    public Key throwKey = Key.G;
    public MouseButton fireButton = MouseButton.Left;
    public MouseButton aimButton = MouseButton.Right;

    /// <summary>Input is read but not acted on (a vehicle entry holds the player).</summary>
    public bool lockInput;
    /// <summary>Firing is allowed.</summary>
    public bool shotInput = true;
    /// <summary>The look input does not turn the camera.</summary>
    public bool lockCameraInput;
    /// <summary>The hip-fire lock: aim mode held on from outside whatever the aim button says.</summary>
    public bool isAimingByHipFire;
    /// <summary>Seconds a shot fired without aiming keeps the aim up.</summary>
    public float hipFireAimTime = 0.6f;
    /// <summary>Change the camera to "Aiming" while aiming, and back after.</summary>
    public bool changeCameraOnAim = true;
    /// <summary>Farthest an aim point can be.</summary>
    public float aimDistance = 1000f;

    /// <summary>The aim button is held (or a hip shot keeps the aim up).</summary>
    public bool isAiming { get; protected set; }
    public Vector3 aimPoint { get; protected set; }
    public bool isFiring { get; protected set; }

    [NonSerialized] float hipFireUntil = float.NegativeInfinity;
    [NonSerialized] float nextCameraSearch = float.NegativeInfinity;
    [NonSerialized] bool aimButtonHeld, cameraChangedByAim, wasReloading, fireHeld, firePressed;

    /// <summary>Aim mode in any form: the aim button, a hip shot or the hip-fire lock.</summary>
    public bool IsAimingAny => isAiming || isAimingByHipFire;

    /// <summary>Hand bones the weapons hang in (found in the rig by name when unset).</summary>
    public Transform? leftHand, rightHand;
    /// <summary>Where the hands should reach; cleared on a model swap.</summary>
    public Transform? leftHandIKTarget, rightHandIKTarget;

    protected override void Awake()
    {
        base.Awake();
        if (cc == null) cc = GetComponent<ThirdPersonController>();
        if (shooterManager == null) shooterManager = GetComponent<ShooterManager>();
        if (meleeManager == null) meleeManager = GetComponent<MeleeManager>();
        if (throwManager == null) throwManager = GetComponent<ThrowManager>();
        if (freeClimb == null) freeClimb = GetComponent<FreeClimb>();
        if (animator == null) animator = cc != null && cc.animator != null ? cc.animator : GetComponentInChildren<Animator>(true);
        if (throwManager != null && throwManager.groundedCheck == null) throwManager.groundedCheck = IsGrounded;
        InitArms();
    }

    protected override void Start()
    {
        base.Start();
        FindCamera();
        if (shooterManager != null && shooterManager.cameraRecoil == null && tpCamera != null) shooterManager.cameraRecoil = tpCamera.Recoil;
    }

    bool IsGrounded() => cc != null && cc.isGrounded;

    /// <summary>Finds the follow camera (on the main camera, else any) and points it at this character.</summary>
    public void FindCamera()
    {
        if (tpCamera == null)
        {
            // Without a follow camera in the scene, look again at most once a second.
            if (Time.unscaledTime < nextCameraSearch) return;
            nextCameraSearch = Time.unscaledTime + 1f;
            var main = Camera.main;
            if (main != null) tpCamera = main.GetComponent<ThirdPersonCamera>();
            if (tpCamera == null) tpCamera = Object.FindObjectOfType<ThirdPersonCamera>();
        }
        if (tpCamera != null && tpCamera.target == null) tpCamera.SetTarget(transform);
        if (cc != null && cc.cameraTransform == null && tpCamera != null) cc.cameraTransform = tpCamera.transform;
    }

    /// <summary>
    /// Finds the hand bones in the character's rig. Active bones come first, so after a model swap
    /// (the old model switched off, the new one put in) the new model's hands are found.
    /// </summary>
    public void InitArms()
    {
        var root = animator != null ? animator.transform : transform;
        leftHand = FindDeep(root, "LeftHand", true);
        if (leftHand == null) leftHand = FindDeep(root, "LeftHand", false);
        rightHand = FindDeep(root, "RightHand", true);
        if (rightHand == null) rightHand = FindDeep(root, "RightHand", false);
    }

    public void ClearHandIK()
    {
        leftHandIKTarget = null;
        rightHandIKTarget = null;
    }

    static Transform? FindDeep(Transform parent, string name, bool activeOnly)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (activeOnly && !c.gameObject.activeSelf) continue;
            if (c.name == name) return c;
            var d = FindDeep(c, name, activeOnly);
            if (d != null) return d;
        }
        return null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (cc != null)
        {
            cc.input = Vector3.Zero;
            cc.isSprinting = false;
        }
        isFiring = false;
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        base.Update();
        if (cc == null) return;
        MoveInput();
        if (lockInput || cc.isDead || cc.ragdolled) return;
        if (readActionKeys) ReadActionKeys();
        UpdateAimState();
        UpdateShooter();
        UpdateThrow();
        UpdateAnimator();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!lockCameraInput) CameraInput();
        if (IsAimingAny) UpdateAimPoint(false);
    }

    /// <summary>Reads the movement axes into the controller's input.</summary>
    public virtual void MoveInput()
    {
        if (cc == null) return;
        if (lockInput)
        {
            cc.input = Vector3.Zero;
            return;
        }
        float x = VirtualInput.GetAxis(HorizontalAxis);
        float z = VirtualInput.GetAxis(VerticalAxis);
        if (x == 0f && z == 0f)
        {
            x = Input.GetAxisRaw("Horizontal");
            z = Input.GetAxisRaw("Vertical");
        }
        var v = new Vector3(x, 0f, z);
        if (v.LengthSquared() > 1f) v = Vector3.Normalize(v);
        cc.input = v;
    }

    /// <summary>Turns the follow camera by the look input.</summary>
    public virtual void CameraInput()
    {
        if (tpCamera == null) FindCamera();
        if (tpCamera == null) return;
        tpCamera.RotateCamera(VirtualInput.GetAxis(LookXAxis), VirtualInput.GetAxis(LookYAxis));
        if (KitCursor.locked) tpCamera.RotateCameraRaw(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y"));
    }

    public Vector3 GetMoveInput() => cc != null ? cc.input : Vector3.Zero;

    public void SetMoveInput(Vector3 value)
    {
        if (cc != null) cc.input = value;
    }

    public void SetLockCursor(bool value) => KitCursor.locked = value;

    public void ShowCursor(bool value) => KitCursor.visible = value;

    void ReadActionKeys()
    {
        var c = cc!;
        c.Sprint(Input.GetKey(sprintKey));
        if (Input.GetKeyDown(crouchKey)) c.ToggleCrouch();
        if (Input.GetKeyDown(reloadKey)) Reload();
        if (!readCombatKeys) return;
        if (Input.GetKeyDown(jumpKey)) JumpInput();
        aimButtonHeld = Input.GetMouseButton((int)aimButton);
        fireHeld = Input.GetMouseButton((int)fireButton);
        firePressed = Input.GetMouseButtonDown((int)fireButton);
        if (Input.GetKeyDown(meleeKey)) WeakAttack();
        if (Input.GetKeyDown(throwKey)) PrepareThrow();
        if (Input.GetKeyUp(throwKey)) Throw();
    }

    // ---------------------------------------------------------------- actions the game can call

    /// <summary>The jump button: off the wall while climbing, onto a climbable wall in front, else a jump.</summary>
    public void JumpInput()
    {
        if (cc == null || lockInput) return;
        if (freeClimb != null && freeClimb.isClimbing) freeClimb.ExitClimb(0.5f);
        else if (freeClimb != null && freeClimb.CanClimb()) freeClimb.EnterClimb();
        else cc.Jump();
    }

    /// <summary>Holds the aim button (true) or lets it go.</summary>
    public void SetAimInput(bool held) => aimButtonHeld = held;

    /// <summary>Holds the trigger; <paramref name="pressedThisFrame"/> fires semi-automatic weapons.</summary>
    public void SetShotInput(bool held, bool pressedThisFrame)
    {
        fireHeld = held;
        firePressed = pressedThisFrame;
    }

    public bool Reload()
    {
        if (shooterManager == null || cc == null || cc.customAction) return false;
        return shooterManager.ReloadWeapon();
    }

    public bool WeakAttack()
    {
        if (meleeManager == null || cc == null || cc.customAction || cc.isDead) return false;
        return meleeManager.WeakAttack();
    }

    public bool PrepareThrow()
    {
        if (throwManager == null || cc == null || cc.customAction || cc.isDead) return false;
        if (!throwManager.PrepareThrow()) return false;
        UpdateAimPoint(true);
        return true;
    }

    public bool Throw()
    {
        if (throwManager == null || !throwManager.isAiming) return false;
        UpdateAimPoint(true);
        throwManager.SetAimPoint(aimPoint);
        return throwManager.Throw();
    }

    /// <summary>Leaves aim mode this frame, without easing the arms or the camera back.</summary>
    public virtual void EndAimAtOnce()
    {
        isAiming = false;
        hipFireUntil = float.NegativeInfinity;
        aimButtonHeld = false;
        isFiring = false;
        if (cc != null && !cc.lockInStrafe) cc.isStrafing = false;
        if (animator != null && animator.runtimeAnimatorController != null)
        {
            animator.SetBool(IsAimingHash, false);
            // Only the aim itself is dropped: a throw, a held object or a strike on the upper body
            // plays on (a throw started just before the aim ends must not be cut).
            int upper = animator.GetLayerIndex("Upper Body");
            if (upper > 0 && IsAimState(animator.GetCurrentAnimatorStateInfo(upper).shortNameHash)) animator.Play("Empty", upper, 0f);
        }
        if (cameraChangedByAim && tpCamera != null) tpCamera.ChangeState(ThirdPersonCamera.DefaultState, false);
        cameraChangedByAim = false;
    }

    // The upper-body states of aiming a gun: "Aim", "Shoot" and "Reload" for each weapon type.
    static readonly int[] aimStateHashes = BuildAimStateHashes();

    static int[] BuildAimStateHashes()
    {
        var kinds = Enum.GetValues<WeaponType>();
        var hashes = new int[kinds.Length * 3];
        for (int i = 0; i < kinds.Length; i++)
        {
            hashes[i * 3] = Animator.StringToHash("Aim " + kinds[i]);
            hashes[i * 3 + 1] = Animator.StringToHash("Shoot " + kinds[i]);
            hashes[i * 3 + 2] = Animator.StringToHash("Reload " + kinds[i]);
        }
        return hashes;
    }

    static bool IsAimState(int shortNameHash)
    {
        var hashes = aimStateHashes;
        for (int i = 0; i < hashes.Length; i++)
            if (hashes[i] == shortNameHash) return true;
        return false;
    }

    // ---------------------------------------------------------------- aim and fire

    void UpdateAimState()
    {
        var c = cc!;
        bool canAim = !c.customAction && !c.isDead && shooterManager != null && shooterManager.currentWeapon != null;
        bool want = canAim && (aimButtonHeld || Time.time < hipFireUntil);
        if (want != isAiming)
        {
            isAiming = want;
            if (changeCameraOnAim && tpCamera != null)
            {
                if (want && tpCamera.currentStateName == ThirdPersonCamera.DefaultState)
                {
                    tpCamera.ChangeState(ThirdPersonCamera.AimingState, true);
                    cameraChangedByAim = true;
                }
                else if (!want && cameraChangedByAim && !isAimingByHipFire)
                {
                    if (tpCamera.currentStateName == ThirdPersonCamera.AimingState) tpCamera.ResetState();
                    cameraChangedByAim = false;
                }
            }
        }
        bool throwing = throwManager != null && throwManager.isAiming;
        if (!c.lockInStrafe) c.isStrafing = IsAimingAny || throwing;
        if (IsAimingAny) c.isSprinting = false;
    }

    void UpdateShooter()
    {
        var sm = shooterManager;
        if (sm == null) return;
        var weapon = sm.currentWeapon;
        bool reloading = sm.isReloading;
        if (reloading && !wasReloading && animator != null && animator.runtimeAnimatorController != null) animator.SetTrigger(ReloadHash);
        wasReloading = reloading;

        isFiring = false;
        if (!shotInput || weapon == null || cc!.customAction) return;
        bool trigger = weapon.automaticWeapon ? fireHeld : firePressed;
        firePressed = false;
        if (!trigger) return;
        if (!IsAimingAny)
        {
            // A shot from the hip raises the aim for a moment.
            hipFireUntil = Time.time + hipFireAimTime;
            UpdateAimState();
        }
        else if (Time.time < hipFireUntil || !aimButtonHeld) hipFireUntil = Time.time + hipFireAimTime;
        UpdateAimPoint(true);
        isFiring = true;
        if (sm.Shoot(aimPoint, cc.isCrouching) && animator != null && animator.runtimeAnimatorController != null)
            animator.SetTrigger(ShootHash);
    }

    void UpdateThrow()
    {
        var tm = throwManager;
        if (tm == null || !tm.isAiming) return;
        UpdateAimPoint(true);
        tm.SetAimPoint(aimPoint);
    }

    /// <summary>Recomputes the aim point now, aiming or not.</summary>
    public void ForceUpdateAim() => UpdateAimPoint(true);

    /// <summary>
    /// The aim point: from <see cref="aimPointHook"/> when the game supplies one, else the first hit of
    /// the camera's centre ray against the shooter's layers, or the point <see cref="aimDistance"/> along it.
    /// Runs when aiming, when forced, or under the hip-fire lock.
    /// </summary>
    public virtual void UpdateAimPoint(bool forced)
    {
        if (shooterManager == null) return;
        if (!forced && !IsAimingAny) return;
        var hook = aimPointHook;
        if (hook != null && hook(this, out var hooked)) aimPoint = hooked;
        else
        {
            if (tpCamera == null) FindCamera();
            Ray ray;
            if (tpCamera != null) ray = tpCamera.CenterRay();
            else ray = new Ray(transform.position + new Vector3(0f, 1.5f, 0f), transform.forward);
            aimPoint = Physics.Raycast(ray, out var hit, aimDistance, shooterManager.damageLayer, QueryTriggerInteraction.Ignore)
                ? hit.point
                : ray.origin + ray.direction * aimDistance;
        }
        if (aimAngleReference != null)
        {
            var e = aimAngleReference.eulerAngles;
            aimAngleReference.rotation = Quaternion.Euler(e.X, transform.eulerAngles.Y, e.Z);
        }
    }

    void UpdateAnimator()
    {
        var a = animator;
        if (a == null || !a.isActiveAndEnabled || a.runtimeAnimatorController == null) return;
        a.SetBool(IsAimingHash, IsAimingAny);
        a.SetBool(IsHoldingThrowHash, throwManager != null && throwManager.isAiming);
        var weapon = shooterManager != null ? shooterManager.currentWeapon : null;
        a.SetInteger(WeaponTypeHash, weapon != null ? (int)weapon.weaponType : -1);
    }
}
