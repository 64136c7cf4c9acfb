using System.Diagnostics;

namespace Bench;

/// <summary>
/// The rendered figures (the host's uncapped frame rates and its drawing against a plain DrawMesh
/// program) come from the render bench, which needs a window: it runs here in its own process, under
/// xvfb-run when there is no display, and its lines are printed with the rest. Pass --no-render to skip it.
/// </summary>
static class RenderedBench
{
    public static void Run(string[] args)
    {
        if (Array.IndexOf(args, "--no-render") >= 0) return;
        string dll = Path.Combine(AppContext.BaseDirectory, "RenderBench.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine("rendered figures: RenderBench.dll is missing beside the bench; skipped");
            return;
        }
        var info = new ProcessStartInfo { UseShellExecute = false };
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay)
        {
            info.FileName = "dotnet";
        }
        else if (OnPath("xvfb-run"))
        {
            info.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        else
        {
            Console.WriteLine("rendered figures: no display and no xvfb-run; skipped");
            return;
        }
        info.ArgumentList.Add(dll);
        Console.WriteLine("rendered figures (render bench; the frame rates depend on the machine's load):");
        using var p = Process.Start(info);
        p?.WaitForExit();
    }

    static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        }
        return false;
    }
}
