using Content.City;
using Engine.Assets;
using Engine.Core;
using Engine.Navigation;
using Engine.Rendering;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The stage scenes of the three worlds, the survival stages and the adjoining free-roam maps. Each is
/// lit under its world's sky, places its world's generated city through a <see cref="MapInitiator"/>,
/// bakes the navigation mesh over it once the map stands, and holds the stage core with the player
/// at its story's start crossing (the city's middle crossing without a story).
/// </summary>
public static class StageScenes
{
    public const string MapObjectName = "Map";

    /// <summary>The sky and light of a world.</summary>
    public readonly record struct WorldLook(Color sky, Color sun, float sunPitch, float sunYaw, float sunIntensity, Color ambient);

    public static readonly WorldLook[] Looks =
    {
        // World 1: a clear afternoon.
        new(new Color(0.70f, 0.80f, 0.90f), new Color(1f, 0.95f, 0.84f), 48f, 35f, 1.1f, new Color(0.44f, 0.47f, 0.54f)),
        // World 2: dusk, a low warm sun.
        new(new Color(0.86f, 0.64f, 0.52f), new Color(1f, 0.78f, 0.56f), 22f, -60f, 1.0f, new Color(0.46f, 0.40f, 0.42f)),
        // World 3: an overcast morning.
        new(new Color(0.60f, 0.67f, 0.70f), new Color(0.90f, 0.94f, 1f), 60f, 120f, 0.85f, new Color(0.50f, 0.53f, 0.56f)),
    };

    static readonly object gate = new();
    static readonly Dictionary<int, CityLayout> layouts = new();

    public static void Register()
    {
        for (int w = 1; w <= FlowScenes.WorldCount; w++)
        {
            int world = w;
            AssetStore.RegisterTemplate(FlowScenes.Map(world), () => BuildMap(world));
            for (int l = 1; l <= FlowScenes.LevelsPerWorld; l++)
                RegisterStage(FlowScenes.Level(world, l), world, story: true);
        }
        for (int i = 0; i < FlowScenes.SurvivalScenes.Length; i++)
            RegisterStage(FlowScenes.SurvivalScenes[i], 1 + i % FlowScenes.WorldCount, survival: true);
        for (int i = 0; i < FlowScenes.FreeRoamScenes.Length; i++)
            RegisterStage(FlowScenes.FreeRoamScenes[i], 1 + (i + 1) % FlowScenes.WorldCount);
    }

    static void RegisterStage(string name, int world, bool story = false, bool survival = false)
    {
        SceneRegistry.Register(name, scene => BuildStage(scene, world, story, survival));
        SceneRegistry.RegisterPreparation(name, () => Prepare(world));
    }

    // The templates the last stage preparation loaded, held so its build (and a retry) finds them built.
    static readonly List<AssetHandle<GameObject>> held = new();
    static Engine.Runtime? heldIn;

    /// <summary>
    /// What a stage's build would otherwise make all in its first frame, one piece a frame while the
    /// loading screen runs on: the city layout, the map template, the player template, the music, the
    /// run's data manager, the check of the enemies and stories, the input manager, the HUD's drawn
    /// icons and the physics simulation.
    /// </summary>
    static System.Collections.IEnumerator Prepare(int world)
    {
        Layout(world);
        yield return 0.2f;
        Hold(FlowScenes.Map(world), first: true);
        yield return 0.6f;
        Hold(Content.Player.StagePlayer.Key, first: false);
        yield return 0.7f;
        _ = StageSetup.Music;
        yield return 0.8f;
        // The run's data and input managers (kept across scenes): the data the stage sets up from,
        // the actions the player reads.
        _ = ExtraDataManager.Instance;
        yield return 0.85f;
        CheckContentOncePerRun();
        yield return 0.875f;
        _ = ExtraInputManager.Instance;
        yield return 0.9f;
        Content.UI.StageHud.PrepareArt();
        Engine.Physics.Physics.Prepare();
        yield return 1f;
    }

    static Engine.Runtime? contentCheckedIn;

    /// <summary>
    /// Checks the enemies, spawn lists and stories once a run, before its first stage is built, in a
    /// frame of its own (it builds the enemy templates the stages spawn from, which stay loaded).
    /// </summary>
    static void CheckContentOncePerRun()
    {
        var runtime = Engine.Runtime.Current;
        if (ReferenceEquals(runtime, contentCheckedIn)) return;
        contentCheckedIn = runtime;
        Content.Missions.MissionDataCheck.Report();
    }

    static void Hold(string key, bool first)
    {
        var runtime = Engine.Runtime.Current;
        // A new run (or another stage) lets go of the templates held for the last one.
        if (!ReferenceEquals(runtime, heldIn) || first)
        {
            if (ReferenceEquals(runtime, heldIn))
                for (int i = 0; i < held.Count; i++) AssetStore.Release(held[i]);
            held.Clear();
            heldIn = runtime;
        }
        var handle = AssetStore.LoadAssetAsync<GameObject>(key);
        handle.WaitForCompletion();
        if (handle.Status == AsyncOperationStatus.Succeeded) held.Add(handle);
        else AssetStore.Release(handle);
    }

