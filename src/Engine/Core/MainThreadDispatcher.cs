using System.Runtime.ExceptionServices;

namespace Engine.Core;

/// <summary>
/// Runs work on the main thread: any thread may <see cref="Post(Action)"/>, and the runtime calls
/// <see cref="ExecutePending"/> at the start of every frame. Each call runs what was queued before it;
/// work posted while it runs waits for the next frame. Queued items are structs in two lists that swap,
/// so posting and running allocate nothing once the lists have grown.
/// </summary>
public static class MainThreadDispatcher
{
    readonly struct Item
    {
        public readonly Action? action;
        public readonly SendOrPostCallback? callback;
        public readonly object? state;

        public Item(Action action) { this.action = action; callback = null; state = null; }
        public Item(SendOrPostCallback callback, object? state) { action = null; this.callback = callback; this.state = state; }
    }

    static readonly object gate = new();
    static List<Item> pending = new();
    static List<Item> running = new();
    static bool executing;
    static volatile int mainThreadId = -1;

    /// <summary>Whether the calling thread is the one recorded by <see cref="SetMainThread"/>.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Records the calling thread as the main thread.</summary>
    public static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Records the calling thread as the main thread and makes <see cref="EngineSynchronizationContext"/>
    /// its synchronization context, so <c>await</c> in game code resumes there.
    /// </summary>
    public static void Install()
    {
        SetMainThread();
        if (SynchronizationContext.Current is not EngineSynchronizationContext)
            SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.instance);
    }

    /// <summary>Queues an action for the next <see cref="ExecutePending"/>. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action == null)
        {
            Debug.LogError("MainThreadDispatcher.Post: a null action was ignored.");
            return;
        }
        lock (gate) pending.Add(new Item(action));
    }

    /// <summary>Queues a callback with its state for the next <see cref="ExecutePending"/>. Safe from any thread.</summary>
    public static void Post(SendOrPostCallback callback, object? state)
    {
        if (callback == null)
        {
            Debug.LogError("MainThreadDispatcher.Post: a null callback was ignored.");
            return;
        }
        lock (gate) pending.Add(new Item(callback, state));
    }

    /// <summary>Number of items waiting for the next <see cref="ExecutePending"/>.</summary>
    public static int pendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>
    /// Runs, on the calling (main) thread, everything posted before this call. An exception in one item
    /// is logged and the rest still run. A nested call from inside an item does nothing.
    /// </summary>
    public static void ExecutePending()
    {
        List<Item> batch;
        lock (gate)
        {
            if (executing || pending.Count == 0) return;
            batch = pending;
            pending = running;
            running = batch;
            executing = true;
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                Item item = batch[i];
                try
                {
                    if (item.action != null) item.action();
                    else item.callback!(item.state);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            batch.Clear();
            lock (gate) executing = false;
        }
    }

    /// <summary>Drops everything queued (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            pending.Clear();
            if (!executing) running.Clear();
        }
    }
}

/// <summary>
/// The main thread's synchronization context: <see cref="Post"/> queues on the dispatcher; <see cref="Send"/>
/// runs inline on the main thread and otherwise queues and blocks until the main thread has run it.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    internal static readonly EngineSynchronizationContext instance = new();

    public override void Post(SendOrPostCallback d, object? state) => MainThreadDispatcher.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThreadDispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        // Blocks until the next frame's dispatch; exceptions surface on the sending thread.
        var call = new BlockingCall(d, state);
        MainThreadDispatcher.Post(BlockingCall.runCallback, call);
        call.done.Wait();
        call.done.Dispose();
        call.failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;

    sealed class BlockingCall
    {
        public static readonly SendOrPostCallback runCallback = Run;

        readonly SendOrPostCallback callback;
        readonly object? state;
        public readonly ManualResetEventSlim done = new(false);
        public ExceptionDispatchInfo? failure;

        public BlockingCall(SendOrPostCallback callback, object? state)
        {
            this.callback = callback;
            this.state = state;
        }

        static void Run(object? boxed)
        {
            var call = (BlockingCall)boxed!;
            try { call.callback(call.state); }
            catch (Exception e) { call.failure = ExceptionDispatchInfo.Capture(e); }
            finally { call.done.Set(); }
        }
    }
}
