/*
 * Draws the buff icons from formulas instead of image files. Each shape is a function that tells
 * whether a point lies inside it, written for a tile that runs from 0 to 1 with its middle at 0.5.
 * Get looks the shape up, has PickupArt paint the inside in the buff's colour and the rest clear,
 * and keeps the sprite, so the next request for the same shape and colour returns the same one.
 * The cache is shared and is only touched under the lock.
 */
using Content.Foundation;
using Engine.Core;
using Engine.Rendering;

namespace Content.Missions;

/// <summary>The buff icons: a few drawn shapes, each tinted with its buff's colour; made once per shape and colour.</summary>
public static class SurvivalBuffIcons
{
    const int Size = 96;

    /// <summary>
    /// The keys are the names a buff row may give as its icon, matched by exact case;
    /// SurvivalBuffContent checks rows against them through Has.
    /// </summary>
    static readonly Dictionary<string, Func<float, float, bool>> shapes = new(StringComparer.Ordinal)
    {
        ["burst"] = static (x, y) => Star(x, y, 8, 0.18f, 0.46f),
        ["star"] = static (x, y) => Star(x, y, 5, 0.2f, 0.46f),
        ["bullet"] = static (x, y) =>
        {
            // An upright round: a pointed nose on a case.
            bool body = MathF.Abs(x - 0.5f) < 0.14f && y > 0.12f && y < 0.62f;
            // The half width shrinks with height, from 0.16 at y = 0.62 over 0.09 at 0.75 to 0.02
            // at the top, so the tip is blunt.
            bool nose = y >= 0.62f && y < 0.88f && MathF.Abs(x - 0.5f) < 0.14f * (0.88f - y) / 0.26f + 0.02f;
            bool rim = MathF.Abs(x - 0.5f) < 0.18f && y > 0.1f && y < 0.18f;
            return body || nose || rim;
        },
        ["shield"] = static (x, y) =>
        {
            float dx = MathF.Abs(x - 0.5f);
            if (y > 0.86f || y < 0.1f) return false;
            // Straight sides in the upper half; below, the half width falls evenly to 0 at y =
            // 0.1, for example 0.18 at y = 0.3. Both formulas give 0.36 at 0.5, so the outline has
            // no step.
            return y > 0.5f ? dx < 0.36f : dx < 0.36f * (y - 0.1f) / 0.4f;
        },
        ["heart"] = static (x, y) => Heart(x, y),
        ["regen"] = static (x, y) =>
        {
            float d = Dist(x, y);
            // A thin ring with a gap just right of the top, around a small heart. Stretching the
            // coordinates by 1.6 about the middle shrinks the heart to 1 / 1.6, about 0.63 of its
            // size.
            return (d > 0.40f && d < 0.47f && !(x > 0.5f && y > 0.5f && x - 0.5f < 0.16f)) || Heart((x - 0.5f) * 1.6f + 0.5f, (y - 0.5f) * 1.6f + 0.5f);
        },
        ["chevrons"] = static (x, y) =>
        {
            // Two arrowheads pointing ahead: speed.
            float dy = MathF.Abs(y - 0.5f);
            if (dy > 0.34f) return false;
            // a and b measure how far the point lies past each slanted edge. On the middle row the
            // bands cover x from 0.16 to 0.32 and from 0.50 to 0.66; 0.25 above or below it both
            // are shifted right by 0.2.
            float a = x - (0.16f + dy * 0.8f), b = x - (0.50f + dy * 0.8f);
            return (a > 0f && a < 0.16f) || (b > 0f && b < 0.16f);
        },
        ["medkit"] = static (x, y) =>
        {
            bool box = x > 0.12f && x < 0.88f && y > 0.18f && y < 0.74f;
            bool handle = x > 0.36f && x < 0.64f && y >= 0.74f && y < 0.84f && !(x > 0.42f && x < 0.58f && y < 0.8f);
            bool cross = (MathF.Abs(x - 0.5f) < 0.06f && MathF.Abs(y - 0.46f) < 0.18f) || (MathF.Abs(y - 0.46f) < 0.06f && MathF.Abs(x - 0.5f) < 0.18f);
            // The cross is cut out of the box, so the background shows through it.
            return (box && !cross) || handle;
        },
        ["cross"] = static (x, y) => (MathF.Abs(x - 0.5f) < 0.13f && MathF.Abs(y - 0.5f) < 0.38f) || (MathF.Abs(y - 0.5f) < 0.13f && MathF.Abs(x - 0.5f) < 0.38f),
        ["clock"] = static (x, y) =>
        {
            float d = Dist(x, y);
            bool rim = d > 0.36f && d < 0.45f;
            bool hour = MathF.Abs(x - 0.5f) < 0.04f && y > 0.5f && y < 0.76f;
            bool minute = MathF.Abs(y - 0.5f) < 0.04f && x > 0.5f && x < 0.72f;
            return rim || hour || minute || d < 0.06f;
        },
        ["bolt"] = static (x, y) =>
        {
            // A zigzag lightning bolt.
            bool upper = y > 0.48f && y < 0.9f && MathF.Abs(x - (0.44f + (y - 0.48f) * 0.5f)) < 0.11f;
            // Bridges the two slanted strokes, whose centre lines are apart where they meet: at y
            // = 0.5 they run through x = 0.45 and 0.55.
            bool middle = MathF.Abs(y - 0.5f) < 0.06f && x > 0.3f && x < 0.7f;
            bool lower = y > 0.1f && y < 0.52f && MathF.Abs(x - (0.56f - (0.52f - y) * 0.5f)) < 0.11f;
            return upper || middle || lower;
        },
        ["coin"] = static (x, y) =>
        {
            float d = Dist(x, y);
            // The band between 0.3 and 0.35 is left clear and sets the coin's edge off from its
            // face.
            return d < 0.44f && !(d > 0.3f && d < 0.35f);
        },
    };

