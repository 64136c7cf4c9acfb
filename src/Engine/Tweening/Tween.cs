using Engine.Core;

namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back.</summary>
    Yoyo,
}

/// <summary>
/// A tween or a sequence. Created playing; the runtime advances it in the tween step after its delay,
/// by scaled time unless it was set to update on unscaled time. A finished tween is killed unless
/// auto-kill is off (then it can be restarted, rewound or played backwards at no cost).
/// Killed tweens go back to a pool and are reused by later tweens: drop a reference once the tween
/// has been killed (<see cref="isActive"/> turns false) and keep auto-kill off on tweens you hold on to.
/// </summary>
public abstract class Tween
{
    /// <summary>Seconds within which an end, or the end of a delay, counts as reached.</summary>
    const float TimeTolerance = 1e-5f;

    // Settings.
    internal object? idField, targetField;
    internal float delayField, durationField;
    internal int loopsField = 1;
    internal LoopType loopTypeField;
    internal Ease easeField;
    internal float overshootField = EaseFunctions.DefaultOvershoot, periodField;
    internal bool unscaledField, autoKillField = true, relativeField, snappingField;
    internal Action? onStart, onUpdate, onComplete, onKill, onRewind;

    // State.
    internal bool alive, playing, backwards;
    internal bool startupDone, startFired, completeFlag;
    internal float delayElapsed, elapsedField;
    internal Sequence? parent;
    internal bool inManager;
    /// <summary>In its pool (guards against returning it twice).</summary>
    internal bool pooled;
    /// <summary>Goes up each time the object is reused, so a holder can tell its tween from a later one.</summary>
    internal int generation;

    public object? id => idField;
    public object? target => targetField;
    public float delay => delayField;
    /// <summary>Seconds of one loop.</summary>
    public float duration => durationField;
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops => loopsField;
    public LoopType loopType => loopTypeField;
    public Ease ease => easeField;
    public bool isUnscaled => unscaledField;
    public bool autoKill => autoKillField;
    /// <summary>False once killed.</summary>
    public bool isActive => alive;
    public bool isPlaying => alive && playing;
    public bool isComplete => alive && completeFlag;
    public bool isBackwards => alive && backwards;
    /// <summary>Seconds played into the loops, delay excluded.</summary>
    public float elapsed => elapsedField;
    /// <summary>All loops (infinite for endless loops), delay excluded.</summary>
    public float fullDuration => loopsField < 0 ? float.PositiveInfinity : durationField * loopsField;
    public bool isNested => parent != null;

    // ---------------------------------------------------------------- control

    /// <summary>Resumes in the current direction.</summary>
    public void Play()
    {
        if (CanControl()) playing = true;
    }

    public void Pause()
    {
        if (CanControl()) playing = false;
    }

    public void TogglePause()
    {
        if (CanControl()) playing = !playing;
    }

    public void PlayForward()
    {
        if (!CanControl()) return;
        backwards = false;
        playing = true;
    }

    /// <summary>Plays towards the start; reaching it pauses the tween and raises the rewind callback.</summary>
    public void PlayBackwards()
    {
        if (!CanControl()) return;
        backwards = true;
        playing = true;
    }

