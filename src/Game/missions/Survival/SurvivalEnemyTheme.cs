using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Korvel;

/// <summary>
/// The enemies of a survival section: the icons of its notice, its ordinary waves (one drawn per
/// wave) and the elite wave that ends each of its sections.
/// </summary>
public class SurvivalEnemyTheme : DataAsset
{
    /// <summary>One wave: the templates placed and how many of each.</summary>
    public struct WaveSpawnInfo
    {
        public EnemySpawnInfo[] spawnList;
    }

    /// <summary>One entry of a wave: an enemy template and how many of it. The data names the template by its key.</summary>
    public struct EnemySpawnInfo
    {
        public AssetReference template;
        public int amount;
        /// <summary>The template itself, looked up from <see cref="template"/> when the theme is first used.</summary>
        [JsonIgnore] public ExtraEnemyControl? enemyPf;
    }

    public Sprite[] icons = Array.Empty<Sprite>();
    public WaveSpawnInfo eliteSpawn;
    public WaveSpawnInfo[] enemySpawn = Array.Empty<WaveSpawnInfo>();

    [JsonIgnore] bool resolved;

    /// <summary>One of the ordinary waves, drawn uniformly; an empty wave when the theme has none.</summary>
    public WaveSpawnInfo GetRandomSpawn()
    {
        if (enemySpawn == null || enemySpawn.Length == 0) return default;
        return enemySpawn[Random.Range(0, enemySpawn.Length)];
    }

    /// <summary>Looks up every entry's template from its key, once; an entry that names no enemy template is logged and keeps none.</summary>
    public void ResolveTemplates()
    {
        if (resolved) return;
        resolved = true;
        Resolve(eliteSpawn, "eliteSpawn");
        if (enemySpawn == null) return;
        for (int i = 0; i < enemySpawn.Length; i++) Resolve(enemySpawn[i], $"enemySpawn[{i}]");
    }

    void Resolve(WaveSpawnInfo wave, string field)
    {
        var list = wave.spawnList;
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].enemyPf != null) continue;
            string key = list[i].template != null ? list[i].template.key : "";
            if (!string.IsNullOrEmpty(key) && AssetStore.Exists(key))
            {
                var go = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion();
                list[i].enemyPf = go != null ? go.GetComponent<ExtraEnemyControl>() : null;
            }
            if (list[i].enemyPf == null) Debug.LogError($"SurvivalEnemyTheme '{name}': {field}.spawnList[{i}] names '{key}', which is not an enemy template; it places nobody.");
        }
    }
}
