using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Desktop;

/// <summary>
/// Where the host's frames go: simulation (the engine's frame without its render step), drawing (the
/// render step: issuing the 3D view and the UI to GL) and presenting (the buffer swap, which waits for
/// the GL driver to finish the picture, the event poll and any frame-rate wait). Frame times are kept
/// for a median and a 99th percentile. Nothing is allocated per frame.
/// </summary>
public sealed class FrameSplit
{
    const int MaxKept = 1 << 16;

    readonly long[] frameTicks = new long[MaxKept];
    long drawingThisFrame;
    long simulation, drawing, presenting;
    int counted;

    public void BeginFrame() => drawingThisFrame = 0;

    public void AddDrawing(long ticks) => drawingThisFrame += ticks;

    /// <summary>Ends a frame that began at <paramref name="start"/>, was presented from <paramref name="presentStart"/> to <paramref name="end"/>.</summary>
    public void EndFrame(long start, long presentStart, long end, bool count)
    {
        if (!count) return;
        long beforePresent = presentStart - start;
        drawing += drawingThisFrame;
        simulation += Math.Max(0, beforePresent - drawingThisFrame);
        presenting += end - presentStart;
        frameTicks[counted % MaxKept] = end - start;
        counted++;
    }

    /// <summary>The closing line, or null when no frame was counted.</summary>
    public string? Summary(int warmUpFrames)
    {
        if (counted == 0) return null;
        int kept = Math.Min(counted, MaxKept);
        var sorted = new long[kept];
        Array.Copy(frameTicks, sorted, kept);
        Array.Sort(sorted);
        double median = Ms(sorted[kept / 2]);
        double p99 = Ms(sorted[Math.Min(kept - 1, (int)(kept * 0.99))]);
        double sim = Ms(simulation) / counted, draw = Ms(drawing) / counted, present = Ms(presenting) / counted;
        double total = sim + draw + present;
        return string.Create(CultureInfo.InvariantCulture,
            $"frame split over {counted} frames after the first {warmUpFrames}: simulation {sim:0.00} ms, drawing {draw:0.00} ms, presenting {present:0.00} ms per frame ({total:0.00} ms, {(total > 0 ? 1000 / total : 0):0} fps); frame time median {median:0.00} ms, p99 {p99:0.00} ms.");
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
