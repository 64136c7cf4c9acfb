/*
 * Builds and registers the pickup objects and the toast that reports a collected item. Placed
 * pickups share the root made by Placed, a still trigger volume, and hang their visible parts on a
 * child that Spin turns. Launched pickups share Tiny, which adds a physics body, a separate touch
 * trigger and an icon, and fills in the references its component holds. BuildMaterialPickup loads
 * the toast by its key, so the toast must be registered before that builder runs. Colours and
 * materials come from PickupArt, where equal colours of one shader kind share a material.
 */
using Content.Audio;
using Content.City;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Kits.Shooter;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The pickup templates: the placed gem, money and healing pickups (labelled "Collectible"), the
/// launched material and gear pickups, and the collect toast.
/// </summary>
public static class PickupTemplates
{
    /// <summary>
    /// Default amount written into the money template; its copies start from this value.
    /// </summary>
    public const int MoneyAmount = 100;
    public const int HealingAmount = 50;
    /// <summary>Radius of the placed pickups' trigger volume.</summary>
    public const float PlacedTriggerRadius = 0.9f;
    /// <summary>
    /// Smaller than the placed radius, and measured from a centre 0.3 above the root, so it reaches
    /// from 0.4 below the root to 1.0 above it.
    /// </summary>
    public const float TinyTriggerRadius = 0.7f;

    public static void Register()
    {
        AssetStore.RegisterTemplate(CollectKeys.Gem, BuildGem, CollectKeys.CollectibleLabel);
        AssetStore.RegisterTemplate(CollectKeys.Money, BuildMoney, CollectKeys.CollectibleLabel);
        AssetStore.RegisterTemplate(CollectKeys.Healing, BuildHealing, CollectKeys.CollectibleLabel);
        AssetStore.RegisterTemplate(CollectKeys.MaterialPickup, BuildMaterialPickup, CollectKeys.CollectibleLabel);
        AssetStore.RegisterTemplate(CollectKeys.GearPickup, BuildGearPickup, CollectKeys.CollectibleLabel);
        // Registered without the collectible label, because the toast is a piece of UI and should
        // not turn up among the pickups under that label.
        AssetStore.RegisterTemplate(CollectKeys.CollectNotification, BuildNotification);
    }

    /// <summary>A placed pickup's root: the trigger volume and the kit's trigger action, with <typeparamref name="T"/> on it.</summary>
    static T Placed<T>(string name, ExtraCollectible.DropType type, out GameObject root) where T : ExtraCollectible, new()
    {
        root = new GameObject(name);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = PlacedTriggerRadius;
        // With a radius of 0.9 the volume spans heights from -0.4 to 1.4, so it also dips below
        // the pavement the root stands on.
        trigger.center = new Vector3(0f, 0.5f, 0f);
        root.AddComponent<TriggerGenericAction>();
        var pickup = root.AddComponent<T>();
        pickup.type = type;
        pickup.pickUpAudio = Synth.PickupChime();
        return pickup;
    }

    /// <summary>Spins <paramref name="target"/> about the vertical axis, once every <paramref name="seconds"/>.</summary>
    static void Spin(GameObject host, Transform target, float seconds)
    {
        // The tween sits on the host but turns only the target, so the root and its trigger stay
        // still while the model spins.
        var spin = host.AddComponent<TweenComponent>();
        spin.target = target;
        spin.property = TweenProperty.LocalRotate;
        spin.from = Vector3.Zero;
        // A full turn ends in the orientation it began with, so restarting shows no jump, and
        // linear easing keeps the speed even across the seam.
        spin.to = new Vector3(0f, 360f, 0f);
        spin.duration = seconds;
        spin.ease = Ease.Linear;
        spin.loops = -1;
        spin.loopType = LoopType.Restart;
    }

    /// <summary>
    /// The index is not set here: MapPickups.Place numbers the copies, and gems placed another way
    /// keep the component's own default.
    /// </summary>
    static GameObject BuildGem()
    {
        var gem = Placed<GemCollectible>("Gem", ExtraCollectible.DropType.Premium, out var root);
        gem.amount = 1;
        var crystal = new GameObject("Crystal");
        crystal.transform.SetParent(root.transform, false);
        crystal.transform.localPosition = new Vector3(0f, 0.7f, 0f);
        var glow = PickupArt.Glow(PickupArt.GemCyan);
        // One six-sided mesh serves both halves. Their offsets are half their heights, 0.2 of 0.4
        // and 0.15 of 0.3, so for a cone centred on its origin the two bases meet at the crystal's
        // middle.
        var cone = PrimitiveMeshes.Cone(0.5f, 1f, 6);
        CityBuilder.Shape("Top", crystal.transform, cone, glow, new Vector3(0f, 0.2f, 0f), new Vector3(0.45f, 0.4f, 0.45f));
        var bottom = CityBuilder.Shape("Bottom", crystal.transform, cone, PickupArt.Lit(PickupArt.GemCyan), new Vector3(0f, -0.15f, 0f), new Vector3(0.45f, 0.3f, 0.45f));
        // Turns the lower cone upside down so its tip points at the ground.
        bottom.transform.localRotation = Quaternion.Euler(180f, 0f, 0f);
        Spin(root, crystal.transform, 2.5f);
        return root;
    }

