/*
 * Registers one labelled template per menu model, each with a delegate that runs Build for its
 * index. Build dresses a humanoid rig in that index's colours and attaches the shop entry with its
 * price and drawn badge.
 */
using Content.Animation;
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation;

/// <summary>The five selectable main-menu models ("Char00" ... "Char04"), labelled "CharacterModel".</summary>
public static class MenuModels
{
    /// <summary>
    /// The index ties this array to costs, jackets and trousers, so a new id needs an entry at the
    /// same place in each, or Build throws for it.
    /// </summary>
    public static readonly string[] Ids = { "Char00", "Char01", "Char02", "Char03", "Char04" };
    static readonly int[] costs = { 0, 150, 300, 450, 600 };
    static readonly Color[] jackets =
    {
        new(0.18f, 0.46f, 0.86f),
        new(0.95f, 0.55f, 0.12f),
        new(0.40f, 0.75f, 0.30f),
        new(0.62f, 0.30f, 0.80f),
        new(0.92f, 0.85f, 0.20f),
    };
    static readonly Color[] trousers =
    {
        new(0.16f, 0.20f, 0.30f),
        new(0.30f, 0.22f, 0.16f),
        new(0.20f, 0.26f, 0.18f),
        new(0.22f, 0.18f, 0.28f),
        new(0.25f, 0.25f, 0.25f),
    };

    public static void Register()
    {
        for (int i = 0; i < Ids.Length; i++)
        {
            // The delegate captures this copy; capturing i would leave each one reading its final
            // value, 5, past the arrays' end.
            int index = i;
            AssetStore.RegisterTemplate(CollectKeys.CharacterModel(Ids[i]), () => Build(index), CollectKeys.CharacterModelLabel);
        }
    }

    static GameObject Build(int index)
    {
        var root = HumanoidRig.Build("Menu Model " + Ids[index], jackets[index], trousers[index]);
        var info = root.AddComponent<CharacterModelInfo>();
        info.itemInfo = new ShopItem
        {
            ID = Ids[index],
            cost = costs[index],
            display = PickupArt.Picture("Model " + Ids[index], 16, (x, y) => Portrait(x, y, jackets[index])),
        };
        return root;
    }

    /// <summary>A head-and-shoulders badge in the model's jacket colour.</summary>
    static Color Portrait(float x, float y, Color jacket)
    {
        // The head is a circle of radius about 0.17 (the root of 0.03).
        float hx = x - 0.5f, hy = y - 0.68f;
        if (hx * hx + hy * hy < 0.03f) return new Color(0.86f, 0.68f, 0.55f);
        // The shoulders are a wide ellipse reaching up to about 0.05 + 0.35 = 0.40, below the
        // head's lower edge near 0.51.
        float sx = x - 0.5f, sy = y - 0.05f;
        if (sx * sx * 0.6f + sy * sy < 0.12f) return jacket;
        return Color.clear;
    }
}
