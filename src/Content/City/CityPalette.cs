/*
 * Holds the city's colours in one place: walls and roofs are picked by number through two lookups,
 * and the rest are fixed values. CityGenerator draws the numbers using the two counts as upper
 * bounds, so a count and its lookup must change together.
 */
using Engine.Core;

namespace Content.City;

/// <summary>The flat colours of the city. Layouts refer to them by index.</summary>
public static class CityPalette
{
    /// <summary>
    /// Facade's last arm catches whatever has no arm of its own. Raising this to 9 without adding
    /// one would turn index 8 into a second slate.
    /// </summary>
    public const int FacadeCount = 8;
    public const int RoofCount = 3;

    /// <summary>Building walls: warm plasters, brick, concrete and a few glassy blues.</summary>
    public static Color Facade(int index) => (index % FacadeCount) switch
    {
        0 => new Color(0.86f, 0.80f, 0.68f), // sand
        1 => new Color(0.74f, 0.42f, 0.33f), // brick
        2 => new Color(0.70f, 0.72f, 0.74f), // concrete
        3 => new Color(0.46f, 0.60f, 0.72f), // blue glass
        4 => new Color(0.93f, 0.90f, 0.84f), // off-white
        5 => new Color(0.62f, 0.66f, 0.52f), // sage
        6 => new Color(0.85f, 0.66f, 0.44f), // ochre
        _ => new Color(0.52f, 0.54f, 0.60f), // slate
    };

    /// <summary>
    /// Indices past the end wrap round: 4 gives 4 % 3 = 1, the second colour.
    /// </summary>
    public static Color Roof(int index) => (index % RoofCount) switch
    {
        0 => new Color(0.36f, 0.37f, 0.40f),
        1 => new Color(0.55f, 0.53f, 0.50f),
        _ => new Color(0.30f, 0.33f, 0.36f),
    };

    public static readonly Color Ground = new(0.42f, 0.52f, 0.36f);
    public static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    public static readonly Color Junction = new(0.27f, 0.28f, 0.30f);
    public static readonly Color Pavement = new(0.66f, 0.65f, 0.62f);
    public static readonly Color MarkingWhite = new(0.92f, 0.92f, 0.88f);
    public static readonly Color MarkingYellow = new(0.93f, 0.76f, 0.22f);
    public static readonly Color Trunk = new(0.42f, 0.30f, 0.20f);
    public static readonly Color LeavesRound = new(0.33f, 0.55f, 0.27f);
    public static readonly Color LeavesPointed = new(0.22f, 0.44f, 0.28f);
    public static readonly Color LampPole = new(0.22f, 0.24f, 0.26f);
    public static readonly Color LampGlow = new(1.0f, 0.93f, 0.70f);
}
