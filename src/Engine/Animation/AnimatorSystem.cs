/*
 * Calls StepFrame on the registered animators whenever the current runtime raises AnimationStep.
 * Add subscribes to that runtime on first use, and its Disposing event runs Detach, which empties
 * the list. A registered animator's systemSlot is its index in items, and -1 means unregistered,
 * so Remove needs no search.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The running animators of the current runtime, stepped in the runtime's animation step (after
/// Update and the routines). Removal during a step leaves a hole that is closed afterwards.
/// </summary>
internal static class AnimatorSystem
{
    static Runtime? attached;
    static Animator?[] items = new Animator?[64];
    /// <summary>
    /// count includes the holes, and stepping is the nesting depth of Step, so an inner call leaves
    /// compaction to the outermost one.
    /// </summary>
    static int count, holes, stepping;
    static readonly Action stepHandler = Step;
    static readonly Action disposeHandler = Detach;

    public static int activeCount => count - holes;

    public static void Add(Animator animator)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        if (!ReferenceEquals(runtime, attached)) Attach(runtime);
        // Attach must come first: its Detach resets slots held for the previous runtime to -1, so
        // those animators can register again here.
        if (animator.systemSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = animator;
        animator.systemSlot = count++;
    }

    public static void Remove(Animator animator)
    {
        int slot = animator.systemSlot;
        if (slot < 0) return;
        animator.systemSlot = -1;
        if (slot < count && ReferenceEquals(items[slot], animator))
        {
            items[slot] = null;
            holes++;
        }
    }

    static void Attach(Runtime runtime)
    {
        Detach();
        attached = runtime;
        runtime.AnimationStep += stepHandler;
        runtime.Disposing += disposeHandler;
    }

    static void Detach()
    {
        if (attached != null)
        {
            attached.AnimationStep -= stepHandler;
            attached.Disposing -= disposeHandler;
            attached = null;
        }
        for (int i = 0; i < count; i++)
        {
            var a = items[i];
            if (a is not null) a.systemSlot = -1;
            items[i] = null;
        }
        count = holes = 0;
    }

    static void Step()
    {
        if (holes > 0 && stepping == 0) Compact();
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        stepping++;
        try
        {
            // Animators enabled by an event during this step wait for the next one.
            int n = count;
            for (int i = 0; i < n; i++)
            {
                // Reads the field afresh because Add may swap in a larger array mid-step, and
                // Remove or Detach may have nulled this cell.
                var a = items[i];
                if (a is null) continue;
                try { a.StepFrame(scaled, unscaled); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { stepping--; }
        if (holes > 0 && stepping == 0) Compact();
    }

    /// <summary>
    /// Slides survivors down in order: [A, null, C] becomes [A, C], with C's slot 1 and count 2.
    /// Doing this inside Step's loop would make it skip animators.
    /// </summary>
    static void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var a = items[read];
            if (a is null) continue;
            items[write] = a;
            a.systemSlot = write;
            write++;
        }
        for (int i = write; i < count; i++) items[i] = null;
        count = write;
        holes = 0;
    }
}
