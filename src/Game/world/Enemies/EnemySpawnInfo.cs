using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>
/// A weighted list of enemy templates that spawners draw from. In the data each entry names its
/// template by key; the list of templates is made from them on first use.
/// </summary>
public class EnemySpawnInfo : DataAsset
{
    /// <summary>One entry as the data gives it: the template's key and its weight.</summary>
    public class Entry
    {
        public AssetReference template = new();
        public float weight;
    }

    public List<Entry> entries = new();

    [NonSerialized] AIContoller.WeightedList<ExtraEnemyControl>? _prefabs;

    [JsonIgnore]
    public AIContoller.WeightedList<ExtraEnemyControl> prefabs
    {
        get => _prefabs ??= Resolve();
        set => _prefabs = value;
    }

    AIContoller.WeightedList<ExtraEnemyControl> Resolve()
    {
        var list = new AIContoller.WeightedList<ExtraEnemyControl>();
        if (entries == null) return list;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null) continue;
            string key = entry.template != null ? entry.template.key : "";
            ExtraEnemyControl? enemy = null;
            if (!string.IsNullOrEmpty(key) && AssetStore.Exists(key))
            {
                var go = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
                enemy = go != null ? go.GetComponent<ExtraEnemyControl>() : null;
            }
            if (enemy == null) Debug.LogError($"EnemySpawnInfo '{name}': entry {i} names '{key}', which is not an enemy template; it was left out.");
            else list.items.Add(new AIContoller.WeightedItem<ExtraEnemyControl>(enemy, entry.weight));
        }
        return list;
    }
}
