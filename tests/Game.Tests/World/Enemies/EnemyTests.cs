/*
 * Tests pooled enemies: how waking scales them, how a hit is reduced and shown, and how a killed
 * one drops loot, is parked and is handed out again. Cases that need a scene build an
 * EnemyFixture, set the stage's enemy information and only then spawn, because the level and
 * modifiers are already applied when Spawn returns. Game time moves only when a test steps the
 * fixture's game, so a delay is checked by stepping to just before it and then just past it. A
 * second class measures allocation during a fight.
 */
using Content.Missions;
using Content.World;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.World.Enemies;

public class EnemyTests
{
    [Fact]
    public void Waking_scales_the_enemy_to_the_stage_level_speed_and_health()
    {
        using var f = new EnemyFixture(enemyLevel: 4);
        Korvel.DamageRules.Install();
        // Both modifiers must be set before Spawn: the scaled values are asserted with no frame
        // stepped in between.
        f.info!.enemySpeedModifier = 0.5f;
        f.info.enemyHealthModifier = 1f;
        var enemy = f.Spawn();
        var ai = enemy.aiControl!;
        Assert.Equal(4, ai.level);
        Assert.Equal(4, enemy.level);
        Assert.Equal(4.5f, ai.moveSpeedModifier, 4);
        Assert.Equal(2f, ai.healthModifier, 4);
        Assert.Equal(ai.maxHealth, ai.currentHealth);
        // Maximum health is the level 4 scale times 100 times the health modifier of 2 asserted
        // above, floored to a whole number.
        Assert.Equal((int)MathF.Floor(Korvel.DamageRules.GetLevelScale(4) * 100 * 2f), ai.maxHealth);
        Assert.False(ai.isImmortal);
        Assert.True(enemy.IsValidTarget());
        Assert.Equal(LayerMask.NameToLayer("Enemy"), enemy.gameObject.layer);
        f.run.Step();
        Assert.Equal("Lock On Point", enemy.LockOnPoint.name);
    }

    [Fact]
    public void Without_stage_information_an_enemy_logs_once_and_keeps_its_level()
    {
        // With no information in the scene the level stays 0. Two enemies are spawned so that a
        // message logged per enemy would give a count of 2 and fail.
        using var f = new EnemyFixture(withInfo: false);
        var a = f.Spawn();
        var b = f.Spawn(at: new Vector3(3f, 0f, 0f));
        f.run.Step();
        Assert.Equal(0, a.aiControl!.level);
        Assert.Equal(1, f.run.Log.Count(l => l.text.Contains("no StageEnemyInfo")));
        Assert.NotNull(b);
    }

    [Theory]
    [InlineData(120f, 500f, 500)]
    [InlineData(120f, 10.2f, 11)]
    [InlineData(100f, 30f, 30)]
    public void A_hit_shows_the_larger_of_the_health_taken_and_the_damage(float health, float damage, int expected)
    {
        // The bar's remaining health is rounded up and stops at zero. With 120 health and 10.2
        // damage it shows 110, so 10 was taken; the damage is larger and rounds up to 11. With 500
        // damage it shows 0, so 120 was taken and 500 is the number shown.
        int shown = (int)MathF.Ceiling(MathF.Max(health - damage, 0f));
        Assert.Equal(expected, ExtraEnemyControl.DamageNumberOf(health, shown, damage));
    }

    [Fact]
    public void A_hit_is_reduced_before_the_kit_subtracts_it_and_shows_on_the_bar()
    {
        using var f = new EnemyFixture(enemyLevel: 0);
        var boss = f.Spawn(EnemyTemplates.BossKey);
        f.run.Step();
        var ai = boss.aiControl!;
        float before = ai.currentHealth;
        // The hit has the enemy's own level, 0, so the expected value below depends only on the
        // damage reduction.
        var hit = new Damage(100f) { level = 0 };
        ai.TakeDamage(hit);
        // TakeDamage writes the reduced value back into the hit object, and that written value is
        // what leaves the health.
        Assert.Equal(100f * (1f - boss.damageReduction), hit.damageValue, 3);
        Assert.Equal(before - hit.damageValue, ai.currentHealth, 3);
        Assert.True(boss.healthBar!.Shown);
        Assert.Equal(ai.currentHealth / ai.maxHealth, boss.healthBar.FillAmount, 3);

        // A dead or immortal AI takes nothing.
        ai.isImmortal = true;
        var ignored = new Damage(50f);
        ai.TakeDamage(ignored);
        // The value is still 50, so an immortal AI turns the hit away before the reduction is
        // applied.
        Assert.Equal(50f, ignored.damageValue);
    }

