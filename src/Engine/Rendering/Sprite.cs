using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A region of a texture drawn as an image or icon: <see cref="rect"/> in pixels (origin at the
/// texture's bottom-left), a pivot and the pixels that make one world unit.
/// </summary>
public sealed class Sprite : Object
{
    Texture2D? textureField;
    Rect rectField;
    Vector2 normalizedPivot;
    float pixelsPerUnitField = 100f;

    /// <summary>For the cloner.</summary>
    Sprite() => name = "Sprite";

    public Texture2D? texture => textureField != null ? textureField : null;
    /// <summary>The region in pixels.</summary>
    public Rect rect => rectField;
    public Rect textureRect => rectField;
    /// <summary>The pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 pivot => new(normalizedPivot.X * rectField.width, normalizedPivot.Y * rectField.height);
    /// <summary>The pivot as a fraction of the region (0,0 bottom-left; 0.5,0.5 centre).</summary>
    public Vector2 pivotNormalized => normalizedPivot;
    public float pixelsPerUnit => pixelsPerUnitField;

    /// <summary>The region as fractions of the texture (for the host's texture coordinates).</summary>
    public Rect uvRect
    {
        get
        {
            var t = texture;
            if (t == null) return new Rect(0f, 0f, 1f, 1f);
            return new Rect(rectField.x / t.width, rectField.y / t.height, rectField.width / t.width, rectField.height / t.height);
        }
    }

    /// <summary>The sprite's box in its own space, in world units, the pivot at the origin.</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 size = new(rectField.width / pixelsPerUnitField, rectField.height / pixelsPerUnitField);
            Vector2 centre = (new Vector2(0.5f, 0.5f) - normalizedPivot) * size;
            return new Bounds(new Vector3(centre.X, centre.Y, 0f), new Vector3(size.X, size.Y, 0f));
        }
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. A region reaching outside
    /// the texture is clipped to it and a pixels-per-unit that is not positive becomes 100, each reported.
    /// </summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var s = new Sprite();
        if (texture == null)
        {
            Debug.LogError("Sprite.Create: the texture is null; the sprite has no image.");
        }
        else
        {
            s.name = texture.name;
            var clipped = Rect.MinMaxRect(
                Math.Clamp(rect.xMin, 0f, texture.width), Math.Clamp(rect.yMin, 0f, texture.height),
                Math.Clamp(rect.xMax, 0f, texture.width), Math.Clamp(rect.yMax, 0f, texture.height));
            if (clipped.x != rect.x || clipped.y != rect.y || clipped.width != rect.width || clipped.height != rect.height)
                Debug.LogError($"Sprite.Create: {rect} reaches outside the {texture.width}x{texture.height} texture '{texture.name}'; clipped to {clipped}.");
            rect = clipped;
        }
        if (!(pixelsPerUnit > 0f))
        {
            Debug.LogWarning($"Sprite.Create: pixels per unit {pixelsPerUnit} is not positive; using 100.");
            pixelsPerUnit = 100f;
        }
        s.textureField = texture;
        s.rectField = rect;
        s.normalizedPivot = pivot;
        s.pixelsPerUnitField = pixelsPerUnit;
        return s;
    }
}