    /// <summary>Back to the start (keeping the start values read the first time) and playing forward again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        if (startupDone) RenderTo(0f, false);
        elapsedField = 0f;
        completeFlag = false;
        ResetPlayState();
        delayElapsed = includeDelay ? 0f : delayField;
        backwards = false;
        playing = true;
    }

    /// <summary>Back to the start and paused; raises the rewind callback when it moved.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        bool moved = playing || elapsedField > 0f || completeFlag || (includeDelay && delayElapsed > 0f);
        playing = false;
        backwards = false;
        if (startupDone && (elapsedField > 0f || completeFlag)) RenderTo(0f, false);
        elapsedField = 0f;
        completeFlag = false;
        ResetPlayState();
        if (includeDelay) delayElapsed = 0f;
        if (moved) Fire(onRewind);
    }

    /// <summary>
    /// Jumps to the end and raises the completion callback (once: a tween already complete is left
    /// alone), then is killed if auto-kill is on. An endless tween ends its current loop.
    /// </summary>
    public void Complete()
    {
        if (!CanControl() || completeFlag) return;
        delayElapsed = delayField;
        if (!BeginPlay()) return;
        backwards = false;
        if (loopsField < 0)
        {
            float d = durationField;
            float end = d > 0f ? (MathF.Floor(elapsedField / d) + 1f) * d : 0f;
            RenderTo(end, true);
            if (!alive) return;
            if (!completeFlag)
            {
                completeFlag = true;
                Fire(onComplete);
            }
        }
        else RenderTo(fullDuration, true);
        if (!alive) return;
        if (completeFlag)
        {
            playing = false;
            if (autoKillField) KillInternal(true);
        }
    }

    /// <summary>Stops the tween for good: the kill callback runs, the completion callback does not (unless <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (parent != null)
        {
            Debug.LogWarning("A tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete)
        {
            Complete();
            if (!alive) return;
        }
        KillInternal(true);
    }

    /// <summary>Moves to <paramref name="time"/> seconds into the loops (delay skipped), then plays or pauses.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!CanControl()) return;
        delayElapsed = delayField;
        if (!BeginPlay()) return;
        if (float.IsNaN(time) || time < 0f) time = 0f;
        if (time > fullDuration) time = fullDuration;
        RenderTo(time, true);
        if (!alive) return;
        playing = andPlay;
        if (completeFlag && !backwards)
        {
            playing = false;
            if (autoKillField) KillInternal(true);
        }
    }

    bool CanControl()
    {
        if (!alive) return false;
        if (parent == null) return true;
        Debug.LogWarning("A tween inside a sequence is controlled through its sequence.");
        return false;
    }

    // ---------------------------------------------------------------- running

    /// <summary>One frame for a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!playing) return;
        if (backwards)
        {
            if (elapsedField <= 0f)
            {
                playing = false;
                return;
            }
        }
        else if (delayElapsed < delayField)
        {
            delayElapsed += dt;
            if (delayElapsed + TimeTolerance < delayField) return;
            dt = MathF.Max(0f, delayElapsed - delayField);
            delayElapsed = delayField;
        }
        if (!BeginPlay() || !playing) return;

        // Fixed frame steps add up with float drift; an end within the tolerance counts as reached.
        float full = fullDuration;
        float next = backwards ? elapsedField - dt : elapsedField + dt;
        if (next >= full - TimeTolerance) next = full;
        if (next <= TimeTolerance) next = 0f;
        if (loopsField < 0) KeepEndlessPrecision(ref next);
        RenderTo(next, true);
        if (!alive) return;
        if (!backwards && completeFlag)
        {
            playing = false;
            if (autoKillField) KillInternal(true);
        }
        else if (backwards && elapsedField <= 0f && playing)
        {
            playing = false;
            Fire(onRewind);
        }
    }

    /// <summary>Endless loops would lose float precision; step the clock back by whole loop pairs.</summary>
    void KeepEndlessPrecision(ref float next)
    {
        float pair = durationField * 2f;
        if (pair <= 0f || next < pair * 512f) return;
        float shift = pair * 256f;
        next -= shift;
        elapsedField -= shift;
    }

    /// <summary>Reads the start values the first time and raises the start callback once per play-through.</summary>
    internal bool BeginPlay()
    {
        if (!startupDone)
        {
            startupDone = true;
            Startup();
        }
        if (!startFired)
        {
            startFired = true;
            Fire(onStart);
        }
        return alive;
    }

    /// <summary>Sets the tween to <paramref name="newElapsed"/> and raises update and completion.</summary>
    internal void RenderTo(float newElapsed, bool callbacks)
    {
        float previous = elapsedField;
        elapsedField = newElapsed;
        ApplyAt(previous, newElapsed, callbacks);
        if (!alive) return;
        if (callbacks) Fire(onUpdate);
        if (!alive) return;
        if (newElapsed >= fullDuration)
        {
            if (!completeFlag)
            {
                completeFlag = true;
                if (callbacks) Fire(onComplete);
            }
        }
        else completeFlag = false;
    }

    /// <summary>Renders a nested tween at <paramref name="local"/> seconds of its span in the sequence (its delay included).</summary>
    internal void RenderAsChild(float local, bool callbacks)
    {
        float e = local - delayField;
        if (e < 0f)
        {
            if (!startupDone) return;
            e = 0f;
        }
        if (!startupDone)
        {
            startupDone = true;
            Startup();
        }
        if (!startFired && callbacks)
        {
            startFired = true;
            Fire(onStart);
        }
        float full = fullDuration;
        if (e > full) e = full;
        RenderTo(e, callbacks);
    }

    /// <summary>The eased fraction at <paramref name="e"/> seconds into the loops (yoyo loops mirrored).</summary>
    internal float EasedAt(float e)
    {
        float d = durationField;
        if (d <= 0f)
        {
            bool atStart = loopTypeField == LoopType.Yoyo && loopsField > 0 && (loopsField & 1) == 0;
            return atStart ? 0f : 1f;
        }
        SplitLoop(e, out int loop, out float pos);
        float n = pos / d;
        if (loopTypeField == LoopType.Yoyo && (loop & 1) == 1) n = 1f - n;
        return EaseFunctions.Evaluate(easeField, n, overshootField, periodField);
    }

    /// <summary>Which loop <paramref name="e"/> falls in and how far into it; the very end belongs to the last loop.</summary>
    internal void SplitLoop(float e, out int loop, out float pos)
    {
        float d = durationField;
        if (d <= 0f)
        {
            loop = loopsField > 0 ? loopsField - 1 : 0;
            pos = 0f;
            return;
        }
        if (loopsField > 0 && e >= d * loopsField)
        {
            loop = loopsField - 1;
            pos = d;
            return;
        }
        float f = MathF.Floor(e / d);
        loop = f > int.MaxValue ? int.MaxValue : (int)f;
        pos = e - f * d;
        if (pos < 0f) pos = 0f;
        else if (pos > d) pos = d;
    }

    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void KillInternal(bool fireKill)
    {
        if (!alive) return;
        alive = false;
        playing = false;
        if (fireKill) Fire(onKill);
    }

    internal virtual void ResetPlayState() => startFired = false;

    /// <summary>Reads start values (at the first play, after the delay).</summary>
    internal abstract void Startup();

    /// <summary>Writes the state at <paramref name="e"/>; <paramref name="previous"/> is where it was.</summary>
    internal abstract void ApplyAt(float previous, float e, bool callbacks);

    /// <summary>Clears the tween and returns it to its pool.</summary>
    internal abstract void Recycle();

    /// <summary>Clears the shared settings and state for reuse.</summary>
    internal void ResetBase()
    {
        generation++;
        idField = targetField = null;
        delayField = durationField = 0f;
        loopsField = 1;
        loopTypeField = LoopType.Restart;
        easeField = Ease.OutQuad;
        overshootField = EaseFunctions.DefaultOvershoot;
        periodField = 0f;
        unscaledField = relativeField = snappingField = false;
        autoKillField = true;
        onStart = onUpdate = onComplete = onKill = onRewind = null;
        alive = playing = backwards = false;
        startupDone = startFired = completeFlag = false;
        delayElapsed = elapsedField = 0f;
        parent = null;
        inManager = false;
    }
}
