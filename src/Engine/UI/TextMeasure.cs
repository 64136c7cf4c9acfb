using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Measures text for layout. The host supplies one that uses its font (set <see cref="Text.measurer"/>);
/// sizes are in the same units as the font size passed in (the UI's reference units).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="chars"/> drawn at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> chars, float fontSize, bool bold, bool italic);

    /// <summary>The distance from one line's top to the next at <paramref name="fontSize"/>.</summary>
    float GetLineHeight(float fontSize);
}

/// <summary>
/// The headless measurer: every character advances by the same fraction of the font size (tabs and
/// all), and lines are a fixed fraction of it tall, so layouts in tests are exact and repeatable.
/// </summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public FixedAdvanceTextMeasurer(float advance = 0.5f, float lineHeight = 1.2f)
    {
        if (!(advance > 0f) || !(lineHeight > 0f))
        {
            Debug.LogError($"FixedAdvanceTextMeasurer: advance {advance} and line height {lineHeight} must be positive; using 0.5 and 1.2.");
            advance = 0.5f;
            lineHeight = 1.2f;
        }
        this.advance = advance;
        this.lineHeight = lineHeight;
    }

    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public float advance { get; }

    /// <summary>Line height as a fraction of the font size.</summary>
    public float lineHeight { get; }

    public float MeasureWidth(ReadOnlySpan<char> chars, float fontSize, bool bold, bool italic) => chars.Length * advance * fontSize;

    public float GetLineHeight(float fontSize) => lineHeight * fontSize;
}

/// <summary>
/// A stretch of text with one style, or one inline sprite. <see cref="start"/> and <see cref="length"/>
/// index the text's characters (<see cref="Text.textSpan"/>); for a sprite they cover its tag, which is
/// not drawn as characters.
/// </summary>
public struct TextRun
{
    public int start;
    public int length;
    /// <summary>The colour from a colour tag; meaningful when <see cref="hasColor"/>.</summary>
    public Color color;
    public bool hasColor;
    /// <summary>Font size of the run as a multiple of the text's font size.</summary>
    public float sizeScale;
    public bool bold;
    public bool italic;
    /// <summary>The sprite drawn instead of characters (an index into the text's sprite asset), or -1.</summary>
    public int spriteIndex;

    public readonly bool isSprite => spriteIndex >= 0;
}

/// <summary>
/// A piece of one run placed on one line. Positions are in the text's local units (reference units;
/// multiply by the canvas scale for pixels), measured from the TOP-left corner of the text's rect with
/// y growing downwards, the host's drawing convention. Pieces of a line share its bottom edge.
/// </summary>
public struct TextSegment
{
    /// <summary>Index into <see cref="Text.runs"/>: the style of this piece.</summary>
    public int run;
    /// <summary>The characters of this piece in <see cref="Text.textSpan"/>.</summary>
    public int start;
    public int length;
    public int line;
    public float x, y, width, height;
}

/// <summary>One laid-out line: its segments, and its box in the same units as <see cref="TextSegment"/>.</summary>
public struct TextLine
{
    public int firstSegment;
    public int segmentCount;
    public float x, y, width, height;
}
