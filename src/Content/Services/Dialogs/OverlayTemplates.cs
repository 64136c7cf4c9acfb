/*
 * Builds three canvas overlays in code and registers their builders under the keys of the
 * components they carry. Each builder makes a root canvas, lays a click-taking shade over it, adds
 * the contents and hands the labels, buttons or images to the public fields of the component on
 * the root. Register must run before a caller asks the store for one of these keys. The star
 * sprites sit in static fields, so later rating prompts reuse them.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;
using Morvane;

namespace Content.Services;

/// <summary>The templates of the message box, the waiting overlay and the rating prompt.</summary>
public static class OverlayTemplates
{
    /// <summary>Above the HUD and the loading screen, below the platform services' own dialogs.</summary>
    public const int SortingOrder = 20000;
    public const string CloseLabel = "OK";
    public const string ConfirmLabel = "Rate";
    public const string NoThanksLabel = "No thanks";
    public const string RateTitle = "Do you like the game?";

    static Sprite? emptyStar, fullStar;

    public static void Register()
    {
        AssetStore.RegisterTemplate(PopupDialogCanvas.Key, BuildDialog);
        AssetStore.RegisterTemplate(WaitingCanvas.Key, BuildWaiting);
        AssetStore.RegisterTemplate(PopupRateGame.Key, BuildRate);
    }

    static GameObject BuildDialog()
    {
        var root = ServiceUi.Canvas("Popup Dialog Canvas", SortingOrder);
        ServiceUi.FullShade(root, ServiceUi.Shade);
        var panel = ServiceUi.CentredPanel("Panel", root, new Vector2(760f, 400f), Vector2.Zero);
        var dialog = root.gameObject.AddComponent<PopupDialogCanvas>();
        // The offsets leave a 700 by 210 message area in the 760 by 400 panel, starting 150 above
        // its bottom edge. The button below covers 40 to 140 from that edge, so the two stay 10
        // apart.
        dialog.text = UIBuilder.Label("Message", panel, "", 60, FontStyle.Bold, TextAnchor.MiddleCenter, ServiceUi.Ink,
            Vector2.Zero, Vector2.One, new Vector2(30f, 150f), new Vector2(-30f, -40f));
        dialog.btnClose = ServiceUi.Button(CloseLabel, panel, new Vector2(0f, -110f), new Vector2(300f, 100f), ServiceUi.Green);
        return root.gameObject;
    }

    static GameObject BuildWaiting()
    {
        // Ten above the dialog and the rating prompt, so the waiting shade covers either one if
        // they are open together.
        var root = ServiceUi.Canvas("Waiting Canvas", SortingOrder + 10);
        ServiceUi.FullShade(root, new Color(0f, 0f, 0f, 0.7f));
        var waiting = root.gameObject.AddComponent<WaitingCanvas>();
        waiting.text = UIBuilder.Label("Text", root, "", 64, FontStyle.Bold, TextAnchor.MiddleCenter, ServiceUi.Ink, Vector2.Zero, Vector2.Zero);
        return root.gameObject;
    }

    static GameObject BuildRate()
    {
        emptyStar ??= Star("Star Empty", new Color(0.45f, 0.48f, 0.55f));
        fullStar ??= Star("Star Full", ServiceUi.Gold);

        var root = ServiceUi.Canvas("Popup Rate Game", SortingOrder);
        ServiceUi.FullShade(root, ServiceUi.Shade);
        var panel = ServiceUi.CentredPanel("Panel", root, new Vector2(900f, 560f), Vector2.Zero);
        UIBuilder.Label("Title", panel, RateTitle, 54, FontStyle.Bold, TextAnchor.UpperCenter, ServiceUi.Ink,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(30f, -130f), new Vector2(-30f, -40f));
        var rate = root.gameObject.AddComponent<PopupRateGame>();
        // Order matters to users of this list: index 0 is the empty star, index 1 the full one.
        rate.listSprStar.Add(emptyStar);
        rate.listSprStar.Add(fullStar);
        for (int i = 0; i < 5; i++)
        {
            var rt = UIBuilder.Rect("Star " + (i + 1), panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            rt.sizeDelta = new Vector2(130f, 130f);
            // Centres fall at -300, -150, 0, 150 and 300. With stars 130 wide that leaves gaps of
            // 20 and a row 730 wide inside the 900 panel.
            rt.anchoredPosition = new Vector2((i - 2) * 150f, 30f);
            var image = UIBuilder.AddImage(rt.gameObject, Color.white, true);
            image.sprite = emptyStar;
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = image;
            rate.listBtnStar.Add(button);
            rate.listImgStar.Add(image);
        }
        rate.btnConfirm = ServiceUi.Button(ConfirmLabel, panel, new Vector2(0f, -180f), new Vector2(320f, 100f), ServiceUi.Green);
        rate.btnNoThanks = ServiceUi.Button(NoThanksLabel, panel, new Vector2(0f, -180f), new Vector2(320f, 100f), ServiceUi.Grey);
        return root.gameObject;
    }

    /// <summary>A five-pointed star on a clear ground.</summary>
    static Sprite Star(string name, Color colour) => PickupArt.Picture(name, 48, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.48f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // The quarter turn puts angle zero on the positive y axis, where one tip lies.
        float angle = MathF.Atan2(dy, dx) - MathF.PI / 2f;
        // The star's outline: radius swings between 0.2 and 0.48 five times round.
        float t = MathF.Abs(((angle / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        // At a tip t is 1 and the edge 0.48; 36 degrees further on t is 0 and the edge 0.2. The
        // doubled remainder above keeps negative angles in the 0 to 1 range, since % keeps the
        // sign in C#.
        float edge = 0.2f + 0.28f * t;
        return r < edge ? colour : Color.clear;
    });
}
