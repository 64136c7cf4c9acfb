/*
 * Provides the ammunition icons and builds the offer shown when a weapon runs dry. Register
 * registers the refill prices and one icon per ammunition kind; Build makes the hidden offer card
 * and the hidden notice, loads the price list, the item list and the money icon, and returns the
 * PopUpAmmoRefill that refers to them. Both use sprites that are drawn on first need, kept in
 * static fields and guarded by one lock.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The out-of-ammunition offer on the stage HUD: a small card at the right, above the action buttons,
/// with the ammunition's icon, the rounds offered and the buy button that reads the price with the
/// money icon (or "Free" with the video icon), and the hidden "OUT OF AMMO" notice over the crosshair.
/// Also draws the ammunition kinds' icons ("Icon/Ammo_&lt;id&gt;").
/// </summary>
public static class AmmoRefillPanel
{
    public const string Name = "Ammo Refill";
    public const string OfferName = "Ammo Offer";
    public const string BuyName = "Buy Ammo Button";
    public const string NoticeName = "No Ammo Notice";

    /// <summary>
    /// Uses the ammunition's id and not its place in the list: id 3 gives the icon prefix followed
    /// by "Ammo_3".
    /// </summary>
    public static string IconKey(int ammoID) => GameDataKeys.IconPrefix + "Ammo_" + ammoID;

    // Drawn once per process, like the item icons.
    static Sprite[]? icons;
    static Sprite? videoIcon;
    /// <summary>
    /// Guards the check and the drawing of icons and videoIcon together, so two threads can't both
    /// find a field empty and draw it twice.
    /// </summary>
    static readonly object gate = new();

    /// <summary>A cartridge per ammunition kind, its band in the kind's colour.</summary>
    static readonly Color[] Bands =
    {
        new(0.85f, 0.30f, 0.20f), new(0.30f, 0.60f, 0.90f), new(0.85f, 0.20f, 0.55f),
        new(0.95f, 0.80f, 0.20f), new(0.30f, 0.75f, 0.40f), new(0.55f, 0.60f, 0.30f),
    };

    public static void Register()
    {
        AmmoRefillPrices.Register();
        Sprite[] made;
        // The lock covers just the lazy drawing; the loop below works on the local reference. The
        // icons are in the order of the ammunition list, which is why index i fits both.
        lock (gate) made = icons ??= DrawIcons();
        for (int i = 0; i < StageWeapons.Ammunition.Length; i++)
            AssetStore.RegisterAsset(IconKey(StageWeapons.Ammunition[i].id), made[i]);
    }

    static Sprite[] DrawIcons()
    {
        var made = new Sprite[StageWeapons.Ammunition.Length];
        for (int i = 0; i < made.Length; i++)
        {
            // The remainder starts the colours over when there are more kinds than bands: with six
            // bands, the seventh kind gets the first colour again.
            var band = Bands[i % Bands.Length];
            made[i] = PickupArt.Picture("Ammo " + StageWeapons.Ammunition[i].name, 32, (x, y) =>
            {
                if (x < 0.36f || x > 0.64f || y < 0.08f) return Color.clear;
                // The nose is half an ellipse on top of the case: 0.66 + 0.26 = 0.92 high in the
                // middle, falling to 0.66 at x = 0.36 and 0.64. Max keeps rounding at those edges
                // from giving a negative root, which would be NaN.
                float tip = 0.66f + 0.26f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((x - 0.5f) / 0.14f, 2f)));
                if (y > tip) return Color.clear;
                // The tests run from the top down and the first hit wins: the bullet above 0.66,
                // then the coloured band, and last the darker base below 0.14 against the plain
                // case.
                if (y > 0.66f) return new Color(0.72f, 0.42f, 0.22f);
                if (y > 0.50f && y < 0.58f) return band;
                return y < 0.14f ? new Color(0.62f, 0.48f, 0.16f) : new Color(0.90f, 0.72f, 0.28f);
            }, FilterMode.Bilinear);
        }
        return made;
    }

    /// <summary>A white film frame with a play triangle.</summary>
    static Sprite VideoIcon() => PickupArt.Picture("Video Icon", 32, static (x, y) =>
    {
        bool frame = x > 0.08f && x < 0.92f && y > 0.2f && y < 0.8f;
        if (!frame) return Color.clear;
        // The triangle points right: its half height is 0.195 at x = 0.4 and shrinks to nothing at
        // x = 0.66.
        bool play = x > 0.4f && x < 0.66f && MathF.Abs(y - 0.5f) < (0.66f - x) * 0.75f;
        return play ? new Color(0.18f, 0.62f, 0.30f) : Color.white;
    }, FilterMode.Bilinear);

    public static PopUpAmmoRefill Build(RectTransform root, UIControl hub)
    {
        var holder = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = holder.gameObject.AddComponent<PopUpAmmoRefill>();
        ui.priceDict = AmmoRefillPrices.Load();
        // Waits for the list on the spot, so the component has its data before Build returns.
        ui.itemData = AssetStore.LoadAssetAsync<Kits.Shooter.ItemList>(StageWeapons.ItemListKey).WaitForCompletion();

        var card = UIBuilder.Rect(OfferName, holder, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero);
        card.sizeDelta = new Vector2(400f, 250f);
        card.anchoredPosition = new Vector2(-250f, 150f);
        UIBuilder.AddImage(card.gameObject, HudWindowParts.CardColour, true);
        HudWindowParts.Line("Title", card, "OUT OF AMMO", 30, 92f, new Color(1f, 0.55f, 0.35f));

        var icon = UIBuilder.Rect("Ammo Icon", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        icon.sizeDelta = new Vector2(84f, 84f);
        icon.anchoredPosition = new Vector2(-70f, 18f);
        ui.itemDisplay = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        // Both anchors are the card's centre, so the offsets are the label's corners. It starts at
        // x = -20, 8 past the icon, whose right edge is at -70 + 42 = -28.
        ui.amountDisplay = UIBuilder.Label("Amount", card, "x0", 44, FontStyle.Bold, TextAnchor.MiddleLeft, HudWindowParts.Ink,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-20f, -22f), new Vector2(180f, 58f));

        // The button's own label stays empty, as the price and the money icon are laid over it as
        // children.
        var buy = HudWindowParts.WideButton(BuyName, card, "", new Vector2(0f, -72f), new Vector2(340f, 84f), HudWindowParts.Go);
        var money = UIBuilder.Rect("Money Icon", buy.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        money.sizeDelta = new Vector2(52f, 52f);
        money.anchoredPosition = new Vector2(-70f, 0f);
        ui.currencyDisplay = UIBuilder.AddImage(money.gameObject, Color.white, false);
        ui.currencyDisplay.sprite = AssetStore.LoadAssetAsync<Sprite>(GameDataKeys.Icon(GameDataKeys.CUR_Money)).WaitForCompletion();
        // The left offset of 40 shifts the centred price 20 to the right, away from the money
        // icon.
        ui.priceDisplay = UIBuilder.Label("Price", buy.transform, "", 40, FontStyle.Bold, TextAnchor.MiddleCenter, HudWindowParts.Ink,
            Vector2.Zero, Vector2.One, new Vector2(40f, 0f), Vector2.Zero);
        // The free offer's "<sprite=0>" is the video icon.
        var sprites = new SpriteAsset("Ammo Offer Icons");
        // The asset is new and gets this one sprite, so the video icon has index 0, the number the
        // price text refers to. The sprite is shared between builds, the asset is not.
        lock (gate) sprites.sprites.Add(videoIcon ??= VideoIcon());
        ui.priceDisplay.spriteAsset = sprites;
        // Hides the card and leaves the holder active, so the component on it keeps running and
        // can bring the offer up.
        card.gameObject.SetActive(false);
        ui.mainDisplay = card.gameObject;

        // A child of the holder and not of the card, so it can show without the offer. The offsets
        // make it 600 by 60 with its middle 140 above the screen's centre.
        var notice = UIBuilder.Label(NoticeName, holder, "OUT OF AMMO", 48, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.35f),
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300f, 110f), new Vector2(300f, 170f));
        notice.gameObject.SetActive(false);
        ui.noAmmoNoti = notice;

        // An offer on show holds back the automatic offers.
        hub.exclusiveElement.Add(card.gameObject);
        return ui;
    }
}
