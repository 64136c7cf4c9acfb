using Content.Foundation;
using Engine.Assets;
using Engine.Core;

namespace Content.UI;

/// <summary>The out-of-ammunition offer's clip prices by ammunition kind, read from data/game/ui/weapons/ammo_refill.json.</summary>
public sealed class AmmoRefillPrices : DataAsset
{
    public const string Key = "Data/UI/AmmoRefill";
    public const string File = "game/ui/weapons/ammo_refill.json";

    public sealed class ClipPrice
    {
        public int ammoID;
        public int price;
    }

    public List<ClipPrice> clipPrices = new();

    public static void Register() => AssetStore.RegisterJson<AmmoRefillPrices>(Key, File);

    /// <summary>
    /// The price of one clip by ammunition kind. A row that is wrong is left out with its problem
    /// logged (that kind gets no offer); a missing file gives an empty table, logged.
    /// </summary>
    public static Dictionary<int, int> Load()
    {
        var table = new Dictionary<int, int>();
        var prices = AssetStore.LoadAssetAsync<AmmoRefillPrices>(Key).WaitForCompletion();
        if (prices == null)
        {
            Debug.LogError($"Ammo refill: data/{File} did not load; no ammunition is offered.");
            return table;
        }
        for (int i = 0; i < prices.clipPrices.Count; i++)
        {
            var problem = RowProblem(prices.clipPrices, i);
            if (problem != null) Debug.LogError($"Ammo refill: data/{File}, clipPrices[{i}]: {problem}; that row is left out.");
            else table[prices.clipPrices[i].ammoID] = prices.clipPrices[i].price;
        }
        return table;
    }

    /// <summary>Each wrong row, as (index, reason).</summary>
    public IEnumerable<(int row, string reason)> Problems()
    {
        for (int i = 0; i < clipPrices.Count; i++)
        {
            var reason = RowProblem(clipPrices, i);
            if (reason != null) yield return (i, reason);
        }
    }

    static string? RowProblem(List<ClipPrice> rows, int i)
    {
        var row = rows[i];
        if (row == null) return "the row is empty";
        if (!StageWeapons.IsAmmunition(row.ammoID)) return $"{row.ammoID} is not an ammunition kind";
        if (row.price <= 0) return $"the price {row.price} is not positive";
        for (int j = 0; j < i; j++)
            if (rows[j] != null && rows[j].ammoID == row.ammoID) return $"ammunition {row.ammoID} is priced twice (row {j} holds)";
        return null;
    }
}
