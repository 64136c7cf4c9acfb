/*
 * Exercises an explosive component end to end: a blast set off by remote call, by a direct call or
 * by a running fuse, and what it then does to receivers, characters, rigid bodies, haptics and the
 * pool. Bomb and Receiver build the actors. Tests step the shared scene once before a direct or
 * remote blast and read the results from recorded damage, health, velocity or flags. Expected
 * damage is damage * (1 - distance / radius), with the distance taken to the nearest point of a
 * collider.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class ExplosiveTests : IDisposable
{
    readonly CombatScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Builds the bomb while its object is inactive and activates it last, so the component starts
    /// with its radius, damage, activation and fuse already in place. A timed bomb depends on this,
    /// because nothing but activation starts its fuse here.
    /// </summary>
    static Explosive Bomb(Vector3 position, float damage = 100f, float radius = 5f, Explosive.Activation activation = Explosive.Activation.Remote)
    {
        var go = new GameObject("Bomb");
        go.SetActive(false);
        go.transform.position = position;
        var e = go.AddComponent<Explosive>();
        e.damageValue = damage;
        e.radius = radius;
        e.activation = activation;
        e.fuseTime = 0.5f;
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// The size is the full edge of the box, so its near face lies half of that closer to the blast
    /// than the position: a box 0.2 wide at 1.1 is reached at 1.0.
    /// </summary>
    static RecordingReceiver Receiver(string name, Vector3 position, float size = 0.2f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, size);
        return go.AddComponent<RecordingReceiver>();
    }

    [Fact]
    public void A_blast_that_sets_off_another_still_reaches_exactly_what_lies_in_its_own_radius()
    {
        // A barrel right by the bomb that goes up when its health runs out, so the bomb meets it first.
        var barrelGo = new GameObject("Barrel");
        barrelGo.SetActive(false);
        barrelGo.transform.position = new Vector3(-0.5f, 0f, 0f);
        barrelGo.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var barrelHealth = barrelGo.AddComponent<HealthController>();
        // Low enough for the bomb to kill it: the near face is 0.3 away, so the blast deals about
        // 100 * (1 - 0.3 / 3) = 90 against 10 health.
        barrelHealth.maxHealth = 10;
        var barrel = barrelGo.AddComponent<Explosive>();
        barrel.radius = 3f;
        barrel.damageValue = 50f;
        barrelGo.SetActive(true);
        // The barrel goes up inside the bomb's own damage pass, before RemoteActivate returns. The
        // second blast therefore runs while the first still has receivers left to visit.
        barrelHealth.onDead += _ => barrel.Explode();

        var bomb = Bomb(Vector3.Zero, radius: 3f);
        // In the bomb's reach only, and in the barrel's only.
        var east = new[]
        {
            Receiver("East A", new Vector3(2.7f, 0f, -0.3f)),
            Receiver("East B", new Vector3(2.7f, 0f, 0f)),
            Receiver("East C", new Vector3(2.7f, 0f, 0.3f)),
        };
        // The near faces decide who is reached with both radii at 3. East starts at x 2.6, which
        // is 2.6 from the bomb but 3.1 from the barrel; this box starts at x -3.3, which is 3.3
        // from the bomb but 2.8 from the barrel.
        var beyond = Receiver("Beyond", new Vector3(-3.4f, 0f, 0f));
        scene.Step();

        bomb.RemoteActivate();
        Assert.True(barrel.exploded);
        Assert.All(east, r => Assert.Single(r.taken));
        // Four means the barrel and the three east boxes. A result list shared between the two
        // nested blasts would lose some of these or pick up the box beyond.
        Assert.Equal(4, bomb.collidersReached.Count);
        Assert.DoesNotContain(beyond.GetComponent<Collider>()!, bomb.collidersReached);
        Assert.Single(beyond.taken);
    }

    [Fact]
    public void Damage_falls_with_distance_inside_the_radius_and_stops_at_its_edge()
    {
        var bomb = Bomb(Vector3.Zero);
        bomb.SetLevel(4);
        var thrower = new GameObject("Thrower").transform;
        // Replaces the 100 set by the helper and names the sender. The level set just before has
        // to survive this call, as the check for 4 below shows.
        bomb.SetDamage(200f, thrower);
        // Distances measured to each box's nearest point (boxes 0.2 wide).
        var near = Receiver("Near", new Vector3(1.1f, 0f, 0f));
        var mid = Receiver("Mid", new Vector3(0f, 0f, 2.6f));
        var outside = Receiver("Outside", new Vector3(6f, 0f, 0f));
        int exploded = 0;
        bomb.onExplode += () => exploded++;
        scene.Step();

        bomb.RemoteActivate();
        Assert.Equal(1, exploded);
        // One unit of five leaves 160 of the 200, and the 2.5 units to the other box leave 100.
        Assert.Equal(200f * (1f - 1f / 5f), Assert.Single(near.taken).damageValue, 2);
        var m = Assert.Single(mid.taken);
        Assert.Equal(200f * (1f - 2.5f / 5f), m.damageValue, 2);
        Assert.Equal(4, m.level);
        Assert.Same(thrower, m.sender);
        Assert.True(m.force.Z > 0f);
        Assert.Empty(outside.taken);

        // A spent explosive ignores another activation: the event count stays at one and the near
        // box gets no second record.
        bomb.RemoteActivate();
        Assert.Equal(1, exploded);
        Assert.Single(near.taken);
    }

    [Fact]
    public void A_character_with_several_limbs_is_hit_once_without_limb_multipliers()
    {
        var bomb = Bomb(Vector3.Zero);
        var target = CombatScene.Target("Soldier", new Vector3(2f, 0f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            var limb = new GameObject("Limb" + i);
            limb.transform.SetParent(target.transform, false);
            limb.transform.localPosition = new Vector3(0f, 0.3f * (i + 1), 0f);
            limb.AddComponent<SphereCollider>().radius = 0.1f;
            // Two of the limbs forward with a head-shot style multiplier.
            if (i > 0) limb.AddComponent<DamageReceiver>().damageMultiplier = 3f;
        }
        scene.Step();
        bomb.Explode();
        // Nearest point of the body box is 1.75 away.
        Assert.Equal(1000f - 100f * (1f - 1.75f / 5f), target.currentHealth, 2);
        // Body and three limbs are all found by the blast, yet the health falls by one hit of 65,
        // from 1000 to 935. A hit per collider, or the multiplier of 3, would take more.
        Assert.Equal(4, bomb.collidersReached.Count);
    }

    [Fact]
    public void Bodies_in_range_are_pushed_away_and_bodies_outside_stay()
    {
        var bomb = Bomb(Vector3.Zero);
        var inRange = CombatScene.Crate("In", new Vector3(0f, 0f, 3f));
        var beyond = CombatScene.Crate("Out", new Vector3(0f, 0f, 9f));
        scene.Step();
        bomb.Explode();
        scene.Step(2);
        Assert.True(inRange.velocity.Z > 0.5f);
        // Crate and bomb sit at the same height, so an upward speed shows that the push adds lift
        // to the outward direction.
        Assert.True(inRange.velocity.Y > 0f);
        Assert.Equal(Vector3.Zero, beyond.velocity);
    }

    [Fact]
    public void After_exploding_it_plays_its_haptic_and_goes_back_to_the_pool_a_tenth_later()
    {
        var bomb = Bomb(Vector3.Zero);
        int heavy = 0;
        Action<HapticType> count = t => { if (t == HapticType.HeavyImpact) heavy++; };
        // The event is static and outlives this bomb, so the handler has to come off even when the
        // explosion throws.
        Haptics.requested += count;
        scene.Step();
        try { bomb.Explode(); }
        finally { Haptics.requested -= count; }
        Assert.Equal(1, heavy);
        // The two steps of 0.06 s end at 0.06 and 0.12, on either side of the tenth of a second
        // before the return.
        scene.StepSeconds(0.06f);
        Assert.False(bomb.cached);
        scene.StepSeconds(0.06f);
        Assert.True(bomb.cached);
        Assert.False(bomb.gameObject.activeSelf);
    }

    [Fact]
    public void A_timed_explosive_goes_off_when_its_fuse_runs_out_and_uses_the_shared_effect_without_its_own()
    {
        Explosive? shown = null;
        Explosive.defaultEffectHook = e => shown = e;
        var bomb = Bomb(Vector3.Zero, activation: Explosive.Activation.Timer);
        // The fuse is 0.5 s and runs from activation. The checks fall at 0.4 and 0.55 s, just
        // before and just after it ends.
        scene.StepSeconds(0.4f);
        Assert.False(bomb.exploded);
        scene.StepSeconds(0.15f);
        Assert.True(bomb.exploded);
        Assert.Same(bomb, shown);
    }
}
