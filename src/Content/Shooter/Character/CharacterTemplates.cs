/*
 * Assembles the player and the enemy from components in code and registers them as templates, next
 * to the item list the player needs. Both start from Body, which makes the rig, capsule and
 * animator, and then add their own movement, shooting and health settings. The player gets its
 * guns through ItemManager, which works from item ids, while the enemy has a rifle built and
 * parented straight to its hand. Tags, layers, item ids and equip names tie the parts together by
 * value, so a change to one must be made on both sides.
 */
using Content.Animation;
using Content.Looks;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// The test player (blue jacket: rifle, pistol and shotgun, three grenades) and the test enemy (red
/// jacket: an AI with a rifle), registered as templates, with the item list the player's inventory
/// draws from.
/// </summary>
public static class CharacterTemplates
{
    public static readonly Color PlayerJacket = new(0.18f, 0.46f, 0.86f);
    public static readonly Color PlayerTrousers = new(0.16f, 0.20f, 0.30f);
    public static readonly Color EnemyJacket = new(0.78f, 0.16f, 0.14f);
    public static readonly Color EnemyTrousers = new(0.26f, 0.18f, 0.16f);

    public const string PlayerKey = "Shooter/TestPlayer";
    public const string EnemyKey = "Shooter/TestEnemy";
    public const string ItemListKey = "Shooter/Items/Sandbox";
    public const string EnemyTag = "Enemy";

    /// <summary>Item identifiers of the sandbox's list.</summary>
    public const int RifleItem = 1, PistolItem = 2, ShotgunItem = 3, GrenadeItem = 201;

    /// <summary>
    /// Joins two sides by name: each gun entry asks for this area and BuildPlayer adds an EquipArea
    /// with the same string. RightHandPoint pairs the entries with the player's EquipPoint in the
    /// same way.
    /// </summary>
    public const string WeaponsArea = "Weapons";
    public const string RightHandPoint = "RightArm";

    public static void Register()
    {
        // The tag is registered ahead of the enemy template, whose builder assigns it to the root.
        Tags.Register(EnemyTag);
        AssetStore.RegisterData(ItemListKey, BuildItemList);
        AssetStore.RegisterTemplate(PlayerKey, BuildPlayer);
        AssetStore.RegisterTemplate(EnemyKey, BuildEnemy);
    }

    /// <summary>Layers a character's eyes and guns do not see through.</summary>
    public static int SightBlockers => 1 | (1 << KitLayers.Obstacle) | (1 << KitLayers.FreeClimb);

    /// <summary>What aim rays and rounds can hit: everything but raycast-ignoring colliders and limb boxes.</summary>
    public static int Hittable => ~(Physics.IgnoreRaycastLayer | (1 << KitLayers.BodyPart));

    /// <summary>
    /// Guns and the grenade use the ids declared here, while ammo entries take theirs from
    /// WeaponTemplates, the same ids BuildPlayer uses to stock AmmoManager. Ids share one list, so
    /// a new item needs a number not yet taken by either group.
    /// </summary>
    static ItemList BuildItemList()
    {
        var list = new ItemList { name = "Sandbox Items" };
        list.items.Add(Gun(RifleItem, "Rifle", WeaponTemplates.RifleKey, 30));
        list.items.Add(Gun(PistolItem, "Pistol", WeaponTemplates.PistolKey, 12));
        list.items.Add(Gun(ShotgunItem, "Shotgun", WeaponTemplates.ShotgunKey, 6));
        list.items.Add(new ItemEntry { id = WeaponTemplates.RifleAmmo, name = "Rifle rounds", type = ItemType.Ammo });
        list.items.Add(new ItemEntry { id = WeaponTemplates.PistolAmmo, name = "Pistol rounds", type = ItemType.Ammo });
        list.items.Add(new ItemEntry { id = WeaponTemplates.ShotgunAmmo, name = "Shells", type = ItemType.Ammo });
        list.items.Add(new ItemEntry { id = GrenadeItem, name = "Grenade", type = ItemType.Throwable });
        return list;
    }

    /// <summary>
    /// The clip size is stored as the entry's ammo count attribute, so the rifle's entry carries 30
    /// and the shotgun's 6. Reserve rounds are separate and live in the player's AmmoManager.
    /// </summary>
    static ItemEntry Gun(int id, string name, string templateKey, int clip) => new()
    {
        id = id,
        name = name,
        type = ItemType.ShooterWeapon,
        equipArea = WeaponsArea,
        equipPoint = RightHandPoint,
        templateKey = templateKey,
        attributes = { new ItemAttribute(ItemManager.AmmoCountAttribute, clip) },
    };

    /// <summary>A humanoid root with the rig under it, a body capsule and an animator.</summary>
    static GameObject Body(string name, string tag, int layer, Color jacket, Color trousers, out Animator animator)
    {
        var root = new GameObject(name) { tag = tag, layer = layer };
        HumanoidRig.BuildSkeleton(root.transform, jacket, trousers);
        var capsule = root.AddComponent<CapsuleCollider>();
        // Half the height of 1.8, so the capsule runs from 0 to 1.8 and the root's origin lies at
        // the feet.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.32f;
        animator = root.AddComponent<Animator>();
        // Both characters get the same controller instance, because the property builds it once. A
        // change made to it at run time would reach each of them.
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        return root;
    }

    /// <summary>
    /// Finds a bone by its path under the root. A wrong path logs an error and yields the root
    /// itself, so the build goes on, but whatever was meant for the hand ends up at the character's
    /// origin.
    /// </summary>
    static Transform Bone(GameObject root, string path)
    {
        var bone = root.transform.Find(path);
        if (bone == null)
        {
            Debug.LogError($"Shooter content: the rig of '{root.name}' has no bone '{path}'.");
            return root.transform;
        }
        return bone;
    }

