/*
 * Checks the lobby's item panels: the upgrade cost and payment, the weapon and character stats,
 * and the content check for data the windows cannot show. The upgrade tests share the Panel
 * fixture, which opens the weapon window on a known cost table; Panel.Set writes level, money and
 * gears into the game data and refreshes, after which a test reads the widgets or upgrades. The
 * stat tests use a plain LobbyFixture and work out the expected bars from the same weapon or
 * character values the window shows.
 */
using Content.Foundation;
using Content.UI;
using Engine.Core;
using Game.Tests.UI.Lobby;
using Kits.Services;
using Korvel;
using CType = Korvel.CustomizationWindowUI.CustomizationType;
using WeaponType = Kits.Shooter.WeaponType;

namespace Game.Tests.UI.ItemInfo;

public class ItemInfoTests
{
    /// <summary>Ten rows: row i costs 100 × (i + 1) money and i + 1 gears.</summary>
    static UpgradeCostTable TenRows(MaterialData gear)
    {
        var table = new UpgradeCostTable();
        // An item at level L pays row L - 1, so level 1 pays row 0 (100 money, 1 gear) and level
        // 10 pays row 9 (1000 money, 10 gears). Ten rows therefore make level 11 the maximum.
        for (int i = 0; i < 10; i++)
            table.table.Add(new UpgradeCost { moneyCost = 100 * (i + 1), requiredMaterials = new[] { new MaterialCost { material = gear, amount = i + 1 } } });
        return table;
    }

    /// <summary>
    /// Holds a lobby with the weapon window open on the ten-row cost table. It owns F, so disposing
    /// of the panel disposes of the lobby too.
    /// </summary>
    sealed class Panel : IDisposable
    {
        public readonly LobbyFixture F;
        public readonly WeaponWindowUI Weapons;
        public readonly UpgradeInfoUI Upgrade;
        public readonly WeaponData Rifle;
        public readonly MaterialData Gear;

        public Panel()
        {
            F = new LobbyFixture();
            Gear = F.Item<MaterialData>("MAT_Gear");
            Rifle = F.Item<WeaponData>(GameDataKeys.AR_Striker);
            // The test table goes in before the window is opened, so the window opens on these
            // costs.
            F.Data.upgradeCostTable = TenRows(Gear);
            Weapons = F.Open<WeaponWindowUI>(CType.WEAPON);
            Upgrade = Weapons.upgradeInfoUI!;
        }

        public void Set(int level, int money, int gears)
        {
            // Level and gears are written straight into the data's dictionaries, so the refresh is
            // asked for explicitly and comes last, when all three values are in place.
            F.Data.itemLevelData[Rifle.itemID] = level;
            F.Data.Money = money;
            F.Data.materialCount[Gear.itemID] = gears;
            Upgrade.UpdateInfo(Rifle);
        }

        /// <summary>
        /// The first slot is the only one in use, since each row of the test table asks for a
        /// single material.
        /// </summary>
        public UpgradeMatSlot Slot => Upgrade.materialSlots[0];
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Covers the first and the last row of the table. The amount reads owned/needed, so with no
    /// gears level 10 shows 0/10.
    /// </summary>
    [Theory]
    [InlineData(1, "100", "0/1")]
    [InlineData(10, "1000", "0/10")]
    public void The_cost_shown_is_the_row_of_the_items_level(int level, string price, string amount)
    {
        using var p = new Panel();
        p.Set(level, 0, 0);
        Assert.Equal(price, p.Upgrade.priceDisplay!.text);
        Assert.True(p.Upgrade.priceDisplay.transform.parent!.gameObject.activeSelf);
        Assert.Equal("UPGRADE", p.Upgrade.upgradeText!.text);
        Assert.True(p.Slot.gameObject.activeSelf);
        Assert.False(p.Upgrade.materialSlots[1].gameObject.activeSelf);
        Assert.Equal(amount, p.Slot.amountDisplay!.text);
        Assert.Same(p.Gear.icon, p.Slot.iconDisplay!.sprite);
        Assert.Equal(p.F.Data.itemRarityVisual!.borderColor[p.Gear.rarity], p.Slot.borderDisplay!.color);
    }

