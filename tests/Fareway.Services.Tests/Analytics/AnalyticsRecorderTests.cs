/*
 * Tests the analytics recorder from both ends: the events it holds in memory and writes as JSON
 * lines, and the summary that Summarize later builds from the file. Most cases log through a
 * recorder and then compare its Events, the file and the log lines, since a refused event must be
 * missing from the first two and reported in the third. The summary cases read files written by
 * recorders, by hand or by both, including damaged lines and a file that has been rolled over.
 */
using System.Text.Json;
using Fareway.Engine;
using Fareway.Services.Analytics;

namespace Fareway.Services.Tests.Analytics;

public sealed class AnalyticsRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the directory and the log
    /// start empty and the exact line counts below hold.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fareway-analytics-" + Guid.NewGuid().ToString("N"));
    readonly EngineLog _log = new();

    public AnalyticsRecorderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that can't be deleted, for instance because a file in it is still open, must
        // not turn a passed test into a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The constructor makes only the outer directory; "data" is left out on purpose of the test
    /// setup, so a recorder has to create it before its first write.
    /// </summary>
    string FilePath => Path.Combine(_dir, "data", "analytics.jsonl");

    [Fact]
    public void Events_are_kept_in_order_and_written_one_json_object_per_line()
    {
        using (var recorder = new AnalyticsRecorder(FilePath, _log))
        {
            recorder.LogEvent("winfunction_called", "level", 3);
            recorder.LogEvent("game_started");
            recorder.LogEvent("car_bought", "model", "Taxi \"Ünï\"");
            recorder.LogEvent("trip_done", [("fare", 12.5), ("district", "Docks"), ("passengers", 2)]);

            Assert.Equal(["winfunction_called", "game_started", "car_bought", "trip_done"], recorder.Events.Select(e => e.Name));
            Assert.All(recorder.Events, e => Assert.Equal("event", e.Kind));
            // Numbers are held as doubles in memory, so the integer 2 is compared as 2.0; a boxed
            // int would not be equal. In the file a whole number has no decimal part, as "level":3
            // below shows.
            Assert.Equal(new Dictionary<string, object> { ["fare"] = 12.5, ["district"] = "Docks", ["passengers"] = 2.0 }, recorder.Events[3].Parameters);
        }

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\{""time"":""\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z"",""kind"":""event"",""name"":""winfunction_called"",""params"":\{""level"":3\}\}$", lines[0]);
        Assert.EndsWith(@"""name"":""game_started"",""params"":{}}", lines[1]);
        // The line is parsed instead of matched as text, because JSON allows quotes and letters
        // such as Ü to be escaped in more than one way.
        using var bought = JsonDocument.Parse(lines[2]);
        Assert.Equal("Taxi \"Ünï\"", bought.RootElement.GetProperty("params").GetProperty("model").GetString());
        using var trip = JsonDocument.Parse(lines[3]);
        var parameters = trip.RootElement.GetProperty("params");
        Assert.Equal(["fare", "district", "passengers"], parameters.EnumerateObject().Select(p => p.Name));
        Assert.Equal(12.5, parameters.GetProperty("fare").GetDouble());
        Assert.Equal(JsonValueKind.Number, parameters.GetProperty("passengers").ValueKind);
    }

    // A name past the hosted service's 40 letters is kept (the game's catalogue has one) and flagged once.
    [Theory]
    [InlineData("a", true, 0)]
    [InlineData("level_up", true, 0)]
    [InlineData("A1_b2", true, 0)]
    [InlineData("x234567890123456789012345678901234567890", true, 0)]
    [InlineData("x2345678901234567890123456789012345678901", true, 1)]
    [InlineData("", false, 1)]
    [InlineData("1st_place", false, 1)]
    [InlineData("_hidden", false, 1)]
    [InlineData("two words", false, 1)]
    [InlineData("dash-name", false, 1)]
    [InlineData("café", false, 1)]
    [InlineData(null, false, 1)]
    public void Event_names_follow_the_naming_rules(string? name, bool recorded, int lines)
    {
        using var recorder = new AnalyticsRecorder(FilePath, _log);

        recorder.LogEvent(name!);
        // An accepted name is sent twice to show that the 41-character one is recorded both times
        // but logged only once; a refused name is sent once.
        if (recorded) recorder.LogEvent(name!);

        Assert.Equal(recorded ? 2 : 0, recorder.Events.Count);
        Assert.Equal(lines, _log.Lines.Count);
        // A refused name leaves no file at all, which counts as 0 lines. The file is read while
        // the recorder is still open, so entries must reach it without waiting for Dispose.
        Assert.Equal(recorded ? 2 : 0, File.Exists(FilePath) ? File.ReadAllLines(FilePath).Length : 0);
    }

    /// <summary>
    /// The first row breaks the rule for parameter names; the others have a good name and a value
    /// that is neither a finite number nor a string.
    /// </summary>
    public static TheoryData<string, object?> BadParameters => new()
    {
        { "bad name", "fine" },
        { "ok", double.NaN },
        { "ok", double.PositiveInfinity },
        { "ok", float.NegativeInfinity },
        { "ok", true },
        { "ok", null },
        { "ok", new object() },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void An_event_with_a_bad_parameter_is_dropped_and_logged(string parameter, object? value)
    {
        using var recorder = new AnalyticsRecorder(FilePath, _log);

        // The valid fare comes first, so an empty event list shows that one bad parameter drops
        // the whole event and not just itself.
        recorder.LogEvent("trip_done", [("fare", 3.0), (parameter, value!)]);

        Assert.Empty(recorder.Events);
        Assert.Contains("trip_done", Assert.Single(_log.Lines));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Turning_collection_off_drops_everything_until_it_is_back_on()
    {
        using var recorder = new AnalyticsRecorder(FilePath, _log);
        var raised = 0;
        recorder.EventLogged += _ => raised++;

        recorder.CollectionEnabled = false;
        recorder.LogEvent("game_started");
        recorder.LogEvent("level_up", "level", 2);
        recorder.SetUserProperty("favourite_car", "taxi");
        Assert.Empty(recorder.Events);
        Assert.False(File.Exists(FilePath));

        recorder.CollectionEnabled = true;
        recorder.LogEvent("game_started");
        Assert.Single(recorder.Events);
        Assert.Single(File.ReadAllLines(FilePath));
        // Only the event logged after collection came back on reached the listener; the three
        // dropped calls did not raise it.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void User_properties_are_recorded_and_cleared()
    {
        using (var recorder = new AnalyticsRecorder(FilePath, _log))
        {
            recorder.SetUserProperty("favourite_car", "taxi");
            // Clearing is an entry of its own: null records a user_property with empty parameters,
            // so two entries remain, while the bad name adds only a log line.
            recorder.SetUserProperty("favourite_car", null);
            recorder.SetUserProperty("bad name", "x");

            Assert.Equal(2, recorder.Events.Count);
            Assert.All(recorder.Events, e => Assert.Equal("user_property", e.Kind));
            Assert.Equal("taxi", recorder.Events[0].Parameters["value"]);
            Assert.Empty(recorder.Events[1].Parameters);
            Assert.Single(_log.Lines);
        }
        var lines = File.ReadAllLines(FilePath);
        Assert.Contains(@"""kind"":""user_property"",""name"":""favourite_car"",""params"":{""value"":""taxi""}", lines[0]);
        Assert.EndsWith(@"""params"":{}}", lines[1]);
    }

    [Fact]
    public void An_unwritable_file_keeps_events_in_memory_and_logs_once()
    {
        // A plain file stands where the recorder needs a directory, so its path cannot be created
        // on any platform.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        using var recorder = new AnalyticsRecorder(Path.Combine(blocker, "analytics.jsonl"), _log);

        recorder.LogEvent("game_started");
        recorder.LogEvent("game_started");

        Assert.Equal(2, recorder.Events.Count);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_recording()
    {
        using var recorder = new AnalyticsRecorder(null, _log);
        var seen = new List<string>();
        // The throwing listener is added first. A plain multicast call would stop at its
        // exception, so the names gathered by the second listener show that the recorder guards
        // each handler separately.
        recorder.EventLogged += _ => throw new InvalidOperationException("listener bug");
        recorder.EventLogged += e => seen.Add(e.Name);

        recorder.LogEvent("game_started");
        recorder.LogEvent("level_up");

        Assert.Equal(["game_started", "level_up"], seen);
        Assert.Equal(2, recorder.Events.Count);
        Assert.Equal(2, _log.Lines.Count(l => l.Contains("listener bug")));
    }

    [Fact]
    public void Summarize_counts_events_across_runs_and_skips_bad_lines()
    {
        using (var first = new AnalyticsRecorder(FilePath, _log))
        {
            first.LogEvent("game_started");
            first.LogEvent("level_up", "level", 2);
            first.SetUserProperty("favourite_car", "taxi");
        }
        // Three of these lines count as skipped: the plain text, the array and the object without
        // a name. The blank line does not count, and the torn entry added later makes four.
        File.AppendAllText(FilePath, "not json\n\n[1,2]\n{\"kind\":\"event\"}\n");
        // Opening the same path again appends to it, so both runs are counted: game_started 1 + 1
        // and level_up 1 + 2.
        using (var second = new AnalyticsRecorder(FilePath, _log))
        {
            second.LogEvent("game_started");
            second.LogEvent("level_up", "level", 3);
            second.LogEvent("level_up", "level", 4);
        }
        // A run killed mid-line leaves a torn last entry.
        File.AppendAllText(FilePath, "{\"time\":\"2030-01-01T00:00:00.000Z\",\"kind\":\"ev");

        var summary = AnalyticsRecorder.Summarize(FilePath);

        Assert.Null(summary.Error);
        Assert.Equal(new Dictionary<string, int> { ["game_started"] = 2, ["level_up"] = 3 }, summary.EventCounts);
        // User property entries are counted apart, so the total is 2 + 3 = 5 and not 6.
        Assert.Equal(5, summary.TotalEvents);
        Assert.Equal(1, summary.UserPropertyUpdates);
        Assert.Equal(4, summary.SkippedLines);
        var report = summary.ToString();
        Assert.Equal(summary.Format(), report);
        Assert.StartsWith("5 events, 1 user property updates, 4 unreadable lines\n", report);
        // The report puts the higher count first: level_up with 3 comes before game_started with
        // 2, the reverse of alphabetical order.
        Assert.True(report.IndexOf("level_up", StringComparison.Ordinal) < report.IndexOf("game_started", StringComparison.Ordinal), report);
    }

    [Fact]
    public void Summarize_counts_per_day_sums_revenue_per_format_and_currency_and_starts_at_a_given_day()
    {
        static string Line(string time, string name, string parameters = "") =>
            $"{{\"time\":\"{time}\",\"kind\":\"event\",\"name\":\"{name}\",\"params\":{{{parameters}}}}}\n";
        // The invariant culture keeps a point as the decimal mark; a comma from the machine's own
        // culture would break the JSON.
        static string Paid(string format, double value, string currency) =>
            $"\"ad_platform\":\"AdMob\",\"ad_format\":\"{format}\",\"value\":{value.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"currency\":\"{currency}\"";
        // No recorder runs in this test, so the "data" directory has to be made here.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath,
            Line("2026-12-20T23:59:59.900Z", "app_open") +
            Line("2026-12-20T23:59:59.950Z", "ad_impression") +
            Line("2026-12-20T23:59:59.990Z", "ad_impression", Paid("Banner", 0.012345, "EUR")) +
            Line("2026-12-24T08:00:00.000Z", "app_open") +
            Line("2026-12-24T08:01:00.000Z", "ad_impression", Paid("Banner", 0.5, "EUR")) +
            Line("2026-12-24T08:02:00.000Z", "ad_impression", Paid("Rewarded Ad", 0.25, "USD")) +
            Line("2026-12-24T08:03:00.000Z", "ad_impression", Paid("Banner", 0.125, "USD")));

        var all = AnalyticsRecorder.Summarize(FilePath);
        // Days are taken in UTC as written. The first three entries lie within the last second
        // before midnight, so a shift to a local time ahead of UTC would move them to the next
        // day.
        Assert.Equal(new Dictionary<DateOnly, int> { [new(2026, 12, 20)] = 3, [new(2026, 12, 24)] = 4 }, all.EventsPerDay);
        // 0.012345 + 0.5 = 0.512345. The Banner sum in USD stays separate, because format and
        // currency together form the key.
        Assert.Equal(0.512345, all.RevenuePerFormat[("Banner", "EUR")], 9);
        Assert.Equal(0.125, all.RevenuePerFormat[("Banner", "USD")], 9);
        Assert.Equal(0.25, all.RevenuePerFormat[("Rewarded Ad", "USD")], 9);
        // The impression without parameters counts as an event but adds no revenue entry.
        Assert.Equal(3, all.RevenuePerFormat.Count);
        var report = all.Format();
        Assert.Contains("  2026-12-20  3\n", report);
        Assert.Contains("ad revenue per format:\n", report);
        Assert.Contains("Banner       0.512345 EUR\n", report);

        // The start day itself is included: its four entries remain, and the Banner revenue in EUR
        // drops to 0.5 without the earlier 0.012345.
        var recent = AnalyticsRecorder.Summarize(FilePath, new DateOnly(2026, 12, 24));
        Assert.Equal(4, recent.TotalEvents);
        Assert.Equal(new Dictionary<string, int> { ["ad_impression"] = 3, ["app_open"] = 1 }, recent.EventCounts);
        Assert.Equal(0.5, recent.RevenuePerFormat[("Banner", "EUR")], 9);
        Assert.StartsWith("since 2026-12-24\n4 events", recent.Format());
    }

    [Fact]
    public void A_record_past_its_cap_starts_a_new_file_and_the_summary_counts_both()
    {
        // An entry here takes about 90 bytes, so 20 of them come to some 1,800 bytes and pass the
        // 600-byte cap more than once.
        using (var recorder = new AnalyticsRecorder(FilePath, _log, fileCapBytes: 600))
        {
            for (int i = 0; i < 20; i++) recorder.LogEvent("level_up", "level", i);
        }

        Assert.True(new FileInfo(FilePath).Length <= 600);
        Assert.True(File.Exists(FilePath + ".1"));
        var summary = AnalyticsRecorder.Summarize(FilePath);
        Assert.Null(summary.Error);
        // No unreadable line means that no entry was cut in two when the file changed.
        Assert.Equal(0, summary.SkippedLines);
        // What the two files still hold: the newest entries, none split across them.
        var kept = File.ReadLines(FilePath + ".1").Count() + File.ReadLines(FilePath).Count();
        // The total is compared with the lines still on disk and not with 20, because older
        // entries may be gone after several changes of file.
        Assert.Equal(kept, summary.TotalEvents);
        Assert.InRange(kept, 2, 20);
    }

    [Fact]
    public void Summarize_reports_a_missing_file_instead_of_throwing()
    {
        var summary = AnalyticsRecorder.Summarize(Path.Combine(_dir, "nothing.jsonl"));

        // The failure is reported in Error with empty counts beside it, so a caller has to look at
        // Error to tell a missing file from one without events.
        Assert.NotNull(summary.Error);
        Assert.Empty(summary.EventCounts);
        Assert.Equal(0, summary.TotalEvents);
    }
}
