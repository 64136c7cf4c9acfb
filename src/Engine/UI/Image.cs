using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Filled }

/// <summary>
/// How a filled image shows <see cref="Image.fillAmount"/>: across from one side
/// (<see cref="Image.OriginHorizontal"/>), up or down (<see cref="Image.OriginVertical"/>), or around the
/// centre from one edge (<see cref="Image.Origin360"/>), clockwise or not.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain texture, or a solid colour) tinted by its colour, filling the rect, or a
/// fraction of it when <see cref="type"/> is Filled. With <see cref="preserveAspect"/> the sprite keeps
/// its proportions inside the rect (see <see cref="GetDrawRect"/>). Its preferred layout size is the
/// sprite's size in pixels.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    float fillAmountField = 1f;
    Sprite? spriteField;
    int fillOriginField;

    /// <summary>The picture: a region of a texture. Takes precedence over <see cref="texture"/>.</summary>
    public Sprite? sprite
    {
        get => spriteField;
        set
        {
            if (ReferenceEquals(spriteField, value)) return;
            spriteField = value;
            SetLayoutDirty();
        }
    }

    /// <summary>A whole texture to show when there is no sprite.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>For the host: the texture to sample (the sprite's, else <see cref="texture"/>), or null for a solid colour.</summary>
    public Texture? mainTexture => spriteField != null ? spriteField.texture : texture;

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much of a filled image shows, clamped to 0..1 (NaN counts as 0).</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>
    /// Where the fill starts, by method: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top;
    /// Radial360 0 bottom, 1 right, 2 top, 3 left. Values outside the method's range are wrapped.
    /// </summary>
    public int fillOrigin
    {
        get => fillOriginField;
        set => fillOriginField = value;
    }

    /// <summary>The origin for the present method, in range.</summary>
    public int effectiveFillOrigin
    {
        get
        {
            int count = fillMethod == FillMethod.Radial360 ? 4 : 2;
            int o = fillOriginField % count;
            return o < 0 ? o + count : o;
        }
    }

    /// <summary>Radial fills sweep clockwise (seen on screen) when set.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Draws the sprite with its own proportions, shrunk to fit the rect.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>
    /// The local rect the picture fills: the whole rect, or with <see cref="preserveAspect"/> and a
    /// sprite the largest part of it with the sprite's proportions, placed by the pivot (centred for
    /// the default pivot).
    /// </summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || spriteField == null) return r;
        var s = spriteField.rect.size;
        if (!(s.X > 0f) || !(s.Y > 0f) || !(r.width > 0f) || !(r.height > 0f)) return r;
        float spriteRatio = s.X / s.Y;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>For the host: <see cref="GetDrawRect"/> on screen, in pixels with the origin at the TOP-left.</summary>
    public Rect GetDrawScreenRect()
    {
        var rt = rectTransform;
        if (!preserveAspect || spriteField == null) return rt.GetScreenRect();
        var d = GetDrawRect();
        var a = rt.TransformPoint(new Vector3(d.xMin, d.yMin, 0f));
        var b = rt.TransformPoint(new Vector3(d.xMax, d.yMax, 0f));
        float xMin = MathF.Min(a.X, b.X), xMax = MathF.Max(a.X, b.X);
        float yMin = MathF.Min(a.Y, b.Y), yMax = MathF.Max(a.Y, b.Y);
        return new Rect(xMin, Screen.height - yMax, xMax - xMin, yMax - yMin);
    }

    float ILayoutElement.minWidth => 0f;
    float ILayoutElement.preferredWidth => spriteField != null ? spriteField.rect.width : 0f;
    float ILayoutElement.flexibleWidth => -1f;
    float ILayoutElement.minHeight => 0f;
    float ILayoutElement.preferredHeight => spriteField != null ? spriteField.rect.height : 0f;
    float ILayoutElement.flexibleHeight => -1f;
    int ILayoutElement.layoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
}

/// <summary>Shows a texture or a render texture (a camera's view), or the <see cref="uvRect"/> part of it.</summary>
public class RawImage : Graphic
{
    Rect uvRectField = new(0f, 0f, 1f, 1f);

    public Texture? texture { get; set; }

    /// <summary>For the host: the texture to sample, or null for a solid colour.</summary>
    public Texture? mainTexture => texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (origin bottom-left).</summary>
    public Rect uvRect
    {
        get => uvRectField;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.width) || !float.IsFinite(value.height))
            {
                Debug.LogError($"RawImage '{name}': uv rect {value} is not finite; kept {uvRectField}.");
                return;
            }
            uvRectField = value;
        }
    }
}
