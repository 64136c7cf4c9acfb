/*
 * Checks the survival buffs from the offer window to their effect on the player, the enemies and
 * the stage. Tests either go through the window with an offer and a pick, or call Upgrade on a
 * buff directly to look at its value alone. A stat buff starts at level 0, the first upgrade gives
 * baseValue, and later ones add increment up to level 5; a maxed buff is then offered as coins. An
 * offer pauses the stage and one pick resumes it, so the pause count is checked beside the levels.
 */
using Content.Missions;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Missions.Survival;

/// <summary>The survival buffs: the offers, the picks, each buff's value and effect, the regeneration and the enemy buff.</summary>
public class SurvivalBuffTests
{
    [Fact]
    public void TheFirstOfferShowsThreeDifferentBuffsInSlotsOneTwoAndZeroAtTheLevelAndValueThePickGives()
    {
        using var run = new SurvivalWindows();
        run.buffs.ShowBuffSelect(100);
        var drawn = run.buffs.selectedBuff;
        Assert.Equal(3, drawn.Distinct().Count());
        Assert.All(drawn, b => Assert.Contains(b, run.buffs.buffList));
        var slots = run.Window.slots;
        // Draw order and slot order differ: draw i goes to slot (i + 1) % 3, so the first draw is
        // in slot 1 and the third in slot 0.
        Assert.Same(drawn[0], slots[1].currentBuff);
        Assert.Same(drawn[1], slots[2].currentBuff);
        Assert.Same(drawn[2], slots[0].currentBuff);
        foreach (var slot in slots)
        {
            var buff = (StatIncreaseBuff)slot.currentBuff!;
            // The buffs are still at level 0 here; a card shows the level that the pick leads to.
            Assert.Equal("Lv.1", slot.levelDisplay!.text);
            Assert.Equal(buff.buffName, slot.nameDisplay!.text);
            Assert.Same(buff.icon, slot.iconDisplay!.sprite);
            Assert.Equal(buff.GetDescription(), slot.descriptionDisplay!.text);
        }
        Assert.True(run.Window.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, run.s.Stage.paused);
        Assert.Equal(0, run.s.fixture.run.Errors());
    }

