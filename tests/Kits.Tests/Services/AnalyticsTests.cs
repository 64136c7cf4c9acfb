/*
 * Drives the static AnalyticsService through a ServiceGame, which supplies the data folder, the
 * services file and a clock the tests can set. A logged event goes both to a list in memory and to
 * a log with one JSON object per line, and the tests compare the two. The rest covers the
 * collection switch, session numbering, the dependency check and refused input. The service is
 * static while xUnit makes a new instance of this class for each test, so the exact event counts
 * rely on the new fixture starting from an empty service.
 */
using System.Text.Json;
using Engine.Core;
using Kits.Services;

namespace Kits.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly ServiceGame services = new();

    public void Dispose() => services.Dispose();

    string LogPath => Path.Combine(services.DataPath, AnalyticsService.LogFileName);

    /// <summary>
    /// A missing log gives an empty list, so a test can assert that nothing was written without the
    /// file having to exist. A line that is not valid JSON throws and fails the test.
    /// </summary>
    List<JsonDocument> ReadLog()
    {
        var docs = new List<JsonDocument>();
        if (!File.Exists(LogPath)) return docs;
        foreach (var line in File.ReadAllLines(LogPath))
            if (line.Length > 0) docs.Add(JsonDocument.Parse(line));
        return docs;
    }

    [Fact]
    public void Events_keep_their_parameters_in_order_in_memory_and_in_the_log()
    {
        // Setting a property writes a log line of its own but adds no event. Its value is then
        // repeated under "user" in the lines of later events.
        AnalyticsService.SetUserProperty("app_version", "20001");
        AnalyticsService.LogEvent("mission_started");
        // The short form with two texts makes one text parameter: the first is its name, the
        // second its value.
        AnalyticsService.LogEvent("event_watch_video", "watch_video", "video_revive");
        // Covers a text, a number and a null text in one event. The null must stay a parameter of
        // kind Text in memory and become a JSON null in the log.
        AnalyticsService.LogEvent("ad_impression_vantor",
            new AnalyticsParameter("ad_source", "Network A"),
            new AnalyticsParameter("value", 0.0125),
            new AnalyticsParameter("ad_format", (string?)null));

        var events = new List<AnalyticsEvent>();
        AnalyticsService.GetEvents(events);
        Assert.Equal(new[] { "mission_started", "event_watch_video", "ad_impression_vantor" }, events.ConvertAll(e => e.name));
        Assert.Empty(events[0].parameters);
        Assert.True(events[1].TryGetParameter("watch_video", out var video));
        Assert.Equal("video_revive", video.text);
        var impression = events[2].parameters;
        Assert.Equal(new[] { "ad_source", "value", "ad_format" }, new[] { impression[0].name, impression[1].name, impression[2].name });
        Assert.Equal(AnalyticsParameterKind.Number, impression[1].kind);
        Assert.Equal(0.0125, impression[1].number);
        Assert.Equal(AnalyticsParameterKind.Text, impression[2].kind);
        Assert.Null(impression[2].text);

        var log = ReadLog();
        // One property line and three event lines, so index 3 below is the last event.
        Assert.Equal(4, log.Count);
        Assert.Equal("user_property", log[0].RootElement.GetProperty("type").GetString());
        var line = log[3].RootElement;
        Assert.Equal("ad_impression_vantor", line.GetProperty("name").GetString());
        var ps = line.GetProperty("params");
        Assert.Equal("Network A", ps.GetProperty("ad_source").GetString());
        Assert.Equal(0.0125, ps.GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, ps.GetProperty("ad_format").ValueKind);
        Assert.Equal("20001", line.GetProperty("user").GetProperty("app_version").GetString());
        // The clock has not been moved, so the event bears the fixture's start time. Both sides
        // are compared in UTC, which keeps the result free of the machine's time zone.
        Assert.Equal(ServiceGame.Start, line.GetProperty("time").GetDateTime().ToUniversalTime());
    }

    [Fact]
    public void Nothing_is_recorded_or_written_while_collection_is_off()
    {
        AnalyticsService.SetAnalyticsCollectionEnabled(false);
        AnalyticsService.LogEvent("level_win_002_at_001");
        AnalyticsService.SetUserProperty("last_login", "60");
        Assert.Equal(0, AnalyticsService.eventCount);
        // The property set while collection is off gets no log line either, although its value is
        // held.
        Assert.Empty(ReadLog());

        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.LogEvent("open_quest");
        Assert.Equal(1, AnalyticsService.eventCount);
        Assert.Equal("open_quest", AnalyticsService.FindLast("open_quest")!.name);
        // The property set while off is still held, and goes with later events.
        Assert.Equal("60", ReadLog()[0].RootElement.GetProperty("user").GetProperty("last_login").GetString());
    }

    [Fact]
    public void Collection_can_start_off_from_the_services_file()
    {
        // No call switches collection off here; the value has to come from the file alone.
        services.WriteServices("""{ "analytics": { "collectionEnabled": false } }""");
        Assert.False(AnalyticsService.collectionEnabled);
        AnalyticsService.LogEvent("open_quest");
        Assert.Equal(0, AnalyticsService.eventCount);
    }

    [Theory]
    [InlineData(DependencyOutcome.Available, "Available")]
    [InlineData(DependencyOutcome.Unavailable, "Unavailable")]
    [InlineData(DependencyOutcome.UpdateRequired, "UpdateRequired")]
    [InlineData(DependencyOutcome.Fault, "faulted")]
    public void The_dependency_check_continues_on_a_worker_thread(DependencyOutcome outcome, string expected)
    {
        // Lets the work run on a real worker thread. The services file test below leaves this
        // alone and gets a finished task straight from the call.
        ServiceWorker.synchronous = false;
        AnalyticsService.scriptedDependencies = outcome;
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the final comparison fails if the continuation never
        // stored its own.
        int continuationThread = mainThread;
        string seen = "";
        var continuation = AnalyticsService.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            continuationThread = Environment.CurrentManagedThreadId;
            // IsFaulted is tested first because reading Result of a faulted task throws, which
            // would leave the text empty in the Fault case.
            seen = t.IsFaulted ? "faulted" : t.Result.ToString();
        });
        // Steps the game while waiting instead of blocking on the task. Both captured variables
        // are read only after the continuation has completed.
        Assert.True(services.StepUntil(() => continuation.IsCompleted), "the check never finished");
        Assert.Equal(expected, seen);
        Assert.NotEqual(mainThread, continuationThread);
    }

    /// <summary>
    /// An unknown word such as "sometimes" counts as available and costs one warning, while a
    /// missing entry is available without any. The words in the file begin with a small letter,
    /// unlike the enum names.
    /// </summary>
    [Theory]
    [InlineData("""{ "analytics": { "dependencies": "unavailable" } }""", DependencyStatus.Unavailable, 0)]
    [InlineData("""{ "analytics": { "dependencies": "updateRequired" } }""", DependencyStatus.UpdateRequired, 0)]
    [InlineData("""{ "analytics": { "dependencies": "sometimes" } }""", DependencyStatus.Available, 1)]
    [InlineData("""{ }""", DependencyStatus.Available, 0)]
    public void The_dependency_outcome_comes_from_the_services_file(string json, DependencyStatus expected, int warnings)
    {
        services.WriteServices(json);
        // Cleared after the file is written, so the count covers only what the check itself logs.
        Debug.ResetCounters();
        var task = AnalyticsService.CheckAndFixDependenciesAsync();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expected, ServiceGame.ResultOf(task));
        Assert.Equal(warnings, Debug.warningCount);
    }

    [Fact]
    public void A_new_session_starts_after_the_timeout_without_events()
    {
        AnalyticsService.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        long[] sessions = new long[5];
        // The event at 58 minutes is more than 30 minutes after the session began yet stays in it,
        // so the timeout runs from the last event and not from the session's start. The step from
        // 58 to 89 is the only gap above 30; the event at 90 follows one minute later and stays in
        // session 2.
        TimeSpan[] at = { TimeSpan.Zero, TimeSpan.FromMinutes(29), TimeSpan.FromMinutes(58), TimeSpan.FromMinutes(89), TimeSpan.FromMinutes(90) };
        for (int i = 0; i < at.Length; i++)
        {
            services.Now = ServiceGame.Start + at[i];
            AnalyticsService.LogEvent("tick");
            sessions[i] = AnalyticsService.sessionId;
        }
        // 29 and 29 minutes apart stay in session 1; a 31-minute gap opens session 2.
        Assert.Equal(new long[] { 1, 1, 1, 2, 2 }, sessions);

        AnalyticsService.SetSessionTimeoutDuration(TimeSpan.Zero); // refused with a warning
        // A refused timeout leaves the earlier one in force.
        Assert.Equal(TimeSpan.FromMinutes(30), AnalyticsService.sessionTimeout);
    }

    [Fact]
    public void Bad_names_and_numbers_are_refused_with_a_logged_message()
    {
        Debug.ResetCounters();
        // An empty event name and a blank property name are each refused with an error, and no
        // event is recorded.
        AnalyticsService.LogEvent("");
        AnalyticsService.SetUserProperty(" ", "x");
        Assert.Equal(2, Debug.errorCount);
        Assert.Equal(0, AnalyticsService.eventCount);

        // Bad parameters do not cost the event: the NaN value and the nameless text are dropped
        // and only the currency stays. The two flaws lead to a single warning, not one each.
        AnalyticsService.LogEvent("revenue", new AnalyticsParameter("value", double.NaN), new AnalyticsParameter("", "x"), new AnalyticsParameter("currency", "USD"));
        Assert.Equal(1, Debug.warningCount);
        var e = AnalyticsService.FindLast("revenue")!;
        Assert.Single(e.parameters);
        Assert.Equal("currency", e.parameters[0].name);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_once_and_events_stay_in_memory()
    {
        Directory.CreateDirectory(LogPath); // a folder where the file should be
        Debug.ResetCounters();
        AnalyticsService.LogEvent("a");
        AnalyticsService.LogEvent("b");
        // The first failed write logs the error; the second adds none, though both events are
        // counted in memory.
        Assert.Equal(1, Debug.errorCount);
        Assert.Equal(2, AnalyticsService.eventCount);
    }
}
