/*
 * Checks how levels shape combat, first as bare formulas and then through a running stage.
 * Starting a stage installs the damage and weapon rules into the shooter kit, and leaving it must
 * take them out, so the tests that need them load and start the stage first. Hits are measured by
 * the health lost, while weapon levels and recoil are read back after equipping or firing.
 */
using Engine.Core;
using Game.Tests.Foundation;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Player;

/// <summary>The level rules on hits and maximum health, and the weapons' level and kick, on the stage player.</summary>
public class DamageRulesTests
{
    /// <summary>
    /// The rows fit 1.05 to the power of the level, times a bonus of 0.05 for each full five
    /// levels. Level 4 gives 1.05^4 = 1.2155; level 10 gives 1.05^10 * 1.1 = 1.7918.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.05f)]
    [InlineData(4, 1.21551f)]
    [InlineData(5, 1.3401f)]
    [InlineData(9, 1.62889f)]
    [InlineData(10, 1.79178f)]
    [InlineData(20, 3.18396f)]
    [InlineData(30, 5.61853f)]
    public void TheLevelScaleGrowsByTheWorkedValues(int level, float scale)
        => Assert.Equal(scale, DamageRules.GetLevelScale(level), 4);

    /// <summary>
    /// The first number is the target's level and the second the attacker's. A target up to 3
    /// levels higher takes full damage, then the factor drops to 0.1 from 6 levels on. In the other
    /// direction, 0.15 a level would give 2.65 for 11 levels, so that row shows the cap of 2.5.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1f)]
    [InlineData(7, 4, 1f)]      // 3 levels above: full
    [InlineData(8, 4, 0.4f)]
    [InlineData(9, 4, 0.2f)]
    [InlineData(10, 4, 0.1f)]
    [InlineData(30, 4, 0.1f)]
    [InlineData(4, 5, 1.15f)]   // the attacker 1 above
    [InlineData(1, 12, 2.5f)]   // capped
    [InlineData(0, 10, 2.5f)]
    public void TheLevelGapScalesAHit(int target, int attacker, float factor)
        => Assert.Equal(factor, DamageRules.LevelFactor(target, attacker), 4);

    [Fact]
    public void AHitIsScaledByLevelsReductionAndTheSendersTag()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        Assert.True(DamageRules.Installed && WeaponRules.Installed);
        var target = new GameObject("Target").AddComponent<HealthController>();
        // Large enough that none of the hits below comes near to killing the target.
        target.maxHealth = 100000;
        stage.game.Step();
        var enemy = new GameObject("Enemy") { tag = "Enemy" };
        var stranger = new GameObject("Stranger");
        stage.Stage.SetDamageMultiplier("Enemy", 0.5f);

        // Health is refilled before each hit, so the results do not depend on their order. The
        // level is assigned directly, because SetLevel would also change the maximum health.
        float Hit(int targetLevel, int attackerLevel, Transform? sender, float reduction = 0f)
        {
            target.level = targetLevel;
            target.damageReduction = reduction;
            target.ResetHealth();
            target.TakeDamage(new Kits.Shooter.Damage(100f) { level = attackerLevel, sender = sender });
            return target.maxHealth - target.currentHealth;
        }

        // The target is 4 levels above, so the factor is 0.4, and the attacker's own level scale
        // of about 1.2155 applies on top: roughly 48.6 of the 100.
        Assert.Equal(100f * 0.4f * DamageRules.GetLevelScale(4), Hit(8, 4, null), 2);
        Assert.Equal(100f * DamageRules.GetLevelScale(4), Hit(7, 4, null), 2);
        Assert.Equal(250f * DamageRules.GetLevelScale(12), Hit(1, 12, null), 1);
        // The tag's multiplier is added to one: 0.5 makes 150 out of 100. An untagged sender
        // leaves the hit as it is.
        Assert.Equal(150f, Hit(0, 0, enemy.transform), 2);
        Assert.Equal(100f, Hit(0, 0, stranger.transform), 2);
        Assert.Equal(75f, Hit(0, 0, stranger.transform, 0.25f), 2);

