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

    /// <summary>
    /// For a manager that lives in one scene: creates it as <see cref="Create{T}(string, out AssetHandle{GameObject}?)"/>
    /// and hands it the template's handle through <paramref name="keep"/>, so it can release it when the scene ends.
    /// </summary>
    public static T? CreateInScene<T>(string key, Action<T, AssetHandle<GameObject>> keep) where T : Component
    {
        var manager = Create<T>(key, out var handle);
        if (manager != null && handle != null) keep(manager, handle);
        return manager;
    }

    /// <summary>Releases a scene manager's template handle, once.</summary>
    public static void ReleaseTemplate(ref AssetHandle<GameObject>? op)
    {
        if (op == null) return;
        AssetStore.Release(op);
        op = null;
    }
}
