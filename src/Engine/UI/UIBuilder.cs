using Engine.Core;

namespace Engine.UI;

/// <summary>Small helpers for building UI in code: anchored rects, panels, images and labels.</summary>
public static class UIBuilder
{
    /// <summary>A child rect anchored between <paramref name="anchorMin"/> and <paramref name="anchorMax"/>, inset by the offsets.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A rect of <paramref name="size"/> anchored and pivoted at <paramref name="corner"/>, with a plain image of <paramref name="colour"/>.</summary>
    public static RectTransform Panel(string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size, Color colour)
    {
        var rt = Rect(name, parent, corner, corner, Vector2.Zero, Vector2.Zero);
        rt.pivot = corner;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        AddImage(rt.gameObject, colour, false);
        return rt;
    }

    public static Image AddImage(GameObject go, Color colour, bool raycastTarget)
    {
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A text that ignores the pointer, anchored like <see cref="Rect"/>.</summary>
    public static Text Label(string name, Transform parent, string content, int size, FontStyle style, TextAnchor alignment, Color colour,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax);
        var text = rt.gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.fontStyle = style;
        text.alignment = alignment;
        text.color = colour;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A text stretched over its parent, inset by the offsets.</summary>
    public static Text Label(string name, Transform parent, string content, int size, FontStyle style, TextAnchor alignment, Color colour,
        Vector2 offsetMin, Vector2 offsetMax)
        => Label(name, parent, content, size, style, alignment, colour, Vector2.Zero, Vector2.One, offsetMin, offsetMax);
}
