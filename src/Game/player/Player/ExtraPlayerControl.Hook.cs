using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

// The grapple hook and the glide. For now the hook is taken in hand and put away, and a throw lands
// nowhere; the uses and their recharge, the glide and the shared stop operations are whole.
public partial class ExtraPlayerControl
{
    public static readonly int IsGrapplingHash = Animator.StringToHash("IsGrappling");
    public static readonly int IsGlidingHash = Animator.StringToHash("IsGliding");
    public const int MaxGrappleUses = 5;

    /// <summary>The hook anchor; zero means none.</summary>
    [NonSerialized] public Vector3 grappleArchonPoint;
    [NonSerialized] public float lastGrappleInput;
    /// <summary>0 no hook in hand, 1 aiming the hook, 2 thrown and waiting for the pull.</summary>
    [NonSerialized] public int grapplePrep;
    public float grappleCooldown = 20f;
    public LayerMask grappleLayer;
    public float minGrappleSpeed = 12f;
    public float effectiveDistance = 30f;
    public float grappleForce = 30f;
    public float grappleSpeedLost = 10f;
    public LineRenderer? grapplingHook;
    public int grappleUseCount = 3;
    [NonSerialized] public float grappleCDTime;
    public float glideSpeed = 8f;
    public float glideFallSpeed = 3f;
    [NonSerialized] public bool gliding;
    [NonSerialized] public float groundCheckDelay = 0.5f;
    [NonSerialized] public CameraController? glideCam;

    bool HasAnchor => grappleArchonPoint.LengthSquared() >= 1e-10f;

    void ClearHookState()
    {
        grapplePrep = 0;
        grappleArchonPoint = Vector3.Zero;
        if (grapplingHook != null) grapplingHook.gameObject.SetActive(false);
    }

    /// <summary>The hook button: takes the hook in hand, or puts it away when in hand.</summary>
    public void GrappleInput()
    {
        if (!isActiveAndEnabled || !canDoAction) return;
        if (grapplePrep > 0)
        {
            StopGrappling();
            return;
        }
        if (grappleUseCount <= 0)
        {
            var ads = KorvelAdsControl.Instance;
            if (ads != null) ads.ShowInter("inter_grapple", true);
            AddGrappleUse(3);
        }
        InterruptAction();
        if (weaponVisual != null) weaponVisual.HideWeapon(true);
        if (crosshair != null) crosshair.Show(true, false);
        if (controller != null)
        {
            controller.isStrafing = true;
            controller.lockInStrafe = true;
            controller.rotateWithCamera = true;
        }
        if (input != null) input.shotInput = false;
        var animator = controller != null ? controller.animator : null;
        if (animator != null && animator.runtimeAnimatorController != null)
        {
            animator.SetBool(IsGrapplingHash, true);
            animator.CrossFade("Prep Hook", 0.2f);
        }
        grapplePrep = 1;
        var hud = Hud;
        if (hud != null && hud.hookBtn != null) hud.hookBtn.Activate();
    }

    /// <summary>The attack release with the hook in hand: the throw finds no anchor yet and the hook is put away.</summary>
    public void StartGrapple()
    {
        grapplePrep = 2;
        StopGrappling();
    }

    /// <summary>Animation event of the throw: a throw that found no anchor ends here.</summary>
    public void ShootHook()
    {
        if (!HasAnchor)
        {
            StopGrappling();
            return;
        }
        if (grapplingHook != null) grapplingHook.gameObject.SetActive(true);
    }

    /// <summary>Animation event of the throw: the line tightens; without an anchor nothing pulls.</summary>
    public void PullHook()
    {
        grapplePrep = 0;
    }

    /// <summary>Ends anything the hook is doing.</summary>
    public void StopGrappling()
    {
        if (grapplePrep <= 0 && !HasAnchor) return;
        canDoAction = true;
        var hud = Hud;
        if (hud != null && hud.hookBtn != null) hud.hookBtn.Deactive();
        if (crosshair != null) crosshair.Close();
        var tp = TemplateCamera;
        if (tp != null) tp.ResetState();
        if (input != null) input.shotInput = true;
        if (rbody != null && !rbody.isKinematic) rbody.velocity = Vector3.Zero;
        if (grapplePrep > 0 && controller != null)
        {
            controller.isStrafing = false;
            controller.lockInStrafe = false;
            controller.rotateWithCamera = false;
        }
        grapplePrep = 0;
        grappleArchonPoint = Vector3.Zero;
        var animator = controller != null ? controller.animator : null;
        if (animator != null && animator.runtimeAnimatorController != null) animator.SetBool(IsGrapplingHash, false);
        if (!IsClimbing && !IsParked)
        {
            if (controller != null) controller.enabled = true;
            if (input != null) input.enabled = true;
            if (rbody != null) rbody.useGravity = true;
        }
        var f = transform.forward;
        f.Y = 0f;
        if (f.LengthSquared() > 1e-10f) transform.rotation = Quaternion.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        if (grapplingHook != null) grapplingHook.gameObject.SetActive(false);
        if (weaponVisual != null) weaponVisual.DrawWeapon();
    }

