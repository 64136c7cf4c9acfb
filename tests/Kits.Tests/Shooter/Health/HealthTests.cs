/*
 * Checks the health controller's rules: the order of steps when a hit comes in, clamping, death
 * and revival, the maximum from base, level and modifier, and recovery over time. Most tests use a
 * bare target from the Target helper and read the result straight after the call, since damage is
 * applied at once. Frames are stepped only where time matters. Some tests set the static
 * damageRules or levelScale, which disposing the scene's game clears again.
 */
using Engine.Core;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

public class HealthTests : IDisposable
{
    readonly CharacterScene scene = new();

    public void Dispose() => scene.Dispose();

    static HealthController Target(int maxHealth = 100)
    {
        var go = new GameObject("Target");
        var h = go.AddComponent<HealthController>();
        h.maxHealth = maxHealth;
        // Fills the health to the maximum just set, so each test starts from a full target.
        h.ResetHealth();
        return h;
    }

    [Fact]
    public void Intake_runs_rules_start_subtraction_death_after_in_order_on_the_changed_record()
    {
        var h = Target();
        var log = new List<string>();
        // The hook doubles 45 to 90, and the start listener adds 10 to make 100, exactly the full
        // health, so the target dies. The log shows health still at 100 when the start event runs,
        // and death raised before the after-damage event.
        HealthController.damageRules = (target, d) =>
        {
            log.Add($"rules {d.damageValue}");
            d.damageValue *= 2f;
        };
        h.onStartReceiveDamage += d =>
        {
            log.Add($"start {d.damageValue} health {h.currentHealth}");
            d.damageValue += 10f;
        };
        h.onDead += _ => log.Add($"dead health {h.currentHealth}");
        h.onReceiveDamage += d => log.Add($"after {d.damageValue} dead {h.isDead}");

        var hit = new Damage(45f);
        h.TakeDamage(hit);

        Assert.Equal(new[] { "rules 45", "start 90 health 100", "dead health 0", "after 100 dead True" }, log);
        // Rules and listeners change the caller's own record, so it ends with the final value and
        // the receiver filled in.
        Assert.Equal(100f, hit.damageValue);
        Assert.Same(h.transform, hit.receiver);
        Assert.True(h.isDead);
    }

    [Theory]
    // immortal, value, health after, after-damage raised
    [InlineData(false, 30f, 70f, true)]
    [InlineData(true, 30f, 100f, true)]  // no subtraction, but the hit still counts as taken
    [InlineData(false, 0f, 100f, false)] // a zero hit raises no after-damage
    public void Immortal_and_empty_hits(bool immortal, float value, float healthAfter, bool afterRaised)
    {
        var h = Target();
        h.isImmortal = immortal;
        bool after = false, start = false;
        h.onStartReceiveDamage += _ => start = true;
        h.onReceiveDamage += _ => after = true;

        h.TakeDamage(new Damage(value));

        // The start event is raised in all three rows, even for a zero hit, so a listener can
        // still change the value at that point.
        Assert.True(start);
        Assert.Equal(afterRaised, after);
        Assert.Equal(healthAfter, h.currentHealth);
        Assert.False(h.isDead);
    }

    [Fact]
    public void A_start_listener_can_cancel_a_lethal_hit_and_a_dead_character_takes_no_more()
    {
        var h = Target();
        // Listeners run before the subtraction, so setting the value to 0 here turns a lethal 500
        // into no loss at all.
        h.onStartReceiveDamage += d => d.damageValue = 0f;
        h.TakeDamage(new Damage(500f));
        Assert.Equal(100f, h.currentHealth);

        var h2 = Target();
        int deaths = 0;
        h2.onDead += _ => deaths++;
        h2.TakeDamage(new Damage(150f));
        // The target is already at 0, so this hit must not raise the death event a second time.
        h2.TakeDamage(new Damage(10f));
        Assert.Equal(1, deaths);
        Assert.Equal(0f, h2.currentHealth);
    }

    [Fact]
    public void Healing_in_the_after_damage_event_revives_within_the_same_intake_even_after_overkill()
    {
        var h = Target();
        int deaths = 0;
        h.onDead += _ => deaths++;
        h.onReceiveDamage += _ =>
        {
            // The 400 hit stops at 0 and does not leave -300, so healing half of 100 gives exactly
            // 50. Death has already been raised by then, which is why one death is counted for a
            // target that ends alive.
            if (h.currentHealth <= 0f) h.AddHealth(h.maxHealth * 0.5f);
        };

        h.TakeDamage(new Damage(400f));

        Assert.Equal(1, deaths);
        Assert.False(h.isDead);
        Assert.Equal(50f, h.currentHealth);

        // Setting the health directly does the same, and the health never passes the maximum.
        h.currentHealth = -5f;
        Assert.True(h.isDead);
        Assert.Equal(0f, h.currentHealth);
        h.currentHealth = 1f;
        Assert.False(h.isDead);
        h.AddHealth(1000f);
        Assert.Equal(100f, h.currentHealth);
    }

    [Fact]
    public void A_revived_character_is_not_left_playing_its_death()
    {
        var p = scene.Spawn(Vector3.Zero, withInput: false);
        scene.Settle(p);
        p.cc.TakeDamage(new Damage(1000f));
        // Death and revival happen with no frame between them, so any reaction to the death must
        // notice that the character is alive again. The movement check below would fail if it
        // stayed locked.
        p.cc.AddHealth(50f);
        scene.Step(3);
        Assert.False(p.cc.isDead);
        p.cc.input = Vector3.UnitZ;
        scene.StepSeconds(0.5f);
        Assert.True(p.position.Z > 1f, "the revived character cannot move");
    }

