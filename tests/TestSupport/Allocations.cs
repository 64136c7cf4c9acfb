namespace TestSupport;

/// <summary>
/// Steady-state allocation checks. The caller warms the path first; the window is then run twice back
/// to back and the quieter run counts. An allocation of the steady state shows in both runs, while a
/// one-off of the runtime (a type first touched, code recompiled on a cold machine) lands in one at most.
/// </summary>
public static class Allocations
{
    /// <summary>Bytes this thread allocated in the quieter of two runs of <paramref name="window"/>.</summary>
    public static long Quieter(Action window)
    {
        long first = Measure(window);
        long second = Measure(window);
        return Math.Min(first, second);
    }

    /// <summary>The smaller of two runs of <paramref name="window"/>, which measures (and returns) its own bytes.</summary>
    public static long Quieter(Func<long> window)
    {
        long first = window();
        long second = window();
        return Math.Min(first, second);
    }

    /// <summary>Bytes this thread allocated while <paramref name="window"/> ran.</summary>
    public static long Measure(Action window)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
