using Engine.Core;

namespace Content.Audio;

/// <summary>
/// The samples of a synthesised clip, made on a worker ahead of their first use (the synthesis is
/// plain arithmetic, safe off the main thread) so the frame that builds the clip does not make them.
/// The clip itself is made on the main thread. One start serves one take; a take without a start
/// synthesises on the spot.
/// </summary>
public sealed class SamplesAhead
{
    readonly string what;
    readonly Func<float[]> synthesise;
    Task<float[]>? pending;

    public SamplesAhead(string what, Func<float[]> synthesise)
    {
        this.what = what;
        this.synthesise = synthesise;
    }

    /// <summary>Starts the worker, unless samples are already on their way.</summary>
    public void Start() => pending ??= Task.Run(synthesise);

    /// <summary>The samples made ahead (waiting for them if the worker is not done), else made now.</summary>
    public float[] Take()
    {
        var task = pending;
        pending = null;
        if (task != null)
        {
            try { return task.Result; }
            catch (AggregateException e) { Debug.LogWarning($"{what}: the samples made ahead failed ({e.GetBaseException().Message}); making them now."); }
        }
        return synthesise();
    }
}
