using System.Collections;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A read-only view of the engine's lists of running renderers, cameras and lights. Index it or use
/// foreach on this type directly (a struct enumerator): neither allocates.
/// </summary>
public sealed class ActiveList<T> : IReadOnlyList<T> where T : class
{
    readonly List<T> items;

    internal ActiveList(int capacity) => items = new List<T>(capacity);

    public int Count => items.Count;

    public T this[int index] => items[index];

    public Enumerator GetEnumerator() => new(items);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal int Add(T item)
    {
        items.Add(item);
        return items.Count - 1;
    }

    /// <summary>Removes keeping the order of the others (short lists where order matters).</summary>
    internal bool Remove(T item)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!ReferenceEquals(items[i], item)) continue;
            items.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Removes by moving the last item into the hole; returns the moved item (null when none moved).</summary>
    internal T? SwapRemoveAt(int index)
    {
        int last = items.Count - 1;
        T? moved = null;
        if (index != last)
        {
            moved = items[last];
            items[index] = moved;
        }
        items.RemoveAt(last);
        return moved;
    }

    internal void Clear() => items.Clear();

    public struct Enumerator : IEnumerator<T>
    {
        readonly List<T> list;
        int index;

        internal Enumerator(List<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list[index];
        readonly object IEnumerator.Current => list[index];
        public bool MoveNext() => ++index < list.Count;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>
/// Ties the rendering lists and settings to the current runtime: when it is disposed they are emptied
/// and reset, and anything left over from an older runtime is dropped when a new one first registers.
/// </summary>
internal static class RenderingRegistry
{
    static Runtime? hooked;
    static readonly Action onDisposing = OnDisposing;

    /// <summary>Called before anything is added to a list or a setting changes.</summary>
    public static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(rt, hooked)) return;
        if (hooked != null) hooked.Disposing -= onDisposing;
        // Entries still listed belong to a runtime that is gone.
        ClearLists();
        hooked = rt;
        rt.Disposing += onDisposing;
    }

    static void OnDisposing()
    {
        if (hooked != null) hooked.Disposing -= onDisposing;
        hooked = null;
        ClearLists();
        RenderSettings.ResetValues();
    }

    static void ClearLists()
    {
        Renderer.ClearActive();
        Camera.ClearAll();
        Light.ClearActive();
    }
}
