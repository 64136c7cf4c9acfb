using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Filled }

/// <summary>
/// How a filled image shows <see cref="Image.fillAmount"/>: horizontally from the left, vertically
/// from the bottom, or clockwise around the centre starting at the bottom.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A solid colour, or a texture tinted by it, filling the rect (or a fraction of it when filled).</summary>
public class Image : Graphic
{
    float fillAmountField = 1f;

    public Texture2D? texture { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much of a filled image shows, clamped to 0..1 (NaN counts as 0).</summary>
    public float fillAmount
    {
        get => fillAmountField;
        set => fillAmountField = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }
}