    [Theory]
    // base max, level, modifier, reset, health before, expected max, expected health
    [InlineData(100, 0, 1.5f, false, 50f, 150, 75f)]  // the fraction stays: 50 of 100 becomes 75 of 150
    [InlineData(100, 0, 1.5f, true, 50f, 150, 150f)]
    [InlineData(100, 4, 1f, true, 20f, 121, 121f)]    // level scale 1.21551 floors to 121
    [InlineData(333, 1, 1f, false, 333f, 349, 349f)]  // 349.65 floors to 349
    public void Maximum_health_from_base_level_scale_and_modifier(int baseMax, int level, float modifier, bool reset, float before, int expectedMax, float expectedHealth)
    {
        // L / 5 is an integer division, so the first factor stays 1 below level 5 and the rows
        // here follow the power alone. Level 4 gives 1.05 to the fourth, about 1.2155, and level 1
        // gives 333 × 1.05 = 349.65.
        HealthController.levelScale = L => (1f + 0.05f * (L / 5)) * MathF.Pow(1.05f, L);
        var h = Target(baseMax);
        // Set while the maximum is still the base, so the fraction to keep is before / baseMax.
        // SetHealthModifier then works out the new maximum from the level and the modifier.
        h.currentHealth = before;
        h.level = level;
        h.SetHealthModifier(modifier, reset);
        Assert.Equal(baseMax, h.baseMaxHP);
        Assert.Equal(expectedMax, h.maxHealth);
        Assert.Equal(expectedHealth, h.currentHealth, 3);
    }

    [Fact]
    public void Base_maximum_is_captured_once_and_set_level_refills()
    {
        HealthController.levelScale = L => 1f + L;
        var h = Target(100);
        h.SetLevel(1);
        Assert.Equal(200, h.maxHealth);
        h.TakeDamage(new Damage(150f));
        Assert.Equal(50f, h.currentHealth);
        // The scale is 1 + L, so level 2 gives 3 × 100 = 300. Starting from the current maximum of
        // 200 would give 600, which is why the base must be kept apart. The health goes from 50 to
        // full.
        h.SetLevel(2);
        Assert.Equal(100, h.baseMaxHP);
        Assert.Equal(300, h.maxHealth);
        Assert.Equal(300f, h.currentHealth);
    }

    [Fact]
    public void Without_rules_the_damage_reduction_applies_unless_the_hit_ignores_defence()
    {
        var h = Target();
        h.damageReduction = 0.25f;
        // A reduction of 0.25 lets 30 of the 40 through, leaving 70. The second hit skips it and
        // takes the full 40, leaving 30.
        h.TakeDamage(new Damage(40f));
        Assert.Equal(70f, h.currentHealth);
        h.TakeDamage(new Damage(40f) { ignoreDefense = true });
        Assert.Equal(30f, h.currentHealth);
    }

    [Fact]
    public void Health_recovers_after_the_delay_since_the_last_hit()
    {
        var h = Target();
        h.healthRecovery = 10f;
        h.healthRecoveryDelay = 1f;
        h.TakeDamage(new Damage(50f));
        scene.StepSeconds(0.9f);
        Assert.Equal(50f, h.currentHealth);
        // Two seconds have passed since the hit, one of them past the delay, so at 10 a second the
        // health is near 60. The range leaves room for a few frames either way, and the last wait
        // shows the recovery stopping at the maximum.
        scene.StepSeconds(1.1f);
        Assert.InRange(h.currentHealth, 59f, 62f);
        scene.StepSeconds(10f);
        Assert.Equal(100f, h.currentHealth);
    }

    [Fact]
    public void A_limb_receiver_scales_the_hit_for_its_health_and_leaves_the_record_alone()
    {
        var h = Target();
        var head = new GameObject("Head");
        head.transform.SetParent(h.transform, false);
        var receiver = head.AddComponent<DamageReceiver>();
        receiver.damageMultiplier = 2.5f;
        float seen = 0f;
        h.onStartReceiveDamage += d => seen = d.damageValue;

        var hit = new Damage(20f) { damageType = "Bullet" };
        ((IDamageReceiver)receiver).TakeDamage(hit);

        // The limb passes on 20 × 2.5 = 50. The original record keeps its 20 and has no receiver,
        // so the scaled hit must travel in a separate record.
        Assert.Equal(50f, seen);
        Assert.Equal(50f, h.currentHealth);
        Assert.Equal(20f, hit.damageValue);
        Assert.Null(hit.receiver);
    }

    [Fact]
    public void A_maximum_set_right_after_adding_the_component_fills_the_health()
    {
        // Skips the Target helper on purpose, because its ResetHealth call would hide whether
        // setting the maximum alone fills the health. The step then shows that the component's
        // first frame does not change it.
        var h = new GameObject("Late").AddComponent<HealthController>();
        h.maxHealth = 250;
        Assert.Equal(250f, h.currentHealth);
        scene.Step();
        Assert.Equal(250f, h.currentHealth);
        h.TakeDamage(new Damage(50f));
        Assert.Equal(200f, h.currentHealth);
    }

    [Fact]
    public void A_null_record_is_reported_and_changes_nothing()
    {
        var h = Target();
        // Compared as a difference because the count is shared and may already be above zero.
        int warnings = Debug.warningCount;
        h.TakeDamage(null!);
        Assert.Equal(100f, h.currentHealth);
        Assert.True(Debug.warningCount > warnings);
    }
}
