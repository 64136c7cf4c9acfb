/*
 * Follows rounds from the shot to their return to the pool, covering bullets, steered rounds,
 * lasers, pellets and rockets, along with the impact effects, blasts and timed destroyer that
 * share the pooling. Most tests build an inactive template, hand it to a shooter, step once,
 * shoot, and run the scene until something is hit or a time has passed. Shots leave the muzzle at
 * height 1.5 and z 0.5 and travel at 120 units a second unless the weapon says otherwise. Targets
 * are one unit deep by default, so their faces lie half a unit before their positions.
 */
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class ProjectileTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Finds a round that is out in the scene. It gives a definite answer while a single round is
    /// active, so the pellet test collects its rounds through a hook instead.
    /// </summary>
    static Projectile? Flying() => Object.FindObjectOfType<Projectile>();

    [Fact]
    public void A_bullet_damages_the_receiver_by_distance_and_level_then_goes_back_to_the_pool()
    {
        var template = CombatScene.ProjectileTemplate("Bullet");
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        w.level = 6;
        var target = CombatScene.Target("Target", new Vector3(0f, 1.5f, 15.5f));
        var records = new List<Damage>();
        var pooledAtHit = new List<bool>();
        // Copies the record, so later changes to the instance passed to the handlers cannot alter
        // what is checked.
        target.onStartReceiveDamage += d => records.Add(new Damage(d));
        scene.Step();

        Assert.True(manager.Shoot(target.transform.position));
        var bullet = Flying();
        // Samples the round from inside the hit. When RunUntil returns, the frame has ended and
        // the round is already back in the pool, so the state at impact could no longer be seen.
        target.onStartReceiveDamage += _ => pooledAtHit.Add(bullet!.cached || !bullet.gameObject.activeSelf);
        Assert.NotNull(bullet);
        Assert.NotSame(template, bullet);
        Assert.True(scene.game.RunUntil(() => records.Count > 0, 60));

        var hit = Assert.Single(records);
        // The muzzle sits at z 0.5, the target's face at z 15: 14.5 units, 40 -> 10 over 5..25.
        Assert.Equal(40f - 30f * (14.5f - 5f) / 20f, hit.damageValue, 2);
        Assert.Equal(6, hit.level);
        Assert.Same(manager.transform, hit.sender);
        // The falloff gives 40 - 30 * 9.5 / 20 = 25.75, which leaves 974.25 of the 1000 health.
        Assert.Equal(1000f - hit.damageValue, target.currentHealth, 2);
        Assert.Equal(15f, hit.hitPosition.Z, 2);

        // Still out when it hits; back in the pool once that frame has ended.
        Assert.Equal(new[] { false }, pooledAtHit);
        Assert.True(bullet!.retired);
        Assert.True(bullet.cached);
        Assert.False(bullet.gameObject.activeSelf);

        // The next shot reuses the same copy, reset to the muzzle.
        scene.Step();
        manager.Shoot(target.transform.position);
        Assert.Same(bullet, Flying());
        Assert.False(bullet.retired);
        Assert.Equal(w.Muzzle.position, bullet.startPosition);
    }

    [Fact]
    public void A_hit_on_a_limb_collider_reaches_the_health_in_its_parents_and_pushes_its_body()
    {
        var template = CombatScene.ProjectileTemplate("Bullet");
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        w.hitForce = 5f;
        // The body box reaches up to y 0.1 while the shot flies at 1.5, so the bullet can touch
        // nothing but the arm. The arm has no receiver of its own, and the damage must climb to
        // this parent.
        var target = CombatScene.Target("Body", new Vector3(0f, 0f, 10f), size: new Vector3(0.2f, 0.2f, 0.2f));
        var limb = new GameObject("Arm");
        limb.transform.SetParent(target.transform, false);
        limb.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        limb.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = limb.AddComponent<Rigidbody>();
        // Without gravity the forward speed checked below comes from the hit alone.
        rb.useGravity = false;
        scene.Step();

        manager.Shoot(new Vector3(0f, 1.5f, 10f));
        Assert.True(scene.game.RunUntil(() => target.currentHealth < 1000f, 60));
        scene.Step(2);
        Assert.True(rb.velocity.Z > 0f);
    }

    [Fact]
    public void Bullets_pass_the_shooters_own_colliders()
    {
        var template = CombatScene.ProjectileTemplate("Bullet");
        var (manager, _, _) = CombatScene.Shooter(template, Vector3.Zero);
        var self = manager.gameObject.AddComponent<HealthController>();
        var shield = new GameObject("OwnShield");
        shield.transform.SetParent(manager.transform, false);
        // Puts the shield from z 1.5 to 2.5, straight between the muzzle and the target. A bullet
        // that did not skip it would stop there and charge the shooter's own health.
        shield.transform.localPosition = new Vector3(0f, 1.5f, 2f);
        shield.AddComponent<BoxCollider>().size = Vector3.One;
        var target = CombatScene.Target("Target", new Vector3(0f, 1.5f, 8f));
        scene.Step();

        manager.Shoot(target.transform.position);
        Assert.True(scene.game.RunUntil(() => target.currentHealth < 1000f, 60));
        Assert.Equal(self.maxHealth, self.currentHealth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_turned_in_flight_follows_its_new_heading_with_or_without_a_body(bool physical)
    {
        var template = CombatScene.ProjectileTemplate("Homing");
        // The body goes onto the template before the shooter is built, so the copies that are
        // fired carry it too.
        if (physical)
        {
            var rb = template.gameObject.AddComponent<Rigidbody>();
            rb.useGravity = false;
        }
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        w.velocity = 30f;
        var side = CombatScene.Target("Side", new Vector3(6f, 1.5f, 3f));
        var ahead = CombatScene.Target("Ahead", new Vector3(0f, 1.5f, 40f));
        scene.Step();

        manager.Shoot(new Vector3(0f, 1.5f, 40f));
        var round = Flying()!;
        // At 30 units a second the round covers about 3 units, from z 0.5 to 3.5, which brings it
        // roughly level with the side target before it turns.
        scene.StepSeconds(0.1f);
        // A steering component turns the round toward the side target, as a homing round does.
        round.transform.LookAt(side.transform.position);
        // Turning the transform does not turn the velocity of a rigid body, so a physical round
        // needs both.
        if (physical) round.body!.velocity = round.transform.forward * 30f;
        // Stops on a hit to either target, so a round that kept its old heading ends the run as
        // well and fails on the next check.
        Assert.True(scene.game.RunUntil(() => side.currentHealth < 1000f || ahead.currentHealth < 1000f, 120));
        Assert.True(side.currentHealth < 1000f);
        Assert.Equal(1000f, ahead.currentHealth);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_retires_after_its_life_and_is_pooled()
    {
        var template = CombatScene.ProjectileTemplate("Bullet", lifeTime: 0.5f);
        var (manager, _, _) = CombatScene.Shooter(template, Vector3.Zero);
        scene.Step();
        manager.Shoot(new Vector3(0f, 1.5f, 100f));
        var bullet = Flying()!;
        // The life is 0.5 s; the checks fall at 0.4 and 0.6 s.
        scene.StepSeconds(0.4f);
        Assert.False(bullet.retired);
        scene.StepSeconds(0.2f);
        Assert.True(bullet.cached);
        // Half a second at 120 from z 0.5 ends near 60.5. The bounds of 54.5 and 72.5 leave room
        // for whole frames, and the pooled round still holds the position where it stopped.
        Assert.InRange(bullet.transform.position.Z, 0.5f + 120f * 0.45f, 0.5f + 120f * 0.6f);
    }

    [Fact]
    public void A_laser_hits_at_once_and_draws_its_beam_to_the_hit_point()
    {
        var template = CombatScene.ProjectileTemplate("Beam", laser: true);
        var (manager, _, _) = CombatScene.Shooter(template, Vector3.Zero);
        var target = CombatScene.Target("Target", new Vector3(0f, 1.5f, 30.5f));
        scene.Step();

        Vector3? end = null;
        (Vector3 from, Vector3 to)? drawn = null;
        // The laser casts within Shoot, so subscribing to a round found afterwards would be too
        // late. The hook hands over the round before its cast.
        ShooterWeapon.projectileHook = (_, p) => p.onCastCollider += e => end = e;
        Projectile.laserHook = (_, a, b) => drawn = (a, b);
        manager.Shoot(target.transform.position);
        Assert.Equal(manager.currentWeapon!.Muzzle.position, drawn!.Value.from);
        Assert.Equal(30f, drawn.Value.to.Z, 2);

        Assert.True(target.currentHealth < 1000f);
        var beam = Flying()!;
        // The beam is finished as a round at once but stays active for a moment so that its line
        // can be seen; 0.1 s later it is pooled.
        Assert.True(beam.retired);
        Assert.Equal(2, beam.line!.positionCount);
        Assert.Equal(30f, beam.line.GetPosition(1).Z, 2);
        Assert.Equal(30f, end!.Value.Z, 2);
        scene.StepSeconds(0.1f);
        Assert.True(beam.cached);
    }

    [Fact]
    public void A_shotgun_sends_every_pellet_in_its_cone_for_one_round()
    {
        var template = CombatScene.ProjectileTemplate("Pellet");
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        w.projectilesPerShot = 6;
        w.dispersion = 5f;
        var pellets = new List<Projectile>();
        ShooterWeapon.projectileHook = (_, p) => pellets.Add(p);
        scene.Step();

        manager.Shoot(new Vector3(0f, 1.5f, 50f));
        Assert.Equal(29, w.ammoCount);
        // Six different copies must be out together, while the clip drops by one, from 30 to 29.
        Assert.Equal(6, pellets.Distinct().Count());
        foreach (var p in pellets)
        {
            // Rounding can push the dot product slightly past 1, where Acos returns NaN, hence the
            // clamp. The extra 0.01 degree in the range covers the same kind of error.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.instantiateData.dir), Vector3.UnitZ), -1f, 1f)) * Mathf.Rad2Deg;
            Assert.InRange(angle, 0f, 5.01f);
            Assert.Equal(120f, p.instantiateData.vel, 3);
        }
    }

    [Fact]
    public void An_impact_effect_comes_from_the_pool_at_the_hit_and_goes_back_after_its_life()
    {
        var fxGo = new GameObject("Sparks");
        var fx = fxGo.AddComponent<ImpactEffect>();
        fx.lifeTime = 0.3f;
        fxGo.SetActive(false);
        var template = CombatScene.ProjectileTemplate("Bullet");
        template.impactEffect = fx;
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        // The modifier is added to one, not used as the factor itself: 120 * (1 + 1) = 240.
        w.velocityMultiplierMod = 1f;
        new GameObject("Wall").AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        // Fetches the wall back by type, so another box collider in the scene could be moved in
        // its place. At z 10.5 and one unit thick, its face is at 10.
        Object.FindObjectOfType<BoxCollider>()!.transform.position = new Vector3(0f, 0f, 10.5f);
        scene.Step();

        manager.Shoot(new Vector3(0f, 1.5f, 20f));
        Assert.Equal(240f, Flying()!.instantiateData.vel, 3);
        // The template is inactive, so an effect found by this search is the copy spawned at the
        // impact.
        Assert.True(scene.game.RunUntil(() => Object.FindObjectOfType<ImpactEffect>() != null, 30));
        var copy = Object.FindObjectOfType<ImpactEffect>()!;
        Assert.Equal(10f, copy.transform.position.Z, 2);
        scene.StepSeconds(0.35f);
        Assert.True(copy.cached);
    }

    [Fact]
    public void After_a_scene_change_rounds_are_pooled_again_in_the_new_scene()
    {
        // Both scenes are registered with empty builders, so they start without objects of their
        // own.
        SceneRegistry.Register("CombatTest/Range", _ => { });
        SceneRegistry.Register("CombatTest/Street", _ => { });
        scene.game.LoadScene("CombatTest/Range");
        var (manager, _, _) = CombatScene.Shooter(CombatScene.ProjectileTemplate("Bullet"), Vector3.Zero);
        scene.Step();
        manager.Shoot(new Vector3(0f, 1.5f, 100f));
        // The counter is static, so the test compares it with its value before the scene change
        // instead of with zero.
        int errors = Debug.errorCount;

        // Leave while the round is in flight, its return not yet due.
        scene.game.LoadScene("CombatTest/Street");
        var (again, _, _) = CombatScene.Shooter(CombatScene.ProjectileTemplate("Bullet"), Vector3.Zero);
        var target = CombatScene.Target("Target", new Vector3(0f, 1.5f, 10f));
        scene.Step();
        again.Shoot(target.transform.position);
        var round = Flying()!;
        Assert.True(scene.game.RunUntil(() => round.cached, 60));
        Assert.True(target.currentHealth < 1000f);
        // A round kept from the scene that was left would fail here, since the fired copy has to
        // belong to the active scene.
        Assert.Same(SceneManager.GetActiveScene(), round.gameObject.scene);
        Assert.Equal(errors, Debug.errorCount);
    }

    [Fact]
    public void A_timed_destroyer_waits_raises_its_event_and_pools_its_target()
    {
        var go = new GameObject("Casing");
        go.SetActive(false);
        var fx = go.AddComponent<ImpactEffect>();
        // Far beyond the test's length, so the effect cannot return by its own timer and the
        // pooling has to come from the destroyer's 0.5 s.
        fx.lifeTime = 100f;
        var timer = go.AddComponent<TimedDestroyer>();
        timer.delay = 0.5f;
        int raised = 0;
        timer.onDestroy += () => raised++;
        go.SetActive(true);
        scene.Step();
        // No target was assigned; the destroyer found the poolable component on its own object.
        Assert.Same(fx, timer.target);

        scene.StepSeconds(0.4f);
        Assert.Equal(0, raised);
        scene.StepSeconds(0.2f);
        Assert.Equal(1, raised);
        Assert.True(fx.cached);
        Assert.False(go.activeSelf);
        // Going back to the pool deactivates the object without destroying it, so it can be used
        // again.
        Assert.True(go != null);
    }
    /// <summary>
    /// Its own damage of 1 lies well below the 10 to 40 a shot can deal, so a blast that failed to
    /// take over the shot's damage would stand out.
    /// </summary>
    static Explosive BlastTemplate()
    {
        var go = new GameObject("Blast");
        go.SetActive(false);
        var e = go.AddComponent<Explosive>();
        e.radius = 4f;
        e.damageValue = 1f;
        e.vibrate = false;
        return e;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rocket_blows_up_where_it_hits_or_where_its_flight_ends_with_the_shots_damage_level_and_sender(bool hits)
    {
        var template = CombatScene.ProjectileTemplate("Rocket", lifeTime: 0.25f);
        template.explosion = BlastTemplate();
        var (manager, w, _) = CombatScene.Shooter(template, Vector3.Zero);
        w.level = 9;
        w.velocity = 40f;
        // Hit: the wall at z 8. No hit: the flight ends after 0.25 s, 10 units out, beside the receiver.
        if (hits) CombatScene.Target("Wall", new Vector3(0f, 1.5f, 8.5f), size: new Vector3(6f, 3f, 1f));
        var nearGo = new GameObject("Near");
        // Both places are off the flight path but inside the blast radius of 4: about 2.1 units
        // from a blast at the wall, and about 1.4 from one at the end of the flight.
        nearGo.transform.position = hits ? new Vector3(2f, 1.5f, 7f) : new Vector3(1.5f, 1.5f, 10.5f);
        nearGo.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        var near = nearGo.AddComponent<RecordingReceiver>();
        // Well outside the blast, and straight ahead, so it would be hit if the rocket flew on
        // after its life ended.
        var far = CombatScene.Target("Far", new Vector3(0f, 1.5f, 30f));
        scene.Step();

        manager.Shoot(new Vector3(0f, 1.5f, 50f));
        var rocket = Flying()!;
        Assert.True(scene.game.RunUntil(() => rocket.lastExplosion != null, 30));
        var blast = rocket.lastExplosion!;
        Assert.NotSame(template.explosion, blast);
        Assert.True(blast.exploded);
        if (hits) Assert.Equal(8f, blast.transform.position.Z, 2);
        else Assert.InRange(blast.transform.position.Z, 10f, 11.5f);

        // The blast deals the shot's damage at its distance (40 up to 5 units, falling to 10 at 25).
        float dealt = blast.damageValue;
        // For the wall, 7.5 units of flight give 40 - 30 * 2.5 / 20 = 36.25.
        Assert.InRange(dealt, 10f, 40f);
        var record = Assert.Single(near.taken);
        Assert.Equal(9, record.level);
        Assert.Same(manager.transform, record.sender);
        Assert.Equal("Explosion", record.damageType);
        // The receiver stands away from the centre, so the blast's own falloff takes the value
        // below the full damage.
        Assert.InRange(record.damageValue, 0.1f, dealt);
        Assert.Equal(1000f, far.currentHealth);
        // The wall takes the blast, not a second direct hit on top of it.
        if (hits) Assert.Equal(1000f - dealt, Object.FindObjectOfType<HealthController>()!.currentHealth, 1);

        scene.StepSeconds(0.2f);
        Assert.True(rocket.cached);
        Assert.True(blast.cached);
    }
}
