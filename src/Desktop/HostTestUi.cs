/*
 * Builds three separate panels under one canvas from a single call to Build, which makes the
 * overhead view itself and leaves the list and the rich text to two helpers. Elements are given a
 * name, a parent, two anchors, a position and a size. Where the anchors are equal the size is
 * fixed; where they span the parent, the offsets set afterwards act as insets from its edges. The
 * only fields are colours, so nothing remembers an earlier call, and a second one would add a
 * second set of widgets.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using static Desktop.HostTestScene;

namespace Desktop;

/// <summary>
/// The host test scene's widgets: a scroll list clipped by a mask (a toggle, a slider and rows of text,
/// scrolled so the top row is cut by the mask's edge), a rich-text label with a colour run, bold,
/// italic, a bigger run and an inline sprite, wrapped in its box, and the overhead camera's render
/// texture in a raw image.
/// </summary>
public static class HostTestUi
{
    static readonly Color Panel = new(0f, 0f, 0f, 0.55f);
    static readonly Color RowA = new(0.16f, 0.2f, 0.28f, 0.95f);
    static readonly Color RowB = new(0.22f, 0.27f, 0.36f, 0.95f);

    /// <summary>
    /// The checker must reach at least 32 pixels across and 64 up, because the flag sprite is cut
    /// from its rows 48 to 63.
    /// </summary>
    public static void Build(RectTransform canvas, Texture2D checker, RenderTexture view)
    {
        BuildScrollList(canvas);
        BuildRichText(canvas, checker);

        var frame = Element("View Frame", canvas, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -330f), new Vector2(384f, 240f));
        frame.gameObject.AddComponent<Image>().color = Panel;
        var raw = Element("Overhead View", frame, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        raw.offsetMin = new Vector2(6f, 6f);
        // The top inset of 36 leaves room for the caption strip, so the picture gets 384 - 12 =
        // 372 by 240 - 6 - 36 = 198 units.
        raw.offsetMax = new Vector2(-6f, -36f);
        raw.gameObject.AddComponent<RawImage>().texture = view;
        var caption = Element("Caption", frame, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // With the pivot on the top edge, the 36-unit height hangs down from the frame's top
        // instead of straddling it.
        caption.pivot = new Vector2(0.5f, 1f);
        caption.sizeDelta = new Vector2(-12f, 36f);
        var captionText = caption.gameObject.AddComponent<Text>();
        captionText.text = "Render texture: overhead camera";
        captionText.fontSize = 22;
        captionText.alignment = TextAnchor.MiddleCenter;
    }

    static void BuildScrollList(RectTransform canvas)
    {
        var viewport = Element("Scroll List", canvas, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -270f), new Vector2(440f, 490f));
        viewport.gameObject.AddComponent<Image>().color = Panel;
        // The mask takes its shape from the Image on the same object, so that Image has to stay
        // even if the panel colour is not wanted.
        viewport.gameObject.AddComponent<Mask>();
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 30f;

        var content = Element("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // Pinned by its top edge, the content grows downwards as rows are added, and a positive y
        // position scrolls it up.
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(12, 12, 12, 12);
        layout.spacing = 8f;
        layout.childForceExpandHeight = false;
        // Sets the content's height from its rows, which gives the scroll its range: 16 rows of
        // 56, 15 gaps of 8 and 24 of padding make 1040 units against a viewport of 490.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport;
        scroll.content = content;

        var toggleRow = Row(content, "Toggle", RowA);
        var box = Element("Box", toggleRow, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(36f, 36f));
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.color = new Color(0.9f, 0.9f, 0.92f);
        var check = Element("Check", box, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        check.offsetMin = new Vector2(7f, 7f);
        check.offsetMax = new Vector2(-7f, -7f);
        var checkImage = check.gameObject.AddComponent<Image>();
        checkImage.color = new Color(0.15f, 0.65f, 0.3f);
        // The toggle sits on the row, not the box, so a click anywhere on the row's image flips
        // it. The box takes the state tint and the check shows only while it is on.
        var toggle = toggleRow.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImage;
        toggle.graphic = checkImage;
        toggle.isOn = true;
        Label(toggleRow, "Toggle (click me)", 64f);

        var sliderRow = Row(content, "Slider", RowB);
        // Stretched across the row less 40 units; the slider places fill and handle relative to
        // this track, so both must be its children.
        var track = Element("Track", sliderRow, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(-40f, 14f));
        track.gameObject.AddComponent<Image>().color = new Color(0.08f, 0.08f, 0.1f);
        var fillArea = Element("Fill", track, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fillArea.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.75f, 0.1f);
        var handle = Element("Handle", track, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(24f, 40f));
        // Centred, so the middle of the handle marks the value rather than one of its edges.
        handle.pivot = new Vector2(0.5f, 0.5f);
        var handleImage = handle.gameObject.AddComponent<Image>();
        handleImage.color = Color.white;
        var slider = sliderRow.gameObject.AddComponent<Slider>();
        slider.fillRect = fillArea;
        slider.handleRect = handle;
        slider.targetGraphic = handleImage;
        // On the default range of 0 to 1 this fills 40% of the track and puts the handle at the
        // same point.
        slider.value = 0.4f;

        for (int i = 1; i <= 14; i++)
        {
            // Toggle and slider took RowA and RowB, so odd rows start again with RowA and the
            // stripes stay unbroken.
            var row = Row(content, "Row " + i, i % 2 == 0 ? RowB : RowA);
            Label(row, i == 1 ? "Wheel or drag to scroll" : $"Row {i}: clipped by the mask", 16f);
        }
        // Scrolled a little, so the mask visibly cuts the top row.
        content.anchoredPosition = new Vector2(0f, 30f);
    }

    static RectTransform Row(RectTransform content, string name, Color colour)
    {
        // Created with a RectTransform from the start, since the cast on the next line fails on a
        // plain Transform.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(content, false);
        go.AddComponent<Image>().color = colour;
        go.AddComponent<LayoutElement>().preferredHeight = 56f;
        return rt;
    }

    static void Label(RectTransform row, string text, float left)
    {
        var rt = Element("Label", row, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(left, 0f);
        rt.offsetMax = new Vector2(-12f, 0f);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = 26;
        label.alignment = TextAnchor.MiddleLeft;
        // Lets the pointer through to the row's image, so the text does not take clicks meant for
        // the toggle.
        label.raycastTarget = false;
    }

    static void BuildRichText(RectTransform canvas, Texture2D checker)
    {
        var box = Element("Rich Text", canvas, Vector2.Zero, Vector2.Zero, new Vector2(40f, 100f), new Vector2(560f, 190f));
        box.gameObject.AddComponent<Image>().color = Panel;
        var rt = Element("Text", box, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(16f, 12f);
        rt.offsetMax = new Vector2(-16f, -12f);
        var text = rt.gameObject.AddComponent<Text>();
        var sprites = new SpriteAsset("Host test icons");
        // The order of adding is the sprite's number in the text: the coin is 0 and the flag 1, so
        // swapping these swaps the icons.
        sprites.sprites.Add(Sprite.Create(Coin(), new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f)));
        sprites.sprites.Add(Sprite.Create(checker, new Rect(0f, 48f, 32f, 16f), new Vector2(0.5f, 0.5f)));
        text.spriteAsset = sprites;
        text.fontSize = 30;
        text.text = "<b>Rich text:</b> a <color=#FF6A3D>colour run</color>, <i>italic</i>, <size=150%>big</size>, a coin <sprite=0> and a flag <sprite=1> inline, wrapping in its box.";
    }

    /// <summary>A gold coin with a darker rim on a clear background.</summary>
    static Texture2D Coin()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { name = "Coin" };
        // The centre falls between pixels, at 15.5, which keeps the coin symmetrical over columns
        // 0 to 31.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // The distance is a fraction of the radius, and the outside test must come first
                // or the corners would be painted as rim. Along row 15, x = 4 gives about 0.74
                // (gold), x = 3 about 0.81 (rim), and corner (0, 0) gives 1.41 (clear).
                Color colour = d > 1f ? Color.clear : d > 0.8f ? new Color(0.7f, 0.45f, 0.05f) : new Color(1f, 0.82f, 0.2f);
                texture.SetPixel(x, y, colour);
            }
        }
        // SetPixel only changes the copy in memory; this sends the finished pixels to the texture
        // that is drawn.
        texture.Apply();
        return texture;
    }
}
