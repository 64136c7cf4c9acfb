using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Korvel;

/// <summary>
/// Finding free ground to put an enemy on: a ray straight down onto the spawn layers that must land on
/// the "Default" layer (optionally not on ground tagged "PreventSpawn"), with room for a body above it
/// and the navigation mesh under it, so the enemy put there can walk.
/// </summary>
public static class SpawnProbe
{
    public const string PreventSpawnTag = "PreventSpawn";
    public const string BorderTag = "Border";
    /// <summary>Attempts per enemy before it is skipped.</summary>
    public const int Attempts = 20;
    const float Epsilon = 1e-5f;
    /// <summary>
    /// How far a ground point may lie from the navigation mesh. Free ground the bake left out (an alley
    /// narrower than the mesh's cells, a roof, ground past the city) is farther, and an enemy put there
    /// could not move.
    /// </summary>
    public const float NavMeshReach = 1f;

    static int defaultLayer = -1;

    static int DefaultLayer
    {
        get
        {
            if (defaultLayer < 0) defaultLayer = LayerMask.NameToLayer("Default");
            return defaultLayer;
        }
    }

    /// <summary>The scene runner's spawn layers; every layer when the scene has no runner.</summary>
    public static int SpawnLayer
    {
        get
        {
            var runner = MissionControl.Instance;
            return runner != null ? runner.spawnLayer.value : ~0;
        }
    }

    /// <summary>
    /// One attempt: a ray down from (x + r·u, y + <paramref name="rise"/>, z + r·v) for (u, v) inside the
    /// unit circle, at most <paramref name="length"/> long. True with the ground point when the hit is usable.
    /// </summary>
    public static bool Attempt(Vector3 centre, float radius, float rise, float length, bool rejectPreventSpawn, out Vector3 point)
    {
        var uv = Random.insideUnitCircle;
        var origin = new Vector3(centre.X + radius * uv.X, centre.Y + rise, centre.Z + radius * uv.Y);
        return Probe(origin, length, SpawnLayer, rejectPreventSpawn, out point) && OnNavMesh(point);
    }

    /// <summary>
    /// True when <paramref name="point"/> has a navigation-mesh point within <see cref="NavMeshReach"/>.
    /// A scene with no mesh yet (a bake still running, a stage without one) passes: its agents join the
    /// mesh when it arrives, and the ground checks alone decide.
    /// </summary>
    public static bool OnNavMesh(Vector3 point)
        => NavMesh.activeDataCount == 0 || NavMesh.SamplePosition(point, out _, NavMeshReach, NavMesh.AllAreas);

    /// <summary>
    /// A ray straight down from <paramref name="origin"/>, at most <paramref name="length"/> long, onto
    /// <paramref name="layerMask"/>: true with the ground point when it lands on the "Default" layer with
    /// room for a body (no collider within 1 m of the point 1.2 m above it).
    /// </summary>
    public static bool Probe(Vector3 origin, float length, int layerMask, bool rejectPreventSpawn, out Vector3 point)
    {
        point = default;
        if (!Physics.Raycast(origin, new Vector3(0f, -1f, 0f), out var hit, length, layerMask, QueryTriggerInteraction.Ignore)) return false;
        var go = hit.collider != null ? hit.collider.gameObject : null;
        if (go == null || go.layer != DefaultLayer) return false;
        if (rejectPreventSpawn && go.CompareTag(PreventSpawnTag)) return false;
        if (Physics.CheckSphere(hit.point + new Vector3(0f, 1.2f, 0f), 1f, ~0, QueryTriggerInteraction.Ignore)) return false;
        point = hit.point;
        return true;
    }

    /// <summary>Up to <see cref="Attempts"/> attempts; false when all fail.</summary>
    public static bool Find(Vector3 centre, float radius, float rise, float length, bool rejectPreventSpawn, out Vector3 point)
    {
        for (int i = 0; i < Attempts; i++)
            if (Attempt(centre, radius, rise, length, rejectPreventSpawn, out point)) return true;
        point = default;
        return false;
    }

    /// <summary>A random horizontal heading from a point inside the unit sphere; zero when too short.</summary>
    public static Vector3 RandomHeading()
    {
        var p = Random.insideUnitSphere;
        p.Y = 0f;
        return p.Length() <= Epsilon ? Vector3.Zero : Vector3.Normalize(p);
    }

    /// <summary>
    /// Takes an enemy of <paramref name="template"/> from the scene's pool at <paramref name="point"/>,
    /// without rotation, and switches off its distance culler. None (logged) without a template.
    /// </summary>
    public static ExtraEnemyControl? Place(ExtraEnemyControl? template, Vector3 point, string who)
    {
        if (template == null)
        {
            Debug.LogWarning($"{who}: the spawn list gave no enemy template; none was placed.");
            return null;
        }
        var enemy = SimpleObjectPool.Instance.Get(template, point, Quaternion.Identity);
        if (enemy == null) return null;
        if (enemy.spawnClear != null) enemy.spawnClear.enabled = false;
        return enemy;
    }

    /// <summary>Turns <paramref name="enemy"/> to face <paramref name="heading"/> (kept as it is for the zero heading).</summary>
    public static void Face(ExtraEnemyControl enemy, Vector3 heading)
    {
        if (heading == Vector3.Zero) return;
        enemy.transform.rotation = Quaternion.LookRotation(heading, Vector3.UnitY);
    }
}
