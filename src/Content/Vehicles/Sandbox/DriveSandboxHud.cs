/*
 * Builds the driving HUD in one call and hands back the component that holds its live parts. Build
 * makes the canvas, hangs a key hint and a speed panel on it, then gives the VehiclePanel the
 * camera and the speed and gear texts. Nothing is kept here between calls, so a second call makes
 * a second canvas.
 */
using Engine.Core;
using Engine.UI;
using Kits.Vehicles;

namespace Content.Vehicles;

/// <summary>The sandbox's HUD on a canvas scaled from 1920 × 1080: the keys top-left, the speed and gear panel bottom-right.</summary>
public static class DriveSandboxHud
{
    public const string HintText = "W/S drive and brake · A/D steer · Space handbrake · Shift nitro · C camera";

    static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.62f);
    static readonly Color TextColour = new(0.97f, 0.97f, 0.95f);
    static readonly Color LabelColour = new(0.80f, 0.84f, 0.90f);
    static readonly Color GearColour = new(0.98f, 0.74f, 0.16f);
    const float Margin = 32f;

    public static VehiclePanel Build(VehicleCamera camera)
    {
        var canvasGo = new GameObject("Drive HUD", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasGo.transform;

        // The corner is given as a fraction with y pointing up, so (0, 1) is top-left and the
        // offset must be negative in y to move the panel inward; the speed panel at (1, 0) flips
        // both signs.
        var hint = Panel("Keys Panel", root, new Vector2(0f, 1f), new Vector2(Margin, -Margin), new Vector2(1160f, 64f));
        Label("Keys", hint, HintText, 28, TextAnchor.MiddleLeft, LabelColour, new Vector2(22f, 0f), new Vector2(-22f, 0f));

        var panel = Panel("Speed Panel", root, new Vector2(1f, 0f), new Vector2(-Margin, Margin), new Vector2(340f, 150f));
        // Read as insets in the 340-wide panel, the number ends at 340 - 120 = 220 and the unit
        // starts at 226. The unit and gear areas overlap, and only their lower and upper alignment
        // keeps the two texts apart.
        var speed = Label("Speed", panel, "0", 84, TextAnchor.MiddleRight, TextColour, new Vector2(24f, 30f), new Vector2(-120f, -10f));
        Label("Unit", panel, "km/h", 30, TextAnchor.LowerLeft, LabelColour, new Vector2(226f, 20f), new Vector2(-16f, -10f));
        var gear = Label("Gear", panel, "N", 56, TextAnchor.UpperLeft, GearColour, new Vector2(236f, 14f), new Vector2(-16f, -18f));

        var hud = canvasGo.AddComponent<VehiclePanel>();
        // The hint panel is not passed on, so the component has no direct hold on it.
        hud.vehicleCamera = camera;
        hud.panel = panel.gameObject;
        hud.speedText = speed;
        hud.gearText = gear;
        return hud;
    }

    static RectTransform Panel(string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size)
        => UIBuilder.Panel(name, parent, corner, position, size, PanelColour);

    static Text Label(string name, Transform parent, string content, int size, TextAnchor alignment, Color colour, Vector2 offsetMin, Vector2 offsetMax)
        => UIBuilder.Label(name, parent, content, size, FontStyle.Bold, alignment, colour, offsetMin, offsetMax);
}
