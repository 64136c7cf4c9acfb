/*
 * Plays a player's actions against the shooter and melee input and checks what reaches the
 * weapons, the character, the camera and the cursor. Each test first calls Armed, which spawns the
 * player, hangs the weapons on it and hands them to the input. It then presses simulated keys or
 * calls the input's setters, steps the scene where the input has to react, and reads the resulting
 * state. xUnit builds a new instance for each test, so the scene is not shared, while
 * ShooterMeleeInput.aimPointHook and KitCursor are static and live outside it.
 */
using Engine.Core;
using Engine.Input;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class CharacterInputTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>The player armed with a rifle of instant beams, a fist for melee, and the input.</summary>
    (CharacterScene.Player p, ShooterWeapon rifle, MeleeManager melee) Armed()
    {
        var p = scene.Spawn(Vector3.Zero);
        var go = p.cc.gameObject;
        var ammo = go.AddComponent<AmmoManager>();
        ammo.AddAmmo(7, 100);
        var shooter = go.AddComponent<ShooterManager>();
        // Sets every layer bit except the player's, so the shooter's own body is not in the damage
        // mask.
        shooter.damageLayer = ~(1 << KitLayers.Player);
        var gun = new GameObject("Rifle");
        gun.transform.SetParent(go.transform, false);
        gun.transform.localPosition = new Vector3(0.2f, 1.4f, 0.4f);
        var rifle = gun.AddComponent<ShooterWeapon>();
        rifle.projectile = CombatScene.ProjectileTemplate("Beam", laser: true);
        rifle.ammoID = 7;
        rifle.clipSize = 30;
        // The tests count shots down from this 30, and the reserve added above under id 7 matches
        // the rifle's ammoID.
        rifle.ammoCount = 30;
        rifle.shootFrequency = 0.1f;
        rifle.automaticWeapon = true;
        shooter.SetCurrentWeapon(rifle);
        var melee = go.AddComponent<MeleeManager>();
        var fist = new GameObject("Fist");
        fist.transform.SetParent(go.transform, false);
        melee.unarmedWeapon = fist.AddComponent<MeleeWeapon>();
        // The input looks its collaborators up when it wakes; these came after it.
        p.input!.shooterManager = shooter;
        p.input.meleeManager = melee;
        scene.Settle(p);
        return (p, rifle, melee);
    }

    [Fact]
    public void A_shot_from_the_hip_raises_the_aim_for_a_moment_then_lets_it_down()
    {
        var (p, rifle, _) = Armed();
        var input = p.input!;
        Assert.False(input.isAiming);

        scene.input.Press(MouseButton.Left);
        // The button must stay down across one step for the input to see it; that single step
        // costs one round, 30 to 29.
        scene.Step();
        scene.input.Release(MouseButton.Left);
        Assert.Equal(29, rifle.ammoCount);
        Assert.True(input.isAiming);
        Assert.True(p.cc.isStrafing);
        Assert.Equal(ThirdPersonCamera.AimingState, scene.tpCamera.currentStateName);

        scene.StepSeconds(input.hipFireAimTime + 0.1f);
        Assert.False(input.isAiming);
        Assert.False(p.cc.isStrafing);
        Assert.Equal(ThirdPersonCamera.DefaultState, scene.tpCamera.currentStateName);
    }

    [Fact]
    public void Holding_the_trigger_fires_automatically_and_the_locks_stop_it()
    {
        var (p, rifle, _) = Armed();
        var input = p.input!;
        scene.input.Press(MouseButton.Left);
        scene.StepSeconds(0.5f);
        int fired = 30 - rifle.ammoCount;
        // At one shot per 0.1 s, half a second gives about five; the range allows one either way
        // for step timing.
        Assert.InRange(fired, 4, 6);

        // The button stays down from here on, so only the lock can explain the silence; 0.3 s
        // would otherwise cost about three rounds.
        input.shotInput = false;
        int before = rifle.ammoCount;
        scene.StepSeconds(0.3f);
        Assert.Equal(before, rifle.ammoCount);

        // Shooting is allowed again first, so that lockInput alone has to hold the fire.
        input.shotInput = true;
        input.lockInput = true;
        scene.StepSeconds(0.3f);
        Assert.Equal(before, rifle.ammoCount);
        scene.input.Release(MouseButton.Left);
    }

    [Fact]
    public void The_aim_point_comes_from_the_hook_else_from_the_camera_ray()
    {
        var (p, _, _) = Armed();
        var input = p.input!;
        CharacterScene.Box("Target Wall", new Vector3(0f, 2f, 12f), new Vector3(20f, 4f, 1f));
        scene.tpCamera.mouseY = 0f;
        scene.Step(30);
        input.ForceUpdateAim();
        // The wall is centred at z = 12 and 1 m deep, so its near face is at 12 - 0.5 = 11.5.
        Assert.InRange(input.aimPoint.Z, 11.4f, 11.6f);

        // This point lies well behind the wall's face, so a camera ray stopped by the wall could
        // not produce it.
        var crosshair = new Vector3(3f, 1f, 40f);
        ShooterMeleeInput.aimPointHook = (ShooterMeleeInput _, out Vector3 point) =>
        {
            point = crosshair;
            return true;
        };
        input.ForceUpdateAim();
        Assert.Equal(crosshair, input.aimPoint);
    }

    [Fact]
    public void The_hip_fire_lock_keeps_aim_mode_and_ending_aim_at_once_snaps_the_camera_home()
    {
        var (p, _, _) = Armed();
        var input = p.input!;
        input.readActionKeys = false;
        input.SetAimInput(true);
        scene.Step(3);
        Assert.True(input.isAiming);
        Assert.Equal(ThirdPersonCamera.AimingState, scene.tpCamera.currentStateName);

        input.EndAimAtOnce();
        Assert.False(input.isAiming);
        Assert.False(p.cc.isStrafing);
        Assert.Equal(ThirdPersonCamera.DefaultState, scene.tpCamera.currentStateName);
        Assert.False(scene.tpCamera.isBlending);
        // Aim was set through SetAimInput and not withdrawn by the test, so these steps show that
        // EndAimAtOnce also cleared that request.
        scene.Step(3);
        Assert.False(input.isAiming);

        input.isAimingByHipFire = true;
        scene.Step(2);
        Assert.True(input.IsAimingAny);
        Assert.True(p.cc.isStrafing);
    }

    [Fact]
    public void Melee_key_strikes_the_light_attack_and_movement_input_can_be_set_from_code()
    {
        var (p, _, melee) = Armed();
        scene.input.Press(Key.V);
        scene.Step();
        scene.input.Release(Key.V);
        Assert.True(melee.isAttacking);

        var input = p.input!;
        input.lockInput = true;
        input.SetMoveInput(new Vector3(1f, 1f, 1f));
        Assert.Equal(new Vector3(1f, 1f, 1f), input.GetMoveInput());
        // A locked input still accepts a vector from code, but the next step clears it to zero.
        scene.Step();
        Assert.Equal(Vector3.Zero, input.GetMoveInput());
    }

    [Fact]
    public void The_throw_key_aims_at_the_view_while_held_and_throws_on_release()
    {
        var (p, _, _) = Armed();
        var go = p.cc.gameObject;
        var rock = new GameObject("Rock");
        rock.AddComponent<Engine.Physics.SphereCollider>().radius = 0.1f;
        var rockBody = rock.AddComponent<Engine.Physics.Rigidbody>();
        rock.SetActive(false);
        var throwing = go.AddComponent<ThrowManager>();
        throwing.throwObject = rockBody;
        throwing.currentThrowObjects = 2;
        // With no delay the rock leaves within the single step that follows the key's release.
        throwing.throwDelay = 0f;
        p.input!.throwManager = throwing;
        throwing.groundedCheck = () => p.cc.isGrounded;
        scene.tpCamera.mouseY = 20f;
        scene.Step(20);
        Engine.Physics.Rigidbody? thrown = null;
        throwing.onThrow += r => thrown = r;

        scene.input.Press(Key.G);
        scene.Step(3);
        Assert.True(throwing.isAiming);
        Assert.True(p.cc.isStrafing);
        // The lowered view meets the floor, so the aim point must be over 2 m ahead and within 5
        // cm of y = 0.
        Assert.True(throwing.aimPoint.Z > 2f && MathF.Abs(throwing.aimPoint.Y) < 0.05f, $"aims at {throwing.aimPoint}, not the floor ahead");

        scene.input.Release(Key.G);
        scene.Step();
        Assert.False(throwing.isAiming);
        Assert.Equal(1, throwing.currentThrowObjects);
        Assert.True(thrown != null && thrown.velocity.Z > 1f, "nothing was thrown ahead");
    }

    [Fact]
    public void Cursor_lock_and_visibility_are_kept_for_the_host()
    {
        var (p, _, _) = Armed();
        p.input!.SetLockCursor(true);
        p.input.ShowCursor(false);
        // The two flags are given opposite values, so mixing them up would fail here.
        Assert.True(KitCursor.locked);
        Assert.False(KitCursor.visible);
    }
}
