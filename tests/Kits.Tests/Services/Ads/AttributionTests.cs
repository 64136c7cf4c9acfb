/*
 * Runs the install-attribution service against real files in a headless game's data folder. A test
 * sends reports through TrackEvent and TrackAdRevenue, then compares the returned record, the
 * service's Records list and the lines of the log, which must agree. Other tests damage or block
 * those files first and check what the service still keeps. Errors and warnings are checked
 * through the Debug counters, so an extra message logged on these paths fails a test. Settings are
 * reloaded around each test because one of them writes its own settings file.
 */
using System.Text.Json;
using Engine.Core;
using Kits.Services;
using TestSupport;

namespace Kits.Tests.Services.Ads;

/// <summary>The offline install-attribution service and its JSON-lines log in the data folder.</summary>
public class AttributionTests : IDisposable
{
    readonly HeadlessGame game = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the headless game already exists when
    /// the settings are reloaded.
    /// </summary>
    public AttributionTests() => ServiceSettings.Reload();

    public void Dispose()
    {
        game.Dispose();
        ServiceSettings.Reload();
    }

    /// <summary>
    /// ReadAllLines throws when the file is missing, so at least one report must have been logged
    /// before this is called. A last line without a line end still counts as a line.
    /// </summary>
    string[] LogLines() => File.ReadAllLines(Path.Combine(game.DataPath, AdAttribution.LogFileName));

    /// <summary>
    /// Builds a list and not a dictionary, so that a test can pass the same key twice, or an empty
    /// key, in a fixed order.
    /// </summary>
    static List<KeyValuePair<string, string?>> Pairs(params (string key, string? value)[] pairs)
    {
        var list = new List<KeyValuePair<string, string?>>();
        foreach (var (key, value) in pairs) list.Add(new(key, value));
        return list;
    }

    /// <summary>
    /// EnumerateObject follows the order of the JSON text, so comparing this array also checks the
    /// order in which the keys were written.
    /// </summary>
    static string[] Keys(JsonElement obj)
    {
        var keys = new List<string>();
        foreach (var p in obj.EnumerateObject()) keys.Add(p.Name);
        return keys.ToArray();
    }

    [Fact]
    public void EventsAndAdRevenueAreWrittenAsJsonLinesAndKeptInMemory()
    {
        var service = AdAttribution.Instance;
        service.TrackEvent("event_video_reward_clicked", Pairs(("clicked_video", "clicked_video")));
        // The placement holds quotes and a line feed. Written without escaping, the line feed
        // would split the record and the log would have more than two lines.
        service.TrackAdRevenue("North Net", 3, 0.0125, "USD",
            Pairs(("country", "DE"), ("ad_unit", "inter-unit"), ("ad_type", null), ("placement", "inter_end_level \"x\"\n")));

        string[] lines = LogLines();
        Assert.Equal(2, lines.Length);
        // The text kept in memory must be the very text in the file, not just equal JSON.
        Assert.Equal(new[] { lines[0], lines[1] }, new[] { service.Records[0].Line, service.Records[1].Line });

        using (var first = JsonDocument.Parse(lines[0]))
        {
            var e = first.RootElement;
            Assert.Equal(("event", "event_video_reward_clicked", service.InstallId),
                (e.GetProperty("type").GetString(), e.GetProperty("name").GetString(), e.GetProperty("install_id").GetString()));
            Assert.Equal("clicked_video", e.GetProperty("params").GetProperty("clicked_video").GetString());
            // Only the form of the time is checked, since its value depends on when the test runs.
            Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
        }
        using (var second = JsonDocument.Parse(lines[1]))
        {
            var e = second.RootElement;
            Assert.Equal(("ad_revenue", "North Net", 3, 0.0125, "USD"),
                (e.GetProperty("type").GetString(), e.GetProperty("network").GetString(), e.GetProperty("mediation").GetInt32(),
                 e.GetProperty("revenue").GetDouble(), e.GetProperty("currency").GetString()));
            var extra = e.GetProperty("params");
            Assert.Equal(new[] { "country", "ad_unit", "ad_type", "placement" }, Keys(extra));
            // GetProperty throws on a missing name, so a null value has to be written as a JSON
            // null and not left out.
            Assert.Equal(JsonValueKind.Null, extra.GetProperty("ad_type").ValueKind);
            Assert.Equal("inter_end_level \"x\"\n", extra.GetProperty("placement").GetString());
        }

        var revenue = service.Records[1];
        // An ad revenue record carries the network in Name, where an event carries its event name.
        Assert.Equal((AttributionKind.AdRevenue, "North Net", 3, 0.0125, "USD", "DE"),
            (revenue.Kind, revenue.Name, revenue.MediationNetwork, revenue.Revenue, revenue.Currency, revenue.Parameter("country")));
    }

    [Fact]
    public void DictionariesOfTextsWithOrWithoutNullsAreReportedInTheirOrder()
    {
        var service = AdAttribution.Instance;
        // The three calls pass three different argument types: a dictionary of texts, a dictionary
        // of nullable texts and an array of pairs with object values.
        var clicked = service.TrackEvent("event_interstitial_ad_clicked",
            new Dictionary<string, string> { ["interstitial_ad_clicked"] = "interstitial_ad_clicked" });
        var revenue = service.TrackAdRevenue("North Net", 3, 0.02, "USD",
            new Dictionary<string, string?> { ["country"] = "US", ["ad_unit"] = "reward-unit", ["ad_type"] = null, ["placement"] = "video_revive" });
        var counted = service.TrackEvent("level_clear", new[] { new KeyValuePair<string, object>("level", 7) });

        Assert.Equal("interstitial_ad_clicked", clicked!.Parameter("interstitial_ad_clicked"));
        Assert.Equal(new[] { "country", "ad_unit", "ad_type", "placement" }, revenue!.Parameters.Select(p => p.Key));
        Assert.Null(revenue.Parameter("ad_type"));
        // A value that is not a text is sent as its text form, with a warning.
        Assert.Equal("7", counted!.Parameter("level"));
        // Only the number 7 warns. The null ad_type in the call before it is valid and adds
        // nothing to the count.
        Assert.Equal(1, Debug.warningCount);
        Assert.Equal(3, LogLines().Length);
    }

