using Engine.Core;
using Raylib_cs;

namespace Desktop.UI;

/// <summary>
/// The shipped UI font (DejaVu Sans, regular and bold) rasterised at a few sizes. Text is measured on
/// the largest atlas (so layout widths are close to the font's true advances) and drawn from the
/// smallest atlas at least as large as asked for, scaled down, so it stays sharp; each glyph is placed
/// by the measured advances, so what is drawn matches the layout. Italic is the upright face slanted.
/// Falls back to raylib's built-in font when the files are missing.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;
    /// <summary>Where the baseline sits in a line box, as a fraction of the line height from its top.</summary>
    public const float BaselineInLine = 0.75f;
    /// <summary>The font's ascent as a fraction of the font size (a glyph cell's top to its baseline).</summary>
    public const float Ascent = 0.8f;
    /// <summary>Horizontal shift per unit of height for italics.</summary>
    const float Slant = 0.2f;

    static readonly int[] Sizes = { 16, 32, 64, 128 };

    readonly Font[] regular = new Font[Sizes.Length];
    readonly Font[] bold = new Font[Sizes.Length];
    readonly bool loaded;
    /// <summary>Glyph index by codepoint (the same in every atlas, which all hold the same codepoints); -1 for none.</summary>
    readonly short[] glyphByCodepoint = Array.Empty<short>();
    readonly int fallbackGlyph;

    public FontSet(string folder)
    {
        int[] codepoints = Codepoints();
        string regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        string boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath))
        {
            Debug.LogError($"UI: the font {regularPath} is missing; text uses the built-in font.");
            return;
        }
        if (!File.Exists(boldPath))
        {
            Debug.LogWarning($"UI: the font {boldPath} is missing; bold text uses the regular font.");
            boldPath = regularPath;
        }
        bool allLoaded = true;
        fixed (int* cps = codepoints)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                regular[i] = Load(regularPath, Sizes[i], cps, codepoints.Length, ref allLoaded);
                bold[i] = Load(boldPath, Sizes[i], cps, codepoints.Length, ref allLoaded);
            }
        }
        if (!allLoaded)
        {
            Dispose();
            for (int i = 0; i < Sizes.Length; i++) regular[i] = bold[i] = Raylib.GetFontDefault();
            return;
        }
        int max = 0;
        for (int i = 0; i < codepoints.Length; i++) max = Math.Max(max, codepoints[i]);
        glyphByCodepoint = new short[max + 1];
        Array.Fill(glyphByCodepoint, (short)-1);
        for (int i = 0; i < codepoints.Length; i++) glyphByCodepoint[codepoints[i]] = (short)i;
        fallbackGlyph = glyphByCodepoint['?'];
        loaded = true;
    }

    static Font Load(string path, int size, int* codepoints, int count, ref bool allLoaded)
    {
        Font font;
        using (var name = path.ToUtf8Buffer()) font = Raylib.LoadFontEx(name.AsPointer(), size, codepoints, count);
        if (font.Texture.Id == 0 || font.GlyphCount != count)
        {
            Debug.LogError($"UI: could not load the font {path} at {size} px; using the built-in font.");
            allLoaded = false;
            return font.Texture.Id != 0 ? font : Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols UI text tends to use.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x221E,
        });
        return list.ToArray();
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text with.</summary>
    public Font Pick(float pixelSize, bool isBold)
    {
        if (!loaded) return Raylib.GetFontDefault();
        var set = isBold ? bold : regular;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return set[i];
        return set[^1];
    }

    /// <summary>The atlas widths are measured on.</summary>
    Font MeasureFont(bool isBold) => !loaded ? Raylib.GetFontDefault() : isBold ? bold[^1] : regular[^1];

    int GlyphIndex(Font font, int codepoint)
    {
        if (!loaded) return Raylib.GetGlyphIndex(font, codepoint);
        int i = (uint)codepoint < (uint)glyphByCodepoint.Length ? glyphByCodepoint[codepoint] : -1;
        return i >= 0 ? i : fallbackGlyph;
    }

    static float Advance(Font font, int index)
    {
        int advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    /// <summary>The next codepoint of <paramref name="chars"/> at <paramref name="i"/> (a surrogate pair is one), and how many chars it took.</summary>
    static int NextCodepoint(ReadOnlySpan<char> chars, int i, out int used)
    {
        char c = chars[i];
        if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
        {
            used = 2;
            return char.ConvertToUtf32(c, chars[i + 1]);
        }
        used = 1;
        return c;
    }

    /// <summary>The advance width of <paramref name="chars"/> at <paramref name="size"/> (any units: the result is in the same).</summary>
    public float MeasureWidth(ReadOnlySpan<char> chars, float size, bool isBold)
    {
        var font = MeasureFont(isBold);
        if (font.BaseSize <= 0) return 0f;
        float scale = size / font.BaseSize;
        float width = 0f;
        for (int i = 0; i < chars.Length;)
        {
            int cp = NextCodepoint(chars, i, out int used);
            i += used;
            width += Advance(font, GlyphIndex(font, cp)) * scale;
        }
        return width;
    }

    /// <summary>
    /// Draws <paramref name="chars"/> in screen pixels with the glyph cell's top-left at (x, y) and
    /// the given pixel size, through raylib's batch; italics lean about the baseline.
    /// </summary>
    public void Draw(ReadOnlySpan<char> chars, float x, float y, float size, bool isBold, bool italic, Raylib_cs.Color colour)
    {
        if (chars.IsEmpty || !(size > 0f)) return;
        var font = Pick(size, isBold);
        var measure = MeasureFont(isBold);
        if (font.BaseSize <= 0 || measure.BaseSize <= 0) return;
        float scale = size / font.BaseSize;
        float advanceScale = size / measure.BaseSize;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float baseline = y + size * Ascent;
        float slant = italic ? Slant : 0f;

        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i < chars.Length;)
        {
            int cp = NextCodepoint(chars, i, out int used);
            i += used;
            int index = GlyphIndex(font, cp);
            if (cp != ' ' && cp != '\t' && cp != 0xA0)
            {
                GlyphInfo glyph = font.Glyphs[index];
                Rectangle rec = font.Recs[index];
                float x0 = x + (glyph.OffsetX - pad) * scale, y0 = y + (glyph.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                float top = slant * (baseline - y0), bottom = slant * (baseline - y1);
                // Draws the batch when full; raylib keeps the open draw call's mode and texture.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + top, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0 + bottom, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1 + bottom, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1 + top, y0);
            }
            x += Advance(measure, GlyphIndex(measure, cp)) * advanceScale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        uint defaultTexture = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (regular[i].Texture.Id != 0 && regular[i].Texture.Id != defaultTexture) Raylib.UnloadFont(regular[i]);
            if (bold[i].Texture.Id != 0 && bold[i].Texture.Id != defaultTexture && bold[i].Texture.Id != regular[i].Texture.Id) Raylib.UnloadFont(bold[i]);
            regular[i] = bold[i] = default;
        }
    }
}
