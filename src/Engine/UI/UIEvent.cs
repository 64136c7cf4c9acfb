using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. <see cref="Invoke"/> calls the listeners as
/// they were when it started, so a listener may add or remove listeners (itself included) safely; the
/// change shows from the next call. A listener that throws is logged and the others still run.
/// Invoking does not allocate; adding or removing does only when the internal arrays grow.
/// Listeners are runtime state: a cloned component starts with none.
/// </summary>
[Serializable]
public class UIEvent
{
    [NonSerialized] readonly ListenerList<Action> calls = new();

    public int listenerCount => calls.count;

    public void AddListener(Action call)
    {
        if (call == null) { Debug.LogError("UIEvent.AddListener was given no listener; ignored."); return; }
        calls.Add(call);
    }

    /// <summary>Removes every registration of <paramref name="call"/> (same target and method).</summary>
    public void RemoveListener(Action call)
    {
        if (call != null) calls.Remove(call);
    }

    public void RemoveAllListeners() => calls.Clear();

    public void Invoke()
    {
        var snapshot = calls.BeginInvoke(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { calls.EndInvoke(); }
    }
}

/// <summary>A <see cref="UIEvent"/> whose listeners take one argument (bool, float, int, a vector...).</summary>
[Serializable]
public class UIEvent<T>
{
    [NonSerialized] readonly ListenerList<Action<T>> calls = new();

    public int listenerCount => calls.count;

    public void AddListener(Action<T> call)
    {
        if (call == null) { Debug.LogError("UIEvent.AddListener was given no listener; ignored."); return; }
        calls.Add(call);
    }

    public void RemoveListener(Action<T> call)
    {
        if (call != null) calls.Remove(call);
    }

    public void RemoveAllListeners() => calls.Clear();

    public void Invoke(T value)
    {
        var snapshot = calls.BeginInvoke(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { calls.EndInvoke(); }
    }
}

/// <summary>
/// Listener storage with a snapshot for calling. While a call runs, a change makes a new snapshot
/// array, so the running call keeps iterating the one it took.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> list = new();
    TDelegate[] snapshot = Array.Empty<TDelegate>();
    int snapshotCount;
    bool stale;
    int invoking;

    public int count => list.Count;

    public void Add(TDelegate call)
    {
        list.Add(call);
        stale = true;
    }

    public void Remove(TDelegate call)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].Equals(call)) continue;
            list.RemoveAt(i);
            stale = true;
        }
    }

    public void Clear()
    {
        if (list.Count == 0) return;
        list.Clear();
        stale = true;
    }

    public TDelegate[] BeginInvoke(out int count)
    {
        if (stale)
        {
            // Never overwrite an array a running call is iterating.
            if (invoking > 0 || snapshot.Length < list.Count)
                snapshot = new TDelegate[Math.Max(list.Count, 4)];
            else
                Array.Clear(snapshot, 0, snapshotCount);
            list.CopyTo(snapshot);
            snapshotCount = list.Count;
            stale = false;
        }
        invoking++;
        count = snapshotCount;
        return snapshot;
    }

    public void EndInvoke() => invoking--;
}
