using Engine.Core;

namespace Kits.Services;

/// <summary>
/// Runs the simulated services' background work. Normally the work runs on a thread-pool thread after
/// the simulated network latency, so its continuations run on a worker thread as a real service's do.
/// Tests can make it synchronous: the work then runs inline, before the call that started it returns.
/// </summary>
public static class ServiceWorker
{
    const int DefaultLatencyMilliseconds = 50;

    static volatile bool synchronousField;
    static volatile int latencyMilliseconds = DefaultLatencyMilliseconds;

    /// <summary>Run background work inline on the calling thread (tests).</summary>
    public static bool synchronous
    {
        get => synchronousField;
        set => synchronousField = value;
    }

    /// <summary>Seconds a background call waits before it runs, like a round trip to a server.</summary>
    public static float latencySeconds
    {
        get => latencyMilliseconds / 1000f;
        set
        {
            if (!(value >= 0f) || value > 60f)
            {
                Debug.LogWarning($"ServiceWorker: a latency of {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} s is not usable; kept {latencySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.");
                return;
            }
            latencyMilliseconds = (int)MathF.Round(value * 1000f);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in the background (or inline when <see cref="synchronous"/>). The work
    /// must not throw; if it does, the failure is logged.
    /// </summary>
    public static void Run(Action work)
    {
        if (work == null)
        {
            Debug.LogError("ServiceWorker.Run: no work was given.");
            return;
        }
        if (synchronousField)
        {
            Guarded(work);
            return;
        }
        int delay = latencyMilliseconds;
        if (delay <= 0) Task.Run(() => Guarded(work));
        else Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            Guarded(work);
        });
    }

    static void Guarded(Action work)
    {
        try { work(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Back to thread-pool work with the default latency (tests).</summary>
    public static void Reset()
    {
        synchronousField = false;
        latencyMilliseconds = DefaultLatencyMilliseconds;
    }
}
