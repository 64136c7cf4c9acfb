/*
 * Builds a small lobby from code: light, floor, one camera, a title panel with a status line and a
 * PLAY button. Register ties Build to the lobby scene's key, and the registry calls it with the
 * scene. Build ends by creating the LobbyUIManager and handing it the button and the status label,
 * so what PLAY does and what the status says is left to that component.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The lobby's shell: a lit floor under a camera, the lobby manager with the money, gems and current
/// level, and a big PLAY button that loads the current level.
/// </summary>
public static class LobbyShellScene
{
    public const string PlayButtonName = "Play Button";
    public const string PlayText = "PLAY";
    public const string StatusName = "Status";

    static readonly Color Sky = new(0.30f, 0.36f, 0.48f);
    static readonly Color Floor = new(0.36f, 0.38f, 0.42f);
    static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.72f);
    static readonly Color TextColour = new(0.97f, 0.97f, 0.95f);
    static readonly Color PlayColour = new(0.95f, 0.62f, 0.12f, 1f);

    /// <summary>
    /// Uses the same key, FlowScenes.Lobby, as LobbyScene.Register, so both builders stand for the
    /// same scene.
    /// </summary>
    public static void Register() => SceneRegistry.Register(FlowScenes.Lobby, Build);

    static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 1.1f;
        RenderSettings.sun = light;
        RenderSettings.skyColor = Sky;
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.53f);
        RenderSettings.fog = false;

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lobby Floor") { color = Floor };
        // Half the thickness below zero, which puts the floor's upper face at y = 0.
        floor.transform.position = new Vector3(0f, -0.25f, 0f);
        floor.transform.localScale = new Vector3(30f, 0.5f, 30f);
        floor.AddComponent<BoxCollider>();

        var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 45f;
        cameraGo.transform.position = new Vector3(0f, 4f, -12f);
        cameraGo.transform.rotation = Quaternion.Euler(14f, 0f, 0f);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Created with a RectTransform from the start, since the cast to RectTransform below would
        // throw on a plain Transform.
        var canvasGo = new GameObject("Lobby UI", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasGo.transform;

        var title = UIBuilder.Panel("Title Panel", root, new Vector2(0f, 1f), new Vector2(32f, -32f), new Vector2(760f, 150f), PanelColour);
        UIBuilder.Label("Title", title, "LOBBY", 56, FontStyle.Bold, TextAnchor.UpperLeft, TextColour, new Vector2(24f, 12f), new Vector2(-24f, -12f));
        // Shares the panel with the title: the title is aligned to the top left and this one to
        // the bottom left, so neither needs a box of its own. It starts empty.
        var status = UIBuilder.Label(StatusName, title, "", 34, FontStyle.Normal, TextAnchor.LowerLeft, TextColour, new Vector2(24f, 14f), new Vector2(-24f, -14f));

        var play = UIBuilder.Rect(PlayButtonName, root, new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        // Anchor and pivot are both the bottom right corner, so the offset (-48, 48) leaves a
        // margin of 48 to the right and bottom edges whatever the canvas size.
        play.pivot = new Vector2(1f, 0f);
        play.anchoredPosition = new Vector2(-48f, 48f);
        play.sizeDelta = new Vector2(460f, 170f);
        var playImage = UIBuilder.AddImage(play.gameObject, PlayColour, true);
        var button = play.gameObject.AddComponent<Button>();
        button.targetGraphic = playImage;
        UIBuilder.Label("Label", play, PlayText, 84, FontStyle.Bold, TextAnchor.MiddleCenter, TextColour, Vector2.Zero, Vector2.Zero);

        var lobby = new GameObject("LobbyUIManager").AddComponent<LobbyUIManager>();
        // Assigned after AddComponent, so the manager cannot rely on either reference in code that
        // runs while it is being added.
        lobby.playButton = button;
        lobby.statusLabel = status;
    }
}
