using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// Free climbing: the character holds on to a wall in front of it when that wall is climbable (its
/// collider's layer is in <see cref="climbLayer"/>, or it carries the tag <see cref="KitLayers.FreeClimbTag"/>),
/// moves over it with the movement input (sideways and up/down), pulls itself over the top, and
/// lets go at the bottom, on a quick exit, or when the wall ends.
/// </summary>
public class FreeClimb : KitBehaviour
{
    public static readonly int IsClimbingHash = Animator.StringToHash("IsClimbing");

    public ThirdPersonController? cc;
    public LayerMask climbLayer;
    /// <summary>Metres per second over the wall.</summary>
    public float climbSpeed = 1.5f;
    /// <summary>Height above the feet of the ray that finds the wall.</summary>
    public float checkHeight = 1.1f;
    /// <summary>How far in front of the character a wall can be grabbed.</summary>
    public float checkDistance = 0.9f;
    /// <summary>Distance held between the character's centre line and the wall.</summary>
    public float wallOffset = 0.4f;
    /// <summary>Speed of the push away from the wall on a quick exit of strength 1.</summary>
    public float exitPushSpeed = 4f;
    /// <summary>Steepest (most tilted) wall that can be climbed: the largest up part of its normal.</summary>
    public float maxNormalUp = 0.6f;

    public bool isClimbing { get; private set; }
    /// <summary>The normal of the wall held, pointing out of it.</summary>
    public Vector3 wallNormal { get; private set; }

    public event Action? onEnterClimb;
    public event Action? onExitClimb;

    [NonSerialized] RaycastHit lastHit;

