using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// A serialized reference to an asset by key, as templates and data assets hold them. Loading through
/// the reference keeps the newest handle so <see cref="Asset"/> and <see cref="ReleaseAsset"/> work on
/// it; instances made through it are released like any other instance.
/// </summary>
[Serializable]
public class AssetReference : IAssetKeyHolder
{
    public string key = "";
    [NonSerialized] AssetHandle? handle;

    public AssetReference() { }
    public AssetReference(string key) => this.key = key ?? "";

    string IAssetKeyHolder.AssetKey { get => key; set => key = value ?? ""; }

    /// <summary>Whether the key is set and registered in the store.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(key) && AssetStore.Exists(key);

    /// <summary>The handle of the last load through this reference (null when none).</summary>
    public AssetHandle? OperationHandle => handle;

    /// <summary>Whether this reference holds a load that has not been released.</summary>
    public bool IsValid() => handle != null && handle.IsValid();

    public bool IsDone => handle != null && handle.IsDone;

    /// <summary>The loaded asset, or null before the load completes and after it is released.</summary>
    public Object? Asset => handle != null && handle.IsValid() ? handle.ResultObject as Object : null;

    public AssetHandle<T> LoadAssetAsync<T>() where T : class
    {
        var h = AssetStore.LoadAssetAsync<T>(key);
        handle = h;
        return h;
    }

    public AssetHandle<GameObject> InstantiateAsync(Transform? parent = null) => AssetStore.InstantiateAsync(key, parent);

    /// <summary>Releases the load made through this reference.</summary>
    public void ReleaseAsset()
    {
        if (handle == null || !handle.IsValid())
        {
            Debug.LogWarning($"AssetReference '{key}': there is no loaded asset to release.");
            handle = null;
            return;
        }
        AssetStore.Release(handle);
        handle = null;
    }

    public override string ToString() => key;
}

/// <summary>An asset reference whose loads are typed.</summary>
[Serializable]
public class AssetReferenceT<T> : AssetReference where T : Object
{
    public AssetReferenceT() { }
    public AssetReferenceT(string key) : base(key) { }

    public AssetHandle<T> LoadAssetAsync() => LoadAssetAsync<T>();
}

/// <summary>A serialized reference to a scene by key (or by scene name).</summary>
[Serializable]
public class SceneReference : IAssetKeyHolder
{
    public string key = "";

    public SceneReference() { }
    public SceneReference(string key) => this.key = key ?? "";

    string IAssetKeyHolder.AssetKey { get => key; set => key = value ?? ""; }

    /// <summary>Whether the key names a registered scene.</summary>
    public bool RuntimeKeyIsValid() => AssetStore.SceneKeyIsValid(key);

    public AssetHandle<Scene> LoadSceneAsync(LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
        => AssetStore.LoadSceneAsync(this, mode, activateOnLoad, priority);

    public override string ToString() => key;
}