    [Fact]
    public void Past_the_last_row_the_panel_reads_maxed_in_white_with_the_price_hidden_and_the_button_off()
    {
        using var p = new Panel();
        // Level 11 would need row index 10, and the table ends at 9. Money and gears are
        // plentiful, so only the missing row can turn the button off.
        p.Set(11, 100000, 999);
        Assert.Equal("MAXED", p.Upgrade.upgradeText!.text);
        Assert.Equal(Color.white, p.Upgrade.upgradeText.color);
        Assert.False(p.Upgrade.priceDisplay!.transform.parent!.gameObject.activeSelf);
        Assert.False(p.Upgrade.upgradeBtn!.interactable);
        Assert.False(p.Slot.gameObject.activeSelf);
    }

    /// <summary>
    /// At level 3 the cost is row 2: 300 money and 3 gears. The first case meets it exactly, and
    /// each other case lowers one value by one, so a wrong comparison at the limit shows up.
    /// </summary>
    [Theory]
    [InlineData(300, 3, true, false, false)]   // exactly the cost and exactly the need
    [InlineData(299, 3, false, true, false)]   // one coin short
    [InlineData(300, 2, false, false, true)]   // one gear short
    public void The_button_takes_exactly_what_is_needed_and_colours_what_is_short(int money, int gears, bool interactable, bool moneyShort, bool gearShort)
    {
        using var p = new Panel();
        var red = p.Upgrade.unavailableColor;
        p.Set(3, money, gears);
        Assert.Equal(interactable, p.Upgrade.upgradeBtn!.interactable);
        Assert.Equal(moneyShort ? red : Color.white, p.Upgrade.priceDisplay!.color);
        // The slot has its own unavailableColor, separate from the panel's, so a gear shortage is
        // compared with that one.
        Assert.Equal(gearShort ? p.Slot.unavailableColor : Color.white, p.Slot.amountDisplay!.color);
        // The upgrade text turns red for either shortage, while the price and the amount each mark
        // only their own.
        Assert.Equal(interactable ? Color.white : red, p.Upgrade.upgradeText!.color);
    }

    [Fact]
    public void Upgrades_spend_money_and_materials_log_their_level_and_stop_at_maxed()
    {
        using var p = new Panel();
        using var analytics = new Game.Tests.Services.AnalyticsProbe(p.F.Flow.Game);
        p.Set(1, 100000, 500);
        var stats = (WeaponInfoWindow)p.Upgrade.statDisplay!;
        Assert.Equal("Lv.1", stats.levelDisplay!.text);
        int powerBefore = p.F.Data.GetItemPower(p.Rifle);
        p.Upgrade.upgradeBtn!.onClick.Invoke();
        var events = new List<AnalyticsEvent>();
        AnalyticsService.GetEvents(events);
        // The event name carries the level reached, not the one left, padded to three digits:
        // going from 1 to 2 logs 002.
        Assert.Single(events, e => e.name == "upgrade_AR_Striker_002");
        Assert.Equal("Lv.2", stats.levelDisplay.text);
        Assert.True(p.F.Data.GetItemPower(p.Rifle) > powerBefore);
        Assert.Equal(100000 - 100, p.F.Data.Money);
        Assert.Equal(500 - 1, p.F.Data.GetMaterialAmount(p.Gear));
        // The panel has already moved on to the next row, whose price is 200.
        Assert.Equal("200", p.Upgrade.priceDisplay!.text);
        Assert.True(p.Upgrade.upgradeEffect!.isPlaying);

        // Nine more clicks pay rows 1 to 9 and end at level 11. Over all ten upgrades that is 100
        // × (1 + 2 + ... + 10) = 5500 money and 55 gears.
        for (int i = 0; i < 9; i++) p.Upgrade.upgradeBtn.onClick.Invoke();
        Assert.Equal(11, p.F.Data.GetItemLevel(p.Rifle));
        Assert.Equal("MAXED", p.Upgrade.upgradeText!.text);
        Assert.False(p.Upgrade.upgradeBtn.interactable);
        Assert.Equal(100000 - 5500, p.F.Data.Money);
        Assert.Equal(500 - 55, p.F.Data.GetMaterialAmount(p.Gear));
        // The test makes no save call of its own, so the upgrades themselves must have brought the
        // new level into the save file.
        Assert.Matches("\"AR_Striker\"\\s*:\\s*11", File.ReadAllText(p.F.Flow.SavePath));
    }