    protected override void Awake()
    {
        base.Awake();
        KitLayers.RegisterTags();
        if (cc == null) cc = GetComponent<ThirdPersonController>();
        if (climbLayer.value == 0) climbLayer = 1 << KitLayers.FreeClimb;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isClimbing) ExitClimb(0f);
    }

    /// <summary>Whether a collider can be climbed: by its layer or its tag.</summary>
    public bool IsClimbable(Collider? collider)
    {
        if (collider == null || collider.isTrigger) return false;
        var go = collider.gameObject;
        return ((1 << go.layer) & climbLayer.value) != 0 || go.CompareTag(KitLayers.FreeClimbTag);
    }

    /// <summary>A climbable wall stands right in front of the character.</summary>
    public bool CanClimb()
    {
        if (cc == null || !isActiveAndEnabled || cc.isDead || cc.ragdolled) return false;
        if (isClimbing) return true;
        if (cc.customAction) return false;
        return Probe(transform.forward, out _);
    }

    /// <summary>What the character stands on: the controller's ground layers, or every default layer without one.</summary>
    int GroundMask => cc != null ? cc.groundLayer.value : Physics.DefaultRaycastLayers;

    bool Probe(Vector3 direction, out RaycastHit hit)
    {
        var origin = transform.position + new Vector3(0f, checkHeight, 0f);
        int mask = GroundMask | climbLayer.value;
        mask &= ~((1 << KitLayers.Player) | (1 << KitLayers.BodyPart) | (1 << KitLayers.Enemy));
        if (!Physics.Raycast(origin, direction, out hit, checkDistance + wallOffset, mask, QueryTriggerInteraction.Ignore)) return false;
        // The first thing in front decides: a plain wall before a climbable one blocks it.
        return IsClimbable(hit.collider) && MathF.Abs(hit.normal.Y) <= maxNormalUp;
    }

    /// <summary>Grabs the wall in front; false when there is none to climb.</summary>
    public bool EnterClimb()
    {
        if (isClimbing) return true;
        if (!CanClimb() || !Probe(transform.forward, out var hit)) return false;
        var c = cc!;
        if (c.isCrouching && !c.StandUp()) return false;
        isClimbing = true;
        lastHit = hit;
        wallNormal = hit.normal;
        c.customAction = true;
        c.isJumping = false;
        c.isSprinting = false;
        c.isGrounded = false;
        var rb = c._rigidbody;
        if (rb != null)
        {
            rb.useGravity = false;
            rb.velocity = Vector3.Zero;
            var p = transform.position;
            var onWall = hit.point + hit.normal * wallOffset;
            rb.position = new Vector3(onWall.X, p.Y, onWall.Z);
        }
        c.RotateTowards(-hit.normal, 360f);
        var a = c.animator;
        if (a != null && a.runtimeAnimatorController != null)
        {
            a.SetBool(IsClimbingHash, true);
            a.CrossFadeInFixedTime("Climb", 0.2f);
        }
        onEnterClimb?.Invoke();
        return true;
    }

    /// <summary>
    /// Lets go of the wall. With <paramref name="quick"/> above 0 the character pushes off it, away and
    /// up, at <paramref name="quick"/> × <see cref="exitPushSpeed"/>; at 0 it simply drops.
    /// </summary>
    public void ExitClimb(float quick = 0f)
    {
        if (!isClimbing) return;
        isClimbing = false;
        var c = cc;
        if (c != null)
        {
            c.customAction = false;
            var rb = c._rigidbody;
            if (rb != null)
            {
                rb.useGravity = true;
                rb.velocity = quick > 0f ? (wallNormal + new Vector3(0f, 0.5f, 0f)) * (exitPushSpeed * quick) : Vector3.Zero;
            }
            c.heightReached = transform.position.Y;
            var a = c.animator;
            if (a != null && a.runtimeAnimatorController != null) a.SetBool(IsClimbingHash, false);
        }
        onExitClimb?.Invoke();
    }

    /// <summary>The quick exit the jump button uses while climbing.</summary>
    public void QuickExitClimb(float quick) => ExitClimb(quick);

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isClimbing) return;
        var c = cc;
        if (c == null || c._rigidbody == null || c.isDead || c.ragdolled)
        {
            ExitClimb(0f);
            return;
        }
        var rb = c._rigidbody;
        var input = c.input;
        var inward = -wallNormal;
        if (!Probe(inward, out var hit))
        {
            // The wall ended: over the top when climbing up and there is a ledge, else let go.
            if (input.Z > 0.1f && TryClimbOver(inward)) return;
            ExitClimb(0f);
            return;
        }
        lastHit = hit;
        wallNormal = hit.normal;
        var right = Vector3.Cross(wallNormal, Vector3.UnitY);
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        var velocity = (right * input.X + Vector3.UnitY * input.Z) * climbSpeed;
        // Hold the distance to the wall.
        velocity += inward * ((hit.distance - wallOffset) * 10f);
        if (input.Z < -0.1f && NearGround())
        {
            ExitClimb(0f);
            return;
        }
        rb.velocity = velocity;
        c.RotateTowards(inward, 360f * Time.deltaTime);
        var a = c.animator;
        if (a != null && a.runtimeAnimatorController != null)
        {
            a.SetFloat(ThirdPersonController.InputHorizontalHash, input.X);
            a.SetFloat(ThirdPersonController.InputVerticalHash, input.Z);
            a.SetFloat(ThirdPersonController.InputMagnitudeHash, MathF.Min(1f, new Vector2(input.X, input.Z).Length()));
        }
    }

    bool NearGround()
    {
        var origin = transform.position + new Vector3(0f, 0.3f, 0f);
        return Physics.Raycast(origin, -Vector3.UnitY, out _, 0.4f, GroundMask, QueryTriggerInteraction.Ignore);
    }

    bool TryClimbOver(Vector3 inward)
    {
        var top = transform.position + new Vector3(0f, checkHeight + 0.9f, 0f) + inward * (wallOffset + 0.45f);
        if (!Physics.Raycast(top, -Vector3.UnitY, out var ledge, checkHeight + 0.9f, GroundMask, QueryTriggerInteraction.Ignore)) return false;
        if (ledge.normal.Y < 0.7f) return false;
        var c = cc!;
        var a = c.animator;
        ExitClimb(0f);
        if (c._rigidbody != null) c._rigidbody.position = ledge.point + new Vector3(0f, 0.02f, 0f);
        if (a != null && a.runtimeAnimatorController != null) a.CrossFadeInFixedTime("ClimbUp", 0.1f);
        return true;
    }
}
