/*
 * Builds a hidden level-clear window: a dimmed full-size backdrop, a centred plate, the title and
 * the Continue button. The returned component holds the window and the button, and the window has
 * to be activated before anything shows.
 */
using Engine.Core;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>The level-clear window: a dimmed screen with "LEVEL CLEAR" and a Continue button.</summary>
public static class LevelClearHud
{
    public const string Name = "Level Clear";
    public const string ContinueName = "Continue Button";
    public const string Title = "LEVEL CLEAR";

    public static MissionClearUI Build(RectTransform root)
    {
        var holder = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Sits on the holder, outside the window, so the component's object stays active while the
        // window is switched off.
        var ui = holder.gameObject.AddComponent<MissionClearUI>();
        var window = UIBuilder.Rect("Window", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(window.gameObject, new Color(0.02f, 0.03f, 0.05f, 0.72f), true);
        var plate = UIBuilder.Panel("Plate", window, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 420f), new Color(0.08f, 0.10f, 0.14f, 0.96f));
        // With the anchor and pivot both in the middle, the zero offset centres the plate on the
        // screen.
        plate.pivot = new Vector2(0.5f, 0.5f);
        UIBuilder.Label("Title", plate, Title, 96, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.98f, 0.80f, 0.22f),
            new Vector2(0f, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var continueBtn = MissionTextsHud.Button(ContinueName, plate, "Continue", new Vector2(-335f, 50f), new Color(0.16f, 0.62f, 0.30f, 1f));
        ui.window = window.gameObject;
        ui.continueBtn = continueBtn;
        window.gameObject.SetActive(false);
        return ui;
    }
}
