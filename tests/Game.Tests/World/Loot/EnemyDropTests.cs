/*
 * Follows loot from a boss's death to the player's balance in a loaded stage. The test gives the
 * stage's enemy information a money-only table, kills a pooled boss, lets the pickups land, then
 * moves the player onto them one after another.
 */
using Content.Foundation;
using Content.World;
using Engine.Assets;
using Engine.Core;
using Game.Tests.Missions;
using Kits.Shooter;
using Korvel;

namespace Game.Tests.World.Loot;

public class EnemyDropTests
{
    [Fact]
    public void A_dead_enemy_launches_its_drops_and_the_player_collects_them_with_a_toast()
    {
        using var f = new MissionFixture(withRunner: false);
        f.stage.Load();
        f.run.Step(2);
        var info = StageEnemyInfo.Instance!;
        // Switched off so that its own frame updates cannot interfere with the table set below.
        info.enabled = false;
        info.materialDropPf = AssetStore.LoadAssetAsync<GameObject>(CollectKeys.MaterialPickup).WaitForCompletion()!.GetComponent<MaterialCollectible>();
        info.moneyData = AssetStore.LoadAssetAsync<MaterialData>(GameDataKeys.Item(GameDataKeys.CUR_Money)).WaitForCompletion();
        info.SetDropTable(null, 100);
        var boss = SimpleObjectPool.Instance.Get(AssetStore.LoadAssetAsync<GameObject>(EnemyTemplates.BossKey).WaitForCompletion()!.GetComponent<ExtraEnemyControl>()!,
            new Vector3(0f, 0f, 8f), Quaternion.Identity);
        f.run.Step();
        int moneyBefore = f.stage.data.Money;
        boss.aiControl!.TakeDamage(new Damage(1_000_000f));
        var drops = Object.FindObjectsOfType<MaterialCollectible>().Where(p => !p.cached).ToList();
        Assert.InRange(drops.Count, 2, 4);
        // Checked before any frame runs, so this is the launch speed given at death.
        Assert.All(drops, p => Assert.True(p.rbody!.velocity.Length() > 1f));
        // They bounce out and come to rest on the floor near the body.
        f.run.Game.StepSeconds(2f);
        Assert.All(drops, p => Assert.InRange(p.transform.position.Y, -0.2f, 1f));

        // The sum is taken while the pickups are still out, before collecting sends them back to
        // the pool.
        int paid = drops.Sum(p => p.amount);
        foreach (var pickup in drops)
        {
            GameFixture.Teleport(f.stage.Player.gameObject, pickup.transform.position);
            // A few frames let the pickup notice the player standing on it.
            f.run.Step(3);
        }
        Assert.All(drops, p => Assert.True(p.cached));
        Assert.Equal(moneyBefore + paid, f.stage.data.Money);
        Assert.Contains(Object.FindObjectsOfType<ItemCollectNotification>(), t => !t.cached && t.gameObject.activeInHierarchy);
    }
}
