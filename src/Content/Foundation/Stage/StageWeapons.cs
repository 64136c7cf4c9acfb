using Content.Looks;
using Content.Shooter;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using Korvel;
using KitItemType = Kits.Shooter.ItemType;

namespace Content.Foundation;

/// <summary>
/// The game's eleven firearms as kit weapon templates ("Weapons/&lt;itemID&gt;"), their rounds, the
/// launcher's rocket and its blast, and the item list the stage player's inventory draws from.
/// Rifles, pistols and shotguns start from the kit's guns and the launcher fires an explosive
/// rocket; every balance number (damage, rate, clip, recoil, spread, speed) comes from the weapon's
/// data row under items/, and each gun plays the synthesised shot, reload and empty sounds.
/// </summary>
public static class StageWeapons
{
    public const string ItemListKey = "Stage/Items";
    public const string RocketKey = "Stage/Projectiles/Rocket";
    public const string RocketBlastKey = "Stage/Explosives/RocketBlast";
    public const string TemplatePrefix = "Weapons/";
    public const string WeaponsArea = "Weapons";
    public const string RightArmPoint = "RightArm";

    /// <summary>Ammunition kinds: the ammunition manager's identifiers and the ammunition items' identifiers.</summary>
    public const int RifleAmmo = 101, PistolAmmo = 102, ShotgunAmmo = 103, SmgAmmo = 104, SniperAmmo = 105, Rockets = 106;

    /// <summary>Each ammunition kind with the name of its item and the spare rounds a stage starts with.</summary>
    public static readonly (int id, string name, int start)[] Ammunition =
    {
        (RifleAmmo, "Rifle rounds", 240), (PistolAmmo, "Pistol rounds", 96), (ShotgunAmmo, "Shells", 48),
        (SmgAmmo, "SMG rounds", 300), (SniperAmmo, "Sniper rounds", 30), (Rockets, "Rockets", 6),
    };

    /// <summary>True when <paramref name="ammoID"/> is one of the <see cref="Ammunition"/> kinds.</summary>
    public static bool IsAmmunition(int ammoID)
    {
        for (int i = 0; i < Ammunition.Length; i++)
            if (Ammunition[i].id == ammoID) return true;
        return false;
    }

    static readonly Color LauncherGreen = new(0.28f, 0.36f, 0.22f);
    static readonly Color WarheadRed = new(0.80f, 0.22f, 0.14f);
    static readonly Color Accent = new(0.75f, 0.60f, 0.25f);

    public static void Register()
    {
        AssetStore.RegisterTemplate(RocketBlastKey, BuildRocketBlast);
        AssetStore.RegisterTemplate(RocketKey, BuildRocket);
        foreach (var itemID in GameDataKeys.Weapons)
            AssetStore.RegisterTemplate(TemplatePrefix + itemID, () => BuildWeapon(itemID));
        AssetStore.RegisterData(ItemListKey, BuildItemList);
    }

    /// <summary>The weapon's data row; none (the store logs why) when it cannot be read.</summary>
    public static WeaponData? Row(string itemID) => AssetStore.LoadAssetAsync<WeaponData>(GameDataKeys.Item(itemID)).WaitForCompletion();

    public static ItemList BuildItemList()
    {
        var list = new ItemList { name = "Stage Items" };
        foreach (var itemID in GameDataKeys.Weapons)
        {
            var row = Row(itemID);
            if (row == null) continue;
            list.items.Add(new ItemEntry
            {
                id = row.weaponID,
                name = row.itemName,
                type = KitItemType.ShooterWeapon,
                equipArea = WeaponsArea,
                equipPoint = RightArmPoint,
                templateKey = TemplatePrefix + itemID,
                // A dropped weapon comes back as the gear pickup showing the weapon's icon.
                iconKey = GameDataKeys.IconPrefix + itemID,
                dropTemplateKey = CollectKeys.GearPickup,
                attributes = { new ItemAttribute(ItemManager.AmmoCountAttribute, Math.Max(row.stats.clipSize, 1)) },
            });
        }
        for (int i = 0; i < Ammunition.Length; i++)
            list.items.Add(new ItemEntry { id = Ammunition[i].id, name = Ammunition[i].name, type = KitItemType.Ammo, iconKey = Content.UI.AmmoRefillPanel.IconKey(Ammunition[i].id), dropTemplateKey = CollectKeys.GearPickup });
        return list;
    }

