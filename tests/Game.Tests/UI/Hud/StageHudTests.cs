/*
 * Runs a loaded stage and checks its pools, the context button offered by a pickup, and the pickup
 * made from a dropped weapon. Each test creates a StageFixture and calls LoadAndStart before it
 * uses the player, the HUD or the pools. A pooled object has cached set once it is handed back,
 * which is how the tests tell a collected pickup from a live one.
 */
using Content.Foundation;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.Foundation;

/// <summary>What the stage core gives a stage beyond the set-up: its pools from the start and a working context button.</summary>
public class StageHudTests
{
    [Fact]
    public void AStageOwnsItsPoolsFromTheStartAndTheKitShootsThroughThem()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        Assert.True(SimpleObjectPool.HaveInstance && SimpleParticleManager.HaveInstance);
        Assert.True(GearCollectible.DropHookInstalled);

        // A kit projectile handed back by the kit lands in the scene's pool, not the kit's own.
        var bullet = AssetStore.LoadAssetAsync<GameObject>(Content.Shooter.WeaponTemplates.BulletKey).WaitForCompletion()!.GetComponent<PoolableBehaviour>()!;
        var shot = KitServices.Pool.Get(bullet, Vector3.Zero, Quaternion.Identity);
        KitServices.Pool.Return(shot);
        Assert.True(shot.cached);
        // The pool files returned objects under the template's Identifier, so the shot is looked
        // up by the bullet it was made from.
        Assert.Contains(shot, SimpleObjectPool.Instance.cachedObjects[bullet.Identifier]);
    }

    [Fact]
    public void AnInteractPickupUnderThePlayerOffersTheContextButtonAndTheEKeyTakesIt()
    {
        using var stage = new StageFixture();
        var keys = HeadlessInputBackend.Install();
        stage.LoadAndStart();
        var button = stage.Stage.UIControl!.interactBtn!;
        Assert.False(button.IsShown);

        var template = AssetStore.LoadAssetAsync<GameObject>(CollectKeys.MaterialPickup).WaitForCompletion()!.GetComponent<MaterialCollectible>()!;
        var material = new MaterialData { itemID = "MAT_Test", type = Korvel.ItemType.Material };
        // Placed half a unit above the player's position, the pickup is within reach from the
        // start, and five steps are enough for the offer to appear.
        var pickup = SimpleObjectPool.Instance.Get(template, stage.Player.transform.position + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // With this action the pickup offers itself on the context button and waits for the key.
        pickup.collectAction = TinyCollectible.CollectAction.Interact;
        pickup.SetUp(material, 3);
        stage.game.Step(5);
        Assert.True(button.IsShown, "standing on the pickup shows no context button");

        keys.Press(Key.E);
        stage.game.Step();
        keys.Release(Key.E);
        stage.game.Step(2);
        Assert.Equal(3, stage.data.GetMaterialAmount(material));
        Assert.True(pickup.cached);
        Assert.False(button.IsShown);
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void AWeaponTheStagePlayerDropsLandsAsAGearPickupThatGivesItBack()
    {
        using var stage = new StageFixture();
        stage.LoadAndStart();
        var items = stage.Player.itemManager!;
        var rifle = items.items.Find(i => i.id == StageFixture.Weapon("AR_Striker").weaponID)!;
        Assert.True(items.DropItem(rifle));
        Assert.DoesNotContain(rifle, items.items);

        // Single fails on none and on several, so this also proves that the drop made exactly one
        // live pickup; those resting in the pool are left out.
        var pickup = Object.FindObjectsOfType<GearCollectible>().Single(g => !g.cached);
        Assert.Equal(rifle.id, pickup.targetItem!.id);
        pickup.Collect();
        // The match is by id, as the item given back need not be the same object as the one
        // dropped.
        Assert.Contains(items.items, i => i.id == rifle.id);
        Assert.True(pickup.cached);
        Assert.Equal(0, Debug.errorCount);
    }
}
