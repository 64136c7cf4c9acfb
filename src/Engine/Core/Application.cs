namespace Engine.Core;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Process-wide facts about the running game: where it keeps its data, its version, focus and pause
/// state, the frame-rate target, the (simulated) network reachability and the quit request.
/// The host feeds focus and pause changes in through <see cref="SetFocus"/> and <see cref="SetPaused"/>;
/// the runtime forwards the events to components.
/// </summary>
public static class Application
{
    const string DefaultVersion = "0.1.0";
    const string DataDirVariable = "KORVEL_DATA_DIR";
    const string FolderName = "korvel";

    static readonly object gate = new();
    static string? dataPathOverride;
    static string? resolvedDataPath;
    static string versionValue = DefaultVersion;
    static int targetFrameRateValue = -1;
    static NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string productName => "Korvel";

    /// <summary>The game's version; the host may set it from its build.</summary>
    public static string version
    {
        get => versionValue;
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                Debug.LogError("Application.version: an empty version was ignored.");
                return;
            }
            versionValue = value;
        }
    }

    /// <summary>
    /// The folder the game writes its settings, saves and log into. An override set by the host
    /// (<c>--data-dir</c>) wins, then <c>KORVEL_DATA_DIR</c>, then <c>$XDG_DATA_HOME/korvel</c>, then
    /// <c>~/.local/share/korvel</c>. The folder is created the first time the path is read; when it cannot
    /// be, the run uses a new private folder of its own (logged as an error) and keeps nothing for the next.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string? problem = null;
            string path;
            lock (gate)
            {
                resolvedDataPath ??= OpenDataFolder(out problem);
                path = resolvedDataPath;
            }
            // Logged outside the lock and after the path is known, so a log sink may read it.
            if (problem != null) Debug.LogError(problem);
            return path;
        }
    }

    public static bool isFocused { get; private set; } = true;
    public static bool isPaused { get; private set; }
    /// <summary>There is no editor: the game is always playing while the process runs.</summary>
    public static bool isPlaying { get; internal set; } = true;
    /// <summary>Set by <see cref="Quit"/>; the host polls it to close its window and stop the loop.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Frames per second the host aims for; -1 (or any value of 0 or below) means the display rate.</summary>
    public static int targetFrameRate
    {
        get => targetFrameRateValue;
        set => targetFrameRateValue = value <= 0 ? -1 : value;
    }

    /// <summary>Simulated reachability: the host or a setting chooses it; nothing probes the network.</summary>
    public static NetworkReachability internetReachability
    {
        get => reachability;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Debug.LogError($"Application.internetReachability: {(int)value} is not a reachability; ignored.");
                return;
            }
            reachability = value;
        }
    }

    /// <summary>Raised with the new state when the window gains or loses focus.</summary>
    public static event Action<bool>? focusChanged;
    /// <summary>Raised with the new state when the game is paused (sent to the background) or resumed.</summary>
    public static event Action<bool>? pauseChanged;
    /// <summary>Raised once, when <see cref="Quit"/> is first called.</summary>
    public static event Action? quitting;

    /// <summary>Sets the data folder override (the host's <c>--data-dir</c>, or a test's temporary folder); null clears it.</summary>
    public static void SetDataPath(string? overridePath)
    {
        lock (gate)
        {
            dataPathOverride = string.IsNullOrWhiteSpace(overridePath) ? null : overridePath;
            resolvedDataPath = null;
        }
    }

    /// <summary>The host reports a focus change; raises <see cref="focusChanged"/> when the state changes.</summary>
    public static void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
    }

    /// <summary>The host reports a pause change; raises <see cref="pauseChanged"/> when the state changes.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        pauseChanged?.Invoke(paused);
    }

    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    public static void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        quitting?.Invoke();
    }

    /// <summary>Back to the start-up state, with no event subscribers (tests).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            dataPathOverride = null;
            resolvedDataPath = null;
        }
        versionValue = DefaultVersion;
        targetFrameRateValue = -1;
        reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        isFocused = true;
        isPaused = false;
        isPlaying = true;
        isQuitRequested = false;
        focusChanged = null;
        pauseChanged = null;
        quitting = null;
    }

    /// <summary>Applies the precedence rule without touching the disk; null when no home folder is known.</summary>
    static string? ResolveDataPath()
    {
        if (dataPathOverride != null) return Path.GetFullPath(dataPathOverride);

        string? fromEnvironment = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        // XDG asks that a relative XDG_DATA_HOME be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) return null;
        return Path.Combine(home, ".local", "share", FolderName);
    }

    static string OpenDataFolder(out string? problem)
    {
        problem = null;
        string? path = null;
        string why;
        try
        {
            path = ResolveDataPath();
            if (path != null)
            {
                Directory.CreateDirectory(path);
                return path;
            }
            why = "no home folder is known";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = $"cannot use the data folder '{path}' ({e.Message})";
        }
        return OpenPrivateFolder(why, out problem);
    }

    /// <summary>
    /// A new folder of this run's own in the temporary folder, readable by its owner only: no other
    /// user's files are found in it and nothing planted there is written through. Nothing from earlier
    /// runs is read and nothing written is found by the next run.
    /// </summary>
    static string OpenPrivateFolder(string why, out string problem)
    {
        try
        {
            string folder = Directory.CreateTempSubdirectory(FolderName + "-").FullName;
            problem = $"Application: {why}; this run keeps its data in the new private folder {folder}, so nothing from earlier runs is loaded and nothing saved now is kept for the next run.";
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Every write then fails and says so; the game runs without saving.
            string nowhere = Path.Combine(Path.GetTempPath(), FolderName + "-unavailable-" + Guid.NewGuid().ToString("N"));
            problem = $"Application: {why}, and no private folder can be made either ({e.Message}); this run does not save.";
            return nowhere;
        }
    }
}
