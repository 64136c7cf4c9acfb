/*
 * Builds the whole lobby from code when the scene registry calls Build for the lobby scene. Build
 * lights the scene, sets up two cameras and the turned stands for the preview models, then creates
 * two canvases: one for the lobby's UI and one above it that shows the second camera's picture.
 * BuildMainView creates the LobbyUIManager, and Build then hands it the map, cameras, preview
 * points, customization window and level list. Check runs last, because it reads the window
 * assigned just before.
 */
using Content.Foundation;
using Content.Looks;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;
using static Content.UI.LobbyWidgets;
using CType = Korvel.CustomizationWindowUI.CustomizationType;

namespace Content.UI;

/// <summary>
/// The lobby: a hangar floor under the lobby camera, the main view (power, the equipped items' icons,
/// the customize, survival and PLAY buttons), the customization window and the level list. The
/// equipped character stands with its rifle beside the equipped mount; the preview models are drawn
/// by a second camera on the "UIFront" layer, over the lobby's UI.
/// </summary>
public static class LobbyScene
{
    public const string MainViewName = "Main View";
    public const string PlayButtonName = "Play Button";
    public const string PlayText = "PLAY";
    public const string SurvivalText = "SURVIVAL";
    public const string StatusName = "Status";
    /// <summary>The flat level index from which the survival button opens.</summary>
    public const int SurvivalUnlockLevel = 2;

    /// <summary>
    /// Serves both as the main camera's background and as the sky colour of the lighting, so the
    /// two stay matched.
    /// </summary>
    static readonly Color Sky = new(0.30f, 0.36f, 0.48f);
    static readonly Color Floor = new(0.34f, 0.36f, 0.40f);
    static readonly Color Wall = new(0.24f, 0.27f, 0.33f);
    static readonly Color Stripe = new(0.95f, 0.62f, 0.12f);
    static readonly Color Crate = new(0.45f, 0.36f, 0.22f);
    static readonly Color PlayColour = new(0.95f, 0.62f, 0.12f, 1f);

    /// <summary>
    /// Position and angles are shared by the camera and its anchor, so the camera starts exactly on
    /// the anchor; change them here and not at one of the two uses.
    /// </summary>
    static readonly Vector3 CameraPosition = new(0f, 1.55f, -6.4f);
    static readonly Vector3 CameraEuler = new(5f, 0f, 0f);

    public static void Register()
    {
        ItemInfoPanels.Register();
        SceneRegistry.Register(FlowScenes.Lobby, Build);
    }

    static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(40f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 1.15f;
        RenderSettings.sun = light;
        RenderSettings.skyColor = Sky;
        RenderSettings.ambientLight = new Color(0.48f, 0.50f, 0.56f);
        RenderSettings.fog = false;

        var map = BuildMap();

        var anchor = new GameObject("Camera Anchor").transform;
        anchor.SetPositionAndRotation(CameraPosition, Quaternion.Euler(CameraEuler));
        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraGo.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 40f;
        // Draws every layer but UIFront. The shift makes a mask with that single bit set and the
        // complement turns it round; without this the preview models would be drawn by both
        // cameras.
        camera.cullingMask = ~(1 << LobbyUIManager.UIFrontLayer);
        cameraGo.transform.SetPositionAndRotation(CameraPosition, Quaternion.Euler(CameraEuler));
        var frontGo = new GameObject("UIFront Camera");
        // Parented without keeping its world pose, so it sits at the main camera's position and
        // angle and follows it. The field of view must also equal the main camera's 40 degrees, or
        // the models would no longer line up with the hangar floor.
        frontGo.transform.SetParent(cameraGo.transform, false);
        var front = frontGo.AddComponent<Camera>();
        front.clearFlags = CameraClearFlags.SolidColor;
        // Cleared to zero alpha, so that only the models cover the lobby's UI and the rest of the
        // picture lets it show through.
        front.backgroundColor = new Color(0f, 0f, 0f, 0f);
        front.fieldOfView = 40f;
        front.depth = 1f;

        // The preview points: each root turns to face the camera; the windows reset only the child.
        var characterPreview = Stage("Character Stage", new Vector3(-1.15f, 0f, 0f), 165f, 1f);
        var mountPreview = Stage("Mount Stage", new Vector3(1.5f, 0f, 1.6f), 215f, 0.9f);
        var characterWindowStage = Stage("Character Window Stage", new Vector3(0f, 0f, 0f), 170f, 1f);
        var mountWindowStage = Stage("Mount Window Stage", new Vector3(0f, 0f, 1.2f), 215f, 0.9f);
        // Weapon models lie in their hand pose, pitched down the arm: the turntable stands them level.
        var weaponTurn = Stage("Weapon Window Stage", new Vector3(0f, 1.35f, -3.4f), 90f, 2.4f);
        // Stage returns the child of the stand. For weapons that child is the part that turns, so
        // it is renamed, and the real preview point is made two levels further down.
        weaponTurn.name = "Turntable";
        var tilt = new GameObject("Level").transform;
        tilt.SetParent(weaponTurn, false);
        // The pitch sits between turntable and preview point. Spinning the turntable therefore
        // still turns about the upright axis, and resetting the preview point does not lose the
        // pitch.
        tilt.localRotation = Quaternion.Euler(-124f, 0f, 0f);
        var weaponWindowStage = new GameObject("Preview Point").transform;
        weaponWindowStage.SetParent(tilt, false);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = Canvas("Lobby UI", 0);
        // Sorting order 10 against 0 places the preview picture above the lobby's panels and
        // windows.
        var frontCanvas = Canvas("UIFront", 10);
        var view = Fill("Preview", frontCanvas);
        var display = view.gameObject.AddComponent<RawImage>();
        // The picture fills the canvas in front of the lobby, so it must not take part in
        // raycasts, or it would catch the taps meant for the buttons behind it.
        display.raycastTarget = false;
        var frontView = frontGo.AddComponent<UIFrontView>();
        frontView.previewCamera = front;
        frontView.display = display;
        // The counterpart of the main camera's mask: only the UIFront layer is drawn, so a preview
        // model must be on that layer to appear here.
        front.cullingMask = 1 << LobbyUIManager.UIFrontLayer;

        // Waits for the load to finish, because the customization window below takes the finished
        // sprite and not the handle.
        var moneyIcon = AssetStore.LoadAssetAsync<Sprite>(GameDataKeys.Icon(GameDataKeys.CUR_Money)).WaitForCompletion();
        var lobby = BuildMainView(root, characterPreview);
        lobby.lobbyMap = map;
        lobby.mainCam = camera;
        lobby.cameraAnchor = anchor;
        lobby.characterPreview = characterPreview;
        lobby.mountPreview = mountPreview;
        lobby.customizationWindowUI = CustomizationWindowBuilder.Build(root,
            new CustomizationWindowBuilder.Stages(characterWindowStage, mountWindowStage, weaponWindowStage, weaponTurn), moneyIcon);
        lobby.levelSelectionUI = LevelListBuilder.Build(root);
        // The scripted player exists only when the catalogue asks for it; otherwise the lobby
        // waits for real input.
        if (Catalogue.Autoplay) new GameObject("Lobby Autoplay").AddComponent<LobbyAutoplay>();
        Check(lobby);
    }

