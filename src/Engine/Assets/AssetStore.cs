using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Makes a data asset, or returns null with the reason it could not.</summary>
public delegate T? DataFactory<out T>(out string? error) where T : DataAsset;

/// <summary>
/// The asset store: maps string keys (case-sensitive) to templates, data assets, ready-made assets and
/// scenes, groups keys under labels, and hands out reference-counted load handles.
///
/// Registrations are process-wide (content registers once). What they produce belongs to the current
/// runtime: templates are built lazily inside a template scope on their first load, kept while any
/// handle or instance holds them and destroyed when the last one lets go; data assets are made once per
/// key and kept until the runtime ends. Asynchronous operations complete on a later frame through the
/// main-thread queue, or on command while <see cref="ManualCompletion"/> is on. Bad keys and bad data
/// give failed handles and one logged error, never an exception.
/// </summary>
public static class AssetStore
{
    // ---------------------------------------------------------------- registrations

    internal enum EntryKind { Template, Data, Json, Asset, Scene }

    internal sealed class Entry
    {
        public readonly string key;
        public readonly EntryKind kind;
        public readonly string[] labels;
        public Func<GameObject>? builder;
        public Func<DataAsset>? factory;
        public DataFactory<DataAsset>? checkedFactory;
        public Type? dataType;
        public string? path;
        public Object? asset;
        public string? sceneName;

        public Entry(string key, EntryKind kind, string[]? labels)
        {
            this.key = key;
            this.kind = kind;
            this.labels = CleanLabels(labels);
        }

        public bool HasLabel(string label)
        {
            for (int i = 0; i < labels.Length; i++) if (labels[i] == label) return true;
            return false;
        }

        public string Describe() => kind switch
        {
            EntryKind.Template => "template",
            EntryKind.Scene => "scene",
            EntryKind.Asset => asset is null ? "asset" : asset.GetType().Name,
            _ => dataType!.Name,
        };
    }

    static readonly object gate = new();
    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static readonly List<Entry> ordered = new();
    static string? dataRoot;

