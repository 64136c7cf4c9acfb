using Engine.Core;

namespace Engine.UI;

/// <summary>Something drawn on a canvas: a colour and whether it catches pointer raycasts.</summary>
public abstract class Graphic : Behaviour
{
    Color colorField = Color.white;

    /// <summary>Tint; the host multiplies its alpha with <see cref="CanvasGroup.GetEffectiveAlpha"/>.</summary>
    public Color color
    {
        get => colorField;
        set => colorField = value;
    }

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    internal override void LifecycleAwake()
    {
        UIUtility.EnsureRectTransform(this);
        base.LifecycleAwake();
    }
}
