/*
 * Assembles a playable test scene in one synchronous call, placing objects straight from numbers
 * in the code. Build is the entry point and runs the private helpers in a fixed order: static
 * scenery, navigation bake, light and fog, pooled effects, then camera, player, director and
 * enemies. The helpers keep no state of their own; they share the constants at the top and a root
 * transform, and hand back what Build must wire together. The targets, player and camera rig reach
 * the director or the autoplay script that way.
 */
using Content.Looks;
using Engine.Assets;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// A walled yard to try the shooter kit in: the player at the south end, crates and low walls for
/// cover, three climbing walls, a row of shooting targets, a grenade crate, and three groups of
/// enemies patrolling their corners who fight back. A HUD shows health, ammunition, weapon and hints;
/// with the host's autoplay a scripted player walks in, aims at an enemy and fires.
/// </summary>
public static class KitSandboxScene
{
    public const string Name = "KitSandbox";
    /// <summary>
    /// Distance from the middle to the inner face of each border wall, so the open ground is 80 by
    /// 80 m. The ground and walls are sized from it, but crates, targets and patrol centres have
    /// fixed coordinates and do not follow a change.
    /// </summary>
    public const float HalfSize = 40f;
    public static readonly Vector3 PlayerStart = new(0f, 0f, -26f);
    /// <summary>
    /// Multiplied by the number of entries in AreaCentres: 2 in each of 3 areas asks the director
    /// for 6 enemies.
    /// </summary>
    public const int EnemiesPerArea = 2;

    /// <summary>
    /// Shared by the ambient sky, the fog and the camera background, so distant scenery fades into
    /// the backdrop without a visible edge.
    /// </summary>
    public static readonly Color SkyColour = new(0.62f, 0.74f, 0.88f);
    static readonly Color GroundColour = new(0.55f, 0.53f, 0.48f);
    static readonly Color BorderColour = new(0.42f, 0.40f, 0.38f);
    static readonly Color ClimbColour = new(0.80f, 0.46f, 0.20f);
    static readonly Color HoldColour = new(0.95f, 0.85f, 0.30f);
    static readonly Color CrateColour = new(0.62f, 0.45f, 0.26f);
    static readonly Color CoverColour = new(0.58f, 0.60f, 0.62f);

    /// <summary>Centres of the three patrol corners.</summary>
    public static readonly Vector3[] AreaCentres =
    {
        new(10f, 0f, 8f),
        new(-22f, 0f, 20f),
        new(22f, 0f, 24f),
    };

