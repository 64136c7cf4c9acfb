using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Kits.Shooter;

namespace Kits.Tests.Shooter;

/// <summary>
/// A flat 40 x 40 m yard (top at y = 0) with an optional 4 m high wall, baked for navigation, and the
/// characters the AI tests put in it: armed AIs and plain targets.
/// </summary>
static class AIArena
{
    public const int TargetLayer = 8;
    public const int EnemyLayer = 9;

    public static void Build(params (Vector3 centre, Vector3 size)[] walls)
    {
        Tags.Register("Enemy");
        bullet = null;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        foreach (var (centre, size) in walls)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = centre;
            wall.AddComponent<BoxCollider>().size = size;
        }
        var data = NavMesh.BakeScene(SceneManager.GetActiveScene(), 0, null, false);
        NavMesh.AddNavMeshData(data);
    }

    /// <summary>A wall across the z axis at z = <paramref name="z"/>, 12 m wide and 4 m high.</summary>
    public static (Vector3, Vector3) WallAcross(float z) => (new Vector3(0f, 2f, z), new Vector3(12f, 4f, 0.5f));

    /// <summary>
    /// An AI standing at <paramref name="position"/> turned <paramref name="yaw"/> degrees, with a rifle
    /// firing 10-damage rounds (no spread, endless ammunition) unless <paramref name="armed"/> is off.
    /// </summary>
    public static HumanAI SpawnAI(Vector3 position, float yaw = 0f, bool armed = true, string tag = "Enemy", int layer = EnemyLayer)
    {
        var go = new GameObject("AI") { tag = tag, layer = layer };
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.35f;
        go.AddComponent<NavMeshAgent>();
        if (armed)
        {
            go.AddComponent<ShooterManager>();
            var gun = new GameObject("Rifle");
            gun.transform.SetParent(go.transform, false);
            gun.transform.localPosition = new Vector3(0.2f, 1.4f, 0.3f);
            var muzzle = new GameObject("Muzzle");
            muzzle.transform.SetParent(gun.transform, false);
            muzzle.transform.localPosition = new Vector3(0f, 0f, 0.5f);
            var weapon = gun.AddComponent<ShooterWeapon>();
            weapon.muzzle = muzzle.transform;
            weapon.projectile = BulletTemplate();
            weapon.minDamage = weapon.maxDamage = 10f;
            weapon.shootFrequency = 0.2f;
            weapon.infiniteAmmo = true;
            weapon.dispersion = 0f;
        }
        var ai = go.AddComponent<HumanAI>();
        ai.targetLayer = (1 << TargetLayer) | (1 << EnemyLayer);
        ai.obstacleLayer = 1;
        ai.aimSpread = 0f;
        return ai;
    }

    static Projectile? bullet;

    public static Projectile BulletTemplate()
    {
        if (bullet is { } made && made != null) return made;
        var go = new GameObject("Test Bullet");
        var p = go.AddComponent<Projectile>();
        p.usePool = true;
        go.SetActive(false);
        bullet = p;
        return p;
    }

    /// <summary>A standing target of 100 health: a capsule on the target layer, tagged Player.</summary>
    public static HealthController SpawnTarget(Vector3 position, string tag = "Player")
    {
        var go = new GameObject("Target") { tag = tag, layer = TargetLayer };
        go.transform.position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.35f;
        var health = go.AddComponent<HealthController>();
        health.maxHealth = 100;
        return health;
    }

    /// <summary>Waypoints at the given positions under one area.</summary>
    public static WaypointArea Area(params Vector3[] points)
    {
        var go = new GameObject("Waypoints");
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("Waypoint " + i);
            p.transform.SetParent(go.transform, false);
            p.transform.position = points[i];
        }
        return go.AddComponent<WaypointArea>();
    }
}
