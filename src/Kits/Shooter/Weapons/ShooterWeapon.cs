using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>
/// A firearm: a clip fed from an ammunition manager, a shot interval, optional bursts and pellets, a
/// reload with its time, and projectiles taken from the pool at the muzzle. Damage falls from
/// <see cref="maxDamage"/> at <see cref="minDamageDistance"/> to <see cref="minDamage"/> at
/// <see cref="maxDamageDistance"/>; projectiles carry the weapon's <see cref="level"/>.
/// </summary>
public class ShooterWeapon : KitBehaviour
{
    public WeaponType weaponType;
    /// <summary>Which scope view the weapon uses; 1 is the sniper scope, 0 none.</summary>
    public int scopeID;
    /// <summary>The level its projectiles carry in their damage record.</summary>
    public int level;

    public float minDamage = 10f;
    public float maxDamage = 20f;
    /// <summary>Up to this distance a hit deals <see cref="maxDamage"/>.</summary>
    public float minDamageDistance = 10f;
    /// <summary>From this distance on a hit deals <see cref="minDamage"/>.</summary>
    public float maxDamageDistance = 50f;
    /// <summary>Push given to a body that is hit, along the shot.</summary>
    public float hitForce = 2f;
    /// <summary>The weapon's damage multiplier is 1 plus this.</summary>
    public float damageMultiplierMod;
    /// <summary>The weapon's projectile velocity multiplier is 1 plus this.</summary>
    public float velocityMultiplierMod;

    public float recoilLeft = -1f;
    public float recoilRight = 1f;
    public float recoilUp = 1f;

    /// <summary>Seconds between two trigger pulls (or two automatic shots).</summary>
    public float shootFrequency = 0.15f;
    /// <summary>Keeps firing while the trigger is held.</summary>
    public bool automaticWeapon = true;
    /// <summary>Shots per trigger pull; the shots after the first come one per frame.</summary>
    public int burstCount = 1;
    /// <summary>Projectiles per shot (a shotgun's pellets); each shot still uses one round.</summary>
    public int projectilesPerShot = 1;
    /// <summary>Half-angle in degrees of the cone the projectiles spread in.</summary>
    public float dispersion;
    /// <summary>Projectile speed in units per second before the velocity multiplier.</summary>
    public float velocity = 120f;
    /// <summary>Where projectiles leave; the weapon's own transform when none.</summary>
    public Transform? muzzle;
    /// <summary>The projectile template taken from the pool.</summary>
    public Projectile? projectile;

    public int clipSize = 30;
    /// <summary>Rounds in the clip.</summary>
    public int ammoCount = 30;
    /// <summary>The ammunition kind this weapon reloads from.</summary>
    public int ammoID;
    public float reloadTime = 1.5f;
    /// <summary>Reload by itself when a shot finds the clip empty.</summary>
    public bool autoReload = true;
    /// <summary>Reload from an endless reserve (enemies); otherwise from <see cref="ammoManager"/>.</summary>
    public bool infiniteAmmo;
    /// <summary>The spare ammunition; bound by the shooter manager. Without one the reserve is endless.</summary>
    public AmmoManager? ammoManager;

    public AudioSource? audioSource;
    /// <summary>The shot's sound, layered on the weapon's source.</summary>
    public AudioClip? shotClip;
    /// <summary>The shot effect's sound, played after the shot event with no source of its own.</summary>
    public AudioClip? fireClip;
    public AudioClip? reloadClip;
    public AudioClip? finishReloadClip;
    public AudioClip? emptyClip;
    public ParticleSystem? muzzleFlash;
    /// <summary>Where the supporting hand holds the weapon while aiming (a long gun's fore-end); none for a one-handed weapon.</summary>
    public Transform? handIKTarget;

    /// <summary>Raised after each shot leaves (one round used).</summary>
    public event Action? onShot;
    /// <summary>Raised whenever the clip's rounds change.</summary>
    public event Action? onAmmoChange;
    /// <summary>Raised when a reload starts.</summary>
    public event Action? onReload;
    /// <summary>Raised when a reload has filled the clip.</summary>
    public event Action? onFinishReload;
    /// <summary>Raised when the trigger is pulled on an empty clip.</summary>
    public event Action? onEmptyClip;

    /// <summary>
    /// Called with each projectile right after it is taken from the pool and filled in, before it
    /// starts to fly (the game's projectile rules).
    /// </summary>
    public static Action<ShooterWeapon, Projectile>? projectileHook { get => ShooterHooks.projectileHook.value; set => ShooterHooks.projectileHook.value = value; }