    [Fact]
    public void TheInstallIdIsKeptAcrossRunsAndADamagedOneIsReplaced()
    {
        string id = AdAttribution.Instance.InstallId;
        Assert.True(Guid.TryParse(id, out _), id);

        // The first runtime must end before the next one starts. Each new Engine.Runtime plays the
        // part of another run over the same data folder, so an equal id can only have come from
        // the disk.
        game.Runtime.Dispose();
        using (new Engine.Runtime())
        {
            Assert.Equal(id, AdAttribution.Instance.InstallId);
        }

        // Spaces, an exclamation mark and a NUL character make the stored text unusable as an id.
        File.WriteAllText(Path.Combine(game.DataPath, AdAttribution.InstallIdFileName), "not an id!\u0000");
        using (new Engine.Runtime())
        {
            string replaced = AdAttribution.Instance.InstallId;
            Assert.NotEqual(id, replaced);
            Assert.Equal(1, Debug.warningCount);
            // The new id is written back at once and is the whole content of the file, with no
            // line end after it.
            Assert.Equal(replaced, File.ReadAllText(Path.Combine(game.DataPath, AdAttribution.InstallIdFileName)));
        }

        // The id file still holds a valid id here, so this shows that the configured id wins. It
        // also need not be a GUID.
        File.WriteAllText(Path.Combine(game.DataPath, ServiceSettings.FileName), """{ "attribution": { "installId": "qa-device-7" } }""");
        ServiceSettings.Reload();
        using (new Engine.Runtime())
        {
            Assert.Equal("qa-device-7", AdAttribution.Instance.InstallId);
        }
    }

    [Fact]
    public void BadReportsAreLoggedAndWhatCanBeKeptIsKept()
    {
        var service = AdAttribution.Instance;
        // A blank name, a NaN and a negative revenue are each refused outright: null comes back,
        // one error is logged and no record is kept.
        Assert.Null(service.TrackEvent(" "));
        Assert.Null(service.TrackAdRevenue("North Net", 3, double.NaN, "USD"));
        Assert.Null(service.TrackAdRevenue("North Net", 3, -0.5, "USD"));
        Assert.Equal(3, Debug.errorCount);
        Assert.Empty(service.Records);

        // Of the three pairs only the first survives: the empty key is dropped, and for the
        // repeated key the first value, 3, wins over 4.
        var repeated = service.TrackEvent("level_clear", Pairs(("level", "3"), ("", "x"), ("level", "4")));
        var badCurrency = service.TrackAdRevenue("", 3, 0.01, "dollars");
        Assert.Equal(new[] { new KeyValuePair<string, string?>("level", "3") }, repeated!.Parameters);
        Assert.Equal(("unknown", "USD"), (badCurrency!.Name, badCurrency.Currency));
        // The two reports hold four flaws (empty key, repeated key, empty network, bad currency)
        // but give three warnings in total.
        Assert.Equal(3, Debug.warningCount);
        Assert.Equal(2, LogLines().Length);

        // A log that cannot be written is reported once; the reports stay in memory.
        string path = service.LogPath;
        // A folder with the log's name makes each later write fail. The error count goes from 3 to
        // 4 for two failed writes, while the records go from 2 to 4.
        File.Delete(path);
        Directory.CreateDirectory(path);
        service.TrackEvent("a");
        service.TrackEvent("b");
        Assert.Equal(4, Debug.errorCount);
        Assert.Equal(4, service.Records.Count);
    }

    [Fact]
    public void ARecordAfterALineCutShortStartsOnANewLine()
    {
        var service = AdAttribution.Instance;
        service.TrackEvent("first");
        // A crash mid-write left half a record at the end of the log.
        File.AppendAllText(service.LogPath, "{\"type\":\"event\",\"na");
        // The fragment has no line end, so the service must add one before this record. The lines
        // are then first, fragment, second, third.
        service.TrackEvent("second");
        service.TrackEvent("third");

        string[] lines = LogLines();
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"type\":\"event\",\"na", lines[1]);
        // Parse throws on broken JSON, so the empty body is the check. Index 1 is the fragment and
        // is left out.
        foreach (int i in new[] { 0, 2, 3 })
            using (JsonDocument.Parse(lines[i])) { }
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void AnInstallIdThatCannotBeKeptLeavesNoTemporaryFile()
    {
        // A folder in the way of the id file: the rename fails.
        Directory.CreateDirectory(Path.Combine(game.DataPath, AdAttribution.InstallIdFileName));

        // The id is still handed out for this run although it could not be saved; the failure
        // shows only as one logged error.
        string id = AdAttribution.Instance.InstallId;

        Assert.True(Guid.TryParse(id, out _), id);
        Assert.Equal(1, Debug.errorCount);
        // The id goes to a temporary file that is then renamed, so a failed rename has to delete
        // that file too.
        Assert.Empty(Directory.GetFiles(game.DataPath, "*.tmp"));
    }
}
