/*
 * Checks how StageEnemyInfo builds its drop table from a level's reward and how draws use it up.
 * SetDropTable puts the money row first and the item rows after it, with rates stored as running
 * sums, so a draw is compared with the rows in order. Tests pass fixed draw values to DrawRow and
 * GetDropAt where the exact row matters, and use GetDrop where chance may decide.
 */
using Content.Foundation;
using Engine.Core;
using Korvel;

namespace Game.Tests.World.Loot;

/// <summary>The stage's drop table on the real pickup template and the shipped money and materials.</summary>
public sealed class DropTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so amounts used up and pity gathered
    /// in one test do not reach the next.
    /// </summary>
    readonly GameFixture run = new();
    readonly StageEnemyInfo info;
    readonly MaterialData gear, circuit, alloy;

    public DropTableTests()
    {
        run.LoadEmptyScene("Test_Drops");
        info = new GameObject("Stage Enemy Info").AddComponent<StageEnemyInfo>();
        info.materialDropPf = Engine.Assets.AssetStore.LoadAssetAsync<GameObject>(CollectKeys.MaterialPickup).WaitForCompletion()!.GetComponent<MaterialCollectible>();
        info.moneyData = (MaterialData)run.Item(GameDataKeys.CUR_Money);
        gear = (MaterialData)run.Item(GameDataKeys.MAT_Gear);
        circuit = (MaterialData)run.Item(GameDataKeys.MAT_Circuit);
        alloy = (MaterialData)run.Item(GameDataKeys.MAT_Alloy);
    }

    public void Dispose() => run.Dispose();

    static List<LevelInfo.ItemReward> Rewards(params (ItemData item, int amount)[] rows)
        => rows.Select(r => new LevelInfo.ItemReward { item = r.item, amount = r.amount }).ToList();

    [Fact]
    public void Item_rows_claim_at_most_thirty_points_and_share_85_percent_once_the_claims_reach_it()
    {
        info.SetDropTable(Rewards((gear, 50), (circuit, 40), (alloy, 30)), 100);
        // Money takes 0.1. The three claims of 50, 40 and 30 are capped at 30 points each, 90
        // together, which passes 85, so each is scaled to 30 × 0.85 = 25.5 points: 0.1, 0.355,
        // 0.61, 0.865.
        Assert.Equal(new[] { 0.1f, 0.355f, 0.61f, 0.865f }, info.dropTable.Select(r => MathF.Round(r.rate, 4)));
        Assert.Equal(new[] { 100, 50, 40, 30 }, info.dropTable.Select(r => r.amount));

        info.SetDropTable(Rewards((gear, 5), (circuit, 10)), 100);
        // Claims of 5 and 10 stay far below 85 and count in full: 0.1 + 0.05 + 0.10.
        Assert.Equal(new[] { 0.1f, 0.15f, 0.25f }, info.dropTable.Select(r => MathF.Round(r.rate, 4)));

        info.SetDropTable(null, 100);
        Assert.Single(info.dropTable);
    }

    [Fact]
    public void Money_drops_five_to_ten_percent_of_the_reward_with_halves_to_even()
    {
        // 5% of 50 is 2.5 and goes down to 2; 5% of 70 is 3.5 and goes up to 4.
        Assert.Equal(2, StageEnemyInfo.MoneyAmount(50, 0.05f));
        Assert.Equal(4, StageEnemyInfo.MoneyAmount(70, 0.05f));
        info.SetDropTable(null, 100);
        for (int i = 0; i < 40; i++)
        {
            var drop = info.GetDrop(true);
            Assert.NotNull(drop);
            Assert.Same(info.moneyData, drop!.targetMatData);
            Assert.InRange(drop.amount, 5, 10);
        }
    }

    [Fact]
    public void Thirteen_misses_make_the_money_row_pity_drop_on_the_next_draw()
    {
        info.SetDropTable(null, 100);
        // 0.99 lies above the money row's 0.1, so each draw misses and adds to that row's pity.
        // The fourteenth draw wins with the same value and sets the pity back to zero.
        for (int i = 0; i < 13; i++) Assert.Equal(-1, info.DrawRow(0.99f, false));
        Assert.True(info.dropTable[0].PityDrop);
        Assert.Equal(0, info.DrawRow(0.99f, false));
        Assert.Equal(0f, info.dropTable[0].pityRate);
    }

    [Fact]
    public void Items_run_out_and_pass_their_chance_on_but_forced_drops_still_give_them()
    {
        info.SetDropTable(Rewards((gear, 1), (circuit, 5)), 100);
        // The running sums are money 0.1, gear 0.11 and circuit 0.16, so 0.105 falls in the gear
        // row.
        var first = info.GetDropAt(0.105f, false);
        Assert.Same(gear, first!.targetMatData);
        Assert.Equal(1, first.amount);
        Assert.Equal(0, info.dropTable[1].amount);
        // The exhausted gear row passes the same draw to the circuit row.
        Assert.Same(circuit, info.GetDropAt(0.105f, false)!.targetMatData);
        Assert.Equal(4, info.dropTable[2].amount);
        // A forced draw ignores the empty stock, and the amount stays at 0 instead of going
        // negative.
        Assert.Same(gear, info.GetDropAt(0.105f, true)!.targetMatData);
        Assert.Equal(0, info.dropTable[1].amount);
    }

    [Fact]
    public void An_empty_table_drops_nothing()
    {
        info.dropTable.Clear();
        Assert.Null(info.GetDrop(true));
        Assert.Null(info.GetDrop(false));
    }
}