    /// <summary>
    /// Level 2 costs 200 money and 2 gears, so 199 money and 1 gear are each one short, with plenty
    /// of the other.
    /// </summary>
    [Theory]
    [InlineData(11, 100000, 999)]  // at the maximum level
    [InlineData(2, 199, 999)]      // money short
    [InlineData(2, 100000, 1)]     // a material short
    public void An_upgrade_the_player_cannot_pay_for_only_refreshes(int level, int money, int gears)
    {
        using var p = new Panel();
        p.Set(level, money, gears);
        // Called directly and not through the button, so the refusal has to come from the method
        // itself and not from a disabled control.
        p.Upgrade.Upgrade();
        Assert.Equal(level, p.F.Data.GetItemLevel(p.Rifle));
        Assert.Equal(money, p.F.Data.Money);
        Assert.Equal(gears, p.F.Data.GetMaterialAmount(p.Gear));
        Assert.False(p.Upgrade.upgradeEffect!.isPlaying);
    }

    /// <summary>
    /// Automatic wins over the burst value. Otherwise a burst of 3 is shown with its count, while 1
    /// and 0 both read SINGLE.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "Fire mode: AUTO")]
    [InlineData(true, 3f, "Fire mode: AUTO")]
    [InlineData(false, 3f, "Fire mode: BURST 3")]
    [InlineData(false, 1f, "Fire mode: SINGLE")]
    [InlineData(false, 0f, "Fire mode: SINGLE")]
    public void The_fire_mode_reads_auto_burst_or_single(bool automatic, float burst, string text)
        => Assert.Equal(text, WeaponInfoWindow.FireModeText(automatic, burst));

    [Fact]
    public void The_weapon_bars_measure_the_template_against_its_types_reference_values()
    {
        using var f = new LobbyFixture();
        var weapons = f.Open<WeaponWindowUI>(CType.WEAPON);
        var stats = (WeaponInfoWindow)weapons.upgradeInfoUI!.statDisplay!;
        var rifle = f.Item<WeaponData>(GameDataKeys.AR_Striker);
        var w = f.Lobby.GetWeaponStats(rifle)!;
        // The reference values are kept per weapon type, so the rifle is measured against the
        // AssaultRifle row.
        var s = stats.weaponStatTable!.table[WeaponType.AssaultRifle];
        Assert.Equal("Striker", stats.nameDisplay!.text);
        Assert.Equal((w.minDamage + w.maxDamage) / s.power, stats.powerBar!.fillAmount, 4);
        Assert.Equal((w.minDamageDistance + w.maxDamageDistance) / s.range, stats.rangeBar!.fillAmount, 4);
        // Recoil counts against the weapon, so the bar shows what is left of 1 after the recoil's
        // share is taken off.
        Assert.Equal(1f - (w.recoilUp + w.recoilRight) / s.stability, stats.stabilityBar!.fillAmount, 4);
        // The value is inverted, so a smaller shootFrequency fills the bar further: 0.1 gives 10,
        // which is then divided by the reference rate.
        Assert.Equal(1f / w.shootFrequency / s.fireRate, stats.fireRateBar!.fillAmount, 4);
        // The cast forces a float division; dividing two integers would give 0 for a clip below
        // the reference.
        Assert.Equal((float)w.clipSize / s.ammo, stats.ammoBar!.fillAmount, 4);
        Assert.Equal("Fire mode: AUTO", stats.fireMode!.text);
        Assert.Equal("Lv.1", stats.levelDisplay!.text);
        Assert.Equal(f.Data.GetItemPower(rifle).ToString(System.Globalization.CultureInfo.InvariantCulture), stats.powerDisplay!.text);
    }