    [NonSerialized] public bool isReloading;
    [NonSerialized] public float reloadEndTime;
    [NonSerialized] public float lastShotTime = float.NegativeInfinity;
    [NonSerialized] public Transform? lastSender;
    [NonSerialized] public Vector3 lastAimPoint;

    int burstRemaining;
    int lastBurstFrame;
    bool warnedNoProjectile;

    public float DamageMultiplier => 1f + damageMultiplierMod;
    public float VelocityMultiplier => 1f + velocityMultiplierMod;
    public Transform Muzzle => muzzle != null ? muzzle : transform;
    public bool isBursting => burstRemaining > 0;

    /// <summary>Spare rounds this weapon can reload from.</summary>
    public int SpareAmmo => infiniteAmmo || ammoManager == null ? int.MaxValue : ammoManager.GetAmmo(ammoID);

    /// <summary>Rounds in the clip or in reserve.</summary>
    public bool HasAnyAmmo => ammoCount > 0 || SpareAmmo > 0;

    /// <summary>Ready to pull the trigger: loaded, not reloading, not mid-burst and the interval passed.</summary>
    public bool CanShoot => ammoCount > 0 && !isReloading && burstRemaining == 0 && Time.time - lastShotTime >= shootFrequency;

    public virtual void SetLevel(int newLevel) => level = newLevel;

    /// <summary>Damage of a hit at <paramref name="distance"/> from where the shot left.</summary>
    public float DamageAtDistance(float distance) =>
        DamageAtDistance(distance, minDamage, maxDamage, minDamageDistance, maxDamageDistance) * DamageMultiplier;

    public static float DamageAtDistance(float distance, float minDamage, float maxDamage, float minDistance, float maxDistance)
    {
        if (maxDistance <= minDistance) return distance <= minDistance ? maxDamage : minDamage;
        if (distance <= minDistance) return maxDamage;
        if (distance >= maxDistance) return minDamage;
        float t = (distance - minDistance) / (maxDistance - minDistance);
        return maxDamage + (minDamage - maxDamage) * t;
    }

    /// <summary>
    /// Pulls the trigger toward <paramref name="aimPoint"/>. Returns true when a shot left. An empty
    /// clip raises <see cref="onEmptyClip"/> and, with <see cref="autoReload"/>, starts a reload.
    /// </summary>
    public virtual bool Shoot(Vector3 aimPoint, Transform? sender)
    {
        if (isReloading || burstRemaining > 0) return false;
        if (Time.time - lastShotTime < shootFrequency) return false;
        if (ammoCount <= 0)
        {
            lastShotTime = Time.time;
            onEmptyClip?.Invoke();
            if (emptyClip != null) KitServices.Audio.PlaySound(emptyClip, audioSource);
            if (autoReload) Reload();
            return false;
        }
        lastSender = sender;
        lastAimPoint = aimPoint;
        lastShotTime = Time.time;
        FireOne();
        int burst = burstCount < 1 ? 1 : burstCount;
        burstRemaining = ammoCount > 0 ? burst - 1 : 0;
        lastBurstFrame = Time.frameCount;
        return true;
    }

    /// <summary>Moves the aim of a running burst.</summary>
    public void UpdateAimPoint(Vector3 aimPoint) => lastAimPoint = aimPoint;

    /// <summary>Stops the rest of a burst.</summary>
    public void StopBurst() => burstRemaining = 0;

    /// <summary>Fires one shot now: uses a round and sends the shot's projectiles.</summary>
    protected virtual void FireOne()
    {
        ammoCount--;
        var m = Muzzle;
        Vector3 origin = m.position;
        Vector3 aimDir = lastAimPoint - origin;
        if (aimDir.LengthSquared() < 1e-10f) aimDir = m.forward;
        aimDir = Vector3.Normalize(aimDir);
        int count = projectilesPerShot < 1 ? 1 : projectilesPerShot;
        for (int i = 0; i < count; i++)
        {
            Vector3 dir = Disperse(aimDir);
            SendProjectile(origin, dir);
        }
        if (shotClip != null) KitServices.Audio.PlaySound(shotClip, audioSource);
        onShot?.Invoke();
        if (muzzleFlash != null) muzzleFlash.Play();
        if (fireClip != null) KitServices.Audio.PlaySound(fireClip);
        onAmmoChange?.Invoke();
    }

