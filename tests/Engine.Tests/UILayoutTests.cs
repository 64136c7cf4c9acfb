/*
 * Checks UI layout, canvas ordering, group alpha, fill clamping and text storage inside a headless
 * game. xUnit builds a new instance of the class for each test, so the field initialisers start a
 * fresh game and Dispose ends it. The layout tests build their elements with MakeCanvas and
 * MakeRect, then compare screen rects through Near and NearRect. Anchors and offsets count y
 * upwards, while the screen rects count it downwards from the top edge. The screen size is static
 * state that outlives a test, so Dispose puts it back.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Engine.Tests;

public class UILayoutTests : IDisposable
{
    readonly HeadlessGame game = new();
    /// <summary>
    /// Field initialisers run in textual order, so this size is read once the headless game exists,
    /// and Dispose restores that value.
    /// </summary>
    readonly int savedWidth = Screen.width, savedHeight = Screen.height;

    public void Dispose()
    {
        game.Dispose();
        Screen.SetSize(savedWidth, savedHeight);
    }

    /// <summary>
    /// The comparison is strict, so a difference equal to the tolerance fails. A NaN on either side
    /// fails too, because comparing NaN yields false.
    /// </summary>
    static void Near(float expected, float actual, string what, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Compares the four values one by one, so that a failure names the side that is off.
    /// </summary>
    static void NearRect(Rect expected, Rect actual, string what)
    {
        Near(expected.x, actual.x, what + " x");
        Near(expected.y, actual.y, what + " y");
        Near(expected.width, actual.width, what + " width");
        Near(expected.height, actual.height, what + " height");
    }

    /// <summary>
    /// The scaler's reference size is not set here. The expectations in these tests rest on its
    /// default behaving as 1920 by 1080.
    /// </summary>
    static Canvas MakeCanvas(string name = "Canvas", float match = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        go.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        return go.GetComponent<Canvas>()!;
    }

    /// <summary>
    /// The cast holds because a GameObject created with a RectTransform uses it as its transform.
    /// Anchors, position and size are left for the caller to set after parenting.
    /// </summary>
    static RectTransform MakeRect(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        return rt;
    }

    [Fact]
    public void CornerAndStretchedRectsFollowTheScreenThroughResizes()
    {
        var canvas = MakeCanvas();
        var corner = MakeRect("corner", canvas.transform);
        // With anchors and pivot all at the top right, anchoredPosition is the gap between the two
        // top right corners. In reference units the right edge is at 1920 - 20 = 1900, the left
        // edge at 1700 and the top 30 below the canvas top.
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(1f, 1f);
        corner.anchoredPosition = new Vector2(-20f, -30f);
        corner.sizeDelta = new Vector2(200f, 100f);

        // A child pinned to the corner element's bottom-left corner.
        var badge = MakeRect("badge", corner);
        // The parent covers y 30 to 130 on screen, so a badge 50 high standing on its bottom edge
        // begins at y 80.
        badge.anchorMin = badge.anchorMax = badge.pivot = Vector2.Zero;
        badge.sizeDelta = new Vector2(50f, 50f);

        var panel = MakeRect("panel", canvas.transform);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.offsetMin = new Vector2(10f, 20f);   // left, bottom margins
        panel.offsetMax = new Vector2(-30f, -40f); // right, top margins

        // This is the only step. The loop below resizes and reads without stepping, so the scale
        // and the rects must be up to date as soon as the size is set.
        game.Step();
        // Going back to the first size shows that resizing leaves nothing behind in the layout.
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (1920, 1080) })
        {
            Screen.SetSize(w, h);
            // The sizes are all 16:9, so width and height give the same ratio, such as 1280 / 1920
            // = 720 / 1080, and the scaler's blend has no effect here.
            float s = w / 1920f;
            string at = $"{w}x{h}";
            Near(s, canvas.scaleFactor, at + " scale");
            NearRect(new Rect(0f, 0f, w, h), canvas.GetComponent<RectTransform>()!.GetScreenRect(), at + " canvas");
            NearRect(new Rect(w - 220f * s, 30f * s, 200f * s, 100f * s), corner.GetScreenRect(), at + " corner");
            NearRect(new Rect(w - 220f * s, 80f * s, 50f * s, 50f * s), badge.GetScreenRect(), at + " badge");
            // The top margin of 40 becomes y, because screen y starts at the top. The size loses
            // 10 + 30 across and 20 + 40 down, so at 1280x720 the rect is about 6.67, 26.67,
            // 1253.33 by 680.
            NearRect(new Rect(10f * s, 40f * s, w - 40f * s, h - 60f * s), panel.GetScreenRect(), at + " panel");
            // The stretched rect's local size is in reference units: the canvas size minus the margins.
            var r = panel.rect;
            // Dividing by the scale gives 1920 by 1080 at every size in the loop, so the local
            // rect stays 1880 by 1020.
            Near(w / s - 40f, r.width, at + " panel rect width");
            Near(h / s - 60f, r.height, at + " panel rect height");
            // Offsets are the stored input of the layout; a resize may change what is computed
            // from them but must not rewrite them.
            Near(10f, panel.offsetMin.X, at + " offsetMin kept");
            Near(-40f, panel.offsetMax.Y, at + " offsetMax kept");
        }
    }

    /// <summary>
    /// The expected values follow (w / 1920)^(1 - match) * (h / 1080)^match. A match of 0 uses the
    /// width alone and 1 the height alone, so 3840x1080 gives 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(3840, 1080, 0f, 2f)]          // twice the width, same height
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)] // geometric mean of 2 and 1
    [InlineData(1080, 1920, 0.5f, 1f)]         // portrait: 0.5625 wide, 1.777 tall cancel out
    [InlineData(1080, 1920, 1f, 1.7777778f)]
    public void ScaleFactorBlendsWidthAndHeightLogarithmically(int w, int h, float match, float expected)
    {
        // The size is set before the canvas exists, so this covers the first layout rather than a
        // resize.
        Screen.SetSize(w, h);
        var canvas = MakeCanvas(match: match);
        var corner = MakeRect("corner", canvas.transform);
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        corner.anchoredPosition = new Vector2(-20f, -30f);
        corner.sizeDelta = new Vector2(200f, 100f);
        game.Step();

        Near(expected, canvas.scaleFactor, "scale", 1e-4f);
        var root = canvas.GetComponent<RectTransform>()!.rect;
        // The canvas measures itself in reference units, so 3840 pixels at scale 1.4142 are about
        // 2715 units. Dividing by a rounded scale needs the wider tolerance.
        Near(w / expected, root.width, "canvas rect width", 0.05f);
        Near(h / expected, root.height, "canvas rect height", 0.05f);
        var sr = corner.GetScreenRect();
        Near(w - 20f * expected, sr.xMax, "corner right edge");
        Near(30f * expected, sr.y, "corner top edge");
        Near(200f * expected, sr.width, "corner width");
    }

    [Fact]
    public void InstantiatedTemplateAndDirectMovesKeepTheAnchorModel()
    {
        Screen.SetSize(1280, 720);
        var canvas = MakeCanvas();
        GameObject template;
        using (game.Runtime.BeginTemplateBuild())
        {
            // The template has no parent while its offsets are set, so they must be kept as plain
            // values and only resolved against the canvas once the clone hangs under it.
            template = new GameObject("panel", typeof(RectTransform), typeof(Image));
            var rt = (RectTransform)template.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.offsetMin = new Vector2(10f, 20f);
            rt.offsetMax = new Vector2(-30f, -40f);
        }
        var copy = (RectTransform)Object.Instantiate(template, canvas.transform).transform;
        game.Step();
        float s = 1280f / 1920f;
        NearRect(new Rect(10f * s, 40f * s, 1280f - 40f * s, 720f - 60f * s), copy.GetScreenRect(), "clone");

        // A plain transform swapped for a rect transform keeps its place; moving it moves the anchored position.
        var label = new GameObject("label");
        label.transform.SetParent(canvas.transform, false);
        label.transform.localPosition = new Vector3(5f, 6f, 0f);
        var lrt = label.AddComponent<RectTransform>();
        // An object has one transform, so adding the rect version must replace the plain one and
        // carry its parent and local position over.
        Assert.Same(lrt, label.transform);
        Near(5f, lrt.anchoredPosition.X, "adopted x");
        Near(6f, lrt.anchoredPosition.Y, "adopted y");
        // Writes the local position this time, to show that the anchored position is derived from
        // it and does not go stale.
        lrt.localPosition = new Vector3(-7f, 8f, 0f);
        Near(-7f, lrt.anchoredPosition.X, "moved x");
        Near(8f, lrt.anchoredPosition.Y, "moved y");

        // An image on a plain object gets a rect transform when it wakes.
        var plain = new GameObject("icon");
        plain.transform.SetParent(canvas.transform, false);
        plain.AddComponent<Image>();
        Assert.IsType<RectTransform>(plain.transform);
    }

    [Fact]
    public void CanvasesSortStablyAndDropOutWhenDisabledDestroyedOrDisposed()
    {
        // The equal orders of a and c test the tie: the one created first must come first.
        var a = MakeCanvas("a"); a.sortingOrder = 5;
        var b = MakeCanvas("b"); b.sortingOrder = 0;
        var c = MakeCanvas("c"); c.sortingOrder = 5;
        var nested = MakeCanvas("nested");
        nested.transform.SetParent(a.transform, false);
        var d = MakeCanvas("d"); d.sortingOrder = -1;
        game.Step();

        var sorted = new List<Canvas>();
        Canvas.GetSortedActive(sorted);
        Assert.Equal(new[] { "d", "b", "a", "c" }, sorted.Select(x => x.name)); // nested draws with a
        // Only with overrideSorting does a nested canvas get an entry of its own; its order 1 then
        // falls between b at 0 and a at 5.
        nested.overrideSorting = true;
        nested.sortingOrder = 1;
        // The same list is passed again and must hold just the new result, so GetSortedActive has
        // to clear it before filling.
        Canvas.GetSortedActive(sorted);
        Assert.Equal(new[] { "d", "b", "nested", "a", "c" }, sorted.Select(x => x.name));

        b.enabled = false;
        // The immediate form is needed because the list is read again without a step in between.
        Object.DestroyImmediate(c.gameObject);
        Canvas.GetSortedActive(sorted);
        Assert.Equal(new[] { "d", "nested", "a" }, sorted.Select(x => x.name));

        game.Runtime.Dispose();
        // The list is static, so canvases left in it would leak into whatever runs next.
        Assert.Empty(Canvas.active);
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheHierarchy()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("outer", canvas.transform);
        var inner = MakeRect("inner", outer);
        var leaf = MakeRect("leaf", inner);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.4f;

        // The leaf has no group itself; the value is the product of the groups above it, 0.5 * 0.4
        // = 0.2. It is worked out on request, without a step.
        Near(0.2f, CanvasGroup.GetEffectiveAlpha(leaf), "both groups", 1e-5f);
        innerGroup.enabled = false;
        Near(0.5f, CanvasGroup.GetEffectiveAlpha(leaf), "disabled group ignored", 1e-5f);
        // The setter clamps to 1 even while the group is disabled.
        innerGroup.alpha = 7f;
        Assert.Equal(1f, innerGroup.alpha);
        Near(1f, CanvasGroup.GetEffectiveAlpha(canvas.transform), "no group", 1e-5f);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false, so a clamp made of plain
    /// comparisons can let it through. Here it must end as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClamped(float value, float expected)
    {
        var image = new GameObject("bar", typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        image.fillAmount = value;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void SetTextFromABufferReusesStorageAndMakesTheStringLazily()
    {
        var label = new GameObject("label", typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
        var buffer = new char[32];
        "Loading 42%".CopyTo(0, buffer, 0, 11);

        label.SetText(buffer, 11);
        // The version tells readers of the label that its characters changed, so setting the same
        // text again must leave it alone.
        int version = label.textVersion;
        long identical = Allocations.Quieter(() => label.SetText(buffer, 11));
        Assert.Equal(0, identical);
        Assert.Equal(version, label.textVersion);

        // Same length, new digits: copied into the existing buffer, no string made yet.
        char digit = '2';
        // The delegate runs twice inside Quieter: the digit goes from 2 to 3 to 4, which is why
        // the version rises by 2 and the text ends as 44%.
        long changed = Allocations.Quieter(() =>
        {
            buffer[9] = ++digit;
            label.SetText(buffer, 11);
        });
        Assert.Equal(0, changed);
        Assert.Equal(version + 2, label.textVersion);
        Assert.True(label.textSpan.SequenceEqual("Loading 44%"));

        var first = label.text;
        Assert.Equal("Loading 44%", first);
        // The second read must return the very same string, so the first one is cached until the
        // text changes.
        Assert.Same(first, label.text);

        // A shorter length has to drop the cached string, or the old text would still be returned.
        label.SetText(buffer, 7);
        Assert.Equal("Loading", label.text);
        label.text = "Done";
        Assert.True(label.textSpan.SequenceEqual("Done"));

        label.SetText(buffer, 99); // bad length: clamped to the buffer and logged
        // The length 99 is cut to the 32 characters of the buffer, including the zero characters
        // after the text.
        Assert.Equal(32, label.textSpan.Length);
        Assert.True(Debug.errorCount > 0);
    }
}
