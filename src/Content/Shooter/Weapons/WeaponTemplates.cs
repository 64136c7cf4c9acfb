/*
 * Builds the weapon, projectile, effect and grenade templates from primitive shapes and registers
 * a builder for each under a string key. The templates refer to one another by key: BuildGun loads
 * the bullet, the bullet loads the impact effect, and the grenade loads the explosion. BuildGun
 * makes the player's three guns and the enemies' rifle from one switch, then applies the shared
 * muzzle and projectile setup and, last, the enemy overrides. Both effects come from BuildBurst
 * with different numbers. Load is the common way to fetch a component from a registered template.
 */
using Content.Looks;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The sandbox's firearms, their rounds and hit sparks, and the hand grenade, registered as templates.
/// A weapon's root goes straight onto the hand bone: its "Model" child turns the gun from the hand's
/// axis (down the arm) so that it points level ahead in the aim pose of its kind, where the raised
/// forearm points up 34° (long guns) or 2° (pistols).
/// </summary>
public static class WeaponTemplates
{
    public static readonly Color Tracer = new(1f, 0.86f, 0.35f);
    public static readonly Color GrenadeGreen = new(0.30f, 0.40f, 0.20f);

    public const string BulletKey = "Shooter/Projectiles/Bullet";
    public const string ImpactKey = "Shooter/Effects/Impact";
    public const string ExplosionKey = "Shooter/Effects/Explosion";
    public const string RifleKey = "Shooter/Weapons/Rifle";
    public const string PistolKey = "Shooter/Weapons/Pistol";
    public const string ShotgunKey = "Shooter/Weapons/Shotgun";
    public const string EnemyRifleKey = "Shooter/Weapons/EnemyRifle";
    public const string GrenadeKey = "Shooter/Throwables/Grenade";

    /// <summary>Ammunition kinds (the ammunition manager's identifiers, also the ammunition items' identifiers).</summary>
    public const int RifleAmmo = 101, PistolAmmo = 102, ShotgunAmmo = 103;

    /// <summary>
    /// Hands over builders, not finished objects. The keys for the bullet, impact and explosion
    /// must be registered by the time a builder that loads them runs, or that reference ends up
    /// null.
    /// </summary>
    public static void Register()
    {
        AssetStore.RegisterTemplate(BulletKey, BuildBullet);
        AssetStore.RegisterTemplate(ImpactKey, BuildImpact);
        AssetStore.RegisterTemplate(ExplosionKey, BuildExplosion);
        AssetStore.RegisterTemplate(RifleKey, () => BuildGun(GunKind.Rifle, false));
        AssetStore.RegisterTemplate(PistolKey, () => BuildGun(GunKind.Pistol, false));
        AssetStore.RegisterTemplate(ShotgunKey, () => BuildGun(GunKind.Shotgun, false));
        AssetStore.RegisterTemplate(EnemyRifleKey, () => BuildGun(GunKind.Rifle, true));
        AssetStore.RegisterTemplate(GrenadeKey, BuildGrenade);
    }

    /// <summary>The component of type <typeparamref name="T"/> on the template registered under <paramref name="key"/>.</summary>
    public static T? Load<T>(string key) where T : class
    {
        // Blocks until the template is ready, so callers can assign the result directly. A missing
        // template is logged and gives null; a template that lacks the component gives null
        // without a message.
        var go = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
        if (go == null)
        {
            Debug.LogError($"Shooter content: the template '{key}' did not load.");
            return null;
        }
        return go.GetComponent<T>();
    }

    /// <summary>
    /// The member's name becomes the name of the gun's root object, and SandboxStatus prints that
    /// object's name in capitals, so renaming a member can change what the player reads.
    /// </summary>
    public enum GunKind { Rifle, Pistol, Shotgun }

