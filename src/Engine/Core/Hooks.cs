namespace Engine.Core;

/// <summary>One extension point of a registry, seen without its delegate type.</summary>
public interface IHook
{
    string name { get; }
    bool isInstalled { get; }
    void Reset();
}

/// <summary>
/// One extension point by which the game changes a kit's behaviour: a delegate or a service, or none.
/// <see cref="Install"/> and <see cref="Remove"/> let an owner take back only what it put there.
/// </summary>
public sealed class Hook<T> : IHook where T : class
{
    /// <summary>The installed delegate or service; none while the kit's own behaviour applies.</summary>
    public T? value;

    internal Hook(string name) => this.name = name;

    public string name { get; }

    /// <summary>True while something is installed; a destroyed engine object counts as none.</summary>
    public bool isInstalled => value is Object o ? (bool)o : value != null;

    public void Install(T hook) => value = hook;

    /// <summary>Removes <paramref name="hook"/> if it is still the one installed; false when something else took its place.</summary>
    public bool Remove(T hook)
    {
        if (!ReferenceEquals(value, hook)) return false;
        value = null;
        return true;
    }

    public void Reset() => value = null;
}

/// <summary>
/// The extension points of one kit, with one <see cref="Reset"/> that puts the kit back to its own
/// behaviour. Every registry is reset when a runtime is disposed, so nothing the game installed in
/// one run reaches the next.
/// </summary>
public sealed class HookRegistry
{
    static readonly List<HookRegistry> registries = new();

    readonly List<IHook> hooks = new();
    readonly List<Action> cleanups = new();

    public HookRegistry(string name)
    {
        this.name = name;
        lock (registries) registries.Add(this);
    }

    public string name { get; }

    public IReadOnlyList<IHook> Hooks => hooks;

    /// <summary>Every registry made so far (a kit's registry is made when its hooks are first used).</summary>
    public static IReadOnlyList<HookRegistry> All
    {
        get { lock (registries) return registries.ToArray(); }
    }

    /// <summary>A new extension point of this kit, empty.</summary>
    public Hook<T> Add<T>(string hookName) where T : class
    {
        var hook = new Hook<T>(hookName);
        hooks.Add(hook);
        return hook;
    }

    /// <summary>Kit state that goes with the hooks (caches of the last run, inputs), cleared by <see cref="Reset"/>.</summary>
    public void OnReset(Action cleanup) => cleanups.Add(cleanup);

    /// <summary>The names of the hooks installed now, as "kit.hook"; empty when the kit runs on its own.</summary>
    public List<string> Installed()
    {
        var names = new List<string>();
        foreach (var hook in hooks)
            if (hook.isInstalled) names.Add(name + "." + hook.name);
        return names;
    }

    /// <summary>Removes every hook and clears the kit state registered with <see cref="OnReset"/>.</summary>
    public void Reset()
    {
        foreach (var hook in hooks) hook.Reset();
        foreach (var cleanup in cleanups)
        {
            try { cleanup(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Resets every registry (the runtime calls this when it is disposed).</summary>
    public static void ResetAll()
    {
        foreach (var registry in All) registry.Reset();
    }
}
