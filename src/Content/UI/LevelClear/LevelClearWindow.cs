using Content.Foundation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The level-clear window on the stage HUD: a "LEVEL CLEAR" card with the money slot and the reward
/// item slots in a row, the paid double claim and Continue. The wave-clear window uses the same card.
/// </summary>
public static class LevelClearWindow
{
    public const string Name = "Level Clear Window";
    /// <summary>The money slot and five item slots: one more than the largest reward list of the shipped levels.</summary>
    public const int SlotCount = 6;
    const float SlotWidth = 170f, SlotGap = 20f;

    static AudioClip? clearClip;

    public static MissionClearUI Build(RectTransform root)
    {
        var window = HudWindowParts.Backdrop(Name, root, 0.72f);
        var ui = window.gameObject.AddComponent<MissionClearUI>();
        var card = ClearCard(window, "LEVEL CLEAR", SlotCount, ui.slots, out ui.claim2xBtn, out ui.continueBtn);
        ui.openAnimation = HudWindowParts.Opening(card);
        ui.clearAudio = clearClip ??= HudWindowParts.Notes("Level Clear", new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.13f, 0.6f);
        return ui;
    }

    /// <summary>
    /// The card of a clear window in <paramref name="window"/>: <paramref name="title"/> over "Rewards",
    /// a row of <paramref name="count"/> reward slots added to <paramref name="slots"/>, the paid double
    /// claim and Continue.
    /// </summary>
    public static RectTransform ClearCard(RectTransform window, string title, int count, List<MissionRewardSlot> slots, out Button? claim2xBtn, out Button? continueBtn)
    {
        var card = HudWindowParts.Card(window, new Vector2(1240f, 720f));
        HudWindowParts.Line("Title", card, title, 84, 250f, new Color(1f, 0.84f, 0.30f));
        HudWindowParts.Line("Subtitle", card, "Rewards", 40, 160f, HudWindowParts.Ink);
        RewardRow(card, count, slots);
        var claim = HudWindowParts.WideButton("Claim x2 Button", card, "CLAIM x2", new Vector2(-250f, -250f), new Vector2(420f, 120f), HudWindowParts.Paid);
        HudWindowParts.AdBadge(claim);
        claim2xBtn = claim;
        continueBtn = HudWindowParts.WideButton("Continue Button", card, "CONTINUE", new Vector2(250f, -250f), new Vector2(420f, 120f), HudWindowParts.Go);
        return card;
    }

    /// <summary>
    /// A row of <paramref name="count"/> reward slots in the middle of <paramref name="card"/>, added to
    /// <paramref name="slots"/>: the money slot, then item slots that show only when there is a reward for them.
    /// </summary>
    static void RewardRow(RectTransform card, int count, List<MissionRewardSlot> slots)
    {
        var row = UIBuilder.Rect("Rewards", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        row.sizeDelta = new Vector2(count * SlotWidth + (count - 1) * SlotGap, 220f);
        row.anchoredPosition = new Vector2(0f, 10f);
        // The shown slots sit side by side in the middle of the row.
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = SlotGap;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var money = AssetStore.LoadAssetAsync<Sprite>(GameDataKeys.Icon(GameDataKeys.CUR_Money)).WaitForCompletion();
        for (int i = 0; i < count; i++)
        {
            var slot = Slot(row, i, money);
            if (i > 0) slot.gameObject.SetActive(false);
            slots.Add(slot);
        }
    }

    /// <summary>Slot <paramref name="index"/>: a tile with the icon above its "x N".</summary>
    static MissionRewardSlot Slot(RectTransform row, int index, Sprite? moneyIcon)
    {
        var rt = UIBuilder.Rect("Slot " + index, row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(SlotWidth, 220f);
        rt.anchoredPosition = new Vector2(SlotWidth / 2f + index * (SlotWidth + SlotGap), 0f);
        UIBuilder.AddImage(rt.gameObject, new Color(0.16f, 0.19f, 0.25f, 1f), false);
        var icon = UIBuilder.Rect("Icon", rt, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        icon.sizeDelta = new Vector2(120f, 120f);
        icon.anchoredPosition = new Vector2(0f, -78f);
        var image = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        if (index == 0) image.sprite = moneyIcon;
        var amount = UIBuilder.Label("Amount", rt, "x 0", 44, FontStyle.Bold, TextAnchor.MiddleCenter, HudWindowParts.Ink,
            new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 10f), new Vector2(0f, 70f));
        var slot = rt.gameObject.AddComponent<MissionRewardSlot>();
        slot.iconDisplay = image;
        slot.amountDisplay = amount;
        return slot;
    }
}
