using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Times the way from launch to the first playable frame: the first frame after the loading screen
/// has faded out. Logs it once, with the longest frame while the loading screen showed, so the start-up
/// can be compared run against run.
/// </summary>
sealed class LaunchTimer
{
    bool reported;
    bool loadingSeen;
    double loadingFrom;
    double longestLoadingMs;
    int loadingFrames, slowLoadingFrames;

    public void Frame(long frameStart, long frameEnd)
    {
        if (reported) return;
        var loading = Morvane.LoadingStartManager.Instance;
        if (loading == null)
        {
            // A run started on another scene has no loading screen to time.
            if (Time.frameCount > 1 && !loadingSeen) reported = true;
            return;
        }
        if (!loadingSeen) loadingFrom = SinceLaunch();
        loadingSeen = true;
        if (!loading.finished)
        {
            double ms = (frameEnd - frameStart) * 1000.0 / Stopwatch.Frequency;
            loadingFrames++;
            if (ms > longestLoadingMs) longestLoadingMs = ms;
            if (ms > 100.0) slowLoadingFrames++;
            return;
        }
        reported = true;
        Debug.LogAlways($"Desktop: first playable frame {SinceLaunch():0.00} s after launch; the loading screen showed from {loadingFrom:0.00} s for {loadingFrames} frames, the longest {longestLoadingMs:0} ms, {slowLoadingFrames} over 100 ms.");
    }

    static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}
