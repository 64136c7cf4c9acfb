using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// A character's firing side: the weapon in hand, its reload, the recoil kick after each successful
/// shot (scaled by <see cref="recoilReduction"/>) and the layers shots and aim rays test against.
/// </summary>
public class ShooterManager : KitBehaviour
{
    /// <summary>Factor on every recoil kick.</summary>
    public float recoilReduction = 1f;
    /// <summary>Factor on the kick of shots that ask for reduced recoil (fired crouching).</summary>
    public float reducedRecoilFactor = 0.45f;
    /// <summary>What aim rays and shots can hit.</summary>
    public LayerMask damageLayer = Physics.DefaultRaycastLayers;
    /// <summary>Seconds a cancelled reload keeps the reload trigger blocked.</summary>
    public float cancelReloadHold = 0.1f;
    public AmmoManager? ammoManager;

    [NonSerialized] ShooterWeapon? current;
    [NonSerialized] public float reloadBlockedUntil = float.NegativeInfinity;
    /// <summary>The last kick given to the camera (horizontal, vertical).</summary>
    [NonSerialized] public Vector2 lastRecoil;

    /// <summary>Raised after the current weapon reports a successful shot.</summary>
    public event Action<ShooterWeapon>? onSuccessfulShot;
    /// <summary>Raised when the weapon in hand changes (none when put away).</summary>
    public event Action<ShooterWeapon?>? onChangeWeapon;

    /// <summary>
    /// Called after every successful shot with the manager, the weapon and whether the shot asked for
    /// reduced recoil (the game's shot feedback: crosshair kick, button pulse).
    /// </summary>
    public static Action<ShooterManager, ShooterWeapon, bool>? successfulShotHook { get => ShooterHooks.successfulShotHook.value; set => ShooterHooks.successfulShotHook.value = value; }

    /// <summary>Where the camera's recoil goes (set to the character's follow camera).</summary>
    [NonSerialized] public Action<float, float>? cameraRecoil;

    public ShooterWeapon? currentWeapon => current;

    public bool isReloading => current != null && current.isReloading;

    protected override void Awake()
    {
        base.Awake();
        if (ammoManager == null) ammoManager = GetComponent<AmmoManager>();
    }

    /// <summary>Puts <paramref name="weapon"/> in hand (none to put the weapon away) and binds it to the ammunition.</summary>
    public virtual void SetCurrentWeapon(ShooterWeapon? weapon)
    {
        if (current == weapon) return;
        if (current != null) current.CancelReload();
        current = weapon;
        if (weapon != null && weapon.ammoManager == null && !weapon.infiniteAmmo) weapon.ammoManager = ammoManager;
        onChangeWeapon?.Invoke(weapon);
    }

    /// <summary>Spare rounds for <paramref name="weapon"/> (the current one when none).</summary>
    public int GetSpareAmmo(ShooterWeapon? weapon = null)
    {
        var w = weapon != null ? weapon : current;
        return w == null ? 0 : w.SpareAmmo;
    }

    /// <summary>Whether there are spare rounds to reload <paramref name="weapon"/> from.</summary>
    public bool HasSpareAmmo(ShooterWeapon? weapon = null) => GetSpareAmmo(weapon) > 0;

    /// <summary>Fires the current weapon at <paramref name="aimPoint"/>; true when a shot left.</summary>
    public virtual bool Shoot(Vector3 aimPoint, bool reducedRecoil = false)
    {
        var w = current;
        if (w == null || !w.isActiveAndEnabled) return false;
        if (!w.Shoot(aimPoint, transform)) return false;
        OnSuccessfulShot(w, reducedRecoil);
        return true;
    }

    /// <summary>The kick after a successful shot, then the shot event and the game's hook.</summary>
    protected virtual void OnSuccessfulShot(ShooterWeapon weapon, bool reducedRecoil)
    {
        float h = recoilReduction * Random.Range(weapon.recoilLeft, weapon.recoilRight);
        float v = recoilReduction * Random.Range(0.65f * weapon.recoilUp, weapon.recoilUp);
        if (reducedRecoil)
        {
            h *= reducedRecoilFactor;
            v *= reducedRecoilFactor;
        }
        lastRecoil = new Vector2(h, v);
        ApplyCameraRecoil(h, v);
        onSuccessfulShot?.Invoke(weapon);
        successfulShotHook?.Invoke(this, weapon, reducedRecoil);
    }

    protected virtual void ApplyCameraRecoil(float horizontal, float vertical) => cameraRecoil?.Invoke(horizontal, vertical);

    /// <summary>Starts reloading the current weapon; refused while it is put away and for a short while after a cancel.</summary>
    public virtual bool ReloadWeapon()
    {
        // A put-away weapon runs no frames: its reload would neither take its time nor be cancelled.
        if (current == null || !current.isActiveAndEnabled || Time.time < reloadBlockedUntil) return false;
        return current.Reload();
    }

    /// <summary>Stops a running reload and holds the reload trigger briefly.</summary>
    public virtual void CancelReload()
    {
        reloadBlockedUntil = Time.time + cancelReloadHold;
        if (current != null) current.CancelReload();
    }
}
