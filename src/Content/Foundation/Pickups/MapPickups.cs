using Content.City;
using Engine.Assets;
using Engine.Core;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// Lays the placed pickups of a stage map out on the pavements of its generated city: gems numbered
/// 0..n-1, money and healing. The same layout and seed give the same places. The map root also gets
/// the <see cref="MapGemRegistry"/> that keeps collected gems collected for the run.
/// </summary>
public static class MapPickups
{
    public const int GemCount = 8;
    public const int MoneyCount = 6;
    public const int HealingCount = 4;
    public const string GroupName = "Pickups";

    /// <summary>Closest a pickup may stand to a tree or lamp post, and to another pickup.</summary>
    const float PropClearance = 1.2f;
    const float PickupSpacing = 4f;
    const int TriesPerPickup = 40;

    public static void Place(Transform mapRoot, CityLayout layout, int seed)
    {
        if (mapRoot == null || layout == null)
        {
            Debug.LogError("MapPickups.Place: no map root or city layout; no pickups were placed.");
            return;
        }
        if (mapRoot.GetComponent<MapGemRegistry>() == null) mapRoot.gameObject.AddComponent<MapGemRegistry>();
        if (layout.Blocks.Count == 0)
        {
            Debug.LogWarning("MapPickups.Place: the city has no blocks; no pickups were placed.");
            return;
        }
        var group = new GameObject(GroupName).transform;
        group.SetParent(mapRoot, false);
        var rng = new System.Random(seed);
        var taken = new List<Vector3>(GemCount + MoneyCount + HealingCount);

        PlaceMany(CollectKeys.Gem, GemCount, group, layout, rng, taken, static (go, i) =>
        {
            var gem = go.GetComponent<GemCollectible>();
            if (gem != null) gem.index = i;
            go.name = "Gem " + i;
        });
        PlaceMany(CollectKeys.Money, MoneyCount, group, layout, rng, taken, static (go, i) => StayForTheRun(go, "Money " + i));
        PlaceMany(CollectKeys.Healing, HealingCount, group, layout, rng, taken, static (go, i) => StayForTheRun(go, "Healing " + i));
    }

    /// <summary>Pickups laid out with the map wait to be collected instead of expiring like dropped ones.</summary>
    static void StayForTheRun(GameObject go, string name)
    {
        var pickup = go.GetComponent<ExtraCollectible>();
        if (pickup != null) pickup.type = ExtraCollectible.DropType.Premium;
        go.name = name;
    }

    static void PlaceMany(string key, int count, Transform group, CityLayout layout, System.Random rng, List<Vector3> taken, Action<GameObject, int> setUp)
    {
        var handle = AssetStore.LoadAssetAsync<GameObject>(key);
        var template = handle.WaitForCompletion();
        if (template == null)
        {
            AssetStore.Release(handle);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var position = FindSpot(layout, rng, taken);
            taken.Add(position);
            var copy = Object.Instantiate(template, position, Quaternion.Identity, group);
            setUp(copy, i);
        }
        AssetStore.Release(handle);
    }

    /// <summary>A point on the middle line of some block's pavement, clear of props and of the other pickups.</summary>
    static Vector3 FindSpot(CityLayout layout, System.Random rng, List<Vector3> taken)
    {
        Vector3 best = Vector3.Zero;
        float bestClearance = -1f;
        for (int attempt = 0; attempt < TriesPerPickup; attempt++)
        {
            var block = layout.Blocks[rng.Next(layout.Blocks.Count)];
            var line = block.Bounds.Inset(block.PavementWidth * 0.5f);
            float t = 0.15f + 0.7f * (float)rng.NextDouble();
            float x, z;
            switch (rng.Next(4))
            {
                case 0: x = line.MinX + t * line.Width; z = line.MinZ; break;
                case 1: x = line.MinX + t * line.Width; z = line.MaxZ; break;
                case 2: x = line.MinX; z = line.MinZ + t * line.Depth; break;
                default: x = line.MaxX; z = line.MinZ + t * line.Depth; break;
            }
            var p = new Vector3(x, layout.PavementHeight, z);
            float clearance = Clearance(p, layout, taken);
            if (clearance >= 1f) return p;
            if (clearance > bestClearance)
            {
                bestClearance = clearance;
                best = p;
            }
        }
        return best;
    }

    /// <summary>How clear a spot is: at least 1 when no prop or pickup is too close.</summary>
    static float Clearance(Vector3 p, CityLayout layout, List<Vector3> taken)
    {
        float worst = float.MaxValue;
        for (int i = 0; i < layout.Props.Count; i++)
        {
            var q = layout.Props[i].Position;
            float d = new Vector2(p.X - q.X, p.Z - q.Z).Length() / PropClearance;
            if (d < worst) worst = d;
        }
        for (int i = 0; i < taken.Count; i++)
        {
            float d = new Vector2(p.X - taken[i].X, p.Z - taken[i].Z).Length() / PickupSpacing;
            if (d < worst) worst = d;
        }
        return worst;
    }
}
