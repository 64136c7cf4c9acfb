/*
 * Registers a data asset for each row of the skins table, with a delegate that builds it. Build
 * paints a small texture texel by texel through Paint, then wraps it, its sprite and a shop entry
 * in a WeaponSkinItem. The table is the single source for ids, prices and looks, so a new skin
 * needs only a new row.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The weapon skins, labelled "WeaponSkin": a plain default and a patterned skin for every kind of
/// weapon, each with a generated texture and its window picture.
/// </summary>
public static class WeaponSkins
{
    public const int TextureSize = 16;

    enum Pattern { Plain, Stripes, Camo }

    sealed record Skin(string Id, WeaponSkinType Type, int Cost, Pattern Pattern, Color A, Color B);

    /// <summary>
    /// Each weapon type has a plain skin at cost 0 followed by a patterned one with a price. The Id
    /// serves as asset key, texture name and shop ID, so it has to stay unique.
    /// </summary>
    static readonly Skin[] skins =
    {
        new("SKIN_Pistol_Default", WeaponSkinType.Pistol, 0, Pattern.Plain, new Color(0.20f, 0.20f, 0.22f), new Color(0.30f, 0.30f, 0.32f)),
        new("SKIN_Pistol_Gold", WeaponSkinType.Pistol, 120, Pattern.Stripes, new Color(0.95f, 0.78f, 0.25f), new Color(0.70f, 0.52f, 0.12f)),
        new("SKIN_Rifle_Default", WeaponSkinType.Rifle, 0, Pattern.Plain, new Color(0.18f, 0.19f, 0.20f), new Color(0.28f, 0.29f, 0.30f)),
        new("SKIN_Rifle_Forest", WeaponSkinType.Rifle, 150, Pattern.Camo, new Color(0.25f, 0.40f, 0.20f), new Color(0.40f, 0.32f, 0.18f)),
        new("SKIN_Shotgun_Default", WeaponSkinType.Shotgun, 0, Pattern.Plain, new Color(0.30f, 0.22f, 0.15f), new Color(0.20f, 0.20f, 0.20f)),
        new("SKIN_Shotgun_Desert", WeaponSkinType.Shotgun, 150, Pattern.Camo, new Color(0.80f, 0.68f, 0.45f), new Color(0.60f, 0.48f, 0.30f)),
        new("SKIN_RPG_Default", WeaponSkinType.RPG, 0, Pattern.Plain, new Color(0.30f, 0.36f, 0.22f), new Color(0.22f, 0.26f, 0.16f)),
        new("SKIN_RPG_Hazard", WeaponSkinType.RPG, 200, Pattern.Stripes, new Color(0.95f, 0.80f, 0.10f), new Color(0.10f, 0.10f, 0.10f)),
        new("SKIN_Sniper_Default", WeaponSkinType.SniperRifle, 0, Pattern.Plain, new Color(0.16f, 0.17f, 0.18f), new Color(0.25f, 0.26f, 0.27f)),
        new("SKIN_Sniper_Arctic", WeaponSkinType.SniperRifle, 200, Pattern.Camo, new Color(0.92f, 0.94f, 0.96f), new Color(0.65f, 0.70f, 0.76f)),
        new("SKIN_Laser_Default", WeaponSkinType.LaserRifle, 0, Pattern.Plain, new Color(0.85f, 0.88f, 0.92f), new Color(0.30f, 0.80f, 0.95f)),
        new("SKIN_Laser_Neon", WeaponSkinType.LaserRifle, 250, Pattern.Stripes, new Color(0.95f, 0.20f, 0.75f), new Color(0.20f, 0.95f, 0.90f)),
    };

    /// <summary>
    /// Ids come in table order, in a new array on each read, so keep the result instead of reading
    /// it inside a loop.
    /// </summary>
    public static IReadOnlyList<string> SkinIds
    {
        get
        {
            var ids = new string[skins.Length];
            for (int i = 0; i < skins.Length; i++) ids[i] = skins[i].Id;
            return ids;
        }
    }

    public static void Register()
    {
        for (int i = 0; i < skins.Length; i++)
        {
            // Declared inside the loop, so each delegate captures its own skin.
            var skin = skins[i];
            AssetStore.RegisterData(CollectKeys.WeaponSkin(skin.Id), () => Build(skin), CollectKeys.WeaponSkinLabel);
        }
    }

    static WeaponSkinItem Build(Skin skin)
    {
        // Point filtering keeps the texels hard-edged instead of blurring the 16 x 16 pattern.
        var texture = new Texture2D(TextureSize, TextureSize) { name = skin.Id, filterMode = FilterMode.Point };
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
                texture.SetPixel(x, y, Paint(skin, x, y));
        // SetPixel changes take effect in the drawn texture only once applied.
        texture.Apply();
        return new WeaponSkinItem
        {
            name = skin.Id,
            type = skin.Type,
            itemInfo = new ShopItem { ID = skin.Id, cost = skin.Cost },
            texture = texture,
            UIDisplay = Sprite.Create(texture, new Rect(0f, 0f, TextureSize, TextureSize), new Vector2(0.5f, 0.5f)),
        };
    }

    /// <summary>
    /// Integer division groups texels into cells. Stripes are diagonal bands three texels wide:
    /// (0,0) gives 0 and A, (1,2) gives 1 and B. Camo at (5,0) gives 7 + 0 + 5 = 12, divisible by
    /// 3, so B; (4,0) gives 7, so A. Plain paints rows 0 to 3 in B and the other twelve in A.
    /// </summary>
    static Color Paint(Skin skin, int x, int y) => skin.Pattern switch
    {
        Pattern.Stripes => ((x + y) / 3) % 2 == 0 ? skin.A : skin.B,
        // Blotches from a fixed hash of the cell, so the pattern is the same every run.
        Pattern.Camo => (((x / 3) * 7 + (y / 3) * 13 + (x / 5) * 5) % 3) == 0 ? skin.B : skin.A,
        _ => y < TextureSize / 4 ? skin.B : skin.A,
    };
}
