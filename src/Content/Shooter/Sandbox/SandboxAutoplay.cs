using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The scripted player of smoke runs: it walks forward from the start for a moment, then turns the
/// camera onto the nearest enemy in view, raises the weapon and fires in bursts, picking the next
/// enemy when one falls. It drives the character through the same virtual axes and input calls a player uses.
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
        var chest = enemy.transform.position + new Vector3(0f, 1.3f, 0f);
        return !Physics.Linecast(eye, chest, CharacterTemplates.SightBlockers, QueryTriggerInteraction.Ignore);
    }

    protected override void Update()
    {
        if (input == null || director == null) return;
        float t = Time.time - startTime;
        VirtualInput.SetAxis(ShooterMeleeInput.VerticalAxis, t < walkSeconds ? 1f : 0f);
        if (t < aimAfter) return;

        if (target == null || target.isDead || (Time.frameCount % 30 == 0 && !InView(target))) target = ChooseTarget();
        if (target != null && cameraRig != null) cameraRig.FocusOn(target.transform.position + new Vector3(0f, 1.3f, 0f));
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
