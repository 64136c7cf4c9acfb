using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Scales a canvas with the screen: layouts are authored at <see cref="referenceResolution"/> and the
/// scale follows the screen's width, height or a blend of the two. The blend is logarithmic, so a
/// screen twice as wide and half as tall gives a scale of 1 at a match of 0.5.
/// </summary>
public class CanvasScaler : Behaviour
{
    Vector2 referenceResolutionField = new(1920f, 1080f);
    float matchWidthOrHeightField = 0.5f;

    /// <summary>The resolution the layout was designed at; both sides must be positive.</summary>
    public Vector2 referenceResolution
    {
        get => referenceResolutionField;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
            {
                Debug.LogError($"CanvasScaler '{name}': reference resolution {value} must be positive; kept {referenceResolutionField}.");
                return;
            }
            referenceResolutionField = value;
        }
    }

    /// <summary>0 follows the screen width, 1 the height, values between blend them (clamped to 0..1).</summary>
    public float matchWidthOrHeight
    {
        get => matchWidthOrHeightField;
        set => matchWidthOrHeightField = float.IsNaN(value) ? 0.5f : Mathf.Clamp01(value);
    }

    /// <summary>Reference units to pixels for the current <see cref="Screen"/> size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>The scale factor at a screen of the given size in pixels (1 for an empty screen).</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0f) || !(screenHeight > 0f)) return 1f;
        float logWidth = MathF.Log2(screenWidth / referenceResolutionField.X);
        float logHeight = MathF.Log2(screenHeight / referenceResolutionField.Y);
        float blended = logWidth + (logHeight - logWidth) * matchWidthOrHeightField;
        return MathF.Pow(2f, blended);
    }

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() == null)
            Debug.LogWarning($"CanvasScaler on '{name}' has no Canvas on the same object; it scales nothing.");
    }
}
