using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using TestSupport;

namespace Kits.Tests.Shooter;

/// <summary>
/// A headless world for the combat tests: fixed 0.02 s frames, the kit's own pool and audio (every kit hook starts
/// and ends reset), and
/// builders for targets, projectile templates and armed shooters.
/// </summary>
public sealed class CombatScene : IDisposable
{
    public readonly HeadlessGame game = new(delta: 0.02f);

    public void Dispose() => game.Dispose();

    public void Step(int frames = 1) => game.Step(frames);

    public void StepSeconds(float seconds) => game.StepSeconds(seconds);

    /// <summary>A standing target: a box collider with a health controller.</summary>
    public static HealthController Target(string name, Vector3 position, int health = 1000, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size ?? new Vector3(1f, 2f, 1f);
        var h = go.AddComponent<HealthController>();
        h.maxHealth = health;
        h.currentHealth = health;
        return h;
    }

    /// <summary>A free body (no receiver) that explosions and bullets can push.</summary>
    public static Rigidbody Crate(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        return rb;
    }

    /// <summary>An inactive projectile template (a scene object switched off, as the pool's source).</summary>
    public static Projectile ProjectileTemplate(string name, bool laser = false, float lifeTime = 3f)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<Projectile>();
        p.isLaser = laser;
        p.lifeTime = lifeTime;
        if (laser) p.line = go.AddComponent<Engine.Rendering.LineRenderer>();
        go.SetActive(false);
        return p;
    }

    /// <summary>A shooter at <paramref name="position"/> facing +Z, holding a rifle that fires <paramref name="projectile"/>.</summary>
    public static (ShooterManager manager, ShooterWeapon weapon, AmmoManager ammo) Shooter(Projectile? projectile, Vector3 position, int spare = 100)
    {
        var go = new GameObject("Shooter");
        go.transform.position = position;
        var ammo = go.AddComponent<AmmoManager>();
        ammo.AddAmmo(7, spare);
        var manager = go.AddComponent<ShooterManager>();
        var gun = new GameObject("Rifle");
        gun.transform.SetParent(go.transform, false);
        gun.transform.localPosition = new Vector3(0f, 1.5f, 0.5f);
        var w = gun.AddComponent<ShooterWeapon>();
        w.projectile = projectile;
        w.ammoID = 7;
        w.clipSize = 30;
        w.ammoCount = 30;
        w.shootFrequency = 0f;
        w.minDamage = 10f;
        w.maxDamage = 40f;
        w.minDamageDistance = 5f;
        w.maxDamageDistance = 25f;
        w.reloadTime = 1f;
        manager.SetCurrentWeapon(w);
        return (manager, w, ammo);
    }
}

/// <summary>A receiver that keeps a copy of every record it takes.</summary>
public sealed class RecordingReceiver : Behaviour, IDamageReceiver
{
    public readonly List<Damage> taken = new();

    public void TakeDamage(Damage damage) => taken.Add(new Damage(damage));
}
