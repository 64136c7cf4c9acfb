namespace Engine.Core;

/// <summary>
/// Frame and fixed-step clocks. Scaled time stops at time scale 0; unscaled time follows the real
/// deltas the host passes to <see cref="Runtime.Tick"/>, so tests control it exactly.
/// </summary>
public static class Time
{
    static float timeScaleValue = 1f;

    /// <summary>Scaled seconds since launch (the fixed time while inside a fixed step).</summary>
    public static float time => inFixedStep ? fixedTimeValue : frameTime;
    /// <summary>Scaled seconds of this frame (the fixed delta while inside a fixed step).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float realtimeSinceStartup { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime => fixedTimeValue;
    /// <summary>The longest scaled step one frame may take, so a stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; private set; }
    public static bool inFixedTimeStep => inFixedStep;

    public static float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    static float frameTime, frameDelta, fixedTimeValue;
    static bool inFixedStep;

    internal static void Reset()
    {
        timeScaleValue = 1f;
        unscaledTime = unscaledDeltaTime = realtimeSinceStartup = 0f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        frameTime = frameDelta = fixedTimeValue = 0f;
        inFixedStep = false;
    }

    /// <summary>Starts a frame; a <paramref name="frozen"/> frame (the runtime is suspended) adds no scaled time.</summary>
    internal static void BeginFrame(float realDelta, bool frozen = false)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        frameDelta = frozen ? 0f : MathF.Min(realDelta, maximumDeltaTime) * timeScaleValue;
        frameTime += frameDelta;
    }

    /// <summary>Advances the fixed clock by one step when the scaled frame time holds another.</summary>
    internal static bool TryBeginFixedStep()
    {
        if (fixedDeltaTime <= 0f) return false;
        // A small tolerance keeps float drift from dropping a step that the frame time holds.
        if (fixedTimeValue + fixedDeltaTime > frameTime + 1e-5f) return false;
        fixedTimeValue += fixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep() => inFixedStep = false;
}
