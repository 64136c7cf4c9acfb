using Content.Audio;
using Content.Player;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The core every stage scene shares: the stage manager with its music and mount system, the stage
/// player at the spawn, the main camera following it, and the HUD shell with its loading display.
/// </summary>
public static class StageSetup
{
    public const string ManagerName = "Stage Manager";
    public const string PlayerName = "Player";
    public const string CameraName = "Main Camera";
    public const string HudName = "Stage HUD";
    public const string LoadingDisplayName = "Loading Display";
    public const string LoadingText = "Loading";
    public const string InteractButtonName = "Interact Button";

    static AudioClip? music;
    static readonly SamplesAhead musicSamples = new("StageSetup: the stage music", Synth.MusicActionSamples);

    /// <summary>The stage music, made once per run (from the samples <see cref="PrepareMusic"/> started, when it did).</summary>
    public static AudioClip Music => music ??= Synth.MusicActionClip(musicSamples.Take());

    /// <summary>Starts synthesising the stage music on a worker, so the first stage's build frame does not have to.</summary>
    public static void PrepareMusic()
    {
        if (music == null) musicSamples.Start();
    }

    /// <summary>
    /// Adds the stage core to <paramref name="scene"/> (the scene being built) and returns the stage
    /// manager's object. The manager comes first, so the player and the HUD find it when they wake.
    /// </summary>
    public static GameObject AddStageCore(Scene scene, Vector3 spawnPosition, Quaternion spawnRotation)
    {
        if (scene == null || !scene.IsValid())
            Debug.LogWarning($"StageSetup: the stage core is added to '{(scene != null ? scene.name : "no scene")}', which is not being built; it goes into the active scene.");
        if (!float.IsFinite(spawnPosition.X) || !float.IsFinite(spawnPosition.Y) || !float.IsFinite(spawnPosition.Z))
        {
            Debug.LogError($"StageSetup: the spawn position {spawnPosition} is not a point; the player starts at the origin.");
            spawnPosition = Vector3.Zero;
        }
        if (!float.IsFinite(spawnRotation.LengthSquared()) || spawnRotation.LengthSquared() < 1e-6f) spawnRotation = Quaternion.Identity;
        else spawnRotation = Quaternion.Normalize(spawnRotation);

        var managerGo = new GameObject(ManagerName);
        var mounts = new GameObject("Mount System");
        mounts.transform.SetParent(managerGo.transform, false);
        var mountSystem = mounts.AddComponent<MountSystemControl>();
        var stage = managerGo.AddComponent<ExtraStageManager>();
        stage.ingameBGM = Music;
        stage.mountSystem = mountSystem;

        // The scene's pools exist from the start, so the kit's shots and effects go through them from
        // the first one on; a stage player's dropped items come back as pickups while the stage lasts.
        _ = SimpleObjectPool.Instance;
        _ = SimpleParticleManager.Instance;
        managerGo.AddComponent<PoolPrewarm>();
        managerGo.AddComponent<InstalledHooks>().Install(ShooterHooks.dropHook, GearCollectible.DropCall);

        var player = SpawnPlayer(spawnPosition, spawnRotation);
        if (player != null && Catalogue.Autoplay) Content.Player.StageAutoplay.HandOver();
        stage.simpleCam = BuildCamera(player, spawnPosition, spawnRotation);
        BuildHud();
        return managerGo;
    }

    static Transform? SpawnPlayer(Vector3 position, Quaternion rotation)
    {
        var template = AssetStore.LoadAssetAsync<GameObject>(StagePlayer.Key).WaitForCompletion();
        if (template == null)
        {
            Debug.LogError($"StageSetup: the player template '{StagePlayer.Key}' did not load; the stage has no player.");
            return null;
        }
        var player = Object.Instantiate(template, position, rotation);
        player.name = PlayerName;
        return player.transform;
    }

    static CameraController BuildCamera(Transform? player, Vector3 spawn, Quaternion rotation)
    {
        var go = new GameObject(CameraName) { tag = "MainCamera" };
        go.transform.position = spawn + Vector3.Transform(new Vector3(0f, 2.5f, -4f), rotation);
        go.transform.rotation = rotation;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 500f;
        var follow = go.AddComponent<ThirdPersonCamera>();
        follow.targetCamera = camera;
        follow.cullingLayer = KitLayers.CameraObstacleMask;
        if (player != null) follow.SetTarget(player);
        go.AddComponent<AudioListener>();
        // The simple follow camera waits, off, for the moments the kit camera hands over.
        var simple = go.AddComponent<CameraController>();
        simple.enabled = false;
        return simple;
    }

