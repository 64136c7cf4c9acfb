/*
 * Checks the engine's static services against real folders, threads and log output: application
 * state, stored settings, atomic file writes, the main-thread queue, timers, logging, layers and
 * tags. These services keep their state for the whole process, so the base class resets them
 * before and after a test, points the data path at a folder of its own and collects logged errors.
 * Settings tests imitate a restart by calling SettingsStore.Reset and reading again, which forces
 * a load from disk. Time moves only when a test calls Frame, so frame numbers and due times can be
 * worked out exactly. Two of these tests running at once in one process would disturb each other's
 * state.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Json;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// Every platform test starts from a clean process state with its own empty data folder, and collects
/// the errors logged while it runs.
/// </summary>
public abstract class PlatformTestBase : IDisposable
{
    /// <summary>
    /// Only a path at first: tests that plant files in it create the folder themselves, and Dispose
    /// accepts that it may not exist.
    /// </summary>
    protected readonly string dataDir;
    /// <summary>
    /// Filled by Capture with error lines alone, so a test can assert on the exact count; warnings
    /// are checked through Debug.warningCount instead.
    /// </summary>
    protected readonly List<string> errors = new();

    protected PlatformTestBase()
    {
        // A new GUID per instance means a folder that could not be deleted earlier is not picked
        // up by a later test.
        dataDir = Path.Combine(Path.GetTempPath(), "korvel-test-" + Guid.NewGuid().ToString("N"));
        // The reset comes first because the data path and the log subscription set below belong to
        // this test and must outlast it.
        ResetAll();
        Application.SetDataPath(dataDir);
        Debug.LogWritten += Capture;
    }

    protected string SettingsPath => Path.Combine(dataDir, SettingsStore.FileName);

    /// <summary>One frame as the runtime's first step runs it.</summary>
    protected static void Frame(float dt)
    {
        // Time advances before the timers tick, so a timer callback sees the new frameCount.
        // Posted work runs between the two, ahead of the timers of the same frame.
        Time.BeginFrame(dt);
        MainThreadDispatcher.ExecutePending();
        Timers.Tick();
    }

    void Capture(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        // Log lines can be written from worker threads, and List<T> does not support concurrent
        // adds, hence the lock.
        lock (errors) errors.Add(text);
    }

    /// <summary>
    /// Runs at both ends of a test, so neither state left by earlier code nor state left by a
    /// failed assertion reaches the next test.
    /// </summary>
    static void ResetAll()
    {
        Application.Reset();
        SettingsStore.Reset();
        MainThreadDispatcher.Reset();
        Timers.Reset();
        Time.Reset();
        LayerMask.ResetNames();
        Tags.Reset();
        Debug.ResetCounters();
    }

    public void Dispose()
    {
        // LogWritten is a static event: without this line it would keep the finished instance
        // alive and go on adding later tests' errors to its list.
        Debug.LogWritten -= Capture;
        ResetAll();
        // Clean-up is best effort: a file still held open raises IOException, which must not turn
        // a passed test into a failed one.
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public class ApplicationTests : PlatformTestBase
{
    /// <summary>
    /// Walks down the order of precedence by removing one source per step. An empty KORVEL_DATA_DIR
    /// gives the same result as an unset one, and a relative XDG_DATA_HOME is passed over in favour
    /// of the home folder. The "korvel" subfolder is added under XDG and home, but not to the
    /// override or to KORVEL_DATA_DIR, which name the folder itself.
    /// </summary>
    [Fact]
    public void DataPathFollowsOverrideThenEnvironmentThenXdgThenHome()
    {
        string[] variables = { "KORVEL_DATA_DIR", "XDG_DATA_HOME", "HOME" };
        var saved = new Dictionary<string, string?>();
        // A null stored here means the variable was unset; passing that null back in the finally
        // block removes it again.
        foreach (string v in variables) saved[v] = Environment.GetEnvironmentVariable(v);
        string root = Path.Combine(dataDir, "roots");
        string over = Path.Combine(root, "override");
        string env = Path.Combine(root, "env");
        string xdg = Path.Combine(root, "xdg");
        string home = Path.Combine(root, "home");
        var cases = new (string? over, string? env, string? xdg, string expected)[]
        {
            (over, env, xdg, over),
            (null, env, xdg, env),
            (null, "", xdg, Path.Combine(xdg, "korvel")),
            (null, null, xdg, Path.Combine(xdg, "korvel")),
            (null, null, "relative/xdg", Path.Combine(home, ".local", "share", "korvel")),
            (null, null, null, Path.Combine(home, ".local", "share", "korvel")),
        };
        try
        {
            foreach (var c in cases)
            {
                Environment.SetEnvironmentVariable("KORVEL_DATA_DIR", c.env);
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", c.xdg);
                Environment.SetEnvironmentVariable("HOME", home);
                // A null override hands the choice back to the environment, which is why this
                // follows the variables and precedes the read.
                Application.SetDataPath(c.over);

                string path = Application.persistentDataPath;

                Assert.Equal(c.expected, path);
                // Reading the property has to create the folder too, since no other step in this
                // loop does.
                Assert.True(Directory.Exists(path), $"{path} was not created");
            }
        }
        finally
        {
            foreach (string v in variables) Environment.SetEnvironmentVariable(v, saved[v]);
        }
        // Skipping an empty or relative variable is normal resolution, not an error.
        Assert.Empty(errors);
    }

    [Fact]
    public void FocusAndPauseEventsFireOnChangesOnlyAndQuitFiresOnce()
    {
        var focus = new List<bool>();
        var pause = new List<bool>();
        int quits = 0;
        Application.focusChanged += focus.Add;
        Application.pauseChanged += pause.Add;
        Application.quitting += () => quits++;

        // The starting state is focused and not paused. Of the four SetFocus calls two change
        // something (false, then true), and of the three SetPaused calls also two (true, then
        // false), which gives the lists asserted below.
        Application.SetFocus(true); // already focused
        Application.SetFocus(false);
        Application.SetFocus(false);
        Application.SetFocus(true);
        Application.SetPaused(true);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.False(Application.isQuitRequested);
        Application.Quit();
        Application.Quit();

        Assert.Equal(new[] { false, true }, focus);
        Assert.Equal(new[] { true, false }, pause);
        Assert.Equal(1, quits);
        Assert.True(Application.isQuitRequested);

        Application.Reset();
        Assert.False(Application.isQuitRequested);
        Assert.True(Application.isFocused);
        // Reset restored the focused state, so this is a real change and would add a third entry
        // if the handler were still attached.
        Application.SetFocus(false);
        Assert.Equal(2, focus.Count); // Reset dropped the subscribers
    }

    [Fact]
    public void InvalidReachabilityIsRejectedAndLogged()
    {
        Application.internetReachability = NetworkReachability.NotReachable;
        // A C# enum variable can hold any number of its underlying type, so the setter has to
        // check the value itself; on rejection the previous value stays.
        Application.internetReachability = (NetworkReachability)42;

        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.Single(errors);
    }
}

public class SettingsStoreTests : PlatformTestBase
{
    /// <summary>
    /// Mixes characters that JSON must escape with text that takes two, three and four bytes in
    /// UTF-8. It serves as a value and as a key, because both go through the writer.
    /// </summary>
    const string Awkward = "quote \" backslash \\ newline \n tab \t é ü 日本 🙂";

    [Fact]
    public void ValuesSurviveAReloadWithTheirKinds()
    {
        SettingsStore.SetInt("int.max", int.MaxValue);
        SettingsStore.SetInt("int.min", int.MinValue);
        SettingsStore.SetFloat("float.tenth", 0.1f);
        // The smallest normal float, and 0.1f above, come back equal only if the number is written
        // with enough digits to restore the same bits.
        SettingsStore.SetFloat("float.tiny", 1.17549435E-38f);
        // A whole float can look like an integer in JSON text, so its kind has to be stored beside
        // the value; the GetInt check below relies on that.
        SettingsStore.SetFloat("float.whole", 3f);
        SettingsStore.SetString("text", Awkward);
        SettingsStore.SetString("empty", "");
        SettingsStore.SetString(Awkward, "awkward key");
        SettingsStore.SetInt("overwritten", 1);
        // Overwriting replaces the kind along with the value, so the key stops answering as an
        // int.
        SettingsStore.SetString("overwritten", "now a string");
        SettingsStore.Save();

        Assert.Equal(new[] { SettingsPath }, Directory.GetFiles(dataDir)); // no temporary file left behind
        // Drops the values in memory, so the reads below are answered from the file.
        SettingsStore.Reset();

        Assert.Equal(int.MaxValue, SettingsStore.GetInt("int.max"));
        Assert.Equal(int.MinValue, SettingsStore.GetInt("int.min"));
        Assert.Equal(0.1f, SettingsStore.GetFloat("float.tenth"));
        Assert.Equal(1.17549435E-38f, SettingsStore.GetFloat("float.tiny"));
        Assert.Equal(3f, SettingsStore.GetFloat("float.whole"));
        Assert.Equal(Awkward, SettingsStore.GetString("text"));
        Assert.True(SettingsStore.HasKey("empty"));
        // A stored empty string is a value of its own and must not be mistaken for a missing key,
        // which would return the fallback.
        Assert.Equal("", SettingsStore.GetString("empty", "fallback"));
        Assert.Equal("awkward key", SettingsStore.GetString(Awkward));
        Assert.Equal("now a string", SettingsStore.GetString("overwritten"));

        // A value answers only as the kind it was stored as.
        Assert.Equal(-1f, SettingsStore.GetFloat("int.max", -1f));
        Assert.Equal(-1, SettingsStore.GetInt("float.whole", -1));
        Assert.Equal("d", SettingsStore.GetString("int.min", "d"));
        Assert.Equal(-1, SettingsStore.GetInt("overwritten", -1));
        Assert.Equal(7, SettingsStore.GetInt("missing", 7));
        Assert.False(SettingsStore.HasKey("missing"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Follows the dirty flag through a whole cycle: a change sets it, a successful save clears it,
    /// and both save methods do nothing while it is clear.
    /// </summary>
    [Fact]
    public void ChangesAreWrittenOnlyWhenDirty()
    {
        SettingsStore.SetInt("a", 1);
        SettingsStore.SetInt("b", 2);
        SettingsStore.SaveIfDirty();
        Assert.True(File.Exists(SettingsPath));
        Assert.False(SettingsStore.isDirty);

        // Deleting the file behind the store's back makes a needless write visible: if either save
        // wrote anything, the file would reappear.
        File.Delete(SettingsPath);
        SettingsStore.SaveIfDirty();
        SettingsStore.Save();
        Assert.False(File.Exists(SettingsPath)); // nothing changed, nothing written

        // Removing an existing key counts as a change. The file is then rebuilt from memory, so
        // "b" returns although its file was deleted above.
        SettingsStore.DeleteKey("a");
        SettingsStore.DeleteKey("never-there");
        SettingsStore.SaveIfDirty();
        SettingsStore.Reset();
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal(2, SettingsStore.GetInt("b"));

        // Deleting everything must itself be saved, or the old values would return with the next
        // load.
        SettingsStore.DeleteAll();
        SettingsStore.Save();
        SettingsStore.Reset();
        Assert.False(SettingsStore.HasKey("b"));
        Assert.Empty(errors);
    }

    [Fact]
    public void AStaleTemporaryFileFromAnInterruptedSaveIsReplaced()
    {
        Directory.CreateDirectory(dataDir);
        // The leftover is broken JSON, so the later read also shows that its content was neither
        // merged nor loaded.
        File.WriteAllText(SettingsPath + ".tmp", "half a file {");

        SettingsStore.SetString("k", "v");
        SettingsStore.Save();

        Assert.Equal(new[] { SettingsPath }, Directory.GetFiles(dataDir));
        SettingsStore.Reset();
        Assert.Equal("v", SettingsStore.GetString("k"));
    }

    /// <summary>
    /// The inputs run from text that is not JSON to valid JSON of the wrong shape: an entry without
    /// kind or value, a kind that is not supported, or a number that does not fit. For example,
    /// 99999999999 exceeds the int maximum of 2147483647, and 1e999 is beyond the range of float.
    /// One bad entry condemns the whole file: in the last input "ok" is valid, yet it is not
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"a\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"a\": 5 }")]
    [InlineData("{ \"a\": { \"value\": 5 } }")]
    [InlineData("{ \"a\": { \"type\": \"int\" } }")]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": \"5\" } }")]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 5.5 } }")]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 99999999999 } }")]
    [InlineData("{ \"a\": { \"type\": \"float\", \"value\": 1e999 } }")]
    [InlineData("{ \"a\": { \"type\": \"string\", \"value\": 5 } }")]
    [InlineData("{ \"a\": { \"type\": \"bool\", \"value\": true } }")]
    [InlineData("{ \"ok\": { \"type\": \"int\", \"value\": 1 }, \"a\": { \"type\": \"int\", \"value\": null } }")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dataDir);
        byte[] damaged = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, damaged);

        // The first read triggers the load, and with it the move of the damaged file. The fallback
        // 9 shows that even a valid neighbour of a bad entry is dropped.
        Assert.Equal(9, SettingsStore.GetInt("ok", 9));
        Assert.False(SettingsStore.HasKey("a"));

        string aside = Assert.Single(Directory.GetFiles(dataDir, "settings.damaged-*.json"));
        // The fourteen digits are a timestamp from year to second, as in 20240102030405 for
        // 2024-01-02 03:04:05.
        Assert.Matches(@"settings\.damaged-\d{14}\.json$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The file is moved rather than copied, so the next load does not meet the same damage and
        // log it again.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(1, Debug.errorCount);
        string error = Assert.Single(errors);
        Assert.Contains(SettingsPath, error);
        Assert.Contains(aside, error);

        SettingsStore.SetInt("a", 4);
        SettingsStore.Save();
        // Parsing is the check: it throws if the new file is not valid JSON. The document is
        // disposed because it rents pooled memory.
        using (JsonDocument.Parse(File.ReadAllBytes(SettingsPath))) { }
        SettingsStore.Reset();
        Assert.Equal(4, SettingsStore.GetInt("a"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(1, Debug.errorCount);
    }

    /// <summary>
    /// Freezes the clock so that the names collide. The plain name is taken by the older file, so
    /// the first round gets the suffix -1 and the second -2.
    /// </summary>
    [Fact]
    public void ADamagedFileNeverOverwritesAnEarlierOne()
    {
        var stamp = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Directory.CreateDirectory(dataDir);
        string first = Path.Combine(dataDir, "settings.damaged-20240102030405.json");
        File.WriteAllText(first, "older damage");

        for (int round = 1; round <= 2; round++)
        {
            SettingsStore.Reset();
            // Set after Reset in each round, so the fixed clock is in place when Load picks the
            // name.
            SettingsStore.utcNow = () => stamp;
            File.WriteAllText(SettingsPath, "damage " + round);
            SettingsStore.Load();
        }

        Assert.Equal("older damage", File.ReadAllText(first));
        Assert.Equal("damage 1", File.ReadAllText(Path.Combine(dataDir, "settings.damaged-20240102030405-1.json")));
        Assert.Equal("damage 2", File.ReadAllText(Path.Combine(dataDir, "settings.damaged-20240102030405-2.json")));
    }

    [Fact]
    public void BadKeysAndValuesAreLoggedAndIgnored()
    {
        foreach (string? key in new[] { null, "" })
        {
            SettingsStore.SetInt(key!, 1);
            SettingsStore.SetFloat(key!, 1f);
            SettingsStore.SetString(key!, "x");
            Assert.Equal(5, SettingsStore.GetInt(key!, 5));
            Assert.Equal(5f, SettingsStore.GetFloat(key!, 5f));
            Assert.Equal("d", SettingsStore.GetString(key!, "d"));
            Assert.False(SettingsStore.HasKey(key!));
            SettingsStore.DeleteKey(key!);
        }
        // Eight calls per bad key, reads included, times two keys make 16 errors, one per call.
        Assert.Equal(16, errors.Count);
        Assert.False(SettingsStore.isDirty);

        SettingsStore.SetFloat("nan", float.NaN);
        SettingsStore.SetFloat("inf", float.PositiveInfinity);
        SettingsStore.SetString("null", null!);
        // A surrogate without its partner is valid in a C# string but has no UTF-8 encoding, so it
        // has to be refused before it reaches the file.
        SettingsStore.SetString("surrogate", "broken \ud800 text");
        SettingsStore.SetInt("lone \udc00 key", 1);
        // The five refused writes above bring the total from 16 to 21. The same number at the end
        // shows that saving and loading add none.
        Assert.Equal(21, errors.Count);

        // None of them stops the good values from being saved.
        SettingsStore.SetInt("good", 3);
        SettingsStore.Save();
        SettingsStore.Reset();
        Assert.Equal(3, SettingsStore.GetInt("good"));
        Assert.False(SettingsStore.HasKey("nan"));
        Assert.False(SettingsStore.HasKey("surrogate"));
        Assert.Equal(21, errors.Count);
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndRetriedAfterTheNextChange()
    {
        Directory.CreateDirectory(SettingsPath); // a folder where the file should go: the move fails
        SettingsStore.SetInt("a", 1);

        // After a failure the store stays dirty but waits for another change before it tries
        // again; otherwise a save in every frame would repeat the failing write and its log line.
        for (int i = 0; i < 5; i++) SettingsStore.SaveIfDirty();

        Assert.Single(errors);
        Assert.True(SettingsStore.isDirty);
        Assert.False(File.Exists(SettingsPath + ".tmp"));

        Directory.Delete(SettingsPath);
        // This change permits the new attempt. It writes the full set of values, so "a" from the
        // failed save is stored as well.
        SettingsStore.SetInt("b", 2);
        SettingsStore.SaveIfDirty();
        SettingsStore.Reset();
        Assert.Equal(1, SettingsStore.GetInt("a"));
        Assert.Equal(2, SettingsStore.GetInt("b"));
        Assert.Single(errors);
    }
}

public class StoredFileLimitTests : PlatformTestBase
{
    [Fact]
    public void AnOversizedSettingsFileIsKeptAsideUnreadAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(dataDir);
        // SetLength gives the file its size without writing content: one byte over the limit, the
        // smallest size that must be refused.
        using (var f = new FileStream(SettingsPath, FileMode.Create)) f.SetLength(SettingsStore.MaxFileBytes + 1L);

        Assert.False(SettingsStore.HasKey("a"));

        string aside = Assert.Single(Directory.GetFiles(dataDir, "settings.damaged-*.json"));
        Assert.Equal(SettingsStore.MaxFileBytes + 1L, new FileInfo(aside).Length);
        Assert.Contains("more than the 4 MB", Assert.Single(errors));
        SettingsStore.SetInt("a", 1);
        SettingsStore.Save();
        SettingsStore.Reset();
        Assert.Equal(1, SettingsStore.GetInt("a"));
    }

    /// <summary>
    /// Separates two limits: a single value that is too long is refused when it is set, while
    /// values that fit one by one can still make the file too large, which shows up at the save.
    /// </summary>
    [Fact]
    public void SettingsTooLargeToStoreAreRefusedOnceAndTheOldFileStays()
    {
        SettingsStore.SetString("consent", "granted");
        SettingsStore.Save();
        byte[] good = File.ReadAllBytes(SettingsPath);

        // One string of hundreds of megabytes is refused outright.
        SettingsStore.SetString("huge", new string('x', 300 * 1024 * 1024));
        Assert.False(SettingsStore.HasKey("huge"));
        Assert.Single(errors);

        // Values that are each allowed but together overflow the file: the write fails, logged once.
        string big = new string('y', SettingsStore.MaxStringLength);
        byte[] lastWritten = good;
        for (int i = 0; i < 6; i++)
        {
            SettingsStore.SetString("big" + i, big);
            SettingsStore.SaveIfDirty();
            // While the huge string's refusal is the sole error, the save just made has succeeded,
            // so its bytes are the newest good file. From the first overflow on the count is 2 and
            // the snapshot stays as it is.
            if (errors.Count == 1) lastWritten = File.ReadAllBytes(SettingsPath);
        }
        // Each round makes a new change and so a new attempt, yet repeated overflows add no
        // further error.
        Assert.Equal(2, errors.Count);
        Assert.Contains("more than the 4 MB", errors[1]);
        Assert.Equal(lastWritten, File.ReadAllBytes(SettingsPath));
        Assert.True(lastWritten.Length <= SettingsStore.MaxFileBytes);
        Assert.Equal(new[] { SettingsPath }, Directory.GetFiles(dataDir));
        Assert.True(SettingsStore.isDirty);

        // Once the values shrink again, the next change is written.
        for (int i = 0; i < 6; i++) SettingsStore.DeleteKey("big" + i);
        SettingsStore.SetString("consent", "denied");
        SettingsStore.SaveIfDirty();
        SettingsStore.Reset();
        Assert.Equal("denied", SettingsStore.GetString("consent"));
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// The temporary name may already be taken by a symbolic link. Opening it for writing would
    /// change the link's target, so the link itself has to be replaced. One link points to an
    /// existing file and one to a missing file, which a write through the link would create.
    /// </summary>
    [Fact]
    public void WritesNeverFollowALinkPlantedAsTheTemporaryFile()
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there
        Directory.CreateDirectory(dataDir);
        string outside = Path.Combine(dataDir, "outside");
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "someone else's file");
        File.CreateSymbolicLink(SettingsPath + SafeFile.TempSuffix, victim);
        string dangling = Path.Combine(dataDir, "other.json");
        File.CreateSymbolicLink(dangling + SafeFile.TempSuffix, Path.Combine(outside, "made-through-a-link.txt"));

        SettingsStore.SetInt("a", 7);
        SettingsStore.Save();
        // WriteAtomic returns null on success and something non-null on failure, as the next test
        // shows.
        Assert.Null(SafeFile.WriteAtomic(dangling, "{}"u8));

        Assert.Equal("someone else's file", File.ReadAllText(victim));
        Assert.Equal(new[] { victim }, Directory.GetFiles(outside));
        // Links would be listed here too, so two names mean both temporary links are gone. The
        // ordinal sort is needed because GetFiles promises no order.
        Assert.Equal(new[] { dangling, SettingsPath }, Directory.GetFiles(dataDir).Order(StringComparer.Ordinal));
        SettingsStore.Reset();
        Assert.Equal(7, SettingsStore.GetInt("a"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Fails the write at two points: first when the temporary file cannot be created, then when it
    /// has been written but cannot be renamed. In the second case the temporary file has to be
    /// removed again.
    /// </summary>
    [Fact]
    public void AFailedAtomicWriteKeepsTheOldFileAndLeavesNoTemporaryFile()
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, "kept.json");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(path + ".blocker");
        // A folder standing at the temporary name cannot be replaced by a file.
        Directory.CreateDirectory(path + SafeFile.TempSuffix);

        Assert.NotNull(SafeFile.WriteAtomic(path, "new"u8));
        Assert.Equal("old", File.ReadAllText(path));

        Directory.Delete(path + SafeFile.TempSuffix);
        Directory.CreateDirectory(path + "-target");
        Assert.NotNull(SafeFile.WriteAtomic(path + "-target", "new"u8)); // the rename onto a folder fails
        Assert.False(File.Exists(path + "-target" + SafeFile.TempSuffix));
    }
}

public class DataFolderFallbackTests : PlatformTestBase
{
    [Fact]
    public void WithoutAUsableDataFolderEachRunGetsANewPrivateFolder()
    {
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedEnv = Environment.GetEnvironmentVariable("KORVEL_DATA_DIR");
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "");
        var made = new List<string>();
        try
        {
            // Has to be unset, because it ranks above XDG_DATA_HOME and would supply a usable
            // folder.
            Environment.SetEnvironmentVariable("KORVEL_DATA_DIR", null);
            // A data folder under a file cannot be created.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", file);
            for (int run = 0; run < 2; run++)
            {
                // Imitates a new start: the folder is worked out again, so the second round must
                // not get the first round's folder.
                Application.SetDataPath(null);
                string path = Application.persistentDataPath;
                made.Add(path);
                Assert.True(Directory.Exists(path));
                Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), path);
                Assert.Empty(Directory.GetFileSystemEntries(path));
                // The temp folder can be shared between users, so access is limited to the owner
                // (mode 700).
                if (!OperatingSystem.IsWindows())
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
                // The next run does not find what this one wrote.
                File.WriteAllText(Path.Combine(path, "save"), "this run's");
            }
            Assert.NotEqual(made[0], made[1]);
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains("private folder", e));
            // The message has to name the folder that failed, so the user can tell which setting
            // to correct.
            Assert.Contains(file, errors[0]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", savedHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("KORVEL_DATA_DIR", savedEnv);
            // The fallback folders lie outside dataDir, so the base class does not remove them.
            foreach (string p in made) Directory.Delete(p, recursive: true);
        }
    }
}

public class LogSwitchTests : PlatformTestBase
{
    [Fact]
    public void TheSwitchSilencesOnlyInfoLinesNotWarningsErrorsOrTheHostsOwn()
    {
        var lines = new List<(LogLevel, string)>();
        // Keeps level and text of every line, unlike Capture. Delegates made from the same local
        // function compare equal, so the -= below does remove this subscription.
        void Sink(LogLevel level, string text) => lines.Add((level, text));
        Debug.LogWritten += Sink;
        try
        {
            Debug.logEnabled = false;
            Debug.Log("game info");
            Debug.LogWarning("a skipped item");
            Debug.LogError("a failure");
            // Written at Info level like Log, yet it passes while the switch is off: the method
            // called decides, not the level.
            Debug.LogAlways("host: stopped after 3 frames");
            Debug.logEnabled = true;
            Debug.Log("game info again");
        }
        finally
        {
            Debug.LogWritten -= Sink;
            Debug.logEnabled = true;
        }
        Assert.Equal(new[]
        {
            (LogLevel.Warning, "a skipped item"),
            (LogLevel.Error, "a failure"),
            (LogLevel.Info, "host: stopped after 3 frames"),
            (LogLevel.Info, "game info again"),
        }, lines);
        Assert.Equal(1, Debug.warningCount);
    }
}

public class MainThreadDispatcherTests : PlatformTestBase
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsInOrderOnTheCallingThread()
    {
        // The test runner may use any thread, so the current one is declared the main thread
        // before IsMainThread is asked.
        MainThreadDispatcher.SetMainThread();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(string what, int thread)>();
        var worker = new Thread(() =>
        {
            Assert.False(MainThreadDispatcher.IsMainThread);
            MainThreadDispatcher.Post(() => ran.Add(("action", Environment.CurrentManagedThreadId)));
            MainThreadDispatcher.Post(state => ran.Add(((string)state!, Environment.CurrentManagedThreadId)), "callback");
        });
        worker.Start();
        // Join makes sure both posts are queued, so the empty list below means that posting runs
        // nothing by itself.
        worker.Join();
        Assert.Empty(ran);
        Assert.True(MainThreadDispatcher.IsMainThread);

        MainThreadDispatcher.ExecutePending();

        Assert.Equal(new[] { ("action", main), ("callback", main) }, ran);
        MainThreadDispatcher.ExecutePending();
        Assert.Equal(2, ran.Count);
    }

    /// <summary>
    /// A pump runs what was queued when it began. Work that posts itself again therefore runs once
    /// a frame instead of holding the frame in an endless loop.
    /// </summary>
    [Fact]
    public void WorkPostedWhileRunningWaitsForTheNextFrameAndFailuresDoNotStopTheRest()
    {
        var ran = new List<string>();
        MainThreadDispatcher.Post(() =>
        {
            ran.Add("first");
            MainThreadDispatcher.Post(() => ran.Add("posted while running"));
        });
        MainThreadDispatcher.Post(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Post(() => ran.Add("after the failure"));

        MainThreadDispatcher.ExecutePending();

        Assert.Equal(new[] { "first", "after the failure" }, ran);
        Assert.Contains("boom", Assert.Single(errors));
        // The failed action is not queued again; what remains is the one posted by "first".
        Assert.Equal(1, MainThreadDispatcher.pendingCount);

        MainThreadDispatcher.ExecutePending();
        Assert.Equal(new[] { "first", "after the failure", "posted while running" }, ran);
    }

    /// <summary>
    /// The test pumps the queue by hand and does not await: with the dispatcher installed, its own
    /// continuation would wait in the queue that it alone empties.
    /// </summary>
    [Fact]
    public void AwaitResumesOnTheMainThreadThroughTheDispatcher()
    {
        // Install replaces this thread's context. The old one is put back in the finally block
        // because the test runner goes on using the thread.
        SynchronizationContext? previous = SynchronizationContext.Current;
        try
        {
            MainThreadDispatcher.Install();
            int main = Environment.CurrentManagedThreadId;
            int resumedOn = -1;
            async Task Work()
            {
                await Task.Delay(10);
                resumedOn = Environment.CurrentManagedThreadId;
            }

            Task task = Work();
            var clock = Stopwatch.StartNew();
            while (MainThreadDispatcher.pendingCount == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
            Assert.Equal(-1, resumedOn); // queued, not run on the timer's thread

            MainThreadDispatcher.ExecutePending();

            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal(main, resumedOn);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void SendRunsInlineOnTheMainThreadAndWaitsForItElsewhere()
    {
        MainThreadDispatcher.SetMainThread();
        int main = Environment.CurrentManagedThreadId;
        var context = new EngineSynchronizationContext();

        int inlineThread = -1;
        // On the main thread Send must run the callback directly: queueing it and waiting would
        // block the thread that empties the queue.
        context.Send(_ => inlineThread = Environment.CurrentManagedThreadId, null);
        Assert.Equal(main, inlineThread);
        Assert.Equal(0, MainThreadDispatcher.pendingCount);

        int sentThread = -1;
        Exception? surfaced = null;
        var worker = new Thread(() =>
        {
            context.Send(_ => sentThread = Environment.CurrentManagedThreadId, null);
            // The callback throws on the main thread, but Send rethrows the exception here with
            // its type, so the sender can catch it.
            try { context.Send(_ => throw new FormatException("bad"), null); }
            catch (FormatException e) { surfaced = e; }
        });
        worker.Start();
        var clock = Stopwatch.StartNew();
        // Pumps while waiting, because the worker is blocked inside Send until its callback has
        // run; a plain Join would hang. The ten-second limit turns a hang into a failed assertion.
        while (worker.IsAlive && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            MainThreadDispatcher.ExecutePending();
            Thread.Sleep(1);
        }

        Assert.False(worker.IsAlive);
        Assert.Equal(main, sentThread);
        Assert.Equal("bad", surfaced?.Message);
        Assert.Empty(errors); // the failure belongs to the sender, not to the log
    }
}

public class TimersTests : PlatformTestBase
{
    [Fact]
    public void FrameTimersCountFramesFromTheFrameTheyWereCreatedIn()
    {
        var ranIn = new Dictionary<string, int>();
        Frame(0.016f); // frame 1
        // Created after frame 1 has ticked: a delay of 1 runs in frame 2 and a delay of 3 in frame
        // 4. A delay of 0 has missed this frame's tick and also runs in frame 2.
        Timers.AfterFrames(1, () => ranIn["one"] = Time.frameCount);
        Timers.AfterFrames(3, () => ranIn["three"] = Time.frameCount);
        Timers.AfterFrames(0, () => ranIn["zero"] = Time.frameCount);

        for (int i = 0; i < 5; i++) Frame(0.016f);

        Assert.Equal(2, ranIn["one"]);
        Assert.Equal(4, ranIn["three"]);
        Assert.Equal(2, ranIn["zero"]);
        Assert.Equal(0, Timers.count);
    }

    [Fact]
    public void ScaledTimersStopWithTimeScaleAndRealTimeTimersDoNot()
    {
        var ranIn = new Dictionary<string, int>();
        Time.timeScale = 0f;
        Timers.After(0.1f, () => ranIn["scaled"] = Time.frameCount);
        Timers.After(0.1f, () => ranIn["real"] = Time.frameCount, realTime: true);

        // In steps of 0.05 s the real-time timer reaches 0.1 s in frame 2. The scaled one gains
        // nothing in these four frames, then needs two frames at scale 1 and runs in frame 6.
        for (int i = 0; i < 4; i++) Frame(0.05f);
        Assert.Equal(2, ranIn["real"]);
        Assert.False(ranIn.ContainsKey("scaled"));

        Time.timeScale = 1f;
        for (int i = 0; i < 3; i++) Frame(0.05f);
        Assert.Equal(6, ranIn["scaled"]);
    }

    [Fact]
    public void DueTimersRunByDueTimeThenCreationAndNewOnesWaitForTheNextTick()
    {
        var order = new List<string>();
        Timers.After(0.3f, () => order.Add("0.3"));
        Timers.After(0.1f, () =>
        {
            order.Add("0.1 first");
            Timers.AfterFrames(0, () => order.Add("added frames"));
            Timers.After(0f, () => order.Add("added seconds"));
            Timers.After(0f, () => order.Add("added real time"), realTime: true); // its clock is ticked after this one
        });
        Timers.After(0.1f, () => order.Add("0.1 second"));
        Timers.After(0.2f, () => throw new InvalidOperationException("timer failed"));
        Timers.After(0.2f, () => order.Add("0.2 after the failure"));

        // One step of 0.5 s makes the five original timers due together, so the order comes from
        // due time first and creation second. The three added by a callback have no delay, yet
        // wait for the next tick.
        Frame(0.5f);
        Assert.Equal(new[] { "0.1 first", "0.1 second", "0.2 after the failure", "0.3" }, order);
        Assert.Contains("timer failed", Assert.Single(errors));

        Frame(0.016f);
        Assert.Equal(new[] { "added frames", "added seconds", "added real time" }, order.Skip(4));
    }

    [Fact]
    public void DisposingCancelsEvenDuringTheTickThatWouldRunIt()
    {
        var ran = new List<string>();
        IDisposable early = Timers.After(0.1f, () => ran.Add("early"));
        // Declared before the timer that cancels it, because that lambda captures the variable and
        // reads it when it runs, after the assignment below.
        IDisposable? victim = null;
        Timers.After(0.2f, () => { ran.Add("killer"); victim!.Dispose(); });
        victim = Timers.After(0.3f, () => ran.Add("victim"));
        IDisposable later = Timers.After(5f, () => ran.Add("later"));
        IDisposable frames = Timers.AfterFrames(2, () => ran.Add("frames"));

        early.Dispose();
        frames.Dispose();
        frames.Dispose();
        // Five timers were created and two cancelled; disposing the same handle twice must not
        // lower the count again.
        Assert.Equal(3, Timers.count);

        // Killer (0.2 s) and victim (0.3 s) are both due in this tick. The earlier one cancels the
        // later, so a timer's state has to be checked just before it runs, not when the due ones
        // are gathered.
        Frame(0.5f);
        Assert.Equal(new[] { "killer" }, ran);
        Assert.Equal(1, Timers.count);

        later.Dispose();
        // Twenty steps of 0.5 s add 10 s, well past the 5 s of the cancelled timer.
        for (int i = 0; i < 20; i++) Frame(0.5f);
        Assert.Equal(new[] { "killer" }, ran);
        Assert.Equal(0, Timers.count);
        victim.Dispose(); // already cancelled: harmless
    }
}

public class FrameServicesAllocationTests : PlatformTestBase
{
    static int counter;
    /// <summary>
    /// A single delegate kept in a field, so posting it adds no allocation of the test's own to the
    /// measurement.
    /// </summary>
    static readonly Action bump = () => counter++;

    [Fact]
    public void TheSteadyFrameAllocatesNothing()
    {
        counter = 0;
        SettingsStore.SetInt("a", 1);
        SettingsStore.Save();
        // Both timers stay pending throughout: 550 frames of 0.016 s are 8.8 s, far below 1000 s
        // and 100000 frames. Ticks with waiting timers are thus measured, and neither adds to the
        // counter.
        Timers.After(1000f, bump);
        Timers.AfterFrames(100000, bump);

        void Steady()
        {
            for (int i = 0; i < 8; i++) MainThreadDispatcher.Post(bump);
            Frame(0.016f);
            SettingsStore.SaveIfDirty();
        }
        for (int i = 0; i < 50; i++) Steady(); // let the queues reach their size

        long allocated = TestSupport.Allocations.Quieter(() =>
        {
            for (int i = 0; i < 250; i++) Steady();
        });

        Assert.Equal(0, allocated);
        // 50 warm-up rounds plus two measured passes of 250 make 550 rounds of 8 posts, 4400 in
        // all. The exact number shows that the posted work ran, and it depends on Quieter calling
        // its action twice.
        Assert.Equal(550 * 8, counter);
    }
}

public class LayersAndTagsTests : PlatformTestBase
{
    /// <summary>
    /// Layer 3 is in range but has no name; -1 and 32 lie just outside the range 0 to 31. These
    /// cases give an empty name instead of throwing, and an empty name in turn finds no layer.
    /// </summary>
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "TransparentFX")]
    [InlineData(2, "Ignore Raycast")]
    [InlineData(4, "Water")]
    [InlineData(5, "UI")]
    [InlineData(3, "")]
    [InlineData(31, "")]
    [InlineData(-1, "")]
    [InlineData(32, "")]
    public void BuiltInLayerNames(int layer, string name)
    {
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(name.Length > 0 ? layer : -1, LayerMask.NameToLayer(name));
    }

    [Fact]
    public void GameLayersAreNamedOnceAndMasksCombineThem()
    {
        LayerMask.SetLayerName(8, "Player");
        LayerMask.SetLayerName(31, "Vehicle");

        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("player"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nothing"));
        // Layer 31 is the sign bit, so the mask is negative: 1 + 32 + 256 - 2147483648 =
        // -2147483359. Masks must be tested bit by bit, not with "greater than zero".
        Assert.Equal((1 << 0) | (1 << 5) | (1 << 8) | (1 << 31), LayerMask.GetMask("Default", "UI", "Player", "Vehicle"));
        LayerMask mask = LayerMask.GetMask("Player");
        int raw = mask;
        Assert.Equal(1 << 8, raw);
        Assert.Equal(0, Debug.warningCount);
        // An unknown name adds no bit and logs a warning; the known names still count.
        Assert.Equal(1 << 8, LayerMask.GetMask("Player", "Unknown"));
        Assert.Equal(1, Debug.warningCount);

        LayerMask.SetLayerName(32, "Outside");
        LayerMask.SetLayerName(-1, "Outside");
        LayerMask.SetLayerName(9, "Player"); // already layer 8
        LayerMask.SetLayerName(4, "Sea");    // built-in
        Assert.Equal(4, errors.Count);
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal(-1, LayerMask.NameToLayer("Outside"));

        // An empty name frees the slot. Until then "Player" could not move to layer 9, because a
        // name belongs to one layer at a time.
        LayerMask.SetLayerName(8, "");
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        LayerMask.SetLayerName(9, "Player");
        Assert.Equal(9, LayerMask.NameToLayer("Player"));
    }

    [Fact]
    public void EnsureLayerKeepsANamedLayerElseTakesThePreferredOrTheFirstFreeSlot()
    {
        LayerMask.SetLayerName(8, "Player");
        Assert.Equal(8, LayerMask.EnsureLayer("Player", 20));
        Assert.Equal(20, LayerMask.EnsureLayer("Node", 20));
        // The search for a free slot does not begin at 0: layer 3 has no name, yet it is passed
        // over, and 9 is the first free one after "Player" on 8.
        Assert.Equal(9, LayerMask.EnsureLayer("Enemy", 20)); // 20 is taken now
        Assert.Empty(errors);

        for (int i = 8; i < LayerMask.LayerCount; i++)
            if (LayerMask.LayerToName(i).Length == 0) LayerMask.SetLayerName(i, "Filler" + i);
        // Layers 8 to 31 are now named, so there is no slot to give even though layer 3 is still
        // unnamed; the result is -1 and one error.
        Assert.Equal(-1, LayerMask.EnsureLayer("OneTooMany", 10));
        Assert.Single(errors);
    }

    [Fact]
    public void UnknownTagsAreReportedOncePerTag()
    {
        foreach (string tag in new[] { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" })
            Assert.True(Tags.IsDefined(tag), tag);
        Assert.False(Tags.IsDefined("Enemy"));
        Assert.False(Tags.IsDefined("player"));

        Tags.ReportUnknown("Enemy");
        Tags.ReportUnknown("Enemy");
        Tags.ReportUnknown("Pickup");
        Tags.ReportUnknown("Player");
        // One error for "Enemy" despite two reports, one for "Pickup", and none for "Player",
        // which is defined.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Enemy", errors[0]);

        Tags.Register("Pedestrian");
        // An empty tag is refused with the third error; reporting the newly registered
        // "Pedestrian" below adds none.
        Tags.Register("");
        Assert.True(Tags.IsDefined("Pedestrian"));
        Tags.ReportUnknown("Pedestrian");
        Assert.Equal(3, errors.Count);
    }
}
