using Engine.Core;
using Engine.Rendering;

namespace Content.Foundation;

/// <summary>Materials and small code-drawn pictures shared by the pickup templates.</summary>
internal static class PickupArt
{
    public static readonly Color GemCyan = new(0.25f, 0.95f, 1f);
    public static readonly Color NoteGreen = new(0.22f, 0.68f, 0.30f);
    public static readonly Color CoinGold = new(0.98f, 0.80f, 0.22f);
    public static readonly Color CrossRed = new(0.88f, 0.12f, 0.12f);
    public static readonly Color BoxWhite = new(0.95f, 0.95f, 0.95f);
    /// <summary>The body colour of a launched pickup before its rarity tints it.</summary>
    public static readonly Color TinyBody = new(0.85f, 0.85f, 0.85f);

    static readonly Dictionary<(Color, ShaderKind), Material> materials = new();

    public static Material Lit(Color colour) => Get(colour, ShaderKind.Lit, "Pickup/");

    public static Material Glow(Color colour) => Get(colour, ShaderKind.Unlit, "Pickup/Glow ");

    /// <summary>The material of a launched pickup's body, tinted per rarity through the material cache.</summary>
    public static Material TinyBodyMaterial() => Get(TinyBody, ShaderKind.Lit, "Pickup/Tiny Body ");

    /// <summary>The icon quad's base material: unlit and see-through where the icon is.</summary>
    public static Material IconMaterial() => Get(Color.white, ShaderKind.Transparent, "Pickup/Icon ");

    static Material Get(Color colour, ShaderKind kind, string prefix)
    {
        if (!materials.TryGetValue((colour, kind), out var m) || m == null)
        {
            m = new Material(prefix + Color.ToHtml(colour)) { color = colour, shader = kind };
            materials[(colour, kind)] = m;
        }
        return m;
    }

    /// <summary>A square picture drawn by <paramref name="paint"/> (x, y in 0..1, returns the pixel's colour); crisp pixels unless another filter is given.</summary>
    public static Sprite Picture(string name, int size, Func<float, float, Color> paint, FilterMode filter = FilterMode.Point)
    {
        var texture = new Texture2D(size, size) { name = name, filterMode = filter };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, paint((x + 0.5f) / size, (y + 0.5f) / size));
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    /// <summary>The icon of a dropped kit item: a crate with a yellow band.</summary>
    public static Sprite GearIcon() => Picture("Gear Icon", 16, static (x, y) =>
    {
        bool inside = x > 0.12f && x < 0.88f && y > 0.2f && y < 0.8f;
        if (!inside) return Color.clear;
        bool band = y > 0.44f && y < 0.56f;
        bool edge = x < 0.2f || x > 0.8f || y < 0.28f || y > 0.72f;
        return band ? CoinGold : edge ? new Color(0.30f, 0.22f, 0.12f) : new Color(0.55f, 0.40f, 0.22f);
    });
}
