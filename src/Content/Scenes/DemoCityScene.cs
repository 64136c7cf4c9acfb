using Content.City;
using Engine.Core;
using Engine.Rendering;

namespace Content.Scenes;

/// <summary>
/// A generated downtown under a warm afternoon sun with a pale hazy sky. Its middle block is an
/// open plaza with a fountain, a figure walking round it and a rain of boxes; a camera circles
/// above the plaza, under a HUD that can stop the circling and steer the camera.
/// </summary>
public static class DemoCityScene
{
    public const string Name = "DemoCity";
    public const string TitleText = "Korvel — demo city";

    public static readonly Color SkyColour = new(0.70f, 0.80f, 0.90f);

    /// <summary>Orbit angle (degrees, see <see cref="OrbitCamera.angle"/>) the camera reaches after <see cref="ShowcaseSeconds"/>.</summary>
    public const float ShowcaseAngle = 40f;
    /// <summary>Seconds into the scene at which the camera frames the plaza from <see cref="ShowcaseAngle"/>.</summary>
    public const float ShowcaseSeconds = 5f;
    const float OrbitDegreesPerSecond = 4f;
    const float OrbitRadius = 28f;
    const float OrbitHeight = 8f;
    /// <summary>The camera looks at this point above the plaza, so the skyline fills the top of the view.</summary>
    const float OrbitLookHeight = 5f;
    /// <summary>Half the distance between the fountain and the boxes across the showcase view.</summary>
    const float PlazaSpread = 6f;
    /// <summary>Half the distance between the fountain and the boxes along the showcase view.</summary>
    const float PlazaDepth = 3f;

    public static void Build(Scene scene)
    {
        var layout = CityGenerator.Generate(Catalogue.Seed);
        int plazaBlock = DemoPlaza.ChooseBlock(layout);
        CityBuilder.Build(layout, null, plazaBlock);
        float extent = MathF.Max(layout.Bounds.Width, layout.Bounds.Depth);

        // In the showcase view the fountain (with the figure) stands left and nearer, the boxes right and further.
        var block = layout.Blocks[plazaBlock];
        var focus = new Vector3(block.Lot.Center.X, DemoPlaza.SurfaceHeight(layout), block.Lot.Center.Y);
        float view = ShowcaseAngle * Mathf.Deg2Rad;
        var right = new Vector3(MathF.Cos(view), 0f, -MathF.Sin(view));
        var ahead = new Vector3(MathF.Sin(view), 0f, MathF.Cos(view));
        var fountain = focus - right * PlazaSpread - ahead * PlazaDepth;
        var boxes = focus + right * PlazaSpread + ahead * PlazaDepth;
        DemoPlaza.Build(layout, block, new DemoPlaza.Placement(fountain, boxes), Catalogue.Seed);

        var sun = BuildSun();
        RenderSettings.sun = sun;
        RenderSettings.skyColor = SkyColour;
        RenderSettings.ambientLight = new Color(0.44f, 0.47f, 0.54f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = SkyColour;
        RenderSettings.fogStartDistance = extent * 0.7f;
        RenderSettings.fogEndDistance = extent * 2.1f;

        var orbit = BuildCamera(focus);
        DemoHud.Build(orbit);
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

    static OrbitCamera BuildCamera(Vector3 focus)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SkyColour;
        camera.fieldOfView = 45f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 1000f;
        var orbit = go.AddComponent<OrbitCamera>();
        orbit.center = focus + new Vector3(0f, OrbitLookHeight, 0f);
        orbit.radius = OrbitRadius;
        orbit.height = OrbitHeight;
        orbit.degreesPerSecond = OrbitDegreesPerSecond;
        orbit.angle = ShowcaseAngle - OrbitDegreesPerSecond * ShowcaseSeconds;
        // The joystick may take the camera down to just above the street trees, or up over the roofs.
        orbit.minHeight = 3f;
        orbit.maxHeight = 45f;
        return orbit;
    }
}
