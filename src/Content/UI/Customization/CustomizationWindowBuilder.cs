/*
 * Builds the lobby's customization screen in code and returns its CustomizationWindowUI with the
 * references wired. Build makes the backdrop and root, then slot templates under an inactive
 * parent, then the three item windows that use those templates, and last pairs each window with a
 * tab under its CustomizationType. The character and mount windows get their frame from
 * ModelWindowFrame. The weapon window is put together separately because it has a second row of
 * tabs and swaps its grids. Apart from fixed tables and colours, the one thing kept between calls
 * is the padlock sprite.
 */
using Content.Foundation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;
using Korvel;
using static Content.UI.LobbyWidgets;
using CType = Korvel.CustomizationWindowUI.CustomizationType;

namespace Content.UI;

/// <summary>
/// The customization window of the lobby: a backdrop, the three tabs along the top, and per tab an
/// item window with its grid on the left, its preview in the middle (drawn by the preview camera at
/// the stage's preview points), its equip button under the preview and its panels on the right.
/// </summary>
public static class CustomizationWindowBuilder
{
    public const string WindowName = "Customization Window";
    public const string BackText = "BACK";
    /// <summary>
    /// Order matters: Build asks for tabs 0, 1 and 2 for weapon, character and mount, so reordering
    /// the captions alone would put the wrong text over a window.
    /// </summary>
    public static readonly string[] TabTexts = { "WEAPONS", "CHARACTERS", "MOUNTS" };

    /// <summary>The weapon types in tab order with their captions.</summary>
    public static readonly (WeaponType type, string caption)[] WeaponTabs =
    {
        (WeaponType.AssaultRifle, "RIFLE"), (WeaponType.SMG, "SMG"), (WeaponType.Pistol, "PISTOL"),
        (WeaponType.Shotgun, "SHOTGUN"), (WeaponType.SniperRifle, "SNIPER"), (WeaponType.Special, "SPECIAL"),
    };

    /// <summary>
    /// The columns must not overlap: the grid ends at x = 40 + 600 = 640, the drag area runs from
    /// 660 to 1260, and the right-hand panels start at 1280.
    /// </summary>
    const float GridX = 40f, GridY = 170f, GridW = 600f, GridH = 870f;
    const float RightX = 1280f, RightY = 170f;

    static readonly Color SlotColour = new(0.16f, 0.18f, 0.24f, 0.95f);
    static readonly Color SelectedBorder = new(0.95f, 0.62f, 0.12f, 1f);
    static readonly Color NormalBorder = new(0.30f, 0.33f, 0.40f, 1f);
    static readonly Color Backdrop = new(0.10f, 0.12f, 0.17f, 1f);

    /// <summary>The world points the three windows show their previews at.</summary>
    /// <summary>The world points the windows show their previews at; the weapon's turntable is what its drag area turns.</summary>
    public readonly record struct Stages(Transform character, Transform mount, Transform weapon, Transform weaponTurn);

    /// <summary>
    /// The money icon goes only to the character and weapon windows, whose upgrade panels take it.
    /// </summary>
    public static CustomizationWindowUI Build(RectTransform canvas, Stages stages, Sprite? moneyIcon)
    {
        var backdrop = Fill("Preview Backdrop", canvas, Backdrop);
        // Siblings are drawn in order, so the backdrop has to come first to stay behind the
        // window; it is a sibling of the root, not its child.
        backdrop.SetAsFirstSibling();
        var root = Fill(WindowName, canvas);
        var window = root.gameObject.AddComponent<CustomizationWindowUI>();
        window.previewBG = backdrop.GetComponent<Image>();

        var templates = Fill("Templates", root);
        // The inactive parent keeps the templates off the screen; the weapon window's grid
        // template is placed under it as well.
        templates.gameObject.SetActive(false);
        // The size must match the cell size ModelWindowFrame gives its grid, since the parts
        // inside a slot are placed from it. The viewport is 600 - 2 * 10 = 580 wide, less 16 of
        // padding leaves 564, so a 560 slot fits.
        var listSlot = SlotTemplate(templates, new Vector2(GridW - 40f, 130f), false);
        // Two of these side by side take 2 * 270 + 12 = 552 of the 564 units available;
        // BuildWeaponWindow repeats this size for its cells.
        var gridSlot = SlotTemplate(templates, new Vector2(270f, 190f), true);

        window.backBtn = ButtonAt("Back Button", root, 40f, 36f, 220f, 96f, BackText, 40, PanelLight, out _);
        var character = BuildCharacterWindow(root, stages.character, listSlot, moneyIcon);
        var mount = BuildMountWindow(root, stages.mount, listSlot);
        var weapon = BuildWeaponWindow(root, stages.weapon, stages.weaponTurn, templates, gridSlot, moneyIcon);
        window.itemWindows[CType.WEAPON] = new CustomizationWindowUI.ItemWindowEntry { tab = Tab(root, 0), window = weapon };
        window.itemWindows[CType.CHARACTER] = new CustomizationWindowUI.ItemWindowEntry { tab = Tab(root, 1), window = character };
        window.itemWindows[CType.MOUNT] = new CustomizationWindowUI.ItemWindowEntry { tab = Tab(root, 2), window = mount };
        return window;
    }