        // Leaving the stage takes the rules out of the kit.
        UnityLikeLoadEmpty(stage);
        Assert.False(DamageRules.Installed || WeaponRules.Installed);
        Assert.Null(HealthController.damageRules);
    }

    /// <summary>
    /// Loads a scene holding a single object, then steps twice so that the old stage is gone before
    /// the caller looks at the rules.
    /// </summary>
    static void UnityLikeLoadEmpty(StageFixture stage)
    {
        SceneRegistry.Register("Test_Empty", _ => new GameObject("Nothing"));
        stage.game.LoadScene("Test_Empty");
        stage.game.Step(2);
    }

    [Fact]
    public void MaximumHealthFollowsLevelAndModifierKeepingTheHealthFraction()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        var c = new GameObject("Body").AddComponent<HealthController>();
        c.maxHealth = 100;
        stage.game.Step();
        c.SetLevel(0);
        c.currentHealth = 50f;
        // A modifier change keeps the fraction: 50 of 100 becomes 75 of 150. The level change
        // below refills the body instead, from 10 to the new maximum of 268, which is 1.79178 *
        // 150 rounded down.
        c.SetHealthModifier(1.5f, false);
        Assert.Equal(150, c.maxHealth);
        Assert.Equal(75f, c.currentHealth, 3);

        c.currentHealth = 10f;
        c.SetLevel(10);
        Assert.Equal((int)MathF.Floor(DamageRules.GetLevelScale(10) * 100f * 1.5f), c.maxHealth);
        Assert.Equal(c.maxHealth, c.currentHealth);
    }

    [Fact]
    public void EveryFirearmFiresAtThePrimaryWeaponsLevel()
    {
        using var stage = new StageFixture();
        // The two saved levels differ, so a pistol reading 7 can only have taken the rifle's
        // level. They are written before the stage starts, which is when the player is set up.
        stage.data.itemLevelData["AR_Striker"] = 7;
        stage.data.itemLevelData["PT_Viper"] = 2;
        stage.LoadAndStart();
        var items = stage.Player.itemManager!;
        var area = items.equipAreas[0];
        Assert.True(area.EquipSlot(1, true));
        var pistol = items.GetEquipment(area.equipSlots[1].item)!.GetComponentInChildren<ShooterWeapon>(true)!;
        var rifle = items.GetEquipment(area.equipSlots[0].item)!.GetComponentInChildren<ShooterWeapon>(true)!;
        Assert.Equal(7, pistol.level);
        Assert.Equal(7, rifle.level);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void WithNoPrimaryEquippedAWeaponKeepsItsOwnLevelAndAWarningIsLogged()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        var items = stage.Player.itemManager!;
        var area = items.equipAreas[0];
        var pistol = items.GetEquipment(area.equipSlots[1].item)!.GetComponentInChildren<ShooterWeapon>(true)!;
        pistol.level = 4;
        stage.data.equippedItem.Remove(Korvel.ItemType.PrimaryWeapon);
        // Compared with the count taken here, since starting the stage may have logged warnings of
        // its own.
        int warnings = Debug.warningCount;
        area.EquipSlot(1, true);
        Assert.Equal(4, pistol.level);
        Assert.True(Debug.warningCount > warnings);
    }

    [Fact]
    public void ShotsFiredCrouchingKickAtAboutHalfAndPulseTheHud()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        var sm = stage.Player.shooterManager!;
        var weapon = sm.currentWeapon!;
        // Equal left and right limits leave one possible size for the sideways kick, so it can be
        // compared exactly. The upward kick varies and is checked as a range, 0.8775 to 1.35 when
        // crouching.
        weapon.recoilLeft = weapon.recoilRight = 2f;
        weapon.recoilUp = 3f;
        var hud = stage.Stage.UIControl!;
        // The counters are read before the shots and compared by difference, one pulse and one
        // crosshair kick for each shot.
        int pulses = hud.attackBtn!.pulseCount, kicks = hud.crosshair!.recoilCount;

        Assert.True(sm.Shoot(Vector3.UnitZ * 10f, false));
        Assert.Equal(2f, sm.lastRecoil.X, 4);
        stage.game.StepSeconds(1f);
        Assert.True(sm.Shoot(Vector3.UnitZ * 10f, true));
        Assert.Equal(2f * 0.45f, sm.lastRecoil.X, 4);
        Assert.InRange(sm.lastRecoil.Y, 0.65f * 3f * 0.45f, 3f * 0.45f);
        Assert.Equal(pulses + 2, hud.attackBtn.pulseCount);
        Assert.Equal(kicks + 2, hud.crosshair.recoilCount);
    }
}