    Vector3 Disperse(Vector3 dir)
    {
        if (dispersion <= 0f) return dir;
        Vector3 side = Vector3.Cross(Vector3.UnitY, dir);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        Vector3 up = Vector3.Cross(dir, side);
        float angle = Random.Range(0f, dispersion) * Mathf.Deg2Rad;
        float around = Random.Range(0f, 360f) * Mathf.Deg2Rad;
        Vector3 offset = (side * MathF.Cos(around) + up * MathF.Sin(around)) * MathF.Tan(angle);
        return Vector3.Normalize(dir + offset);
    }

    /// <summary>Takes a projectile from the pool at the muzzle and launches it along <paramref name="dir"/>.</summary>
    protected virtual Projectile? SendProjectile(Vector3 origin, Vector3 dir)
    {
        if (projectile == null)
        {
            if (!warnedNoProjectile)
            {
                warnedNoProjectile = true;
                Debug.LogWarning($"ShooterWeapon '{name}': no projectile template; its shots use rounds but hit nothing.");
            }
            return null;
        }
        var rot = Quaternion.LookRotation(dir);
        var pooled = KitServices.Pool.Get(projectile, origin, rot) as Projectile;
        if (pooled == null) return null;
        var shot = new ShotData(lastAimPoint, dir, velocity * VelocityMultiplier);
        pooled.Prepare(this, lastSender, shot);
        projectileHook?.Invoke(this, pooled);
        pooled.Launch();
        return pooled;
    }

    /// <summary>
    /// Starts a reload unless the clip is full, a reload runs, or there is nothing to reload from.
    /// </summary>
    public virtual bool Reload()
    {
        if (isReloading || ammoCount >= clipSize || SpareAmmo <= 0) return false;
        burstRemaining = 0;
        isReloading = true;
        reloadEndTime = Time.time + reloadTime;
        PlayReloadEffect();
        onReload?.Invoke();
        if (reloadTime <= 0f) FinishReload();
        return true;
    }

    /// <summary>Stops a running reload; the clip stays as it was.</summary>
    public virtual void CancelReload() => isReloading = false;

    /// <summary>Fills the clip from the reserve and ends the reload.</summary>
    protected virtual void FinishReload()
    {
        isReloading = false;
        int need = clipSize - ammoCount;
        if (need > 0)
        {
            int got = infiniteAmmo || ammoManager == null ? need : ammoManager.UseAmmo(ammoID, need);
            ammoCount += got;
        }
        PlayFinishReloadEffect();
        onFinishReload?.Invoke();
        onAmmoChange?.Invoke();
    }

    /// <summary>The sound of a reload starting, on the weapon's source.</summary>
    public void PlayReloadEffect()
    {
        if (reloadClip != null) KitServices.Audio.PlaySound(reloadClip, audioSource);
    }

    /// <summary>The sound of a reload finishing, on the weapon's source.</summary>
    public void PlayFinishReloadEffect()
    {
        if (finishReloadClip != null) KitServices.Audio.PlaySound(finishReloadClip, audioSource);
    }

    /// <summary>Fills the clip at once without using the reserve (a refill from outside).</summary>
    public void FillClip()
    {
        isReloading = false;
        if (ammoCount == clipSize) return;
        ammoCount = clipSize;
        onAmmoChange?.Invoke();
    }

    /// <summary>Sets the clip's rounds (clamped to 0..clip size) and reports the change.</summary>
    public void SetAmmoCount(int count)
    {
        if (count < 0) count = 0;
        if (count > clipSize) count = clipSize;
        if (count == ammoCount) return;
        ammoCount = count;
        onAmmoChange?.Invoke();
    }

    /// <summary>Raises <see cref="onAmmoChange"/> for changes made to the fields directly.</summary>
    public void NotifyAmmoChanged() => onAmmoChange?.Invoke();

    protected override void OnDisable()
    {
        base.OnDisable();
        isReloading = false;
        burstRemaining = 0;
    }

    protected override void Update()
    {
        base.Update();
        if (isReloading && Time.time >= reloadEndTime) FinishReload();
        if (burstRemaining > 0 && Time.frameCount > lastBurstFrame)
        {
            if (ammoCount <= 0) { burstRemaining = 0; return; }
            burstRemaining--;
            lastBurstFrame = Time.frameCount;
            lastShotTime = Time.time;
            FireOne();
            if (ammoCount <= 0) burstRemaining = 0;
        }
    }
}
