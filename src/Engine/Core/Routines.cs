using System.Collections;

namespace Engine.Core;

/// <summary>Something a routine can yield to wait on; polled once per frame.</summary>
public interface IRoutineWait
{
    bool keepWaiting { get; }
}

/// <summary>Base of yield instructions that decide for themselves when to stop waiting.</summary>
public abstract class CustomYieldInstruction : IRoutineWait
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled game time. Instances are reusable (stages cache them).</summary>
public sealed class WaitForSeconds
{
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, running while the game is paused.</summary>
public sealed class WaitForSecondsRealtime
{
    public float waitTime;
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Resumes after the next fixed step's FixedUpdate calls.</summary>
public sealed class WaitForFixedUpdate { }

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running routine; yield it to wait until the routine ends.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal RoutineWait wait;
    internal float wakeTime;
    internal object? waitObject;
    internal int yieldFrame;
    internal int yieldPass;
    internal bool finished;
    internal Coroutine? waiter;

    internal Coroutine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Add(body);
    }

    public bool isDone => finished;

    internal void Stop()
    {
        finished = true;
        stack.Clear();
        waitObject = null;
    }
}

internal enum RoutineWait { NextFrame, Scaled, Realtime, EndOfFrame, FixedUpdate, Poll, Task, Routine }

/// <summary>Runs every routine of a runtime at its place in the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Coroutine> routines = new(256);
    int fixedPass;
    int endOfFramePass;
    public int Count => routines.Count;

    public Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Coroutine(owner, body);
        // Awake runs before the behaviour is enabled; a routine started there still runs, as long as the
        // behaviour is enabled and its object is active (it is about to start running).
        if (!owner.running && !(owner.enabled && !owner.isDestroyed && owner.gameObject.activeInHierarchy))
        {
            Debug.LogWarning($"Routine not started: '{owner.name}' ({owner.GetType().Name}) is inactive or disabled.");
            routine.finished = true;
            return routine;
        }
        var own = owner.ownRoutines ??= new List<Coroutine>(4);
        // Drop finished handles so a behaviour that starts many short routines keeps a short list.
        for (int i = own.Count - 1; i >= 0; i--) if (own[i].finished) own.RemoveAt(i);
        own.Add(routine);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    void Advance(Coroutine r)
    {
        while (!r.finished)
        {
            var top = r.stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(r);
                return;
            }
            if (r.finished) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { Finish(r); return; }
                continue;
            }
            r.yieldFrame = Time.frameCount;
            r.waitObject = null;
            switch (top.Current)
            {
                case null:
                    r.wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = RoutineWait.Scaled;
                    r.wakeTime = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = RoutineWait.Realtime;
                    r.wakeTime = Time.unscaledTime + w.waitTime;
                    return;
                case WaitForEndOfFrame:
                    r.wait = RoutineWait.EndOfFrame;
                    r.yieldPass = endOfFramePass;
                    return;
                case WaitForFixedUpdate:
                    r.wait = RoutineWait.FixedUpdate;
                    r.yieldPass = fixedPass;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                case Coroutine other:
                    if (other.finished || ReferenceEquals(other, r)) continue;
                    r.wait = RoutineWait.Routine;
                    r.waitObject = other;
                    other.waiter = r;
                    return;
                case IRoutineWait poll:
                    r.wait = RoutineWait.Poll;
                    r.waitObject = poll;
                    return;
                case Task task:
                    r.wait = RoutineWait.Task;
                    r.waitObject = task;
                    return;
                default:
                    r.wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    void Finish(Coroutine r)
    {
        r.Stop();
        var waiter = r.waiter;
        r.waiter = null;
        // A routine waiting on this one resumes in the same pass.
        if (waiter != null && !waiter.finished && ReferenceEquals(waiter.waitObject, r)) Advance(waiter);
    }

    /// <summary>Frame step 6: next-frame, timed, polled and awaited waits.</summary>
    public void RunFrameWaits()
    {
        int frame = Time.frameCount;
        float now = Time.time, real = Time.unscaledTime;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.finished || r.yieldFrame >= frame) continue;
            bool resume;
            switch (r.wait)
            {
                case RoutineWait.NextFrame: resume = true; break;
                case RoutineWait.Scaled: resume = now >= r.wakeTime; break;
                case RoutineWait.Realtime: resume = real >= r.wakeTime; break;
                case RoutineWait.Poll:
                    try { resume = !((IRoutineWait)r.waitObject!).keepWaiting; }
                    catch (Exception e) { Debug.LogException(e); Finish(r); continue; }
                    break;
                case RoutineWait.Task: resume = ((Task)r.waitObject!).IsCompleted; break;
                default: resume = false; break;
            }
            if (resume) Advance(r);
        }
    }

    /// <summary>After each fixed step's FixedUpdate calls.</summary>
    public void RunFixedWaits()
    {
        fixedPass++;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.finished && r.wait == RoutineWait.FixedUpdate && r.yieldPass < fixedPass) Advance(r);
        }
    }

    /// <summary>Frame step 11, after drawing.</summary>
    public void RunEndOfFrame()
    {
        endOfFramePass++;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.finished && r.wait == RoutineWait.EndOfFrame && r.yieldPass < endOfFramePass) Advance(r);
        }
    }

    /// <summary>Drops finished and stopped routines (end of frame).</summary>
    public void Compact()
    {
        routines.RemoveAll(static r => r.finished);
    }

    public void Clear() => routines.Clear();
}

/// <summary>The delayed and repeating calls of behaviours (Invoke, InvokeRepeating).</summary>
internal sealed class InvokeScheduler
{
    struct Entry
    {
        public Behaviour owner;
        public Action action;
        public float due;
        public float repeat;
        public bool cancelled;
    }

    readonly List<Entry> entries = new(64);
    bool needsCompaction;

    public void Add(Behaviour owner, Action action, float delay, float repeat)
    {
        if (!owner.running) return;
        entries.Add(new Entry { owner = owner, action = action, due = Time.time + MathF.Max(0f, delay), repeat = repeat });
        owner.invokeCount++;
    }

    public void Cancel(Behaviour owner, Action? action, string? methodName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.cancelled || !ReferenceEquals(e.owner, owner)) continue;
            if (action != null && !e.action.Equals(action)) continue;
            if (methodName != null && e.action.Method.Name != methodName) continue;
            e.cancelled = true;
            owner.invokeCount--;
            needsCompaction = true;
        }
    }

    public bool IsInvoking(Behaviour owner, string methodName)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && e.action.Method.Name == methodName) return true;
        return false;
    }

    public void Run()
    {
        float now = Time.time;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.cancelled || now < e.due) continue;
            if (e.repeat > 0f)
            {
                e.due += e.repeat;
                entries[i] = e;
            }
            else
            {
                e.cancelled = true;
                entries[i] = e;
                e.owner.invokeCount--;
                needsCompaction = true;
            }
            try { e.action(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        if (needsCompaction)
        {
            needsCompaction = false;
            entries.RemoveAll(static e => e.cancelled);
        }
    }

    public void Clear() => entries.Clear();
}
