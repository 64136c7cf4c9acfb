/*
 * Registers a template that builds the level manager object together with its loading overlay.
 * Build fills in the scene references, loads the world and level data with blocking waits, and
 * then has BuildOverlay attach the canvas as a child. A world or level table that fails to load is
 * logged, and the manager is still returned without it. The overlay is handed to the manager
 * through loadingVisual, which is its handle for showing it.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The level manager template: the lobby and survival scenes, the three worlds and the level table
/// from the game data, and the loading overlay, a full-screen canvas kept with the manager and
/// hidden until a scene change shows it.
/// </summary>
public static class LevelManagerTemplate
{
    public const string OverlayName = "Loading Overlay";
    public const string OverlayText = "Loading";
    /// <summary>Above every HUD and popup.</summary>
    public const int OverlaySortingOrder = 900;

    /// <summary>
    /// Full alpha, so the backdrop covers the scene behind it completely.
    /// </summary>
    static readonly Color Backdrop = new(0.06f, 0.07f, 0.10f, 1f);
    static readonly Color TextColour = new(0.96f, 0.96f, 0.94f);
    static readonly Color TrackColour = new(0.20f, 0.22f, 0.27f, 1f);
    static readonly Color BarColour = new(0.98f, 0.70f, 0.18f);

    /// <summary>
    /// Build loads the world and level assets, so those must be registered before it runs.
    /// </summary>
    public static void Register() => AssetStore.RegisterTemplate(KorvelLevelManager.TemplateKey, Build);

    static GameObject Build()
    {
        var go = new GameObject("PfKorvelLevelManager");
        var manager = go.AddComponent<KorvelLevelManager>();
        manager.lobbyScene = new SceneReference(FlowScenes.Lobby);
        manager.survivalScenes = new SceneReference[FlowScenes.SurvivalScenes.Length];
        for (int i = 0; i < manager.survivalScenes.Length; i++) manager.survivalScenes[i] = new SceneReference(FlowScenes.SurvivalScenes[i]);

        // A world that fails to load is skipped rather than kept as a null, so the ones after it
        // move up one place in worldData.
        for (int w = 0; w < GameDataKeys.Worlds.Length; w++)
        {
            var world = AssetStore.LoadAssetAsync<WorldLevelData>(GameDataKeys.Worlds[w]).WaitForCompletion();
            if (world != null) manager.worldData.Add(world);
            else Debug.LogError($"Level manager: the world '{GameDataKeys.Worlds[w]}' could not be loaded; its levels are left out.");
        }
        manager.levelInfoData = AssetStore.LoadAssetAsync<LevelInfoData>(GameDataKeys.LevelInfoData).WaitForCompletion();
        if (manager.levelInfoData == null) Debug.LogError($"Level manager: the level table '{GameDataKeys.LevelInfoData}' could not be loaded; levels have no data.");

        manager.loadingVisual = BuildOverlay(go.transform);
        return go;
    }

    /// <summary>
    /// Parenting the overlay to the manager ties its lifetime to the manager's object.
    /// </summary>
    static GameObject BuildOverlay(Transform parent)
    {
        var root = new GameObject(OverlayName, typeof(RectTransform));
        root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = OverlaySortingOrder;
        canvas.overrideSorting = true;
        root.AddComponent<CanvasScaler>();
        var rt = (RectTransform)root.transform;

        var shade = UIBuilder.Rect("Backdrop", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Catches the pointer, so nothing under the overlay is clicked while a scene loads.
        UIBuilder.AddImage(shade.gameObject, Backdrop, true);
        UIBuilder.Label("Label", rt, OverlayText, 64, FontStyle.Bold, TextAnchor.MiddleCenter, TextColour,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300f, 10f), new Vector2(300f, 110f));

        var track = UIBuilder.Rect("Track", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-260f, -40f), new Vector2(260f, -16f));
        UIBuilder.AddImage(track.gameObject, TrackColour, false);
        // Stretches over the track with a margin of 3 on each side, so the 520 by 24 track shows
        // as a frame round a 514 by 18 bar.
        var fillRect = UIBuilder.Rect("Bar", track, Vector2.Zero, Vector2.One, new Vector2(3f, 3f), new Vector2(-3f, -3f));
        var bar = UIBuilder.AddImage(fillRect.gameObject, BarColour, false);
        // The filled type lets fillAmount reveal the bar without resizing it. It starts empty, and
        // LoadingIndicator receives the image to work on.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        root.AddComponent<LoadingIndicator>().bar = bar;

        // Switched off last, once the parts are built and wired, so a new manager starts with the
        // overlay hidden.
        root.SetActive(false);
        return root;
    }
}
