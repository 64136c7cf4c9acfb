/*
 * Starts the desktop host as a separate process several times for one scene and reports the run
 * with the median frame rate. FindHost locates the built host, Run launches it once per round and
 * waits for it to exit, and SplitLine picks the timings out of its captured output. Runs follow
 * one another, so they don't compete for the machine, and a run without a timing line is reported
 * and left out of the median.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RenderBench;

/// <summary>
/// Runs the desktop host as a player would start it, uncapped, and reads the frame split it logs when
/// it closes: <c>dotnet Desktop.dll --scene S --frames N --autoplay --uncapped --seed 1</c>.
/// </summary>
static partial class HostRuns
{
    /// <summary>
    /// Groups 2 to 4 are the simulation, drawing and presenting times, 5 the whole frame, 7 the
    /// median and 8 the p99. The dot doesn't match a newline, so the host must log all of it on one
    /// line, with decimal points. If its wording changes, this pattern must follow, or no run will
    /// match.
    /// </summary>
    [GeneratedRegex(@"frame split over (\d+) frames.*?simulation ([\d.]+) ms, drawing ([\d.]+) ms, presenting ([\d.]+) ms per frame \(([\d.]+) ms, (\d+) fps\); frame time median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex SplitLine();

    public static void Run(string scene, int runs, int frames, int msaa, double goalFps)
    {
        string? host = FindHost();
        if (host == null)
        {
            Console.WriteLine($"host_{scene}: Desktop.dll not found beside the bench or under src/Desktop/bin/Release; build the solution in Release first");
            return;
        }
        var results = new List<(double Fps, string Line)>();
        for (int r = 0; r < runs; r++)
        {
            // A new folder for each run keeps data saved by one run from affecting the next.
            string data = Path.Combine(Path.GetTempPath(), "korvel-render-bench-host-" + Guid.NewGuid().ToString("N"));
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { host, "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--uncapped",
                         "--seed", "1", "--mute", "--msaa", msaa.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading them in turn could deadlock once the host filled the pipe nobody was
            // reading.
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            output += stderr.Result;
            // A folder the host never created also lands in the catch, since
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            var m = SplitLine().Match(output);
            if (!m.Success)
            {
                Console.WriteLine($"host_{scene}: run {r + 1} gave no frame split (exit {p.ExitCode}); last lines:");
                foreach (var line in output.Split('\n').TakeLast(4)) Console.WriteLine("  " + line);
                continue;
            }
            double total = double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
            // The rate is worked out from the frame time because the logged fps is a whole number:
            // 6.4 ms gives 156.25.
            results.Add((1000.0 / total, string.Format(CultureInfo.InvariantCulture,
                "{0:0} fps ({1} ms per frame: simulation {2}, drawing {3}, presenting {4}; median {5} ms, p99 {6} ms)",
                1000.0 / total, m.Groups[5].Value, m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value, m.Groups[7].Value, m.Groups[8].Value)));
        }
        if (results.Count == 0) return;
        results.Sort((a, b) => a.Fps.CompareTo(b.Fps));
        // Three results give index 1, the middle one; two also give index 1, the faster. The
        // printed split comes whole from that single run.
        var median = results[results.Count / 2];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "host_{0}_uncapped: {1}, median of {2} runs of {3} frames (all: {4} fps); goal >= {5:0} fps",
            scene, median.Line, results.Count, frames, string.Join(", ", results.Select(x => x.Fps.ToString("0", CultureInfo.InvariantCulture))), goalFps));
    }

    static string? FindHost()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Desktop.dll");
        // The dotnet command needs the runtimeconfig file to start the program, so a DLL without
        // one beside it is passed over.
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Desktop.runtimeconfig.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // The first folder upwards that holds the solution file ends the search, whether or
            // not the host has been built there.
            if (!File.Exists(Path.Combine(dir.FullName, "Korvel.slnx"))) continue;
            string built = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Desktop.dll");
            return File.Exists(built) ? built : null;
        }
        return null;
    }
}
