using System.Text;
using Engine.Core;

namespace Desktop;

/// <summary>
/// The host's log sink: every engine log line goes to the console and to korvel.log in the data
/// folder. Lines logged before the file is open (option problems, the data folder itself) are kept
/// and written first. Each line is flushed, so a crash or a kill loses nothing.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "korvel.log";

    readonly object gate = new();
    readonly List<string> early = new();
    StreamWriter? file;
    bool attached;
    // Set once the file was opened or given up: later lines are no longer kept for it.
    bool fileTried;

    public string? FilePath { get; private set; }

    public void Attach()
    {
        if (attached) return;
        attached = true;
        Debug.LogWritten += OnLine;
    }

    /// <summary>Opens (overwrites) the log file in <paramref name="folder"/> and writes the early lines into it.</summary>
    public void OpenFile(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string? problem = null;
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                file = new StreamWriter(stream, new UTF8Encoding(false));
                FilePath = path;
                for (int i = 0; i < early.Count; i++) file.WriteLine(early[i]);
                file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                file = null;
                problem = $"Log: cannot write {path} ({e.Message}); logging to the console only.";
            }
            early.Clear();
            fileTried = true;
        }
        if (problem != null) Debug.LogError(problem);
    }

    void OnLine(LogLevel level, string text)
    {
        string line = Debug.Prefix(level) + text;
        string? lost = null;
        lock (gate)
        {
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                    file.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    // A full disk: the file stops here, and the console says so once.
                    lost = $"Log: cannot write {FilePath} any more ({e.Message}); logging to the console only from here on.";
                    DropFile();
                }
            }
            else if (attached && !fileTried) early.Add(line);
        }
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
        if (lost != null) Debug.LogError(lost);
    }

    void DropFile()
    {
        var broken = file;
        file = null;
        // Its buffer cannot be written either; closing it must not throw again.
        try { broken?.BaseStream.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (attached) Debug.LogWritten -= OnLine;
        attached = false;
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }
}
