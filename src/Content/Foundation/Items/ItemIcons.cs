/*
 * Draws square badge pictures in code and registers one as an icon asset for each entry of a fixed
 * table. Register walks the table and the sprite array in step, so both must keep the same length
 * and order. The first call draws the sprites and keeps them in a static field; later calls
 * register the same ones again. A badge passes from DrawBadge, which wraps the texture in a
 * sprite, to Badge, which colours pixels by their distance from the shape's edge, and then to
 * DrawLetter, which stamps the letter on top. Badges requested directly through DrawBadge are
 * drawn anew on each call.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Content.Foundation;

/// <summary>
/// Code-drawn item icons, registered as "Icon/&lt;itemID&gt;": a coloured badge (a disc for characters
/// and mounts, a rounded square for weapons, a diamond for materials and money) with a white letter.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// Side of a badge in pixels. The rim width, corner radius and GlyphScale are pixel counts of
    /// their own, so they do not follow a change made here.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Badge handles Square in its default arm, so a member added here without an arm of its own
    /// would come out as a rounded square.
    /// </summary>
    public enum Shape { Disc, Square, Diamond }

    readonly record struct Icon(string itemID, Shape shape, Color colour, char letter);

    /// <summary>
    /// Each letter needs a row table in Glyph, or the badge shows a hollow box instead.
    /// </summary>
    static readonly Icon[] icons =
    {
        new(GameDataKeys.Pilot, Shape.Disc, new Color(0.22f, 0.46f, 0.86f), 'P'),
        new(GameDataKeys.ChemSpec, Shape.Disc, new Color(0.30f, 0.70f, 0.30f), 'C'),
        new(GameDataKeys.Cyborg, Shape.Disc, new Color(0.55f, 0.58f, 0.64f), 'C'),
        new(GameDataKeys.Engineer, Shape.Disc, new Color(0.92f, 0.62f, 0.16f), 'E'),
        new(GameDataKeys.SpecialForce, Shape.Disc, new Color(0.36f, 0.42f, 0.24f), 'S'),
        new(GameDataKeys.AR_Striker, Shape.Square, new Color(0.44f, 0.30f, 0.22f), 'S'),
        new(GameDataKeys.AR_Vanguard, Shape.Square, new Color(0.26f, 0.34f, 0.52f), 'V'),
        new(GameDataKeys.SMG_Wasp, Shape.Square, new Color(0.80f, 0.70f, 0.12f), 'W'),
        new(GameDataKeys.SMG_Hornet, Shape.Square, new Color(0.76f, 0.36f, 0.10f), 'H'),
        new(GameDataKeys.SR_Falcon, Shape.Square, new Color(0.36f, 0.52f, 0.60f), 'F'),
        new(GameDataKeys.SR_Longshot, Shape.Square, new Color(0.20f, 0.44f, 0.36f), 'L'),
        new(GameDataKeys.SG_Breaker, Shape.Square, new Color(0.60f, 0.22f, 0.20f), 'B'),
        new(GameDataKeys.SG_Thunder, Shape.Square, new Color(0.44f, 0.24f, 0.62f), 'T'),
        new(GameDataKeys.PT_Viper, Shape.Square, new Color(0.24f, 0.56f, 0.28f), 'V'),
        new(GameDataKeys.PT_Cobra, Shape.Square, new Color(0.70f, 0.54f, 0.20f), 'C'),
        new(GameDataKeys.SP_Launcher, Shape.Square, new Color(0.82f, 0.26f, 0.16f), 'L'),
        new(GameDataKeys.MOUNT_Beetle, Shape.Disc, new Color(0.18f, 0.50f, 0.46f), 'B'),
        new(GameDataKeys.MOUNT_Mantis, Shape.Disc, new Color(0.46f, 0.72f, 0.20f), 'M'),
        new(GameDataKeys.MOUNT_Moth, Shape.Disc, new Color(0.66f, 0.52f, 0.78f), 'M'),
        new(GameDataKeys.MAT_Gear, Shape.Diamond, new Color(0.56f, 0.56f, 0.60f), 'G'),
        new(GameDataKeys.MAT_Circuit, Shape.Diamond, new Color(0.20f, 0.62f, 0.38f), 'C'),
        new(GameDataKeys.MAT_Alloy, Shape.Diamond, new Color(0.30f, 0.50f, 0.82f), 'A'),
        new(GameDataKeys.MAT_Crystal, Shape.Diamond, new Color(0.66f, 0.36f, 0.86f), 'C'),
        new(GameDataKeys.CUR_Money, Shape.Diamond, new Color(0.90f, 0.74f, 0.18f), '$'),
    };

    // Drawn once per process: sprites belong to no runtime, and content registers on every start.
    static Sprite[]? sprites;
    /// <summary>
    /// Guards sprites, so two first calls at the same time cannot both draw the set.
    /// </summary>
    static readonly object gate = new();

    public static void Register()
    {
        Sprite[] made;
        // Only the drawing and the read of the field need the lock. The registration works on the
        // local reference, and the array's elements are not replaced once it is stored.
        lock (gate) made = sprites ??= Draw();
        for (int i = 0; i < icons.Length; i++) AssetStore.RegisterAsset(GameDataKeys.Icon(icons[i].itemID), made[i]);
    }

    static Sprite[] Draw()
    {
        var result = new Sprite[icons.Length];
        for (int i = 0; i < icons.Length; i++) result[i] = DrawBadge("Icon " + icons[i].itemID, icons[i].shape, icons[i].colour, icons[i].letter);
        return result;
    }

    /// <summary>A badge sprite in this set's style, for icons of other kinds (enemy kinds, for one).</summary>
    public static Sprite DrawBadge(string name, Shape shape, Color colour, char letter)
    {
        // The name only fills the itemID slot of the record; Badge reads just the shape, colour
        // and letter.
        var texture = Badge(new Icon(name, shape, colour, letter));
        texture.name = name;
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, Size, Size), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    static Texture2D Badge(Icon icon)
    {
        // Pixels start fully transparent, so the ones skipped outside the shape need no write.
        var pixels = new Color32[Size * Size];
        float half = Size * 0.5f;
        // The rim keeps the hue at 55% of each channel, so a blue of 0.86 becomes about 0.47.
        Color rim = new(icon.colour.r * 0.55f, icon.colour.g * 0.55f, icon.colour.b * 0.55f, 1f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Measuring from pixel centres keeps the badge symmetrical: x runs from -31.5 to
                // 31.5. For the diamond, the sum of both offsets grows by about 1.414 for each
                // pixel moved straight out from an edge, and the factor 0.7071 turns that back
                // into pixels.
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                // Distance inside the edge in pixels, by shape; the outer 3 pixels are the darker rim.
                float inside = icon.shape switch
                {
                    Shape.Disc => half - 1f - MathF.Sqrt(dx * dx + dy * dy),
                    Shape.Diamond => (half - 1f - (MathF.Abs(dx) + MathF.Abs(dy))) * 0.7071f,
                    _ => RoundedSquare(dx, dy, half - 1f, 10f),
                };
                if (inside <= 0f) continue;
                // Alpha rises over the first pixel inside the edge, which smooths the outline. On
                // a disc at dy 0.5, x = 0 gives -0.50 and is skipped, x = 1 gives about 0.50 and
                // is half transparent, and x = 4 gives about 3.50, past the rim.
                float alpha = Mathf.Clamp01(inside);
                var c = inside < 3f ? rim : icon.colour;
                pixels[y * Size + x] = new Color(c.r, c.g, c.b, alpha);
            }
        }
        // The letter overwrites whole pixels, so it has to come after the badge is filled.
        DrawLetter(pixels, icon.letter);
        var texture = new Texture2D(Size, Size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Signed distance to the edge of a rounded square, positive inside. With half 31 and radius
    /// 10, the point (30.5, 0.5) gives 0.5, while the corner (30.5, 30.5) gives about -3.4 and is
    /// cut away.
    /// </summary>
    static float RoundedSquare(float dx, float dy, float half, float radius)
    {
        // Offsets from an inner box whose half side is half minus radius, here 21; a negative
        // value lies within that box on its axis.
        float qx = MathF.Abs(dx) - (half - radius), qy = MathF.Abs(dy) - (half - radius);
        // The root measures distance beyond the inner box and rounds the corners. The second term
        // counts only when both offsets are negative, deep inside, where the root is zero.
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f))
            + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        return -outside;
    }

    /// <summary>
    /// Pixels per glyph cell, giving a letter of 25 by 35. DrawLetter does not check bounds, so
    /// seven cells must fit in Size: 9 would still fit, 10 would not.
    /// </summary>
    const int GlyphScale = 5;

    /// <summary>Stamps a 5×7 glyph, scaled up, in white at the centre.</summary>
    static void DrawLetter(Color32[] pixels, char letter)
    {
        var rows = Glyph(letter);
        int width = 5 * GlyphScale, height = 7 * GlyphScale;
        // Gives left 19 and bottom 14; integer division leaves the odd pixel on the right and at
        // the top.
        int left = (Size - width) / 2, bottom = (Size - height) / 2;
        var white = new Color32(255, 255, 255, 255);
        for (int row = 0; row < 7; row++)
        {
            int bits = rows[row];
            for (int col = 0; col < 5; col++)
            {
                // Bit 4 is the leftmost column, so 0b10000 lights column 0 only.
                if ((bits & (1 << (4 - col))) == 0) continue;
                for (int sy = 0; sy < GlyphScale; sy++)
                for (int sx = 0; sx < GlyphScale; sx++)
                {
                    // Glyph rows run top down; texture rows bottom up.
                    int px = left + col * GlyphScale + sx;
                    // Row 0 lands on texture rows 44 to 48, and row 6 on rows 14 to 18.
                    int py = bottom + (6 - row) * GlyphScale + sy;
                    pixels[py * Size + px] = white;
                }
            }
        }
    }

    /// <summary>Rows of a 5×7 glyph, top first, the high bit on the left.</summary>
    static int[] Glyph(char c) => c switch
    {
        'A' => new[] { 0b01110, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001 },
        'B' => new[] { 0b11110, 0b10001, 0b10001, 0b11110, 0b10001, 0b10001, 0b11110 },
        'C' => new[] { 0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110 },
        'E' => new[] { 0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b11111 },
        'F' => new[] { 0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b10000 },
        'G' => new[] { 0b01110, 0b10001, 0b10000, 0b10111, 0b10001, 0b10001, 0b01111 },
        'H' => new[] { 0b10001, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001 },
        'L' => new[] { 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b11111 },
        'M' => new[] { 0b10001, 0b11011, 0b10101, 0b10101, 0b10001, 0b10001, 0b10001 },
        'P' => new[] { 0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000 },
        'S' => new[] { 0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110 },
        'T' => new[] { 0b11111, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100 },
        'V' => new[] { 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01010, 0b00100 },
        'W' => new[] { 0b10001, 0b10001, 0b10001, 0b10101, 0b10101, 0b10101, 0b01010 },
        'X' => new[] { 0b10001, 0b10001, 0b01010, 0b00100, 0b01010, 0b10001, 0b10001 },
        '$' => new[] { 0b00100, 0b01111, 0b10100, 0b01110, 0b00101, 0b11110, 0b00100 },
        _ => new[] { 0b11111, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11111 },
    };
}