    [Fact]
    public void The_character_panel_shows_the_models_modifiers_and_its_description_at_its_level()
    {
        using var f = new LobbyFixture();
        // The level is set before the window opens, so the panel's first fill must already read
        // level 4.
        f.Data.itemLevelData[GameDataKeys.Pilot] = 4;
        var characters = f.Open<CharacterWindowUI>(CType.CHARACTER);
        var info = (CharacterInfoWindow)characters.upgradeInfoUI!.statDisplay!;
        var pilot = f.Lobby.currentCharacterModel!.GetComponent<CharacterBase>()!;
        Assert.Equal("Lv.4", info.levelDisplay!.text);
        Assert.Equal(pilot.healthModifier / info.baseHealthValue, info.healthBar!.fillAmount, 4);
        Assert.Equal(pilot.speedModifier / info.baseSpeedValue, info.speedBar!.fillAmount, 4);
        Assert.Equal(pilot.GetDescription(4), info.description!.text);

        // A late answer for an earlier pick leaves the panel on the item shown last.
        info.UpdateStat(f.Item<CharacterData>(GameDataKeys.Cyborg));
        // No step is taken between the two calls, so the second pick arrives before the first has
        // had game time to be answered; the six steps below let late answers come in.
        info.UpdateStat(f.Item<CharacterData>(GameDataKeys.Pilot));
        f.Flow.Step(6);
        Assert.Equal(pilot.GetDescription(4), info.description.text);
    }

    [Fact]
    public void The_content_check_reports_what_the_windows_cannot_show()
    {
        var gear = new MaterialData { itemID = "MAT_Test" };
        var costs = new UpgradeCostTable();
        costs.table.Add(new UpgradeCost { requiredMaterials = new[] { new MaterialCost { material = gear, amount = 1 }, new MaterialCost { material = gear, amount = 1 } } });
        var stats = new WeaponStatTable();
        // Power is what the power bar divides by, so zero is unusable there. The other fields are
        // 1, which leaves power as the only SMG fault.
        stats.table[WeaponType.SMG] = new WeaponStatTable.WeaponStat { power = 0, range = 1, stability = 1, fireRate = 1, ammo = 1 };
        var byType = new Dictionary<WeaponType, List<WeaponData>> { [WeaponType.SMG] = new() { new WeaponData() } };
        // Each planted gap should give one message: two materials in one row, no AssaultRifle
        // among the tabs, no Shotgun stat row, a zero SMG power, no Shotgun weapons and an empty
        // mount grid.
        var problems = LobbyContentCheck.Validate(costs, 1, stats, new[] { WeaponType.SMG, WeaponType.Shotgun }, byType, 1, 0);
        Assert.Contains(problems, p => p.Contains("row 0 needs 2 materials"));
        Assert.Contains(problems, p => p.Contains("no AssaultRifle tab"));
        Assert.Contains(problems, p => p.Contains("no row for Shotgun"));
        Assert.Contains(problems, p => p.Contains("SMG power is zero"));
        Assert.Contains(problems, p => p.Contains("Shotgun grid of the weapon window is empty"));
        Assert.Contains(problems, p => p.Contains("mount grid is empty"));
        // The exact total rules out false alarms: the valid SMG fields and the filled SMG grid
        // must add no message.
        Assert.Equal(6, problems.Count);
    }
}
