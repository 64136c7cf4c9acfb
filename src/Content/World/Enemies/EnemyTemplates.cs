/*
 * Registers the enemy templates, their stats rows and the spawn lists, and builds each enemy from
 * its row. One index links everything: it picks the keys in Kinds, the colours and voice in Looks,
 * and the case in Dress. Register must run before a template or spawn list is loaded, because
 * Build itself loads its stats by key. Build then makes the skeleton, dresses it, adds the
 * physics, agent and AI, arms it through ArmGun or ArmFists, and finishes with the game's wrapper
 * component.
 */
using Content.Animation;
using Content.Looks;
using Content.Shooter;
using Content.UI;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;
using Korvel;

namespace Content.World;

/// <summary>
/// The stage enemies on the kit's human AI with the game's wrapper: the gunner (red jacket, cap,
/// rifle), the brawler (broad, in a teal vest, fists) and the boss (a big purple suit with a
/// gold chain and hat, shotgun). Their balance numbers are the rows under data/game/enemies/.
/// </summary>
public static class EnemyTemplates
{
    public const string GunnerKey = "World/Enemies/Gunner";
    public const string BrawlerKey = "World/Enemies/Brawler";
    public const string BossKey = "World/Enemies/Boss";
    /// <summary>
    /// Joined with a name to make the stats keys, as in "Data/Enemies/Gunner". The spawn keys below
    /// spell the same path out in full, so changing this prefix alone would not move them.
    /// </summary>
    public const string StatsPrefix = "Data/Enemies/";
    public const string ThugsKey = "Data/Enemies/SpawnThugs";
    public const string BossSpawnKey = "Data/Enemies/SpawnBoss";
    public const string GunnersKey = "Data/Enemies/SpawnGunners";
    public const string BrawlersKey = "Data/Enemies/SpawnBrawlers";
    public const string HeaviesKey = "Data/Enemies/SpawnHeavies";

    /// <summary>Each template with its data row's key and file.</summary>
    public static readonly (string template, string stats, string file)[] Kinds =
    {
        (GunnerKey, StatsPrefix + "Gunner", "game/enemies/gunner.json"),
        (BrawlerKey, StatsPrefix + "Brawler", "game/enemies/brawler.json"),
        (BossKey, StatsPrefix + "Boss", "game/enemies/boss.json"),
    };

    /// <summary>
    /// Register walks this table, so a new list needs only a key and a row here to be loadable
    /// through SpawnList.
    /// </summary>
    public static readonly (string key, string file)[] SpawnLists =
    {
        (ThugsKey, "game/enemies/spawn_thugs.json"),
        (BossSpawnKey, "game/enemies/spawn_boss.json"),
        (GunnersKey, "game/enemies/spawn_gunners.json"),
        (BrawlersKey, "game/enemies/spawn_brawlers.json"),
        (HeaviesKey, "game/enemies/spawn_heavies.json"),
    };

    /// <summary>The looks of the three, in the order of <see cref="Kinds"/>.</summary>
    readonly record struct Look(Color jacket, Color trousers, Color skin, Color bar, float voice);

    /// <summary>
    /// A row added to Kinds needs one here too, or Build fails with an index out of range. The last
    /// number multiplies the pitch of the voice: at 0.65 a grunt glides from 97.5 to 78 Hz, at 1.1
    /// from 165 to 132 Hz.
    /// </summary>
    static readonly Look[] Looks =
    {
        new(new Color(0.80f, 0.16f, 0.14f), new Color(0.20f, 0.18f, 0.17f), new Color(0.86f, 0.68f, 0.55f), new Color(0.92f, 0.22f, 0.18f), 1.1f),
        new(new Color(0.12f, 0.46f, 0.44f), new Color(0.28f, 0.30f, 0.34f), new Color(0.62f, 0.44f, 0.32f), new Color(0.20f, 0.80f, 0.75f), 0.85f),
        new(new Color(0.42f, 0.16f, 0.55f), new Color(0.16f, 0.10f, 0.22f), new Color(0.80f, 0.62f, 0.50f), new Color(0.75f, 0.30f, 0.95f), 0.65f),
    };

