/*
 * Builds the stage's ad interface in code under a HUD root and wires its pieces together. Build
 * makes the control object, the break window, the money offer and a cycle object holding two
 * countdown panels, then hands the cycle and the blocking windows to the hub. The helpers return
 * components with their references filled in, and leave the break panel and both countdown panels
 * inactive until other code activates them. The countdown panels lead on through their opening
 * tweens, whose completion calls the power-up panel's ShowAds or the offer's Show.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Korvel;

namespace Content.Services;

/// <summary>
/// The stage's ad pacing and its HUD pieces: the capping window, the break countdown, the ad cycle
/// with its power-up and money panels, and the money offer. The offer and the break
/// panel are blocking windows of the HUD, so the cycle never opens over them.
/// </summary>
public static class AdPacingHud
{
    public const string ControlName = "Ads Control";
    public const string BreakName = "Tea Break";
    public const string CycleName = "Ads Cycle";
    public const string PowerUpPanelName = "Power Up Panel";
    public const string MoneyPanelName = "Money Ad Panel";
    public const string OfferName = "Money Offer";
    public const string AcceptLabel = "Watch ad  x10";
    public const string DeclineLabel = "Claim";

    /// <summary>
    /// Drawn on the first BuildBreak and reused by later ones; the ring's grey back and gold fill
    /// share it.
    /// </summary>
    static Sprite? disc;

    /// <summary>
    /// Each call creates a new set of objects. Assign the hub's characterTrialUI beforehand, or the
    /// trial offer is left out of the exclusive elements.
    /// </summary>
    public static void Build(RectTransform hudRoot, UIControl hub)
    {
        // Has no parent, so it does not go away with the HUD root.
        new GameObject(ControlName).AddComponent<KorvelAdsControl>();

        var tea = BuildBreak(hudRoot);
        var offer = BuildOffer(hudRoot);

        // Stretched over the whole HUD but given no image, so it draws nothing itself and only
        // carries the two panels.
        var cycleRt = UIBuilder.Rect(CycleName, hudRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var cycle = cycleRt.gameObject.AddComponent<AdsUIControl>();
        var powerUp = BuildPanel<AdsBreakUI>(cycleRt, PowerUpPanelName, "Power up in 5 seconds", new Color(0.55f, 0.30f, 0.85f, 0.92f));
        var money = BuildPanel<InterUI>(cycleRt, MoneyPanelName, "ADS in 5 seconds", new Color(0.10f, 0.55f, 0.30f, 0.92f));
        money.interReward = offer;
        // BuildPanel always sets openAnimation before returning, which is why the null check can
        // be waived here and for the money panel.
        powerUp.openAnimation!.onComplete.AddListener(powerUp.ShowAds);
        money.openAnimation!.onComplete.AddListener(offer.Show);
        cycle.adsBreakUI = powerUp;
        cycle.interUI = money;

        hub.adsUIControl = cycle;
        // The offers block the automatic ones while up: the money offer and the trial offer.
        hub.exclusiveElement.Add(offer.gameObject);
        if (hub.characterTrialUI != null) hub.exclusiveElement.Add(hub.characterTrialUI.gameObject);
        // The inner panel is listed, not its host: the host stays active, so only the panel's
        // state tells whether the break is showing.
        if (tea.teaBreakPanel != null) hub.exclusiveElement.Add(tea.teaBreakPanel);

        if (Catalogue.Autoplay) cycleRt.gameObject.AddComponent<StageAdsAutoplay>().offer = offer;
    }

    static UiTeaBreak BuildBreak(RectTransform hudRoot)
    {
        var host = UIBuilder.Rect(BreakName, hudRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var tea = host.gameObject.AddComponent<UiTeaBreak>();
        var panel = UIBuilder.Rect("Panel", host, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Full-size raycast target, so while the break is up, presses do not reach the HUD
        // beneath.
        UIBuilder.AddImage(panel.gameObject, new Color(0f, 0f, 0f, 0.55f), true);
        var box = ServiceUi.CentredPanel("Box", panel, new Vector2(620f, 440f), Vector2.Zero);
        // Both anchors sit on the box's top edge, so the offsets measure downwards: the title
        // takes 30 to 110 units below it and the hint 110 to 160, without overlap.
        UIBuilder.Label("Title", box, "Break time!", 56, FontStyle.Bold, TextAnchor.UpperCenter, ServiceUi.Ink,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -110f), new Vector2(-20f, -30f));
        UIBuilder.Label("Hint", box, "An ad starts in", 34, FontStyle.Normal, TextAnchor.UpperCenter, ServiceUi.Muted,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -160f), new Vector2(-20f, -110f));
        var ring = UIBuilder.Rect("Progress", box, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        ring.sizeDelta = new Vector2(200f, 200f);
        ring.anchoredPosition = new Vector2(0f, 140f);
        disc ??= Content.Foundation.PickupArt.Picture("Break Disc", 64, static (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f;
            // The radius is the root of 0.24, about 0.49, just short of the picture's edge: an
            // offset of 0.4 gives 0.16 and is white, 0.5 gives 0.25 and is clear.
            return dx * dx + dy * dy < 0.24f ? Color.white : Color.clear;
        });
        var back = UIBuilder.Rect("Back", ring, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(back.gameObject, ServiceUi.Grey, false).sprite = disc;
        // Created after Back, so the gold draws over the grey as it fills.
        var fill = UIBuilder.Rect("Fill", ring, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = UIBuilder.AddImage(fill.gameObject, ServiceUi.Gold, false);
        fillImage.sprite = disc;
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Radial360;
        fillImage.fillAmount = 0f;
        tea.imgProgress = fillImage;
        tea.txtTeaBreakCountDown = UIBuilder.Label("Count", ring, "3", 110, FontStyle.Bold, TextAnchor.MiddleCenter, ServiceUi.Ink, Vector2.Zero, Vector2.Zero);
        tea.teaBreakPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return tea;
    }

    /// <summary>
    /// Both countdown panels use the same place at the top centre, so they would cover each other
    /// if shown together.
    /// </summary>
    static T BuildPanel<T>(RectTransform parent, string name, string text, Color colour) where T : AdCountdownPanel, new()
    {
        var rt = UIBuilder.Panel(name, parent, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(620f, 120f), colour);
        var panel = rt.gameObject.AddComponent<T>();
        // The 24 unit bottom inset keeps the text above the bar, which spans 10 to 22.
        panel.timer = UIBuilder.Label("Timer", rt, text, 40, FontStyle.Bold, TextAnchor.MiddleCenter, ServiceUi.Ink,
            Vector2.Zero, Vector2.One, new Vector2(20f, 24f), new Vector2(-20f, 0f));
        var bar = UIBuilder.Rect("Bar", rt, Vector2.Zero, new Vector2(1f, 0f), new Vector2(16f, 10f), new Vector2(-16f, 22f));
        var barImage = UIBuilder.AddImage(bar.gameObject, ServiceUi.Gold, false);
        barImage.type = ImageType.Filled;
        barImage.fillMethod = FillMethod.Horizontal;
        panel.progressDisplay = barImage;
        var pop = rt.gameObject.AddComponent<TweenComponent>();
        pop.target = rt;
        pop.property = TweenProperty.Scale;
        pop.from = new Vector3(1f, 1f, 1f);
        pop.to = new Vector3(1.12f, 1.12f, 1f);
        pop.duration = 0.2f;
        // Two yoyo loops take the scale from 1 to 1.12 and back, so the panel ends at its normal
        // size.
        pop.loops = 2;
        pop.loopType = LoopType.Yoyo;
        pop.ease = Ease.OutBack;
        pop.autoPlay = false;
        // Keeps the tween after it completes so it can be replayed at the next opening; ignoring
        // the time scale lets it run while the game is paused.
        pop.autoKill = false;
        pop.ignoreTimeScale = true;
        panel.openAnimation = pop;
        rt.gameObject.SetActive(false);
        return panel;
    }

    static InterReward BuildOffer(RectTransform hudRoot)
    {
        var root = UIBuilder.Rect(OfferName, hudRoot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Built asleep, so the offer binds its buttons and hides itself once they are set.
        root.gameObject.SetActive(false);
        UIBuilder.AddImage(root.gameObject, ServiceUi.Shade, true);
        var box = ServiceUi.CentredPanel("Box", root, new Vector2(820f, 560f), Vector2.Zero);
        UIBuilder.Label("Title", box, "Free money!", 60, FontStyle.Bold, TextAnchor.UpperCenter, ServiceUi.Gold,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -120f), new Vector2(-20f, -30f));
        UIBuilder.Label("Hint", box, "Watch an ad to get ten times as much", 32, FontStyle.Normal, TextAnchor.UpperCenter, ServiceUi.Muted,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -175f), new Vector2(-20f, -125f));
        var offer = root.gameObject.AddComponent<InterReward>();
        offer.amountDisplay = UIBuilder.Label("Amount", box, "0", 110, FontStyle.Bold, TextAnchor.MiddleCenter, ServiceUi.Ink,
            new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(20f, -60f), new Vector2(-20f, 90f));
        offer.acceptBtn = ServiceUi.Button(AcceptLabel, box, new Vector2(-190f, -200f), new Vector2(340f, 110f), ServiceUi.Green);
        offer.declineBtn = ServiceUi.Button(DeclineLabel, box, new Vector2(190f, -200f), new Vector2(340f, 110f), ServiceUi.Grey);
        // Must follow the assignments above, since waking the object runs the offer's start-up
        // code.
        root.gameObject.SetActive(true);
        return offer;
    }
}
