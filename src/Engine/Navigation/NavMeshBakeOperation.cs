using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A scene bake that may still be running on a worker thread. The sources were gathered on the main
/// thread when it started; the finished mesh is cached and made active on the main thread, at the
/// start of the frame after the worker finished, or at once by <see cref="WaitForCompletion"/>.
/// </summary>
public sealed class NavMeshBakeOperation
{
    internal readonly Scene scene;
    Task<NavMeshData>? task;
    Action<NavMeshData>? cache;
    Runtime? runtime;
    NavMeshData? result;

    internal NavMeshBakeOperation(Scene scene) => this.scene = scene;

    /// <summary>True once the mesh is baked and, if its scene is still loaded, active.</summary>
    public bool isDone => result != null;

    /// <summary>The baked mesh, once done.</summary>
    public NavMeshData? data => result;

    internal void Start(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Action<NavMeshData>? cache, string name)
    {
        this.cache = cache;
        runtime = Runtime.Current;
        task = Task.Run(() =>
        {
            var baked = NavMeshBuilder.Bake(settings, sources);
            baked.name = name;
            baked.PrepareSearch();
            return baked;
        });
        task.ContinueWith(static (_, state) => MainThreadDispatcher.Post(static o => ((NavMeshBakeOperation)o!).Complete(), state),
            this, TaskScheduler.Default);
    }

    /// <summary>Blocks until the worker is done and applies the mesh now.</summary>
    public void WaitForCompletion()
    {
        if (result != null || task == null) return;
        try { task.Wait(); }
        catch (AggregateException) { }
        Complete();
    }

    void Complete()
    {
        if (result != null || task == null) return;
        NavMeshData baked;
        if (task.IsCompletedSuccessfully) baked = task.Result;
        else
        {
            Debug.LogError($"NavMesh: the bake of scene '{scene.name}' failed: {task.Exception?.GetBaseException().Message}; the scene has no navigation mesh.");
            baked = NavMeshBuilder.Bake(null, null);
        }
        if (task.IsCompletedSuccessfully) NavMesh.FinishBackgroundBake(this, baked, cache, runtime);
        Finish(baked);
    }

    internal void Finish(NavMeshData baked) => result = baked;
}
