/*
 * Covers the weapon and its manager without projectiles: clip and reserve, bursts, shot interval,
 * reloading and cancelling, damage falloff, recoil and feedback events. Most tests pass a null
 * template, so a shot is seen through its return value, events and ammunition count. Pulls go
 * through the manager, which returns whether a shot left, and time moves only when the scene is
 * stepped. The default weapon holds 30 rounds, reloads in about a second and draws on reserve 7.
 */
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class WeaponTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A point straight ahead at muzzle height, used where the aim does not matter.
    /// </summary>
    static readonly Vector3 far = new(0f, 1.5f, 100f);

    [Fact]
    public void Clip_empties_shot_by_shot_then_an_empty_pull_reloads_from_the_reserve()
    {
        var (manager, w, ammo) = CombatScene.Shooter(null, Vector3.Zero, spare: 10);
        w.clipSize = 3;
        w.ammoCount = 3;
        int shots = 0, empties = 0, reloads = 0, finished = 0;
        w.onShot += () => shots++;
        w.onEmptyClip += () => empties++;
        w.onReload += () => reloads++;
        w.onFinishReload += () => finished++;
        scene.Step();

        for (int i = 0; i < 3; i++)
        {
            Assert.True(manager.Shoot(far));
            scene.Step();
        }
        Assert.Equal(0, w.ammoCount);
        // The pull on an empty clip returns false because no shot left, yet it still raises the
        // empty event and starts the reload.
        Assert.False(manager.Shoot(far));
        Assert.Equal((3, 1, 1), (shots, empties, reloads));
        Assert.True(w.isReloading);

        // The rounds arrive when the reload ends, not when it starts: the clip is still empty at
        // 0.9 s and full at 1.1 s, with the reserve down from 10 to 7.
        scene.StepSeconds(0.9f);
        Assert.Equal(0, w.ammoCount);
        scene.StepSeconds(0.2f);
        Assert.False(w.isReloading);
        Assert.Equal(1, finished);
        Assert.Equal(3, w.ammoCount);
        Assert.Equal(7, ammo.GetAmmo(7));
    }

    [Theory]
    // clip, rounds in clip, spare -> rounds after reload, spare after, whether the reload starts
    [InlineData(5, 0, 2, 2, 0, true)]
    [InlineData(5, 1, 10, 5, 6, true)]
    [InlineData(5, 5, 10, 5, 10, false)]
    [InlineData(5, 2, 0, 2, 0, false)]
    public void Reload_takes_only_what_the_clip_needs_and_the_reserve_holds(int clip, int inClip, int spare, int clipAfter, int spareAfter, bool starts)
    {
        var (manager, w, ammo) = CombatScene.Shooter(null, Vector3.Zero, spare: spare);
        w.clipSize = clip;
        w.ammoCount = inClip;
        scene.Step();
        // The transfer is the smaller of the free space and the reserve. With 1 of 5 in the clip
        // and 10 spare, 4 move, leaving 5 and 6. A full clip or an empty reserve means there is
        // nothing to move, and the reload is refused.
        Assert.Equal(starts, manager.ReloadWeapon());
        scene.StepSeconds(1.1f);
        Assert.Equal(clipAfter, w.ammoCount);
        Assert.Equal(spareAfter, ammo.GetAmmo(7));
    }

    [Fact]
    public void A_weapon_without_an_ammunition_manager_reloads_from_an_endless_reserve()
    {
        var go = new GameObject("EnemyGun");
        var w = go.AddComponent<ShooterWeapon>();
        w.clipSize = 4;
        w.ammoCount = 0;
        w.reloadTime = 0.5f;
        scene.Step();
        // Called on the weapon itself, since no manager exists here to pass the request on or to
        // supply a reserve.
        Assert.True(w.Reload());
        scene.StepSeconds(0.6f);
        Assert.Equal(4, w.ammoCount);
    }

    [Theory]
    // burst, clip -> shots fired by one pull
    [InlineData(3, 10, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 10, 1)]
    public void One_pull_fires_the_burst_one_shot_per_frame_until_the_clip_runs_out(int burst, int clip, int expected)
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        w.burstCount = burst;
        w.clipSize = clip;
        w.ammoCount = clip;
        // Keeps the clip at what the burst left, so a burst cut short by an empty clip is not
        // followed by a refill that would spoil the count.
        w.autoReload = false;
        var frames = new List<int>();
        w.onShot += () => frames.Add(Time.frameCount);
        scene.Step();

        Assert.True(manager.Shoot(far));
        // The first shot leaves inside the call; the rest of the burst follows as the scene is
        // stepped.
        Assert.Single(frames);
        if (burst > 1) Assert.False(manager.Shoot(far)); // a pull during the burst is refused
        scene.Step(5);

        Assert.Equal(expected, frames.Count);
        // Shots must fall on consecutive frames, without a gap and without two in one frame.
        for (int i = 1; i < frames.Count; i++) Assert.Equal(frames[0] + i, frames[i]);
        Assert.Equal(clip - expected, w.ammoCount);
    }

    [Fact]
    public void The_shot_interval_refuses_pulls_until_it_has_passed()
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        w.shootFrequency = 0.5f;
        scene.Step();
        Assert.True(manager.Shoot(far));
        scene.StepSeconds(0.4f);
        Assert.False(manager.Shoot(far));
        scene.StepSeconds(0.12f);
        Assert.True(manager.Shoot(far));
        // Two shots left and the refused pull cost nothing: 30 - 2 = 28.
        Assert.Equal(28, w.ammoCount);
    }

    [Fact]
    public void Cancelling_a_reload_keeps_the_clip_and_blocks_the_reload_trigger_briefly()
    {
        var (manager, w, ammo) = CombatScene.Shooter(null, Vector3.Zero, spare: 50);
        w.ammoCount = 10;
        scene.Step();
        Assert.True(manager.ReloadWeapon());
        scene.StepSeconds(0.5f);
        manager.CancelReload();
        Assert.False(w.isReloading);
        // Runs past the moment at which the cancelled reload would have finished, to show that it
        // no longer fills the clip.
        scene.StepSeconds(1f);
        Assert.Equal(10, w.ammoCount);
        Assert.Equal(50, ammo.GetAmmo(7));

        // Cancelling blocks the trigger even when no reload is running. The block has passed after
        // 0.12 s.
        manager.CancelReload();
        Assert.False(manager.ReloadWeapon());
        scene.StepSeconds(0.12f);
        Assert.True(manager.ReloadWeapon());
    }

    [Fact]
    public void Ammunition_changes_are_reported_for_shots_and_reloads()
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        var seen = new List<int>();
        w.onAmmoChange += () => seen.Add(w.ammoCount);
        scene.Step();
        manager.Shoot(far);
        manager.ReloadWeapon();
        scene.StepSeconds(1.1f);
        // The handler reads the clip as the event arrives, so the count must already be updated by
        // then: 29 after the shot and 30 after the reload.
        Assert.Equal(new[] { 29, 30 }, seen);
    }

    [Theory]
    // distance -> damage for min 10 / max 40 between 5 and 25
    [InlineData(0f, 40f)]
    [InlineData(5f, 40f)]
    [InlineData(15f, 25f)]
    [InlineData(25f, 10f)]
    [InlineData(80f, 10f)]
    public void Damage_falls_from_maximum_to_minimum_between_the_two_distances(float distance, float expected)
    {
        var (_, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        Assert.Equal(expected, w.DamageAtDistance(distance), 3);
        // The modifier is added to one, so 0.5 gives 1.5 times the damage. At distance 15, halfway
        // between the limits, 25 becomes 37.5.
        w.damageMultiplierMod = 0.5f;
        Assert.Equal(expected * 1.5f, w.DamageAtDistance(distance), 3);
    }

    [Theory]
    // reduction, crouched -> horizontal kick for left = right = 2; vertical lies in 0.65..1 of up = 1, scaled the same
    [InlineData(1f, false, 1f)]
    [InlineData(0.7f, false, 0.7f)]
    [InlineData(1f, true, 0.45f)]
    [InlineData(0.7f, true, 0.315f)]
    public void Recoil_kick_is_scaled_by_the_reduction_and_by_crouching(float reduction, bool crouched, float factor)
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        w.recoilLeft = 2f;
        w.recoilRight = 2f;
        w.recoilUp = 1f;
        manager.recoilReduction = reduction;
        var kicks = new List<Vector2>();
        manager.cameraRecoil = (h, v) => kicks.Add(new Vector2(h, v));
        scene.Step();
        for (int i = 0; i < 5; i++)
        {
            Assert.True(manager.Shoot(far, crouched));
            scene.Step();
        }
        Assert.Equal(5, kicks.Count);
        foreach (var k in kicks)
        {
            // Equal left and right limits fix the horizontal kick, so it can be checked exactly.
            // Crouching multiplies by 0.45 on top of the reduction: 0.7 * 0.45 = 0.315, a kick of
            // 0.63. The vertical part varies from shot to shot and gets a range.
            Assert.Equal(2f * factor, k.X, 4);
            Assert.InRange(k.Y, 0.65f * factor - 1e-5f, factor + 1e-5f);
        }
    }

    [Fact]
    public void Shot_feedback_runs_only_for_shots_that_left()
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        w.clipSize = 1;
        w.ammoCount = 1;
        w.autoReload = false;
        int events = 0;
        var hooked = new List<(ShooterManager, ShooterWeapon, bool)>();
        manager.onSuccessfulShot += _ => events++;
        ShooterManager.successfulShotHook = (m, wp, reduced) => hooked.Add((m, wp, reduced));
        scene.Step();
        manager.Shoot(far, true);
        scene.Step();
        // The clip is empty and automatic reloading is off, so this pull fires nothing and must
        // reach neither the event nor the hook. The flag recorded by the hook is the crouch
        // argument of the first pull.
        manager.Shoot(far);
        Assert.Equal(1, events);
        Assert.Equal(new[] { (manager, w, true) }, hooked);
    }

    [Fact]
    public void A_hidden_weapon_does_not_fire()
    {
        var (manager, w, _) = CombatScene.Shooter(null, Vector3.Zero);
        scene.Step();
        w.gameObject.SetActive(false);
        Assert.False(manager.Shoot(far));
        Assert.Equal(30, w.ammoCount);
    }

    [Fact]
    public void A_hidden_weapon_does_not_reload_and_draws_with_its_clip_as_it_was()
    {
        var (manager, w, ammo) = CombatScene.Shooter(null, Vector3.Zero, spare: 50);
        w.ammoCount = 10;
        int reloads = 0;
        w.onReload += () => reloads++;
        scene.Step();
        w.gameObject.SetActive(false);

        Assert.False(manager.ReloadWeapon());
        Assert.False(manager.isReloading);
        // Twice the reload time passes while the weapon is hidden, so a reload wrongly left
        // pending would have finished by the time it is drawn.
        scene.StepSeconds(2f);
        w.gameObject.SetActive(true);
        scene.Step();
        Assert.Equal(10, w.ammoCount);
        Assert.Equal(50, ammo.GetAmmo(7));
        Assert.Equal(0, reloads);

        // Drawn again, it reloads over its reload time as usual.
        Assert.True(manager.ReloadWeapon());
        scene.StepSeconds(0.5f);
        Assert.Equal(10, w.ammoCount);
        scene.StepSeconds(0.6f);
        Assert.Equal(30, w.ammoCount);
    }
}
