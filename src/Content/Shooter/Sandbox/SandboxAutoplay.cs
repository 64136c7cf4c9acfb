using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The scripted player of smoke runs: it walks forward from the start for a moment, then turns the
/// camera until its centre ray (where shots go) passes through the nearest enemy in view, raises the
/// weapon and fires in bursts, picking the next enemy when one falls. It drives the character through the same virtual axes and input calls a player uses.
/// </summary>
public sealed class SandboxAutoplay : Behaviour
{
    public SandboxDirector? director;
    public ThirdPersonCamera? cameraRig;
    public float walkSeconds = 1.6f;
    public float aimAfter = 1.8f;
    public float fireAfter = 2.5f;
    public float burstSeconds = 0.7f;
    public float pauseSeconds = 0.5f;

    [NonSerialized] ShooterMeleeInput? input;
    [NonSerialized] float startTime;
    [NonSerialized] bool wasFiring;
    [NonSerialized] HumanAI? target;
    [NonSerialized] HumanAI? focusedTarget;
    /// <summary>Where the camera is turned to, relative to the target's chest: corrects the miss of the view's centre ray.</summary>
    [NonSerialized] Vector3 focusOffset;

    static readonly Vector3 Chest = new(0f, 1.3f, 0f);

    /// <summary>The enemy being aimed at, or none.</summary>
    public HumanAI? currentTarget => target;

    protected override void Start()
    {
        input = GetComponent<ShooterMeleeInput>();
        if (input != null) input.readActionKeys = false;
        startTime = Time.time;
    }

    protected override void OnDisable()
    {
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, 0f);
    }

    /// <summary>The nearest enemy in clear view, else the nearest one.</summary>
    HumanAI? ChooseTarget()
    {
        var enemies = director!.enemies;
        HumanAI? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.isDead || !InView(e)) continue;
            float d = Vector3.DistanceSquared(e.transform.position, transform.position);
            if (d < bestSq)
            {
                bestSq = d;
                best = e;
            }
        }
        return best != null ? best : director.NearestEnemy(transform.position);
    }

    bool InView(HumanAI enemy)
    {
        var eye = transform.position + new Vector3(0f, 1.5f, 0f);
        var chest = enemy.transform.position + Chest;
        return !Physics.Linecast(eye, chest, CharacterTemplates.SightBlockers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// Turns the camera so that its centre ray, the ray shots follow, passes through the target's chest:
    /// the camera looks over the shoulder, so turning it onto the chest alone would shoot past it.
    /// </summary>
    void Aim(HumanAI enemy)
    {
        var chest = enemy.transform.position + Chest;
        if (enemy != focusedTarget)
        {
            focusedTarget = enemy;
            focusOffset = Vector3.Zero;
        }
        else
        {
            var ray = cameraRig!.CenterRay();
            float along = Vector3.Dot(chest - ray.origin, ray.direction);
            var miss = chest - (ray.origin + ray.direction * along);
            focusOffset += miss * 0.5f;
            if (focusOffset.LengthSquared() > 9f) focusOffset = Vector3.Normalize(focusOffset) * 3f;
        }
        cameraRig!.FocusOn(chest + focusOffset);
    }

    protected override void Update()
    {
        if (input == null || director == null) return;
        float t = Time.time - startTime;
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, t < walkSeconds ? 1f : 0f);
        if (t < aimAfter) return;

        if (target == null || target.isDead || (Time.frameCount % 30 == 0 && !InView(target))) target = ChooseTarget();
        if (target != null && cameraRig != null) Aim(target);
        input.SetAimInput(target != null);

        bool fire = target != null && t >= fireAfter && (t - fireAfter) % (burstSeconds + pauseSeconds) < burstSeconds;
        var weapon = input.shooterManager != null ? input.shooterManager.currentWeapon : null;
        if (fire && weapon != null && weapon.ammoCount <= 0 && !weapon.isReloading) input.Reload();
        // Semi-automatic weapons need a fresh press for every shot: press on every other frame.
        bool press = fire && (weapon == null || weapon.automaticWeapon ? !wasFiring : Time.frameCount % 2 == 0);
        input.SetShotInput(fire, press);
        wasFiring = fire;
    }
}
