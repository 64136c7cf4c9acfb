namespace Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. <see cref="logEnabled"/> silences the game's info lines (the game switches it off at
/// start-up); warnings, errors and the host's own lines (<see cref="LogAlways"/>) are always recorded,
/// so a run's log still says what went wrong and a smoke run can fail on errors.
/// </summary>
public static class Debug
{
    static readonly object gate = new();

    /// <summary>Global switch for info lines.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Raised for every line that passes the switch (any thread). Hosts add file or console sinks.</summary>
    public static event Action<LogLevel, string>? LogWritten;

    /// <summary>Number of errors logged since the last <see cref="ResetCounters"/>.</summary>
    public static int errorCount { get; private set; }
    public static int warningCount { get; private set; }

    /// <summary>Also echo lines to standard error (off in tests unless asked for).</summary>
    public static bool echoToConsole { get; set; }

    public static void Log(object? message) => Write(LogLevel.Info, message, false);
    /// <summary>An info line the global switch does not silence: the host's own lines (the window, the closing figures).</summary>
    public static void LogAlways(object? message) => Write(LogLevel.Info, message, true);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message, true);
    public static void LogError(object? message) => Write(LogLevel.Error, message, true);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString(), true);

    public static void ResetCounters()
    {
        lock (gate) { errorCount = 0; warningCount = 0; }
    }

    static void Write(LogLevel level, object? message, bool always)
    {
        if (!always && !logEnabled) return;
        string text = message switch
        {
            null => "Null",
            string s => s,
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "",
        };
        Action<LogLevel, string>? sinks;
        lock (gate)
        {
            if (level == LogLevel.Error) errorCount++;
            else if (level == LogLevel.Warning) warningCount++;
            sinks = LogWritten;
        }
        if (echoToConsole) Console.Error.WriteLine(Prefix(level) + text);
        sinks?.Invoke(level, text);
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
