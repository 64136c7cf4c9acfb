using Engine.Core;
using Engine.UI;

namespace Content.Services;

/// <summary>The look shared by the service overlays and the HUD's ad pieces.</summary>
public static class ServiceUi
{
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColour = new(0.11f, 0.13f, 0.19f, 0.97f);
    public static readonly Color Ink = new(0.96f, 0.96f, 0.93f, 1f);
    public static readonly Color Muted = new(0.72f, 0.75f, 0.82f, 1f);
    public static readonly Color Gold = new(1f, 0.80f, 0.22f, 1f);
    public static readonly Color Green = new(0.18f, 0.68f, 0.34f, 1f);
    public static readonly Color Grey = new(0.36f, 0.39f, 0.46f, 1f);

    /// <summary>A screen-space canvas drawn above the game's own canvases.</summary>
    public static RectTransform Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.overrideSorting = true;
        go.AddComponent<CanvasScaler>();
        return (RectTransform)go.transform;
    }

    /// <summary>A see-through shade over the whole parent that takes the clicks meant for the game.</summary>
    public static RectTransform FullShade(Transform parent, Color colour)
    {
        var shade = UIBuilder.Rect("Shade", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(shade.gameObject, colour, true);
        return shade;
    }

    /// <summary>A centred panel of <paramref name="size"/> that takes the clicks on it.</summary>
    public static RectTransform CentredPanel(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var panel = UIBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.sizeDelta = size;
        panel.anchoredPosition = offset;
        UIBuilder.AddImage(panel.gameObject, PanelColour, true);
        return panel;
    }

    /// <summary>A labelled button of <paramref name="size"/> centred at <paramref name="position"/> within its parent.</summary>
    public static Button Button(string label, Transform parent, Vector2 position, Vector2 size, Color colour, int fontSize = 40)
    {
        var rt = UIBuilder.Rect(label + " Button", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var image = UIBuilder.AddImage(rt.gameObject, colour, true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        UIBuilder.Label("Label", rt, label, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);
        return button;
    }
}
