/*
 * Builds the stage's pause button and the panel it belongs to, and returns the panel's
 * PauseMenuUI. The button and the panel are siblings under the root, with the panel added later so
 * that it lies on top. The order at the end of Build matters: the panel is switched off, gets its
 * component and references, and is switched on again, so the component first wakes with its fields
 * set.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>The pause button at the top right of the stage HUD (Esc too) and its panel: Resume, Retry and Lobby.</summary>
public static class PauseWindow
{
    public const string ButtonName = "Pause Button";
    public const string PanelName = "Pause Panel";

    public static PauseMenuUI Build(RectTransform root)
    {
        var rt = UIBuilder.Panel(ButtonName, root, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(110f, 110f), new Color(0.10f, 0.12f, 0.16f, 0.72f));
        var face = rt.GetComponent<Image>()!;
        face.raycastTarget = true;
        var pause = rt.gameObject.AddComponent<Button>();
        pause.targetGraphic = face;
        // Two upright bars form the pause sign. Centred 16 to either side and 18 wide, they leave
        // a gap of 14, and the lift of 6 makes room for the key's name below.
        foreach (float x in new[] { -16f, 16f })
        {
            var bar = UIBuilder.Rect("Bar", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            bar.sizeDelta = new Vector2(18f, 54f);
            bar.anchoredPosition = new Vector2(x, 6f);
            UIBuilder.AddImage(bar.gameObject, HudWindowParts.Ink, false);
        }
        UIBuilder.Label("Key", rt, "Esc", 24, FontStyle.Bold, TextAnchor.LowerCenter, HudWindowParts.Ink, new Vector2(0f, 4f), Vector2.Zero);

        var panel = HudWindowParts.Backdrop(PanelName, root, 0.62f);
        var card = HudWindowParts.Card(panel, new Vector2(720f, 700f));
        HudWindowParts.Line("Title", card, "PAUSED", 84, 240f, HudWindowParts.Ink);
        // The three buttons stand 150 apart and are 120 high, which leaves 30 between them; a
        // fourth would not fit in the card without moving these.
        var resume = HudWindowParts.WideButton("Resume Button", card, "RESUME", new Vector2(0f, 80f), new Vector2(520f, 120f), HudWindowParts.Go, "Esc");
        var retry = HudWindowParts.WideButton("Retry Button", card, "RETRY", new Vector2(0f, -70f), new Vector2(520f, 120f), HudWindowParts.Plain);
        var lobby = HudWindowParts.WideButton("Lobby Button", card, "LOBBY", new Vector2(0f, -220f), new Vector2(520f, 120f), HudWindowParts.Danger);

        // Filled in before the panel wakes, which wires the buttons and hides it.
        panel.gameObject.SetActive(false);
        var ui = panel.gameObject.AddComponent<PauseMenuUI>();
        ui.pauseButton = pause;
        ui.backBtn = resume;
        ui.retryBtn = retry;
        ui.menuButton = lobby;
        // The key listener sits on the button and not on the panel, because components on a hidden
        // object get no updates and Esc could then not open the menu.
        rt.gameObject.AddComponent<PauseKey>().menu = ui;
        panel.gameObject.SetActive(true);
        return ui;
    }
}
