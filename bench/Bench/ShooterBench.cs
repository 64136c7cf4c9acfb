using Content;
using Content.Shooter;
using Engine.Core;
using Kits.Shooter;

namespace Bench;

/// <summary>
/// Figures for the shooter kit's characters: the sandbox with 50 AI characters in two teams of 25
/// fighting across the yard (the scene's own enemies join the red team), fallen ones coming back at
/// their camp, so the fight never stops while it is measured.
/// </summary>
static class ShooterBench
{
    const float FrameDelta = 1f / 60f;
    const int TeamSize = 25;
    const string BlueTag = "Blue Team";

    public static void Run()
    {
        using var runtime = Program.NewRuntime();
        KitServices.Reset();
        Catalogue.RegisterAll();
        Tags.Register(BlueTag);
        var op = SceneManager.LoadScene(KitSandboxScene.Name);
        for (int i = 0; i < 100 && !op.isDone; i++) runtime.Tick(FrameDelta);
        var director = op.scene != null ? Object.FindObjectOfType<SandboxDirector>() : null;
        if (director == null)
        {
            Console.WriteLine("frame_sandbox_50_ai: the sandbox did not load: " + (op.error ?? "no director"));
            return;
        }
        // The player only watches: it cannot die and takes no input.
        if (director.player != null)
        {
            director.player.isImmortal = true;
            var input = director.player.GetComponent<ShooterMeleeInput>();
            if (input != null) input.enabled = false;
        }

        var redCamp = Camp("Red Camp", new Vector3(0f, 0f, 24f));
        var blueCamp = Camp("Blue Camp", new Vector3(0f, 0f, -14f));
        int red = director.enemies.Count;
        int targetLayers = (1 << KitLayers.Player) | (1 << KitLayers.Enemy);
        for (int i = 0; i < director.enemies.Count; i++) Join(director.enemies[i], "Enemy", BlueTag, targetLayers);
        for (int i = red; i < TeamSize; i++)
        {
            var ai = director.Spawn(redCamp, i);
            if (ai != null) Join(ai, "Enemy", BlueTag, targetLayers);
        }
        for (int i = 0; i < TeamSize; i++)
        {
            var ai = director.Spawn(blueCamp, i);
            if (ai != null) Join(ai, BlueTag, "Enemy", targetLayers);
        }

        // Let the teams meet and the pools of rounds and sparks grow to their working size.
        for (int i = 0; i < 1500; i++) runtime.Tick(FrameDelta);
        Program.Measure("frame_sandbox_50_ai", runtime);
        int fighting = 0;
        for (int i = 0; i < director.enemies.Count; i++)
        {
            var s = director.enemies[i].state;
            if (s == AIState.Chase || s == AIState.Combat) fighting++;
        }
        Console.WriteLine($"frame_sandbox_50_ai: {director.enemies.Count} AI, {fighting} fighting at the end, {director.enemiesDown} fallen during the run");
    }

    static void Join(HumanAI ai, string tag, string enemyTag, int targetLayers)
    {
        ai.gameObject.tag = tag;
        ai.targetTags.Clear();
        ai.targetTags.Add(enemyTag);
        ai.targetLayer = targetLayers;
        // Each side sees the whole yard, so the fight starts at once.
        ai.viewDistance = 60f;
    }

    static WaypointArea Camp(string name, Vector3 centre)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var p = new GameObject("Waypoint " + i);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = new Vector3(MathF.Cos(a) * 9f, 0f, MathF.Sin(a) * 4f);
        }
        return go.AddComponent<WaypointArea>();
    }
}
