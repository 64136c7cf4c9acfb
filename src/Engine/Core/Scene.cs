namespace Engine.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    static int nextHandle;

    internal readonly List<GameObject> roots = new();
    internal bool building;

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        isPersistent = persistent;
        handle = Interlocked.Increment(ref nextHandle);
    }

    public string name { get; }
    public int handle { get; }
    /// <summary>True once the builder has run and the objects are awake; false again after unloading.</summary>
    public bool isLoaded { get; internal set; }
    /// <summary>The scene that holds objects kept across single-mode loads.</summary>
    public bool isPersistent { get; }
    public int rootCount => roots.Count;

    public bool IsValid() => isLoaded || building;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => name;
}

/// <summary>An engine operation that completes on a later frame; yield it in a routine to wait.</summary>
public class AsyncOperation : IRoutineWait
{
    Action<AsyncOperation>? completedHandlers;
    readonly TaskCompletionSource<bool> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    public int priority { get; set; }
    public virtual bool allowSceneActivation { get; set; } = true;
    /// <summary>Why the operation failed, or null.</summary>
    public string? error { get; internal set; }
    public Task task => completion.Task;

    bool IRoutineWait.keepWaiting => !isDone;

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    internal void Complete(string? failure = null)
    {
        if (isDone) return;
        error = failure;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        completion.TrySetResult(failure == null);
        if (handlers != null)
        {
            try { handlers(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A scene load: progress stops at 0.9 while activation is held back.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly string sceneName;
    internal readonly LoadSceneMode mode;
    internal readonly int requestFrame;
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, int requestFrame)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        this.requestFrame = requestFrame;
    }

    /// <summary>The scene, once built.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>The scene's preparation under way (one step a frame before the build), or null.</summary>
    internal System.Collections.IEnumerator? preparation;
    internal bool prepared;
}

/// <summary>Scene builders registered by name; content fills this once per process.</summary>
public static class SceneRegistry
{
    static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public static void Register(string name, Action<Scene> builder)
    {
        lock (builders) builders[name] = builder;
    }

    public static bool Contains(string name)
    {
        lock (builders) return builders.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (builders) return builders.Keys.ToArray(); }
    }

    internal static Action<Scene>? Find(string name)
    {
        lock (builders) return builders.TryGetValue(name, out var b) ? b : null;
    }

    static readonly Dictionary<string, Func<System.Collections.IEnumerator>> preparations = new(StringComparer.Ordinal);

    /// <summary>
    /// Work a scene's load does before its build, one step per frame while the current scenes keep
    /// running (a loading bar keeps moving): each MoveNext is one frame's share, and a yielded float
    /// in 0..1 is how far the preparation has come. What it makes (layouts, templates, sounds) is
    /// then ready when the builder asks for it, so the frame that builds the scene stays short.
    /// </summary>
    public static void RegisterPreparation(string name, Func<System.Collections.IEnumerator> prepare)
    {
        lock (builders) preparations[name] = prepare;
    }

    internal static Func<System.Collections.IEnumerator>? FindPreparation(string name)
    {
        lock (builders) return preparations.TryGetValue(name, out var p) ? p : null;
    }
}

/// <summary>Loads, lists and unloads scenes of the current runtime.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>Starts a load that completes on a later frame (no earlier than the next one).</summary>
    public static SceneLoadOperation LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Require().RequestSceneLoad(sceneName, mode);

    public static SceneLoadOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
        => Runtime.Require().RequestSceneLoad(sceneName, mode);

    public static AsyncOperation UnloadSceneAsync(Scene scene) => Runtime.Require().RequestSceneUnload(scene);

    public static Scene GetActiveScene() => Runtime.Require().activeScene;

    public static bool SetActiveScene(Scene scene)
    {
        var rt = Runtime.Require();
        if (!scene.isLoaded || scene.isPersistent) return false;
        rt.SetActive(scene);
        return true;
    }

    public static int sceneCount => Runtime.Require().LoadedSceneCount;

    public static Scene GetSceneAt(int index) => Runtime.Require().LoadedScene(index);

    public static Scene? GetSceneByName(string name) => Runtime.Require().FindScene(name);

    internal static void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseUnloaded(Scene scene)
    {
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseActiveChanged(Scene? previous, Scene next)
    {
        try { activeSceneChanged?.Invoke(previous, next); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ClearEvents()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Resources
{
    /// <summary>Raised when an unload of unused assets runs, so asset stores can drop what nothing holds.</summary>
    public static event Action? unloadingUnusedAssets;

    /// <summary>Releases assets no longer referenced; the operation completes on the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        Runtime.Require().PostNextFrame(() =>
        {
            try { unloadingUnusedAssets?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
            op.Complete();
        });
        return op;
    }

    internal static void ClearEvents() => unloadingUnusedAssets = null;
}