    static readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Whether <paramref name="shape"/> is one of the drawn shapes.</summary>
    public static bool Has(string shape) => shape != null && shapes.ContainsKey(shape);

    /// <summary>The icon of <paramref name="shape"/> in <paramref name="colour"/>; none (logged) for an unknown shape.</summary>
    public static Sprite? Get(string shape, Color colour)
    {
        if (shape == null || !shapes.TryGetValue(shape, out var inside))
        {
            Debug.LogWarning($"SurvivalBuffIcons: there is no icon drawing '{shape}'; the buff shows none.");
            return null;
        }
        // The invariant format keeps the key the same under every culture's decimal sign. It holds
        // red, green and blue only, so alpha does not tell two icons apart.
        string key = FormattableString.Invariant($"{shape}/{colour.r}/{colour.g}/{colour.b}");
        lock (gate)
        {
            // Lookup and drawing share one lock, so two threads asking for the same icon do not
            // both draw it.
            if (made.TryGetValue(key, out var sprite)) return sprite;
            sprite = PickupArt.Picture("Buff " + shape, Size, (x, y) => inside(x, y) ? colour : Color.clear, FilterMode.Bilinear);
            made[key] = sprite;
            return sprite;
        }
    }

    static float Dist(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

    static bool Heart(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.45f;
        // The classic implicit heart, (x² + y² − 1)³ − x² y³ ≤ 0, scaled to the tile.
        float hx = dx / 0.36f, hy = dy / 0.36f;
        float a = hx * hx + hy * hy - 1f;
        return a * a * a - hx * hx * hy * hy * hy <= 0f;
    }

    static bool Star(float x, float y, int points, float inner, float outer)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        float sector = 2f * MathF.PI / points;
        // Finds the place within one sector, as t: 1 on the sector's border, 0 in its middle. The
        // angle can be negative, so the remainder is shifted and taken again. With 5 points a
        // sector is 72 degrees: -30 becomes 42, 42 / 72 is 0.583 and t is about 0.17.
        float t = MathF.Abs(((a % sector) + sector) % sector / sector - 0.5f) * 2f;
        // The edge runs from inner at t = 0 to outer at t = 1, which makes the valleys and tips;
        // for 0.2 and 0.46, t = 0.17 puts it at about 0.24.
        return r < inner + (outer - inner) * t;
    }
}