    /// <summary>
    /// A gun of <paramref name="kind"/>. The enemies' copy never runs dry, hits softer and spreads
    /// more, so a fight with several of them stays winnable.
    /// </summary>
    public static GameObject BuildGun(GunKind kind, bool forEnemy)
    {
        var root = new GameObject(kind.ToString());
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var m = model.transform;
        // The weapon component sits on the unrotated root, while the shapes, grip and muzzle hang
        // under the model and take on its turn.
        var weapon = root.AddComponent<ShooterWeapon>();
        // Distance of the muzzle along the gun's z axis; each case must set it, as it is used
        // after the switch.
        float length;
        switch (kind)
        {
            case GunKind.Pistol:
                length = 0.22f;
                LowPoly.Part("Slide", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.03f, 0.06f), new Vector3(0.04f, 0.05f, 0.2f));
                LowPoly.Part("Grip", m, LowPoly.Cube, LowPoly.GunGrip, new Vector3(0f, -0.04f, 0f), new Vector3(0.035f, 0.1f, 0.05f));
                // The pistol sets no support grip and no damage distances, so those keep the
                // defaults of ShooterWeapon.
                weapon.weaponType = WeaponType.Pistol;
                weapon.minDamage = 14f;
                weapon.maxDamage = 22f;
                weapon.shootFrequency = 0.22f;
                // Such a weapon needs a new press for each shot; SandboxAutoplay reads this flag
                // and presses on alternate frames to keep firing.
                weapon.automaticWeapon = false;
                // The chained assignment starts the gun with a full clip; the other kinds do the
                // same.
                weapon.clipSize = weapon.ammoCount = 12;
                weapon.ammoID = PistolAmmo;
                weapon.reloadTime = 1.1f;
                weapon.recoilLeft = -0.6f;
                weapon.recoilRight = 0.6f;
                weapon.recoilUp = 1.6f;
                weapon.dispersion = 0.4f;
                break;
            case GunKind.Shotgun:
                length = 0.75f;
                LowPoly.Part("Receiver", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.02f, 0.05f), new Vector3(0.06f, 0.08f, 0.3f));
                LowPoly.Part("Barrel", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.04f, 0.42f), new Vector3(0.035f, 0.035f, 0.45f));
                LowPoly.Part("Pump", m, LowPoly.Cube, LowPoly.GunGrip, new Vector3(0f, 0.005f, 0.38f), new Vector3(0.05f, 0.04f, 0.16f));
                LowPoly.Part("Stock", m, LowPoly.Cube, LowPoly.GunGrip, new Vector3(0f, -0.01f, -0.2f), new Vector3(0.05f, 0.09f, 0.24f));
                // At z 0.31 the hand lies beneath the pump, which spans 0.30 to 0.46; move the two
                // together.
                weapon.handIKTarget = SupportGrip(m, new Vector3(0f, -0.03f, 0.31f));
                weapon.weaponType = WeaponType.Shotgun;
                weapon.minDamage = 5f;
                weapon.maxDamage = 12f;
                weapon.minDamageDistance = 4f;
                weapon.maxDamageDistance = 20f;
                // The low damage range belongs with the eight projectiles a shot; changing either
                // alters the force of a whole blast.
                weapon.projectilesPerShot = 8;
                weapon.dispersion = 4.5f;
                weapon.shootFrequency = 0.75f;
                weapon.automaticWeapon = false;
                weapon.clipSize = weapon.ammoCount = 6;
                weapon.ammoID = ShotgunAmmo;
                weapon.reloadTime = 1.8f;
                weapon.recoilLeft = -1.2f;
                weapon.recoilRight = 1.2f;
                weapon.recoilUp = 4f;
                break;
            // Handles the rifle, and would also catch any kind added to the enum without a case of
            // its own.
            default:
                length = 0.62f;
                LowPoly.Part("Receiver", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.02f, 0.08f), new Vector3(0.06f, 0.09f, 0.36f));
                LowPoly.Part("Barrel", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.035f, 0.38f), new Vector3(0.03f, 0.03f, 0.26f));
                LowPoly.Part("Magazine", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, -0.07f, 0.12f), new Vector3(0.04f, 0.13f, 0.07f));
                LowPoly.Part("Stock", m, LowPoly.Cube, LowPoly.GunGrip, new Vector3(0f, 0f, -0.18f), new Vector3(0.05f, 0.08f, 0.2f));
                weapon.handIKTarget = SupportGrip(m, new Vector3(0f, -0.03f, 0.24f));
                weapon.weaponType = WeaponType.AssaultRifle;
                weapon.minDamage = 12f;
                weapon.maxDamage = 18f;
                weapon.minDamageDistance = 15f;
                weapon.maxDamageDistance = 60f;
                weapon.shootFrequency = 0.11f;
                weapon.automaticWeapon = true;
                weapon.clipSize = weapon.ammoCount = 30;
                weapon.ammoID = RifleAmmo;
                weapon.reloadTime = 1.6f;
                weapon.recoilLeft = -0.5f;
                weapon.recoilRight = 0.5f;
                weapon.recoilUp = 1.1f;
                weapon.dispersion = 0.6f;
                break;
        }
        // 90 degrees about x turns the model's forward axis down the arm; the rest cancels the
        // forearm's upward slope in the aim pose. A long gun needs 90 + 34 = 124 and a pistol 90 +
        // 2 = 92. If an aim pose changes, its angle here must follow, or the gun will point above
        // or below level.
        m.localRotation = Quaternion.Euler(kind == GunKind.Pistol ? 92f : 124f, 0f, 0f);
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(m, false);
        // The muzzle sits a little ahead of the visible barrel: the rifle's ends at 0.38 + 0.26 /
        // 2 = 0.51, its muzzle is at 0.62. A change to a barrel's size or place needs the length
        // checked too.
        muzzle.transform.localPosition = new Vector3(0f, 0.035f, length);
        weapon.muzzle = muzzle.transform;
        weapon.velocity = 140f;
        weapon.projectile = Load<Projectile>(BulletKey);
        // Has to come after the switch, since it overwrites values set there: damage drops from
        // 12-18 to 3-5 and dispersion rises from 0.6 to 2.2. What is not named here, such as the
        // clip size and damage distances, stays as for the player's rifle.
        if (forEnemy)
        {
            root.name = "Enemy " + root.name;
            weapon.infiniteAmmo = true;
            weapon.minDamage = 3f;
            weapon.maxDamage = 5f;
            weapon.dispersion = 2.2f;
            weapon.shootFrequency = 0.18f;
        }
        return root;
    }

    /// <summary>The point under a long gun's fore-end where the supporting hand takes hold while aiming.</summary>
    static Transform SupportGrip(Transform model, Vector3 position)
    {
        var grip = new GameObject("Support Grip").transform;
        // Parented to the model, so the position is in the gun's own axes and follows the turn
        // given to the model later.
        grip.SetParent(model, false);
        grip.localPosition = position;
        return grip;
    }

    /// <summary>A fast round: a short glowing tracer with a fading trail, and sparks where it hits.</summary>
    static GameObject BuildBullet()
    {
        var go = new GameObject("Bullet");
        // Part colours the shape, then its material is replaced by a glowing one of the same
        // colour.
        LowPoly.Part("Tracer", go.transform, LowPoly.Cube, Tracer, Vector3.Zero, new Vector3(0.025f, 0.025f, 0.35f))
            .GetComponent<MeshRenderer>()!.sharedMaterial = LowPoly.Glow(Tracer);
        var trail = go.AddComponent<TrailRenderer>();
        // At the guns' velocity of 140, 0.06 s of trail is about 8.4 units long.
        trail.time = 0.06f;
        trail.startWidth = 0.035f;
        trail.endWidth = 0f;
        trail.startColor = Tracer;
        trail.endColor = new Color(1f, 0.9f, 0.6f, 0f);
        trail.minVertexDistance = 0.2f;
        trail.sharedMaterial = LowPoly.Glow(Color.white);
        var projectile = go.AddComponent<Projectile>();
        projectile.usePool = true;
        // Limits a round that hits nothing: 1.5 s at a velocity of 140 is about 210 units.
        projectile.lifeTime = 1.5f;
        projectile.trail = trail;
        // The layers come from CharacterTemplates, so what rounds can hit is changed there and not
        // here.
        projectile.hitLayer = CharacterTemplates.Hittable;
        projectile.impactEffect = Load<ImpactEffect>(ImpactKey);
        return go;
    }

    static GameObject BuildImpact() => BuildBurst("Impact", new Color(1f, 0.8f, 0.4f), 14, 0.06f, 4f, 0.25f, 0.35f);

    /// <summary>
    /// The fastest, longest-lived particles cover about 9 x 0.7 = 6.3 units, close to the blast
    /// radius of 6 in BuildGrenade. Change the two together so that the burst still shows the reach
    /// of the damage.
    /// </summary>
    static GameObject BuildExplosion() => BuildBurst("Explosion", new Color(1f, 0.52f, 0.16f), 90, 0.6f, 9f, 0.7f, 1.4f);

    /// <summary>
    /// Speed, size and life are upper limits from which the ranges are derived: the impact's speed
    /// of 4 gives 1.6 to 4, its life of 0.25 gives 0.15 to 0.25. The effect's own lifetime must
    /// exceed the particle life, as 0.35 does here, or the burst would be cut short.
    /// </summary>
    static GameObject BuildBurst(string name, Color colour, int count, float size, float speed, float life, float effectLife)
    {
        var go = new GameObject(name);
        var particles = go.AddComponent<ParticleSystem>();
        particles.sharedMaterial = LowPoly.Glow(Color.white);
        var main = particles.main;
        main.duration = 0.2f;
        main.loop = false;
        main.playOnAwake = false;
        main.startLifetime = new ParticleRange(life * 0.6f, life);
        main.startSpeed = new ParticleRange(speed * 0.4f, speed);
        main.startSize = new ParticleRange(size * 0.5f, size);
        main.startColor = new ParticleColorRange(colour, Color.Lerp(colour, Color.white, 0.5f));
        main.gravityModifier = 0.6f;
        // Equal to the burst size, so the whole burst fits under the cap.
        main.maxParticles = count;
        // World space leaves flying particles where they are if the effect object is moved.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // No steady stream: all particles come from the single burst at time zero.
        particles.emission.rateOverTime = 0f;
        particles.emission.SetBursts(new[] { new ParticleBurst(0f, count) });
        particles.shape.shapeType = ParticleSystemShapeType.Sphere;
        particles.shape.radius = size * 0.5f;
        particles.colorOverLifetime.enabled = true;
        // Going from white to transparent white keeps each particle's start colour and just fades
        // it out.
        particles.colorOverLifetime.startColor = Color.white;
        particles.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        var effect = go.AddComponent<ImpactEffect>();
        effect.particles = particles;
        effect.lifeTime = effectLife;
        return go;
    }

    /// <summary>A hand grenade: a small heavy ball that bursts 2.5 s after it leaves the hand.</summary>
    static GameObject BuildGrenade()
    {
        var go = new GameObject("Grenade");
        LowPoly.Part("Body", go.transform, LowPoly.Sphere, GrenadeGreen, Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f));
        LowPoly.Part("Fuse", go.transform, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0f, 0.09f, 0f), new Vector3(0.04f, 0.04f, 0.04f));
        // Matches the body's half height of 0.08; the fuse on top reaches 0.11 and sticks out of
        // the collider.
        go.AddComponent<SphereCollider>().radius = 0.08f;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.4f;
        body.drag = 0.1f;
        var explosive = go.AddComponent<Explosive>();
        explosive.activation = Explosive.Activation.Timer;
        explosive.fuseTime = 2.5f;
        explosive.damageValue = 120f;
        explosive.radius = 6f;
        // A fraction of 0.2 brings the 120 damage down to 24 at the edge of the radius.
        explosive.edgeDamageFraction = 0.2f;
        explosive.explosionForce = 10f;
        explosive.explosionEffect = Load<ImpactEffect>(ExplosionKey);
        return go;
    }
}