    public static void Register()
    {
        // Build puts both of these tags on the objects it makes, so they are registered ahead of
        // the templates.
        Tags.Register(CharacterTemplates.EnemyTag);
        Tags.Register(ExtraEnemyControl.LockOnPointTag);
        for (int i = 0; i < Kinds.Length; i++)
        {
            // The copy is needed because a for loop has a single variable that its lambdas would
            // share. Capturing i itself would leave each builder with the final value, 3, which is
            // past the end of Kinds.
            int kind = i;
            AssetStore.RegisterJson<EnemyStats>(Kinds[i].stats, Kinds[i].file);
            AssetStore.RegisterTemplate(Kinds[i].template, () => Build(kind));
        }
        for (int i = 0; i < SpawnLists.Length; i++) AssetStore.RegisterJson<EnemySpawnInfo>(SpawnLists[i].key, SpawnLists[i].file);
    }

    /// <summary>
    /// Blocks until the load has finished; the result can be null, so callers have to check it.
    /// </summary>
    public static EnemySpawnInfo? SpawnList(string key) => AssetStore.LoadAssetAsync<EnemySpawnInfo>(key).WaitForCompletion();

    /// <summary>
    /// Takes an index into Kinds and returns the finished root object. The order of the steps
    /// matters: the bones must exist before anything is hung on them, and the arming methods look
    /// up components added earlier.
    /// </summary>
    static GameObject Build(int kind)
    {
        var (templateKey, statsKey, _) = Kinds[kind];
        var stats = AssetStore.LoadAssetAsync<EnemyStats>(statsKey).WaitForCompletion();
        // A missing row is reported but does not stop the build, so everything below can rely on
        // stats not being null.
        if (stats == null)
        {
            Debug.LogError($"Enemy content: the data row '{statsKey}' did not load; '{templateKey}' uses default numbers.");
            stats = new EnemyStats { enemyName = "Thug" };
        }
        var look = Looks[kind];
        var root = new GameObject(stats.enemyName) { tag = CharacterTemplates.EnemyTag, layer = KitLayers.Enemy };
        HumanoidRig.BuildSkeleton(root.transform, look.jacket, look.trousers, look.skin);
        Dress(kind, root, look);
        // The whole figure is scaled from its feet; its collider and agent scale with it.
        float s = stats.scale;
        if (s != 1f) root.transform.localScale = new Vector3(s, s, s);

        var capsule = root.AddComponent<CapsuleCollider>();
        // The centre is half the height, which puts the capsule's bottom at the feet, so change
        // the two together. These are sizes before scaling: at a scale of 1.25 the capsule stands
        // 2.25 high.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.32f;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = ShooterAnimatorController.Controller;
        // Asleep in the pool its animator is off; waking it keeps the state it had instead of rebuilding it.
        animator.keepAnimatorStateOnDisable = true;
        var body = root.AddComponent<Rigidbody>();
        // A kinematic body is not pushed by forces or gravity, which leaves the movement to the
        // agent.
        body.isKinematic = true;
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = 1.8f;
        agent.angularSpeed = 540f;
        agent.acceleration = 16f;
        agent.stoppingDistance = 0.2f;

        var ai = root.AddComponent<HumanAI>();
        ai.animator = animator;
        ai.agent = agent;
        ai.mainCollider = capsule;
        ai.maxHealth = stats.maxHealth;
        ai.targetTags = new List<string> { "Player" };
        // This is a bit mask, not a layer number, hence the shift.
        ai.targetLayer = 1 << KitLayers.Player;
        ai.obstacleLayer = CharacterTemplates.SightBlockers;
        ai.viewDistance = stats.viewDistance;
        ai.fieldOfView = 160f;
        ai.attackDistance = stats.attackDistance;
        // One number in the row sets both distances, so it has to suit whichever weapon the row
        // names.
        ai.meleeDistance = stats.attackDistance;
        ai.aimSpread = stats.aimSpread;
        ai.burstShots = stats.burstShots;
        ai.burstPause = stats.burstPause;
        ai.strikeInterval = stats.strikeInterval;
        ai.runSpeed = stats.runSpeed;
        // Derived from the run speed, so the row has no sprint value of its own: a run speed of 4
        // gives a sprint of 5.2.
        ai.sprintSpeed = stats.runSpeed * 1.3f;
        ai.startState = AIState.Idle;
        // A hit from out of sight makes it turn on the shooter, and the player is hunted nearby.
        ai.huntTargets = true;
        ai.huntRange = 22f;

        // Added before the arming step because ArmFists fetches this source from the root.
        var audio = root.AddComponent<AudioSource>();
        audio.spatialBlend = 1f;
        // Without a right hand bone the weapon hangs from the root instead.
        var hand = root.transform.Find(HumanoidRig.RightHand) ?? root.transform;
        // The match is exact and case-sensitive. A row saying "melee" would go to ArmGun and,
        // matching no name there, come out with a rifle.
        if (stats.weapon == "Melee") ArmFists(root, animator, hand, stats);
        else ArmGun(root, hand, stats);

        root.AddComponent<Ragdoll>();
        root.AddComponent<SupportHandIK>().animator = animator;
        root.AddComponent<DestroyGameObject>();

        // A child of the root, so it follows the figure and its height scales too: 1.2 becomes 1.5
        // at a scale of 1.25.
        var lockOn = new GameObject("Lock On Point") { tag = ExtraEnemyControl.LockOnPointTag };
        lockOn.transform.SetParent(root.transform, false);
        lockOn.transform.localPosition = new Vector3(0f, 1.2f, 0f);

        var enemy = root.AddComponent<ExtraEnemyControl>();
        enemy.enemyName = stats.enemyName;
        enemy.damageReduction = stats.damageReduction;
        // Carries both ends of the range, the fewest and the most drops, despite the field's name.
        enemy.minDropRange = new IntRange(stats.minDrops, stats.maxDrops);
        enemy.healthBar = OverlayHud.AddHealthBar(root.transform, 2.15f, look.bar);
        enemy.deathSound.Add(EnemySounds.Groan(stats.enemyName + " Death", look.voice));
        enemy.hitSound.Add(EnemySounds.Grunt(stats.enemyName + " Hit", look.voice));
        // A second grunt 12% higher for variety: at a voice of 1.1 it starts at 184.8 Hz instead
        // of 165.
        enemy.hitSound.Add(EnemySounds.Grunt(stats.enemyName + " Hit 2", look.voice * 1.12f));
        return root;
    }