    public static void Build(Scene scene)
    {
        // Comes before the scenery because Climbable puts FreeClimbTag on its walls.
        KitLayers.RegisterTags();
        // Keep this root unmoved and unrotated. Some helpers place objects by local position and
        // others by world position, and the two agree only while the root sits at the origin.
        var world = new GameObject("Sandbox").transform;
        BuildYard(world);
        BuildClimbingWalls(world);
        BuildCover(world);
        var targets = BuildTargets(world);
        BuildGrenadeCrate(world, new Vector3(-4f, 0f, -22f));

        // The navigation mesh comes from the static scenery above, before any character stands in it.
        NavMesh.BakeForActiveScene(Catalogue.Seed);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.1f;
        RenderSettings.sun = light;
        RenderSettings.skyColor = SkyColour;
        RenderSettings.ambientLight = new Color(0.46f, 0.49f, 0.56f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = SkyColour;
        // Linear fog is nil at 60 m and full at 160 m. The yard's diagonal is about 113 m, so the
        // farthest corner is roughly half fogged and still visible.
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 160f;

        // A busy fight throws many sparks at once: have them ready rather than make them mid-fight.
        Prewarm<ImpactEffect>(WeaponTemplates.ImpactKey, 96);
        Prewarm<Projectile>(WeaponTemplates.BulletKey, 48);

        var camera = BuildCamera();
        var player = SpawnPlayer();
        // The director needs the player, and the spawning loop, HUD and autoplay below need the
        // director, which sets the order from here on.
        var director = new GameObject("Sandbox Director").AddComponent<SandboxDirector>();
        director.player = player;
        for (int a = 0; a < AreaCentres.Length; a++)
        {
            var area = BuildArea(world, "Patrol Area " + (a + 1), AreaCentres[a]);
            for (int i = 0; i < EnemiesPerArea; i++)
            {
                // Spawn may give null; that enemy is then skipped and the rest of the scene still
                // builds. Names count from 1, so the first enemy of the second area is "Enemy
                // 2.1".
                var enemy = director.Spawn(area, i);
                if (enemy != null) enemy.name = $"Enemy {a + 1}.{i + 1}";
            }
        }
        director.targets.AddRange(targets);
        SandboxHud.Build(director);
        if (Catalogue.Autoplay)
        {
            var auto = player.gameObject.AddComponent<SandboxAutoplay>();
            auto.director = director;
            auto.cameraRig = camera;
        }
    }

    static void BuildYard(Transform world)
    {
        // The slab is 1 m thick and centred at -0.5, which puts its top at y = 0, the level from
        // which the other heights are measured.
        LowPoly.Solid("Ground", world, GroundColour, new Vector3(0f, -0.5f, 0f), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f));
        // The extra thickness closes the corners. Each wall is 81 m long and reaches 40.5 m either
        // way, overlapping the first half metre of its neighbours, which start at 40 m.
        float h = 3f, t = 1f, len = HalfSize * 2f + t;
        int obstacle = KitLayers.Obstacle;
        LowPoly.Solid("North Wall", world, BorderColour, new Vector3(0f, h * 0.5f, HalfSize + t * 0.5f), new Vector3(len, h, t), obstacle);
        LowPoly.Solid("South Wall", world, BorderColour, new Vector3(0f, h * 0.5f, -HalfSize - t * 0.5f), new Vector3(len, h, t), obstacle);
        LowPoly.Solid("East Wall", world, BorderColour, new Vector3(HalfSize + t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, len), obstacle);
        LowPoly.Solid("West Wall", world, BorderColour, new Vector3(-HalfSize - t * 0.5f, h * 0.5f, 0f), new Vector3(t, h, len), obstacle);
    }

    /// <summary>Tall walls on the climbable layer, with yellow holds painted on their faces.</summary>
    static void BuildClimbingWalls(Transform world)
    {
        var walls = new GameObject("Climbing Walls").transform;
        walls.SetParent(world, false);
        Climbable(walls, "Climbing Wall A", new Vector3(-12f, 0f, -10f), 6f, 5f, 0f);
        // The 90 degree yaw makes the 8 m width run along z, so this wall's faces look east and
        // west.
        Climbable(walls, "Climbing Wall B", new Vector3(-26f, 0f, 2f), 8f, 6f, 90f);
        Climbable(walls, "Climbing Tower", new Vector3(4f, 0f, 12f), 4f, 7f, 0f, depth: 4f);
    }

