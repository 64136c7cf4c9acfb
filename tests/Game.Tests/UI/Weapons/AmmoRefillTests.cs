/*
 * Covers the offer of ammunition to a player whose weapon has run dry. AmmoStage wraps a
 * WindowStage, fixes clip size and price, and can empty the weapon with a given amount of money.
 * An offer needs an empty clip, no spare rounds and a price for that kind of ammunition; money
 * then decides between buying and a video. The tests check both ways of paying, that a showing
 * sells once, and how switching weapons opens and closes the offer. The last test checks the price
 * table itself.
 */
using Content.Foundation;
using Content.UI;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.UI;

/// <summary>The out-of-ammunition offer: when it comes, what it costs and gives, and that one showing sells once.</summary>
public class AmmoRefillTests
{
    /// <summary>A started stage whose weapon in hand takes rounds of one kind at 220 a clip of 30.</summary>
    sealed class AmmoStage : IDisposable
    {
        public readonly WindowStage s = new();
        public PopUpAmmoRefill Offer => s.Hud.ammoRefillUI!;
        public ShooterWeapon Weapon => s.fixture.Player.shooterManager!.currentWeapon!;
        public AmmoManager Ammo => s.fixture.Player.itemManager!.ammoManager!;

        public AmmoStage()
        {
            // The stage is stepped first so that the player has a weapon in hand when its clip
            // size and ammunition kind are used.
            s.Game.Step(2);
            Weapon.clipSize = 30;
            // Prices are per clip and keyed by ammunition kind; this table holds just the kind in
            // hand.
            Offer.priceDict = new Dictionary<int, int> { [Weapon.ammoID] = 220 };
        }

        /// <summary>Empties the clip and the spare rounds, with <paramref name="money"/> to spend.</summary>
        public void Dry(int money)
        {
            // Both the clip and the spare rounds have to be empty, since either one keeps the
            // offer away.
            Weapon.ammoCount = 0;
            Ammo.SetAmmo(Weapon.ammoID, 0);
            s.Data.Money = money;
        }

        /// <summary>Empties the weapon with <paramref name="money"/> to spend and lets the offer come.</summary>
        public void Offered(int money)
        {
            Dry(money);
            Offer.Activate();
            s.Game.Step();
        }

        public void Dispose() => s.Dispose();
    }

