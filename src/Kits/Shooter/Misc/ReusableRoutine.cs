using System.Collections;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// A routine body that waits once and then runs an action, made once per owner and started again
/// and again, so that recurring waits (a projectile's return, a destroyer's delay) make no garbage.
/// Start it through <see cref="Restart"/>, which stops the previous run first.
/// </summary>
public sealed class ReusableRoutine : IEnumerator
{
    static readonly WaitForEndOfFrame endOfFrame = new();

    readonly Action action;
    readonly WaitForSeconds seconds = new(0f);
    object? wait;
    int step;
    Coroutine? handle;

    public ReusableRoutine(Action action) => this.action = action;

    public object? Current => step == 1 ? wait : null;

    /// <summary>True from the start of a run until its action has run or it was stopped.</summary>
    public bool running => handle != null && step < 2;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0: step = 1; return true;
            case 1: step = 2; handle = null; action(); return false;
            default: return false;
        }
    }

    public void Reset() => step = 0;

    /// <summary>Runs the action at the end of this frame.</summary>
    public void RestartEndOfFrame(Behaviour owner) => Restart(owner, endOfFrame);

    /// <summary>Runs the action after <paramref name="delay"/> seconds of game time.</summary>
    public void RestartAfter(Behaviour owner, float delay)
    {
        seconds.seconds = delay;
        Restart(owner, seconds);
    }

    /// <summary>Stops a previous run and starts waiting on <paramref name="yieldValue"/>.</summary>
    public void Restart(Behaviour owner, object? yieldValue)
    {
        Stop(owner);
        wait = yieldValue;
        step = 0;
        if (!owner.isActiveAndEnabled) { step = 2; return; }
        handle = owner.StartCoroutine(this);
    }

    /// <summary>Stops the run without calling the action.</summary>
    public void Stop(Behaviour owner)
    {
        if (handle != null) owner.StopCoroutine(handle);
        handle = null;
        step = 2;
    }
}
