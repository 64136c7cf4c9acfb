/*
 * Starts the desktop host: it parses the command line, then either checks one image and exits or
 * sets up logging, data folder, seed and services before running the game. The order matters, as
 * each step relies on settings made before it. The result is the process exit code.
 */
using Engine.Core;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First, so the game's code compiles on spare cores while the window opens and the loading screen shows.
        Precompiler.Start([.. Content.Catalogue.CodeAssemblies(), typeof(Program).Assembly, typeof(Raylib_cs.Raylib).Assembly]);
        var problems = new List<string>();
        var options = HostOptions.Parse(args, problems);

        // Leaves before the host log exists, so command-line problems go straight to standard
        // error.
        if (options.CheckImage != null)
        {
            foreach (var p in problems) Console.Error.WriteLine("[error] " + p);
            RaylibLog.Install();
            return ImageCheck.Run(options.CheckImage);
        }

        using var log = new HostLog();
        log.Attach();
        foreach (var p in problems) Debug.LogError("Command line: " + p);

        // Must precede OpenFile, which is handed the data path this may change.
        if (options.DataDir != null) Application.SetDataPath(options.DataDir);
        log.OpenFile(Application.persistentDataPath);

        // Matches any given seed, 0 included; only a missing one skips the block.
        if (options.Seed is int seed)
        {
            Engine.Core.Random.InitState(seed);
            Content.Catalogue.Seed = seed;
            Debug.LogAlways($"Command line: seed {seed}.");
        }
        if (options.Autoplay)
        {
            Content.Catalogue.Autoplay = true;
            Debug.LogAlways("Command line: autoplay; scenes with a scripted demo player hand it the controls.");
        }
        if (options.Mute) Debug.LogAlways("Command line: sound muted.");

        // The simulated network follows the services file in the data folder (reachable by default).
        Kits.Services.NetworkService.ApplySettings();

        RaylibLog.Install();
        try
        {
            return new GameHost(options).Run();
        }
        catch (Exception e)
        {
            Debug.LogError("Desktop: the game stopped on an unexpected error.");
            Debug.LogException(e);
            return 1;
        }
    }
}
