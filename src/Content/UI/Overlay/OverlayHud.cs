/*
 * Makes the HUD elements that follow things in the world. Register hands the asset store two
 * builder methods under fixed keys, for the objective marker and the damage number; Build makes
 * the full-screen container with its manager; AddHealthBar hangs a bar on an enemy. The marker and
 * the bar share one pattern: a plain world object carries a WorldSpaceOverlayElement that points
 * at a UI element made by Element. AddHealthBar loads the damage number by its key, so Register
 * has to run before the first enemy gets its bar.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Korvel;

namespace Content.UI;

/// <summary>
/// The HUD's world overlay: a full-screen container for markers, bars and damage numbers; the pooled
/// objective marker (a pointer with its distance) and the floating damage number, registered as
/// templates; and the element of an enemy's health bar.
/// </summary>
public static class OverlayHud
{
    public const string IndicatorKey = "UI/Overlay/MissionIndicator";
    public const string DamageNumberKey = "UI/Overlay/DamageNumber";
    public const string Name = "World Overlay";

    static readonly Color Ink = new(0.97f, 0.97f, 0.94f);
    /// <summary>
    /// Drawn by Sprites on first use and shared by the markers built afterwards.
    /// </summary>
    static Sprite? pointer, ring;

    /// <summary>
    /// Passes the builder methods themselves, not finished objects, so nothing is drawn or created
    /// by this method's own code.
    /// </summary>
    public static void Register()
    {
        AssetStore.RegisterTemplate(IndicatorKey, BuildIndicator);
        AssetStore.RegisterTemplate(DamageNumberKey, BuildDamageNumber);
    }

    public static WorldOverlayManager Build(RectTransform root)
    {
        var rt = UIBuilder.Rect(Name, root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var overlay = rt.gameObject.AddComponent<WorldOverlayManager>();
        // The manager sits on the same rect it uses as its container, which fills the root.
        overlay.container = rt;
        return overlay;
    }

    /// <summary>A centred element of <paramref name="size"/> for the overlay container.</summary>
    static RectTransform Element(string name, Transform parent, Vector2 size)
    {
        var rt = UIBuilder.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The pivot is at the bottom centre, so the element stands on its position and grows
        // upwards from it, clear of the target below.
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = size;
        return rt;
    }

    static void Sprites()
    {
        // A downward-pointing arrow head over the target.
        pointer ??= PickupArt.Picture("Marker Pointer", 32, static (x, y) =>
        {
            // The half width grows with height, which puts the tip at the bottom: at y = 0.1 the
            // arrow reaches 0.05 to either side of the middle, at y = 0.8 it reaches 0.4. The
            // outer 0.1 of that and the part above 0.85 are opaque, the inside is three-quarters
            // opaque.
            float half = y * 0.5f;
            bool inside = y > 0.05f && MathF.Abs(x - 0.5f) < half && y < 0.95f;
            bool edge = inside && (MathF.Abs(x - 0.5f) > half - 0.1f || y > 0.85f);
            return inside ? (edge ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.75f)) : Color.clear;
        });
        ring ??= PickupArt.Picture("Marker Ring", 32, static (x, y) =>
        {
            // Distance from the picture's centre; the band from 0.38 to 0.48 is about 3 pixels
            // wide in a picture of 32.
            float dx = x - 0.5f, dy = y - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
            return r > 0.38f && r < 0.48f ? Color.white : Color.clear;
        });
    }

    static GameObject BuildIndicator()
    {
        // Must come before the images are set up, since they take the pointer and ring fields as
        // they are at that moment.
        Sprites();
        var root = new GameObject("Mission Indicator");
        var element = Element("Marker", root.transform, new Vector2(56f, 90f));
        var icon = UIBuilder.Panel("Icon", element, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(48f, 48f), Color.white);
        icon.pivot = new Vector2(0.5f, 0f);
        var iconImage = icon.GetComponent<Image>()!;
        iconImage.sprite = pointer;
        // The ring is 64 high and starts 8 below the icon's foot, so its middle is at 24, the same
        // as that of the 48 high icon.
        var focus = UIBuilder.Panel("Focus", element, new Vector2(0.5f, 0f), new Vector2(0f, -8f), new Vector2(64f, 64f), Color.white);
        focus.pivot = new Vector2(0.5f, 0f);
        var focusImage = focus.GetComponent<Image>()!;
        focusImage.sprite = ring;
        // Anchored to the element's top edge and 40 wider on both sides, which gives 136 units for
        // the text over an element of 56.
        var distance = UIBuilder.Label("Distance", element, "", 26, FontStyle.Bold, TextAnchor.LowerCenter, Ink,
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(40f, 0f));

        var overlay = root.AddComponent<WorldSpaceOverlayElement>();
        overlay.element = element;
        var marker = root.AddComponent<MissionIndicator>();
        marker.baseColor = new Color(1f, 0.82f, 0.25f);
        marker.indicator = overlay;
        marker.icon = iconImage;
        marker.iconFocus = focusImage;
        marker.distanceDisplay = distance;
        return root;
    }

    static GameObject BuildDamageNumber()
    {
        // Created with a RectTransform from the start, as the cast on the next line would throw on
        // a plain Transform.
        var go = new GameObject("Damage Number", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(160f, 50f);
        var text = go.AddComponent<Text>();
        text.fontSize = 40;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.LowerCenter;
        text.raycastTarget = false;
        var number = go.AddComponent<DamageNumber>();
        number.display = text;
        return go;
    }

    /// <summary>
    /// An enemy's health bar: a holder above the head carrying the bar's HUD element (name, trailing and
    /// true fills), placed over the holder every frame.
    /// </summary>
    public static EnemyHealthBar AddHealthBar(Transform enemy, float height, Color fillColour)
    {
        // The holder is a child of the enemy and so moves with it; the height is in the enemy's
        // local space and scales with the enemy.
        var holder = new GameObject("Health Bar");
        holder.transform.SetParent(enemy, false);
        holder.transform.localPosition = new Vector3(0f, height, 0f);
        var element = Element("Bar", holder.transform, new Vector2(150f, 46f));
        var back = UIBuilder.Panel("Back", element, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150f, 16f), new Color(0.05f, 0.05f, 0.06f, 0.85f));
        back.pivot = new Vector2(0.5f, 0f);
        // Made before the true fill, so it is drawn beneath it and shows only where it is the
        // longer of the two.
        var trailing = Fill("Trailing", back, new Color(1f, 0.95f, 0.85f, 0.9f));
        var fill = Fill("Fill", back, fillColour);
        // The lower offset of 18 lifts the name 2 units above the bar, which is 16 high, and the
        // side offsets widen it from 150 to 230 for long names.
        var name = UIBuilder.Label("Name", element, "", 22, FontStyle.Bold, TextAnchor.LowerCenter, Ink,
            new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(-40f, 18f), new Vector2(40f, 0f));

        var overlay = holder.AddComponent<WorldSpaceOverlayElement>();
        overlay.element = element;
        overlay.alwaysShow = false;
        var bar = holder.AddComponent<EnemyHealthBar>();
        bar.overlay = overlay;
        bar.barRoot = element.gameObject;
        bar.fill = fill;
        bar.trailingFill = trailing;
        bar.nameDisplay = name;
        // Blocks until the template is there. If it can't be loaded, the error is logged and the
        // bar is still returned, with a null damage number prefab.
        var numberTemplate = AssetStore.LoadAssetAsync<GameObject>(DamageNumberKey).WaitForCompletion();
        bar.damageNumberPf = numberTemplate != null ? numberTemplate.GetComponent<DamageNumber>() : null;
        if (bar.damageNumberPf == null) Debug.LogError($"Overlay content: the damage number template '{DamageNumberKey}' did not load.");
        return bar;
    }

    /// <summary>
    /// The rect is inset by 2 on each side, so a dark rim of the back stays visible: 146 by 12
    /// inside 150 by 16. The horizontal fill type lets the bar shorten through its fill amount,
    /// without resizing the rect.
    /// </summary>
    static Image Fill(string name, RectTransform parent, Color colour)
    {
        var rt = UIBuilder.Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(2f, 2f), new Vector2(-2f, -2f));
        var image = UIBuilder.AddImage(rt.gameObject, colour, false);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        return image;
    }
}
