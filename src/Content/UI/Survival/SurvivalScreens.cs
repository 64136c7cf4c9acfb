/*
 * Builds the five survival screens under one holder and returns the SurvivalModeUI that refers to
 * them. Build calls one method per screen, each of which lays out its rects, adds the screen's
 * component and fills its fields; the texts and icons that vary stay blank for the game to set.
 * Afterwards Build enters the buff and wave-clear windows in the hub's exclusive list and hides
 * the four screens, while the counter hides its own plate. The one thing kept between builds is
 * the wave-clear sound.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The survival screens on the stage HUD: the wave counter at the top left, the section notice with
/// its theme icons, the buff window with three cards, the enemy-buff notice under the objective
/// banner and the wave-clear window. All but the counter start hidden; only survival stages open them.
/// </summary>
public static class SurvivalScreens
{
    public const string Name = "Survival Screens";
    public const string WaveCounterName = "Wave Counter";
    public const string SectionName = "Section Notice";
    public const string BuffWindowName = "Buff Window";
    public const string EnemyBuffName = "Enemy Buff Notice";
    public const string WaveClearName = "Wave Clear Window";
    /// <summary>Icon displays of the section notice: as many as a theme may have icons.</summary>
    public const int SectionIconCount = 4;
    /// <summary>The money slot and five item slots: one more than the largest reward list of a section.</summary>
    public const int RewardSlotCount = 6;
    /// <summary>
    /// The card positions in BuffWindow are worked out for three; another count would also need a
    /// new offset and a wider frame there.
    /// </summary>
    public const int BuffCardCount = 3;

    static readonly Color Plate = new(0.05f, 0.07f, 0.10f, 0.82f);
    static readonly Color Gold = new(1f, 0.84f, 0.30f);
    static readonly Color Threat = new(0.92f, 0.26f, 0.22f, 1f);
    static readonly Color CardFace = new(0.14f, 0.17f, 0.23f, 1f);
    static readonly Color LevelPlate = new(0.99f, 0.66f, 0.22f, 1f);

    /// <summary>
    /// Made by the first WaveClear call and reused by later builds.
    /// </summary>
    static AudioClip? clearClip;

    /// <summary>
    /// The order of the calls is also the drawing order: siblings made later lie on top, so the
    /// wave-clear window covers the others.
    /// </summary>
    public static SurvivalModeUI Build(RectTransform root, UIControl hub)
    {
        var holder = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = holder.gameObject.AddComponent<SurvivalModeUI>();
        ui.waveNumberDisplay = WaveCounter(holder);
        ui.sectionNotification = Section(holder);
        ui.enemyBuffNotification = EnemyBuff(holder);
        ui.buffSelect = BuffWindow(holder);
        ui.waveClearUI = WaveClear(holder);
        // While either window is up the automatic offers wait.
        hub.exclusiveElement.Add(ui.buffSelect.gameObject);
        // The list holds the window objects themselves, the same ones that are switched off below,
        // so whether a window is up can be read from its active state.
        hub.exclusiveElement.Add(ui.waveClearUI.gameObject);
        // Hidden from the start, so no frame sees them up before the loop opens them.
        ui.sectionNotification.gameObject.SetActive(false);
        ui.enemyBuffNotification.gameObject.SetActive(false);
        ui.buffSelect.gameObject.SetActive(false);
        ui.waveClearUI.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Returns the text, while the object that is switched off is the plate around it. To show the
    /// counter, the text's parent has to be activated; activating the text alone changes nothing on
    /// screen.
    /// </summary>
    static Text WaveCounter(RectTransform holder)
    {
        var plate = UIBuilder.Panel(WaveCounterName, holder, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 80f), Plate);
        UIBuilder.Panel("Accent", plate, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10f, 80f), Gold);
        var text = UIBuilder.Label("Text", plate, "", 44, FontStyle.Bold, TextAnchor.MiddleCenter, HudWindowParts.Ink, new Vector2(16f, 0f), Vector2.Zero);
        // The counter shows from the first wave on; other stages never show it.
        plate.gameObject.SetActive(false);
        return text;
    }

    static AdvanceSectionNotification Section(RectTransform holder)
    {
        // A bare full-screen rect without a picture: it carries the component and is what gets
        // switched on and off, while the visible card inside it is what the opening animation
        // moves.
        var panel = UIBuilder.Rect(SectionName, holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var card = UIBuilder.Panel("Card", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(820f, 330f), Plate);
        card.pivot = new Vector2(0.5f, 0.5f);
        HudWindowParts.Line("Title", card, "NEW SECTION", 40, 120f, Gold);
        var level = HudWindowParts.Line("Level", card, "", 72, 50f, HudWindowParts.Ink);
        var notice = panel.gameObject.AddComponent<AdvanceSectionNotification>();
        notice.levelDisplay = level;
        var row = UIBuilder.Rect("Icons", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Four places of 130 make 520. The icons need 4 × 110 plus three gaps of 20, which is 500,
        // so a full row fits with 10 to spare at either end.
        row.sizeDelta = new Vector2(SectionIconCount * 130f, 120f);
        row.anchoredPosition = new Vector2(0f, -80f);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // With control and expansion off, the icons keep their own 110 by 110 and stay packed
        // around the middle. A theme with two icons then shows them centred, provided the spare
        // ones are inactive, as the layout skips those.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // The array must be filled completely, in the row's order: index 0 is the leftmost icon.
        notice.iconDisplays = new Image[SectionIconCount];
        for (int i = 0; i < SectionIconCount; i++)
        {
            var icon = UIBuilder.Rect("Icon " + i, row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
            icon.sizeDelta = new Vector2(110f, 110f);
            notice.iconDisplays[i] = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        }
        notice.openAnimation = HudWindowParts.Opening(card);
        return notice;
    }

    /// <summary>
    /// Built like the section notice: a full-screen rect with the component, and in it a card that
    /// the opening animates. The rect has no picture, so the stage stays visible around the card.
    /// </summary>
    static EnemyBuffNotification EnemyBuff(RectTransform holder)
    {
        var panel = UIBuilder.Rect(EnemyBuffName, holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var card = UIBuilder.Panel("Card", panel, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(760f, 130f), Plate);
        UIBuilder.Panel("Accent", card, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(12f, 130f), Threat);
        var iconPlate = UIBuilder.Panel("Icon Plate", card, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(104f, 104f), new Color(0.25f, 0.06f, 0.06f, 1f));
        // Stretched over its plate with an inset of 8, which leaves an icon of 88 by 88 in the
        // plate of 104.
        var icon = UIBuilder.Rect("Icon", iconPlate, Vector2.Zero, Vector2.One, new Vector2(8f, 8f), new Vector2(-8f, -8f));
        var notice = panel.gameObject.AddComponent<EnemyBuffNotification>();
        notice.iconDisplay = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        // The title takes the card's upper half and the name below it the lower half. Both begin
        // 160 from the left, past the icon plate, which starts from 34 and is 104 wide.
        UIBuilder.Label("Title", card, "ENEMIES GROW STRONGER", 30, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.50f),
            new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(160f, 0f), new Vector2(-20f, -8f));
        notice.nameDisplay = UIBuilder.Label("Name", card, "", 42, FontStyle.Bold, TextAnchor.MiddleLeft, HudWindowParts.Ink,
            new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(160f, 8f), new Vector2(-20f, 0f));
        notice.openAnimation = HudWindowParts.Opening(card);
        return notice;
    }

    static BuffSelectionUI BuffWindow(RectTransform holder)
    {
        var window = HudWindowParts.Backdrop(BuffWindowName, holder, 0.62f);
        // Title and cards share this frame so that the opening moves them together, while the dark
        // backdrop behind stays still.
        var frame = UIBuilder.Rect("Cards", window, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        frame.sizeDelta = new Vector2(1560f, 760f);
        frame.anchoredPosition = new Vector2(0f, -40f);
        HudWindowParts.Line("Title", frame, "CHOOSE A BUFF", 64, 330f, Gold);
        var ui = window.gameObject.AddComponent<BuffSelectionUI>();
        ui.slots = new BuffSlotUI[BuffCardCount];
        // Index 1 is the middle card: the centres come out at -520, 0 and 520. Cards 460 wide
        // leave gaps of 60, and the outer edges at 750 stay inside the frame's half width of 780.
        for (int i = 0; i < BuffCardCount; i++) ui.slots[i] = Card(frame, i, new Vector2((i - 1) * 520f, -40f));
        // The window opens over the paused stage, so its opening runs on real time.
        ui.openAnim = HudWindowParts.Opening(frame);
        return ui;
    }

    /// <summary>A buff card: the whole card is its select button.</summary>
    static BuffSlotUI Card(RectTransform parent, int index, Vector2 centre)
    {
        var rt = UIBuilder.Rect("Card " + index, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(460f, 600f);
        rt.anchoredPosition = centre;
        var face = UIBuilder.AddImage(rt.gameObject, CardFace, true);
        // The button is on the card's root with the face as its target graphic, so the press tint
        // covers the whole card and the slot component finds everything below one object.
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        UIBuilder.Panel("Edge", rt, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(460f, 8f), Gold);

        var iconPlate = UIBuilder.Panel("Icon Plate", rt, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(190f, 190f), new Color(0.08f, 0.10f, 0.14f, 1f));
        var icon = UIBuilder.Rect("Icon", iconPlate, Vector2.Zero, Vector2.One, new Vector2(16f, 16f), new Vector2(-16f, -16f));
        var slot = rt.gameObject.AddComponent<BuffSlotUI>();
        slot.selectBtn = button;
        slot.iconDisplay = UIBuilder.AddImage(icon.gameObject, Color.white, false);

        var badge = UIBuilder.Panel("Level", rt, new Vector2(1f, 1f), new Vector2(-20f, -26f), new Vector2(110f, 52f), LevelPlate);
        // Dark text, since the plate behind it is a bright orange on which the usual light ink
        // would be hard to read.
        slot.levelDisplay = UIBuilder.Label("Text", badge, "", 32, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.12f, 0.08f, 0.03f), Vector2.Zero, Vector2.Zero);
        // Hangs from the card's top edge as a strip 70 high, from 260 to 330 below it.
        slot.nameDisplay = UIBuilder.Label("Name", rt, "", 42, FontStyle.Bold, TextAnchor.MiddleCenter, HudWindowParts.Ink,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(16f, -330f), new Vector2(-16f, -260f));
        // Stretches with the card: it starts 350 below the top, 20 under the name, and ends 110
        // above the bottom to leave room for the pick plate. On a card 600 high that makes 140
        // units for the text.
        slot.descriptionDisplay = UIBuilder.Label("Description", rt, "", 32, FontStyle.Normal, TextAnchor.UpperCenter, new Color(0.86f, 0.88f, 0.92f),
            new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(30f, 110f), new Vector2(-30f, -350f));
        // A picture with a label and no Button of its own; the choice is made by the card's
        // button.
        var pick = UIBuilder.Panel("Pick", rt, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(300f, 70f), HudWindowParts.Go);
        UIBuilder.Label("Label", pick, "PICK", 36, FontStyle.Bold, TextAnchor.MiddleCenter, HudWindowParts.Ink, Vector2.Zero, Vector2.Zero);
        return slot;
    }

    static WaveClearUI WaveClear(RectTransform holder)
    {
        var window = HudWindowParts.Backdrop(WaveClearName, holder, 0.55f);
        // Has to be added before the card is built, since ClearCard receives the component's slots
        // and writes the two buttons straight into its fields through the out parameters.
        var ui = window.gameObject.AddComponent<WaveClearUI>();
        var card = LevelClearWindow.ClearCard(window, "WAVE CLEAR", RewardSlotCount, ui.slots, out ui.claim2xBtn, out ui.continueBtn);
        // Animates the card alone, so the backdrop is there at full size from the first frame.
        ui.openAnimation = HudWindowParts.Opening(card);
        ui.clearAudio = clearClip ??= HudWindowParts.Notes("Wave Clear", new[] { 587.33f, 739.99f, 880f }, 0.11f, 0.5f);
        return ui;
    }
}