    static RectTransform Canvas(string name, int order)
    {
        // The RectTransform is requested at creation, which is what lets the cast at the end
        // succeed.
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return (RectTransform)go.transform;
    }

    /// <summary>A preview root under a turned stand at <paramref name="position"/>.</summary>
    static Transform Stage(string name, Vector3 position, float yaw, float scale)
    {
        var stand = new GameObject(name).transform;
        // Yaw and scale belong to the stand, while the returned child starts with an identity
        // local pose. A window can reset or turn the child and the model still faces the way the
        // stand was set.
        stand.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        stand.localScale = new Vector3(scale, scale, scale);
        var point = new GameObject("Preview Point").transform;
        point.SetParent(stand, false);
        return point;
    }

    /// <summary>The hangar the main view stands in: a floor with a painted pad, a back wall and crates.</summary>
    static GameObject BuildMap()
    {
        var map = new GameObject("Lobby Map");
        var t = map.transform;
        // Boxes are placed by their centre, so a height is half the size when something rests on y
        // = 0: the floor's top is -0.25 + 0.25 = 0, and the 1.2 high crate has its centre at 0.6.
        LowPoly.Solid("Floor", t, Floor, new Vector3(0f, -0.25f, 4f), new Vector3(40f, 0.5f, 40f));
        LowPoly.Part("Pad", t, LowPoly.Cylinder, new Color(0.26f, 0.28f, 0.32f), new Vector3(0f, 0.01f, 0.8f), new Vector3(6.5f, 0.02f, 4.5f));
        // Wider than the pad by 0.4 and lower, so it shows only as a painted rim 0.2 wide around
        // it.
        LowPoly.Part("Pad Ring", t, LowPoly.Cylinder, Stripe, new Vector3(0f, 0.005f, 0.8f), new Vector3(6.9f, 0.01f, 4.9f));
        LowPoly.Solid("Back Wall", t, Wall, new Vector3(0f, 4f, 9f), new Vector3(40f, 8f, 0.5f));
        // Seven stripes from x = -13.5 to 13.5. At z = 8.7 and 0.1 deep they end at 8.75, exactly
        // the front face of the back wall (9 - 0.25).
        for (int i = -3; i <= 3; i++)
            LowPoly.Part("Wall Stripe", t, LowPoly.Cube, Stripe, new Vector3(i * 4.5f, 1.2f, 8.7f), new Vector3(2.2f, 0.25f, 0.1f));
        LowPoly.Solid("Crate", t, Crate, new Vector3(-5.2f, 0.6f, 5f), new Vector3(1.2f, 1.2f, 1.2f));
        LowPoly.Solid("Crate", t, Crate, new Vector3(-4.1f, 0.45f, 5.6f), new Vector3(0.9f, 0.9f, 0.9f));
        LowPoly.Solid("Crate", t, Crate, new Vector3(5.4f, 0.7f, 6f), new Vector3(1.4f, 1.4f, 1.4f));
        return map;
    }