    static ItemWindowTab Tab(RectTransform root, int index)
    {
        // Tabs are 280 wide on a step of 300, which leaves gaps of 20: they start at x = 520, 820
        // and 1120.
        var button = ButtonAt(TabTexts[index] + " Tab", root, 520f + index * 300f, 36f, 280f, 96f, TabTexts[index], 34, PanelLight, out _);
        var tab = button.gameObject.AddComponent<ItemWindowTab>();
        tab.button = button;
        var border = Box("Select Border", button.transform, 0f, 88f, 280f, 8f, Accent);
        tab.selectBorder = border.GetComponent<Image>();
        // Each tab starts unselected; nothing in this builder picks the one to open on.
        tab.Deselect();
        return tab;
    }

    /// <summary>One slot: a border, the icon, the name (or lock message) and a padlock.</summary>
    static ItemWindowSlot SlotTemplate(Transform parent, Vector2 size, bool iconOnTop)
    {
        var rt = Box("Slot", parent, 0f, 0f, size.X, size.Y, NormalBorder, true);
        var slot = rt.gameObject.AddComponent<ItemWindowSlot>();
        slot.borderDisplay = rt.GetComponent<Image>();
        slot.useSprite = false;
        slot.borderNormalColor = NormalBorder;
        slot.borderSelectColor = SelectedBorder;
        slot.selectColor = Accent;
        slot.button = rt.gameObject.AddComponent<Button>();
        slot.button.targetGraphic = slot.borderDisplay;
        // The inset of 5 on each side lets the border image show as a frame, and makes the inner
        // area 10 smaller than the slot both ways.
        var inner = UIBuilder.Rect("Inner", rt, Vector2.Zero, Vector2.One, new Vector2(5f, 5f), new Vector2(-5f, -5f));
        UIBuilder.AddImage(inner.gameObject, SlotColour, false);
        // The icon is square and sized from the slot's height: 190 - 70 = 120 in the weapon grid,
        // where the name needs room below, and 130 - 30 = 100 in a list row, where the name sits
        // beside it.
        float icon = iconOnTop ? size.Y - 70f : size.Y - 30f;
        // The extra 10 is the two insets: a 270 wide slot centres its icon at (270 - 10 - 120) / 2
        // = 70.
        var iconRect = iconOnTop
            ? Box("Icon", inner, (size.X - 10f - icon) * 0.5f, 8f, icon, icon)
            : Box("Icon", inner, 10f, 10f, icon, icon);
        slot.iconDisplay = UIBuilder.AddImage(iconRect.gameObject, Color.white, false);
        slot.iconDisplay.preserveAspect = true;
        // Below the icon the name spans y = 128 to 178 of an inner height of 180. Beside it, a 560
        // wide row starts the name at 130 and gives it 410, ending 10 short of the inner edge.
        var nameRect = iconOnTop
            ? Box("Name", inner, 6f, size.Y - 62f, size.X - 22f, 50f)
            : Box("Name", inner, icon + 30f, 10f, size.X - icon - 50f, icon);
        slot.nameDisplay = Label("Text", nameRect, "", 34, iconOnTop ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, FontStyle.Bold);
        // Added last so that it draws over the icon and name in the top right corner.
        var padlock = Box("Lock", inner, size.X - 60f, 6f, 44f, 44f);
        slot.lockIcon = UIBuilder.AddImage(padlock.gameObject, Color.white, false);
        slot.lockIcon.sprite = LockSprite();
        return slot;
    }

    /// <summary>
    /// Made on the first call to LockSprite and then shared by the slot templates.
    /// </summary>
    static Sprite? lockSprite;

