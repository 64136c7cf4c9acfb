using Content;
using Content.Shooter;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Services;
using Kits.Shooter;
using Korvel;
using TestSupport;

namespace Game.Tests.Foundation;

/// <summary>
/// A headless run with the whole content registered, for the pickup, cache and visual tests: one
/// fixed step per frame, a floor, the kit's test player, a context button, and the log written since
/// the start.
/// </summary>
sealed class CollectGame : IDisposable
{
    public const float Delta = 0.02f;

    public readonly HeadlessGame Game;
    public readonly List<(LogLevel level, string text)> Log = new();
    readonly Action<LogLevel, string> sink;

    public CollectGame(int seed = 12345)
    {
        Catalogue.RegisterAll();
        KitServices.Reset();
        ConsentService.Reset();
        AnalyticsService.Reset();
        Game = new HeadlessGame(Delta, seed);
        sink = (level, text) => Log.Add((level, text));
        Debug.LogWritten += sink;
    }

    public ExtraDataManager Data => ExtraDataManager.Instance;

    public int Errors(string part) => Log.Count(l => l.level == LogLevel.Error && l.text.Contains(part, StringComparison.Ordinal));

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(float size = 60f)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return floor;
    }

    /// <summary>The kit's test player (tagged "Player", with a body) standing at <paramref name="position"/>.</summary>
    public static GameObject Player(Vector3 position)
    {
        var template = Engine.Assets.AssetStore.LoadAssetAsync<GameObject>(CharacterTemplates.PlayerKey).WaitForCompletion()!;
        return Object.Instantiate(template, position, Quaternion.Identity);
    }

    /// <summary>Puts <paramref name="go"/> at <paramref name="position"/>, body included.</summary>
    public static void Teleport(GameObject go, Vector3 position)
    {
        go.transform.position = position;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
        Physics.SyncTransforms();
    }

    /// <summary>A context button on its own object.</summary>
    public static InteractBtn ContextButton() => new GameObject("Interact Button").AddComponent<InteractBtn>();

    /// <summary>A main camera at <paramref name="position"/>.</summary>
    public static Camera MainCamera(Vector3 position)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        return go.AddComponent<Camera>();
    }

    public void Dispose()
    {
        Debug.LogWritten -= sink;
        Game.Dispose();
    }
}
