using Content.City;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// A generated downtown seen from a camera circling above it, under a warm afternoon sun with a
/// pale hazy sky, and a title label in the corner.
/// </summary>
public static class DemoCityScene
{
    public const string Name = "DemoCity";
    public const string TitleText = "Korvel — demo city";

    public static readonly Color SkyColour = new(0.70f, 0.80f, 0.90f);

    public static void Build(Scene scene)
    {
        var layout = CityGenerator.Generate(Catalogue.Seed);
        CityBuilder.Build(layout);
        float extent = MathF.Max(layout.Bounds.Width, layout.Bounds.Depth);

        var sun = BuildSun();
        RenderSettings.sun = sun;
        RenderSettings.skyColor = SkyColour;
        RenderSettings.ambientLight = new Color(0.44f, 0.47f, 0.54f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = SkyColour;
        RenderSettings.fogStartDistance = extent * 0.7f;
        RenderSettings.fogEndDistance = extent * 2.1f;

        BuildCamera(layout, extent);
        BuildTitle();
    }

    static Light BuildSun()
    {
        var go = new GameObject("Sun");
        // Low enough to throw one side of every street into shade, from the south-west.
        go.transform.rotation = Quaternion.Euler(48f, 35f, 0f);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.95f, 0.84f);
        light.intensity = 1.1f;
        return light;
    }

    static void BuildCamera(CityLayout layout, float extent)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SkyColour;
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 1000f;
        var orbit = go.AddComponent<OrbitCamera>();
        orbit.center = layout.Center + new Vector3(0f, 4f, 0f);
        orbit.radius = extent * 0.85f;
        orbit.height = extent * 0.42f;
        orbit.degreesPerSecond = 4f;
        orbit.angle = 20f;
    }

    static void BuildTitle()
    {
        var canvasGo = new GameObject("HUD", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();

        var panelGo = new GameObject("Title Panel", typeof(RectTransform));
        var panel = (RectTransform)panelGo.transform;
        panel.SetParent(canvasGo.transform, false);
        panel.anchorMin = new Vector2(0f, 1f);
        panel.anchorMax = new Vector2(0f, 1f);
        panel.pivot = new Vector2(0f, 1f);
        panel.anchoredPosition = new Vector2(32f, -32f);
        panel.sizeDelta = new Vector2(560f, 84f);
        var background = panelGo.AddComponent<Image>();
        background.color = new Color(0.05f, 0.06f, 0.08f, 0.6f);
        background.raycastTarget = false;

        var textGo = new GameObject("Title", typeof(RectTransform));
        var textRect = (RectTransform)textGo.transform;
        textRect.SetParent(panel, false);
        textRect.anchorMin = Vector2.Zero;
        textRect.anchorMax = Vector2.One;
        textRect.offsetMin = new Vector2(24f, 0f);
        textRect.offsetMax = new Vector2(-24f, 0f);
        var text = textGo.AddComponent<Text>();
        text.text = TitleText;
        text.fontSize = 44;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = new Color(0.97f, 0.97f, 0.95f);
        text.raycastTarget = false;
    }
}
