using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Content;
using Content.World;
using Engine;
using Engine.Assets;
using Engine.Core;
using Kits.Shooter;
using Korvel;

namespace Bench;

/// <summary>
/// A stage fight: the first level with n = 20 and then 100 of the shipped enemies (gunners, brawlers
/// and bosses from the pool) hunting the immortal player, while a scripted shooter kills the nearest
/// one every 20/n s (a quarter of them every 5 s) and the dead are replaced, so n stay alive and
/// fighting. The dead drop loot from the stage's table (collected once a second, as the player would
/// walk over it), go back to the pool 5 s later and are handed out again, so enemies, pickups,
/// markers, bars and damage numbers all cycle through the pools.
/// </summary>
static class FightBench
{
    const float FrameDelta = 1f / 60f;
    const string Scene = "Level_1_01";
    static readonly int[] Counts = { 20, 100 };

    public static void Run()
    {
        foreach (int n in Counts)
        {
            var runtime = Program.NewRuntime();
            try { Measure(runtime, n); }
            finally { runtime.Dispose(); }
        }
    }

    static void Measure(Runtime runtime, int count)
    {
        KitServices.Reset();
        Catalogue.RegisterAll();
        Engine.Navigation.NavMesh.bakeInBackground = false;
        var op = SceneManager.LoadScene(Scene);
        for (int i = 0; i < 200 && !op.isDone; i++) runtime.Tick(FrameDelta);
        // The story would pause the stage on its opening dialogue: this fight is the bench's own.
        var story = MissionControl.Instance;
        if (story != null) Object.Destroy(story.gameObject);
        for (int i = 0; i < 120; i++) runtime.Tick(FrameDelta);
        var stage = ExtraStageManager.Instance;
        if (stage == null || stage.player == null)
        {
            Console.WriteLine($"fight_{count}: the stage did not set up");
            return;
        }
        var player = stage.player;
        var playerHealth = player.GetComponent<HealthController>()!;
        playerHealth.isImmortal = true;
        int hitsOnPlayer = 0;
        playerHealth.onReceiveDamage += _ => hitsOnPlayer++;
        var input = player.GetComponent<ShooterMeleeInput>();
        if (input != null) input.enabled = false;
        // The HUD's ad cycle would open its offers, which pause the stage, during the long run.
        var adCycle = AdsUIControl.Instance;
        if (adCycle != null) adCycle.enabled = false;

        var spawner = new GameObject("Bench Fight").AddComponent<FightDirector>();
        spawner.count = count;
        spawner.centre = player.transform.position;
        spawner.templates = new[]
        {
            Template(EnemyTemplates.GunnerKey), Template(EnemyTemplates.BrawlerKey), Template(EnemyTemplates.BossKey),
        };
        spawner.player = player.transform;

        // Warm: every enemy dies and comes back many times, the JIT settles, and the pools of enemies, drops
        // and effects grow to what the fight keeps out at once (with 100 fighting that takes over 5 s).
        long start = Stopwatch.GetTimestamp();
        int warm = 0;
        while (warm < 3000 || Stopwatch.GetElapsedTime(start).TotalSeconds < 15)
        {
            if (warm % 60 == 0) CollectDrops();
            runtime.Tick(FrameDelta);
            warm++;
        }

        if (stage.paused > 0) Console.WriteLine($"fight_{count}: the stage was paused after the warm-up; the figure is of a paused stage");
        const int frames = 1200;
        var millis = new double[frames];
        long bytes = 0;
        int gen0 = GC.CollectionCount(0);
        int killsBefore = spawner.kills, cyclesBefore = spawner.respawns, hitsBefore = hitsOnPlayer;
        for (int i = 0; i < frames; i++)
        {
            if (i % 60 == 0) CollectDrops();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Tick(FrameDelta);
            millis[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Array.Sort(millis);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fight_{0} ({0} enemies fighting, {1} kills, {2} returns from the pool and {11} hits on the player while measured; warm-up {3} frames): median {4:0.000} ms, p99 {5:0.000} ms, alloc {6:0.0} B/frame ({7} B over {8} frames, {9} gen0 GCs), {10} errors",
            count, spawner.kills - killsBefore, spawner.respawns - cyclesBefore, warm, millis[frames / 2], millis[(int)Math.Ceiling(frames * 0.99) - 1],
            bytes / (double)frames, bytes, frames, GC.CollectionCount(0) - gen0, Debug.errorCount, hitsOnPlayer - hitsBefore));
    }

    /// <summary>The player's walk over the loot, once a second between frames (its search is not counted).</summary>
    static void CollectDrops()
    {
        foreach (var pickup in Object.FindObjectsOfType<MaterialCollectible>())
            if (!pickup.cached) pickup.Collect();
    }

    static ExtraEnemyControl Template(string key) => AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!.GetComponent<ExtraEnemyControl>()!;

    /// <summary>Keeps <see cref="count"/> living enemies in the fight around the player and kills the nearest every 20/count s.</summary>
    sealed class FightDirector : Behaviour
    {
        public int count;
        public Vector3 centre;
        public ExtraEnemyControl[] templates = Array.Empty<ExtraEnemyControl>();
        public Transform? player;
        public int kills, respawns;
        readonly List<ExtraEnemyControl> alive = new();
        readonly Damage shot = new();
        float nextShot;
        int spawned;

        protected override void Update()
        {
            base.Update();
            for (int i = alive.Count - 1; i >= 0; i--)
                if (alive[i].cached) { alive.RemoveAt(i); respawns++; }
            int living = 0;
            for (int i = 0; i < alive.Count; i++) if (!alive[i].IsDying) living++;
            for (; living < count; living++) Spawn();
            if (Time.time < nextShot || player == null) return;
            // A quarter of the fighters' number die every 5 s, so the fight keeps its count alive besides the dying.
            nextShot = Time.time + 20f / count;
            ExtraEnemyControl? best = null;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < alive.Count; i++)
            {
                var e = alive[i];
                if (e.IsDying || e.aiControl == null || e.aiControl.isDead) continue;
                float d = Vector3.DistanceSquared(e.transform.position, player.position);
                if (d < bestDistance) { bestDistance = d; best = e; }
            }
            if (best == null) return;
            shot.damageValue = 1_000_000f;
            shot.level = 1;
            shot.sender = player;
            shot.hitPosition = best.transform.position + new Vector3(0f, 1.2f, 0f);
            shot.force = new Vector3(0f, 0f, 1f);
            best.aiControl!.TakeDamage(shot);
            kills++;
        }

        void Spawn()
        {
            int i = spawned++;
            // Rings of 12 m to 30 m round the player, along the street and the cross street.
            float a = i * 2.399f;
            float r = 12f + (i % 10) * 2f;
            var at = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            if (Engine.Navigation.NavMesh.SamplePosition(at, out var hit, 30f, -1)) at = hit.position;
            var e = SimpleObjectPool.Instance.Get(templates[i % 7 == 6 ? 2 : i % 2], at, Quaternion.Identity);
            if (e.aiControl != null) e.aiControl.SetCustomStartPoint(player);
            alive.Add(e);
        }
    }
}