    /// <summary>The HUD shell: a canvas scaled from 1920 × 1080 with the hub and its hidden full-screen loading display.</summary>
    static UIControl BuildHud()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject(HudName, typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasGo.transform;

        var loading = UIBuilder.Rect(LoadingDisplayName, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(loading.gameObject, new Color(0.04f, 0.05f, 0.07f, 1f), true);
        UIBuilder.Label("Label", loading, LoadingText, 72, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.95f, 0.95f, 0.92f), Vector2.Zero, Vector2.Zero);
        loading.gameObject.SetActive(false);

        var hub = canvasGo.AddComponent<UIControl>();
        hub.loadingDisplay = loading.gameObject;
        hub.interactBtn = BuildInteractButton(root);
        Content.UI.StageHud.AddControls(root, hub);
        AddWindows(root, hub);
        Content.Services.AdPacingHud.Build(root, hub);
        // The loading display covers the controls, the windows and the ad pieces.
        loading.SetAsLastSibling();
        return hub;
    }

    /// <summary>
    /// The windows over the controls: the death layer, the level-clear window, and on top the pause
    /// button and panel, which can be opened over either; each window blocks the automatic offers while up.
    /// </summary>
    static void AddWindows(RectTransform root, UIControl hub)
    {
        var dead = Content.UI.ReviveWindow.Build(root);
        var clear = Content.UI.LevelClearWindow.Build(root);
        var pause = Content.UI.PauseWindow.Build(root);
        if (hub.missionUI != null)
        {
            hub.missionUI.missionClearUI = clear;
            if (hub.missionUI.dialogueWindow != null) hub.exclusiveElement.Add(hub.missionUI.dialogueWindow);
        }
        hub.exclusiveElement.Add(clear.gameObject);
        hub.exclusiveElement.Add(dead.reviveWindow!);
        hub.exclusiveElement.Add(pause.gameObject);
    }

    static Sprite? interactIcon, rideIcon;

    /// <summary>
    /// The context button: a round button at the right edge, above where the action buttons go, showing
    /// the offer on top (a hand to take or use, a wheel to ride). It starts hidden; E presses it too.
    /// </summary>
    static InteractBtn BuildInteractButton(RectTransform root)
    {
        interactIcon ??= PickupArt.Picture("Interact Icon", 32, static (x, y) =>
        {
            // An open hand: a palm and four fingers, with the thumb to the side.
            bool palm = x > 0.28f && x < 0.72f && y > 0.18f && y < 0.55f;
            bool finger = y >= 0.55f && y < 0.86f && (InBand(x, 0.30f) || InBand(x, 0.42f) || InBand(x, 0.54f) || InBand(x, 0.66f));
            bool thumb = x > 0.14f && x <= 0.28f && y > 0.30f && y < 0.50f;
            return palm || finger || thumb ? new Color(0.98f, 0.97f, 0.92f) : Color.clear;
        });
        rideIcon ??= PickupArt.Picture("Ride Icon", 32, static (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
            bool rim = r > 0.30f && r < 0.42f;
            bool hub = r < 0.10f;
            bool spoke = r < 0.32f && (MathF.Abs(dx) < 0.04f || MathF.Abs(dy) < 0.04f);
            return rim || hub || spoke ? new Color(0.98f, 0.97f, 0.92f) : Color.clear;
        });

        var rt = UIBuilder.Panel(InteractButtonName, root, new Vector2(1f, 0f), new Vector2(-80f, 360f), new Vector2(150f, 150f), new Color(0.10f, 0.45f, 0.85f, 0.85f));
        rt.GetComponent<Image>()!.raycastTarget = true;
        rt.gameObject.AddComponent<Button>();
        var icon = UIBuilder.Rect("Icon", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-48f, -36f), new Vector2(48f, 60f));
        var iconImage = UIBuilder.AddImage(icon.gameObject, Color.white, false);
        iconImage.sprite = interactIcon;
        UIBuilder.Label("Key", rt, "E", 30, FontStyle.Bold, TextAnchor.LowerCenter, new Color(0.98f, 0.97f, 0.92f), new Vector2(0f, 6f), new Vector2(0f, 0f));

        var button = rt.gameObject.AddComponent<InteractBtn>();
        button.iconDisplay = iconImage;
        button.spriteList[InteractBtn.InteractType.Interact] = interactIcon;
        button.spriteList[InteractBtn.InteractType.Ride] = rideIcon;
        return button;
    }

    static bool InBand(float x, float left) => x > left && x < left + 0.08f;
}
