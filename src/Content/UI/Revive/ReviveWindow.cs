/*
 * Builds the low-health and death layer of the stage HUD and returns its DeadUI, which sits on a
 * holder that stays active while the vignette and the window below it start hidden. Build wires
 * the vignette, the heartbeat source and the three buttons into that component. The heartbeat clip
 * and the vignette texture are made on first use and kept in static fields, so later stages reuse
 * them.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The death layer on the stage HUD: the red low-health vignette with its heartbeat, and the revive
/// window with the paid revive, Retry and Upgrade.
/// </summary>
public static class ReviveWindow
{
    public const string Name = "Death Layer";
    public const string VignetteName = "Low Health Vignette";
    public const string WindowName = "Revive Window";

    static AudioClip? heartbeat;
    static Texture2D? vignette;

    public static DeadUI Build(RectTransform root)
    {
        var layer = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = layer.gameObject.AddComponent<DeadUI>();

        // Added to the layer before the window, so the red edge is drawn beneath it.
        var edge = UIBuilder.Rect(VignetteName, layer, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(edge.gameObject, Color.white, false).texture = VignetteTexture();
        edge.gameObject.SetActive(false);
        ui.lowHealthBackground = edge.gameObject;

        var sound = layer.gameObject.AddComponent<AudioSource>();
        sound.clip = heartbeat ??= HudWindowParts.Heartbeat();
        sound.playOnAwake = false;
        sound.loop = false;
        // The sound setting counts as on when it has not been stored yet. It is read here once, so
        // this code does not pick up a later change of the setting.
        sound.mute = SettingsStore.GetInt(PrefKeys.SFX, 1) == 0;
        ui.lowHPAudio = sound;

        var window = HudWindowParts.Backdrop(WindowName, layer, 0.6f);
        var card = HudWindowParts.Card(window, new Vector2(900f, 700f));
        HudWindowParts.Line("Title", card, "YOU ARE DOWN", 80, 240f, new Color(1f, 0.42f, 0.38f));
        HudWindowParts.Line("Subtitle", card, "Watch a video to get back up with full health", 34, 150f, HudWindowParts.Ink);

        // The offer has a rect of its own, the size of the button, so the button and its badge can
        // be moved or hidden as one.
        var offer = UIBuilder.Rect("Revive Offer", card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        offer.sizeDelta = new Vector2(620f, 140f);
        offer.anchoredPosition = new Vector2(0f, 20f);
        ui.reviveBtn = HudWindowParts.WideButton("Revive Button", offer, "REVIVE", Vector2.Zero, new Vector2(620f, 140f), HudWindowParts.Go);
        HudWindowParts.AdBadge(ui.reviveBtn);
        // The Retry button goes into the cancel field: turning down the revive means starting
        // over. At 165 to either side and 300 wide, the two lower buttons leave 30 between them.
        ui.cancelBtn = HudWindowParts.WideButton("Retry Button", card, "RETRY", new Vector2(-165f, -190f), new Vector2(300f, 110f), HudWindowParts.Plain);
        ui.upgradeBtn = HudWindowParts.WideButton("Upgrade Button", card, "UPGRADE", new Vector2(165f, -190f), new Vector2(300f, 110f), HudWindowParts.Paid);
        window.gameObject.SetActive(false);
        ui.reviveWindow = window.gameObject;
        return ui;
    }

    /// <summary>Clear in the middle, deep red towards the edges.</summary>
    static Texture2D VignetteTexture()
    {
        if (vignette != null) return vignette;
        const int w = 160, h = 90;
        var t = new Texture2D(w, h) { name = "Low Health Vignette", filterMode = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Takes the pixel's centre and maps it to -1 to 1 on both axes, so the shape
                // follows the screen's proportions when the texture is stretched over it.
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                // The weight of 0.8 makes the sides fainter than the top and bottom. Halfway up
                // the side edge r is about 0.89 and the alpha about 0.28; at the middle of the top
                // edge r is about 1 and the alpha about 0.48; in the corners the clamp gives the
                // full 0.85.
                float r = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                float a = Mathf.Clamp01((r - 0.55f) / 0.6f);
                t.SetPixel(x, y, new Color(0.75f, 0.02f, 0.02f, 0.85f * a * a));
            }
        // The pixels set above reach the drawn texture with this call.
        t.Apply();
        vignette = t;
        return t;
    }
}