    /// <summary>
    /// Needs the HumanAI already on the root, since the last line hands it the shooter manager. The
    /// row's damage replaces whatever the built gun came with.
    /// </summary>
    static void ArmGun(GameObject root, Transform hand, EnemyStats stats)
    {
        var shooter = root.AddComponent<ShooterManager>();
        // Clears the enemy bit and keeps the others, so enemies' shots do not count their own side
        // as targets. With layer 2 as the enemy's, a mask of 1101 would become 1001.
        shooter.damageLayer = CharacterTemplates.Hittable & ~(1 << KitLayers.Enemy);
        var kind = stats.weapon switch
        {
            "Pistol" => WeaponTemplates.GunKind.Pistol,
            "Shotgun" => WeaponTemplates.GunKind.Shotgun,
            _ => WeaponTemplates.GunKind.Rifle,
        };
        var gun = WeaponTemplates.BuildGun(kind, true);
        var weapon = gun.GetComponent<ShooterWeapon>()!;
        weapon.minDamage = stats.minDamage;
        weapon.maxDamage = stats.maxDamage;
        gun.transform.SetParent(hand, false);
        root.GetComponent<HumanAI>()!.shooterManager = shooter;
    }

    /// <summary>
    /// Needs both the HumanAI and the AudioSource on the root. Only maxDamage is used, so a melee
    /// row's minDamage has no effect here.
    /// </summary>
    static void ArmFists(GameObject root, Animator animator, Transform hand, EnemyStats stats)
    {
        var melee = root.AddComponent<MeleeManager>();
        melee.animator = animator;
        var fist = new GameObject("Fists");
        // Hung from the root and not from the hand, so the place of the strike stays fixed in
        // front of the body whatever the arm's animation does.
        fist.transform.SetParent(root.transform, false);
        fist.transform.localPosition = new Vector3(0f, 1.1f, 0.7f);
        var weapon = fist.AddComponent<MeleeWeapon>();
        weapon.damageValue = stats.maxDamage;
        weapon.hitForce = 4f;
        weapon.hitBoxSize = new Vector3(0.9f, 1f, 1.2f);
        weapon.hitLayer = 1 << KitLayers.Player;
        weapon.attackDuration = 0.6f;
        weapon.audioSource = root.GetComponent<AudioSource>();
        weapon.swingSounds.Add(Content.Audio.Synth.Click());
        weapon.hitSounds.Add(Content.Audio.Synth.Impact());
        melee.unarmedWeapon = weapon;
        root.GetComponent<HumanAI>()!.meleeManager = melee;
        // Knuckle dusters show what it fights with.
        LowPoly.Part("Knuckles", hand, LowPoly.Cube, new Color(0.85f, 0.75f, 0.35f), new Vector3(0f, -0.05f, 0.02f), new Vector3(0.1f, 0.05f, 0.08f));
    }