    /// <summary>
    /// Three clips of 30 at 220 cost 660 and give 90 rounds. With 660 in hand the sale is possible;
    /// 1 less turns it into a video for ten clips, 300 rounds, while the price field still holds
    /// 660.
    /// </summary>
    [Theory]
    [InlineData(660, false, 660, 90)]
    [InlineData(659, true, 660, 300)]
    public void TheOfferIsThreeClipsForMoneyOrTenForAVideoWhenShort(int money, bool free, int price, int rounds)
    {
        using var a = new AmmoStage();
        a.Offered(money);

        Assert.True(a.Offer.IsOpen);
        Assert.True(a.s.Hud.IsExclusiveUIShowing);
        Assert.Equal(price, a.Offer.price);
        Assert.Equal(rounds, a.Offer.ammoAmount);
        Assert.Equal(free, a.Offer.isAds);
        Assert.Equal("x" + rounds, a.Offer.amountDisplay!.text);
        Assert.Equal(free ? PopUpAmmoRefill.FreeText : "660", a.Offer.priceDisplay!.text);
        // The currency icon belongs to the money offer and is hidden beside the free text.
        Assert.Equal(!free, a.Offer.currencyDisplay!.gameObject.activeSelf);
        Assert.NotNull(a.Offer.itemDisplay!.sprite);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void BuyingPaysOnceAddsTheRoundsAndSaves()
    {
        using var a = new AmmoStage();
        a.Offered(700);
        // Removed so that the save read below can come from the purchase alone.
        if (File.Exists(a.s.Data.SavePath)) File.Delete(a.s.Data.SavePath);

        a.s.Click(a.Offer.BuyButton!);
        Assert.False(a.Offer.IsOpen);
        // 700 - 660 leaves 40, too little for a second purchase.
        Assert.Equal(40, a.s.Data.Money);
        Assert.Equal(90, a.Ammo.GetAmmo(a.Weapon.ammoID));
        Assert.Equal(40, a.s.Saved().money);

        // The showing is over: another tap buys nothing.
        a.Offer.OnBuy();
        Assert.Equal(40, a.s.Data.Money);
        Assert.Equal(90, a.Ammo.GetAmmo(a.Weapon.ammoID));
        Assert.Empty(a.s.ads.requestedInters);
    }

    [Fact]
    public void MoneySpentWhileTheOfferIsUpBuysNothingAndTheVideoPaysOnlyOnceWatched()
    {
        using var a = new AmmoStage();
        a.Offered(700);
        // The offer opened as a sale with 700 in hand, so the buy has to check the money again
        // when tapped. It closes without taking money or adding rounds.
        a.s.Data.Money = 100;
        a.Offer.OnBuy();
        Assert.False(a.Offer.IsOpen);
        Assert.Equal(100, a.s.Data.Money);
        Assert.Equal(0, a.Ammo.GetAmmo(a.Weapon.ammoID));

        // Short of money: the video offer. A failed video pays nothing, a watched one pays once.
        a.Offer.Activate();
        a.s.Game.Step();
        Assert.True(a.Offer.isAds);
        a.Offer.OnBuy();
        // The offer closes as soon as the video is asked for, so the reward answers below reach a
        // closed window and must still be honoured.
        Assert.False(a.Offer.IsOpen);
        Assert.Equal(new[] { PopUpAmmoRefill.VideoPlacement }, a.s.ads.requestedInters);
        a.Offer.SendReward(0);
        Assert.Equal(0, a.Ammo.GetAmmo(a.Weapon.ammoID));
        a.Offer.SendReward(1);
        // A repeated answer must add nothing: the total stays at ten clips of 30, not 600 rounds.
        a.Offer.SendReward(1);
        Assert.Equal(300, a.Ammo.GetAmmo(a.Weapon.ammoID));
        Assert.Equal(100, a.s.Data.Money);
    }

    [Fact]
    public void NoOfferWhileRoundsAreLeftOrForAnUnpricedKind()
    {
        using var a = new AmmoStage();
        // Each case empties the weapon again first, which undoes the case before it, and then
        // breaks one condition. The unpriced kind comes last because it replaces the price table
        // for good. Money is 5000 throughout, so lack of it cannot be the reason.
        var cases = new (string what, Action set)[]
        {
            ("rounds in the clip", () => { a.Dry(5000); a.Weapon.ammoCount = 1; }),
            ("spare rounds", () => { a.Dry(5000); a.Ammo.SetAmmo(a.Weapon.ammoID, 1); }),
            ("an unpriced kind", () => { a.Dry(5000); a.Offer.priceDict = new Dictionary<int, int>(); }),
        };
        foreach (var (what, set) in cases)
        {
            set();
            a.Offer.Activate();
            a.s.Game.Step();
            Assert.False(a.Offer.IsOpen, what);
        }
    }

    [Fact]
    public void SwitchingToAnEmptyWeaponOffersAndTheNextEquipClosesTheOffer()
    {
        using var a = new AmmoStage();
        var player = a.s.fixture.Player;
        var area = player.itemManager!.equipAreas[0];
        // Both weapons dry: the switch to the other ends on the offer for it.
        for (int slot = 0; slot < 2; slot++)
        {
            // Looks the weapon up through the slot's item, so the one not in hand is emptied and
            // priced as well.
            var w = player.itemManager.GetShooterWeapon(area.equipSlots[slot].item)!;
            w.ammoCount = 0;
            a.Ammo.SetAmmo(w.ammoID, 0);
            a.Offer.priceDict[w.ammoID] = 220;
        }
        a.s.Data.Money = 5000;
        Assert.True(player.SwitchToSlot(1));
        // The switch takes a few steps before the new weapon is in hand and can raise the offer.
        a.s.Game.Step(3);
        Assert.True(a.Offer.IsOpen);
        // The offer has to be for the weapon switched to, not the one put away.
        Assert.Equal(player.shooterManager!.currentWeapon!.ammoID, a.Offer.ammoID);

        // An equip closes it; once in hand, the empty weapon offers again.
        area.EquipSlot(0);
        // Checked without a step in between: the equip itself closes the offer, so it cannot sell
        // rounds for the weapon being put away.
        Assert.False(a.Offer.IsOpen);
        a.s.Game.Step(3);
        Assert.True(a.Offer.IsOpen);
    }

    [Fact]
    public void TheShippedPricesCoverEveryKindAndABadRowIsLeftOutLogged()
    {
        using var run = new GameFixture();
        var table = AmmoRefillPrices.Load();
        // Goes through the stage's own list of ammunition, so a kind added there without a price
        // fails here by its id.
        foreach (var (id, _, _) in StageWeapons.Ammunition) Assert.True(table.ContainsKey(id), $"ammunition {id} has no clip price");
        Assert.Equal(220, table[StageWeapons.RifleAmmo]);

        // Row 0 is valid. Row 1 has an unknown kind, row 2 a price of zero, and row 3 repeats the
        // kind of row 0.
        var bad = new AmmoRefillPrices
        {
            clipPrices =
            {
                new() { ammoID = StageWeapons.RifleAmmo, price = 220 },
                new() { ammoID = 999, price = 10 },
                new() { ammoID = StageWeapons.PistolAmmo, price = 0 },
                new() { ammoID = StageWeapons.RifleAmmo, price = 5 },
            },
        };
        // Problems reports rows counted from zero, and the first entry for a kind stands while its
        // repeat is the one reported.
        Assert.Equal(new[] { 1, 2, 3 }, bad.Problems().Select(p => p.row));
    }
}
