/*
 * Builds the mission text widgets in code under a HUD root and returns them wired into one
 * MissionUI. Build stretches a holder over the root, puts the component on it and then fills its
 * fields in turn: banner, hint, dialogue window. Slide gives a panel an unplayed tween, and Button
 * makes the dialogue's two buttons. The mission labels start empty; filling them and playing the
 * tweens is left to the code that uses the returned component. No state is kept here, so a second
 * Build makes a second set.
 */
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The mission texts on the 1920 × 1080 HUD: the objective banner at the top centre with the progress
/// line under it, the hint line at the upper left, and the dialogue window at the bottom centre with
/// its Read and Skip buttons; the stage core adds the level-clear window over them.
/// </summary>
public static class MissionTextsHud
{
    public const string Name = "Mission UI";
    public const string BannerName = "Mission Banner";
    public const string DialogueName = "Dialogue Window";
    public const string ReadName = "Read Button";
    public const string SkipName = "Skip Button";
    public const string HintName = "Hint Line";

    static readonly Color Plate = new(0.05f, 0.07f, 0.10f, 0.78f);
    static readonly Color Accent = new(0.98f, 0.74f, 0.20f);
    static readonly Color Ink = new(0.97f, 0.97f, 0.94f);

    public static MissionUI Build(RectTransform root)
    {
        var holder = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = holder.gameObject.AddComponent<MissionUI>();

        // The banner slides up out of sight and back down.
        var banner = UIBuilder.Panel(BannerName, holder, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(820f, 86f), Plate);
        UIBuilder.Panel("Accent", banner, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10f, 86f), Accent);
        ui.missionMessageDisplay = UIBuilder.Label("Text", banner, "", 40, FontStyle.Bold, TextAnchor.MiddleCenter, Ink, new Vector2(24f, 0f), new Vector2(-12f, 0f));
        // Both anchors lie on the banner's bottom edge, so the offsets -64 and -4 give a strip 60
        // high that hangs 4 below the plate and travels with it.
        ui.missionProgressDisplay = UIBuilder.Label("Progress", banner, "", 38, FontStyle.Bold, TextAnchor.MiddleCenter, Accent,
            new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, -64f), new Vector2(0f, -4f));
        // This one starts at the resting place and ends 140 above the top edge, so playing it
        // forwards hides the banner. The hint and dialogue tweens run from hidden to resting.
        ui.missionMessageAnimation = Slide(banner, new Vector2(0f, -24f), new Vector2(0f, 140f), 0.35f, false);

        var hint = UIBuilder.Panel(HintName, holder, new Vector2(0f, 1f), new Vector2(40f, -160f), new Vector2(640f, 70f), Plate);
        ui.subDialogueDisplay = UIBuilder.Label("Text", hint, "", 32, FontStyle.Italic, TextAnchor.MiddleLeft, Ink, new Vector2(20f, 0f), new Vector2(-12f, 0f));
        ui.subDialogueAnimation = Slide(hint, new Vector2(-700f, -160f), new Vector2(40f, -160f), 0.5f, false);
        hint.gameObject.SetActive(false);

        var window = UIBuilder.Panel(DialogueName, holder, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1200f, 260f), new Color(0.04f, 0.05f, 0.08f, 0.92f));
        // The window's picture has to take pointer hits itself, or clicks beside the buttons would
        // pass through to what lies behind.
        window.GetComponent<Image>()!.raycastTarget = true;
        UIBuilder.Panel("Edge", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1200f, 6f), Accent);
        ui.dialogueDisplay = UIBuilder.Label("Line", window, "", 38, FontStyle.Normal, TextAnchor.UpperLeft, Ink, new Vector2(40f, 90f), new Vector2(-40f, -30f));
        ui.dialogueReadBtn = Button(ReadName, window, "Read", new Vector2(-40f, 22f), new Color(0.12f, 0.52f, 0.88f, 1f));
        ui.dialogueSkipBtn = Button(SkipName, window, "Skip", new Vector2(-300f, 22f), new Color(0.30f, 0.32f, 0.36f, 1f));
        ui.dialogueAnimation = Slide(window, new Vector2(0f, -300f), new Vector2(0f, 60f), 0.25f, true);
        // Replaces the OutQuad that Slide has just set, so it must stay after that call.
        ui.dialogueAnimation.ease = Ease.OutBack;
        ui.dialogueWindow = window.gameObject;
        return ui;
    }

    static TweenComponent Slide(RectTransform target, Vector2 from, Vector2 to, float duration, bool realTime)
    {
        var tween = target.gameObject.AddComponent<TweenComponent>();
        tween.target = target;
        tween.property = TweenProperty.AnchorPos;
        tween.from = from;
        tween.to = to;
        tween.duration = duration;
        tween.ease = Ease.OutQuad;
        // The component holds on to the tween for later plays, so it must neither start at build
        // time nor be discarded after its first run.
        tween.autoPlay = false;
        tween.autoKill = false;
        // The dialogue opens while the stage is paused.
        tween.ignoreTimeScale = realTime;
        return tween;
    }

    /// <summary>
    /// The position counts from the parent's bottom right corner. Read at -40 and Skip at -300 are
    /// 260 apart, which leaves 30 between two buttons 230 wide.
    /// </summary>
    public static Button Button(string name, RectTransform parent, string label, Vector2 position, Color colour)
    {
        var rt = UIBuilder.Panel(name, parent, new Vector2(1f, 0f), position, new Vector2(230f, 70f), colour);
        rt.GetComponent<Image>()!.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        UIBuilder.Label("Label", rt, label, 34, FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);
        return button;
    }
}
