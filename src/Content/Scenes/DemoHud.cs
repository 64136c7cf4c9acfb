using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// The demo city's HUD on one canvas scaled from 1920 × 1080: the title in the top-left corner with
/// an energy bar under it, a score counter top-right, a button bottom-right that stops and starts the
/// camera's circling, and the "Movement" joystick bottom-left, which W, A, S, D and the arrows push
/// too, and which steers the camera.
/// </summary>
public static class DemoHud
{
    public const string OrbitButtonName = "Orbit Button";
    public const string JoystickName = "Movement";
    public const string OrbitOnText = "Orbit: on";
    public const string OrbitOffText = "Orbit: off";
    public const int FinalScore = 12500;

    const float Margin = 32f;
    const float JoystickSize = 250f;
    const float KnobSize = 104f;

    static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.62f);
    static readonly Color TextColour = new(0.97f, 0.97f, 0.95f);
    static readonly Color LabelColour = new(0.80f, 0.84f, 0.90f);
    static readonly Color EnergyColour = new(0.98f, 0.74f, 0.16f);
    static readonly Color TrackColour = new(0.18f, 0.19f, 0.22f, 0.9f);
    static readonly Color ButtonColour = new(0.16f, 0.42f, 0.78f, 0.92f);

    /// <summary>Builds the HUD and the event system that feeds it; the button and the joystick work on <paramref name="orbit"/>.</summary>
    public static GameObject Build(OrbitCamera orbit)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = new GameObject("HUD", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasGo.transform;

        var title = Panel("Title Panel", root, new Vector2(0f, 1f), new Vector2(Margin, -Margin), new Vector2(560f, 84f));
        Label("Title", title, DemoCityScene.TitleText, 44, FontStyle.Bold, TextAnchor.MiddleLeft, TextColour, new Vector2(24f, 0f), new Vector2(-24f, 0f));

        var energy = Panel("Energy Panel", root, new Vector2(0f, 1f), new Vector2(Margin, -Margin - 84f - 12f), new Vector2(560f, 64f));
        Label("Energy Label", energy, "Energy", 30, FontStyle.Bold, TextAnchor.MiddleLeft, LabelColour, new Vector2(24f, 0f), new Vector2(-400f, 0f));
        var track = Rect("Energy Track", energy, Vector2.Zero, Vector2.One, new Vector2(170f, 20f), new Vector2(-24f, -20f));
        Img(track.gameObject, TrackColour, false);
        var fillRect = Rect("Energy Fill", track, Vector2.Zero, Vector2.One, new Vector2(3f, 3f), new Vector2(-3f, -3f));
        var fill = Img(fillRect.gameObject, EnergyColour, false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;

        var score = Panel("Score Panel", root, new Vector2(1f, 1f), new Vector2(-Margin, -Margin), new Vector2(330f, 130f));
        Label("Score Label", score, "SCORE", 28, FontStyle.Bold, TextAnchor.UpperRight, LabelColour, new Vector2(24f, 12f), new Vector2(-24f, -12f));
        var counter = Label("Score", score, "0", 60, FontStyle.Bold, TextAnchor.LowerRight, TextColour, new Vector2(24f, 10f), new Vector2(-24f, -10f));

        var buttonRect = Rect(OrbitButtonName, root, new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        buttonRect.pivot = new Vector2(1f, 0f);
        buttonRect.anchoredPosition = new Vector2(-Margin, Margin);
        buttonRect.sizeDelta = new Vector2(300f, 92f);
        var buttonImage = Img(buttonRect.gameObject, ButtonColour, true);
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var buttonLabel = Label("Label", buttonRect, OrbitOnText, 40, FontStyle.Bold, TextAnchor.MiddleCenter, TextColour, Vector2.Zero, Vector2.Zero);
        var toggle = buttonRect.gameObject.AddComponent<OrbitToggle>();
        toggle.orbit = orbit;
        toggle.label = buttonLabel;
        button.onClick.AddListener(toggle.Toggle);

        orbit.steering = BuildJoystick(root);

        var animations = canvasGo.AddComponent<HudAnimations>();
        animations.energy = fill;
        animations.score = counter;
        return canvasGo;
    }

    static Joystick BuildJoystick(RectTransform root)
    {
        var baseRect = Rect(JoystickName, root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        baseRect.pivot = new Vector2(0.5f, 0.5f);
        baseRect.sizeDelta = new Vector2(JoystickSize, JoystickSize);
        baseRect.anchoredPosition = new Vector2(Margin + 40f + JoystickSize * 0.5f, Margin + 40f + JoystickSize * 0.5f);
        var ring = Img(baseRect.gameObject, new Color(0.95f, 0.96f, 1f, 0.85f), true);
        ring.texture = Disc(128, 7f, 0.28f);

        var knobRect = Rect("Knob", baseRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        knobRect.sizeDelta = new Vector2(KnobSize, KnobSize);
        var knob = Img(knobRect.gameObject, new Color(0.97f, 0.97f, 0.97f, 0.95f), false);
        knob.texture = Disc(64, 0f, 1f);

        var hint = Rect("Hint", baseRect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        hint.pivot = new Vector2(0.5f, 0f);
        hint.anchoredPosition = new Vector2(0f, 14f);
        hint.sizeDelta = new Vector2(330f, 46f);
        Img(hint.gameObject, PanelColour, false);
        Label("Hint Text", hint, "WASD / drag: camera", 28, FontStyle.Normal, TextAnchor.MiddleCenter, TextColour, Vector2.Zero, Vector2.Zero);

        var joystick = baseRect.gameObject.AddComponent<Joystick>();
        joystick.handle = knobRect;
        joystick.deadZone = 0.1f;
        return joystick;
    }

    // ---------------------------------------------------------------- helpers

    static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
        => UIBuilder.Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax);

    /// <summary>A dark see-through panel anchored at <paramref name="corner"/> with its pivot there too.</summary>
    static RectTransform Panel(string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size)
        => UIBuilder.Panel(name, parent, corner, position, size, PanelColour);

    static Image Img(GameObject go, Color colour, bool raycastTarget) => UIBuilder.AddImage(go, colour, raycastTarget);

    /// <summary>A text stretched over its parent, inset by the offsets.</summary>
    static Text Label(string name, Transform parent, string content, int size, FontStyle style, TextAnchor alignment, Color colour, Vector2 offsetMin, Vector2 offsetMax)
        => UIBuilder.Label(name, parent, content, size, style, alignment, colour, offsetMin, offsetMax);

    /// <summary>
    /// A white disc with a soft edge on a clear ground: a solid rim <paramref name="rim"/> pixels wide
    /// round an inside of alpha <paramref name="insideAlpha"/> (a rim of 0 gives a solid disc).
    /// </summary>
    static Texture2D Disc(int size, float rim, float insideAlpha)
    {
        var texture = new Texture2D(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float outer = Mathf.Clamp01(r - d);
                float inRim = rim > 0f ? Mathf.Clamp01(d - (r - rim)) : 1f;
                float alpha = outer * (insideAlpha + (1f - insideAlpha) * inRim);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }
        texture.Apply();
        return texture;
    }
}

/// <summary>Stops and starts the camera's circling, and names the state on the button.</summary>
public sealed class OrbitToggle : Behaviour
{
    public OrbitCamera? orbit;
    public Text? label;

    public void Toggle()
    {
        if (orbit == null) return;
        orbit.orbiting = !orbit.orbiting;
        if (label != null) label.text = orbit.orbiting ? DemoHud.OrbitOnText : DemoHud.OrbitOffText;
    }
}

/// <summary>The HUD's running tweens: the energy bar filling and draining, and the score counting up.</summary>
public sealed class HudAnimations : Behaviour
{
    public Image? energy;
    public Text? score;
    public float fillSeconds = 2.2f;
    public float countSeconds = 4f;

    protected override void Start()
    {
        if (energy != null)
            energy.DOFillAmount(1f, fillSeconds).From(0.08f).SetEase(Ease.OutQuint).SetLoops(-1, LoopType.Yoyo);
        if (score != null)
            score.DOCounter(0, DemoHud.FinalScore, countSeconds).SetEase(Ease.OutCubic);
    }

    protected override void OnDestroy()
    {
        if (energy != null) energy.DOKill();
        if (score != null) score.DOKill();
    }
}
