namespace Desktop.Rendering;

/// <summary>The shared clean-up of the GPU caches: forget and free the copies of destroyed engine objects.</summary>
internal static class GpuCacheSweep
{
    public static void RemoveDestroyed<TSource, TEntry>(List<TEntry> entries, Dictionary<TSource, TEntry> bySource,
        Func<TEntry, TSource> sourceOf, Action<TEntry> release) where TSource : Engine.Core.Object
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var source = sourceOf(e);
            if (source != null) continue; // the engine's == null is true once destroyed
            release(e);
            bySource.Remove(source!);
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
        }
    }
}