    /// <summary>Folder that JSON data paths are relative to: <c>data/</c> next to the app unless set (tests).</summary>
    [AllowNull]
    public static string DataRoot
    {
        get => dataRoot ?? Path.Combine(AppContext.BaseDirectory, "data");
        set => dataRoot = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Registers a template builder; it runs inside a template scope on the first load of the key.</summary>
    public static void RegisterTemplate(string key, Func<GameObject> builder, params string[] labels)
    {
        if (builder == null) { Debug.LogError($"AssetStore: template '{key}' has no builder; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Template, labels) { builder = builder });
    }

    /// <summary>Registers a data asset made by code; the factory runs once per runtime, on the first load.</summary>
    public static void RegisterData<T>(string key, Func<T> factory, params string[] labels) where T : DataAsset
    {
        if (factory == null) { Debug.LogError($"AssetStore: data asset '{key}' has no factory; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Data, labels) { factory = factory, dataType = typeof(T) });
    }

    /// <summary>
    /// Registers a data asset made by code that can fail: the factory runs once per runtime, on the first
    /// load, and returns null with the reason when it cannot make the asset. The store logs that reason
    /// once and fails the handle, so the factory itself should not log it.
    /// </summary>
    public static void RegisterData<T>(string key, DataFactory<T> factory, params string[] labels) where T : DataAsset
    {
        if (factory == null) { Debug.LogError($"AssetStore: data asset '{key}' has no factory; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Data, labels) { checkedFactory = factory, dataType = typeof(T) });
    }

    /// <summary>Registers a data asset read from <c>data/relativePath</c> (JSON) on its first load.</summary>
    public static void RegisterJson<T>(string key, string relativePath, params string[] labels) where T : DataAsset
    {
        if (string.IsNullOrWhiteSpace(relativePath)) { Debug.LogError($"AssetStore: data asset '{key}' has no file path; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Json, labels) { path = relativePath, dataType = typeof(T) });
    }

    /// <summary>Registers a ready-made asset (sprite, clip, mesh...), shared by every load.</summary>
    public static void RegisterAsset(string key, Object asset, params string[] labels)
    {
        if (asset == null) { Debug.LogError($"AssetStore: asset '{key}' is null or destroyed; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Asset, labels) { asset = asset });
    }

    /// <summary>Maps a scene key to the name of a scene builder in <see cref="SceneRegistry"/>.</summary>
    public static void RegisterScene(string key, string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) { Debug.LogError($"AssetStore: scene key '{key}' has no scene name; it was not registered."); return; }
        Add(new Entry(key, EntryKind.Scene, null) { sceneName = sceneName });
    }

    /// <summary>
    /// Starts building, on a worker, how the JSON data types registered so far are read (their members,
    /// converters and accessors), so the first loads of game data do not pay for it inside a frame. The
    /// reads themselves, which resolve asset keys through the store, stay on the main thread. Returns
    /// the worker's task; it never fails (a type that cannot be prepared is left to its first read,
    /// which reports it).
    /// </summary>
    public static Task PrepareDataReaders()
    {
        var types = new List<Type>();
        lock (gate)
        {
            for (int i = 0; i < ordered.Count; i++)
                if (ordered[i].kind == EntryKind.Json && ordered[i].dataType is { } t && !types.Contains(t)) types.Add(t);
        }
        return Task.Run(() => DataJson.PrepareReaders(types));
    }

    static void Add(Entry entry)
    {
        if (string.IsNullOrEmpty(entry.key)) { Debug.LogError("AssetStore: an asset was registered without a key; it was ignored."); return; }
        lock (gate)
        {
            // Registering a key again replaces it in place, so label order stays the first registration's.
            if (entries.TryGetValue(entry.key, out var old)) ordered[ordered.IndexOf(old)] = entry;
            else ordered.Add(entry);
            entries[entry.key] = entry;
        }
    }

    static string[] CleanLabels(string[]? labels)
    {
        if (labels == null || labels.Length == 0) return Array.Empty<string>();
        var list = new List<string>(labels.Length);
        for (int i = 0; i < labels.Length; i++)
            if (!string.IsNullOrEmpty(labels[i]) && !list.Contains(labels[i])) list.Add(labels[i]);
        return list.ToArray();
    }

    internal static Entry? Find(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (gate) return entries.TryGetValue(key, out var e) ? e : null;
    }

    static List<Entry> EntriesWithLabel(string label)
    {
        var result = new List<Entry>();
        if (string.IsNullOrEmpty(label)) return result;
        lock (gate)
        {
            for (int i = 0; i < ordered.Count; i++) if (ordered[i].HasLabel(label)) result.Add(ordered[i]);
        }
        return result;
    }

    /// <summary>Whether the key is registered (a scene name known to <see cref="SceneRegistry"/> counts too).</summary>
    public static bool Exists(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        return Find(key) != null || SceneRegistry.Contains(key);
    }

    /// <summary>The keys carrying the label, in registration order.</summary>
    public static IReadOnlyList<string> KeysWithLabel(string label)
    {
        var found = EntriesWithLabel(label);
        var keys = new string[found.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = found[i].key;
        return keys;
    }

    // ---------------------------------------------------------------- per-runtime state

    /// <summary>What the store has loaded in one runtime.</summary>
    internal sealed class RuntimeState
    {
        public readonly Runtime runtime;
        public readonly Dictionary<Entry, TemplateState> templates = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Entry, DataAsset> data = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Entry> loadingData = new(ReferenceEqualityComparer.Instance);
        public readonly List<InstanceRecord> instances = new();
        public readonly List<AssetHandle> pending = new();
        public readonly ReadOnlyCollection<AssetHandle> pendingView;
        public bool manual;
        public bool disposed;
        readonly Action onDisposing;
        readonly Action onUnloadUnused;

        public RuntimeState(Runtime runtime)
        {
            this.runtime = runtime;
            pendingView = pending.AsReadOnly();
            onDisposing = OnDisposing;
            onUnloadUnused = OnUnloadUnused;
            runtime.Disposing += onDisposing;
            Resources.unloadingUnusedAssets += onUnloadUnused;
        }

        void OnDisposing()
        {
            // The runtime is still current here, so its templates can be destroyed properly.
            foreach (var ts in templates.Values)
            {
                var t = ts.template;
                ts.template = null;
                ts.refs = 0;
                if (t != null) runtime.DestroyNow(t);
            }
            templates.Clear();
            data.Clear();
            instances.Clear();
            for (int i = 0; i < pending.Count; i++) pending[i].queued = false;
            pending.Clear();
            disposed = true;
            runtime.Disposing -= onDisposing;
            Resources.unloadingUnusedAssets -= onUnloadUnused;
            if (ReferenceEquals(current, this)) current = null;
        }

        void OnUnloadUnused()
        {
            if (disposed) return;
            PurgeDestroyedInstances(this);
            foreach (var ts in templates.Values)
                if (ts.refs <= 0) DestroyTemplate(ts);
        }
    }

    internal sealed class TemplateState
    {
        public readonly RuntimeState owner;
        public readonly Entry entry;
        public GameObject? template;
        public int refs;
        public bool building;

        public TemplateState(RuntimeState owner, Entry entry)
        {
            this.owner = owner;
            this.entry = entry;
        }
    }

    /// <summary>An object made by <see cref="InstantiateAsync"/>; it holds its template until released or destroyed.</summary>
    internal sealed class InstanceRecord
    {
        public readonly GameObject instance;
        public readonly TemplateState template;
        public readonly AssetHandle handle;

        public InstanceRecord(GameObject instance, TemplateState template, AssetHandle handle)
        {
            this.instance = instance;
            this.template = template;
            this.handle = handle;
        }
    }

    static RuntimeState? current;

    static RuntimeState? CurrentState(bool create)
    {
        var rt = Runtime.Current;
        if (rt == null || rt.isDisposed) return null;
        if (current != null && ReferenceEquals(current.runtime, rt) && !current.disposed) return current;
        if (!create) return null;
        current = new RuntimeState(rt);
        return current;
    }

    static bool IsLive(RuntimeState st) => !st.disposed && ReferenceEquals(Runtime.Current, st.runtime);

    // ---------------------------------------------------------------- test mode

    /// <summary>
    /// While true (for the current runtime), asynchronous loads wait in <see cref="Pending"/> until
    /// <see cref="Complete"/> or <see cref="CompleteAll"/>; <c>WaitForCompletion</c> still completes at
    /// once. Scene loads are driven by the scene manager and do not wait here.
    /// </summary>
    public static bool ManualCompletion
    {
        get => CurrentState(false)?.manual ?? false;
        set
        {
            var st = CurrentState(true);
            if (st == null) { Debug.LogWarning("AssetStore.ManualCompletion needs an engine runtime; it was not changed."); return; }
            st.manual = value;
            if (value) return;
            // Whatever still waits completes on the next frame as usual.
            for (int i = 0; i < st.pending.Count; i++) MainThreadDispatcher.Post(runQueued, st.pending[i]);
            st.pending.Clear();
        }
    }

    /// <summary>Handles waiting for <see cref="Complete"/> while <see cref="ManualCompletion"/> is on.</summary>
    public static IReadOnlyList<AssetHandle> Pending => CurrentState(false)?.pendingView ?? (IReadOnlyList<AssetHandle>)Array.Empty<AssetHandle>();

    /// <summary>Completes one waiting operation now.</summary>
    public static void Complete(AssetHandle handle)
    {
        if (handle == null || handle.state == null) { Debug.LogWarning("AssetStore.Complete was given an empty handle."); return; }
        if (handle.kind == AssetHandle.Kind.Scene && handle.startError == null)
        {
            Debug.LogWarning($"AssetStore.Complete: scene '{handle.Key}' finishes loading through the scene manager.");
            return;
        }
        Execute(handle);
    }

    /// <summary>Completes every operation waiting at the time of the call, in the order they started.</summary>
    public static void CompleteAll()
    {
        var st = CurrentState(false);
        if (st == null || st.pending.Count == 0) return;
        var batch = st.pending.ToArray();
        for (int i = 0; i < batch.Length; i++) Execute(batch[i]);
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Loads the asset under <paramref name="key"/>; completes on a later frame.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
        => Begin(new AssetHandle<T>(CurrentState(true), AssetHandle.Kind.Load, key, typeof(T)));

    /// <summary>Loads every asset with the label that is a <typeparamref name="T"/>, in registration order.</summary>
    public static AssetHandle<IList<T>> LoadAssetsAsync<T>(string label) where T : class
        => Begin(new AssetHandle<IList<T>>(CurrentState(true), AssetHandle.Kind.Label, label, typeof(T)) { labelResults = new List<T>() });

    /// <summary>
    /// Loads the template and instantiates it (under <paramref name="parent"/>, keeping the template's
    /// local placement). The instance holds the template until <see cref="ReleaseInstance"/>, a release
    /// of the handle, or its destruction.
    /// </summary>
    public static AssetHandle<GameObject> InstantiateAsync(string key, Transform? parent = null)
    {
        var h = new AssetHandle<GameObject>(CurrentState(true), AssetHandle.Kind.Instantiate, key, typeof(GameObject))
        {
            parent = parent,
            hasParent = !ReferenceEquals(parent, null),
        };
        return Begin(h);
    }

    /// <summary>Loads a scene by key (or by scene name) through the scene manager; the result is the scene.</summary>
    public static AssetHandle<Scene> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var st = CurrentState(true);
        var h = new AssetHandle<Scene>(st, AssetHandle.Kind.Scene, key, typeof(Scene));
        if (st == null) return Begin(h);
        string? sceneName = ResolveSceneName(key, out string? error);
        if (sceneName == null)
        {
            h.startError = error;
            Queue(h);
            return h;
        }
        var op = SceneManager.LoadSceneAsync(sceneName, mode);
        op.priority = priority;
        op.allowSceneActivation = activateOnLoad;
        h.sceneOperation = op;
        op.completed += o => h.Finish(
            o.error == null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed,
            ((SceneLoadOperation)o).scene,
            o.error == null ? null : $"Scene '{key}' did not load: {o.error}");
        return h;
    }

    public static AssetHandle<Scene> LoadSceneAsync(SceneReference reference, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
        => LoadSceneAsync(reference == null ? "" : reference.key, mode, activateOnLoad, priority);

    /// <summary>Lets a scene load started with <c>activateOnLoad: false</c> finish.</summary>
    public static void ActivateScene(AssetHandle<Scene> handle)
    {
        if (handle == null || handle.sceneOperation == null) { Debug.LogWarning("AssetStore.ActivateScene was given a handle that is not a scene load."); return; }
        handle.sceneOperation.allowSceneActivation = true;
    }

    static string? ResolveSceneName(string? key, out string? error)
    {
        error = null;
        var entry = Find(key);
        if (entry != null)
        {
            if (entry.kind == EntryKind.Scene)
            {
                if (SceneRegistry.Contains(entry.sceneName!)) return entry.sceneName;
                error = $"Scene key '{key}' names the scene '{entry.sceneName}', which has no scene builder.";
                return null;
            }
            error = $"Asset '{key}' is a {entry.Describe()}, not a scene.";
            return null;
        }
        if (!string.IsNullOrEmpty(key) && SceneRegistry.Contains(key)) return key;
        error = string.IsNullOrEmpty(key) ? "A scene load was given an empty key." : $"Scene key '{key}' is not registered.";
        return null;
    }

    internal static bool SceneKeyIsValid(string? key) => ResolveSceneName(key, out _) != null;

    /// <summary>Releases what the handle holds (reference counted). Releasing twice logs a warning and does nothing.</summary>
    public static void Release(AssetHandle handle)
    {
        if (handle == null || handle.state == null) { Debug.LogWarning("AssetStore.Release was given an empty handle; nothing was released."); return; }
        if (handle.released) { Debug.LogWarning($"AssetStore.Release: the handle for '{handle.Key}' was already released; nothing was done."); return; }
        handle.released = true;
        var st = handle.state;
        if (!handle.IsDone)
        {
            if (handle.kind == AssetHandle.Kind.Scene && handle.startError == null) return; // the scene manager finishes it
            if (handle.queued)
            {
                handle.queued = false;
                st.pending.Remove(handle);
            }
            handle.Finish(AsyncOperationStatus.Failed, null, $"The load of '{handle.Key}' was released before it completed.");
            return;
        }
        if (st.disposed) return;
        if (handle.heldTemplate != null)
        {
            var ts = handle.heldTemplate;
            handle.heldTemplate = null;
            Unref(ts);
        }
        if (handle.heldTemplates != null)
        {
            for (int i = 0; i < handle.heldTemplates.Count; i++) Unref(handle.heldTemplates[i]);
            handle.heldTemplates.Clear();
        }
        if (handle.instance != null)
        {
            var record = handle.instance;
            handle.instance = null;
            DropInstance(st, record, destroy: true);
        }
        PurgeDestroyedInstances(st);
    }

    /// <summary>Destroys an object made by <see cref="InstantiateAsync"/> and lets go of its template.</summary>
    public static bool ReleaseInstance(GameObject instance)
    {
        // A reference test on purpose: a destroyed instance still has a record to drop.
        if (ReferenceEquals(instance, null)) { Debug.LogWarning("AssetStore.ReleaseInstance was given no object."); return false; }
        var st = CurrentState(false);
        InstanceRecord? record = null;
        if (st != null)
            for (int i = 0; i < st.instances.Count; i++)
                if (ReferenceEquals(st.instances[i].instance, instance)) { record = st.instances[i]; break; }
        if (record == null || st == null)
        {
            Debug.LogWarning($"AssetStore.ReleaseInstance: '{instance.name}' was not made by the asset store; it was left alone.");
            return false;
        }
        record.handle.released = true;
        record.handle.instance = null;
        DropInstance(st, record, destroy: true);
        PurgeDestroyedInstances(st);
        return true;
    }

    // ---------------------------------------------------------------- running operations

    static readonly SendOrPostCallback runQueued = static o =>
    {
        var h = (AssetHandle)o!;
        if (h.queued) Execute(h);
    };

    static AssetHandle<T> Begin<T>(AssetHandle<T> h) where T : class
    {
        if (h.state == null)
        {
            Fail(h, $"No engine runtime exists; '{h.Key}' was not loaded.");
            return h;
        }
        Queue(h);
        return h;
    }

    static void Queue(AssetHandle h)
    {
        var st = h.state!;
        h.queued = true;
        if (st.manual) st.pending.Add(h);
        else MainThreadDispatcher.Post(runQueued, h);
    }

    /// <summary>Backs <c>WaitForCompletion</c>: finishes the operation now.</summary>
    internal static void CompleteNow(AssetHandle h)
    {
        if (h.IsDone) return;
        if (h.state == null) { Debug.LogWarning("WaitForCompletion was called on an empty handle."); return; }
        if (h.kind == AssetHandle.Kind.Scene && h.startError == null)
        {
            Debug.LogWarning($"WaitForCompletion: scene '{h.Key}' finishes loading on a later frame; yield the handle instead.");
            return;
        }
        Execute(h);
    }

    static void Execute(AssetHandle h)
    {
        if (h.IsDone) return;
        var st = h.state!;
        if (h.queued)
        {
            h.queued = false;
            if (st.manual) st.pending.Remove(h);
        }
        if (h.released)
        {
            h.Finish(AsyncOperationStatus.Failed, null, $"The load of '{h.Key}' was released before it completed.");
            return;
        }
        if (!IsLive(st))
        {
            h.Finish(AsyncOperationStatus.Failed, null, $"The runtime that started the load of '{h.Key}' has ended.");
            return;
        }
        if (h.startError != null) { Fail(h, h.startError); return; }
        switch (h.kind)
        {
            case AssetHandle.Kind.Load: ExecuteLoad(st, h); break;
            case AssetHandle.Kind.Label: ExecuteLabel(st, h); break;
            case AssetHandle.Kind.Instantiate: ExecuteInstantiate(st, h); break;
        }
    }

    static void Fail(AssetHandle h, string message)
    {
        Debug.LogError(message);
        h.Finish(AsyncOperationStatus.Failed, null, message);
    }

    static string MissingKey(string key)
        => string.IsNullOrEmpty(key) ? "An asset load was given an empty key." : $"Asset key '{key}' is not registered.";

    static string WrongType(Entry entry, Type wanted) => $"Asset '{entry.key}' is a {entry.Describe()}, not a {wanted.Name}.";

    static void ExecuteLoad(RuntimeState st, AssetHandle h)
    {
        var type = h.assetType!;
        var entry = Find(h.Key);
        if (entry == null) { Fail(h, MissingKey(h.Key)); return; }
        if (entry.kind == EntryKind.Scene) { Fail(h, $"Asset '{h.Key}' is a scene; load it with LoadSceneAsync."); return; }
        if (!MayBe(entry, type)) { Fail(h, WrongType(entry, type)); return; }
        if (!TryLoad(st, entry, out var asset, out var held, out var error)) { Fail(h, error!); return; }
        if (!type.IsInstanceOfType(asset))
        {
            if (held != null) Unref(held);
            Fail(h, $"Asset '{entry.key}' is a {asset!.GetType().Name}, not a {type.Name}.");
            return;
        }
        h.heldTemplate = held;
        h.Finish(AsyncOperationStatus.Succeeded, asset, null);
    }

    static void ExecuteLabel(RuntimeState st, AssetHandle h)
    {
        var type = h.assetType!;
        var results = h.labelResults!;
        var found = EntriesWithLabel(h.Key);
        if (found.Count == 0) { Fail(h, string.IsNullOrEmpty(h.Key) ? "A label load was given an empty label." : $"No asset carries the label '{h.Key}'."); return; }
        string? errors = null;
        int failures = 0;
        for (int i = 0; i < found.Count; i++)
        {
            var entry = found[i];
            if (entry.kind == EntryKind.Scene || !MayBe(entry, type)) continue;
            if (!TryLoad(st, entry, out var asset, out var held, out var error))
            {
                Debug.LogError(error);
                errors = errors == null ? error : errors + "\n" + error;
                failures++;
                continue;
            }
            if (!type.IsInstanceOfType(asset))
            {
                if (held != null) Unref(held);
                continue;
            }
            if (held != null) (h.heldTemplates ??= new List<TemplateState>()).Add(held);
            results.Add(asset);
        }
        if (failures > 0)
        {
            // Each failure is logged above; the handle keeps what did load.
            h.Finish(AsyncOperationStatus.Failed, results, $"{failures} asset(s) with the label '{h.Key}' failed to load:\n{errors}");
            return;
        }
        if (results.Count == 0) { Fail(h, $"No asset with the label '{h.Key}' is a {type.Name}."); return; }
        h.Finish(AsyncOperationStatus.Succeeded, results, null);
    }

    static void ExecuteInstantiate(RuntimeState st, AssetHandle h)
    {
        var entry = Find(h.Key);
        if (entry == null) { Fail(h, MissingKey(h.Key)); return; }
        if (entry.kind != EntryKind.Template) { Fail(h, $"Asset '{h.Key}' is a {entry.Describe()}; only templates can be instantiated."); return; }
        if (h.hasParent && h.parent == null) { Fail(h, $"InstantiateAsync('{h.Key}'): the parent was destroyed before the instance was made."); return; }
        if (!TryAcquireTemplate(st, entry, out var ts, out var error)) { Fail(h, error!); return; }
        GameObject instance;
        try
        {
            instance = h.hasParent ? Object.Instantiate(ts!.template!, h.parent) : Object.Instantiate(ts!.template!);
        }
        catch (Exception e)
        {
            Unref(ts!);
            Fail(h, $"Template '{h.Key}' could not be instantiated: {e.Message}");
            return;
        }
        var record = new InstanceRecord(instance, ts, h);
        st.instances.Add(record);
        h.instance = record;
        h.Finish(AsyncOperationStatus.Succeeded, instance, null);
    }

    /// <summary>Whether an entry can give a <paramref name="type"/> at all (checked before anything is built).</summary>
    static bool MayBe(Entry entry, Type type) => entry.kind switch
    {
        EntryKind.Template => type.IsAssignableFrom(typeof(GameObject)),
        EntryKind.Data or EntryKind.Json => type.IsAssignableFrom(entry.dataType!) || entry.dataType!.IsAssignableFrom(type),
        EntryKind.Asset => entry.asset is not null && type.IsInstanceOfType(entry.asset),
        _ => false,
    };

    /// <summary>Produces the entry's asset; a template is acquired (one more reference) for the caller.</summary>
    static bool TryLoad(RuntimeState st, Entry entry, out Object? asset, out TemplateState? held, out string? error)
    {
        asset = null;
        held = null;
        switch (entry.kind)
        {
            case EntryKind.Template:
                if (!TryAcquireTemplate(st, entry, out held, out error)) return false;
                asset = held!.template;
                return true;
            case EntryKind.Data:
            case EntryKind.Json:
                bool ok = TryGetData(st, entry, out var data, out error);
                asset = data;
                return ok;
            case EntryKind.Asset:
                error = null;
                if (entry.asset == null) { error = $"Asset '{entry.key}' was destroyed."; return false; }
                asset = entry.asset;
                return true;
            default:
                error = $"Asset '{entry.key}' is a scene; load it with LoadSceneAsync.";
                return false;
        }
    }

    static bool TryAcquireTemplate(RuntimeState st, Entry entry, out TemplateState? ts, out string? error)
    {
        error = null;
        if (!st.templates.TryGetValue(entry, out ts))
        {
            ts = new TemplateState(st, entry);
            st.templates[entry] = ts;
        }
        if (ts.template == null)
        {
            if (ts.building) { error = $"Template '{entry.key}' loads itself while it is being built."; return false; }
            ts.template = null;
            GameObject? built;
            ts.building = true;
            try
            {
                using (st.runtime.BeginTemplateBuild()) built = entry.builder!();
            }
            catch (Exception e)
            {
                error = $"Template '{entry.key}' failed to build: {e}";
                return false;
            }
            finally { ts.building = false; }
            if (built == null) { error = $"Template '{entry.key}': the builder returned no object."; return false; }
            if (!built.isTemplate)
            {
                error = $"Template '{entry.key}': the builder returned '{built.name}', which was not made inside the builder (it is a scene object).";
                return false;
            }
            ts.template = built;
        }
        ts.refs++;
        return true;
    }

    static void Unref(TemplateState ts)
    {
        if (ts.refs > 0) ts.refs--;
        if (ts.refs == 0) DestroyTemplate(ts);
    }

    static void DestroyTemplate(TemplateState ts)
    {
        var t = ts.template;
        ts.template = null;
        if (t != null && !ts.owner.disposed) ts.owner.runtime.DestroyNow(t);
    }

    static void DropInstance(RuntimeState st, InstanceRecord record, bool destroy)
    {
        st.instances.Remove(record);
        if (destroy && record.instance != null) Object.Destroy(record.instance);
        Unref(record.template);
    }

    /// <summary>Instances destroyed by other means (a scene change) stop holding their templates.</summary>
    static void PurgeDestroyedInstances(RuntimeState st)
    {
        for (int i = st.instances.Count - 1; i >= 0; i--)
        {
            var record = st.instances[i];
            if (record.instance != null) continue;
            st.instances.RemoveAt(i);
            record.handle.instance = null;
            Unref(record.template);
        }
    }

    static bool TryGetData(RuntimeState st, Entry entry, out DataAsset? asset, out string? error)
    {
        error = null;
        if (st.data.TryGetValue(entry, out asset) && asset != null) return true;
        if (!st.loadingData.Add(entry))
        {
            asset = null;
            error = $"Data asset '{entry.key}' refers back to itself while it is being read (a circular reference).";
            return false;
        }
        try
        {
            if (entry.kind == EntryKind.Json)
            {
                if (!DataJson.TryRead(entry, out asset, out error)) return false;
            }
            else if (entry.checkedFactory != null)
            {
                string? why;
                try { asset = entry.checkedFactory(out why); }
                catch (Exception e)
                {
                    asset = null;
                    error = $"Data asset '{entry.key}': its factory failed: {e}";
                    return false;
                }
                if (asset == null)
                {
                    error = $"Data asset '{entry.key}': {why ?? "its factory made nothing."}";
                    return false;
                }
            }
            else
            {
                try { asset = entry.factory!(); }
                catch (Exception e)
                {
                    asset = null;
                    error = $"Data asset '{entry.key}': its factory failed: {e}";
                    return false;
                }
            }
        }
        finally { st.loadingData.Remove(entry); }
        if (asset == null) { error = $"Data asset '{entry.key}' was made empty (null)."; return false; }
        if (string.IsNullOrEmpty(asset.name)) asset.name = entry.key;
        st.data[entry] = asset;
        return true;
    }

    /// <summary>
    /// Resolves an asset key found in a data file for a field of <paramref name="fieldType"/>. Problems
    /// are logged with the file and field, and the field stays empty. Templates taken this way stay
    /// loaded while the runtime lives, as the data asset holding them does.
    /// </summary>
    internal static Object? ResolveDataReference(string? key, Type fieldType, string file, string field)
    {
        var st = CurrentState(true);
        string where = $"Data file '{file}', field '{field}'";
        if (st == null) { Debug.LogError($"{where}: no engine runtime exists to load '{key}'."); return null; }
        var entry = Find(key);
        if (entry == null)
        {
            Debug.LogError(string.IsNullOrEmpty(key) ? $"{where}: the asset key is empty." : $"{where}: refers to '{key}', which is not registered.");
            return null;
        }
        if (entry.kind == EntryKind.Scene) { Debug.LogError($"{where}: '{key}' is a scene; use a scene reference."); return null; }
        if (!TryLoad(st, entry, out var asset, out var held, out var error))
        {
            Debug.LogError($"{where}: refers to '{key}', which did not load: {error}");
            return null;
        }
        if (fieldType.IsInstanceOfType(asset)) return asset;
        if (asset is GameObject go && typeof(Component).IsAssignableFrom(fieldType))
        {
            var component = go.GetComponent(fieldType);
            if (component != null) return component;
        }
        if (held != null) Unref(held);
        Debug.LogError($"{where}: '{key}' is a {entry.Describe()}, not the {fieldType.Name} the field expects.");
        return null;
    }
}
