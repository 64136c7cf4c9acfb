/*
 * Awake registers the manager, keeps its object across scene loads and then runs three indexing
 * passes, which turn labelled assets into dictionaries for lookup by type or identifier. Each pass
 * gets its assets from LoadPrefabs or LoadScriptable, which block until the load completes, so the
 * dictionaries are filled by the time Awake returns. Both loaders share one cache keyed by label,
 * and the kind that loads a label first decides what that label can return afterwards.
 * GetCollectible and GetWeaponSkin read the finished dictionaries and load nothing themselves.
 */
using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>The run-long catalogue of labelled assets: pickups by drop type, character models, weapon skins.</summary>
public class ExtraResourceManager : Behaviour
{
    public const string TemplateKey = "System/PfResourceManager";
    public const string CollectibleLabel = "Collectible";
    public const string CharacterModelLabel = "CharacterModel";
    public const string WeaponSkinLabel = "WeaponSkin";

    static ExtraResourceManager? _instance;

    public Dictionary<ExtraCollectible.DropType, List<ExtraCollectible>> collectibleDict = new();
    public Dictionary<string, CharacterModelInfo> characterModels = new();
    /// <summary>
    /// Keyed by weapon type first, then by identifier, so the same identifier may occur once under
    /// each type.
    /// </summary>
    public Dictionary<WeaponSkinType, Dictionary<string, WeaponSkinItem>> weaponSkins = new();
    /// <summary>
    /// One entry per label, whichever loader made it; nothing here removes entries, so a label is
    /// not loaded again while this manager lives.
    /// </summary>
    [NonSerialized] public Dictionary<string, LoadedResource> cache = new();

    /// <summary>One label's load: the handle that keeps its assets loaded and the assets themselves.</summary>
    public sealed class LoadedResource
    {
        public readonly AssetHandle handle;
        /// <summary>
        /// Each constructor fills one of the two arrays and leaves the other null; the loaders read
        /// that null as "loaded as the other kind".
        /// </summary>
        public readonly GameObject[]? prefabData;
        public readonly DataAsset[]? scriptableData;

        public LoadedResource(AssetHandle handle, GameObject[] prefabs)
        {
            this.handle = handle;
            prefabData = prefabs;
        }

        public LoadedResource(AssetHandle handle, DataAsset[] scriptables)
        {
            this.handle = handle;
            scriptableData = scriptables;
        }

        /// <summary>
        /// For an entry of the other kind this gives an empty array instead of null, so callers can
        /// loop without a check.
        /// </summary>
        public GameObject[] GetPrefab() => prefabData ?? Array.Empty<GameObject>();
        public DataAsset[] GetScriptable() => scriptableData ?? Array.Empty<DataAsset>();
    }

    public static ExtraResourceManager Instance => ManagerInstance.Get(ref _instance, TemplateKey);

