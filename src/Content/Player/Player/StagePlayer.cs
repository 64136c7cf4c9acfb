using Content.Shooter;
using Engine.Audio;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Content.Foundation;
using Korvel;

namespace Content.Player;

/// <summary>
/// The stage player ("Player/StagePlayer"): the kit character's body, movement, health, shooting,
/// ammunition, climbing, ragdoll and inventory, tagged "Player", with an empty model hold where the
/// stage puts the equipped character. Its inventory draws from the stage item list (every game weapon
/// and its rounds); the weapons go to the "Weapons" area and hang from the "RightArm" point, and the
/// "LeftArm" and "RightArm" points take the model's hands when it arrives.
/// </summary>
public static class StagePlayer
{
    public const string Key = "Player/StagePlayer";
    public const string ModelHoldName = "ModelHold";
    public const int WeaponSlots = 3;
    public const int MaxHealth = 200;

    public static void Register() => AssetStore.RegisterTemplate(Key, Build);

    public static GameObject Build()
    {
        KitLayers.RegisterTags();
        var root = new GameObject("Stage Player") { tag = KitLayers.PlayerName, layer = KitLayers.Player };
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.32f;
        var body = root.AddComponent<Rigidbody>();
        body.mass = 70f;

        var hold = new GameObject(ModelHoldName);
        hold.transform.SetParent(root.transform, false);

        var controller = root.AddComponent<ThirdPersonController>();
        controller.maxHealth = MaxHealth;
        controller.groundLayer = KitLayers.GroundMask;

        var shooter = root.AddComponent<ShooterManager>();
        shooter.damageLayer = CharacterTemplates.Hittable & ~(1 << KitLayers.Player);
        var ammo = root.AddComponent<AmmoManager>();
        for (int i = 0; i < StageWeapons.Ammunition.Length; i++)
            ammo.ammos.Add(new AmmoEntry(StageWeapons.Ammunition[i].id, StageWeapons.Ammunition[i].start));

        root.AddComponent<FreeClimb>();
        root.AddComponent<Ragdoll>();
        root.AddComponent<WeaponHolder>();
        root.AddComponent<SupportHandIK>();
        var items = root.AddComponent<ItemManager>();
        items.itemListData = AssetStore.LoadAssetAsync<ItemList>(StageWeapons.ItemListKey).WaitForCompletion();
        if (items.itemListData == null) Debug.LogError($"Stage content: the item list '{StageWeapons.ItemListKey}' did not load; the player carries nothing.");
        items.equipAreas.Add(new EquipArea(StageWeapons.WeaponsArea, WeaponSlots));
        items.equipPoints.Add(new EquipPoint(ExtraPlayerControl.LeftArmPoint, null));
        items.equipPoints.Add(new EquipPoint(ExtraPlayerControl.RightArmPoint, null));

        // The kit reads sprint, crouch and reload; the game's controls press the rest.
        root.AddComponent<ShooterMeleeInput>().readCombatKeys = false;
        root.AddComponent<DriveVehicle>();
        new GameObject("Target Detector").AddComponent<TargetDetector>().transform.SetParent(root.transform, false);
        new GameObject("Crush Detector").AddComponent<CrushDetector>().transform.SetParent(root.transform, false);
        var voice = root.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        voice.spatialBlend = 1f;

        var player = root.AddComponent<ExtraPlayerControl>();
        player.ModelHold = hold.transform;
        player.runSound.Add(StageSounds.Step(70f));
        player.runSound.Add(StageSounds.Step(82f));
        player.grappleLayer = KitLayers.GroundMask;
        return root;
    }
}
