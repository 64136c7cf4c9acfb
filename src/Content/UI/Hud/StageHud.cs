/*
 * Builds the on-foot part of the stage HUD as a tree of rects, images and components, and hands
 * the results to the hub. AddControls is the way in: it makes the sprites, then puts the look
 * area, the crosshair, the controls and the remaining panels under one root, storing in the hub's
 * fields the components it needs. The buttons share helpers: Round makes the clickable disc, Icon,
 * Cover, Radial and KeyLabel lay parts over it, and Pulse adds a stopped tween. Behaviour belongs
 * to the attached components, which work through the references set here. Creation order is also
 * stacking order, so moving a call can change what covers what.
 */
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The stage HUD's on-foot controls on the 1920 × 1080 canvas: the movement joystick at the bottom
/// left, the look area over the right half, the attack, jump, ability, medkit, hook and weapon-switch
/// buttons at the bottom right with their keys, the aim toggle that shows with a sniper, the crosshair,
/// the out-of-ammunition offer, and the hub's later panels as empty holders.
/// </summary>
public static partial class StageHud
{
    public const string ControlsName = "Player Controls";
    public const string JoystickName = "Movement";
    public const string LookAreaName = "Look Area";
    public const string AttackName = "Attack Button";
    public const string JumpName = "Jump Button";
    public const string AbilityName = "Ability Button";
    public const string HealName = "Heal Button";
    public const string HookName = "Hook Button";
    public const string SwitchName = "Switch Weapon Button";
    public const string AimName = "Aim Button";
    public const string CrosshairName = "Crosshair";

    static readonly Color Face = new(0.10f, 0.12f, 0.16f, 0.72f);
    /// <summary>
    /// The ability, medkit, hook and aim buttons get this as their active colour, with Face as the
    /// colour they rest in.
    /// </summary>
    static readonly Color FaceActive = new(0.95f, 0.62f, 0.12f, 0.95f);
    static readonly Color Ink = new(0.97f, 0.97f, 0.94f);
    static readonly Color CoverColour = new(0.02f, 0.02f, 0.03f, 0.62f);
    static readonly Color RingColour = new(0.35f, 0.85f, 1f, 0.95f);
    static readonly Color AttackFace = new(0.72f, 0.14f, 0.12f, 0.85f);

