/*
 * Lays out the lobby's widgets in top-left coordinates with y growing downwards, on top of
 * UIBuilder. Box (fixed place and size) and Fill (stretched over the parent) are the two bases;
 * buttons, icons and bars are put together from them and from Label. Each helper returns the part
 * a caller goes on to use, which for an icon or a bar is the inner image and not its frame.
 */
using Engine.Core;
using Engine.UI;

namespace Content.UI;

/// <summary>The lobby screens' building blocks: panels, buttons with labels, icons and stat bars.</summary>
public static class LobbyWidgets
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.10f, 0.82f);
    public static readonly Color PanelLight = new(0.14f, 0.16f, 0.21f, 0.92f);
    public static readonly Color TextColour = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Dim = new(0.62f, 0.66f, 0.74f);
    public static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    public static readonly Color ButtonColour = new(0.22f, 0.42f, 0.78f, 1f);
    public static readonly Color Unavailable = new(1f, 0.32f, 0.28f, 1f);
    public static readonly Color BarBack = new(0.02f, 0.02f, 0.03f, 0.9f);
    public static readonly Color BarFill = new(0.36f, 0.86f, 0.42f, 1f);

    static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>A rect of <paramref name="size"/> whose top-left corner sits at (x, −y) from its parent's top-left.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, Color? colour = null, bool raycast = false)
    {
        // Both anchors are the same point, so sizeDelta below is the actual size and does not
        // depend on the parent's.
        var rt = UIBuilder.Rect(name, parent, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        rt.pivot = TopLeft;
        // UI space has y pointing up, hence the sign: y = 32 becomes -32, which is 32 below the
        // parent's top edge.
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        // With no colour no image is added, and the raycast argument then has no effect. For an
        // invisible touch area pass a colour with zero alpha.
        if (colour is Color c) UIBuilder.AddImage(rt.gameObject, c, raycast);
        return rt;
    }

    /// <summary>A stretched full-size child.</summary>
    public static RectTransform Fill(string name, Transform parent, Color? colour = null, bool raycast = false)
    {
        // Anchors at opposite corners with zero offsets make the rect follow the parent's size.
        var rt = UIBuilder.Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        if (colour is Color c) UIBuilder.AddImage(rt.gameObject, c, raycast);
        return rt;
    }

    /// <summary>
    /// Alignment and style come in the opposite order to UIBuilder.Label. A missing colour becomes
    /// TextColour.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, int size, TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal, Color? colour = null)
        => UIBuilder.Label(name, parent, text, size, style, alignment, colour ?? TextColour, Vector2.Zero, Vector2.Zero);

    /// <summary>A button at (x, y) with a centred label.</summary>
    public static Button ButtonAt(string name, Transform parent, float x, float y, float w, float h, string label, int size, Color colour, out Text text)
    {
        var rt = Box(name, parent, x, y, w, h);
        // The image is what receives the pointer, so it must be a raycast target for the button to
        // be clickable.
        var image = UIBuilder.AddImage(rt.gameObject, colour, true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        text = Label("Label", rt, label, size, TextAnchor.MiddleCenter, FontStyle.Bold);
        return button;
    }

    /// <summary>An image that shows an item's icon, with a dark square behind it.</summary>
    public static Image Icon(string name, Transform parent, float x, float y, float size)
    {
        var back = Box(name, parent, x, y, size, size, BarBack);
        // White leaves the sprite's own colours unchanged.
        var icon = UIBuilder.AddImage(Fill("Icon", back).gameObject, Color.white, false);
        icon.preserveAspect = true;
        return icon;
    }

    /// <summary>A captioned horizontal bar; returns the fill.</summary>
    public static Image Bar(string caption, Transform parent, float x, float y, float w)
    {
        var label = Box(caption + " Caption", parent, x, y, w * 0.36f, 34f);
        Label("Text", label, caption, 26, TextAnchor.MiddleLeft, FontStyle.Normal, Dim);
        // The width is split into 36% caption, 2% gap and 62% bar: for w = 500 the caption takes
        // 180 and the bar runs from 190 to 500. The offset of 6 centres the 22 high bar on the 34
        // high caption.
        var back = Box(caption + " Bar", parent, x + w * 0.38f, y + 6f, w * 0.62f, 22f, BarBack);
        var fill = UIBuilder.AddImage(Fill("Fill", back).gameObject, BarFill, false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Starts empty; the caller shows a value by setting fillAmount between 0 and 1.
        fill.fillAmount = 0f;
        return fill;
    }
}