    /// <summary>
    /// Creates the manager on the main view and fills in what belongs to that view. The windows,
    /// cameras and map are still unset on return; the caller assigns them.
    /// </summary>
    static LobbyUIManager BuildMainView(RectTransform canvas, Transform characterPreview)
    {
        var view = Fill(MainViewName, canvas);
        var lobby = view.gameObject.AddComponent<LobbyUIManager>();

        var info = Box("Player Panel", view, 32f, 32f, 760f, 250f, Panel);
        lobby.avatarDisplay = Icon("Avatar", info, 20f, 20f, 150f);
        var caption = Box("Power Caption", info, 190f, 20f, 200f, 40f);
        Label("Text", caption, "POWER", 28, TextAnchor.MiddleLeft, FontStyle.Normal, Dim);
        var power = Box("Power", info, 190f, 60f, 260f, 90f);
        lobby.powerDisplay = Label("Text", power, "", 72, TextAnchor.MiddleLeft, FontStyle.Bold, Accent);
        lobby.primaryWeapon = Icon("Primary Weapon", info, 470f, 20f, 130f);
        lobby.secondaryWeapon = Icon("Secondary Weapon", info, 614f, 20f, 130f);
        var status = Box(StatusName, info, 20f, 186f, 720f, 50f);
        lobby.statusLabel = Label("Text", status, "", 32);

        // Fully transparent but a raycast target: the image is there only to receive the drags
        // that turn the character.
        var drag = Box("Rotation Area", view, 420f, 300f, 700f, 700f, new Color(0f, 0f, 0f, 0f), true);
        var rotation = drag.gameObject.AddComponent<RotationPanel>();
        // Turns the preview point and not its stand, so the stand's yaw of 165 degrees remains the
        // rest pose.
        rotation.targetRotationObject = characterPreview;
        rotation.rotateX = true;
        rotation.rotateSpeed = 0.45f;
        rotation.returnSpeed = 3f;

        // The two arrays are paired by index, so keep their order and length equal. The buttons
        // start at y = 300, 424 and 548; the last ends at 652, above the survival button at 690.
        string[] names = { "WEAPONS", "CHARACTERS", "MOUNTS" };
        CType[] types = { CType.WEAPON, CType.CHARACTER, CType.MOUNT };
        for (int i = 0; i < names.Length; i++)
            lobby.customizeBtn[types[i]] = ButtonAt(names[i] + " Button", view, 1488f, 300f + i * 124f, 400f, 104f, names[i], 40, LobbyWidgets.ButtonColour, out _);

        lobby.survivalModeBtn = ButtonAt("Survival Button", view, 1488f, 690f, 400f, 104f, SurvivalText, 40, new Color(0.62f, 0.18f, 0.20f, 1f), out _);
        // A child that fills the survival button, so the grey cover and its text hide the button's
        // face while shown. The FeatureLevelLock below receives button, cover, text and the level
        // that unlocks it.
        var lockVisual = Fill("Lock", lobby.survivalModeBtn.transform, new Color(0.16f, 0.17f, 0.20f, 1f));
        var lockText = Label("Text", lockVisual, "SURVIVAL  from Lv.", 34, TextAnchor.MiddleCenter, FontStyle.Bold, Dim);
        var featureLock = lobby.survivalModeBtn.gameObject.AddComponent<FeatureLevelLock>();
        featureLock.targetBtn = lobby.survivalModeBtn;
        featureLock.lockVisual = lockVisual.gameObject;
        featureLock.message = lockText;
        featureLock.unlockLevel = SurvivalUnlockLevel;

        lobby.playBtn = ButtonAt(PlayButtonName, view, 1428f, 850f, 460f, 190f, PlayText, 84, PlayColour, out _);
        return lobby;
    }

    /// <summary>Logs, as errors, what the windows need of the data and layout but do not find.</summary>
    static void Check(LobbyUIManager lobby)
    {
        var data = ExtraDataManager.Instance;
        var weapons = lobby.customizationWindowUI != null ? lobby.customizationWindowUI.GetWindow(CType.WEAPON) as WeaponWindowUI : null;
        // Without the data manager or a weapon window there is nothing to compare, so the check
        // ends without a message.
        if (data == null || weapons == null) return;
        var problems = LobbyContentCheck.Validate(data.upgradeCostTable, ItemInfoPanels.MaterialSlotCount, ItemInfoPanels.LoadStatTable(),
            weapons.tabs.Keys, data.weaponByType, data.characterList.Count, data.mountList.Count);
        // Problems are only logged; the lobby is already built and stays usable.
        foreach (var problem in problems) Debug.LogError("Lobby content: " + problem);
    }
}
