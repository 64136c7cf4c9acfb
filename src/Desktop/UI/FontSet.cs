using Engine.Core;
using Raylib_cs;

namespace Desktop.UI;

/// <summary>
/// The shipped UI font (DejaVu Sans, regular and bold) rasterised at a few sizes; text is drawn with
/// the smallest atlas at least as large as asked for and scaled down from it, so it stays sharp.
/// Falls back to raylib's built-in font when the files are missing.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    static readonly int[] Sizes = { 16, 32, 64, 128 };

    readonly Font[] regular = new Font[Sizes.Length];
    readonly Font[] bold = new Font[Sizes.Length];
    readonly bool loaded;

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
        fixed (int* cps = codepoints)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                regular[i] = Load(regularPath, Sizes[i], cps, codepoints.Length);
                bold[i] = Load(boldPath, Sizes[i], cps, codepoints.Length);
            }
        }
        loaded = true;
    }

    static Font Load(string path, int size, int* codepoints, int count)
    {
        Font font;
        using (var name = path.ToUtf8Buffer()) font = Raylib.LoadFontEx(name.AsPointer(), size, codepoints, count);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Debug.LogError($"UI: could not load the font {path} at {size} px; using the built-in font.");
            return Raylib.GetFontDefault();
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

    public void Dispose()
    {
        if (!loaded) return;
        uint defaultTexture = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (regular[i].Texture.Id != defaultTexture) Raylib.UnloadFont(regular[i]);
            if (bold[i].Texture.Id != defaultTexture && bold[i].Texture.Id != regular[i].Texture.Id) Raylib.UnloadFont(bold[i]);
        }
    }
}