    static GameObject BuildMoney()
    {
        // Common is the template's type; MapPickups changes its own copies to Premium so that they
        // do not expire.
        var money = Placed<MoneyCollectible>("Money", ExtraCollectible.DropType.Common, out var root);
        money.amount = MoneyAmount;
        var stack = new GameObject("Stack");
        stack.transform.SetParent(root.transform, false);
        stack.transform.localPosition = new Vector3(0f, 0.45f, 0f);
        var note = PickupArt.Lit(PickupArt.NoteGreen);
        var band = PickupArt.Lit(new Color(0.92f, 0.95f, 0.88f));
        // Notes are 0.08 thick and set 0.09 apart, which leaves a thin gap that keeps them
        // readable as separate bundles. The stack spans -0.04 to 0.22.
        for (int i = 0; i < 3; i++)
            CityBuilder.Shape("Notes " + i, stack.transform, PrimitiveMeshes.Cube, note, new Vector3(0f, i * 0.09f, 0f), new Vector3(0.6f, 0.08f, 0.3f));
        // Slightly larger than the stack in height and depth, 0.27 against 0.26 and 0.31 against
        // 0.30, so its faces stand proud of the notes and do not flicker against them.
        CityBuilder.Shape("Band", stack.transform, PrimitiveMeshes.Cube, band, new Vector3(0f, 0.09f, 0f), new Vector3(0.12f, 0.27f, 0.31f));
        CityBuilder.Shape("Coin", stack.transform, PrimitiveMeshes.Cylinder(0.5f, 1f, 12), PickupArt.Glow(PickupArt.CoinGold), new Vector3(0.2f, 0.3f, 0f), new Vector3(0.22f, 0.05f, 0.22f));
        Spin(root, stack.transform, 3f);
        return root;
    }

    static GameObject BuildHealing()
    {
        var healing = Placed<HealingCollectible>("Healing", ExtraCollectible.DropType.Healing, out var root);
        healing.amount = HealingAmount;
        var box = new GameObject("Medkit");
        box.transform.SetParent(root.transform, false);
        box.transform.localPosition = new Vector3(0f, 0.55f, 0f);
        // The red slabs below are 0.52 long on the axis they pierce, so they stand 0.01 out of
        // each face of this 0.5 box.
        CityBuilder.Shape("Box", box.transform, PrimitiveMeshes.Cube, PickupArt.Lit(PickupArt.BoxWhite), Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var red = PickupArt.Glow(PickupArt.CrossRed);
        // The red cross shows on the four sides and on top.
        CityBuilder.Shape("Cross Up", box.transform, PrimitiveMeshes.Cube, red, Vector3.Zero, new Vector3(0.14f, 0.36f, 0.52f));
        // Crosses the slab before it, making the sign on the front and back faces; the next two
        // slabs do the same for the left and right.
        CityBuilder.Shape("Cross Across", box.transform, PrimitiveMeshes.Cube, red, Vector3.Zero, new Vector3(0.36f, 0.14f, 0.52f));
        CityBuilder.Shape("Cross Side", box.transform, PrimitiveMeshes.Cube, red, Vector3.Zero, new Vector3(0.52f, 0.14f, 0.36f));
        CityBuilder.Shape("Cross Side Up", box.transform, PrimitiveMeshes.Cube, red, Vector3.Zero, new Vector3(0.52f, 0.36f, 0.14f));
        CityBuilder.Shape("Cross Top", box.transform, PrimitiveMeshes.Cube, red, Vector3.Zero, new Vector3(0.14f, 0.52f, 0.36f));
        Spin(root, box.transform, 4f);
        return root;
    }

    /// <summary>
    /// A launched pickup: a light body with a small solid ball to land on, a larger trigger to be
    /// touched through, a rarity-tinted block and an icon that faces the camera.
    /// </summary>
    static T Tiny<T>(string name, TinyCollectible.CollectAction action, Vector3 bodySize, Material iconMaterial, out GameObject root) where T : TinyCollectible, new()
    {
        root = new GameObject(name);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 0.3f;
        body.drag = 0.5f;
        // Without this the body would roll on its ball, tipping the block and swinging the icon
        // away from its place above it.
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var solid = root.AddComponent<SphereCollider>();
        // Radius and centre height are equal, so the ball's lowest point is the root's origin and
        // a landed pickup rests with its root at ground level.
        solid.radius = 0.15f;
        solid.center = new Vector3(0f, 0.15f, 0f);

        // The trigger has its own child object, apart from the solid ball, so the wide touch
        // volume does not affect how the pickup lands.
        var touch = new GameObject("Touch");
        touch.transform.SetParent(root.transform, false);
        var trigger = touch.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = TinyTriggerRadius;
        trigger.center = new Vector3(0f, 0.3f, 0f);

        // Adding half the height puts the block's underside at 0.15 whatever its size: a height of
        // 0.25 gives a centre of 0.275, and 0.22 gives 0.26.
        var block = CityBuilder.Shape("Body", root.transform, PrimitiveMeshes.Cube, PickupArt.TinyBodyMaterial(), new Vector3(0f, 0.15f + bodySize.Y * 0.5f, 0f), bodySize);
        // The holder looks at the camera; the picture inside is turned round so its front faces it.
        var holder = new GameObject("Icon");
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(0f, 0.85f, 0f);
        holder.AddComponent<FaceTowardCam>();
        var icon = CityBuilder.Shape("Picture", holder.transform, PrimitiveMeshes.Quad(0.45f, 0.45f), iconMaterial, Vector3.Zero, Vector3.Zero);
        icon.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);

        // Added after the block and icon exist, since its fields point at their renderers. A new
        // kind of launched pickup gets this wiring by going through Tiny.
        var pickup = root.AddComponent<T>();
        pickup.collectAction = action;
        pickup.rbody = body;
        pickup.targetRenderer = block.GetComponent<MeshRenderer>();
        pickup.renderMatIndex = 0;
        pickup.iconDisplay = icon.GetComponent<MeshRenderer>();
        return pickup;
    }

