using Content.Shooter;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Kits.Shooter;
using KitItemType = Kits.Shooter.ItemType;

namespace Content.Foundation;

/// <summary>
/// The game's eleven firearms as kit weapon templates ("Weapons/&lt;itemID&gt;"), their rounds, the
/// launcher's rocket and its blast, and the item list the stage player's inventory draws from.
/// Rifles, pistols and shotguns start from the kit's guns; the SMGs are light rifles that fire fast
/// and hit soft, the sniper rifles slow and hard, and the launcher fires an explosive rocket.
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

    /// <summary>One game weapon: its item id, kit item id, kind, slot, the rounds it takes and its clip size.</summary>
    public readonly record struct Spec(string itemID, int weaponID, WeaponType type, bool primary, int ammoID, string name, int clip);

    public static readonly Spec[] All =
    {
        new("AR_Striker", 11, WeaponType.AssaultRifle, true, RifleAmmo, "Striker", 30),
        new("AR_Vanguard", 12, WeaponType.AssaultRifle, true, RifleAmmo, "Vanguard", 36),
        new("SMG_Wasp", 13, WeaponType.SMG, true, SmgAmmo, "Wasp", 40),
        new("SMG_Hornet", 14, WeaponType.SMG, true, SmgAmmo, "Hornet", 32),
        new("SR_Falcon", 15, WeaponType.SniperRifle, true, SniperAmmo, "Falcon", 5),
        new("SR_Longshot", 16, WeaponType.SniperRifle, true, SniperAmmo, "Longshot", 4),
        new("SG_Breaker", 17, WeaponType.Shotgun, true, ShotgunAmmo, "Breaker", 6),
        new("SG_Thunder", 18, WeaponType.Shotgun, true, ShotgunAmmo, "Thunder", 8),
        new("PT_Viper", 21, WeaponType.Pistol, false, PistolAmmo, "Viper", 12),
        new("PT_Cobra", 22, WeaponType.Pistol, false, PistolAmmo, "Cobra", 8),
        new("SP_Launcher", 31, WeaponType.Special, true, Rockets, "Launcher", 1),
    };

    /// <summary>Each ammunition kind with the name of its item and the spare rounds a stage starts with.</summary>
    public static readonly (int id, string name, int start)[] Ammunition =
    {
        (RifleAmmo, "Rifle rounds", 240), (PistolAmmo, "Pistol rounds", 96), (ShotgunAmmo, "Shells", 48),
        (SmgAmmo, "SMG rounds", 300), (SniperAmmo, "Sniper rounds", 30), (Rockets, "Rockets", 6),
    };

    static readonly Color LauncherGreen = new(0.28f, 0.36f, 0.22f);
    static readonly Color WarheadRed = new(0.80f, 0.22f, 0.14f);
    static readonly Color Accent = new(0.75f, 0.60f, 0.25f);

    public static void Register()
    {
        AssetStore.RegisterTemplate(RocketBlastKey, BuildRocketBlast);
        AssetStore.RegisterTemplate(RocketKey, BuildRocket);
        for (int i = 0; i < All.Length; i++)
        {
            var spec = All[i];
            AssetStore.RegisterTemplate(TemplatePrefix + spec.itemID, () => BuildWeapon(spec));
        }
        AssetStore.RegisterData(ItemListKey, BuildItemList);
    }

    public static ItemList BuildItemList()
    {
        var list = new ItemList { name = "Stage Items" };
        for (int i = 0; i < All.Length; i++)
        {
            var spec = All[i];
            list.items.Add(new ItemEntry
            {
                id = spec.weaponID,
                name = spec.name,
                type = KitItemType.ShooterWeapon,
                equipArea = WeaponsArea,
                equipPoint = RightArmPoint,
                templateKey = TemplatePrefix + spec.itemID,
                // A dropped weapon comes back as the gear pickup showing the weapon's icon.
                iconKey = Content.Foundation.GameDataKeys.IconPrefix + spec.itemID,
                dropTemplateKey = Content.Foundation.CollectKeys.GearPickup,
                attributes = { new ItemAttribute(ItemManager.AmmoCountAttribute, spec.clip) },
            });
        }
        for (int i = 0; i < Ammunition.Length; i++)
            list.items.Add(new ItemEntry { id = Ammunition[i].id, name = Ammunition[i].name, type = KitItemType.Ammo, dropTemplateKey = Content.Foundation.CollectKeys.GearPickup });
        return list;
    }

    public static GameObject BuildWeapon(Spec spec)
    {
        GameObject root;
        switch (spec.type)
        {
            case WeaponType.Pistol: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Pistol, false); break;
            case WeaponType.Shotgun: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Shotgun, false); break;
            case WeaponType.Special: root = BuildLauncher(); break;
            default: root = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Rifle, false); break;
        }
        root.name = spec.itemID;
        var weapon = root.GetComponent<ShooterWeapon>()!;
        weapon.weaponType = spec.type;
        weapon.ammoID = spec.ammoID;
        weapon.clipSize = weapon.ammoCount = spec.clip;
        var model = root.transform.Find("Model");
        switch (spec.itemID)
        {
            case "AR_Vanguard":
                weapon.minDamage = 14f;
                weapon.maxDamage = 20f;
                weapon.shootFrequency = 0.13f;
                weapon.recoilUp = 1.3f;
                Stripe(model, new Vector3(0f, 0.07f, 0.1f), new Vector3(0.062f, 0.012f, 0.3f));
                break;
            case "SMG_Wasp":
            case "SMG_Hornet":
                // Light and quick: short, soft hits, a high rate and little kick.
                bool wasp = spec.itemID == "SMG_Wasp";
                weapon.minDamage = wasp ? 6f : 7f;
                weapon.maxDamage = wasp ? 10f : 11f;
                weapon.minDamageDistance = 8f;
                weapon.maxDamageDistance = 30f;
                weapon.shootFrequency = wasp ? 0.065f : 0.075f;
                weapon.reloadTime = 1.2f;
                weapon.recoilUp = 0.6f;
                weapon.dispersion = 1.2f;
                if (model != null) model.localScale = new Vector3(0.9f, 0.9f, 0.62f);
                Stripe(model, new Vector3(0f, 0.07f, 0.05f), new Vector3(0.062f, 0.012f, 0.2f));
                break;
            case "SR_Falcon":
            case "SR_Longshot":
                // Slow and strong: one heavy round at a time, far reach, a scope.
                bool falcon = spec.itemID == "SR_Falcon";
                weapon.minDamage = falcon ? 70f : 85f;
                weapon.maxDamage = falcon ? 90f : 110f;
                weapon.minDamageDistance = 40f;
                weapon.maxDamageDistance = 150f;
                weapon.shootFrequency = falcon ? 1.1f : 1.4f;
                weapon.automaticWeapon = false;
                weapon.reloadTime = 2.2f;
                weapon.recoilUp = 4.5f;
                weapon.dispersion = 0.05f;
                weapon.velocity = 260f;
                weapon.scopeID = 1;
                if (model != null) model.localScale = new Vector3(1f, 1f, 1.45f);
                if (model != null)
                    ShooterLook.Part("Scope", model, ShooterLook.Cylinder, ShooterLook.GunMetal, new Vector3(0f, 0.1f, 0.1f), new Vector3(0.045f, 0.045f, 0.2f))
                        .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
                break;
            case "SG_Thunder":
                weapon.minDamage = 6f;
                weapon.maxDamage = 13f;
                weapon.shootFrequency = 0.55f;
                weapon.automaticWeapon = true;
                Stripe(model, new Vector3(0f, 0.065f, 0.05f), new Vector3(0.062f, 0.012f, 0.25f));
                break;
            case "PT_Cobra":
                weapon.minDamage = 24f;
                weapon.maxDamage = 34f;
                weapon.shootFrequency = 0.4f;
                weapon.recoilUp = 2.6f;
                Stripe(model, new Vector3(0f, 0.06f, 0.06f), new Vector3(0.042f, 0.01f, 0.18f));
                break;
        }
        return root;
    }

    static void Stripe(Transform? model, Vector3 centre, Vector3 size)
    {
        if (model != null) ShooterLook.Part("Stripe", model, ShooterLook.Cube, Accent, centre, size);
    }

    /// <summary>A shoulder tube with a grip and a red warhead at its mouth, firing one rocket at a time.</summary>
    static GameObject BuildLauncher()
    {
        var root = new GameObject("Launcher");
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var m = model.transform;
        ShooterLook.Part("Tube", m, ShooterLook.Cylinder, LauncherGreen, new Vector3(0f, 0.06f, 0.2f), new Vector3(0.12f, 0.12f, 0.95f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        ShooterLook.Part("Warhead", m, ShooterLook.Sphere, WarheadRed, new Vector3(0f, 0.06f, 0.7f), new Vector3(0.1f, 0.1f, 0.14f));
        ShooterLook.Part("Grip", m, ShooterLook.Cube, ShooterLook.GunGrip, new Vector3(0f, -0.04f, 0f), new Vector3(0.04f, 0.1f, 0.05f));
        ShooterLook.Part("Sight", m, ShooterLook.Cube, ShooterLook.GunMetal, new Vector3(0.07f, 0.12f, 0.15f), new Vector3(0.03f, 0.05f, 0.08f));
        m.localRotation = Quaternion.Euler(124f, 0f, 0f);
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(m, false);
        muzzle.transform.localPosition = new Vector3(0f, 0.06f, 0.78f);

        var weapon = root.AddComponent<ShooterWeapon>();
        weapon.muzzle = muzzle.transform;
        weapon.minDamage = 120f;
        weapon.maxDamage = 160f;
        weapon.minDamageDistance = 5f;
        weapon.maxDamageDistance = 80f;
        weapon.shootFrequency = 1.6f;
        weapon.automaticWeapon = false;
        weapon.reloadTime = 2.6f;
        weapon.recoilLeft = -1f;
        weapon.recoilRight = 1f;
        weapon.recoilUp = 5f;
        weapon.dispersion = 0.2f;
        weapon.velocity = 45f;
        weapon.projectile = WeaponTemplates.Load<Projectile>(RocketKey);
        return root;
    }

    /// <summary>The rocket: a short olive body with a red tip and a smoke trail; blows up where it hits or when its flight ends.</summary>
    static GameObject BuildRocket()
    {
        var go = new GameObject("Rocket");
        ShooterLook.Part("Body", go.transform, ShooterLook.Cylinder, LauncherGreen, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.4f))
            .transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        ShooterLook.Part("Tip", go.transform, ShooterLook.Sphere, WarheadRed, new Vector3(0f, 0f, 0.2f), new Vector3(0.09f, 0.09f, 0.12f));
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.4f;
        trail.startWidth = 0.12f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.9f, 0.9f, 0.9f, 0.8f);
        trail.endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        trail.minVertexDistance = 0.2f;
        trail.sharedMaterial = ShooterLook.Glow(Color.white);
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