    /// <summary>Each type's silhouette: the gunner's cap, the brawler's bulk, the boss's hat and chain.</summary>
    static void Dress(int kind, GameObject root, Look look)
    {
        var head = root.transform.Find(HumanoidRig.Head);
        var chest = root.transform.Find(HumanoidRig.Chest);
        // Without either bone the enemy is left undressed but still works.
        if (head == null || chest == null) return;
        // The cases follow the order of Kinds. The boss is the default, so a fourth kind without
        // its own case would wear his hat and chain.
        switch (kind)
        {
            case 0:
                LowPoly.Part("Cap", head, LowPoly.Cube, new Color(0.12f, 0.12f, 0.14f), new Vector3(0f, 0.17f, 0.01f), new Vector3(0.22f, 0.07f, 0.24f));
                LowPoly.Part("Peak", head, LowPoly.Cube, new Color(0.12f, 0.12f, 0.14f), new Vector3(0f, 0.14f, 0.14f), new Vector3(0.2f, 0.025f, 0.12f));
                break;
            case 1:
                // The parts hang from bones, so their positions are relative to the chest or head
                // and they move with the animation.
                LowPoly.Part("Shoulders", chest, LowPoly.Cube, look.jacket, new Vector3(0f, 0.22f, 0f), new Vector3(0.56f, 0.12f, 0.26f));
                LowPoly.Part("Belly", chest, LowPoly.Cube, look.jacket, new Vector3(0f, -0.02f, 0.05f), new Vector3(0.40f, 0.2f, 0.24f));
                break;
            default:
                LowPoly.Part("Hat Brim", head, LowPoly.Cube, new Color(0.08f, 0.06f, 0.10f), new Vector3(0f, 0.15f, 0f), new Vector3(0.36f, 0.02f, 0.36f));
                LowPoly.Part("Hat Crown", head, LowPoly.Cube, new Color(0.08f, 0.06f, 0.10f), new Vector3(0f, 0.22f, 0f), new Vector3(0.22f, 0.13f, 0.22f));
                LowPoly.Part("Chain", chest, LowPoly.Cube, new Color(0.98f, 0.80f, 0.22f), new Vector3(0f, 0.14f, 0.12f), new Vector3(0.24f, 0.03f, 0.02f));
                LowPoly.Part("Shoulders", chest, LowPoly.Cube, look.jacket, new Vector3(0f, 0.22f, 0f), new Vector3(0.5f, 0.1f, 0.25f));
                break;
        }
    }
}
