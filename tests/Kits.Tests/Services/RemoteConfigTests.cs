/*
 * Drives RemoteConfigService through its two stages: a fetch reads the server's values, and only
 * an activation lets GetValue answer with them. The server is played by a values file in the
 * game's data path or, without one, by the remoteConfig section of the services file, which can
 * also script failures and throttling. The ServiceGame made for each test resets the services,
 * runs the worker synchronously and ties the service's clock to services.Now, so a test moves time
 * by assigning Now. Only the worker-thread test turns the synchronous worker off and steps frames
 * while it waits.
 */
using Engine.Core;
using Kits.Services;

namespace Kits.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    static readonly TimeSpan ThreeHours = TimeSpan.FromHours(3);

    readonly ServiceGame services = new();
    bool activated;

    public void Dispose() => services.Dispose();

    /// <summary>
    /// Changes only what the server would answer; the service notices nothing until a fetch gets
    /// past its cache and reads the file.
    /// </summary>
    void WriteServerValues(string json) => File.WriteAllText(Path.Combine(services.DataPath, RemoteConfigService.ValuesFileName), json);

    static string Value(string key) => RemoteConfigService.GetValue(key).stringValue;

    /// <summary>Fetches with the given expiry and activates; returns the fetch task (complete: the worker is synchronous).</summary>
    static Task FetchAndActivate(TimeSpan expiry)
    {
        var fetch = RemoteConfigService.FetchAsync(expiry);
        Assert.True(fetch.IsCompleted);
        // A failed fetch skips the activation, so the caller can look at the exception and at what
        // is still active. Only completion is checked here, because the activation's result may be
        // false when nothing new was fetched.
        if (fetch.IsCompletedSuccessfully) Assert.True(RemoteConfigService.ActivateAsync().IsCompletedSuccessfully);
        return fetch;
    }

    [Fact]
    public void Defaults_answer_until_values_are_fetched_and_activated()
    {
        // Defaults go in as typed objects but are read back as text: 45 gives "45", 0.5 gives
        // "0.5" and true gives "true".
        RemoteConfigService.SetDefaults(new Dictionary<string, object>
        {
            ["config_capping_time_inter_ads"] = 45,
            ["ratio"] = 0.5,
            ["on"] = true,
        });
        WriteServerValues("""{ "config_capping_time_inter_ads": 12.5, "label": "fast", "flag": false, "nested": { "a": 1 } }""");

        Assert.Equal(new ConfigValue("45", ConfigValueSource.Default), RemoteConfigService.GetValue("config_capping_time_inter_ads"));
        Assert.Equal("0.5", Value("ratio"));
        Assert.Equal("true", Value("on"));
        // A key with neither a default nor a remote value still gets an answer, marked by the
        // Static source, rather than an exception.
        Assert.Equal(new ConfigValue("", ConfigValueSource.Static), RemoteConfigService.GetValue("missing"));

        // Fetched but not yet activated: still the defaults.
        Assert.True(RemoteConfigService.FetchAsync(ThreeHours).IsCompletedSuccessfully);
        Assert.Equal("45", Value("config_capping_time_inter_ads"));
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.info.lastFetchStatus);
        Assert.Equal(ServiceGame.Start, RemoteConfigService.info.fetchTime);

        Debug.ResetCounters();
        // The activation returns true because fetched values were waiting; from here the remote
        // 12.5 hides the default 45.
        Assert.True(ServiceGame.ResultOf(RemoteConfigService.ActivateAsync()));
        Assert.Equal(new ConfigValue("12.5", ConfigValueSource.Remote), RemoteConfigService.GetValue("config_capping_time_inter_ads"));
        Assert.Equal("fast", Value("label"));
        Assert.Equal("false", Value("flag"));
        // An object is not a usable config value, so this key is dropped and stays unknown, and it
        // is missing from allKeys below.
        Assert.Equal(ConfigValueSource.Static, RemoteConfigService.GetValue("nested").source);
        // The keys are the union of defaults and remote values in sorted order; the key present in
        // both appears once.
        Assert.Equal(new[] { "config_capping_time_inter_ads", "flag", "label", "on", "ratio" }, RemoteConfigService.allKeys);
        // Activating twice has nothing new to activate.
        Assert.False(ServiceGame.ResultOf(RemoteConfigService.ActivateAsync()));
    }

    [Theory]
    [InlineData("scripted")]
    [InlineData("offline")]
    [InlineData("damaged file")]
    [InlineData("services file")]
    public void A_failed_fetch_keeps_the_earlier_values(string cause)
    {
        WriteServerValues("""{ "time_first_show_inter": 75 }""");
        // A zero expiry accepts no cached answer, so this fetch and the next one both go to the
        // server.
        Assert.True(FetchAndActivate(TimeSpan.Zero).IsCompletedSuccessfully);

        WriteServerValues("""{ "time_first_show_inter": 10, "extra": 1 }""");
        switch (cause)
        {
            case "scripted": RemoteConfigService.scriptedOutcome = FetchOutcome.Failure; break;
            case "offline": Application.internetReachability = NetworkReachability.NotReachable; break;
            case "damaged file": WriteServerValues("{ \"time_first_show_inter\": "); break;
            case "services file": services.WriteServices("""{ "remoteConfig": { "outcome": "failure" } }"""); break;
        }
        // The clock moves on so that fetchTime, still at Start below, proves that a failed fetch
        // does not touch the time of the last good one.
        services.Now += TimeSpan.FromMinutes(1);
        Debug.ResetCounters();
        var fetch = FetchAndActivate(TimeSpan.Zero);
        // Only unreadable JSON is logged as an error; the scripted, offline and services file
        // failures are reported through the task alone.
        Assert.Equal(cause == "damaged file" ? 1 : 0, Debug.errorCount);

        Assert.True(fetch.IsFaulted);
        // Task.Exception is an AggregateException, so the service's own exception is one level
        // down.
        var failure = Assert.IsType<RemoteConfigFetchException>(fetch.Exception!.InnerException);
        Assert.Equal(FetchFailureReason.Error, failure.reason);
        var info = RemoteConfigService.info;
        Assert.Equal(LastFetchStatus.Failure, info.lastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, info.lastFetchFailureReason);
        Assert.Equal(ServiceGame.Start, info.fetchTime);
        // The failed fetch left nothing pending, so the activation returns false and 75 from the
        // first fetch stays in force.
        Assert.False(ServiceGame.ResultOf(RemoteConfigService.ActivateAsync()));
        Assert.Equal("75", Value("time_first_show_inter"));
        Assert.Equal(ConfigValueSource.Static, RemoteConfigService.GetValue("extra").source);
    }

    [Fact]
    public void A_fetch_inside_the_cache_expiry_does_not_reach_the_server()
    {
        WriteServerValues("""{ "config_level_show_inter_ad": 2 }""");
        FetchAndActivate(ThreeHours);
        WriteServerValues("""{ "config_level_show_inter_ad": 4 }""");

        // At 2.99 hours the answer is younger than the three-hour expiry: the task succeeds, yet
        // the count stays 1 and the new value 4 is not seen.
        services.Now = ServiceGame.Start + TimeSpan.FromHours(2.99);
        Assert.True(RemoteConfigService.FetchAsync(ThreeHours).IsCompletedSuccessfully);
        Assert.Equal(1, RemoteConfigService.serverFetchCount);
        Assert.Equal(ServiceGame.Start, RemoteConfigService.info.fetchTime);
        Assert.False(ServiceGame.ResultOf(RemoteConfigService.ActivateAsync()));
        Assert.Equal("2", Value("config_level_show_inter_ad"));

        // A cached answer does not need the network either.
        Application.internetReachability = NetworkReachability.NotReachable;
        Assert.True(RemoteConfigService.FetchAsync(ThreeHours).IsCompletedSuccessfully);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // An answer exactly as old as the expiry no longer counts as fresh, so this fetch reaches
        // the server. That is also why the network had to be switched back on first.
        services.Now = ServiceGame.Start + ThreeHours;
        FetchAndActivate(ThreeHours);
        Assert.Equal(2, RemoteConfigService.serverFetchCount);
        Assert.Equal(services.Now, RemoteConfigService.info.fetchTime);
        Assert.Equal("4", Value("config_level_show_inter_ad"));
    }

    [Fact]
    public void A_throttled_fetch_is_refused_until_the_end_time()
    {
        WriteServerValues("""{ "time_show_inter_button": 15 }""");
        FetchAndActivate(TimeSpan.Zero);
        WriteServerValues("""{ "time_show_inter_button": 20 }""");

        services.WriteServices("""{ "remoteConfig": { "outcome": "throttled", "throttleSeconds": 600 } }""");
        services.Now = ServiceGame.Start + TimeSpan.FromMinutes(1);
        var first = FetchAndActivate(TimeSpan.Zero);
        // The refused fetch runs at minute 1 and 600 seconds are 10 minutes, so the throttle ends
        // at minute 11.
        DateTime end = ServiceGame.Start + TimeSpan.FromMinutes(11);
        Assert.True(first.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, ((RemoteConfigFetchException)first.Exception!.InnerException!).reason);
        // Compares the whole info in one go: the throttle end is set, while the fetch time is
        // still that of the earlier successful fetch.
        Assert.Equal(new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, end, ServiceGame.Start), RemoteConfigService.info);

        // The server would answer again, but the throttle holds until its end.
        services.WriteServices("""{ }""");
        // One second before the end the fetch is still refused, and the refusal does not push the
        // end further out.
        services.Now = end - TimeSpan.FromSeconds(1);
        Assert.True(FetchAndActivate(TimeSpan.Zero).IsFaulted);
        Assert.Equal(end, RemoteConfigService.info.throttledEndTime);
        Assert.Equal("15", Value("time_show_inter_button"));

        // The end itself is already outside the throttle, and a successful fetch clears the
        // failure reason.
        services.Now = end;
        Assert.True(FetchAndActivate(TimeSpan.Zero).IsCompletedSuccessfully);
        Assert.Equal("20", Value("time_show_inter_button"));
        Assert.Equal(FetchFailureReason.None, RemoteConfigService.info.lastFetchFailureReason);
    }

    [Theory]
    [InlineData("1e300")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("9223372036854775807")]
    public void A_huge_throttle_is_cut_to_a_week_and_the_fetch_still_completes(string seconds)
    {
        // A TimeSpan holds at most about 9.2e11 seconds, so each of these numbers would overflow
        // if it were converted before being cut.
        services.WriteServices("{ \"remoteConfig\": { \"outcome\": \"throttled\", \"throttleSeconds\": " + seconds + " } }");

        var fetch = FetchAndActivate(TimeSpan.Zero);

        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, ((RemoteConfigFetchException)fetch.Exception!.InnerException!).reason);
        Assert.Equal(ServiceGame.Start + TimeSpan.FromDays(7), RemoteConfigService.info.throttledEndTime);
        // No logged error and the reason Throttled together show that the value was cut, not that
        // an overflow was caught and reported as a general failure.
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void A_fetch_that_fails_on_an_unexpected_error_completes_as_a_failure()
    {
        // A clock at the end of time: the throttle's end cannot be computed.
        services.WriteServices("""{ "remoteConfig": { "outcome": "throttled", "throttleSeconds": 600 } }""");
        services.Now = DateTime.MaxValue;

        var fetch = FetchAndActivate(TimeSpan.Zero);

        Assert.True(fetch.IsFaulted);
        // Adding 600 seconds to DateTime.MaxValue throws, so the reason is Error and not
        // Throttled. The task must still complete, or a caller waiting for it would hang.
        Assert.Equal(FetchFailureReason.Error, ((RemoteConfigFetchException)fetch.Exception!.InnerException!).reason);
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.info.lastFetchStatus);
    }

    [Fact]
    public void Too_many_fetches_in_an_hour_are_throttled_until_the_first_is_an_hour_old()
    {
        services.WriteServices("""{ "remoteConfig": { "fetchLimitPerHour": 3, "values": { "k": "v" } } }""");
        for (int i = 0; i < 3; i++)
        {
            // The fetches at minutes 0, 10 and 20 use up the limit of three. The one at minute 30
            // is refused until minute 60, when the fetch from minute 0 drops out of the hour.
            services.Now = ServiceGame.Start + TimeSpan.FromMinutes(10 * i);
            Assert.True(FetchAndActivate(TimeSpan.Zero).IsCompletedSuccessfully);
        }
        services.Now = ServiceGame.Start + TimeSpan.FromMinutes(30);
        Assert.True(FetchAndActivate(TimeSpan.Zero).IsFaulted);
        Assert.Equal(ServiceGame.Start + TimeSpan.FromHours(1), RemoteConfigService.info.throttledEndTime);
        Assert.Equal("v", Value("k"));

        services.Now = ServiceGame.Start + TimeSpan.FromHours(1);
        Assert.True(FetchAndActivate(TimeSpan.Zero).IsCompletedSuccessfully);
        // Three fetches plus the one at minute 60; the refused one never reached the server and is
        // not counted.
        Assert.Equal(4, RemoteConfigService.serverFetchCount);
    }

    [Fact]
    public void Values_come_from_the_services_file_when_there_is_no_values_file()
    {
        services.WriteServices("""{ "remoteConfig": { "values": { "config_level_show_inter_in_game": 3, "name": "x" } } }""");
        Assert.True(ServiceGame.ResultOf(RemoteConfigService.FetchAndActivateAsync()));
        Assert.Equal("3", Value("config_level_show_inter_in_game"));

        // The values file wins over the section.
        WriteServerValues("""{ "config_level_show_inter_in_game": 5 }""");
        // FetchAndActivateAsync is given no expiry here, so the clock moves by the whole default
        // one to make the first answer stale; otherwise the new file would not be read.
        services.Now += RemoteConfigService.defaultCacheExpiration;
        Assert.True(ServiceGame.ResultOf(RemoteConfigService.FetchAndActivateAsync()));
        Assert.Equal("5", Value("config_level_show_inter_in_game"));
        // The values file replaces the section instead of being merged with it, and the activation
        // drops remote keys that the new answer lacks.
        Assert.Equal(ConfigValueSource.Static, RemoteConfigService.GetValue("name").source);
    }

    [Fact]
    public void A_real_fetch_is_pending_then_completes_on_a_worker_thread()
    {
        ServiceWorker.synchronous = false;
        // The half second keeps the task unfinished long enough for the Pending status to be seen
        // right after the call.
        ServiceWorker.latencySeconds = 0.5f;
        WriteServerValues("""{ "time_show_ads_inter_in_game": 55 }""");
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the check below fails unless the continuation ran on
        // another thread.
        int worker = mainThread;
        var keys = new List<string>();
        activated = false;

        var fetch = RemoteConfigService.FetchAsync(ThreeHours);
        Assert.Equal(LastFetchStatus.Pending, RemoteConfigService.info.lastFetchStatus);
        fetch.ContinueWith(t =>
        {
            worker = Environment.CurrentManagedThreadId;
            // The status must already be Success when the task completes. If it were not,
            // activated would stay false and the wait below would time out.
            if (RemoteConfigService.info.lastFetchStatus != LastFetchStatus.Success) return;
            // The clock has not moved, so this second fetch is answered from the cache and
            // serverFetchCount stays 1.
            RemoteConfigService.FetchAndActivateAsync().ContinueWith(a =>
            {
                keys.AddRange(RemoteConfigService.allKeys);
                // Written last, with release semantics, so that when the polling thread reads true
                // it also sees the filled key list.
                Volatile.Write(ref activated, true);
            });
        });

        Assert.True(services.StepUntil(() => Volatile.Read(ref activated)), "the fetch never completed");
        Assert.NotEqual(mainThread, worker);
        Assert.Equal(new[] { "time_show_ads_inter_in_game" }, keys);
        Assert.Equal("55", Value("time_show_ads_inter_in_game"));
        Assert.Equal(1, RemoteConfigService.serverFetchCount);
    }
}