    /// <summary>Adds hook uses, kept within 0..5, and shows the count.</summary>
    public void AddGrappleUse(int amount)
    {
        grappleUseCount = Math.Clamp(grappleUseCount + amount, 0, MaxGrappleUses);
        var hud = Hud;
        if (hud != null && hud.hookBtn != null) hud.hookBtn.UpdateCount(grappleUseCount);
    }

    void UpdateHookRecharge(float now)
    {
        if (grappleUseCount > 0) return;
        if (now >= grappleCDTime)
        {
            AddGrappleUse(1);
            return;
        }
        var hud = Hud;
        if (hud == null || hud.hookBtn == null) return;
        float left = grappleCDTime - now;
        hud.hookBtn.UpdateCD(Mathf.RoundToInt(left), grappleCooldown > 0f ? left / grappleCooldown : 0f);
    }

    void LateUpdateHook()
    {
        var tp = TemplateCamera;
        if (tp != null && input != null && (HasAnchor || gliding)) input.CameraInput();
    }

    /// <summary>Starts the glide (the air drop's landing).</summary>
    public void StartGlide()
    {
        if (gliding) return;
        if (controller != null) controller.enabled = false;
        if (input != null) input.enabled = false;
        if (rbody != null)
        {
            rbody.useGravity = false;
            if (!rbody.isKinematic) rbody.velocity = Vector3.Zero;
        }
        gliding = true;
        groundCheckDelay = 0.5f;
        var animator = controller != null ? controller.animator : null;
        if (animator != null && animator.runtimeAnimatorController != null)
        {
            animator.SetBool(IsGlidingHash, true);
            animator.CrossFade("Start Glide", 0.1f);
        }
        var tp = TemplateCamera;
        if (tp != null) tp.enabled = false;
        if (glideCam != null) glideCam.enabled = true;
        var hud = Hud;
        if (hud != null && hud.glideBtn != null) hud.glideBtn.Activate();
    }

    /// <summary>
    /// Ends the glide, running or not: the body stops and the kit's movement, gravity and camera come
    /// back, except while the player is parked (a vehicle or a mount owns it then).
    /// </summary>
    public void EndGlide()
    {
        gliding = false;
        var animator = controller != null ? controller.animator : null;
        if (animator != null && animator.runtimeAnimatorController != null) animator.SetBool(IsGlidingHash, false);
        if (rbody != null && !rbody.isKinematic) rbody.velocity = Vector3.Zero;
        var hud = Hud;
        if (hud != null && hud.glideBtn != null) hud.glideBtn.Deactivate();
        if (IsParked) return;
        if (!IsClimbing)
        {
            if (controller != null) controller.enabled = true;
            if (input != null) input.enabled = true;
        }
        if (rbody != null) rbody.useGravity = true;
        var tp = TemplateCamera;
        if (tp != null) tp.enabled = true;
        if (glideCam != null) glideCam.enabled = false;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!gliding || rbody == null || rbody.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        var move = controller != null ? controller.input : Vector3.Zero;
        move.Y = 0f;
        var v = rbody.velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        if (move.Length() > 0.1f && mainCam != null)
        {
            var heading = Vector3.Transform(Vector3.Normalize(move), mainCam.transform.rotation);
            heading.Y = 0f;
            heading = heading.LengthSquared() > 1e-10f ? Vector3.Normalize(heading) : Vector3.Zero;
            if (heading != Vector3.Zero)
                transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(heading, Vector3.UnitY), 3f * dt * 180f / MathF.PI);
            float speed = horizontal.Length();
            speed += (glideSpeed - speed) * Math.Clamp(dt, 0f, 1f);
            horizontal = heading * speed;
        }
        else horizontal = Vector3.Lerp(horizontal, Vector3.Zero, Math.Clamp(5f * dt, 0f, 1f));
        rbody.velocity = new Vector3(horizontal.X, -glideFallSpeed, horizontal.Z);

        if (GroundDistance <= 2f && groundCheckDelay > 0f)
        {
            groundCheckDelay -= dt;
            if (groundCheckDelay <= 0f) EndGlide();
        }
        else groundCheckDelay = 0.5f;
    }
}