    static GameObject BuildMaterialPickup()
    {
        var pickup = Tiny<MaterialCollectible>("Material Pickup", TinyCollectible.CollectAction.Collision, new Vector3(0.25f, 0.25f, 0.25f), PickupArt.IconMaterial(), out var root);
        // Waits for the toast while building. If it is missing, or lacks its component, the error
        // is logged and the pickup is still returned with a null reference.
        var toast = AssetStore.LoadAssetAsync<GameObject>(CollectKeys.CollectNotification).WaitForCompletion();
        pickup.itemCollectNotif = toast != null ? toast.GetComponent<ItemCollectNotification>() : null;
        if (pickup.itemCollectNotif == null) Debug.LogError($"Collect content: the material pickup found no collect toast under '{CollectKeys.CollectNotification}'.");
        return root;
    }

    static GameObject BuildGearPickup()
    {
        // Works on a copy, because PickupArt hands out one cached icon material; setting the
        // texture on that one would put the crate on material pickups too.
        var iconMaterial = new Material(PickupArt.IconMaterial()) { name = "Pickup/Gear Icon" };
        iconMaterial.mainTexture = PickupArt.GearIcon().texture;
        // The returned component is not needed, as Tiny has already wired it; only the root goes
        // back to the caller.
        Tiny<GearCollectible>("Gear Pickup", TinyCollectible.CollectAction.Interact, new Vector3(0.5f, 0.22f, 0.3f), iconMaterial, out var root);
        return root;
    }

    static GameObject BuildNotification()
    {
        var go = new GameObject("Item Collect Notification", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        // Both anchors on one point give the toast a fixed size, taken from sizeDelta, instead of
        // stretching with its parent.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(220f, 72f);
        // The last argument keeps the toast from catching the pointer, so clicks pass through to
        // what lies beneath.
        UIBuilder.AddImage(go, new Color(0f, 0f, 0f, 0.55f), false);
        var icon = UIBuilder.Panel("Icon", rect, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(56f, 56f), Color.white);
        // The left offset of 80 keeps the number clear of the 56-wide icon, which is placed at 12.
        var amount = UIBuilder.Label("Amount", rect, "0", 40, FontStyle.Bold, TextAnchor.MiddleLeft, Color.white, new Vector2(80f, 0f), new Vector2(-8f, 0f));
        var toast = go.AddComponent<ItemCollectNotification>();
        // The component gets its parts directly, so renaming the child objects does not break
        // these links.
        toast.rectTransform = rect;
        toast.iconDisplay = icon.GetComponent<Image>();
        toast.amountDisplay = amount;
        return go;
    }
}
