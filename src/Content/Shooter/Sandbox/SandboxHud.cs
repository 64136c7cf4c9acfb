/*
 * Builds the sandbox's on-screen display in code and keeps it in step with the player.
 * SandboxHud.Build lays out the panels, the labels and a hidden crosshair, then puts a
 * SandboxStatus on the canvas object and hands it the director, the status label and the
 * crosshair. From there SandboxStatus polls in LateUpdate: it finds the player through the
 * director, toggles the crosshair and compares the current values with those last written. When
 * one differs, it refills its character buffer from the start and passes it to the label. The
 * hints are set at build time and stay fixed.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The sandbox HUD on one canvas scaled from 1920 × 1080: a status panel in the top-left corner
/// (health, weapon and ammunition, grenades, the score), the controls along the bottom and a crosshair
/// at the centre while aiming.
/// </summary>
public static class SandboxHud
{
    public const string StatusName = "Status Text";
    public const string HintsName = "Hints Text";
    /// <summary>
    /// Fixed text, not built from the bindings: a change to nextWeaponKey or the digit keys in
    /// SandboxControls has to be repeated here by hand.
    /// </summary>
    public const string HintsText =
        "WASD move   Shift sprint   Space jump   C crouch   Space at an orange wall: climb\n" +
        "Right mouse aim   Left mouse fire   R reload   Q / 1-3 switch weapon   G hold and let go: grenade";

    static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.62f);
    static readonly Color TextColour = new(0.97f, 0.97f, 0.95f);

    public static SandboxStatus Build(SandboxDirector director)
    {
        var canvasGo = new GameObject("Sandbox HUD", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = (RectTransform)canvasGo.transform;

        var panel = UIBuilder.Rect("Status Panel", root, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        // Anchors and pivot share the top-left corner, so the position below is an inset from it;
        // y grows upwards, hence -32 for down.
        panel.pivot = new Vector2(0f, 1f);
        panel.anchoredPosition = new Vector2(32f, -32f);
        panel.sizeDelta = new Vector2(520f, 250f);
        panel.gameObject.AddComponent<Image>().color = PanelColour;
        var status = Label(StatusName, panel, 34, TextAnchor.UpperLeft, new Vector2(24f, 16f), new Vector2(-24f, -16f));

        var bar = UIBuilder.Rect("Hints Panel", root, new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.anchoredPosition = new Vector2(0f, 24f);
        // The anchors span the full width, so the x size is added to the parent's width: -64
        // leaves 32 on either side, or 1856 units at the 1920 reference width.
        bar.sizeDelta = new Vector2(-64f, 104f);
        bar.gameObject.AddComponent<Image>().color = PanelColour;
        var hints = Label(HintsName, bar, 28, TextAnchor.MiddleCenter, new Vector2(20f, 8f), new Vector2(-20f, -8f));
        hints.text = HintsText;

        // The updater sits on the canvas object, not on the crosshair it switches: on an inactive
        // object LateUpdate would not run, so it could not turn itself back on.
        var updater = canvasGo.AddComponent<SandboxStatus>();
        updater.director = director;
        updater.text = status;
        updater.crosshair = Crosshair(root).gameObject;
        return updater;
    }

    public const string CrosshairName = "Crosshair";

    /// <summary>
    /// Four short bars round the centre of the screen, where the kit's aim ray goes through; each bar
    /// lies on a darker one so it reads on sky and ground alike. Hidden until the player aims.
    /// </summary>
    static RectTransform Crosshair(RectTransform root)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var cross = UIBuilder.Rect(CrosshairName, root, centre, centre, Vector2.Zero, Vector2.Zero);
        cross.sizeDelta = new Vector2(80f, 80f);
        const float gap = 10f, length = 18f, thickness = 4f;
        for (int i = 0; i < 4; i++)
        {
            // Bars 0 and 1 lie left and right, 2 and 3 below and above. The offset reaches a bar's
            // middle, 10 + 18 / 2 = 19, so the right bar runs from 10 to 28.
            bool horizontal = i < 2;
            float sign = i % 2 == 0 ? -1f : 1f;
            var offset = horizontal ? new Vector2(sign * (gap + length * 0.5f), 0f) : new Vector2(0f, sign * (gap + length * 0.5f));
            var size = horizontal ? new Vector2(length, thickness) : new Vector2(thickness, length);
            // The shade is added before its bar because later siblings draw on top; being 3 units
            // larger both ways, it shows as a rim of 1.5.
            UIBuilder.Panel("Shade", cross, centre, offset, size + new Vector2(3f, 3f), new Color(0f, 0f, 0f, 0.55f));
            UIBuilder.Panel("Bar", cross, centre, offset, size, new Color(1f, 1f, 1f, 0.95f));
        }
        UIBuilder.Panel("Dot", cross, centre, Vector2.Zero, new Vector2(4f, 4f), new Color(1f, 0.3f, 0.25f, 0.95f));
        cross.gameObject.SetActive(false);
        return cross;
    }

    static Text Label(string name, Transform parent, int size, TextAnchor alignment, Vector2 offsetMin, Vector2 offsetMax)
        => UIBuilder.Label(name, parent, "", size, FontStyle.Bold, alignment, TextColour, offsetMin, offsetMax);
}

/// <summary>Writes the player's state into the status text, only when a shown value changed and without allocating.</summary>
public sealed class SandboxStatus : Behaviour
{
    public SandboxDirector? director;
    public Text? text;
    /// <summary>Shown while the player aims.</summary>
    public GameObject? crosshair;

    [NonSerialized] ShooterMeleeInput? input;
    [NonSerialized] readonly char[] buffer = new char[256];
    [NonSerialized] int length;
    /// <summary>
    /// Health is clamped to zero or more before it is compared, so int.MinValue cannot match and
    /// the first pass writes the text whatever the other fields hold.
    /// </summary>
    [NonSerialized] int shownHealth = int.MinValue, shownMax, shownClip, shownSpare, shownGrenades, shownDown, shownHits;
    [NonSerialized] string? shownWeapon;
    [NonSerialized] bool shownReloading;

    protected override void LateUpdate()
    {
        if (director == null || text == null) return;
        var player = director.player;
        if (player == null) return;
        // This comes before the unchanged-values return further down, so aiming shows at once even
        // when no number in the text has moved.
        if (crosshair != null)
        {
            // The lookup is kept until the director points at a different player object; while no
            // input component is found, it is tried again on the next frame.
            if (input == null || input.gameObject != player.gameObject) input = player.GetComponent<ShooterMeleeInput>();
            bool aiming = input != null && input.isActiveAndEnabled && input.IsAimingAny && !player.isDead;
            if (crosshair.activeSelf != aiming) crosshair.SetActive(aiming);
        }
        // Rounding up keeps a living player from reading as zero: 0.3 shows as 1, while 0 and
        // below show as 0.
        int health = (int)MathF.Ceiling(MathF.Max(player.currentHealth, 0f));
        int max = player.maxHealth;
        var shooter = player.GetComponent<ShooterManager>();
        var weapon = shooter != null ? shooter.currentWeapon : null;
        string? weaponName = weapon != null ? weapon.gameObject.name : null;
        int clip = weapon != null ? weapon.ammoCount : 0;
        int spare = weapon != null && shooter != null ? Math.Min(shooter.GetSpareAmmo(weapon), 9999) : 0;
        bool reloading = weapon != null && weapon.isReloading;
        var thrower = player.GetComponent<ThrowManager>();
        int grenades = thrower != null ? thrower.currentThrowObjects : 0;
        int down = director.enemiesDown;
        int hits = director.TargetHits;
        // The name is compared by reference, which costs no character comparison; an equal name in
        // another string object merely leads to one more rewrite.
        if (health == shownHealth && max == shownMax && ReferenceEquals(weaponName, shownWeapon) && clip == shownClip && spare == shownSpare
            && reloading == shownReloading && grenades == shownGrenades && down == shownDown && hits == shownHits) return;
        shownHealth = health;
        shownMax = max;
        shownWeapon = weaponName;
        shownClip = clip;
        shownSpare = spare;
        shownReloading = reloading;
        shownGrenades = grenades;
        shownDown = down;
        shownHits = hits;

        length = 0;
        Append("HEALTH  ");
        Append(health);
        Append(" / ");
        Append(max);
        Append("\n");
        if (weaponName == null) Append("NO WEAPON");
        else
        {
            AppendUpper(weaponName);
            Append("  ");
            Append(clip);
            Append(" / ");
            Append(spare);
            if (reloading) Append("  reloading");
        }
        Append("\nGRENADES  ");
        Append(grenades);
        Append("\nENEMIES DOWN  ");
        Append(down);
        Append("\nTARGET HITS  ");
        Append(hits);
        // The length goes along because the buffer keeps old characters past it whenever the new
        // text is shorter.
        text.SetText(buffer, length);
    }

    void Append(string s)
    {
        // Text that does not fit is cut at the end of the buffer instead of throwing.
        for (int i = 0; i < s.Length && length < buffer.Length; i++) buffer[length++] = s[i];
    }

    void AppendUpper(string s)
    {
        for (int i = 0; i < s.Length && length < buffer.Length; i++) buffer[length++] = char.ToUpperInvariant(s[i]);
    }

    void Append(int value)
    {
        // Formats straight into the free end of the buffer, so no string is made. If the digits do
        // not fit, TryFormat returns false and the length stays as it was, leaving the number out.
        if (value.TryFormat(buffer.AsSpan(length), out int written, default, CultureInfo.InvariantCulture)) length += written;
    }
}
