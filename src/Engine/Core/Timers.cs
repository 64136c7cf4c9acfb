namespace Engine.Core;

/// <summary>
/// Reactive one-shot timers on the frame clock. <see cref="AfterFrames"/> waits for
/// <see cref="Time.frameCount"/> to advance; <see cref="After"/> waits on scaled time (or on unscaled time
/// when asked). Each returns a handle whose <c>Dispose</c> cancels the timer. The runtime calls
/// <see cref="Tick"/> once a frame on the main thread, right after the dispatcher: it runs the due frame
/// timers, then the due scaled-time timers, then the due real-time timers, each group in order of due
/// time and then of creation. A timer created during <see cref="Tick"/> runs no earlier than the next one.
/// </summary>
public static class Timers
{
    enum Clock : byte { Frames, Scaled, Real }

    sealed class Timer : IDisposable
    {
        public readonly double due;
        public readonly long sequence;
        public readonly Clock clock;
        public Action? action;

        public Timer(double due, long sequence, Clock clock, Action action)
        {
            this.due = due;
            this.sequence = sequence;
            this.clock = clock;
            this.action = action;
        }

        /// <summary>Cancels the timer if it has not run yet.</summary>
        public void Dispose()
        {
            if (action == null) return;
            action = null;
            Cancel(this);
        }
    }

    sealed class Order : IComparer<Timer>
    {
        public static readonly Order instance = new();
        public int Compare(Timer? a, Timer? b)
        {
            int c = a!.due.CompareTo(b!.due);
            return c != 0 ? c : a.sequence.CompareTo(b.sequence);
        }
    }

    // One list per clock, each kept sorted by (due, sequence).
    static readonly List<Timer> frameTimers = new();
    static readonly List<Timer> scaledTimers = new();
    static readonly List<Timer> realTimers = new();
    // Timers created while Tick runs wait here until it ends.
    static readonly List<Timer> added = new();
    static bool ticking;
    static int cancelledWhileTicking;
    static long nextSequence;

    /// <summary>Number of timers waiting to run.</summary>
    public static int count => frameTimers.Count + scaledTimers.Count + realTimers.Count + added.Count - cancelledWhileTicking;

    /// <summary>Runs <paramref name="action"/> once <see cref="Time.frameCount"/> has advanced by <paramref name="frames"/>; 0 means the next tick.</summary>
    public static IDisposable AfterFrames(int frames, Action action)
    {
        if (frames < 0)
        {
            Debug.LogWarning($"Timers.AfterFrames: {frames} frames is negative; running at the next tick.");
            frames = 0;
        }
        return Add(Clock.Frames, (double)Time.frameCount + frames, action);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of scaled time (or of unscaled time) have passed.</summary>
    public static IDisposable After(float seconds, Action action, bool realTime = false)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            Debug.LogWarning($"Timers.After: {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds is not a usable delay; running at the next tick.");
            seconds = 0f;
        }
        return realTime
            ? Add(Clock.Real, (double)Time.unscaledTime + seconds, action)
            : Add(Clock.Scaled, (double)Time.time + seconds, action);
    }

    /// <summary>Runs the due timers. Exceptions are logged and the other timers still run.</summary>
    public static void Tick()
    {
        if (ticking) return;
        ticking = true;
        try
        {
            RunDue(frameTimers, Time.frameCount);
            RunDue(scaledTimers, Time.time);
            RunDue(realTimers, Time.unscaledTime);
        }
        finally
        {
            ticking = false;
            if (cancelledWhileTicking > 0)
            {
                frameTimers.RemoveAll(isCancelled);
                scaledTimers.RemoveAll(isCancelled);
                realTimers.RemoveAll(isCancelled);
                added.RemoveAll(isCancelled);
                cancelledWhileTicking = 0;
            }
            for (int i = 0; i < added.Count; i++) Insert(added[i]);
            added.Clear();
        }
    }

    /// <summary>Drops every timer without running it (tests).</summary>
    public static void Reset()
    {
        Forget(frameTimers);
        Forget(scaledTimers);
        Forget(realTimers);
        Forget(added);
        cancelledWhileTicking = 0;
        nextSequence = 0;
    }

    static readonly Predicate<Timer> isCancelled = static t => t.action == null;

    static IDisposable Add(Clock clock, double due, Action action)
    {
        if (action == null)
        {
            Debug.LogError("Timers: a null action was ignored.");
            return new Timer(due, -1, clock, NoOp);
        }
        var timer = new Timer(due, nextSequence++, clock, action);
        if (ticking) added.Add(timer);
        else Insert(timer);
        return timer;
    }

    static readonly Action NoOp = static () => { };

    static List<Timer> ListFor(Clock clock) => clock switch
    {
        Clock.Frames => frameTimers,
        Clock.Scaled => scaledTimers,
        _ => realTimers,
    };

    static void Insert(Timer timer)
    {
        List<Timer> list = ListFor(timer.clock);
        int index = list.BinarySearch(timer, Order.instance);
        list.Insert(index < 0 ? ~index : index, timer);
    }

    static void RunDue(List<Timer> list, double now)
    {
        int dueCount = 0;
        while (dueCount < list.Count && list[dueCount].due <= now) dueCount++;
        if (dueCount == 0) return;
        for (int i = 0; i < dueCount; i++)
        {
            Timer timer = list[i];
            Action? action = timer.action;
            if (action == null) continue; // cancelled by an earlier timer in this tick
            timer.action = null;
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        list.RemoveRange(0, dueCount);
    }

    static void Cancel(Timer timer)
    {
        if (timer.sequence < 0) return;
        if (ticking)
        {
            // Removed when the tick ends; RunDue skips it meanwhile.
            cancelledWhileTicking++;
            return;
        }
        List<Timer> list = ListFor(timer.clock);
        int index = list.BinarySearch(timer, Order.instance);
        if (index >= 0 && ReferenceEquals(list[index], timer)) list.RemoveAt(index);
    }

    static void Forget(List<Timer> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].action = null;
        list.Clear();
    }
}