    /// <summary>A padlock drawn in code: a shackle over a body with a keyhole.</summary>
    static Sprite LockSprite()
    {
        if (lockSprite != null) return lockSprite;
        const int n = 32;
        var t = new Texture2D(n, n) { name = "Padlock", filterMode = FilterMode.Bilinear };
        var clear = new Color(0f, 0f, 0f, 0f);
        var body = new Color(0.95f, 0.78f, 0.25f, 1f);
        var dark = new Color(0.2f, 0.15f, 0.05f, 1f);
        // Rows count upwards from the bottom, so the shackle has the higher y. Later tests
        // overwrite earlier ones, which is why the keyhole comes last.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = clear;
                if (x >= 5 && x <= 26 && y >= 2 && y <= 17) c = body;
                // The centre at 15.5 lies between columns 15 and 16, which keeps the 32 pixel wide
                // shackle symmetrical.
                float dx = x - 15.5f, dy = y - 18f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Keeps the upper half of a ring. Pixel (15, 26) has r of about 8.02 and is
                // painted, while (15, 20) has r of about 2.06 and stays clear as the gap under the
                // shackle.
                if (y >= 17 && r >= 6.5f && r <= 10f) c = body;
                if (x >= 14 && x <= 17 && y >= 6 && y <= 12) c = dark;
                t.SetPixel(x, y, c);
            }
        // SetPixel changes only the texture's copy in memory; Apply uploads it for drawing.
        t.Apply();
        lockSprite = Sprite.Create(t, new Rect(0f, 0f, n, n), new Vector2(0.5f, 0.5f));
        return lockSprite;
    }

    /// <summary>A scroll view with a one- or two-column grid; returns the grid's content.</summary>
    static ScrollRect ScrollView(Transform parent, float y, float height, out RectTransform viewport)
    {
        // The ScrollRect is returned without content. ModelWindowFrame assigns its grid
        // afterwards, while the weapon window keeps the viewport as the holder for its changing
        // grids.
        var view = Box("Scroll View", parent, GridX, y, GridW, height, Panel, true);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        viewport = UIBuilder.Rect("Viewport", view, Vector2.Zero, Vector2.One, new Vector2(10f, 10f), new Vector2(-10f, -10f));
        // Clips slots that scroll past the viewport's edges.
        viewport.gameObject.AddComponent<RectMask2D>();
        scroll.viewport = viewport;
        return scroll;
    }

    static ItemWindowContent Grid(string name, Transform parent, ItemWindowSlot slot, Vector2 cell, int columns)
    {
        // Anchored along the viewport's top edge, so it takes the viewport's width. With the pivot
        // on that edge too, added height extends downwards and the first row stays at the top.
        var rt = UIBuilder.Rect(name, parent, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        rt.pivot = new Vector2(0.5f, 1f);
        var layout = rt.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = cell;
        layout.spacing = new Vector2(12f, 12f);
        layout.padding = new RectOffset(8, 8, 8, 8);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = columns;
        var content = rt.gameObject.AddComponent<ItemWindowContent>();
        content.rectTransform = rt;
        content.pfSlot = slot;
        return content;
    }

    static void EquipButton(ItemWindowUI window, Transform root)
    {
        // Centred on x = 960 like the drag area, and 20 below that area's end at y = 910.
        window.equipBtn = ButtonAt("Equip Button", root, 760f, 930f, 400f, 110f, "Equip", 44, Accent, out var text);
        window.equipText = text;
    }

    static RotationPanel DragArea(Transform root, Transform target)
    {
        // The image is fully transparent and serves only to receive the drag over the preview.
        var area = Box("Rotation Area", root, 660f, 170f, 600f, 740f, new Color(0f, 0f, 0f, 0f), true);
        var panel = area.gameObject.AddComponent<RotationPanel>();
        panel.targetRotationObject = target;
        panel.rotateX = true;
        panel.rotateSpeed = 0.45f;
        panel.returnSpeed = 3f;
        return panel;
    }

    /// <summary>
    /// A model tab's frame: one column of slots, the equip button, the drag area that turns the model and
    /// the summon effect at the preview point. Returns the right-hand column for the tab's panels.
    /// </summary>
    static RectTransform ModelWindowFrame(ItemWindowUI window, RectTransform root, Transform stage, string gridName, ItemWindowSlot slot,
        out ItemWindowContent grid, out ParticleSystem summonFx)
    {
        window.previewPosition = stage;
        window.scrollRect = ScrollView(root, GridY, GridH, out var viewport);
        grid = Grid(gridName, viewport, slot, new Vector2(GridW - 40f, 130f), 1);
        // Without this link the ScrollRect has nothing to move; the grid can only be made after
        // the viewport that holds it.
        window.scrollRect.content = grid.rectTransform;
        EquipButton(window, root);
        DragArea(root, stage);
        summonFx = PreviewEffects.Summon(stage, 2f);
        return Box("Panels", root, RightX, RightY, ItemInfoPanels.Width, 860f);
    }

    static CharacterWindowUI BuildCharacterWindow(Transform parent, Transform stage, ItemWindowSlot slot, Sprite? moneyIcon)
    {
        var root = Fill("Character Window", parent);
        var window = root.gameObject.AddComponent<CharacterWindowUI>();
        // The out arguments write the grid and the summon effect straight into the window's
        // fields.
        var right = ModelWindowFrame(window, root, stage, "Character Grid", slot, out window.currentContent, out window.summonFx);
        var stats = ItemInfoPanels.Character(right);
        // The stats panel is built first because the upgrade panel takes it as an argument; 460
        // places the upgrade part lower in the same column.
        window.upgradeInfoUI = ItemInfoPanels.Upgrade(right, 460f, stats, moneyIcon, stage);
        return window;
    }

    static MountWindowUI BuildMountWindow(Transform parent, Transform stage, ItemWindowSlot slot)
    {
        var root = Fill("Mount Window", parent);
        var window = root.gameObject.AddComponent<MountWindowUI>();
        var right = ModelWindowFrame(window, root, stage, "Mount Grid", slot, out window.currentContent, out window.summonFx);
        window.mountInfoUI = ItemInfoPanels.Mount(right);
        return window;
    }

    static WeaponWindowUI BuildWeaponWindow(Transform parent, Transform stage, Transform turn, Transform templates, ItemWindowSlot slot, Sprite? moneyIcon)
    {
        var root = Fill("Weapon Window", parent);
        var window = root.gameObject.AddComponent<WeaponWindowUI>();
        // Weapons are shown at the stage, but dragging and the upgrade panel use the separate turn
        // transform.
        window.previewPosition = stage;
        for (int i = 0; i < WeaponTabs.Length; i++)
        {
            var (type, caption) = WeaponTabs[i];
            // Six tabs on a step of 100 end at 40 + 500 + 96 = 636, just inside the grid's right
            // edge at 640; a seventh would run into the drag area.
            var button = ButtonAt(caption + " Tab", root, GridX + i * 100f, GridY, 96f, 70f, caption, 20, PanelLight, out _);
            var tab = button.gameObject.AddComponent<ItemWindowTab>();
            tab.button = button;
            tab.selectBorder = Box("Select Border", button.transform, 0f, 64f, 96f, 6f, Accent).GetComponent<Image>();
            tab.Deselect();
            window.tabs[type] = tab;
        }
        // The 84 leaves room for the 70 high tabs and a gap of 14. Taking it off the height too
        // keeps the bottom edge at 1040, level with the other windows.
        window.scrollRect = ScrollView(root, GridY + 84f, GridH - 84f, out var viewport);
        window.contentHolder = viewport;
        // The holder shows one grid from the start: a placeholder until the first tab opens.
        UIBuilder.Rect("Placeholder", viewport, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Hidden grids wait in a holder of the viewport's own size, so moving one in keeps its width.
        var cache = UIBuilder.Rect("Hidden Grids", window.scrollRect.transform, Vector2.Zero, Vector2.One, new Vector2(10f, 10f), new Vector2(-10f, -10f));
        cache.gameObject.SetActive(false);
        window.cachedContentHolder = cache;
        // A template for the weapon grids, kept under the inactive parent; its cell size must
        // equal that of the slot template passed in.
        window.pfContent = Grid("Weapon Grid", templates, slot, new Vector2(270f, 190f), 2);
        EquipButton(window, root);
        DragArea(root, turn);
        var right = Box("Panels", root, RightX, RightY, ItemInfoPanels.Width, 860f);
        var stats = ItemInfoPanels.Weapon(right);
        window.upgradeInfoUI = ItemInfoPanels.Upgrade(right, 460f, stats, moneyIcon, turn);
        return window;
    }
}