    /// <summary>
    /// Needs the item list and the grenade template to be available, since it loads both while
    /// building.
    /// </summary>
    public static GameObject BuildPlayer()
    {
        var root = Body("Test Player", "Player", KitLayers.Player, PlayerJacket, PlayerTrousers, out var animator);
        var hand = Bone(root, HumanoidRig.RightHand);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 70f;

        var controller = root.AddComponent<ThirdPersonController>();
        controller.maxHealth = 200;
        controller.animator = animator;
        controller.groundLayer = KitLayers.GroundMask;

        var shooter = root.AddComponent<ShooterManager>();
        // Takes the player's own layer out of the mask, so the player's rounds pass over the
        // shooter's own body.
        shooter.damageLayer = Hittable & ~(1 << KitLayers.Player);
        var ammo = root.AddComponent<AmmoManager>();
        ammo.ammos.Add(new AmmoEntry(WeaponTemplates.RifleAmmo, 150));
        ammo.ammos.Add(new AmmoEntry(WeaponTemplates.PistolAmmo, 60));
        ammo.ammos.Add(new AmmoEntry(WeaponTemplates.ShotgunAmmo, 24));

        var throwing = root.AddComponent<ThrowManager>();
        var grenade = WeaponTemplates.Load<Rigidbody>(WeaponTemplates.GrenadeKey);
        throwing.throwObject = grenade;
        throwing.throwStartPoint = hand;
        throwing.maxThrowObjects = 5;
        // Starts with three grenades out of a possible five. This count, not an entry in
        // startItems, is what gives the player grenades.
        throwing.currentThrowObjects = 3;
        throwing.throwSpeed = 16f;
        throwing.animator = animator;
        // Leaves out both character layers, so neither the thrower nor an enemy counts as an
        // obstacle to the throw.
        throwing.obstacles = Hittable & ~((1 << KitLayers.Player) | (1 << KitLayers.Enemy));
        var arcGo = new GameObject("Throw Arc");
        arcGo.transform.SetParent(root.transform, false);
        var arc = arcGo.AddComponent<LineRenderer>();
        arc.startWidth = 0.05f;
        arc.endWidth = 0.02f;
        arc.startColor = new Color(1f, 1f, 1f, 0.9f);
        arc.endColor = new Color(1f, 0.7f, 0.3f, 0.6f);
        arc.sharedMaterial = LowPoly.Glow(Color.white);
        throwing.lineRenderer = arc;

        root.AddComponent<FreeClimb>();
        root.AddComponent<Ragdoll>();
        root.AddComponent<WeaponHolder>();
        root.AddComponent<SupportHandIK>();
        var items = root.AddComponent<ItemManager>();
        // Blocks until the list is loaded, so ItemManager holds it before the template is
        // returned. Register puts the list in the store before the player's template for this
        // reason.
        items.itemListData = AssetStore.LoadAssetAsync<ItemList>(ItemListKey).WaitForCompletion();
        items.equipAreas.Add(new EquipArea(WeaponsArea, 3));
        items.equipPoints.Add(new EquipPoint(RightHandPoint, hand));
        // Each reference is only an id and must match an entry in the item list.
        items.startItems.Add(new ItemReference(RifleItem));
        items.startItems.Add(new ItemReference(PistolItem));
        items.startItems.Add(new ItemReference(ShotgunItem));

        var input = root.AddComponent<ShooterMeleeInput>();
        input.animator = animator;
        return root;
    }

    public static GameObject BuildEnemy()
    {
        var root = Body("Test Enemy", EnemyTag, KitLayers.Enemy, EnemyJacket, EnemyTrousers, out var animator);
        var body = root.AddComponent<Rigidbody>();
        // A kinematic body without gravity ignores forces, which leaves movement to the
        // NavMeshAgent added below. The player's body, by contrast, stays dynamic.
        body.isKinematic = true;
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;

        var agent = root.AddComponent<NavMeshAgent>();
        // Slightly wider than the 0.32 capsule, so paths keep the body a little clear of walls.
        // The height matches the capsule's.
        agent.radius = 0.35f;
        agent.height = 1.8f;
        agent.angularSpeed = 540f;
        agent.acceleration = 16f;
        agent.stoppingDistance = 0.2f;

        var shooter = root.AddComponent<ShooterManager>();
        // Keeps both character layers in the mask, unlike the player's, which drops its own.
        shooter.damageLayer = Hittable;
        var gun = WeaponTemplates.BuildGun(WeaponTemplates.GunKind.Rifle, true);
        // Passing false keeps the gun's local placement, so it sits relative to the hand and not
        // at its old world position.
        gun.transform.SetParent(Bone(root, HumanoidRig.RightHand), false);

        var ai = root.AddComponent<HumanAI>();
        root.AddComponent<Ragdoll>();
        root.AddComponent<SupportHandIK>().animator = animator;
        ai.maxHealth = 100;
        ai.animator = animator;
        ai.agent = agent;
        ai.shooterManager = shooter;
        // Tag and layer must both agree with the ones BuildPlayer passes to Body.
        ai.targetTags = new List<string> { "Player" };
        ai.targetLayer = 1 << KitLayers.Player;
        ai.obstacleLayer = SightBlockers;
        // Sight reaches further than attack: a target 20 away is within view distance but still
        // outside the attack distance of 18.
        ai.viewDistance = 28f;
        ai.fieldOfView = 140f;
        ai.attackDistance = 18f;
        // Loose aim and short bursts with pauses: a player can take on two or three at once.
        ai.aimSpread = 0.5f;
        ai.burstShots = 3;
        ai.burstPause = 1.2f;
        return root;
    }
}
