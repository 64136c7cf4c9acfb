/*
 * Checks pickups from launch or drop to collection: who may collect them, what they pay, and how
 * they return to the pool. Most tests take the material pickup's template from the asset store,
 * get an instance from SimpleObjectPool, call SetUp with an item and an amount, then collect it by
 * touch or by calling Collect. The dropped weapon instead comes from ItemManager.DropItem through
 * a hook and is collected with the context button. Balances are read before the action and
 * compared afterwards, since the run starts with real player data.
 */
using Content.Foundation;
using Content.Shooter;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

public class LaunchedPickupTests
{
    /// <summary>
    /// Waits for the load to complete and returns the component on the template itself, not on an
    /// instance. Callers pass it to the pool or read the template's own look and settings from it.
    /// The null-forgiving marks check nothing at run time, so a key without an asset fails right
    /// here.
    /// </summary>
    static T Template<T>(string key) where T : Component
        => AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!.GetComponent<T>()!;

    [Fact]
    public void ADroppedWeaponIgnoresTheFirstTouchThenIsOfferedOnTheContextButtonAndGivesTheWeaponBack()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor();
        var button = GameFixture.ContextButton();
        var player = GameFixture.Player(Vector3.Zero);
        var items = player.GetComponent<ItemManager>()!;
        // Dropping the rifle needs both this template key and the hook below: the key names the
        // gear pickup to create, so that DropItem leaves a GearCollectible in the scene.
        items.itemListData!.GetItem(CharacterTemplates.RifleItem)!.dropTemplateKey = CollectKeys.GearPickup;
        GearCollectible.InstallDropHook();
        try
        {
            run.Game.Step(5);
            Assert.False(button.IsShown);
            var rifle = items.GetItem(CharacterTemplates.RifleItem)!;
            // Remembered to show later that the weapon comes back with the ammunition it was
            // dropped with.
            int clip = rifle.GetAttribute(ItemManager.AmmoCountAttribute)!.value;

            Assert.True(items.DropItem(rifle, 1));
            var gear = Object.FindObjectOfType<GearCollectible>()!;
            // Height and speed are checked before any frame is stepped, because movement and
            // gravity would change both.
            Assert.Equal(player.transform.position.Y + GearCollectible.DropHeight, gear.transform.position.Y, 3);
            Assert.Equal(GearCollectible.DropForce, gear.rbody!.velocity.Length(), 3);
            // The weapon appears where the player stands, so it starts out busy and that first
            // contact does not count. Two frames later it is no longer busy, yet still not
            // offered, although the player has not moved.
            Assert.True(gear.busy);
            run.Game.Step(2);
            Assert.False(gear.busy);
            Assert.False(button.IsShown);
            Assert.Null(items.GetItem(CharacterTemplates.RifleItem));

            // Walk off, let it land, then stand on it: offered; step off: withdrawn.
            GameFixture.Teleport(player, new Vector3(10f, 0f, 0f));
            run.Game.StepSeconds(2f);
            var spot = gear.transform.position;
            GameFixture.Teleport(player, new Vector3(spot.X, 0f, spot.Z));
            run.Game.Step(3);
            Assert.True(button.IsShown);
            Assert.Equal(InteractBtn.InteractType.Interact, button.CurrentType);
            GameFixture.Teleport(player, new Vector3(10f, 0f, 0f));
            run.Game.Step(3);
            Assert.False(button.IsShown);
            // The pickup must take its entry off the button, not merely hide it; an entry left
            // behind could still be run from far away.
            Assert.Empty(button.states);

            GameFixture.Teleport(player, new Vector3(spot.X, 0f, spot.Z));
            run.Game.Step(3);
            button.Activate();
            Assert.False(button.IsShown);
            Assert.False(gear.gameObject.activeSelf);
            var back = items.GetItem(CharacterTemplates.RifleItem);
            Assert.NotNull(back);
            Assert.Equal(clip, back!.GetAttribute(ItemManager.AmmoCountAttribute)!.value);

            // A second press has nothing left to run and gives nothing more.
            button.Activate();
            gear.Collect();
            Assert.Equal(1, items.GetItemCount(CharacterTemplates.RifleItem));
        }
        finally
        {
            // The hook is static and outlives this run, so it is removed even when an assertion
            // fails, or later tests would drop items through it.
            GearCollectible.UninstallDropHook();
        }
    }

    [Theory]
    [InlineData(GameDataKeys.CUR_Money, 25)]
    [InlineData(GameDataKeys.MAT_Gear, 3)]
    public void AMaterialPickupPaysOnceMoneyForACurrencyAndShowsAToastForOneSecond(string itemID, int amount)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var data = run.Data;
        var material = (MaterialData)data.itemList[itemID];
        // Both balances are recorded, since a currency may only change the money and a material
        // only its own amount. For 25 of CUR_Money the money rises by 25 and the owned amount
        // stays put.
        int money = data.Money, owned = data.GetMaterialAmount(material);
        var pickup = SimpleObjectPool.Instance.Get(Template<MaterialCollectible>(CollectKeys.MaterialPickup), Vector3.Zero, Quaternion.Identity);
        pickup.SetUp(material, amount);
        run.Game.Step();

        pickup.Collect();
        // The repeat must neither pay again nor show a second toast, which the single match below
        // also confirms.
        pickup.Collect();

        bool currency = material.type == Korvel.ItemType.Currency;
        Assert.Equal(currency ? money + amount : money, data.Money);
        Assert.Equal(currency ? owned : owned + amount, data.GetMaterialAmount(material));
        Assert.False(pickup.gameObject.activeSelf);
        var toast = Assert.Single(Object.FindObjectsOfType<ItemCollectNotification>());
        Assert.Equal(amount.ToString(), toast.amountDisplay!.text);
        Assert.Same(material.icon, toast.iconDisplay!.sprite);
        // The two waits enclose the limit: still visible at 0.9 s, gone at 1.1 s.
        run.Game.StepSeconds(0.9f);
        Assert.True(toast.gameObject.activeSelf, "the toast went before one second");
        run.Game.StepSeconds(0.2f);
        Assert.False(toast.gameObject.activeSelf);
    }

    [Fact]
    public void AReusedPickupSetUpWithoutAnIconOrARarityColourShowsThePlainLookNotTheLastOnes()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        var data = run.Data;
        var template = Template<MaterialCollectible>(CollectKeys.MaterialPickup);
        // The template's shared materials define the plain look that a reused pickup has to return
        // to.
        var plainBody = template.targetRenderer!.sharedMaterials[0];
        var plainIcon = template.iconDisplay!.sharedMaterial;
        var first = SimpleObjectPool.Instance.Get(template, Vector3.Zero, Quaternion.Identity);
        first.SetUp((MaterialData)data.itemList[GameDataKeys.MAT_Gear], 1);
        // Without these two checks the test could pass for a pickup that never changes its look at
        // all.
        Assert.NotSame(plainBody, first.targetRenderer!.sharedMaterials[0]);
        Assert.NotSame(plainIcon, first.iconDisplay!.sharedMaterial);
        first.Collect();

        // A damaged entry: no icon, and a rarity the colour table lacks.
        var damaged = new MaterialData { itemID = "MAT_Damaged", type = Korvel.ItemType.Material, rarity = (ItemRarity)42 };
        var again = SimpleObjectPool.Instance.Get(template, Vector3.Zero, Quaternion.Identity);
        // Confirms that the pool handed back the very object that still carried the gear's look;
        // with a fresh instance the test would prove nothing.
        Assert.Same(first, again);
        again.SetUp(damaged, 1);

        Assert.Same(plainBody, again.targetRenderer!.sharedMaterials[0]);
        Assert.Same(plainIcon, again.iconDisplay!.sharedMaterial);
        Assert.Contains(run.Log, l => l.level == LogLevel.Warning && l.text.Contains("no colour for rarity 42"));
    }

    [Fact]
    public void OnlyThePlayersSolidBodyCollectsATouchPickup()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor();
        var data = run.Data;
        var pickup = SimpleObjectPool.Instance.Get(Template<MaterialCollectible>(CollectKeys.MaterialPickup), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        pickup.SetUp((MaterialData)data.itemList[GameDataKeys.CUR_Money], 10);
        int money = data.Money;

        // A solid body without the Player tag, placed at the pickup.
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(5f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<Rigidbody>();
        // The opposite case: it has the Player tag, but its collider is a trigger. Kinematic, so
        // that it does not fall away from the pickup.
        var sensor = new GameObject("Sensor") { tag = "Player" };
        sensor.transform.position = new Vector3(5f, 0.5f, 0f);
        var ball = sensor.AddComponent<SphereCollider>();
        ball.isTrigger = true;
        sensor.AddComponent<Rigidbody>().isKinematic = true;
        run.Game.Step(5);
        Assert.Equal(money, data.Money);
        Assert.True(pickup.gameObject.activeSelf);

        // The same pickup is still there to be collected, which shows that the two earlier
        // contacts neither paid nor used it up.
        GameFixture.Player(new Vector3(5f, 0f, 0f));
        run.Game.Step(3);
        Assert.Equal(money + 10, data.Money);
        Assert.False(pickup.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutAContextButtonAnInteractPickupIsCollectedOnTouchWithAWarning()
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta);
        GameFixture.Floor();
        var data = run.Data;
        var pickup = SimpleObjectPool.Instance.Get(Template<MaterialCollectible>(CollectKeys.MaterialPickup), new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // Set on this instance before the player arrives. No context button is created in this
        // run, so there is nothing to offer the pickup on, and without the fallback it could not
        // be collected.
        pickup.collectAction = TinyCollectible.CollectAction.Interact;
        pickup.SetUp((MaterialData)data.itemList[GameDataKeys.CUR_Money], 10);
        int money = data.Money;

        GameFixture.Player(new Vector3(5f, 0f, 0f));
        run.Game.Step(3);

        Assert.Equal(money + 10, data.Money);
        Assert.Contains(run.Log, l => l.level == LogLevel.Warning && l.text.Contains("no context button"));
    }

    /// <summary>
    /// The first number seeds the run, so a failing direction can be repeated. The last row has no
    /// upward share and must fly level.
    /// </summary>
    [Theory]
    [InlineData(1, 8f, 1.2f)]
    [InlineData(7, 8f, 1.2f)]
    [InlineData(42, 8f, 1.2f)]
    [InlineData(2024, 4f, 1.5f)]
    [InlineData(99, 5f, 0f)]
    public void ALaunchAlwaysFliesAtTheForceWithTheUpwardShareSet(int seed, float force, float upward)
    {
        using var run = new GameFixture(GameFixture.PhysicsDelta, seed);
        var template = Template<MaterialCollectible>(CollectKeys.MaterialPickup);
        for (int i = 0; i < 20; i++)
        {
            var pickup = SimpleObjectPool.Instance.Get(template, Vector3.Zero, Quaternion.Identity);
            pickup.Launch(force, upward);
            var v = pickup.rbody!.velocity;
            // The upward share changes the direction only; the speed equals the force whatever the
            // share is.
            Assert.Equal(force, v.Length(), 3);
            // Before the last normalisation the horizontal part is 0.42..0.92 long and the vertical part is the upward share.
            float horizontal = new Vector2(v.X, v.Z).Length();
            Assert.True(horizontal > 0f, "the launch went straight up");
            // Normalising and scaling change both parts alike, so their ratio still shows the
            // values from before. For an upward share of 1.2 it lies between 1.2 / 0.92, about
            // 1.30, and 1.2 / 0.41, about 2.93. Using 0.41 rather than 0.42 leaves some slack at
            // the upper end.
            Assert.InRange(v.Y / horizontal, upward / 0.92f - 1e-3f, upward / 0.41f + 1e-3f);
            // Sends the pickup back to the pool, so later rounds launch a reused body and must not
            // inherit the speed of the previous flight.
            pickup.Collect();
        }
    }

    [Fact]
    public void AnUncollectedPickupGoesBackToThePoolAfterAMinuteCountedFromItsLatestHandOut()
    {
        // Steps of 0.1 s keep the roughly 90 simulated seconds down to about 900 frames.
        using var run = new GameFixture(0.1f);
        GameFixture.Floor();
        var data = run.Data;
        var template = Template<MaterialCollectible>(CollectKeys.MaterialPickup);
        // The waits below are built around this value; if it changes, they have to change with it.
        Assert.Equal(60f, template.stayAlive);
        int money = data.Money;

        var pickup = SimpleObjectPool.Instance.Get(template, new Vector3(5f, 0.5f, 0f), Quaternion.Identity);
        pickup.SetUp((MaterialData)data.itemList[GameDataKeys.CUR_Money], 10);
        pickup.Launch(8f, 1.2f);
        run.Game.StepSeconds(30f);
        // Collected at 30 s and handed out again at once: its minute starts over.
        pickup.Collect();
        var again = SimpleObjectPool.Instance.Get(template, new Vector3(-5f, 0.5f, 0f), Quaternion.Identity);
        Assert.Same(pickup, again);
        again.SetUp((MaterialData)data.itemList[GameDataKeys.CUR_Money], 10);
        // This is 89 s after the first hand-out. A countdown left over from it would have ended 30
        // s into this wait and taken the pickup away too early.
        run.Game.StepSeconds(59f);
        Assert.True(again.gameObject.activeSelf, "the pickup went before its minute was up");
        // Brings the second life to 60.5 s, just past the limit.
        run.Game.StepSeconds(1.5f);

        Assert.False(again.gameObject.activeSelf);
        Assert.True(again.cached);
        // Lost, not collected: only the first pickup paid.
        Assert.Equal(money + 10, data.Money);
        // The pool gives out the same object again, so the expired pickup really was returned and
        // not just switched off.
        Assert.Same(again, SimpleObjectPool.Instance.Get(template, Vector3.Zero, Quaternion.Identity));
    }
}