    /// <summary>Adds the controls under <paramref name="root"/> and points the hub's fields at them.</summary>
    public static void AddControls(RectTransform root, UIControl hub)
    {
        // Has to come first: the builders below read ring, disc and the icon fields, and the icons
        // are passed on as non-null without a check.
        MakeSprites();
        // The look area lies under the buttons so they still take their clicks.
        var look = UIBuilder.Rect(LookAreaName, root, new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero);
        // The anchors run from half the root's width to its right edge over the full height. The
        // rect hangs under the root and not under the controls, so hiding the controls object
        // leaves it active; the group below gets its own reference to it.
        look.gameObject.AddComponent<RotationJoystick>();

        // Built before the controls so that the joystick and buttons lie over it, and kept outside
        // them so that it can be shown or hidden on its own.
        var crosshair = BuildCrosshair(root);
        hub.crosshair = crosshair;

        var controls = UIBuilder.Rect(ControlsName, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Both hub fields hold the same object, so switching it off through either one takes away
        // the joystick and the right-hand buttons together.
        hub.controlUI = controls.gameObject;
        hub.playerControl = controls.gameObject;
        var group = controls.gameObject.AddComponent<CharacterControlUI>();
        group.rotationJoystick = look.gameObject;
        group.joystick = BuildJoystick(controls).gameObject;
        // Stretched over the whole controls rect, so the bottom-right anchors that Round uses
        // measure from the corner of the screen area and not from a smaller box.
        var right = UIBuilder.Rect("Right Hand", controls, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        group.rightHandControl = right.gameObject;

        hub.attackBtn = BuildAttack(right, new Vector2(-250f, 230f));
        hub.jumpBtn = BuildJump(right, new Vector2(-480f, 140f));
        hub.abilityButton = BuildAbility(AbilityName, right, new Vector2(-480f, 345f), 140f, abilityIcon!, GameInput.Ability, "Q");
        hub.healButton = BuildAbility(HealName, right, new Vector2(-665f, 150f), 124f, healIcon!, GameInput.Heal, "V");
        hub.hookBtn = BuildAbility(HookName, right, new Vector2(-340f, 470f), 120f, hookIcon!, GameInput.Grapple, "F");
        BuildSwitch(right, new Vector2(-665f, 330f));
        hub.aimBtn = BuildAim(right, new Vector2(-540f, 540f));

        // The hub's later panels; those not built yet are present and empty.
        hub.weaponSelectionUI = Holder<WeaponSelectionUI>(root, "Weapon Selection");
        hub.ammoRefillUI = AmmoRefillPanel.Build(root, hub);
        hub.playerStatusBar = Holder<PlayerStatusBar>(root, "Player Status Bar");
        hub.worldEventAnnouncer = Holder<WorldEventAnnouncer>(root, "World Event Announcer");
        hub.arrestGauge = Holder<ArrestGauge>(root, "Arrest Gauge");
        hub.questUIControl = Holder<QuestUIControl>(root, "Quest HUD");
        hub.survivalModeUI = SurvivalScreens.Build(root, hub);
        hub.characterTrialUI = Holder<CharacterTrialUI>(root, "Character Trial");
        // An offer popup starts hidden and is up only while it is offered.
        hub.characterTrialUI.gameObject.SetActive(false);
        hub.uIFocusUtility = Holder<UIFocusUtility>(root, "UI Focus");
        hub.worldOverlayManager = OverlayHud.Build(root);
        hub.missionUI = MissionTextsHud.Build(root);
        var mount = Holder<MountControlUI>(root, "Mount Controls");
        mount.gameObject.SetActive(false);
        hub.mountControl = mount;
    }

    /// <summary>
    /// Gives a panel a full-size rect under the root and adds its component, so the hub field is
    /// non-null even though nothing is drawn. The object is left active; a caller that wants it
    /// hidden switches it off itself, as the trial and mount panels do.
    /// </summary>
    static T Holder<T>(RectTransform root, string name) where T : Component, new()
    {
        var rt = UIBuilder.Rect(name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt.gameObject.AddComponent<T>();
    }

    // ---------------------------------------------------------------- controls

    static Joystick BuildJoystick(RectTransform parent)
    {
        // Both anchors sit in the parent's bottom-left corner, so the position below is the centre
        // of the ring: 280 units wide at x 240, it spans 100 to 380.
        var rt = UIBuilder.Rect(JoystickName, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(280f, 280f);
        rt.anchoredPosition = new Vector2(240f, 230f);
        UIBuilder.AddImage(rt.gameObject, new Color(0.95f, 0.96f, 1f, 0.55f), true).sprite = ring;
        // A child of the ring anchored to its middle, so the knob rests in the centre and its
        // position is an offset from there. The joystick receives it as its handle.
        var knob = UIBuilder.Rect("Knob", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        knob.sizeDelta = new Vector2(116f, 116f);
        UIBuilder.AddImage(knob.gameObject, new Color(0.97f, 0.97f, 0.97f, 0.85f), false).sprite = disc;
        KeyLabel(rt, "WASD", new Vector2(0f, -170f));
        var joystick = rt.gameObject.AddComponent<Joystick>();
        joystick.handle = knob;
        joystick.deadZone = 0.1f;
        return joystick;
    }

    /// <summary>A round button centred at <paramref name="centre"/> from the bottom-right corner.</summary>
    static (RectTransform rt, Image face) Round(string name, RectTransform parent, Vector2 centre, float size, Color colour)
    {
        // Both anchors are the parent's bottom-right corner, so x is negative to go left and y
        // positive to go up. The attack button at (-250, 230) on a 1920-wide canvas is centred
        // 1670 from the left and 230 from the bottom.
        var rt = UIBuilder.Rect(name, parent, new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(size, size);
        rt.anchoredPosition = centre;
        var face = UIBuilder.AddImage(rt.gameObject, colour, true);
        face.sprite = disc;
        // BuildAbility and BuildSwitch fetch this component again with GetComponent, so it must
        // stay on the same object as the face.
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return (rt, face);
    }

    /// <summary>
    /// Sizes the icon by anchors, centred, so it follows the button's size. A share of 0.56 gives
    /// anchors 0.22 to 0.78, about 123 units on the 220-unit attack button.
    /// </summary>
    static Image Icon(RectTransform parent, Sprite sprite, float share)
    {
        var rt = UIBuilder.Rect("Icon", parent, new Vector2(0.5f - share / 2f, 0.5f - share / 2f), new Vector2(0.5f + share / 2f, 0.5f + share / 2f), Vector2.Zero, Vector2.Zero);
        var image = UIBuilder.AddImage(rt.gameObject, Ink, false);
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// Uses the same disc as the button face, so the shade keeps the button's outline. It darkens
    /// whatever was added before it, which is why callers add the icon first.
    /// </summary>
    static Image Cover(RectTransform parent)
    {
        var rt = UIBuilder.Rect("Cover", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return Radial(rt, CoverColour, disc);
    }

    /// <summary>An image that fills clockwise round from the top, empty at first.</summary>
    static Image Radial(RectTransform rt, Color colour, Sprite? sprite)
    {
        // With fillAmount at 0 nothing is drawn, so an image can be left active until its owner
        // raises the value; 0.25 would show the quarter from the top round to the right.
        var image = UIBuilder.AddImage(rt.gameObject, colour, false);
        image.sprite = sprite;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Top;
        image.fillClockwise = true;
        image.fillAmount = 0f;
        return image;
    }

    /// <summary>A kept, stopped tween that shrinks <paramref name="target"/> from <paramref name="scale"/> back to its size when played.</summary>
    static TweenComponent Pulse(RectTransform target, float scale, float duration)
    {
        var pulse = target.gameObject.AddComponent<TweenComponent>();
        pulse.target = target;
        pulse.property = TweenProperty.Scale;
        pulse.from = new Vector3(scale, scale, 1f);
        pulse.to = Vector3.One;
        pulse.duration = duration;
        // Both flags are needed for a tween that is played again and again: with autoPlay the
        // target would pulse as soon as it is built, and with autoKill the tween would be gone
        // after its first run.
        pulse.autoPlay = false;
        pulse.autoKill = false;
        return pulse;
    }

    /// <summary>
    /// The offset is from the parent's centre, so a label under a button needs more than half the
    /// button's size. The key is plain text with no link to the input action, so a changed binding
    /// has to be changed here as well.
    /// </summary>
    static void KeyLabel(RectTransform parent, string key, Vector2 offset)
    {
        var rt = UIBuilder.Rect("Key", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = new Vector2(120f, 40f);
        rt.anchoredPosition = offset;
        UIBuilder.AddImage(rt.gameObject, new Color(0.05f, 0.06f, 0.08f, 0.7f), false);
        UIBuilder.Label("Text", rt, key, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);
    }

    static AttackButtonUI BuildAttack(RectTransform parent, Vector2 centre)
    {
        var (rt, face) = Round(AttackName, parent, centre, 220f, AttackFace);
        rt.gameObject.AddComponent<HudActionButton>().action = GameInput.Attack;
        var icon = Icon(rt, rangedIcon!, 0.56f);
        KeyLabel(rt, "X / LMB", new Vector2(0f, -136f));
        // The tween targets the button's own rect, so the icon and key label swell with the face:
        // 220 units jump to about 246 and shrink back.
        var pulse = Pulse(rt, 1.12f, 0.15f);
        var ui = rt.gameObject.AddComponent<AttackButtonUI>();
        ui.display = icon;
        ui.rangedIcon = rangedIcon;
        ui.meleeIcon = meleeIcon;
        ui.anim = pulse;
        _ = face;
        return ui;
    }

    static JumpButtonUI BuildJump(RectTransform parent, Vector2 centre)
    {
        var (rt, _) = Round(JumpName, parent, centre, 150f, Face);
        rt.gameObject.AddComponent<HudActionButton>().action = GameInput.Jump;
        var icon = Icon(rt, jumpIcon!, 0.6f);
        // Left active, unlike the ability buttons' cover, and invisible at first because its fill
        // starts at 0.
        var cover = Cover(rt);
        KeyLabel(rt, "Space", new Vector2(0f, -100f));
        var ui = rt.gameObject.AddComponent<JumpButtonUI>();
        ui.icon = icon;
        ui.cover = cover;
        ui.jumpSprite = jumpIcon;
        ui.flySprite = flyIcon;
        return ui;
    }

    /// <summary>
    /// Shared by the ability, medkit and hook buttons, which differ in name, place, size, icon,
    /// action and key. The parts go on from back to front: face, icon, ring, cover, seconds, count
    /// and ad icon. AbilityButtonUI then gets references to them, and the ring, cover, count text
    /// and ad icon stay hidden until they are switched on.
    /// </summary>
    static AbilityButtonUI BuildAbility(string name, RectTransform parent, Vector2 centre, float size, Sprite iconSprite, GameInput action, string key)
    {
        var (rt, face) = Round(name, parent, centre, size, Face);
        rt.gameObject.AddComponent<HudActionButton>().action = action;
        var visual = rt.gameObject.AddComponent<ActivatibleButton>();
        visual.display = face;
        visual.baseColor = Face;
        visual.activeColor = FaceActive;
        var icon = Icon(rt, iconSprite, 0.58f);

        // The negative and positive offsets push the ring 8 units past the button on each side, so
        // a 140-unit button has a ring 156 across.
        var ringGroup = UIBuilder.Rect("Ring", rt, Vector2.Zero, Vector2.One, new Vector2(-8f, -8f), new Vector2(8f, 8f));
        var border = Radial(ringGroup, RingColour, ring);
        // The ring group is the border's parent; the border fills it.
        var borderRect = UIBuilder.Rect("Border", ringGroup, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Radial(borderRect, RingColour, ring);
        // Overrides what Radial set: the outer image becomes a faint, complete track, and the
        // inner one keeps the bright colour and the empty fill. The inner image is the one handed
        // over as outerBorder, so raising its fill draws progress over the track.
        border.color = new Color(1f, 1f, 1f, 0.18f);
        border.fillAmount = 1f;
        ringGroup.gameObject.SetActive(false);

        var cover = Cover(rt);
        cover.gameObject.SetActive(false);
        // Added after the cover so that the digits are not darkened by it. The font follows the
        // button: 140 units give 44 after the cast drops the fraction, 120 give 38.
        var seconds = UIBuilder.Label("Cooldown", rt, "", (int)(size * 0.32f), FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);

        var badge = UIBuilder.Rect("Count", rt, new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        badge.sizeDelta = new Vector2(52f, 52f);
        badge.anchoredPosition = new Vector2(-10f, -10f);
        // Fully transparent, so the count shows as bare digits. The text is what gets switched off
        // below, while the badge rect itself stays active.
        UIBuilder.AddImage(badge.gameObject, new Color(0.05f, 0.06f, 0.08f, 0f), false);
        var count = UIBuilder.Label("Text", badge, "", 34, FontStyle.Bold, TextAnchor.MiddleCenter, Ink, Vector2.Zero, Vector2.Zero);
        count.gameObject.SetActive(false);

        var ad = UIBuilder.Rect("Ad Icon", rt, new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        ad.sizeDelta = new Vector2(56f, 40f);
        ad.anchoredPosition = new Vector2(-12f, -8f);
        var adImage = UIBuilder.AddImage(ad.gameObject, Color.white, false);
        adImage.sprite = adIcon;
        ad.gameObject.SetActive(false);

        // Half the size reaches the button's lower edge and 24 more clears it: for 140 units the
        // offset is -94, which leaves a gap of 4 above the 40-unit label.
        KeyLabel(rt, key, new Vector2(0f, -size * 0.5f - 24f));

        var ui = rt.gameObject.AddComponent<AbilityButtonUI>();
        ui.button = rt.GetComponent<Button>();
        ui.activeVisual = visual;
        ui.useCountDisplay = count;
        ui.adsIcon = adImage;
        ui.cooldownDisplay = seconds;
        ui.cover = cover;
        ui.outerBorder = fill;
        ui.iconDisplay = icon;
        return ui;
    }

    /// <summary>
    /// Unlike the other round buttons this one has no HudActionButton: a click calls SwitchOther on
    /// the window component directly. It returns nothing, so the hub gets no reference to it.
    /// </summary>
    static void BuildSwitch(RectTransform parent, Vector2 centre)
    {
        var (rt, face) = Round(SwitchName, parent, centre, 112f, Face);
        var icon = Icon(rt, switchIcon!, 0.62f);
        KeyLabel(rt, "1 / 2", new Vector2(0f, -80f));
        var window = rt.gameObject.AddComponent<WeaponSwitchWindow>();
        var button = rt.GetComponent<Button>()!;
        button.onClick.AddListener(window.SwitchOther);
        var ui = rt.gameObject.AddComponent<SwitchWeaponButton>();
        ui.display = icon;
        ui.button = button;
        _ = face;
    }

    /// <summary>
    /// Returns the ActivatibleButton and not the AimButton, so what the hub holds is the part that
    /// carries the resting and active colours.
    /// </summary>
    static ActivatibleButton BuildAim(RectTransform parent, Vector2 centre)
    {
        var (rt, face) = Round(AimName, parent, centre, 120f, Face);
        rt.gameObject.AddComponent<HudActionButton>().action = GameInput.Aim;
        Icon(rt, aimIcon!, 0.62f);
        KeyLabel(rt, "Z", new Vector2(0f, -84f));
        var visual = rt.gameObject.AddComponent<ActivatibleButton>();
        visual.display = face;
        visual.baseColor = Face;
        visual.activeColor = FaceActive;
        rt.gameObject.AddComponent<AimButton>();
        return visual;
    }

    // ---------------------------------------------------------------- crosshair

    static CrossHair BuildCrosshair(RectTransform root)
    {
        // The CrossHair component sits on the outer rect while crosshairObject is the inner one,
        // so hiding the crosshair does not deactivate the object its own component lives on.
        var holder = UIBuilder.Rect(CrosshairName, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shown = UIBuilder.Rect("Shown", holder, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var scope = UIBuilder.Rect("Sniper Scope", shown, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var scopeImage = UIBuilder.AddImage(scope.gameObject, Color.white, false);
        scopeImage.texture = ScopeTexture();
        // Both hairs are children of the scope, so they disappear with its object. They are longer
        // than the clear circle, which is at most 972 units across on a 1080-high canvas, so their
        // ends run into the black.
        Bar(scope, new Vector2(0f, 0f), new Vector2(1400f, 3f), new Color(0f, 0f, 0f, 0.9f));
        Bar(scope, new Vector2(0f, 0f), new Vector2(3f, 1000f), new Color(0f, 0f, 0f, 0.9f));

        var reticle = UIBuilder.Rect("Reticle", shown, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        reticle.sizeDelta = new Vector2(120f, 120f);

        var shooter = UIBuilder.Rect("Shooter Reticle", reticle, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Four arms round the centre: each is 30 long and centred 34 out, so it covers 19 to 49
        // and leaves the middle open for the dot.
        foreach (var (pos, size) in new[] { (new Vector2(0f, 34f), new Vector2(8f, 30f)), (new Vector2(0f, -34f), new Vector2(8f, 30f)), (new Vector2(34f, 0f), new Vector2(30f, 8f)), (new Vector2(-34f, 0f), new Vector2(30f, 8f)) })
        {
            // The dark bar goes in first and is 4 units larger, which leaves a 2-unit outline
            // round the light bar and keeps it readable on bright ground.
            Bar(shooter, pos, size + new Vector2(4f, 4f), new Color(0f, 0f, 0f, 0.6f));
            Bar(shooter, pos, size, Ink);
        }
        Bar(shooter, Vector2.Zero, new Vector2(8f, 8f), new Color(1f, 0.3f, 0.25f));
        // Scales the arms and the dot but not the hook ring or the scope, which are outside this
        // rect.
        var pulse = Pulse(shooter, 1.35f, 0.12f);

        var hook = UIBuilder.Rect("Hook Reticle", reticle, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UIBuilder.AddImage(hook.gameObject, RingColour, false).sprite = ring;

        var crosshair = holder.gameObject.AddComponent<CrossHair>();
        crosshair.crosshairObject = shown.gameObject;
        crosshair.crossHairTransform = reticle;
        crosshair.hookCrossHair = hook.gameObject;
        crosshair.shooterCrossHair = shooter.gameObject;
        crosshair.shooterPulse = pulse;
        crosshair.shooterSRBackground = scopeImage;
        return crosshair;
    }

    static void Bar(RectTransform parent, Vector2 position, Vector2 size, Color colour)
    {
        var rt = UIBuilder.Rect("Bar", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        UIBuilder.AddImage(rt.gameObject, colour, false);
    }

    /// <summary>
    /// Made on first use and shared by later builds of the HUD, so changing its pixels would change
    /// each scope that uses it.
    /// </summary>
    static Texture2D? scopeTexture;

    /// <summary>Black all round a clear circle in the middle, the view through a scope.</summary>
    static Texture2D ScopeTexture()
    {
        if (scopeTexture != null) return scopeTexture;
        const int w = 192, h = 108;
        var t = new Texture2D(w, h) { name = "Sniper Scope", filterMode = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Measures from the pixel's centre in half-heights on both axes, so r is 1 at the
                // middle of the top edge and the hole is round as long as the image is shown at
                // 16:9, the texture's own ratio.
                float dx = (x + 0.5f - w / 2f) / (h / 2f), dy = (y + 0.5f - h / 2f) / (h / 2f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Clear up to r 0.86 and black from 0.90, with a ramp between that softens the
                // edge: r 0.88 gives an alpha of 0.5. On a 1080-high canvas the clear part has a
                // radius of about 464 units.
                float a = Mathf.Clamp01((r - 0.86f) / 0.04f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        t.Apply();
        scopeTexture = t;
        return t;
    }
}
