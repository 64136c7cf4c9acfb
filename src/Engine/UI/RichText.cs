/*
 * Turns one string into an ordered array of styled runs in a single left-to-right scan. Parse
 * tries TryReadTag at each '<'; a recognised tag first closes the pending text through Add, then
 * changes the nesting state, which Add stamps onto the runs it writes afterwards. That state lives
 * in the instance and is reset at the start of Parse, so one parser can serve many strings in turn
 * but not two calls at once.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Splits text into styled runs at its tags: &lt;color=#RRGGBB&gt; and &lt;color=#RRGGBBAA&gt; (quotes
/// allowed) to &lt;/color&gt;, &lt;size=N%&gt; (of the font size) and &lt;size=N&gt; (absolute) to
/// &lt;/size&gt;, &lt;b&gt;, &lt;i&gt; and their closers, and &lt;sprite=N&gt;. Tags nest; anything
/// that is not a well-formed tag is shown as written. Does not allocate once the buffers have grown.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Counts both brackets: the '&gt;' must come within 40 characters starting at the '&lt;',
    /// otherwise the '&lt;' is plain text. This bounds the lookahead for each '&lt;'.
    /// </summary>
    const int MaxTagLength = 40;

    Color[] colorStack = new Color[4];
    float[] sizeStack = new float[4];
    /// <summary>
    /// Bold and italic carry no value, so a counter is enough for nesting; colour and size also
    /// need the stacks, where only entries below the depth are live.
    /// </summary>
    int colorDepth, sizeDepth, boldDepth, italicDepth;
    bool baseBold, baseItalic;

    enum Tag { None, Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Sprite }

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/>; returns the run count.</summary>
    public int Parse(ReadOnlySpan<char> text, bool richText, float fontSize, bool bold, bool italic, ref TextRun[] runs)
    {
        colorDepth = sizeDepth = boldDepth = italicDepth = 0;
        baseBold = bold;
        baseItalic = italic;
        int count = 0;
        // Text from runStart up to i has been scanned but not yet put in a run.
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryReadTag(text, i, fontSize, out int end, out var tag, out var color, out float size, out int sprite))
            {
                // Must come before the switch, because the text ahead of the tag still has the old
                // style. Adjacent tags give a zero length here, which Add drops.
                Add(ref runs, ref count, runStart, i - runStart, -1);
                switch (tag)
                {
                    case Tag.Bold: boldDepth++; break;
                    // A closer with nothing open is still swallowed as a tag but changes no state;
                    // the depth must not go below zero.
                    case Tag.BoldEnd: if (boldDepth > 0) boldDepth--; break;
                    case Tag.Italic: italicDepth++; break;
                    case Tag.ItalicEnd: if (italicDepth > 0) italicDepth--; break;
                    case Tag.Color: Push(ref colorStack, ref colorDepth, color); break;
                    case Tag.ColorEnd: if (colorDepth > 0) colorDepth--; break;
                    case Tag.Size: Push(ref sizeStack, ref sizeDepth, size); break;
                    case Tag.SizeEnd: if (sizeDepth > 0) sizeDepth--; break;
                    // The sprite run spans the tag's own characters and takes the style in force
                    // around it.
                    case Tag.Sprite: Add(ref runs, ref count, i, end - i, sprite); break;
                }
                i = end;
                runStart = i;
                continue;
            }
            i++;
        }
        Add(ref runs, ref count, runStart, text.Length - runStart, -1);
        return count;
    }

    void Add(ref TextRun[] runs, ref int count, int start, int length, int sprite)
    {
        // Sprite -1 marks a text run, so empty text yields no runs and a count of 0.
        if (length <= 0 && sprite < 0) return;
        // The minimum of 8 lets the caller pass an empty array; entries past the returned count
        // may be left over from earlier calls.
        if (count == runs.Length) Array.Resize(ref runs, Math.Max(8, runs.Length * 2));
        runs[count++] = new TextRun
        {
            start = start,
            length = length,
            hasColor = colorDepth > 0,
            color = colorDepth > 0 ? colorStack[colorDepth - 1] : Color.white,
            sizeScale = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : 1f,
            bold = baseBold || boldDepth > 0,
            italic = baseItalic || italicDepth > 0,
            spriteIndex = sprite,
        };
    }

    static void Push<T>(ref T[] stack, ref int depth, T value)
    {
        if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[depth++] = value;
    }

    static bool TryReadTag(ReadOnlySpan<char> text, int open, float fontSize, out int end, out Tag tag, out Color color, out float size, out int sprite)
    {
        end = 0; tag = Tag.None; color = default; size = 1f; sprite = -1;
        int limit = Math.Min(text.Length, open + MaxTagLength);
        int close = -1;
        for (int k = open + 1; k < limit; k++)
        {
            if (text[k] == '>') { close = k; break; }
            // A second '<' ends the attempt, so in "<<b>" the first '<' is shown and the scan then
            // finds the bold tag.
            if (text[k] == '<') return false;
        }
        if (close < 0) return false;
        var body = text.Slice(open + 1, close - open - 1);
        end = close + 1;

        if (Is(body, "b")) { tag = Tag.Bold; return true; }
        if (Is(body, "/b")) { tag = Tag.BoldEnd; return true; }
        if (Is(body, "i")) { tag = Tag.Italic; return true; }
        if (Is(body, "/i")) { tag = Tag.ItalicEnd; return true; }
        if (Is(body, "/color")) { tag = Tag.ColorEnd; return true; }
        if (Is(body, "/size")) { tag = Tag.SizeEnd; return true; }

        if (TryValue(body, "color", out var value))
        {
            if (!TryParseHexColor(value, out color)) return false;
            tag = Tag.Color;
            return true;
        }
        if (TryValue(body, "size", out value))
        {
            bool percent = value.Length > 0 && value[^1] == '%';
            if (percent) value = value[..^1];
            // Written as !(n > 0f) so that NaN is rejected along with zero and negatives.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !(n > 0f) || float.IsInfinity(n)) return false;
            // Both forms become a scale of the font size: at font size 20, "30" and "150%" both
            // give 1.5. The innermost size replaces the outer one rather than multiplying it.
            size = percent ? n / 100f : n / MathF.Max(1f, fontSize);
            tag = Tag.Size;
            return true;
        }
        if (TryValue(body, "sprite", out value))
        {
            // NumberStyles.None accepts digits only, so a tag cannot produce the -1 that marks
            // text.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out sprite)) return false;
            tag = Tag.Sprite;
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads name=value (the value may be quoted).</summary>
    static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The length test comes first because it keeps the index of '=' in range.
        if (body.Length <= name.Length + 1 || body[name.Length] != '=' || !body[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase)) return false;
        value = body[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    static bool TryParseHexColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length == 0 || value[0] != '#') return false;
        var hex = value[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha: FF8000 becomes FF8000FF, so both forms unpack alike.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
