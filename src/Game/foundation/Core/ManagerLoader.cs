using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>Creates a manager by loading its template synchronously and instantiating it.</summary>
public static class ManagerLoader
{
    /// <summary>
    /// Loads the template under <paramref name="key"/> (blocking), instantiates it and returns its
    /// <typeparamref name="T"/>; none (logged) when the key or the component is missing. The template's
    /// handle is returned in <paramref name="handle"/> so per-scene managers can release it.
    /// </summary>
    public static T? Create<T>(string key, out AssetHandle<GameObject>? handle) where T : Component
    {
        handle = AssetStore.LoadAssetAsync<GameObject>(key);
        var template = handle.WaitForCompletion();
        if (template == null)
        {
            Debug.LogError($"{typeof(T).Name}: the template '{key}' could not be loaded; the manager is missing.");
            AssetStore.Release(handle);
            handle = null;
            return null;
        }
        var copy = Object.Instantiate(template);
        var component = copy.GetComponent<T>();
        if (component == null)
        {
            Debug.LogError($"{typeof(T).Name}: the template '{key}' has no {typeof(T).Name} component.");
            Object.Destroy(copy);
            AssetStore.Release(handle);
            handle = null;
            return null;
        }
        return component;
    }

    /// <summary>As <see cref="Create{T}(string, out AssetHandle{GameObject}?)"/> for run-long managers, whose template stays loaded.</summary>
    public static T? Create<T>(string key) where T : Component => Create<T>(key, out _);
}
