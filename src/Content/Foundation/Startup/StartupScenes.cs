/*
 * Registers builders for the two start-up scenes and assembles their objects in code. Register
 * ties each builder to its flow name. The first scene holds a camera and a loader pointed at the
 * loading scene. The loading scene places the services, then a manager that owns the canvas as a
 * child and is handed its group and bar image. Both builders share the camera helper.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;
using Morvane;
using VantorTeam.Sdk.Services.Ads;

namespace Content.Foundation;

/// <summary>
/// The first scene, which only starts the loading scene, and the loading scene: the title, the
/// loading bar under a fading canvas group, and the ad service.
/// </summary>
public static class StartupScenes
{
    public const string Title = "KORVEL";
    public const string ManagerName = "LoadingStartManager";
    public const string CanvasName = "Loading Screen";
    public const string BarName = "Loading Bar";
    public const string AdServiceName = Content.Services.AdServiceObjects.ServiceName;

    static readonly Color Backdrop = new(0.07f, 0.08f, 0.12f, 1f);
    static readonly Color TitleColour = new(0.98f, 0.78f, 0.22f);
    static readonly Color TextColour = new(0.85f, 0.87f, 0.92f);
    static readonly Color TrackColour = new(0.18f, 0.20f, 0.26f, 1f);
    static readonly Color BarColour = new(0.98f, 0.70f, 0.18f);

    public static void Register()
    {
        SceneRegistry.Register(FlowScenes.FirstScene, BuildFirstScene);
        SceneRegistry.Register(FlowScenes.LoadingScene, BuildLoadingScene);
    }

    static void BuildFirstScene(Scene scene)
    {
        Camera("Main Camera");
        var loader = new GameObject("LoadFirstScene").AddComponent<LoadFirstScene>();
        loader.loadingStartScene = new SceneReference(FlowScenes.LoadingScene);
    }

    static void BuildLoadingScene(Scene scene)
    {
        Camera("Loading Camera");

        // The ad service and the start-up service keep themselves for the run; a copy in a later
        // scene would remove itself.
        Content.Services.AdServiceObjects.Place();
        Content.Services.GameServiceTemplate.Place();

        var managerGo = new GameObject(ManagerName);
        var manager = managerGo.AddComponent<LoadingStartManager>();

        var canvasGo = new GameObject(CanvasName, typeof(RectTransform));
        canvasGo.transform.SetParent(managerGo.transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        // Ten above the level manager's overlay order, so this canvas sorts in front of that
        // overlay.
        canvas.sortingOrder = LevelManagerTemplate.OverlaySortingOrder + 10;
        canvas.overrideSorting = true;
        canvasGo.AddComponent<CanvasScaler>();
        // Everything drawn below hangs from this canvas, so the manager can fade backdrop, texts
        // and bar through this one group.
        manager.group = canvasGo.AddComponent<CanvasGroup>();
        var rt = (RectTransform)canvasGo.transform;

        // Added first so that later siblings draw over it; anchors from zero to one with no
        // offsets make it fill the canvas.
        var back = UIBuilder.Rect("Backdrop", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(back.gameObject, Backdrop, true);
        // Both anchors sit at the centre, so the offsets are the box itself: 1400 wide, from 60 to
        // 300 above the middle. The subtitle takes 0 to 60, touching it without overlap.
        UIBuilder.Label("Title", rt, Title, 160, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColour,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-700f, 60f), new Vector2(700f, 300f));
        UIBuilder.Label("Subtitle", rt, "the city never sleeps", 40, FontStyle.Italic, TextAnchor.MiddleCenter, TextColour,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-700f, 0f), new Vector2(700f, 60f));

        var track = UIBuilder.Rect("Loading Track", rt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-600f, 150f), new Vector2(600f, 190f));
        UIBuilder.AddImage(track.gameObject, TrackColour, false);
        // Stretched over the 1200 by 40 track with 4 units inset per side, leaving a 1192 by 32
        // bar inside a visible border.
        var fillRect = UIBuilder.Rect(BarName, track, Vector2.Zero, Vector2.One, new Vector2(4f, 4f), new Vector2(-4f, -4f));
        var bar = UIBuilder.AddImage(fillRect.gameObject, BarColour, false);
        // The fill amount only shows on a filled image; it starts empty and the manager receives
        // the image to drive.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        manager.imgLoading = bar;
        UIBuilder.Label("Loading Text", rt, "Loading...", 34, FontStyle.Normal, TextAnchor.MiddleCenter, TextColour,
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-600f, 95f), new Vector2(600f, 140f));
    }

    static void Camera(string name)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        // Clears to the backdrop's colour, so the background stays the same while the canvas
        // fades.
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Backdrop;
    }
}
