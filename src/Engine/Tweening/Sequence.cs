/*
 * Plays tweens, gaps and callbacks by moving one playhead over a list of items sorted by start
 * time. The building methods check CanBuild, insert items and stretch durationField to cover them.
 * During play ApplyAt splits the old and new positions into loop and offset, Head turns an offset
 * into an eased playhead, and MoveHead renders the tweens and fires the callbacks it passes.
 * Instances come from Rent and go back to the pool through Recycle, which takes the nested tweens
 * with it.
 */
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. A nested tween reads its start values when the
/// playhead first reaches it, so appended moves of one object chain from where the previous one
/// ended. Callbacks run when the playhead passes them going forward. Build a sequence before it first
/// plays (in practice, in the frame it is created).
/// </summary>
public sealed class Sequence : Tween
{
    static readonly Stack<Sequence> pool = new();

    /// <summary>
    /// A struct, so loops that change an item work on a copy and must write it back to the list. An
    /// item with no tween is a callback.
    /// </summary>
    struct Item
    {
        public float start, span, local;
        public Tween? tween;
        public Action? callback;
        public bool reached, fired;
    }

    readonly List<Item> items = new();
    /// <summary>
    /// Start of the last tween added, used by Join; intervals and callbacks leave it alone. After
    /// appending 1 s and 2 s tweens it is 1, so a joined tween runs beside the second.
    /// </summary>
    float lastStart;
    float head;

    Sequence() { }