    public static bool HaveInstance => _instance != null;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
        // Each pass loads its own label and fills its own dictionary, so none relies on the
        // results of another.
        IndexCollectibles();
        IndexCharacterModels();
        IndexWeaponSkins();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Another manager may have taken the field in its own Awake; the identity check leaves
        // that one in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Every template carrying <paramref name="tag"/>, loaded once (blocking) and kept for the run.</summary>
    public GameObject[] LoadPrefabs(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            Debug.LogError("ExtraResourceManager.LoadPrefabs was given no label; no templates returned.");
            return Array.Empty<GameObject>();
        }
        if (cache.TryGetValue(tag, out var loaded))
        {
            // Non-null also covers an empty array, so a label without templates returns here on
            // later calls and its warning is not repeated. The cached array itself is handed out:
            // a caller that alters it alters what later callers see.
            if (loaded.prefabData != null) return loaded.prefabData;
            Debug.LogError($"ExtraResourceManager: the label '{tag}' was loaded as data assets, not templates; no templates returned.");
            return Array.Empty<GameObject>();
        }
        var handle = AssetStore.LoadAssetsAsync<GameObject>(tag);
        var result = handle.WaitForCompletion();
        // A null result is treated like an empty one and yields a zero-length array, which is also
        // why the loop can index result without a check.
        var array = new GameObject[result != null ? result.Count : 0];
        for (int i = 0; i < array.Length; i++) array[i] = result![i];
        if (array.Length == 0) Debug.LogWarning($"ExtraResourceManager: no template carries the label '{tag}'.");
        // Storing the handle beside the array keeps the assets loaded for as long as the entry
        // exists.
        cache[tag] = new LoadedResource(handle, array);
        return array;
    }

    /// <summary>Every data asset carrying <paramref name="tag"/>, loaded once (blocking) and kept for the run.</summary>
    public DataAsset[] LoadScriptable(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            Debug.LogError("ExtraResourceManager.LoadScriptable was given no label; no data returned.");
            return Array.Empty<DataAsset>();
        }
        // The label may already belong to the other loader: after Awake, asking here for
        // "Collectible" finds an entry whose scriptableData is null, logs the error and returns an
        // empty array without touching the entry.
        if (cache.TryGetValue(tag, out var loaded))
        {
            if (loaded.scriptableData != null) return loaded.scriptableData;
            Debug.LogError($"ExtraResourceManager: the label '{tag}' was loaded as templates, not data assets; no data returned.");
            return Array.Empty<DataAsset>();
        }
        var handle = AssetStore.LoadAssetsAsync<DataAsset>(tag);
        var result = handle.WaitForCompletion();
        var array = new DataAsset[result != null ? result.Count : 0];
        for (int i = 0; i < array.Length; i++) array[i] = result![i];
        if (array.Length == 0) Debug.LogWarning($"ExtraResourceManager: no data asset carries the label '{tag}'.");
        // An empty result is stored too, so a label that matched nothing is not searched for
        // again.
        cache[tag] = new LoadedResource(handle, array);
        return array;
    }

    /// <summary>The first pickup template of <paramref name="type"/>, or none.</summary>
    public ExtraCollectible? GetCollectible(ExtraCollectible.DropType type)
        => collectibleDict.TryGetValue(type, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>The skin of <paramref name="type"/> called <paramref name="id"/>, or none.</summary>
    public WeaponSkinItem? GetWeaponSkin(WeaponSkinType type, string id)
        => weaponSkins.TryGetValue(type, out var byId) && byId.TryGetValue(id, out var skin) ? skin : null;

    void IndexCollectibles()
    {
        var templates = LoadPrefabs(CollectibleLabel);
        for (int i = 0; i < templates.Length; i++)
        {
            var pickup = templates[i].GetComponent<ExtraCollectible>();
            if (pickup == null)
            {
                // Launched pickups share the label but are reached through their own references.
                continue;
            }
            if (!collectibleDict.TryGetValue(pickup.type, out var list))
            {
                list = new List<ExtraCollectible>();
                collectibleDict[pickup.type] = list;
            }
            // Several pickups of one type are all kept, in load order. GetCollectible returns
            // element 0, so with templates A and B of the same type, loaded in that order, it
            // gives A.
            list.Add(pickup);
        }
    }

    void IndexCharacterModels()
    {
        var templates = LoadPrefabs(CharacterModelLabel);
        for (int i = 0; i < templates.Length; i++)
        {
            var model = templates[i].GetComponent<CharacterModelInfo>();
            if (model == null)
            {
                Debug.LogError($"ExtraResourceManager: the character model template '{templates[i].name}' has no CharacterModelInfo; skipped.");
                continue;
            }
            // A model without itemInfo gets an empty identifier here and is rejected by the same
            // check as one whose ID is blank.
            string id = model.itemInfo != null ? model.itemInfo.ID : "";
            if (string.IsNullOrEmpty(id))
            {
                Debug.LogError($"ExtraResourceManager: the character model template '{templates[i].name}' has no identifier; skipped.");
                continue;
            }
            // Identifiers must be unique across all character models. If two templates both use
            // "m1", the one earlier in the loaded array stays and the later one is logged and
            // skipped.
            if (characterModels.TryGetValue(id, out var first))
            {
                Debug.LogError($"ExtraResourceManager: the character model identifier '{id}' of '{templates[i].name}' is already used by '{first.gameObject.name}'; the first one is kept.");
                continue;
            }
            characterModels[id] = model;
        }
    }

    void IndexWeaponSkins()
    {
        var assets = LoadScriptable(WeaponSkinLabel);
        for (int i = 0; i < assets.Length; i++)
        {
            // Data assets of another class that share the label are passed over without a message.
            if (assets[i] is not WeaponSkinItem skin) continue;
            string id = skin.itemInfo != null ? skin.itemInfo.ID : "";
            if (string.IsNullOrEmpty(id))
            {
                Debug.LogError($"ExtraResourceManager: the weapon skin '{skin.name}' has no identifier; skipped.");
                continue;
            }
            // The inner dictionary is created only once a skin has a usable identifier, and that
            // skin is then added to it, so a type present in weaponSkins has at least one skin.
            if (!weaponSkins.TryGetValue(skin.type, out var byId))
            {
                byId = new Dictionary<string, WeaponSkinItem>();
                weaponSkins[skin.type] = byId;
            }
            // Duplicates are judged within one weapon type: "gold" under two types gives two
            // entries, while a second "gold" under the same type is logged and dropped.
            if (byId.TryGetValue(id, out var first))
            {
                Debug.LogError($"ExtraResourceManager: the {skin.type} skin identifier '{id}' of '{skin.name}' is already used by '{first.name}'; the first one is kept.");
                continue;
            }
            byId[id] = skin;
        }
    }
}
