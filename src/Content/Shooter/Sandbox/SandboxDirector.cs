using Engine.Assets;
using Engine.Core;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// Keeps the sandbox going: it places the enemies in their patrol areas, brings a fallen enemy back
/// at the far side of its area after <see cref="respawnDelay"/> seconds, and revives the player at
/// the start a few seconds after a death. It also keeps the counts the HUD shows.
/// </summary>
public sealed class SandboxDirector : Behaviour
{
    public ThirdPersonController? player;
    public readonly List<HumanAI> enemies = new();
    public readonly List<ShootingTarget> targets = new();
    public float respawnDelay = 8f;
    public float playerReviveDelay = 4f;

    /// <summary>Enemies brought down so far.</summary>
    public int enemiesDown;

    [NonSerialized] readonly List<float> deadSince = new();
    [NonSerialized] float playerDeadSince = -1f;
    [NonSerialized] GameObject? enemyTemplate;

    /// <summary>Places an enemy on waypoint <paramref name="index"/> of <paramref name="area"/> and lets it patrol there.</summary>
    public HumanAI? Spawn(WaypointArea area, int index)
    {
        if (enemyTemplate == null) enemyTemplate = AssetStore.LoadAssetAsync<GameObject>(CharacterTemplates.EnemyKey).WaitForCompletion();
        if (enemyTemplate == null)
        {
            Debug.LogError("KitSandbox: the test enemy template did not load; no enemy placed.");
            return null;
        }
        if (!area.TryGetPosition(index % Math.Max(area.Count, 1), out var at)) at = area.transform.position;
        var go = Object.Instantiate(enemyTemplate, at, Quaternion.Euler(0f, index * 140f, 0f));
        var ai = go.GetComponent<HumanAI>();
        if (ai == null)
        {
            Debug.LogError("KitSandbox: the test enemy has no HumanAI.");
            return null;
        }
        ai.waypointArea = area;
        enemies.Add(ai);
        deadSince.Add(-1f);
        return ai;
    }

    /// <summary>The living enemy nearest <paramref name="from"/>, or none.</summary>
    public HumanAI? NearestEnemy(Vector3 from)
    {
        HumanAI? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.isDead || !e.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(from, e.transform.position);
            if (d < bestSq)
            {
                bestSq = d;
                best = e;
            }
        }
        return best;
    }

    public int TargetHits
    {
        get
        {
            int n = 0;
            for (int i = 0; i < targets.Count; i++) if (targets[i] != null) n += targets[i].hits;
            return n;
        }
    }

    protected override void Update()
    {
        float now = Time.time;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            if (!e.isDead)
            {
                deadSince[i] = -1f;
                continue;
            }
            if (deadSince[i] < 0f)
            {
                deadSince[i] = now;
                enemiesDown++;
            }
            else if (now - deadSince[i] >= respawnDelay) Respawn(i);
        }

        if (player != null)
        {
            if (!player.isDead) playerDeadSince = -1f;
            else if (playerDeadSince < 0f) playerDeadSince = now;
            else if (now - playerDeadSince >= playerReviveDelay) RevivePlayer();
        }
    }

    void Respawn(int i)
    {
        var e = enemies[i];
        var area = e.waypointArea;
        // Come back at the waypoint farthest from the player, so nobody reappears in the player's face.
        var from = player != null ? player.transform.position : Vector3.Zero;
        int far = -1;
        float farSq = -1f;
        for (int w = 0; area != null && w < area.Count; w++)
        {
            if (!area.TryGetPosition(w, out var p)) continue;
            float d = Vector3.DistanceSquared(p, from);
            if (d > farSq)
            {
                farSq = d;
                far = w;
            }
        }
        if (far >= 0 && area != null && area.TryGetPosition(far, out var spot)) e.Warp(spot);
        e.ResetAI();
        deadSince[i] = -1f;
    }

    void RevivePlayer()
    {
        var p = player!;
        playerDeadSince = -1f;
        p.transform.SetPositionAndRotation(KitSandboxScene.PlayerStart, Quaternion.Identity);
        if (p._rigidbody != null) p._rigidbody.velocity = Vector3.Zero;
        p.ResetHealth();
    }
}
