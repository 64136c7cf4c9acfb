using Content.Audio;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;
using Korvel;

namespace Content.Foundation.Stage;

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

    static AudioClip? music;

    /// <summary>The stage music, made once per run.</summary>
    public static AudioClip Music
    {
        get
        {
            if (music == null) music = Synth.MusicAction();
            return music;
        }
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

        var player = SpawnPlayer(spawnPosition, spawnRotation);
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
        return go.AddComponent<CameraController>();
    }

    /// <summary>The HUD shell: a canvas scaled from 1920 × 1080 with the hub and its hidden full-screen loading display.</summary>
    static UIControl BuildHud()
    {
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
        return hub;
    }
}