    /// <summary>
    /// The holder stands at the foot of the wall and carries the yaw, so the wall and its holds are
    /// laid out in unrotated local space. Half the height lifts the block until its base meets the
    /// ground.
    /// </summary>
    static void Climbable(Transform parent, string name, Vector3 foot, float width, float height, float yaw, float depth = 1f)
    {
        var holder = new GameObject(name).transform;
        holder.SetParent(parent, false);
        holder.SetPositionAndRotation(foot, Quaternion.Euler(0f, yaw, 0f));
        var wall = LowPoly.Solid("Wall", holder, ClimbColour, new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, depth), KitLayers.FreeClimb);
        wall.tag = KitLayers.FreeClimbTag;
        // Holds on both faces, in a loose grid.
        for (int row = 0; row < (int)(height / 0.8f); row++)
        {
            for (int col = 0; col < (int)(width / 1.1f); col++)
            {
                // Columns are 1.1 m apart and odd rows shift 0.4 m sideways. A 6 m wide, 5 m high
                // wall gets 5 columns and 6 rows: even rows run from x = -2.45 to 1.95, odd ones
                // from -2.05 to 2.35.
                float x = -width * 0.5f + 0.55f + col * 1.1f + (row % 2 == 0 ? 0f : 0.4f);
                // Drops a shifted hold that would land within 0.2 m of the edge. At a width of
                // 5.5, for example, the fifth hold of an odd row falls at 2.6, past the limit of
                // 2.55.
                if (x > width * 0.5f - 0.2f) continue;
                float y = 0.6f + row * 0.8f;
                // Holds are 0.08 m deep, so the 0.04 m offset rests their backs flush on the wall
                // face.
                LowPoly.Part("Hold", holder, LowPoly.Cube, HoldColour, new Vector3(x, y, -depth * 0.5f - 0.04f), new Vector3(0.16f, 0.1f, 0.08f));
                LowPoly.Part("Hold", holder, LowPoly.Cube, HoldColour, new Vector3(x, y, depth * 0.5f + 0.04f), new Vector3(0.16f, 0.1f, 0.08f));
            }
        }
    }

    static void BuildCover(Transform world)
    {
        var cover = new GameObject("Cover").transform;
        cover.SetParent(world, false);
        int obstacle = KitLayers.Obstacle;
        // Crates: (centre x, z, size).
        Span<Vector3> crates = stackalloc Vector3[]
        {
            new(-6f, -14f, 1.2f), new(-4.8f, -14f, 1.2f), new(-5.4f, -14f, 1.2f),
            new(7f, -16f, 1.4f), new(-16f, 10f, 1.2f), new(16f, 12f, 1.4f),
            new(0f, 4f, 1.2f), new(24f, 8f, 1.2f), new(-20f, -20f, 1.4f), new(14f, 30f, 1.2f),
        };
        for (int i = 0; i < crates.Length; i++)
        {
            var c = crates[i];
            // Each vector packs x, z and edge length, so c.Y is a world z. Crate 2 is stacked: its
            // x of -5.4 lies midway between crates 0 and 1, and its centre is 1.2 + 0.6 = 1.8 m
            // up. The test goes by index, so reordering the list would lift the wrong crate.
            float y = i == 2 ? 1.2f + c.Z * 0.5f : c.Z * 0.5f;
            LowPoly.Solid("Crate " + i, cover, CrateColour, new Vector3(c.X, y, c.Y), new Vector3(c.Z, c.Z, c.Z), obstacle);
        }
        // Low walls to crouch behind.
        LowPoly.Solid("Low Wall 1", cover, CoverColour, new Vector3(-2f, 0.6f, -6f), new Vector3(5f, 1.2f, 0.5f), obstacle);
        LowPoly.Solid("Low Wall 2", cover, CoverColour, new Vector3(10f, 0.6f, 6f), new Vector3(0.5f, 1.2f, 5f), obstacle);
        LowPoly.Solid("Low Wall 3", cover, CoverColour, new Vector3(-14f, 0.6f, 26f), new Vector3(6f, 1.2f, 0.5f), obstacle);
        LowPoly.Solid("Low Wall 4", cover, CoverColour, new Vector3(26f, 0.6f, -14f), new Vector3(6f, 1.2f, 0.5f), obstacle);
    }

    /// <summary>A row of round targets on posts west of the start, facing it.</summary>
    static List<ShootingTarget> BuildTargets(Transform world)
    {
        var range = new GameObject("Shooting Range").transform;
        range.SetParent(world, false);
        var list = new List<ShootingTarget>();
        for (int i = 0; i < 5; i++)
        {
            // Spaced 3 m apart, from x = -26 to x = -14.
            var at = new Vector3(-26f + i * 3f, 0f, -6f);
            list.Add(ShootingTarget.Build(range, "Target " + (i + 1), at, Quaternion.Identity));
        }
        return list;
    }

    static void BuildGrenadeCrate(Transform world, Vector3 at)
    {
        var crate = LowPoly.Solid("Grenade Crate", world, WeaponTemplates.GrenadeGreen, at + new Vector3(0f, 0.35f, 0f), new Vector3(1f, 0.7f, 0.7f), KitLayers.Obstacle);
        var trigger = new GameObject("Grenade Pickup");
        trigger.transform.SetParent(world, false);
        trigger.transform.position = at + new Vector3(0f, 1f, 0f);
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Larger than the solid crate, which keeps characters out of its own space: the trigger
        // reaches 0.8 m beyond it in x and 0.85 m in z, and from the ground to 2 m up. Someone
        // standing beside the crate is therefore inside.
        box.size = new Vector3(2.6f, 2f, 2.4f);
        trigger.AddComponent<GrenadeCrate>().amount = 2;
        // Slightly wider than the crate and rising just above its lid, so the faces do not
        // coincide and flicker.
        LowPoly.Part("Band", world, LowPoly.Cube, WeaponTemplates.Tracer, at + new Vector3(0f, 0.72f, 0f), new Vector3(1.02f, 0.05f, 0.2f));
    }

    /// <summary>Five waypoints in a loose ring of about 5 m around <paramref name="centre"/>.</summary>
    static WaypointArea BuildArea(Transform world, string name, Vector3 centre)
    {
        var go = new GameObject(name);
        go.transform.SetParent(world, false);
        go.transform.position = centre;
        for (int i = 0; i < 5; i++)
        {
            // Five equal steps of 72 degrees, turned by 0.4 radians. Radii alternate between 5 and
            // 3.5 m, starting with 5, so waypoints 5 and 1 are neighbours on the outer radius.
            // Waypoint 1 lies about (4.6, 0, 1.9) from the centre.
            float angle = i * MathF.Tau / 5f + 0.4f;
            float r = i % 2 == 0 ? 5f : 3.5f;
            var p = new GameObject("Waypoint " + (i + 1));
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        }
        var area = go.AddComponent<WaypointArea>();
        area.waitTime = new Vector2(1f, 3f);
        return area;
    }

    static ThirdPersonCamera BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // Starts 4 m south of the player and 2.5 m up, already behind someone facing north into
        // the yard.
        go.transform.position = PlayerStart + new Vector3(0f, 2.5f, -4f);
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SkyColour;
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 400f;
        var follow = go.AddComponent<ThirdPersonCamera>();
        follow.targetCamera = camera;
        follow.cullingLayer = KitLayers.CameraObstacleMask;
        go.AddComponent<Engine.Audio.AudioListener>();
        return follow;
    }

    /// <summary>Fills the pool with <paramref name="count"/> copies of a pooled template.</summary>
    static void Prewarm<T>(string key, int count) where T : PoolableBehaviour
    {
        var template = WeaponTemplates.Load<T>(key);
        // Without a template nothing is pooled, and the scene carries on.
        if (template == null) return;
        var copies = new PoolableBehaviour[count];
        var far = new Vector3(0f, -500f, 0f);
        for (int i = 0; i < count; i++) copies[i] = KitServices.Pool.Get(template, far, Quaternion.Identity);
        // Returned only after all copies have been taken. Giving each back inside the first loop
        // would let the pool hand out the same copy again, leaving far fewer than count. Meanwhile
        // they wait 500 m below the yard, out of sight.
        for (int i = 0; i < count; i++) KitServices.Pool.Return(copies[i]);
    }

    static ThirdPersonController SpawnPlayer()
    {
        // Blocks until the template is loaded, because Build needs the controller at once for the
        // director.
        var template = AssetStore.LoadAssetAsync<GameObject>(CharacterTemplates.PlayerKey).WaitForCompletion();
        if (template == null)
        {
            Debug.LogError("KitSandbox: the test player template did not load.");
            // A bare controller keeps Build from receiving null; it has no SandboxControls and
            // none of the template's other parts.
            return new GameObject("Missing Player").AddComponent<ThirdPersonController>();
        }
        var player = Object.Instantiate(template, PlayerStart, Quaternion.Identity);
        player.name = "Player";
        player.AddComponent<SandboxControls>();
        // The player template must carry a ThirdPersonController on its root object; nothing here
        // checks for it.
        var controller = player.GetComponent<ThirdPersonController>()!;
        return controller;
    }
}