    /// <summary>
    /// The weapon of <paramref name="itemID"/>: the kit gun (or the launcher) of its type, with its data
    /// row's numbers and its look. Without a row it is a plain kit rifle, logged.
    /// </summary>
    public static GameObject BuildWeapon(string itemID)
    {
        var row = Row(itemID);
        if (row == null) Debug.LogError($"StageWeapons: '{itemID}' has no weapon data; its template is a plain rifle.");
        var type = row != null ? row.weaponType : WeaponType.AssaultRifle;
        GameObject root;
        switch (type)
        {
            case WeaponType.Pistol: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Pistol, false); break;
            case WeaponType.Shotgun: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Shotgun, false); break;
            case WeaponType.Special: root = BuildLauncher(); break;
            default: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Rifle, false); break;
        }
        root.name = itemID;
        var weapon = root.GetComponent<ShooterWeapon>()!;
        weapon.weaponType = type;
        if (row != null) Apply(weapon, row.stats, itemID);
        weapon.ammoCount = weapon.clipSize;
        AddLook(itemID, root.transform.Find("Model"));
        StageSounds.Arm(weapon);
        return root;
    }

    /// <summary>Puts a data row's numbers on the weapon; a number the data check rejects keeps the base gun's value.</summary>
    static void Apply(ShooterWeapon w, WeaponStats s, string itemID)
    {
        var problems = s.Problems();
        var bad = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (field, _) in problems) bad.Add(field);
        if (!IsAmmunition(s.ammoID)) bad.Add(nameof(WeaponStats.ammoID));
        if (bad.Count > 0)
            Debug.LogWarning($"StageWeapons: '{itemID}' keeps its base gun's {string.Join(", ", bad)}; the data row's values are not usable (the data check says why).");
        bool Ok(string field) => !bad.Contains(field);

        if (Ok(nameof(s.ammoID))) w.ammoID = s.ammoID;
        if (Ok(nameof(s.clipSize))) w.clipSize = s.clipSize;
        if (Ok(nameof(s.minDamage)) && Ok(nameof(s.maxDamage)))
        {
            w.minDamage = s.minDamage;
            w.maxDamage = s.maxDamage;
        }
        if (Ok(nameof(s.minDamageDistance)) && Ok(nameof(s.maxDamageDistance)))
        {
            w.minDamageDistance = s.minDamageDistance;
            w.maxDamageDistance = s.maxDamageDistance;
        }
        if (Ok(nameof(s.shootFrequency))) w.shootFrequency = s.shootFrequency;
        w.automaticWeapon = s.automaticWeapon;
        if (Ok(nameof(s.projectilesPerShot))) w.projectilesPerShot = s.projectilesPerShot;
        if (Ok(nameof(s.reloadTime))) w.reloadTime = s.reloadTime;
        if (Ok(nameof(s.recoilLeft)) && Ok(nameof(s.recoilRight)))
        {
            w.recoilLeft = s.recoilLeft;
            w.recoilRight = s.recoilRight;
        }
        if (Ok(nameof(s.recoilUp))) w.recoilUp = s.recoilUp;
        if (Ok(nameof(s.dispersion))) w.dispersion = s.dispersion;
        if (Ok(nameof(s.velocity))) w.velocity = s.velocity;
        if (Ok(nameof(s.scopeID))) w.scopeID = s.scopeID;
    }

    /// <summary>What tells the models of one type apart: a coloured stripe, a shorter body, a scope.</summary>
    static void AddLook(string itemID, Transform? model)
    {
        if (model == null) return;
        switch (itemID)
        {
            case "AR_Vanguard":
                Stripe(model, new Vector3(0f, 0.07f, 0.1f), new Vector3(0.062f, 0.012f, 0.3f));
                break;
            case "SMG_Wasp":
            case "SMG_Hornet":
                model.localScale = new Vector3(0.9f, 0.9f, 0.62f);
                Stripe(model, new Vector3(0f, 0.07f, 0.05f), new Vector3(0.062f, 0.012f, 0.2f));
                break;
            case "SR_Falcon":
            case "SR_Longshot":
                model.localScale = new Vector3(1f, 1f, 1.45f);
                LowPoly.Part("Scope", model, LowPoly.Cylinder, LowPoly.GunMetal, new Vector3(0f, 0.1f, 0.1f), new Vector3(0.045f, 0.045f, 0.2f))
                    .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
                break;
            case "SG_Thunder":
                Stripe(model, new Vector3(0f, 0.065f, 0.05f), new Vector3(0.062f, 0.012f, 0.25f));
                break;
            case "PT_Cobra":
                Stripe(model, new Vector3(0f, 0.06f, 0.06f), new Vector3(0.042f, 0.01f, 0.18f));
                break;
        }
    }

    static void Stripe(Transform? model, Vector3 centre, Vector3 size)
    {
        if (model != null) LowPoly.Part("Stripe", model, LowPoly.Cube, Accent, centre, size);
    }

    /// <summary>A shoulder tube with a grip and a red warhead at its mouth, firing rockets (its numbers come from its row).</summary>
    static GameObject BuildLauncher()
    {
        var root = new GameObject("Launcher");
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var m = model.transform;
        LowPoly.Part("Tube", m, LowPoly.Cylinder, LauncherGreen, new Vector3(0f, 0.06f, 0.2f), new Vector3(0.12f, 0.12f, 0.95f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        LowPoly.Part("Warhead", m, LowPoly.Sphere, WarheadRed, new Vector3(0f, 0.06f, 0.7f), new Vector3(0.1f, 0.1f, 0.14f));
        LowPoly.Part("Grip", m, LowPoly.Cube, LowPoly.GunGrip, new Vector3(0f, -0.04f, 0f), new Vector3(0.04f, 0.1f, 0.05f));
        LowPoly.Part("Sight", m, LowPoly.Cube, LowPoly.GunMetal, new Vector3(0.07f, 0.12f, 0.15f), new Vector3(0.03f, 0.05f, 0.08f));
        m.localRotation = Quaternion.Euler(124f, 0f, 0f);
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(m, false);
        muzzle.transform.localPosition = new Vector3(0f, 0.06f, 0.78f);

        var weapon = root.AddComponent<ShooterWeapon>();
        weapon.muzzle = muzzle.transform;
        weapon.automaticWeapon = false;
        weapon.projectile = WeaponTemplates.Load<Projectile>(RocketKey);
        return root;
    }

    /// <summary>The rocket: a short olive body with a red tip and a smoke trail; blows up where it hits or when its flight ends.</summary>
    static GameObject BuildRocket()
    {
        var go = new GameObject("Rocket");
        LowPoly.Part("Body", go.transform, LowPoly.Cylinder, LauncherGreen, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.4f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        LowPoly.Part("Tip", go.transform, LowPoly.Sphere, WarheadRed, new Vector3(0f, 0f, 0.2f), new Vector3(0.09f, 0.09f, 0.12f));
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.4f;
        trail.startWidth = 0.12f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.9f, 0.9f, 0.9f, 0.8f);
        trail.endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        trail.minVertexDistance = 0.2f;
        trail.sharedMaterial = LowPoly.Glow(Color.white);
        var projectile = go.AddComponent<Projectile>();
        projectile.usePool = true;
        projectile.lifeTime = 3f;
        projectile.gravity = 1f;
        projectile.trail = trail;
        projectile.damageType = "Explosion";
        projectile.hitLayer = ~((1 << 2) | (1 << KitLayers.BodyPart));
        projectile.explosion = WeaponTemplates.Load<Explosive>(RocketBlastKey);
        projectile.explodeAtLifeEnd = true;
        return go;
    }

    /// <summary>The rocket's blast: set off by the rocket, it deals the shot's damage over its radius.</summary>
    static GameObject BuildRocketBlast()
    {
        var go = new GameObject("Rocket Blast");
        var explosive = go.AddComponent<Explosive>();
        explosive.activation = Explosive.Activation.Remote;
        explosive.damageValue = 140f;
        explosive.radius = 5f;
        explosive.edgeDamageFraction = 0.25f;
        explosive.explosionForce = 12f;
        explosive.explosionEffect = WeaponTemplates.Load<ImpactEffect>(WeaponTemplates.ExplosionKey);
        return go;
    }
}
