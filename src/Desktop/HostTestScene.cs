/*
 * Builds a fixed scene whose correct look is known in advance, so a mistake in drawing or
 * orientation shows by eye. Register hands Build to the scene registry; Build sets the global
 * render settings, creates the world objects and cameras, and ends with BuildCanvas. World shapes
 * go through Solid, canvas rectangles through Element. The checker texture and the overhead
 * camera's render texture are created once and passed on to the canvas half. The orbit, chime,
 * particle prewarm and input readout run later, in behaviours attached here.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Desktop;

/// <summary>
/// A small fixed scene for checking the renderer by eye (<c>--scene HostTest</c>): a grey ground, a red
/// box at +X, a green one at +Z and a blue one at +Y, a yellow line along +X, seen by a camera looking
/// along +Z; so red must show on the right, green straight ahead, blue above. Lit from the upper left,
/// fogged into a pale sky, with labels and filled bars on a canvas.
/// </summary>
public static class HostTestScene
{
    public const string Name = "HostTest";

    /// <summary>
    /// Shared by the sky and the fog, so fully fogged geometry merges with the background. Two
    /// different colours would leave the far boxes visible as flat shapes.
    /// </summary>
    static readonly Color Sky = new(0.62f, 0.76f, 0.92f);

    /// <summary>
    /// Passes Build as a delegate and creates nothing itself, so it has to run before the scene is
    /// asked for by name.
    /// </summary>
    public static void Register() => SceneRegistry.Register(Name, Build);

    static void Build(Scene scene)
    {
        RenderSettings.skyColor = Sky;
        RenderSettings.ambientLight = new Color(0.35f, 0.37f, 0.42f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Sky;
        // The main camera stands at z = -12, so along Z the far boxes at 15, 27, 39 and 51 are 27,
        // 39, 51 and 63 units away. Linear fog from 12 to 60 covers them by about 31%, 56%, 81%
        // and 100%: the last one should vanish.
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 60f;

        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quaternion.Euler(50f, 30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1f;
        sun.color = new Color(1f, 0.97f, 0.9f);
        RenderSettings.sun = sun;

        Solid("Ground", PrimitiveMeshes.Plane(80f, 80f), Vector3.Zero, new Color(0.55f, 0.55f, 0.52f));
        // Kept in a variable because the sounds are attached to it further down. A box 2 high
        // centred at y = 1 stands exactly on the ground at y = 0; the green, far and textured
        // boxes get their y from half their height too.
        var red = Solid("Red +X", PrimitiveMeshes.Box(new Vector3(2f, 2f, 2f)), new Vector3(6f, 1f, 0f), new Color(0.85f, 0.15f, 0.12f));
        Solid("Green +Z", PrimitiveMeshes.Box(new Vector3(2f, 2f, 2f)), new Vector3(0f, 1f, 8f), new Color(0.15f, 0.7f, 0.2f));
        Solid("Blue +Y", PrimitiveMeshes.Sphere(1f), new Vector3(0f, 6f, 0f), new Color(0.15f, 0.3f, 0.9f));
        // Far boxes down the +Z axis show the fog.
        for (int i = 0; i < 4; i++)
            Solid("Far " + i, PrimitiveMeshes.Box(new Vector3(3f, 6f, 3f)), new Vector3(-8f, 3f, 15f + 12f * i), new Color(0.8f, 0.75f, 0.6f));

        var lineGo = new GameObject("Line +X");
        var line = lineGo.AddComponent<LineRenderer>();
        line.positionCount = 2;
        // Raised 0.05 so the line and the ground do not compete for the same depth. It ends at the
        // red box's centre, x = 6, so its last unit is hidden behind the box face at x = 5.
        line.SetPosition(0, new Vector3(0f, 0.05f, 0f));
        line.SetPosition(1, new Vector3(6f, 0.05f, 0f));
        line.startWidth = line.endWidth = 0.15f;
        line.startColor = line.endColor = new Color(1f, 0.9f, 0.1f);

        // A box with a checker texture whose top rows are red, so the texture's orientation shows.
        var checker = Checker();
        Solid("Textured", PrimitiveMeshes.Box(new Vector3(2.5f, 2.5f, 2.5f)), new Vector3(-4.5f, 1.25f, 1f), Color.white, checker);

        // A camera high above draws into a render texture, shown on a screen standing in the scene.
        var view = new RenderTexture(320, 180) { name = "Overhead view" };
        var overheadGo = new GameObject("Overhead Camera");
        overheadGo.transform.position = new Vector3(0f, 15f, 2f);
        overheadGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var overhead = overheadGo.AddComponent<Camera>();
        // The Monitor material below uses this same texture, so the overhead picture is seen
        // through the surfaces that show it, not directly in the window.
        overhead.targetTexture = view;
        overhead.clearFlags = CameraClearFlags.SolidColor;
        overhead.backgroundColor = new Color(0.1f, 0.12f, 0.16f);
        overhead.depth = -1f;
        overhead.fieldOfView = 70f;
        Solid("Monitor frame", PrimitiveMeshes.Box(new Vector3(5.1f, 3f, 0.2f)), new Vector3(3.5f, 4.6f, 9.16f), new Color(0.12f, 0.12f, 0.14f));
        // The frame's front face is at z = 9.16 - 0.1 = 9.06, so the quad at 9 sits just in front
        // of it and is not covered. Its 4.8 by 2.7 matches the 16:9 of the 320 by 180 texture,
        // which avoids stretching; Unlit keeps the sun from shading the picture a second time.
        Solid("Monitor", PrimitiveMeshes.Quad(4.8f, 2.7f), new Vector3(3.5f, 4.6f, 9f), Color.white, view, ShaderKind.Unlit);

        // A fountain of soft blue dots rising and falling back, fading as they go.
        var fountainGo = new GameObject("Fountain");
        fountainGo.transform.position = new Vector3(-1.2f, 0.1f, 3f);
        fountainGo.transform.rotation = Quaternion.Euler(-90f, 0f, 0f); // emit along +Y
        var fountain = fountainGo.AddComponent<ParticleSystem>();
        fountain.main.startLifetime = new ParticleRange(1.2f, 1.8f);
        fountain.main.startSpeed = new ParticleRange(5f, 6.5f);
        fountain.main.startSize = new ParticleRange(0.3f, 0.55f);
        fountain.main.startColor = new ParticleColorRange(new Color(0.3f, 0.6f, 1f), new Color(0.85f, 0.95f, 1f));
        fountain.main.gravityModifier = 1f;
        fountain.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With lifetimes of 1.2 to 1.8 seconds, about 120 * 1.5 = 180 particles are alive once the
        // flow is steady.
        fountain.emission.rateOverTime = 120f;
        fountain.shape.shapeType = ParticleSystemShapeType.Cone;
        fountain.shape.angle = 12f;
        fountain.shape.radius = 0.15f;
        fountain.colorOverLifetime.enabled = true;
        fountain.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        // Simulates 3 seconds by default, longer than the longest lifetime of 1.8, so the flow
        // starts out steady. It looks for the ParticleSystem on its own object, so both must sit
        // on the fountain.
        fountainGo.AddComponent<HostTestPrewarm>();

        // An orange ball circling the fountain, leaving a tapering trail.
        var comet = Solid("Comet", PrimitiveMeshes.Sphere(0.2f), new Vector3(0.8f, 1.5f, 3f), new Color(1f, 0.55f, 0.1f));
        var orbit = comet.gameObject.AddComponent<HostTestOrbit>();
        // The comet was placed at this centre plus the radius along X, (-1.2 + 2, 1.5, 3), which
        // is where the orbit puts it at time 0. Change centre, radius and starting position
        // together, or it jumps when the orbit takes over.
        orbit.centre = new Vector3(-1.2f, 1.5f, 3f);
        orbit.radius = 2f;
        var trail = comet.gameObject.AddComponent<TrailRenderer>();
        // At the orbit's default 0.4 turns per second, one second of trail spans 144 degrees, so
        // the tail ends well before the comet comes round again.
        trail.time = 1f;
        trail.startWidth = 0.35f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.6f, 0.1f, 0.9f);
        trail.endColor = new Color(1f, 0.2f, 0.05f, 0f);
        trail.minVertexDistance = 0.05f;

        // Sound: the red box hums in a loop (heard from the right), and a chime plays every two seconds.
        var hum = red.gameObject.AddComponent<AudioSource>();
        hum.clip = Content.Audio.Synth.EngineLoop();
        hum.loop = true;
        hum.volume = 0.25f;
        hum.spatialBlend = 1f;
        hum.minDistance = 4f;
        // The chime fetches the AudioSource of its own object in Start, which is the hum's source,
        // so changes to that source can affect both sounds. Without one it stays silent.
        red.gameObject.AddComponent<HostTestChime>().clip = Content.Audio.Synth.PickupChime();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 4f, -12f);
        // LookAt depends on the current position, so that is set first. The view drops 2 units
        // over 16, about 7 degrees, and does not turn sideways, which keeps +X on the right.
        camGo.transform.LookAt(new Vector3(0f, 2f, 4f));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        camGo.AddComponent<AudioListener>();

        BuildCanvas(checker, view);
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one solid leaves the others alone. Returns
    /// the renderer so callers can add components to its object. Textured solids pass white to keep
    /// the texture's own colours.
    /// </summary>
    static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Color colour, Texture? texture = null, ShaderKind shader = ShaderKind.Lit)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(name) { color = colour, mainTexture = texture, shader = shader };
        return renderer;
    }

    /// <summary>8x8 squares of cream and teal on 64x64 pixels; the top two rows of squares are red and white.</summary>
    static Texture2D Checker()
    {
        const int size = 64, square = 8;
        var texture = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool odd = ((x / square) + (y / square)) % 2 == 1;
                // The top band starts at y = 64 - 16 = 48. Pixel (8, 0) gives 1 + 0, odd, so teal;
                // (8, 48) gives 1 + 6, odd and in the band, so red; (0, 48) gives 6, even, so
                // white.
                bool top = y >= size - 2 * square; // rows are stored bottom first
                Color c = top ? (odd ? new Color(0.85f, 0.1f, 0.1f) : Color.white)
                    : odd ? new Color(0.1f, 0.55f, 0.6f) : new Color(0.95f, 0.9f, 0.75f);
                texture.SetPixel(x, y, c);
            }
        }
        texture.Apply();
        return texture;
    }

    static void BuildCanvas(Texture2D checker, RenderTexture view)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Created with a RectTransform from the start, because the cast further down relies on it.
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();

        // Element puts the pivot at the upper left corner as well, so (40, -40) is a margin of 40
        // from the left and top edges; y grows upwards.
        var panel = Element("Panel", canvasGo.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(900f, 200f));
        panel.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);

        var title = Element("Title", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.text = "Host test — red +X (right), green +Z (ahead), blue +Y (up)\nÅngström, naïve, 1234567890";
        titleText.fontSize = 34;
        titleText.alignment = TextAnchor.MiddleCenter;

        var barBack = Element("Bar", canvasGo.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(800f, 36f));
        barBack.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        var barFill = Element("Fill", barBack, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = barFill.gameObject.AddComponent<Image>();
        fill.color = new Color(0.95f, 0.75f, 0.1f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // This amount and the label's "60%" are separate literals and must be changed together.
        fill.fillAmount = 0.6f;
        var barLabel = Element("Label", barBack, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var label = barLabel.gameObject.AddComponent<Text>();
        label.text = "60%";
        label.fontSize = 26;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;

        // Dial, icon and pie form a row measured from the right edge: with the pivot at their
        // upper right corners they span 140 to 300, 330 to 490 and 520 to 680, leaving gaps of 30.
        var dial = Element("Dial", canvasGo.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-140f, -140f), new Vector2(160f, 160f));
        var dialImage = dial.gameObject.AddComponent<Image>();
        dialImage.color = new Color(0.2f, 0.8f, 1f, 0.9f);
        dialImage.type = ImageType.Filled;
        dialImage.fillMethod = FillMethod.Radial360;
        dialImage.fillAmount = 0.7f;

        // The checker again on the canvas: red rows on top. The second shows the top half of it as a
        // sprite, kept at its 2:1 proportions and cut to a clockwise pie.
        var icon = Element("Icon", canvasGo.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-330f, -140f), new Vector2(160f, 160f));
        icon.gameObject.AddComponent<Image>().texture = checker;
        var pie = Element("Pie", canvasGo.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-520f, -140f), new Vector2(160f, 160f));
        var pieImage = pie.gameObject.AddComponent<Image>();
        // Rows are stored bottom first, so y from 32 to 63 is the upper half: two rows of red and
        // white squares over two of cream and teal. Keeping 2:1 inside the 160 by 160 element
        // gives a picture of 160 by 80.
        pieImage.sprite = Sprite.Create(checker, new Rect(0f, 32f, 64f, 32f), new Vector2(0.5f, 0.5f));
        pieImage.preserveAspect = true;
        pieImage.type = ImageType.Filled;
        pieImage.fillMethod = FillMethod.Radial360;
        pieImage.fillAmount = 0.85f;

        HostTestUi.Build((RectTransform)canvasGo.transform, checker, view);

        var readoutRect = Element("Input", canvasGo.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(1200f, 40f));
        var readoutText = readoutRect.gameObject.AddComponent<Text>();
        readoutText.fontSize = 24;
        readoutText.alignment = TextAnchor.LowerLeft;
        // The readout rewrites this label every frame and does nothing while it is null, so no
        // starting text is set.
        canvasGo.AddComponent<HostTestReadout>().label = readoutText;

        var corner = Element("Corner", canvasGo.transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(600f, 60f));
        corner.pivot = new Vector2(1f, 0f);
        var cornerText = corner.gameObject.AddComponent<Text>();
        cornerText.text = "lower right";
        cornerText.fontSize = 28;
        cornerText.alignment = TextAnchor.LowerRight;
    }

    /// <summary>
    /// Chooses the pivot for each axis: where both anchors agree it takes their value, so position
    /// is the offset of that same edge or corner; where they differ it is 0.5. Anchors (0, 0) to
    /// (1, 1) with zero position and size therefore fill the parent, as for the title and the bar's
    /// fill. A caller wanting another pivot must set it afterwards.
    /// </summary>
    internal static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
