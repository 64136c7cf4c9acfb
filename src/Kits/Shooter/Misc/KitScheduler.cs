using System.Collections;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// A delayed call that is made once per owner and armed again and again without garbage: the kit's
/// pooled objects use it to go back to the pool at the end of a frame or after a delay. The call runs
/// at the end of the first frame whose game time has reached the due time.
/// </summary>
public sealed class ScheduledCall
{
    readonly Action action;
    internal KitScheduler? scheduler;
    internal float due;
    internal bool pending;
    internal bool listed;

    public ScheduledCall(Action action) => this.action = action;

    /// <summary>Whether the call is armed and has not run yet.</summary>
    public bool isPending => pending && scheduler != null;

    /// <summary>Arms the call for the end of this frame (replacing an earlier arming).</summary>
    public void AtEndOfFrame() => After(0f);

    /// <summary>Arms the call for <paramref name="delay"/> seconds of game time from now (replacing an earlier arming).</summary>
    public void After(float delay)
    {
        due = Time.time + (delay > 0f ? delay : 0f);
        pending = true;
        KitScheduler.Add(this);
    }

    /// <summary>Disarms the call.</summary>
    public void Cancel() => pending = false;

    internal void Run()
    {
        pending = false;
        action();
    }
}

/// <summary>
/// The object that runs <see cref="ScheduledCall"/>s at the end of each frame. Made on first use and
/// kept across scene loads, so calls armed by objects of one scene still run while another is being
/// unloaded; calls whose owners are gone find them destroyed and do nothing.
/// </summary>
public sealed class KitScheduler : Behaviour
{
    static KitScheduler? instance;
    static readonly WaitForEndOfFrame endOfFrame = new();

    readonly List<ScheduledCall> calls = new();
    bool routineStarted;

    internal static void Add(ScheduledCall call)
    {
        var s = instance;
        if (s == null)
        {
            var go = new GameObject("KitScheduler");
            DontDestroyOnLoad(go);
            s = go.AddComponent<KitScheduler>();
            instance = s;
        }
        if (call.scheduler == s && call.listed) return;
        call.scheduler = s;
        call.listed = true;
        s.calls.Add(call);
        s.EnsureRoutine();
    }

    void EnsureRoutine()
    {
        if (routineStarted || !isActiveAndEnabled) return;
        routineStarted = true;
        StartCoroutine(Loop());
    }

    protected override void OnEnable() => EnsureRoutine();

    protected override void OnDisable() => routineStarted = false;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i].scheduler = null;
            calls[i].listed = false;
        }
        calls.Clear();
    }

    IEnumerator Loop()
    {
        while (true)
        {
            yield return endOfFrame;
            Flush();
        }
    }

    void Flush()
    {
        float now = Time.time;
        // Calls armed while flushing wait for the next pass unless they are already due.
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.pending)
            {
                RemoveAt(i--);
                continue;
            }
            if (c.due > now) continue;
            RemoveAt(i--);
            c.Run();
        }
    }

    void RemoveAt(int i)
    {
        var c = calls[i];
        int last = calls.Count - 1;
        calls[i] = calls[last];
        calls.RemoveAt(last);
        c.listed = false;
    }
}