    [Fact]
    public void A_killed_enemy_raises_its_death_twice_5_s_apart_drops_and_goes_back_to_the_pool()
    {
        using var f = new EnemyFixture(enemyLevel: 1);
        f.info!.materialDropPf = Engine.Assets.AssetStore.LoadAssetAsync<GameObject>(Content.Foundation.CollectKeys.MaterialPickup).WaitForCompletion()!.GetComponent<MaterialCollectible>();
        f.info.moneyData = (MaterialData)f.run.Item(Content.Foundation.GameDataKeys.CUR_Money);
        f.info.SetDropTable(null, 100);
        var boss = f.Spawn(EnemyTemplates.BossKey);
        f.run.Step();
        var deaths = new List<float>();
        // The handler stores the game time of each raise, so both the number of raises and the gap
        // between them can be checked.
        boss.AIControlDead += _ => deaths.Add(Time.time);
        boss.aiControl!.TakeDamage(new Damage(100000f));
        Assert.Single(deaths);
        Assert.False(boss.IsValidTarget());
        Assert.Equal(1, f.run.Audio.StartsOf(boss.deathSound[0]));
        // The boss's two or three forced drops are money; its free roll may add one.
        int drops = Object.FindObjectsOfType<MaterialCollectible>().Count(p => !p.cached);
        Assert.InRange(drops, 2, 4);

        // 4.9 s and then 0.2 s bracket the 5 s delay: still one raise at 4.9 s, two by 5.1 s.
        f.run.Game.StepSeconds(4.9f);
        Assert.Single(deaths);
        f.run.Game.StepSeconds(0.2f);
        Assert.Equal(2, deaths.Count);
        Assert.Equal(5f, deaths[1] - deaths[0], 1);
        // The second raise comes with the return to the pool: the enemy is parked with its AI off,
        // immortal and back at full health, and its bar no longer updates.
        Assert.True(boss.cached);
        Assert.False(boss.aiControl.enabled);
        Assert.Equal(ExtraEnemyControl.ParkedPosition, boss.transform.position);
        Assert.True(boss.aiControl.isImmortal);
        Assert.Equal(boss.aiControl.maxHealth, boss.aiControl.currentHealth);
        Assert.False(boss.healthBar!.doUpdate);

        // Handed out again it is the same enemy, awake and mortal.
        var again = f.Spawn(EnemyTemplates.BossKey);
        // The pool returns the same object, so whatever parking changed has to be undone on the
        // way out.
        Assert.Same(boss, again);
        Assert.False(again.aiControl!.isImmortal);
        Assert.True(again.IsValidTarget());
    }

    [Fact]
    public void The_shipped_enemies_spawn_lists_and_stories_pass_the_content_check_and_a_broken_enemy_does_not()
    {
        using var f = new EnemyFixture();
        Assert.Empty(MissionDataCheck.ContentProblems());
        var template = f.run.Template(() =>
        {
            var go = new GameObject("Mute Thug");
            go.AddComponent<HumanAI>();
            var e = go.AddComponent<ExtraEnemyControl>();
            // The range is reversed, 3 down to 1, and no death sound is assigned, which gives the
            // two problems looked for below.
            e.minDropRange = new IntRange(3, 1);
            return go;
        }).GetComponent<ExtraEnemyControl>()!;
        var problems = MissionDataCheck.EnemyProblems(template, "Mute Thug");
        Assert.Contains(problems, p => p.Contains("deathSound"));
        Assert.Contains(problems, p => p.Contains("minDropRange"));

        var empty = new EnemySpawnInfo { name = "Empty" };
        var listProblems = new List<string>();
        MissionDataCheck.SpawnList(listProblems, "test", empty);
        Assert.Contains(listProblems, p => p.Contains("empty"));
    }
}

/// <summary>
/// Checks that a running fight creates no garbage: four enemies target the player and are hit in
/// each frame while the allocated bytes are counted.
/// </summary>
public class EnemySteadyStateTests
{
    [Fact]
    public void Fighting_hurt_enemies_with_bars_and_damage_numbers_allocate_nothing_once_warm()
    {
        using var f = new EnemyFixture(enemyLevel: 1);
        var enemies = Enumerable.Range(0, 4).Select(i => f.Spawn(EnemyTemplates.GunnerKey, new Vector3(i * 3f, 0f, 5f))).ToList();
        var player = GameFixture.Player(Vector3.Zero);
        foreach (var e in enemies) e.aiControl!.SetTarget(player.transform);
        // One Damage object serves the whole test, so the test's own loop adds nothing to the
        // measured bytes.
        var hit = new Damage(0.5f);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var e in enemies)
                {
                    // The value is set again for each enemy because TakeDamage overwrites it with
                    // the reduced one. At 0.01 a hit, the 240 warm-up frames cost an enemy at most
                    // 2.4 health.
                    hit.damageValue = 0.01f;
                    hit.hitPosition = e.transform.position;
                    e.aiControl!.TakeDamage(hit);
                }
                f.run.Step();
            }
        }
        // The warm-up lets first-use allocations happen before the counted 120 frames.
        Frames(240);
        long bytes = TestSupport.Allocations.Quieter(() => Frames(120));
        Assert.Equal(0, bytes);
    }
}
