/*
 * Checks that hooks set through static members of the kits show up in each kit's registry and are
 * gone once the game is disposed. The test runs in one line: both registries start empty, every
 * hook is set, the installed names are compared, the game is disposed and the defaults are
 * checked.
 */
using Engine.Core;
using Kits.Shooter;
using Kits.Vehicles;
using TestSupport;

namespace Kits.Tests.Shooter;

public class ShooterHookTests
{
    /// <summary>
    /// Only has to differ from the default pool so that the registry counts it as installed. Get
    /// returns null, so nothing may spawn through it.
    /// </summary>
    sealed class NoPool : IObjectPool
    {
        public PoolableBehaviour Get(PoolableBehaviour template, Vector3 position, Quaternion rotation) => null!;
        public void Return(PoolableBehaviour element) { }
    }

    [Fact]
    public void Every_hook_the_game_sets_by_its_old_name_lands_in_its_kits_registry_and_goes_with_the_run()
    {
        var game = new HeadlessGame();
        Assert.Empty(ShooterHooks.Registry.Installed());
        Assert.Empty(VehicleHooks.Registry.Installed());

        HealthController.damageRules = (_, _) => { };
        HealthController.levelScale = _ => 1f;
        ItemManager.equipRules = (_, _, _) => { };
        ItemManager.dropHook = (_, _, _) => { };
        ShooterMeleeInput.aimPointHook = (ShooterMeleeInput _, out Vector3 p) => { p = default; return false; };
        MeleeManager.weakAttackHook = _ => { };
        ThrowManager.prepareThrowHook = _ => { };
        Explosive.defaultEffectHook = _ => { };
        ItemSlotDisplay.displayHook = (_, _) => { };
        Projectile.laserHook = (_, _, _) => { };
        ShooterWeapon.projectileHook = (_, _) => { };
        ShooterManager.successfulShotHook = (_, _, _) => { };
        KitServices.Pool = new NoPool();
        VehicleController.soundGate = () => true;
        RoadGraph.focus = new GameObject("Focus").transform;
        DriveInputs.accelForward = 1f;
        KitCursor.locked = true;

        // Every hook of the shooter kit was set through its old name.
        Assert.Equal(ShooterHooks.Registry.Hooks.Count - 1, ShooterHooks.Registry.Installed().Count);
        Assert.DoesNotContain("Shooter.audio", ShooterHooks.Registry.Installed());
        Assert.Equal(new[] { "Vehicles.soundGate", "Vehicles.focus" }, VehicleHooks.Registry.Installed());

        // Disposed in the middle and not in a Dispose method, because the checks below are about
        // what is left afterwards.
        game.Dispose();

        Assert.Empty(ShooterHooks.Registry.Installed());
        Assert.Empty(VehicleHooks.Registry.Installed());
        // The pool goes back to a working default, while a plain hook such as damageRules goes
        // back to null.
        Assert.IsType<KitObjectPool>(KitServices.Pool);
        Assert.Null(HealthController.damageRules);
        Assert.Equal((0f, false), (DriveInputs.accelForward, KitCursor.locked));
    }
}
