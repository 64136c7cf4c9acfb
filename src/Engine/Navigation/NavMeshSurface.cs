using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Bakes its scene's walkable static geometry with <see cref="BuildNavMesh"/> and keeps the result
/// active while the component is enabled. Bakes go through the in-memory cache keyed by the baked
/// geometry, <see cref="seed"/> and the settings, unless <see cref="useCache"/> is off.
/// </summary>
public class NavMeshSurface : Behaviour
{
    public NavMeshBuildSettings settings = new();
    /// <summary>Part of the cache key: scenes generated from different seeds bake apart.</summary>
    public int seed;
    public bool useCache = true;

    [NonSerialized] NavMeshData? data;

    /// <summary>The baked mesh, or null before the first bake.</summary>
    public NavMeshData? navMeshData
    {
        get => data != null ? data : null;
        set
        {
            if (ReferenceEquals(data, value)) return;
            RemoveData();
            data = value;
            if (isActiveAndEnabled) AddData();
        }
    }

    /// <summary>Bakes (or takes the cached bake) and, when enabled, makes it active in place of the previous one.</summary>
    public void BuildNavMesh()
    {
        var scene = gameObject.scene;
        if (scene == null)
        {
            Debug.LogWarning($"NavMeshSurface on '{name}' is not in a scene (a template?); nothing was baked.");
            return;
        }
        navMeshData = NavMesh.BakeScene(scene, seed, settings, useCache);
    }

    public void AddData()
    {
        if (data != null) NavMesh.AddNavMeshData(data);
    }

    public void RemoveData()
    {
        if (data != null) NavMesh.RemoveNavMeshData(data);
    }

    protected override void OnEnable() => AddData();

    protected override void OnDisable() => RemoveData();
}
