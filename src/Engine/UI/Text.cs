using Engine.Core;

namespace Engine.UI;

/// <summary>Where text sits inside its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Whether lines longer than the rect wrap onto the next line or run past its edge.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text label. The characters live in a reusable buffer: <see cref="SetText(char[], int)"/> copies
/// into it without allocating (nothing at all when the content is unchanged), the host reads
/// <see cref="textSpan"/>, and the <see cref="text"/> string is only made when someone asks for it.
///
/// With <see cref="supportRichText"/> the tags of <see cref="RichTextParser"/> style the text (colour,
/// size, bold, italic, inline sprites from <see cref="spriteAsset"/>). The text is split into
/// <see cref="runs"/> and laid out into <see cref="lines"/> of <see cref="segments"/> with the host's
/// <see cref="measurer"/>, wrapping at spaces (and inside words too long for a line) when
/// <see cref="horizontalOverflow"/> is Wrap. Both are cached until the text, its style, its rect size or
/// the measurer change. The host draws each segment: characters at the run's size, colour
/// (<see cref="ResolveRunColor"/>) and style, or the run's sprite, scaled by the canvas scale.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    static ITextMeasurer measurerField = new FixedAdvanceTextMeasurer();
    static int measurerVersion;

    char[] buffer = Array.Empty<char>();
    int length;
    string? cachedText = "";
    int fontSizeField = 14;
    FontStyle fontStyleField = FontStyle.Normal;
    TextAnchor alignmentField = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflowField = HorizontalWrapMode.Wrap;
    bool supportRichTextField = true;
    SpriteAsset? spriteAssetField;

    [NonSerialized] int styleVersion;
    [NonSerialized] bool warnedMissingSprite;
    [NonSerialized] readonly RichTextParser parser = new();
    [NonSerialized] TextRun[] runBuffer = new TextRun[4];
    [NonSerialized] int runCount;
    [NonSerialized] long runKey = -1;
    [NonSerialized] TextSegment[] segmentBuffer = new TextSegment[8];
    [NonSerialized] int segmentCount;
    [NonSerialized] TextLine[] lineBuffer = new TextLine[2];
    [NonSerialized] int lineCount;
    [NonSerialized] long layoutKey = -1;
    [NonSerialized] Vector2 layoutSize;
    [NonSerialized] long preferredWidthKey = -1;
    [NonSerialized] float preferredWidthCache;
    [NonSerialized] long preferredHeightKey = -1;
    [NonSerialized] float preferredHeightWidth;
    [NonSerialized] float preferredHeightCache;

    /// <summary>
    /// Measures text for every label; the host sets one that uses its font. The default gives each
    /// character half the font size and lines 1.2 times it, so headless layouts are exact.
    /// </summary>
    public static ITextMeasurer measurer
    {
        get => measurerField;
        set
        {
            if (value == null)
            {
                Debug.LogError("Text.measurer cannot be null; kept the current one.");
                return;
            }
            measurerField = value;
            measurerVersion++;
        }
    }

    /// <summary>The text as a string, made on first read after a change.</summary>
    public string text
    {
        get => cachedText ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(textSpan))
            {
                cachedText ??= value;
                return;
            }
            Store(value);
            cachedText = value;
        }
    }

    /// <summary>For the host: the current characters, valid until the next change.</summary>
    public ReadOnlySpan<char> textSpan => new(buffer, 0, length);

    /// <summary>Goes up by one on every change of the characters, so the host can cache measurements.</summary>
    public int textVersion { get; private set; }

    /// <summary>Font size in reference pixels (at least 1).</summary>
    public int fontSize
    {
        get => fontSizeField;
        set
        {
            if (value < 1)
            {
                Debug.LogWarning($"Text '{name}': font size {value} is below 1; using 1.");
                value = 1;
            }
            if (fontSizeField == value) return;
            fontSizeField = value;
            StyleChanged();
        }
    }

    public TextAnchor alignment
    {
        get => alignmentField;
        set { if (alignmentField != value) { alignmentField = value; StyleChanged(); } }
    }

    public FontStyle fontStyle
    {
        get => fontStyleField;
        set { if (fontStyleField != value) { fontStyleField = value; StyleChanged(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalOverflowField;
        set { if (horizontalOverflowField != value) { horizontalOverflowField = value; StyleChanged(); } }
    }

    /// <summary>Reads tags as styling (on by default); off shows them as written.</summary>
    public bool supportRichText
    {
        get => supportRichTextField;
        set { if (supportRichTextField != value) { supportRichTextField = value; StyleChanged(); } }
    }

    /// <summary>The sprites that &lt;sprite=N&gt; tags draw.</summary>
    public SpriteAsset? spriteAsset
    {
        get => spriteAssetField;
        set { spriteAssetField = value; StyleChanged(); }
    }

    /// <summary>Shows the first <paramref name="count"/> characters of <paramref name="chars"/>.</summary>
    public void SetText(char[] chars, int count)
    {
        if (chars == null)
        {
            Debug.LogError($"Text '{name}': SetText was given no buffer; the text is cleared.");
            SetText(ReadOnlySpan<char>.Empty);
            return;
        }
        if (count < 0 || count > chars.Length)
        {
            Debug.LogError($"Text '{name}': SetText length {count} is outside the buffer of {chars.Length}; clamped.");
            count = Math.Clamp(count, 0, chars.Length);
        }
        SetText(new ReadOnlySpan<char>(chars, 0, count));
    }

    /// <summary>Shows <paramref name="chars"/>; allocates only when the buffer has to grow.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(textSpan)) return;
        Store(chars);
        cachedText = null;
    }

    void Store(ReadOnlySpan<char> chars)
    {
        if (chars.Length > buffer.Length)
            buffer = new char[Math.Max(chars.Length, Math.Max(buffer.Length * 2, 16))];
        chars.CopyTo(buffer);
        length = chars.Length;
        textVersion++;
        SetLayoutDirty();
    }

    void StyleChanged()
    {
        styleVersion++;
        SetLayoutDirty();
    }

    // ------------------------------------------------------------------ runs and layout for the host

    /// <summary>The styled runs of the text, in order (tags removed).</summary>
    public ReadOnlySpan<TextRun> runs
    {
        get { EnsureRuns(); return new ReadOnlySpan<TextRun>(runBuffer, 0, runCount); }
    }

    /// <summary>The laid-out lines, top to bottom, for the rect's present size.</summary>
    public ReadOnlySpan<TextLine> lines
    {
        get { EnsureLayout(); return new ReadOnlySpan<TextLine>(lineBuffer, 0, lineCount); }
    }

    /// <summary>The laid-out pieces of runs, line by line, left to right.</summary>
    public ReadOnlySpan<TextSegment> segments
    {
        get { EnsureLayout(); return new ReadOnlySpan<TextSegment>(segmentBuffer, 0, segmentCount); }
    }

    /// <summary>A run's colour before canvas-group alpha: the tag's colour (or the text's) times the widget tint.</summary>
    public Color ResolveRunColor(in TextRun run) => (run.hasColor ? run.color : color) * crossFadeColor;

    /// <summary>A run's font size in reference units.</summary>
    public float GetRunFontSize(in TextRun run) => fontSizeField * run.sizeScale;

    /// <summary>Width of the text on one line per explicit line break (the widest line).</summary>
    public float preferredWidth
    {
        get
        {
            long key = ContentKey();
            if (key != preferredWidthKey)
            {
                EnsureRuns();
                Measure(float.PositiveInfinity, false, out preferredWidthCache, out _);
                preferredWidthKey = key;
            }
            return preferredWidthCache;
        }
    }

    /// <summary>Height of the text laid out at the rect's present width (wrapped when wrapping is on).</summary>
    public float preferredHeight
    {
        get
        {
            long key = ContentKey();
            float width = WrapWidth();
            if (key != preferredHeightKey || width != preferredHeightWidth)
            {
                EnsureRuns();
                Measure(width, false, out _, out preferredHeightCache);
                preferredHeightKey = key;
                preferredHeightWidth = width;
            }
            return preferredHeightCache;
        }
    }

    float ILayoutElement.minWidth => 0f;
    float ILayoutElement.flexibleWidth => -1f;
    float ILayoutElement.minHeight => 0f;
    float ILayoutElement.flexibleHeight => -1f;
    int ILayoutElement.layoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    long ContentKey() => ((long)textVersion << 32) ^ ((long)styleVersion << 12) ^ measurerVersion;

    float WrapWidth() => horizontalOverflowField == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;

    void EnsureRuns()
    {
        long key = ContentKey();
        if (key == runKey) return;
        runCount = parser.Parse(textSpan, supportRichTextField, fontSizeField, fontStyleField is FontStyle.Bold or FontStyle.BoldAndItalic,
            fontStyleField is FontStyle.Italic or FontStyle.BoldAndItalic, ref runBuffer);
        runKey = key;
        ReportMissingSprites();
    }

    /// <summary>Warns once per label about sprite tags it cannot draw.</summary>
    void ReportMissingSprites()
    {
        if (warnedMissingSprite) return;
        for (int i = 0; i < runCount; i++)
        {
            int index = runBuffer[i].spriteIndex;
            if (index < 0) continue;
            var asset = spriteAssetField;
            if (asset == null)
            {
                Debug.LogWarning($"Text '{name}' has a sprite tag but no sprite asset; it draws nothing there.");
                warnedMissingSprite = true;
                return;
            }
            if (asset.GetSprite(index) == null)
            {
                Debug.LogWarning($"Text '{name}': sprite {index} is not in sprite asset '{asset.name}' ({(asset.sprites != null ? asset.sprites.Count : 0)} sprites); it draws nothing there.");
                warnedMissingSprite = true;
                return;
            }
        }
    }

    void EnsureLayout()
    {
        EnsureRuns();
        var size = rectTransform.rect.size;
        long key = ContentKey();
        if (key == layoutKey && size == layoutSize) return;
        Measure(WrapWidth(), true, out _, out float blockHeight);
        Align(size, blockHeight);
        layoutKey = key;
        layoutSize = size;
    }

    /// <summary>Moves the lines to the alignment inside a rect of <paramref name="size"/>.</summary>
    void Align(Vector2 size, float blockHeight)
    {
        int column = (int)alignmentField % 3;
        int row = (int)alignmentField / 3;
        float top = (size.Y - blockHeight) * row * 0.5f;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref lineBuffer[l];
            line.x = (size.X - line.width) * column * 0.5f;
            line.y += top;
            for (int s = line.firstSegment; s < line.firstSegment + line.segmentCount; s++)
            {
                ref var seg = ref segmentBuffer[s];
                seg.x += line.x;
                seg.y = line.y + line.height - seg.height;
            }
        }
    }

    // ------------------------------------------------------------------ line breaking

    // The state of the line being built by Measure.
    [NonSerialized] int buildLineStart;
    [NonSerialized] float buildX, buildHeight, buildTop, buildMaxWidth;
    [NonSerialized] bool buildHasContent, buildAfterWrap, buildRecord;
    // A run of spaces waiting for the next word: dropped when the line wraps there or ends.
    [NonSerialized] int spaceRun = -1, spaceStart, spaceLength;
    [NonSerialized] float spaceWidthPending, spaceHeight;

    /// <summary>
    /// Breaks the runs into lines no wider than <paramref name="maxWidth"/> (infinite: explicit breaks
    /// only). With <paramref name="record"/> the lines and segments are stored (left-aligned, top at 0).
    /// </summary>
    void Measure(float maxWidth, bool record, out float blockWidth, out float blockHeight)
    {
        var chars = textSpan;
        var m = measurerField;
        buildRecord = record;
        buildMaxWidth = maxWidth;
        if (record) lineCount = 0;
        buildLineStart = 0;
        buildX = 0f; buildHeight = 0f; buildTop = 0f;
        buildHasContent = false; buildAfterWrap = false;
        spaceRun = -1;
        blockWidth = 0f;
        int recordedSegments = 0;
        float baseHeight = m.GetLineHeight(fontSizeField);

        for (int r = 0; r < runCount; r++)
        {
            var run = runBuffer[r];
            float size = fontSizeField * run.sizeScale;
            float lineHeight = m.GetLineHeight(size);
            if (run.isSprite)
            {
                float aspect = spriteAssetField != null ? spriteAssetField.GetAspect(run.spriteIndex) : 0f;
                PlaceWord(r, run.start, run.length, size * aspect, lineHeight, ref blockWidth, ref recordedSegments, chars, size, run, true);
                continue;
            }
            int end = run.start + run.length;
            int k = run.start;
            while (k < end)
            {
                char c = chars[k];
                if (c == '\n')
                {
                    spaceRun = -1;
                    EndLine(baseHeight, ref blockWidth, ref recordedSegments, false);
                    k++;
                    continue;
                }
                if (c == '\r') { k++; continue; }
                if (c == ' ' || c == '\t')
                {
                    int s = k;
                    while (k < end && (chars[k] == ' ' || chars[k] == '\t')) k++;
                    if (buildAfterWrap && !buildHasContent) continue; // no leading spaces on a wrapped line
                    if (spaceRun >= 0) CommitPending(ref recordedSegments);
                    spaceRun = r;
                    spaceStart = s;
                    spaceLength = k - s;
                    spaceWidthPending = m.MeasureWidth(chars.Slice(s, k - s), size, run.bold, run.italic);
                    spaceHeight = lineHeight;
                    continue;
                }
                int w0 = k;
                while (k < end && chars[k] != ' ' && chars[k] != '\t' && chars[k] != '\n' && chars[k] != '\r') k++;
                float width = m.MeasureWidth(chars.Slice(w0, k - w0), size, run.bold, run.italic);
                PlaceWord(r, w0, k - w0, width, lineHeight, ref blockWidth, ref recordedSegments, chars, size, run, false);
            }
        }
        spaceRun = -1;
        // Empty text has no lines; otherwise the last line ends here (empty after a final line break).
        if (runCount > 0) EndLine(baseHeight, ref blockWidth, ref recordedSegments, false);
        blockHeight = buildTop;
        if (record) segmentCount = recordedSegments;
    }

    void PlaceWord(int run, int start, int count, float width, float lineHeight, ref float blockWidth, ref int recorded,
        ReadOnlySpan<char> chars, float size, in TextRun style, bool isSprite)
    {
        bool wrap = !float.IsPositiveInfinity(buildMaxWidth);
        float spaceWidth = spaceRun >= 0 ? spaceWidthPending : 0f;
        if (wrap && buildHasContent && buildX + spaceWidth + width > buildMaxWidth + 1e-3f)
        {
            spaceRun = -1;
            EndLine(lineHeight, ref blockWidth, ref recorded, true);
        }
        else if (spaceRun >= 0) CommitPending(ref recorded);

        if (wrap && !isSprite && width > buildMaxWidth + 1e-3f && count > 1)
        {
            // A word longer than a whole line: break it between characters.
            var m = measurerField;
            int s = start, end = start + count;
            while (s < end)
            {
                float room = buildMaxWidth - buildX;
                int n = 0;
                float used = 0f;
                while (s + n < end)
                {
                    float w = m.MeasureWidth(chars.Slice(s, n + 1), size, style.bold, style.italic);
                    if (w > room + 1e-3f && (n > 0 || buildHasContent)) break;
                    used = w;
                    n++;
                }
                if (n == 0)
                {
                    EndLine(lineHeight, ref blockWidth, ref recorded, true);
                    continue;
                }
                AddSegment(run, s, n, used, lineHeight, ref recorded);
                s += n;
                if (s < end) EndLine(lineHeight, ref blockWidth, ref recorded, true);
            }
            return;
        }
        AddSegment(run, start, count, width, lineHeight, ref recorded);
    }

    void CommitPending(ref int recorded)
    {
        int run = spaceRun;
        spaceRun = -1;
        AddSegment(run, spaceStart, spaceLength, spaceWidthPending, spaceHeight, ref recorded);
    }

    void AddSegment(int run, int start, int count, float width, float height, ref int recorded)
    {
        if (buildRecord) RecordSegment(run, start, count, width, height, ref recorded);
        buildX += width;
        buildHeight = MathF.Max(buildHeight, height);
        buildHasContent = true;
    }

    /// <summary>Stores a piece, joined onto the previous one when it continues the same run on the same line.</summary>
    void RecordSegment(int run, int start, int count, float width, float height, ref int recorded)
    {
        if (recorded > buildLineStart)
        {
            ref var last = ref segmentBuffer[recorded - 1];
            if (last.run == run && last.start + last.length == start)
            {
                last.length += count;
                last.width += width;
                last.height = MathF.Max(last.height, height);
                return;
            }
        }
        if (recorded == segmentBuffer.Length) Array.Resize(ref segmentBuffer, segmentBuffer.Length * 2);
        segmentBuffer[recorded++] = new TextSegment
        {
            run = run, start = start, length = count, line = lineCount,
            x = buildX, width = width, height = height,
        };
    }

    void EndLine(float emptyLineHeight, ref float blockWidth, ref int recorded, bool byWrap)
    {
        float height = buildHeight > 0f ? buildHeight : emptyLineHeight;
        if (buildRecord)
        {
            if (lineCount == lineBuffer.Length) Array.Resize(ref lineBuffer, lineBuffer.Length * 2);
            lineBuffer[lineCount++] = new TextLine
            {
                firstSegment = buildLineStart,
                segmentCount = recorded - buildLineStart,
                y = buildTop,
                width = buildX,
                height = height,
            };
        }
        blockWidth = MathF.Max(blockWidth, buildX);
        buildTop += height;
        buildLineStart = recorded;
        buildX = 0f;
        buildHeight = 0f;
        buildHasContent = false;
        buildAfterWrap = byWrap;
    }
}