    internal static Sequence Rent()
    {
        var s = pool.Count > 0 ? pool.Pop() : new Sequence();
        s.pooled = false;
        s.easeField = Ease.Linear;
        return s;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(durationField, tween);

    /// <summary>Adds a tween starting with the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Add(atPosition, tween);

    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild()) return this;
        // A gap has no item; it only moves the end, which is where the next Append starts.
        if (interval > 0f && !float.IsNaN(interval)) durationField += interval;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(durationField, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanBuild()) return this;
        if (callback == null)
        {
            Debug.LogError("Sequence: a callback to insert was null.");
            return this;
        }
        atPosition = Sanitize(atPosition);
        InsertSorted(new Item { start = atPosition, callback = callback });
        if (atPosition > durationField) durationField = atPosition;
        return this;
    }

    Sequence Add(float atPosition, Tween tween)
    {
        if (!CanBuild()) return this;
        if (tween == null || !tween.alive)
        {
            Debug.LogError("Sequence: the tween to add is null or has been killed.");
            return this;
        }
        if (ReferenceEquals(tween, this) || tween.parent != null || tween.startupDone)
        {
            Debug.LogError("Sequence: a tween can join one sequence only, before it has started playing.");
            return this;
        }
        // An endless tween would have no finite span to place, so this comes before fullDuration
        // is read.
        if (tween.loopsField < 0)
        {
            Debug.LogWarning("Sequence: a nested tween cannot loop for ever; it plays once.");
            tween.loopsField = 1;
        }
        atPosition = Sanitize(atPosition);
        tween.parent = this;
        tween.playing = false;
        tween.delayElapsed = 0f;
        // The child's own delay is part of its span: at position 2 with a delay of 0.5 and a full
        // duration of 1, it ends at 3.5.
        float span = tween.delayField + tween.fullDuration;
        InsertSorted(new Item { start = atPosition, span = span, tween = tween });
        lastStart = atPosition;
        if (atPosition + span > durationField) durationField = atPosition + span;
        return this;
    }

    static float Sanitize(float t) => float.IsNaN(t) || t < 0f ? 0f : t;

    bool CanBuild()
    {
        if (!alive) return false;
        if (!startupDone) return true;
        Debug.LogError("Sequence: tweens and callbacks must be added before the sequence starts playing.");
        return false;
    }

    void InsertSorted(Item item)
    {
        // Stops behind items with an equal start, so those keep the order in which they were
        // added.
        int i = items.Count;
        while (i > 0 && items[i - 1].start > item.start) i--;
        items.Insert(i, item);
    }

    internal override void Startup() { }

    internal override void ApplyAt(float previous, float e, bool callbacks)
    {
        float d = durationField;
        if (d <= 0f)
        {
            // With no length the playhead stays at 0 and can't show a direction, so it is taken
            // from the positions.
            MoveHead(0f, callbacks, e >= previous);
            return;
        }
        SplitLoop(previous, out int lp, out _);
        SplitLoop(e, out int ln, out float pn);
        if (lp == ln)
        {
            MoveHead(Head(ln, pn), callbacks);
            return;
        }
        if (ln > lp)
        {
            MoveHead(Head(lp, d), callbacks);
            // Finishes the old loop first, then plays up to two more in full order. On a larger
            // jump the loops between are skipped with their callbacks: going from loop 0 to 5
            // plays only the end of 0 and then 5.
            int first = ln - lp > 2 ? ln : lp + 1;
            for (int l = first; l <= ln && alive; l++)
            {
                if (loopTypeField == LoopType.Restart)
                {
                    MoveHead(0f, false);
                    // Rewinding to 0 re-arms only callbacks that start after 0, so those at
                    // exactly 0 need this to run again.
                    ResetCallbacks();
                }
                else if (l != lp + 1) MoveHead(Head(l, 0f), false);
                MoveHead(Head(l, l == ln ? pn : d), callbacks);
            }
        }
        else
        {
            MoveHead(Head(lp, 0f), callbacks);
            int first = lp - ln > 2 ? ln : lp - 1;
            for (int l = first; l >= ln && alive; l--)
            {
                // Jumping to the end silently marks the callbacks as fired; the move back then
                // re-arms those behind the new position.
                if (loopTypeField == LoopType.Restart) MoveHead(d, false);
                else if (l != lp - 1) MoveHead(Head(l, d), false);
                MoveHead(Head(l, l == ln ? pn : 0f), callbacks);
            }
        }
    }

    /// <summary>The playhead for a position in a loop: mirrored on odd yoyo loops, then eased.</summary>
    float Head(int loop, float pos)
    {
        float d = durationField;
        float n = pos / d;
        // With d = 4, position 1 of loop 1 becomes 0.25, then 0.75, which is 3 s under a linear
        // ease.
        if (loopTypeField == LoopType.Yoyo && (loop & 1) == 1) n = 1f - n;
        return EaseFunctions.Evaluate(easeField, n, overshootField, periodField) * d;
    }

    void MoveHead(float to, bool callbacks) => MoveHead(to, callbacks, to >= head);

    void MoveHead(float to, bool callbacks, bool forward)
    {
        head = to;
        if (forward)
        {
            // Runs in start order, so where tweens share a property the later one writes last.
            // Checking alive on each pass stops the loop if a callback kills the sequence.
            for (int i = 0; i < items.Count && alive; i++)
            {
                var item = items[i];
                if (item.tween == null)
                {
                    if (item.fired || item.start > to) continue;
                    // Marked even when callbacks are off, so a callback passed silently does not
                    // run late.
                    item.fired = true;
                    items[i] = item;
                    if (callbacks) Fire(item.callback);
                    continue;
                }
                if (item.start > to) continue;
                float local = MathF.Min(to - item.start, item.span);
                // The reached test matters on first contact: local may be 0, which equals the
                // field's initial value.
                if (item.reached && local == item.local) continue;
                item.reached = true;
                item.local = local;
                items[i] = item;
                item.tween.RenderAsChild(local, callbacks);
            }
        }
        else
        {
            // Runs in reverse so the earliest tween writes last and its value stands. Tweens never
            // reached are skipped; those now ahead of the playhead are clamped to local time 0.
            for (int i = items.Count - 1; i >= 0 && alive; i--)
            {
                var item = items[i];
                if (item.tween == null)
                {
                    if (item.fired && item.start > to)
                    {
                        item.fired = false;
                        items[i] = item;
                    }
                    continue;
                }
                if (!item.reached) continue;
                float local = Math.Clamp(to - item.start, 0f, item.span);
                if (local == item.local) continue;
                item.local = local;
                items[i] = item;
                item.tween.RenderAsChild(local, callbacks);
            }
        }
    }

    void ResetCallbacks()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.tween != null || !item.fired) continue;
            item.fired = false;
            items[i] = item;
        }
    }

    internal override void ResetPlayState()
    {
        base.ResetPlayState();
        ResetCallbacks();
        for (int i = 0; i < items.Count; i++) items[i].tween?.ResetPlayState();
    }

    internal override void Recycle()
    {
        // A second call must not push the same instance twice, or two renters would share it.
        if (pooled) return;
        pooled = true;
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t == null) continue;
            // Nested tweens go back to their pools here too, so references to them must not be
            // used after the sequence is recycled.
            t.alive = false;
            t.Recycle();
        }
        items.Clear();
        lastStart = 0f;
        head = 0f;
        ResetBase();
        pool.Push(this);
    }
}
