using Engine.Core;

namespace Engine.UI;

internal static class UIUtility
{
    /// <summary>The component's rect transform, swapping the plain transform for one if needed.</summary>
    public static RectTransform EnsureRectTransform(Component component)
    {
        if (component.transform is RectTransform rt) return rt;
        return component.gameObject.AddComponent<RectTransform>();
    }
}