    /// <summary>
    /// The shown value is base + increment * level, with the level held before the pick: 0.1 + 0.05
    /// * 2 = 0.2 gives 20.0%. Regeneration counts down instead, as its value is a delay: 5 - 1 * 1
    /// = 4 seconds.
    /// </summary>
    public static TheoryData<Type, float, float, int, string> Descriptions => new()
    {
        // buff, base, increment, level before the pick, the description (the value the pick leads to)
        { typeof(AllDamageBuff), 0.1f, 0.05f, 0, "Increase all damage by <color=#FDA939>10.0%</color>" },
        { typeof(AllDamageBuff), 0.1f, 0.05f, 2, "Increase all damage by <color=#FDA939>20.0%</color>" },
        { typeof(AmpouleCountBuff), 1f, 1f, 1, "Increase total amount of medkit by <color=#FDA939>2</color>" },
        { typeof(AmpouleEffectBuff), 0.1f, 0.05f, 0, "Increase medkit healing amount by <color=#FDA939>10.0%</color>" },
        { typeof(DefenseBuff), 0.08f, 0.04f, 1, "Reduce damage taken by <color=#FDA939>12.0%</color>" },
        { typeof(HealthBuff), 0.15f, 0.1f, 0, "Increase max health by <color=#FDA939>15.0%</color>" },
        { typeof(HealthRegenBuff), 5f, 1f, 0, "Gradually restore heath after not taking damage for <color=#FDA939>5</color> seconds" },
        { typeof(HealthRegenBuff), 5f, 1f, 1, "Gradually restore heath after not taking damage for <color=#FDA939>4</color> seconds" },
        { typeof(SkillCDBuff), 0.1f, 0.05f, 0, "Reduce skill cooldown by <color=#FDA939>10.0%</color>" },
        { typeof(SkillChargeBuff), 1f, 1f, 0, "Increase max skill charge by <color=#FDA939>1</color>" },
        { typeof(SkillDamageBuff), 0.15f, 0.1f, 3, "Increase skill damage by <color=#FDA939>45.0%</color>" },
        { typeof(SpeedBuff), 0.08f, 0.04f, 0, "Increase movement speed by <color=#FDA939>8.0%</color>" },
        { typeof(WeaponDamageBuff), 0.1f, 0.05f, 4, "Increase weapon damage by <color=#FDA939>30.0%</color>" },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void DescriptionsShowTheNextLevelsValue(Type kind, float baseValue, float increment, int level, string expected)
    {
        using var run = new SurvivalWindows();
        // The search includes inactive objects and compares exact types; Single fails if a kind
        // was built twice or not at all.
        var buff = run.buffs.GetComponentsInChildren<StatIncreaseBuff>(true).Single(x => x.GetType() == kind);
        // Base and increment are set by hand so the expected texts do not depend on the shipped
        // balance data.
        buff.baseValue = baseValue;
        buff.increment = increment;
        for (int i = 0; i < level; i++) buff.Upgrade();
        Assert.Equal(level, buff.level);
        Assert.Equal(expected, buff.GetDescription());
    }

    [Fact]
    public void EachPlayerBuffAppliesVOfItsLevelWhereThePlayerFeelsIt()
    {
        using var run = new SurvivalWindows();
        var player = run.s.fixture.Player;
        var character = player.currentCharacter!;
        var controller = player.controller!;
        // The value at the level already held, hence level - 1. The descriptions use the next
        // level, so a buff at level 2 applies base + increment while its card shows base + 2 *
        // increment.
        float v(StatIncreaseBuff b) => b.baseValue + b.increment * (b.level - 1);

        // Two picks of each: level 2 holds v(2) = base + increment.
        foreach (var buff in run.buffs.buffList) { buff.Upgrade(); buff.Upgrade(); }
        // Checks the level and the formula before returning the value, so a wrong number of
        // upgrades fails here and not as a puzzling mismatch in one of the effects below.
        float V<T>() where T : StatIncreaseBuff
        {
            var b = run.Buff<T>();
            Assert.Equal(2, b.level);
            Assert.Equal(b.baseValue + b.increment, v(b), 5);
            return v(b);
        }

        Assert.Equal(V<AllDamageBuff>(), run.s.Stage.damageMultiplier["Player"], 5);
        // Counts are whole numbers, so the buff's float value is rounded down before it is added.
        Assert.Equal((int)MathF.Floor(V<AmpouleCountBuff>()), character.ampouleIncrease);
        Assert.Equal(V<AmpouleEffectBuff>(), character.healIncrease, 5);
        Assert.Equal(V<DefenseBuff>(), controller.damageReduction, 5);
        // The health buff is added to the character's own modifier, while the speed buff below
        // multiplies it: a speed value of 0.12 gives a factor of 1.12.
        Assert.Equal(character.healthModifier + V<HealthBuff>(), controller.healthModifier, 5);
        Assert.Equal(V<SkillCDBuff>(), character.skillCDMul, 5);
        Assert.Equal((int)MathF.Floor(V<SkillChargeBuff>()), character.skillChargeIncrease);
        Assert.Equal(V<SkillDamageBuff>(), character.skillDamageMul, 5);
        Assert.Equal((V<SpeedBuff>() + 1f) * character.speedModifier * 3.5f, controller.speedMultiplier, 4);
        var items = player.itemManager!;
        // Looks at the first two slots of the first equip area and leaves out empty ones. The
        // NotEmpty check matters because Assert.All passes on an empty list.
        var weapons = items.equipAreas[0].equipSlots.Take(2).Where(x => x.item != null).Select(x => items.GetShooterWeapon(x.item)!).ToList();
        Assert.NotEmpty(weapons);
        Assert.All(weapons, w => Assert.Equal(V<WeaponDamageBuff>(), w.damageMultiplierMod, 5));
        Assert.Equal(0, run.s.fixture.run.Errors());
    }

    [Fact]
    public void TheDamageBuffsReachTheHitsAndTheMaximumHealthKeepsItsShare()
    {
        using var run = new SurvivalWindows();
        var player = run.s.fixture.Player;
        var controller = player.controller!;
        var target = new GameObject("Target") { tag = "Enemy" }.AddComponent<HealthController>();
        // ApplyHit changes the damage record in place, so the value read back is the damage after
        // all rules. Each call builds a new record of 100, or the factors of earlier hits would
        // pile up.
        float Hit(HealthController into, Transform sender)
        {
            var damage = new Damage { damageValue = 100f, sender = sender };
            DamageRules.ApplyHit(into, damage);
            return damage.damageValue;
        }
        // Both directions are measured before any upgrade, so the checks below compare ratios and
        // hold whatever other multipliers the stage applies.
        float outBefore = Hit(target, player.transform), inBefore = Hit(controller, target.transform);
        run.Buff<AllDamageBuff>().Upgrade();
        run.Buff<DefenseBuff>().Upgrade();
        run.Buff<EnemyDamageBuff>().Upgrade();
        Assert.Equal(outBefore * (1f + run.Buff<AllDamageBuff>().baseValue), Hit(target, player.transform), 3);
        // Defence and enemy damage multiply and are not summed: with 0.08 and 0.1 the factor is
        // 0.92 * 1.1 = 1.012, not 1.02.
        Assert.Equal(inBefore * (1f - run.Buff<DefenseBuff>().baseValue) * (1f + run.Buff<EnemyDamageBuff>().baseValue), Hit(controller, target.transform), 3);

        // Health is set to half so that its share can be followed: 100 of 200 should become 115 of
        // 230 when the maximum grows by 15%. The maximum is a whole number, so the share is
        // compared to two decimals only.
        controller.currentHealth = controller.maxHealth / 2f;
        int max = controller.maxHealth;
        run.Buff<HealthBuff>().Upgrade();
        Assert.True(controller.maxHealth > max);
        Assert.Equal(0.5f, controller.currentHealth / controller.maxHealth, 2);
    }

    [Fact]
    public void TheEnemyHealthAndSpeedBuffsSetTheStageModifiersAndTheNoticeShowsEvenAtLevelFive()
    {
        using var run = new SurvivalWindows();
        var health = run.Buff<EnemyHealthBuff>();
        var speed = run.Buff<EnemySpeedBuff>();
        health.Upgrade();
        health.Upgrade();
        speed.Upgrade();
        // Two upgrades give health base + increment, while speed with a single upgrade holds just
        // its base.
        Assert.Equal(health.baseValue + health.increment, run.enemies.enemyHealthModifier, 5);
        Assert.Equal(speed.baseValue, run.enemies.enemySpeedModifier, 5);

        // One enemy buff only, maxed: every draw leaves it at 5 and still shows the notice.
        run.buffs.enemyBuffList = new EnemyBuff[] { health };
        // Health is already at level 2, so five more upgrades would reach 7 without the cap at 5.
        for (int i = 0; i < 5; i++) health.Upgrade();
        Assert.Equal(5, health.level);
        var notice = run.Screens.enemyBuffNotification!;
        run.buffs.ActivateEnemyBuff();
        Assert.Equal(5, health.level);
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal(health.buffName, notice.nameDisplay!.text);
        Assert.Same(health.icon, notice.iconDisplay!.sprite);
        run.Screens.CloseEnemyBuff();
        run.s.Game.StepSeconds(1f);
        Assert.False(notice.gameObject.activeSelf);
    }

    [Fact]
    public void APickUpgradesOnceAndResumesOnceHoweverManyCardsAreTapped()
    {
        using var run = new SurvivalWindows();
        run.Offer();
        var slots = run.Window.slots;
        var first = slots[1].currentBuff!;
        // The first tap is the pick. The second hits another card and the third the same card
        // again, which covers both ways of picking twice.
        slots[1].selectBtn!.onClick.Invoke();
        slots[2].selectBtn!.onClick.Invoke();
        slots[1].selectBtn!.onClick.Invoke();
        Assert.Equal(1, first.level);
        Assert.Equal(new[] { first }, run.buffs.activeBuffList);
        Assert.Equal(0, run.s.Stage.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.All(slots.Where(x => x != slots[1]), x => Assert.Equal(0, x.currentBuff!.level));

        // A pause someone else holds is left alone by a late tap.
        run.s.Stage.PauseStage();
        slots[0].selectBtn!.onClick.Invoke();
        // A stray resume would bring the count from 1 to 0 and start the stage under the other
        // holder's pause.
        Assert.Equal(1, run.s.Stage.paused);
        run.s.Stage.ResumeStage();
    }

    [Fact]
    public void AMouseClickOnACardPicksItOverThePausedStage()
    {
        using var run = new SurvivalWindows();
        run.Offer();
        // Gives the opening animation time to finish, so that the click meets the card at full
        // size. It plays on real time and so advances although the stage is paused.
        run.s.Game.StepSeconds(0.5f);
        var slot = run.Window.slots[2];
        var buff = slot.currentBuff!;
        run.s.Click(slot.selectBtn!);
        Assert.Equal(1, buff.level);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, run.s.Stage.paused);
    }

    [Fact]
    public void TheBuffWindowOpensAndClosesOnRealTimeOverThePausedStage()
    {
        using var run = new SurvivalWindows();
        var card = (Engine.UI.RectTransform)run.Window.openAnim!.target!;
        run.buffs.ShowBuffSelect(100);
        Assert.Equal(0f, Time.timeScale);
        // With the time scale at 0, an animation on game time would not move at all; reaching full
        // scale shows that it runs on real time.
        run.s.Game.StepSeconds(0.5f);
        Assert.Equal(1f, card.localScale.X, 3);
        run.Window.slots[0].OnSelected();
        // The pick starts the closing animation, and the window object must stay active until that
        // has played.
        Assert.True(run.Window.gameObject.activeSelf, "the window hid before its closing played");
        // Time runs again; the closing is on real time either way.
        run.s.Game.StepSeconds(0.5f);
        Assert.False(run.Window.gameObject.activeSelf);
    }

    [Fact]
    public void AfterFiveDifferentPicksOnlyThoseAreOfferedAndAMaxedOneBecomesTheCoinOffer()
    {
        using var run = new SurvivalWindows();
        var held = new HashSet<SurvivalBuff>();
        // The limit of 40 rounds ends the loop even if five different buffs never turn up; the
        // count check after it then fails.
        for (int i = 0; held.Count < 5 && i < 40; i++)
        {
            run.Offer();
            // Take a card not held yet when there is one, so five are held soon.
            int slot = Array.FindIndex(run.Window.slots, x => !held.Contains(x.currentBuff!));
            // FindIndex gives -1 when each card shows a buff already held; slot 0 is then taken,
            // which raises a held buff.
            var buff = run.Pick(slot < 0 ? 0 : slot);
            held.Add(buff);
        }
        Assert.Equal(5, held.Count);
        // Held buffs reach their maximum on the way and come back as the coin offer.
        for (int i = 0; i < 20; i++)
        {
            run.Pick(i % 3);
            // The draw still names the held buff even when it is maxed; only the card swaps it for
            // the coin buff. That is why the cards are checked against a wider set than the draw.
            Assert.All(run.buffs.selectedBuff, x => Assert.Contains(x!, held));
            Assert.All(run.Offered(), x => Assert.True(held.Contains(x!) || x == run.buffs.moneyBuff));
        }
        // Both sides are sorted by name because a HashSet has no dependable order.
        Assert.Equal(held.OrderBy(x => x.name), run.buffs.activeBuffList.OrderBy(x => x.name));
        Assert.DoesNotContain(run.buffs.moneyBuff, run.buffs.activeBuffList);
        Assert.Equal(0, run.s.fixture.run.Errors());
    }

    [Fact]
    public void MaxedBuffsAreOfferedAsCoinsAtTheEnemyLevelWhichPayAndNeverLevelOrJoinTheHeld()
    {
        using var run = new SurvivalWindows();
        var a = run.Buff<SpeedBuff>();
        var b = run.Buff<DefenseBuff>();
        var c = run.Buff<HealthBuff>();
        // Five upgrades bring both to the maximum. Calling Upgrade directly does not enter them in
        // activeBuffList, so that list can be expected to be empty at the end.
        for (int i = 0; i < 5; i++) { a.Upgrade(); b.Upgrade(); }
        // A pool of exactly three means all three are drawn, though in any order, so the coin
        // card's slot has to be looked up.
        run.buffs.buffList = new SurvivalBuff[] { a, b, c };
        run.enemies.enemyLevel = 27;
        int money = run.s.Data.Money;

        run.Offer(340);
        var offered = run.Offered();
        var coins = run.buffs.moneyBuff!;
        // Both maxed buffs are replaced by the same coin object, so it appears on two cards at
        // once.
        Assert.Equal(2, offered.Count(x => x == coins));
        Assert.Contains(c, offered);
        int coinSlot = Array.IndexOf(offered, coins);
        var slot = run.Window.slots[coinSlot];
        Assert.Equal("Lv.27", slot.levelDisplay!.text);
        Assert.Equal("Immediately receive <color=#FDA939>340</color> coins", slot.descriptionDisplay!.text);
        Assert.Equal(coins.buffName, slot.nameDisplay!.text);

        slot.selectBtn!.onClick.Invoke();
        Assert.Equal(money + 340, run.s.Data.Money);
        // A card shows its buff's level + 1, so the coin buff is held at 27 - 1 = 26 to show
        // Lv.27. The pick pays without raising it.
        Assert.Equal(26, coins.level);
        Assert.Equal(5, a.level);
        Assert.Equal(5, b.level);
        Assert.Equal(0, c.level);
        Assert.Empty(run.buffs.activeBuffList);
        Assert.Equal(0, run.s.Stage.paused);
    }

    [Fact]
    public void RegenerationHealsFromTheFirstPickPausesForTheDelayAfterAHitAndNeverHealsTheDead()
    {
        using var run = new SurvivalWindows();
        var regen = run.Buff<HealthRegenBuff>();
        regen.baseValue = 5f;
        regen.increment = 1f;
        var health = run.s.Health;
        // Health is lowered directly and not through TakeDamage, so no hit is registered and the
        // delay after a hit does not begin.
        health.currentHealth = health.maxHealth * 0.5f;
        // One heal is 0.5% of the maximum, rounded up: a maximum of 250 gives 1.25 and so 2
        // points.
        float step = MathF.Ceiling(0.005f * health.maxHealth);

        regen.Upgrade();
        run.s.Game.Step();
        Assert.Equal(health.maxHealth * 0.5f + step, health.currentHealth, 3);

        health.TakeDamage(new Damage { damageValue = 10f });
        float hurt = health.currentHealth;
        // At level 1 the delay is baseValue, 5 s. Nothing may heal by 4.9 s, and exactly one heal
        // must have come by 5.1 s.
        run.s.Game.StepSeconds(4.9f);
        Assert.Equal(hurt, health.currentHealth, 3);
        run.s.Game.StepSeconds(0.2f);
        Assert.Equal(hurt + step, health.currentHealth, 3);
        // Heals come half a second apart: none more at 5.4 s after the hit, the second by 5.6 s.
        run.s.Game.StepSeconds(0.3f);
        Assert.Equal(hurt + step, health.currentHealth, 3);
        run.s.Game.StepSeconds(0.2f);
        Assert.Equal(hurt + 2f * step, health.currentHealth, 3);

        // Dead (the revive window is up): no heal stands the player up.
        health.isImmortal = false;
        health.currentHealth = 0f;
        Assert.True(health.isDead);
        // 8 s is well past the 5 s delay, so a heal that ignored death would have come by now.
        run.s.Game.StepSeconds(8f);
        Assert.Equal(0f, health.currentHealth);
        Assert.True(health.isDead);
    }

    [Fact]
    public void TheShippedBuffDataHasNoProblemsAndBuildsEveryBuff()
    {
        using var run = new SurvivalWindows();
        var data = SurvivalBuffContent.Load()!;
        Assert.Empty(SurvivalBuffContent.Problems(data));
        Assert.Equal(11, run.buffs.buffList.Length);
        // Eleven different types among eleven buffs shows that no kind was built twice.
        Assert.Equal(11, run.buffs.buffList.Select(x => x.GetType()).Distinct().Count());
        Assert.Equal(3, run.buffs.enemyBuffList.Length);
        Assert.NotNull(run.buffs.moneyBuff);
        Assert.All(run.buffs.buffList.Concat(run.buffs.enemyBuffList).Append(run.buffs.moneyBuff!), x =>
        {
            Assert.NotNull(x.icon);
            Assert.False(string.IsNullOrWhiteSpace(x.buffName));
        });

        // Three separate faults are put into the loaded data, and one call must name each by its
        // path. This comes after the checks on the unchanged data because it edits the same
        // object.
        data.playerBuffs[0].kind = "FlyingBuff";
        data.playerBuffs[1].icon = "nothing";
        data.maxBuff = 2;
        var problems = SurvivalBuffContent.Problems(data);
        Assert.Contains(problems, p => p.Contains("playerBuffs[0].kind"));
        Assert.Contains(problems, p => p.Contains("playerBuffs[1].icon"));
        Assert.Contains(problems, p => p.Contains("maxBuff"));
    }

    [Fact]
    public void APoolOfTwoDifferentBuffsOffersBothAndHidesTheThirdCard()
    {
        using var run = new SurvivalWindows();
        var a = run.Buff<SpeedBuff>();
        var b = run.Buff<DefenseBuff>();
        // Four entries but only two different buffs. A draw that kept trying until it had three
        // different ones would never end on this pool.
        run.buffs.buffList = new SurvivalBuff[] { a, b, a, a };
        run.Offer();
        // Only active cards are read, so whatever the hidden third card still holds does not count
        // as offered.
        var shown = run.Window.slots.Where(x => x.gameObject.activeSelf).Select(x => x.currentBuff).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(a, shown);
        Assert.Contains(b, shown);
        Assert.True(run.s.fixture.run.Logged(LogLevel.Warning, "only 2 different buffs"));
    }
}
