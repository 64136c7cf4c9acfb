/*
 * Builds the info panels for characters, mounts and weapons, and the upgrade panel that goes with
 * them. Character, Mount and Weapon each start from Header, which creates the panel with its
 * window component and the shared name, level and power texts, and then add their own bars and
 * text below. Upgrade takes one of those windows as its stats and adds cost slots, price and
 * button. Weapon also loads the stat table by key while it builds, so Register, which ties that
 * key to its JSON file, belongs before it.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;
using static Content.UI.LobbyWidgets;

namespace Content.UI;

/// <summary>
/// The stat panels and the upgrade panel of the customization windows, and the weapon reference
/// values ("Data/WeaponStatTable") that fill the weapon bars.
/// </summary>
public static class ItemInfoPanels
{
    public const string WeaponStatTableKey = "Data/WeaponStatTable";
    public const int MaterialSlotCount = 4;
    public const float Width = 600f;

    public static void Register() => AssetStore.RegisterJson<WeaponStatTable>(WeaponStatTableKey, "game/weapon_stat_table.json");

    /// <summary>
    /// Blocks until the load is done. The result can be null and is handed on to the weapon window
    /// unchecked.
    /// </summary>
    public static WeaponStatTable? LoadStatTable() => AssetStore.LoadAssetAsync<WeaponStatTable>(WeaponStatTableKey).WaitForCompletion();

    /// <summary>
    /// Positions count from the panel's top-left corner with a margin of 24 on both sides; the
    /// power text, for example, ends at 430 + 146 = 576 of 600. The header takes the space down to
    /// 128, and the stat rows start at 150.
    /// </summary>
    static T Header<T>(Transform parent, float height, string name) where T : ItemInfoWindow, new()
    {
        var panel = Box(name, parent, 0f, 0f, Width, height, Panel);
        var window = panel.gameObject.AddComponent<T>();
        var title = Box("Name", panel, 24f, 16f, Width - 48f, 64f);
        window.nameDisplay = Label("Text", title, "", 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        var level = Box("Level", panel, 24f, 84f, 260f, 44f);
        window.levelDisplay = Label("Text", level, "", 30, TextAnchor.MiddleLeft, FontStyle.Normal, Accent);
        var powerCaption = Box("Power Caption", panel, 300f, 84f, 120f, 44f);
        Label("Text", powerCaption, "POWER", 26, TextAnchor.MiddleRight, FontStyle.Normal, Dim);
        var power = Box("Power", panel, 430f, 84f, 146f, 44f);
        window.powerDisplay = Label("Text", power, "", 32, TextAnchor.MiddleRight, FontStyle.Bold);
        return window;
    }

    static Text Description(Transform panel, float y, float height)
    {
        var rt = Box("Description", panel, 24f, y, Width - 48f, height);
        var text = Label("Text", rt, "", 24, TextAnchor.UpperLeft, FontStyle.Normal, Dim);
        return text;
    }

    /// <summary>The stat bar of the given row under a stat panel's header.</summary>
    static Image StatRow(string caption, Transform panel, int row) => Bar(caption, panel, 24f, 150f + row * 46f, Width - 48f);

    public static CharacterInfoWindow Character(Transform parent)
    {
        var w = Header<CharacterInfoWindow>(parent, 440f, "Character Info");
        var t = w.transform;
        w.healthBar = StatRow("HEALTH", t, 0);
        w.speedBar = StatRow("SPEED", t, 1);
        // Two rows 46 apart start at 150 and 196, so the text can begin at 250. Another row would
        // need this moved down, as Mount does with 296 for its three.
        w.description = Description(t, 250f, 180f);
        w.baseHealthValue = 1.5f;
        w.baseSpeedValue = 1.5f;
        return w;
    }

    public static MountInfoWindow Mount(Transform parent)
    {
        var w = Header<MountInfoWindow>(parent, 440f, "Mount Info");
        var t = w.transform;
        w.healthBar = StatRow("HEALTH", t, 0);
        w.speedBar = StatRow("SPEED", t, 1);
        w.durationBar = StatRow("DURATION", t, 2);
        w.description = Description(t, 296f, 130f);
        // These reference values belong to this kind of window: health is 800 here but 1.5 for a
        // character, so they can't be copied from one to the other.
        w.baseHealthValue = 800f;
        w.baseSpeedValue = 14f;
        w.baseDurationValue = 80f;
        return w;
    }

    public static WeaponInfoWindow Weapon(Transform parent)
    {
        var w = Header<WeaponInfoWindow>(parent, 440f, "Weapon Info");
        var t = w.transform;
        w.powerBar = StatRow("DAMAGE", t, 0);
        w.rangeBar = StatRow("RANGE", t, 1);
        w.stabilityBar = StatRow("STABILITY", t, 2);
        w.fireRateBar = StatRow("FIRE RATE", t, 3);
        w.ammoBar = StatRow("AMMO", t, 4);
        // The fifth bar starts at 150 + 4 * 46 = 334, and this line fits between the bars and the
        // panel's end at 440. That leaves no room for a description, so this window gets none
        // here.
        var mode = Box("Fire Mode", t, 24f, 384f, Width - 48f, 40f);
        w.fireMode = Label("Text", mode, "", 28, TextAnchor.MiddleLeft, FontStyle.Bold);
        w.weaponStatTable = LoadStatTable();
        return w;
    }

    /// <summary>The upgrade panel under a stat panel, at <paramref name="y"/> in the right column.</summary>
    public static UpgradeInfoUI Upgrade(Transform parent, float y, ItemInfoWindow stats, Sprite? moneyIcon, Transform effectAt)
    {
        var panel = Box("Upgrade Panel", parent, 0f, y, Width, 400f, Panel);
        var upgrade = panel.gameObject.AddComponent<UpgradeInfoUI>();
        upgrade.statDisplay = stats;
        upgrade.unavailableColor = Unavailable;
        var caption = Box("Caption", panel, 24f, 12f, Width - 48f, 44f);
        Label("Text", caption, "NEXT LEVEL COSTS", 28, TextAnchor.MiddleLeft, FontStyle.Bold, Dim);

        upgrade.materialSlots = new UpgradeMatSlot[MaterialSlotCount];
        // Slots are 130 wide and 140 apart, so they start at 24, 164, 304 and 444 and the last
        // ends at 574. A fifth would start at 584 and run out of the 600-wide panel.
        for (int i = 0; i < MaterialSlotCount; i++) upgrade.materialSlots[i] = MaterialSlot(panel, 24f + i * 140f, 64f);

        var price = Box("Price", panel, 24f, 248f, Width - 48f, 48f);
        var coin = UIBuilder.AddImage(Box("Money Icon", price, 0f, 4f, 40f, 40f).gameObject, Color.white, false);
        coin.sprite = moneyIcon;
        // The price sits straight in the row with the coin, so hiding its parent hides both.
        upgrade.priceDisplay = UIBuilder.Label("Amount", price, "", 36, FontStyle.Bold, TextAnchor.MiddleLeft, TextColour, new Vector2(52f, 0f), Vector2.Zero);

        upgrade.upgradeBtn = ButtonAt("Upgrade Button", panel, 24f, 306f, Width - 48f, 80f, UpgradeInfoUI.UpgradeText, 40, Accent, out var label);
        upgrade.upgradeText = label;
        // The effect is made at the place the caller passes in, not inside this panel.
        upgrade.upgradeEffect = PreviewEffects.Upgrade(effectAt);
        upgrade.upgradeSound = SystemSounds.BuySuccess();
        return upgrade;
    }

    static UpgradeMatSlot MaterialSlot(Transform parent, float x, float y)
    {
        var border = Box("Material Slot", parent, x, y, 130f, 170f, Color.white);
        var slot = border.gameObject.AddComponent<UpgradeMatSlot>();
        // Box was given a colour and so has put an Image on the border; this lookup depends on
        // that.
        slot.borderDisplay = border.GetComponent<Image>();
        // The 6-unit inset leaves a rim of the white box visible all round, and that rim is the
        // slot's border.
        var inner = UIBuilder.Rect("Inner", border, Vector2.Zero, Vector2.One, new Vector2(6f, 6f), new Vector2(-6f, -6f));
        UIBuilder.AddImage(inner.gameObject, BarBack, false);
        // Leaves 44 units free at the bottom for the amount, whose strip ends at 42, so the two
        // don't overlap.
        var icon = UIBuilder.Rect("Icon", inner, Vector2.Zero, Vector2.One, new Vector2(20f, 44f), new Vector2(-20f, -8f));
        slot.iconDisplay = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        slot.iconDisplay.preserveAspect = true;
        var amount = UIBuilder.Rect("Amount", inner, Vector2.Zero, new Vector2(1f, 0f), new Vector2(4f, 2f), new Vector2(-4f, 42f));
        slot.amountDisplay = amount.gameObject.AddComponent<Text>();
        slot.amountDisplay.fontSize = 28;
        slot.amountDisplay.fontStyle = FontStyle.Bold;
        slot.amountDisplay.alignment = TextAnchor.MiddleCenter;
        slot.amountDisplay.raycastTarget = false;
        slot.unavailableColor = Unavailable;
        return slot;
    }
}
