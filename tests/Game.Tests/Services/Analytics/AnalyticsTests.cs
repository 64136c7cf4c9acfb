/*
 * Checks how analytics and remote configuration start, and what the readers return before, after
 * and without a successful fetch. A test builds a ServicesGame with analytics off, so it can log,
 * write server values or attach a callback first, and then starts the services or waits on their
 * state. Start-up continues on other threads, so the waits go through ServiceWait, which steps
 * frames until a condition holds. Results are read back from static services, the log file and the
 * recorded log, and the using declaration on the game ends that state after each test.
 */
using System.Globalization;
using Engine.Core;
using Kits.Services;
using Korvel;

namespace Game.Tests.Services;

public sealed class AnalyticsTests
{
    [Fact]
    public void Events_before_start_up_are_dropped_and_the_user_properties_come_with_it()
    {
        // With analytics off the constructor steps no frames for start-up, so the two early events
        // really come before initialisation.
        using var g = new ServicesGame(analytics: false);
        var service = GameService.Instance!;
        Analytics.LogEventByName("too_early");
        Analytics.LogEventWatchVideo("video_too_early");
        Assert.False(service.AnalyticsInitialized);

        g.StartAnalytics();
        Analytics.LogEventByName("mission_started");

        // Comparing the whole list shows that the early events were dropped for good, not queued
        // and sent once analytics was up.
        Assert.Equal(new[] { "mission_started" }, g.EventNames());
        Assert.Equal(DateTime.Now.DayOfYear.ToString(CultureInfo.InvariantCulture), AnalyticsService.GetUserProperty("last_login"));
        Assert.Equal("20001", AnalyticsService.GetUserProperty("app_version"));
        Assert.Equal(TimeSpan.FromMinutes(30), AnalyticsService.sessionTimeout);

        var lines = File.ReadAllLines(Path.Combine(g.Game.DataPath, AnalyticsService.LogFileName));
        // Both texts must stand on the same line, so the file has to record the property itself
        // and not just mention its name somewhere.
        Assert.Contains(lines, l => l.Contains("\"user_property\"") && l.Contains("\"app_version\""));
        Assert.Contains(lines, l => l.Contains("\"user_property\"") && l.Contains("\"last_login\""));
        Assert.DoesNotContain(lines, l => l.Contains("too_early"));
        Assert.Equal(0, g.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(AdPacingConfig.CappingTimeKey, 45f)]
    [InlineData(AdPacingConfig.CycleTimeKey, 55f)]
    [InlineData(AdPacingConfig.FirstCycleKey, 75f)]
    [InlineData(AdPacingConfig.InterButtonKey, 15f)]
    public void Before_the_first_activation_every_float_reader_gets_its_default(string key, float expected)
    {
        using var g = new ServicesGame(analytics: false);
        Assert.Empty(VantorRemoteConfig.remoteKeys);
        // The last arm serves InterButtonKey, the one key in the data without an arm of its own. A
        // new InlineData key needs its own arm, or it would be read with InterButtonDefault.
        Assert.Equal(expected, key switch
        {
            AdPacingConfig.CappingTimeKey => VantorRemoteConfig.GetFloatConfig(key, AdPacingConfig.CappingTimeDefault),
            AdPacingConfig.CycleTimeKey => VantorRemoteConfig.GetFloatConfig(key, AdPacingConfig.CycleTimeDefault),
            AdPacingConfig.FirstCycleKey => VantorRemoteConfig.GetFloatConfig(key, AdPacingConfig.FirstCycleDefault),
            _ => VantorRemoteConfig.GetFloatConfig(key, AdPacingConfig.InterButtonDefault),
        });
        Assert.Equal(2, VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowInterKey, AdPacingConfig.LevelShowInterDefault));
        Assert.Equal(3, VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowBreakKey, AdPacingConfig.LevelShowBreakDefault));
    }

    [Fact]
    public void Activated_values_are_read_with_invariant_numbers_and_bad_text_gives_the_default()
    {
        var culture = CultureInfo.CurrentCulture;
        // A device whose numbers use a decimal comma.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With the dot as group separator, parsing the text 12.5 in this culture gives 125, so a
        // reader that used the current culture would fail the 12.5 check below.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Covers a fraction (12.5), a word where a float is wanted (soon), a fraction where an
            // integer is wanted (3.5) and a plain integer (1). The game is disposed at the end of
            // the try block, before the finally puts the culture back.
            using var g = new ServicesGame(analytics: false,
                remoteValues: "{ \"config_capping_time_inter_ads\": 12.5, \"time_show_ads_inter_in_game\": \"soon\", \"config_level_show_inter_ad\": \"3.5\", \"config_level_show_inter_in_game\": 1 }");
            var service = GameService.Instance!;
            int raised = 0;
            bool onMainThread = false;
            // The callback must be in place before StartAnalytics, because start-up raises it.
            service.ActionInitAnalyticsDone = () => { raised++; onMainThread = MainThreadDispatcher.IsMainThread; };
            g.StartAnalytics();
            // The done action reaches the main thread on a later frame.
            Assert.True(ServiceWait.Until(g.Game, () => raised > 0));
            // The extra frames give a second, unwanted call the chance to show up before the count
            // is checked.
            g.Game.Step(3);
            Assert.Equal(1, raised);
            Assert.True(onMainThread);
            Assert.Equal(12.5f, VantorRemoteConfig.GetFloatConfig(AdPacingConfig.CappingTimeKey, 45f));
            Assert.Equal(55f, VantorRemoteConfig.GetFloatConfig(AdPacingConfig.CycleTimeKey, 55f));
            Assert.Equal(2, VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowInterKey, 2));
            Assert.Equal(1, VantorRemoteConfig.GetIntConfig(AdPacingConfig.LevelShowBreakKey, 3));
            Assert.Equal(75f, VantorRemoteConfig.GetFloatConfig(AdPacingConfig.FirstCycleKey, 75f));
            // The entries whose text could not be parsed count as well: a bad value falls back
            // when it is read, but its key stays listed.
            Assert.Equal(4, VantorRemoteConfig.remoteKeys.Count);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("{ \"analytics\": { \"dependencies\": \"unavailable\" } }", true)]
    [InlineData("{ \"network\": { \"reachable\": false } }", false)]
    public void Without_analytics_or_a_network_the_defaults_stand(string settings, bool analyticsOff)
    {
        using var g = new ServicesGame(analytics: false, remoteValues: "{ \"config_capping_time_inter_ads\": 12.5 }", settings: settings);
        var service = GameService.Instance!;
        // With analytics off, the wait ends once the state leaves Verifying. With only the network
        // off, it also needs the fetch to have completed, because the warning checked below comes
        // from that fetch.
        Assert.True(ServiceWait.Until(g.Game, () => service.analyticsReady != VerifyAnalytics.Verifying && (analyticsOff || ServicesGame.FetchSettled())));
        g.Game.Step(2);
        Assert.Equal(analyticsOff ? VerifyAnalytics.Error : VerifyAnalytics.Done, service.analyticsReady);
        Assert.Equal(!analyticsOff, service.AnalyticsInitialized);
        Analytics.LogEventByName("open_quest");
        // Losing the network does not stop event logging, whereas unavailable dependencies drop
        // the event altogether.
        Assert.Equal(analyticsOff ? 0 : 1, g.EventNames().Count(n => n == "open_quest"));
        Assert.Equal(45f, VantorRemoteConfig.GetFloatConfig(AdPacingConfig.CappingTimeKey, 45f));
        Assert.Empty(VantorRemoteConfig.remoteKeys);
        if (analyticsOff) Assert.True(g.Logged(LogLevel.Error, "analytics dependencies"));
        else
        {
            Assert.True(g.Logged(LogLevel.Warning, "Fetch failed for unknown reason"));
            Assert.Equal(0, g.Count(LogLevel.Error));
        }
    }
}
