using Engine.Core;

namespace Engine.Assets;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>
/// The untyped part of a load handle: state, error and validity. A handle is valid from the moment
/// the store hands it out until it is released; an empty handle (made with <c>new()</c>) is never
/// valid. Routines can <c>yield return</c> a handle to wait until it is done.
/// </summary>
public abstract class AssetHandle : IRoutineWait
{
    internal enum Kind { None, Load, Label, Instantiate, Scene }

    internal readonly Kind kind;
    internal readonly AssetStore.RuntimeState? state;
    internal readonly Type? assetType;
    internal bool released;
    internal bool queued;
    /// <summary>Templates this handle keeps loaded (one for a key load, several for a label load).</summary>
    internal AssetStore.TemplateState? heldTemplate;
    internal List<AssetStore.TemplateState>? heldTemplates;
    internal AssetStore.InstanceRecord? instance;
    internal Transform? parent;
    internal bool hasParent;
    internal SceneLoadOperation? sceneOperation;
    internal System.Collections.IList? labelResults;
    /// <summary>A failure found when the operation was started, reported when it completes.</summary>
    internal string? startError;
    Exception? exception;

    private protected AssetHandle() { kind = Kind.None; Key = ""; }

    private protected AssetHandle(AssetStore.RuntimeState? state, Kind kind, string key, Type? assetType)
    {
        this.state = state;
        this.kind = kind;
        this.assetType = assetType;
        Key = key ?? "";
    }

    /// <summary>The key (or label) this handle was made for.</summary>
    public string Key { get; }
    public AsyncOperationStatus Status { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the operation failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The failure as an exception object, for callers that expect one. It is never thrown.</summary>
    public Exception? OperationException => exception ??= Error == null ? null : new InvalidOperationException(Error);

    public float PercentComplete
    {
        get
        {
            if (IsDone) return 1f;
            return sceneOperation != null ? sceneOperation.progress : 0f;
        }
    }

    /// <summary>False for an empty handle and after the handle has been released.</summary>
    public bool IsValid() => state != null && !released;

    bool IRoutineWait.keepWaiting => IsValid() && !IsDone;

    /// <summary>The result as an object (null until it has succeeded).</summary>
    public abstract object? ResultObject { get; }

    internal abstract void SetResult(object? value);
    internal abstract void RaiseCompleted();

    internal void Finish(AsyncOperationStatus status, object? result, string? error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        SetResult(result);
        IsDone = true;
        RaiseCompleted();
    }

    public override string ToString() => $"{GetType().Name}('{Key}', {Status})";
}

/// <summary>A handle whose result is a <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    readonly TaskCompletionSource<T?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Action<AssetHandle<T>>? completedHandlers;

    /// <summary>An empty handle: not valid, never done. Use it to initialise fields.</summary>
    public AssetHandle() { }

    internal AssetHandle(AssetStore.RuntimeState? state, Kind kind, string key, Type? assetType)
        : base(state, kind, key, assetType) { }

    /// <summary>The loaded asset; null until the handle has succeeded (a label load also keeps what did load).</summary>
    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>Completes with the result, or with null when the load fails; it never faults.</summary>
    public Task<T?> Task => completion.Task;

    /// <summary>Raised once on the main thread when the handle is done; a handler added later runs at once.</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Invoke(value);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Completes the operation now, synchronously, and returns the result (null when it failed).</summary>
    public T? WaitForCompletion()
    {
        AssetStore.CompleteNow(this);
        return Result;
    }

    internal override void SetResult(object? value) => Result = value as T;

    internal override void RaiseCompleted()
    {
        completion.TrySetResult(Result);
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList()) Invoke((Action<AssetHandle<T>>)d);
    }

    void Invoke(Action<AssetHandle<T>> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
