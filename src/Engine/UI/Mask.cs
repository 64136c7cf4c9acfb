using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips the children of its object to the object's rect (drawn and hit only inside it). The graphic
/// on the same object is the mask's shape; with <see cref="showMaskGraphic"/> off it is not drawn but
/// still clips. The host reads the result through <see cref="Graphic.GetClipRect"/>.
/// </summary>
public class Mask : Behaviour
{
    [NonSerialized] bool warned;

    public bool showMaskGraphic { get; set; } = true;

    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    protected override void OnEnable()
    {
        UIUtility.EnsureRectTransform(this);
        if (!warned && GetComponent<Graphic>() == null)
        {
            warned = true;
            Debug.LogWarning($"Mask on '{name}' has no graphic on the same object; it clips to its rect.");
        }
    }
}

/// <summary>Clips the children of its object to the object's rect, without needing a graphic.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    protected override void OnEnable() => UIUtility.EnsureRectTransform(this);
}
