using Engine.Animation;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Puts the supporting (left) hand on a two-handed weapon while the character aims and fires: after
/// the animator has posed the body, the upper arm and forearm are turned so the palm lands on the
/// current weapon's <see cref="ShooterWeapon.handIKTarget"/> with the elbow down and out, blended in
/// and out over <see cref="blendTime"/>. The hand lets go during a reload (the clip takes it to the belt
/// for a magazine), and while the character is down or dead. Works for the player and for AI alike: it
/// reads the animator's "IsAiming", which both write.
/// </summary>
public class SupportHandIK : KitBehaviour
{
    public ShooterManager? shooterManager;
    public Animator? animator;
    public HealthController? health;
    /// <summary>The player's input, whose hand bones (found again after a model swap) and hand target are used when set.</summary>
    public ShooterMeleeInput? input;
    /// <summary>The supporting hand's bone; its parent is the forearm and its grandparent the upper arm. Found by name when unset.</summary>
    public Transform? hand;
    public string handBoneName = "LeftHand";
    /// <summary>The palm's centre in the hand bone's frame: the point put on the grip.</summary>
    public Vector3 palmOffset = new(0f, -0.06f, 0f);
    /// <summary>Where the elbow points, in the character's frame (x right, y up, z ahead).</summary>
    public Vector3 elbowHint = new(-0.6f, -1f, -0.2f);
    /// <summary>Seconds to take the grip or let it go.</summary>
    public float blendTime = 0.12f;

    /// <summary>How much the hand is on the grip now, 0..1.</summary>
    public float weight { get; private set; }

    static readonly int IsAimingHash = Animator.StringToHash("IsAiming");

    [NonSerialized] Transform? lastTarget;
    [NonSerialized] Transform? inputHand;

    protected override void Start()
    {
        base.Start();
        // Looked up here rather than on waking, so components added after this one are found.
        if (shooterManager == null) shooterManager = GetComponent<ShooterManager>();
        if (health == null) health = GetComponent<HealthController>();
        if (input == null) input = GetComponent<ShooterMeleeInput>();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
    }

    /// <summary>The grip the hand should be on this frame, or none.</summary>
    Transform? WantedTarget()
    {
        if (health != null && (health.isDead || health.ragdolled)) return null;
        var a = CurrentAnimator();
        if (a == null || !a.isActiveAndEnabled || a.runtimeAnimatorController == null || !a.GetBool(IsAimingHash)) return null;
        if (input != null && input.leftHandIKTarget != null) return input.leftHandIKTarget;
        var weapon = shooterManager != null ? shooterManager.currentWeapon : null;
        if (weapon == null || weapon.isReloading || !weapon.gameObject.activeInHierarchy) return null;
        return weapon.handIKTarget;
    }

    Animator? CurrentAnimator()
    {
        // The controller's animator follows a model swap.
        if (health is ThirdPersonController tpc && tpc.animator != null) return tpc.animator;
        return animator;
    }

    Transform? Hand()
    {
        if (input != null && input.leftHand != null)
        {
            if (input.leftHand != inputHand) inputHand = hand = input.leftHand;
            return hand;
        }
        if (hand == null)
        {
            var a = CurrentAnimator();
            hand = FindDeep(a != null ? a.transform : transform, handBoneName);
        }
        return hand;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var target = WantedTarget();
        if (target != null) lastTarget = target;
        float step = blendTime > 0f ? Time.deltaTime / blendTime : 1f;
        weight = Mathf.MoveTowards(weight, target != null ? 1f : 0f, step);
        if (weight <= 0f || lastTarget == null || !lastTarget.gameObject.activeInHierarchy) return;
        var h = Hand();
        var fore = h != null ? h.parent : null;
        var upper = fore != null ? fore.parent : null;
        if (upper == null) return;
        var hint = transform.TransformDirection(elbowHint);
        Solve(upper, fore!, h!, palmOffset, lastTarget.position, hint, weight);
    }

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="fore"/> so the point <paramref name="effector"/>
    /// of <paramref name="hand"/> (in its frame) reaches <paramref name="target"/>, or as near as the arm
    /// allows, with the elbow towards <paramref name="elbowHint"/>; <paramref name="weight"/> blends from
    /// the pose as it was (0) to the solved one (1). The hand keeps its turn relative to the forearm.
    /// </summary>
    public static void Solve(Transform upper, Transform fore, Transform hand, Vector3 effector, Vector3 target, Vector3 elbowHint, float weight)
    {
        if (!(weight > 0f)) return;
        var upperPose = upper.localRotation;
        var forePose = fore.localRotation;

        var s = upper.position;
        var e = fore.position;
        var p = hand.TransformPoint(effector);
        float a = Vector3.Distance(s, e), b = Vector3.Distance(e, p);
        if (a < 1e-4f || b < 1e-4f) return;
        float d = Math.Clamp(Vector3.Distance(s, target), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);

        // Open or close the elbow to the length the target needs.
        var toShoulder = s - e;
        var toHand = p - e;
        var bend = Vector3.Cross(toShoulder, toHand);
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(toShoulder, elbowHint);
        if (bend.LengthSquared() < 1e-8f) return;
        bend = Vector3.Normalize(bend);
        float now = Angle(toShoulder, toHand);
        float wanted = MathF.Acos(Math.Clamp((a * a + b * b - d * d) / (2f * a * b), -1f, 1f)) * Mathf.Rad2Deg;
        fore.rotation = Quaternion.AngleAxis(wanted - now, bend) * fore.rotation;

        // Swing the whole arm onto the target.
        p = hand.TransformPoint(effector);
        upper.rotation = Quaternion.FromToRotation(p - s, target - s) * upper.rotation;

        // Turn it about the shoulder-to-target line until the elbow points as near the hint as it can.
        var axis = target - s;
        if (axis.LengthSquared() > 1e-8f)
        {
            axis = Vector3.Normalize(axis);
            var elbow = Flatten(fore.position - s, axis);
            var hint = Flatten(elbowHint, axis);
            if (elbow.LengthSquared() > 1e-8f && hint.LengthSquared() > 1e-8f)
            {
                float swivel = Angle(elbow, hint);
                if (Vector3.Dot(Vector3.Cross(elbow, hint), axis) < 0f) swivel = -swivel;
                upper.rotation = Quaternion.AngleAxis(swivel, axis) * upper.rotation;
            }
        }

        if (weight < 1f)
        {
            upper.localRotation = Quaternion.Slerp(upperPose, upper.localRotation, weight);
            fore.localRotation = Quaternion.Slerp(forePose, fore.localRotation, weight);
        }
    }

    static Vector3 Flatten(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    static float Angle(Vector3 from, Vector3 to)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / (la * lb), -1f, 1f)) * Mathf.Rad2Deg;
    }

    static Transform? FindDeep(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
