using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Every point where the game extends the shooter kit, in one registry. The kit's classes keep their
/// static names for each (<see cref="HealthController.damageRules"/> and the others), which read and
/// write these. <see cref="Reset"/> (also run when a runtime is disposed) puts the kit back on its own
/// pool, sound and rules.
/// </summary>
public static class ShooterHooks
{
    public static readonly HookRegistry Registry = new("Shooter");

    /// <summary>Where projectiles, impact effects and explosives are recycled (the kit's own pool while unset).</summary>
    public static readonly Hook<IObjectPool> pool = Registry.Add<IObjectPool>(nameof(pool));
    /// <summary>How the kit's sounds and haptics play (directly while unset).</summary>
    public static readonly Hook<IKitAudio> audio = Registry.Add<IKitAudio>(nameof(audio));
    public static readonly Hook<Action<HealthController, Damage>> damageRules = Registry.Add<Action<HealthController, Damage>>(nameof(damageRules));
    public static readonly Hook<Func<int, float>> levelScale = Registry.Add<Func<int, float>>(nameof(levelScale));
    public static readonly Hook<Action<ItemManager, EquipArea, Item>> equipRules = Registry.Add<Action<ItemManager, EquipArea, Item>>(nameof(equipRules));
    public static readonly Hook<Action<ItemManager, Item, int>> dropHook = Registry.Add<Action<ItemManager, Item, int>>(nameof(dropHook));
    public static readonly Hook<ShooterMeleeInput.AimPointProvider> aimPointHook = Registry.Add<ShooterMeleeInput.AimPointProvider>(nameof(aimPointHook));
    public static readonly Hook<Action<MeleeManager>> weakAttackHook = Registry.Add<Action<MeleeManager>>(nameof(weakAttackHook));
    public static readonly Hook<Action<ThrowManager>> prepareThrowHook = Registry.Add<Action<ThrowManager>>(nameof(prepareThrowHook));
    public static readonly Hook<Action<Explosive>> defaultEffectHook = Registry.Add<Action<Explosive>>(nameof(defaultEffectHook));
    public static readonly Hook<Action<ItemSlotDisplay, Item>> displayHook = Registry.Add<Action<ItemSlotDisplay, Item>>(nameof(displayHook));
    public static readonly Hook<Action<Projectile, Vector3, Vector3>> laserHook = Registry.Add<Action<Projectile, Vector3, Vector3>>(nameof(laserHook));
    public static readonly Hook<Action<ShooterWeapon, Projectile>> projectileHook = Registry.Add<Action<ShooterWeapon, Projectile>>(nameof(projectileHook));
    public static readonly Hook<Action<ShooterManager, ShooterWeapon, bool>> successfulShotHook = Registry.Add<Action<ShooterManager, ShooterWeapon, bool>>(nameof(successfulShotHook));

    static ShooterHooks()
    {
        // The fallback pool holds copies of the run that ends, and the cursor request goes with it.
        Registry.OnReset(KitServices.ClearFallbackPool);
        Registry.OnReset(KitCursor.Reset);
    }

    /// <summary>No game hook left: the kit's own pool, sound and rules, an empty fallback pool and a free cursor.</summary>
    public static void Reset() => Registry.Reset();
}
