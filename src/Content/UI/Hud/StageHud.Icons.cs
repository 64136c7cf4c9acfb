/*
 * Paints the HUD's icons in code and keeps them as sprites in static fields. MakeSprites hands
 * Picture a small function per icon that turns a position into a colour, with x and y as fractions
 * of the picture and y pointing up. Dist and Soft give those functions round shapes and soft
 * edges. PrepareArt runs this work, along with ScopeTexture, during loading.
 */
using Engine.Core;
using Engine.Rendering;

namespace Content.UI;

// The HUD's icons and round shapes, drawn once per run.
public static partial class StageHud
{
    /// <summary>
    /// Null until MakeSprites has run.
    /// </summary>
    static Sprite? disc, ring, rangedIcon, meleeIcon, jumpIcon, flyIcon, abilityIcon, healIcon, hookIcon, switchIcon, aimIcon, adIcon;

    /// <summary>Draws the HUD's icons and scope ahead of the first stage build (a loading step).</summary>
    public static void PrepareArt()
    {
        MakeSprites();
        ScopeTexture();
    }

    static void MakeSprites()
    {
        // The disc stands for the whole set, so repeated calls return at once.
        if (disc != null) return;
        // Opaque up to a distance of about 0.479 from the centre, then fading to nothing at 0.5,
        // which is about two pixels at size 96.
        disc = Picture("HUD Disc", 96, (x, y) => Soft(1f - Dist(x, y) / 0.5f, 96) > 0f ? new Color(1f, 1f, 1f, Soft(1f - Dist(x, y) / 0.5f, 96)) : Color.clear);
        ring = Picture("HUD Ring", 96, (x, y) =>
        {
            float d = Dist(x, y);
            // The product of two ramps, each one pixel wide: one fades the outer edge at 0.5, the
            // other the inner edge at 0.43.
            float a = Mathf.Clamp01((0.5f - d) * 96f) * Mathf.Clamp01((d - 0.43f) * 96f);
            return new Color(1f, 1f, 1f, a);
        });
        rangedIcon = Picture("Icon Ranged", 64, (x, y) =>
        {
            // A pistol seen from the side.
            bool barrel = x > 0.18f && x < 0.86f && y > 0.56f && y < 0.72f;
            bool grip = x > 0.22f && x < 0.40f && y > 0.22f && y <= 0.56f;
            bool guard = x > 0.40f && x < 0.52f && y > 0.44f && y < 0.50f;
            return barrel || grip || guard ? Color.white : Color.clear;
        });
        meleeIcon = Picture("Icon Melee", 64, (x, y) => Dist(x, y) < 0.26f || (y > 0.55f && y < 0.7f && x > 0.3f && x < 0.72f) ? Color.white : Color.clear);
        jumpIcon = Picture("Icon Jump", 64, (x, y) =>
        {
            // An arrow pointing up.
            bool head = y > 0.5f && y < 0.86f && MathF.Abs(x - 0.5f) < (0.86f - y) * 0.9f;
            // Reaches to 0.52, past the head's base at 0.5, so no gap shows between them.
            bool shaft = y > 0.16f && y <= 0.52f && MathF.Abs(x - 0.5f) < 0.09f;
            return head || shaft ? Color.white : Color.clear;
        });
        // A shallow V: the band's middle rises from y = 0.5 at the centre to 0.6 at both ends.
        flyIcon = Picture("Icon Fly", 64, (x, y) => MathF.Abs(y - 0.5f - 0.25f * MathF.Abs(x - 0.5f)) < 0.07f && x > 0.1f && x < 0.9f ? Color.white : Color.clear);
        abilityIcon = Picture("Icon Ability", 64, (x, y) =>
        {
            // A star of four points.
            float dx = MathF.Abs(x - 0.5f), dy = MathF.Abs(y - 0.5f);
            // The product cuts away the diagonals and the sum limits the points' length: (0.11,
            // 0.11) gives 0.0121 and is clear, (0.40, 0.01) gives 0.004 and is painted.
            return dx * dy < 0.012f && dx + dy < 0.42f ? Color.white : Color.clear;
        });
        healIcon = Picture("Icon Heal", 64, (x, y) =>
        {
            bool cross = (MathF.Abs(x - 0.5f) < 0.11f && MathF.Abs(y - 0.5f) < 0.34f) || (MathF.Abs(y - 0.5f) < 0.11f && MathF.Abs(x - 0.5f) < 0.34f);
            return cross ? new Color(1f, 0.45f, 0.45f) : Color.clear;
        });
        hookIcon = Picture("Icon Hook", 64, (x, y) =>
        {
            // Adding 0.08 to y moves the ring's centre down to y = 0.42; shaft and tip stand at
            // 0.22 either side of it, over the ring's band.
            float d = Dist(x, y + 0.08f);
            bool bend = d > 0.18f && d < 0.28f && y < 0.45f;
            bool shaft = MathF.Abs(x - 0.72f) < 0.05f && y >= 0.4f && y < 0.88f;
            bool tip = MathF.Abs(x - 0.28f) < 0.05f && y > 0.34f && y < 0.52f;
            return bend || shaft || tip ? Color.white : Color.clear;
        });
        switchIcon = Picture("Icon Switch", 64, (x, y) =>
        {
            bool top = MathF.Abs(y - 0.64f) < 0.06f && x > 0.18f && x < 0.74f;
            // The head's half height shrinks from 0.176 at x = 0.7 to zero at 0.86; the lower
            // arrow mirrors it.
            bool topHead = x >= 0.7f && x < 0.86f && MathF.Abs(y - 0.64f) < (0.86f - x) * 1.1f;
            bool low = MathF.Abs(y - 0.36f) < 0.06f && x > 0.26f && x < 0.82f;
            bool lowHead = x > 0.14f && x <= 0.30f && MathF.Abs(y - 0.36f) < (x - 0.14f) * 1.1f;
            return top || topHead || low || lowHead ? Color.white : Color.clear;
        });
        aimIcon = Picture("Icon Aim", 64, (x, y) =>
        {
            float d = Dist(x, y);
            bool circle = d > 0.26f && d < 0.33f;
            // The lower limit of 0.08 leaves the very centre open.
            bool cross = (MathF.Abs(x - 0.5f) < 0.035f || MathF.Abs(y - 0.5f) < 0.035f) && d < 0.44f && d > 0.08f;
            return circle || cross ? Color.white : Color.clear;
        });
        adIcon = Picture("Icon Ad", 48, (x, y) =>
        {
            bool plate = x > 0.06f && x < 0.94f && y > 0.18f && y < 0.82f;
            // A triangle pointing right, 0.27 in half height at x = 0.38 and closing at 0.68.
            bool play = x > 0.38f && x < 0.68f && MathF.Abs(y - 0.5f) < (0.68f - x) * 0.9f;
            return plate ? (play ? Color.white : new Color(0.95f, 0.70f, 0.10f)) : Color.clear;
        });
    }

    static float Dist(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

    /// <summary>
    /// Ramps from 0 to 1 over 4 / size, so the soft edge stays equally many pixels wide at any
    /// size; negative input gives 0.
    /// </summary>
    static float Soft(float inside, int size) => Mathf.Clamp01(inside * size * 0.25f);

    static Sprite Picture(string name, int size, Func<float, float, Color> paint) =>
        Content.Foundation.PickupArt.Picture(name, size, paint, FilterMode.Bilinear);
}
