using Content.City;
using Content.Scenes;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Kits.Vehicles;

namespace Content.Vehicles;

/// <summary>
/// A small generated district to drive in: traffic cars follow the road graph's lanes and obey the
/// junctions' lights, and the player drives a red car with the keyboard behind a follow camera, with
/// the speed and gear panel. With autoplay the player's car drives itself along the lanes too.
/// </summary>
public static class DriveSandboxScene
{
    public const string Name = "DriveSandbox";
    public const string PlayerCarName = "Player Car";
    public const string TrafficCarName = "Traffic Car";
    /// <summary>Traffic cars placed at the start.</summary>
    public const int TrafficCount = 16;
    /// <summary>Room kept free round every car placed at the start, in metres.</summary>
    const float SpawnSpacing = 12f;
    /// <summary>Cars start this far above the road and drop onto their wheels.</summary>
    const float SpawnDrop = 0.05f;

    static readonly CitySettings District = new() { BlocksX = 3, BlocksZ = 3 };

    /// <summary>The district the sandbox generates for <paramref name="seed"/>.</summary>
    public static CityLayout Layout(int seed) => CityGenerator.Generate(seed, District);

    public static void Build(Scene scene)
    {
        var layout = Layout(Catalogue.Seed);
        CityBuilder.Build(layout);
        var graphSettings = new RoadGraphSettings();
        var network = RoadGraphBuilder.Build(layout, null, graphSettings);
        SetUpLighting(layout);

        var templates = new List<GameObject>();
        for (int i = 0; i < VehicleTemplates.TrafficCarKeys.Length; i++)
        {
            var template = AssetStore.LoadAssetAsync<GameObject>(VehicleTemplates.TrafficCarKeys[i]).WaitForCompletion();
            if (template != null) templates.Add(template);
        }
        if (templates.Count == 0)
        {
            Debug.LogError("DriveSandbox: no car templates are registered; the district has no cars.");
            return;
        }
        var spawner = new Spawner(templates, -graphSettings.NodeHeight + SpawnDrop, District.LaneWidth, Catalogue.Seed);

        // The player starts on the longest road of the district, with traffic ahead and coming the other way.
        var startRoad = network.RoadNodes[LongestRoad(layout)];
        var player = spawner.Spawn(templates[0], PlayerCarName, startRoad[0], true, Catalogue.Autoplay, force: true)!;
        player.gameObject.tag = "Player";
        RemoveNpcDriver(player);
        if (startRoad.Length > 2) spawner.SpawnTraffic(startRoad[2], true);
        spawner.SpawnTraffic(startRoad[^1], false);

        var lanes = network.LaneNodes;
        int stride = Math.Max(1, lanes.Count / TrafficCount);
        for (int i = 0; i < lanes.Count * 3 && spawner.traffic < TrafficCount; i += stride)
            spawner.SpawnTraffic(lanes[(i + spawner.Next(stride)) % lanes.Count], spawner.Next(2) == 0);

        RoadGraph.focus = player.transform;
        var camera = BuildCamera(player);
        BuildControls(player, camera);
        DriveSandboxHud.Build(camera);
    }

    /// <summary>Places cars on the lanes, each clear of the others.</summary>
    sealed class Spawner
    {
        readonly List<GameObject> templates;
        readonly float height, laneWidth;
        readonly System.Random rng;
        readonly List<Vector3> taken = new();
        public int traffic;

        public Spawner(List<GameObject> templates, float height, float laneWidth, int seed)
        {
            this.templates = templates;
            this.height = height;
            this.laneWidth = laneWidth;
            rng = new System.Random(seed);
        }

        public int Next(int max) => rng.Next(max);

        public void SpawnTraffic(RoadNode node, bool alongNext)
        {
            // The first template (red) is the player's colour.
            var template = templates[templates.Count > 1 ? 1 + rng.Next(templates.Count - 1) : 0];
            if (Spawn(template, TrafficCarName, node, alongNext, true, force: false) != null) traffic++;
        }

        public VehicleController? Spawn(GameObject template, string name, RoadNode node, bool alongNext, bool ai, bool force)
        {
            if (!force)
                for (int i = 0; i < taken.Count; i++)
                    if (Vector3.DistanceSquared(taken[i], node.position) < SpawnSpacing * SpawnSpacing) return null;
            var go = Object.Instantiate(template, node.position, Quaternion.Identity);
            go.name = name;
            var car = go.GetComponent<VehicleController>();
            if (car == null)
            {
                Debug.LogError($"DriveSandbox: the template '{template.name}' has no vehicle controller; it was left out.");
                Object.Destroy(go);
                return null;
            }
            var driver = go.AddComponent<NodeFollower>();
            driver.vehicle = car;
            driver.cruiseSpeed = 32f + rng.Next(9);
            driver.laneWidth = laneWidth;
            driver.PlaceAt(node, alongNext, height);
            driver.enabled = ai;
            car.status = ai ? VehicleStatus.AI : VehicleStatus.Player;
            taken.Add(node.position);
            return car;
        }
    }

    /// <summary>Takes the NPC driver out of the seat: the player sits there.</summary>
    static void RemoveNpcDriver(VehicleController car)
    {
        var seat = car.transform.Find(VehicleParts.SitPointName);
        if (seat == null || seat.childCount == 0) return;
        var driver = seat.GetChild(0);
        driver.SetParent(null, true);
        Object.Destroy(driver.gameObject);
    }

    static int LongestRoad(CityLayout layout)
    {
        int best = 0;
        for (int i = 1; i < layout.Roads.Count; i++)
            if (layout.Roads[i].Surface.Width + layout.Roads[i].Surface.Depth > layout.Roads[best].Surface.Width + layout.Roads[best].Surface.Depth) best = i;
        return best;
    }

    static void SetUpLighting(CityLayout layout)
    {
        float extent = MathF.Max(layout.Bounds.Width, layout.Bounds.Depth);
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 1.1f;
        RenderSettings.sun = sun;
        RenderSettings.skyColor = DemoCityScene.SkyColour;
        RenderSettings.ambientLight = new Color(0.44f, 0.47f, 0.54f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = DemoCityScene.SkyColour;
        RenderSettings.fogStartDistance = extent * 0.5f;
        RenderSettings.fogEndDistance = extent * 1.6f;
    }

    static VehicleCamera BuildCamera(VehicleController player)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = DemoCityScene.SkyColour;
        camera.fieldOfView = 55f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 800f;
        go.AddComponent<AudioListener>();
        var follow = go.AddComponent<VehicleCamera>();
        follow.SetSettings(player.cameraSettings);
        follow.obstacleLayers = Kits.Shooter.KitLayers.CameraObstacleMask;
        follow.sceneryLayers = Kits.Shooter.KitLayers.SceneryMask;
        follow.SetTarget(player.transform);
        return follow;
    }

    /// <summary>The keyboard and the drive control; without autoplay the player sits at the wheel.</summary>
    static void BuildControls(VehicleController player, VehicleCamera camera)
    {
        var go = new GameObject("Drive Controls");
        go.AddComponent<KeyboardDriveInput>().vehicleCamera = camera;
        var control = go.AddComponent<VehicleDriveControl>();
        control.vehicleCamera = camera;
        if (!Catalogue.Autoplay) control.EnterVehicle(player);
    }
}