    /// <summary>The city seed of a world, from the run's content seed.</summary>
    public static int MapSeed(int world) => Catalogue.Seed * 100 + world;

    /// <summary>The generated city of a world (made once per seed).</summary>
    public static CityLayout Layout(int world)
    {
        int seed = MapSeed(world);
        lock (gate)
        {
            if (!layouts.TryGetValue(seed, out var layout))
            {
                layout = CityGenerator.Generate(seed);
                layouts[seed] = layout;
            }
            return layout;
        }
    }

    /// <summary>Where the player starts by default: the middle crossing of the city, facing along its north-south road.</summary>
    public static Vector3 SpawnPoint(CityLayout layout) => SpawnPoint(layout, layout.BlocksX / 2, layout.BlocksZ / 2);

    /// <summary>The middle of the road crossing at road column <paramref name="column"/> and row <paramref name="row"/>.</summary>
    public static Vector3 SpawnPoint(CityLayout layout, int column, int row)
    {
        var centre = layout.JunctionAt(column, row).Area.Center;
        return new Vector3(centre.X, layout.RoadHeight + 0.05f, centre.Y);
    }

    /// <summary>
    /// Where a stage puts the player: its story's start crossing and heading, or the middle crossing
    /// facing north without one. A crossing outside the city is logged and moved to the nearest one.
    /// </summary>
    public static (Vector3 at, Quaternion facing) Start(CityLayout layout, Content.Missions.StageStart? start, string where)
    {
        if (start == null) return (SpawnPoint(layout), Quaternion.Identity);
        int column = layout.BlocksX / 2, row = layout.BlocksZ / 2;
        if (start.junction == null || start.junction.Length < 2)
            Debug.LogError($"Stage '{where}': its start names no crossing (column, row); the player starts at the middle crossing.");
        else
        {
            column = Math.Clamp(start.junction[0], 0, layout.BlocksX);
            row = Math.Clamp(start.junction[1], 0, layout.BlocksZ);
            if (column != start.junction[0] || row != start.junction[1])
                Debug.LogError($"Stage '{where}': the start crossing ({start.junction[0]}, {start.junction[1]}) is outside the city's {layout.BlocksX + 1} x {layout.BlocksZ + 1} crossings; the player starts at ({column}, {row}).");
        }
        float yaw = float.IsFinite(start.facing) ? start.facing : 0f;
        return (SpawnPoint(layout, column, row), Quaternion.Euler(0f, yaw, 0f));
    }

    static GameObject BuildMap(int world)
    {
        var root = new GameObject("City " + world);
        var layout = Layout(world);
        CityBuilder.Build(layout, root.transform);
        MapPickups.Place(root.transform, layout, MapSeed(world));
        return root;
    }

    static void BuildStage(Scene scene, int world, bool story = false, bool survival = false)
    {
        var look = Looks[Math.Clamp(world - 1, 0, Looks.Length - 1)];
        var layout = Layout(world);
        float extent = MathF.Max(layout.Bounds.Width, layout.Bounds.Depth);

        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(look.sunPitch, look.sunYaw, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = look.sun;
        sun.intensity = look.sunIntensity;
        RenderSettings.sun = sun;
        RenderSettings.skyColor = look.sky;
        RenderSettings.ambientLight = look.ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = look.sky;
        RenderSettings.fogStartDistance = extent * 0.5f;
        RenderSettings.fogEndDistance = extent * 1.6f;

        var mapGo = new GameObject(MapObjectName);
        mapGo.AddComponent<MapInitiator>().map = new AssetReference(FlowScenes.Map(world));
        // Created after the map object, so it wakes after the map is placed.
        new GameObject("Navigation").AddComponent<StageNavMesh>().seed = MapSeed(world);

        // A story stage starts the player where its story says and runs its missions (and its break
        // ads with them); a stage without a story carries no runner, so it does not clear on its own.
        var mission = story ? Content.Missions.StageMissions.Load(scene.name) : null;
        var (at, facing) = Start(layout, mission?.start, scene.name);
        StageSetup.AddStageCore(scene, at, facing);
        if (mission != null) Content.Missions.StageMissions.Build(mission, at, facing, scene.name);
        // A survival stage runs its endless waves on the roads round the player's crossing.
        if (survival) Content.Missions.SurvivalStage.Add(layout, at);
    }
}

/// <summary>
/// Bakes the scene's navigation mesh when it wakes; placed after the map so the city is in it. With
/// background bakes on (the desktop host) the mesh arrives a few frames later, and agents placed
/// meanwhile join it then.
/// </summary>
public sealed class StageNavMesh : Behaviour
{
    public int seed;

    [NonSerialized] public NavMeshBakeOperation? bake;

    protected override void Awake()
    {
        base.Awake();
        bake = NavMesh.BakeForActiveSceneAsync(seed);
    }
}
