/*
 * Exercises SettingsStore mostly against real files in a throwaway folder: round trips, key order,
 * corrupt files, failed saves, change events and the sudden death of a writing process. A typical
 * test opens a store, writes, flushes and then opens a second store on the same path, so the
 * values it checks come from disk and not from memory. The stores of one test share one EngineLog,
 * so expected line counts add up across them. The two kill tests run a helper process through
 * CrashChild, wait for its progress line, kill it and inspect the file it leaves.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fareway.Engine.Storage;

namespace Fareway.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// GUID gives every case a folder of its own and no file carries over.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fareway-store-" + Guid.NewGuid().ToString("N"));
    readonly EngineLog _log = new();

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup is best effort: an IOException here, for instance from a file still held open,
        // must not fail a test whose assertions have passed.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    string StorePath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// The new store loads the file as it stands now. Writes still pending in an earlier store are
    /// not in it, so a test has to call Flush before it reopens.
    /// </summary>
    SettingsStore Open() => new(StorePath, _log);

    /// <summary>
    /// GetFiles promises no order, so the names are sorted. Ordinal sorting puts a name before the
    /// same name with a suffix, as in "-060708" before "-060708-1".
    /// </summary>
    string[] CorruptCopies() =>
        Directory.GetFiles(_dir, "settings.json.corrupt-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Values_survive_a_flush_and_reload_in_write_order()
    {
        // The samples cover the empty text, accents, a character that takes a surrogate pair,
        // characters that JSON must escape, and angle brackets, which the default System.Text.Json
        // encoder would escape although JSON does not ask for it.
        var texts = new[] { "", "Ann", "Zoë Ångström", "日本語のテキスト", "🚕 taxi", "quote \" backslash \\ tab \t newline \n end", "</script>" };
        var store = Open();
        store.SetInt("Cash", 350);
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        store.SetInt("Zero", 0);
        for (var i = 0; i < texts.Length; i++)
        {
            store.SetText($"Text{i}", texts[i]);
        }
        store.SetInt("Cash", 400); // overwriting keeps the key's first position
        store.Flush();

        var reloaded = Open();
        Assert.Equal(400, reloaded.GetInt("Cash"));
        Assert.Equal(int.MinValue, reloaded.GetInt("Min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("Max"));
        // GetInt also answers 0 for an absent key, so only HasKey shows that a stored zero was
        // kept.
        Assert.True(reloaded.HasKey("Zero"));
        for (var i = 0; i < texts.Length; i++)
        {
            // The fallback differs from all the samples, so a lost empty text would read as
            // "absent" and not pass for the stored one.
            Assert.Equal(texts[i], reloaded.GetText($"Text{i}", "absent"));
        }
        Assert.False(reloaded.IsDirty);

        // Cash leads although its last write came after the texts. The same order is expected from
        // the reloaded store and from the raw file, so it cannot come from sorting on load.
        var expectedOrder = new[] { "Cash", "Min", "Max", "Zero" }.Concat(texts.Select((_, i) => $"Text{i}")).ToArray();
        Assert.Equal(expectedOrder, reloaded.Snapshot().Keys.ToArray());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(expectedOrder, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("Cash").ValueKind);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("Text0").ValueKind);
        Assert.Contains("Zoë Ångström", File.ReadAllText(StorePath, Encoding.UTF8));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_number_set_again_changes_in_place_of_what_was_handed_out_and_a_same_value_is_no_change()
    {
        var store = Open();
        var heard = new List<(string, object)>();
        store.Changed += (key, value) => heard.Add((key, value));
        store.SetInt("Cash", 100);
        store.Flush();
        var before = store.Snapshot();

        // This equals the flushed value, so the store stays clean, yet the event is still raised.
        // That is why ("Cash", 100) appears twice in the list of heard changes.
        store.SetInt("Cash", 100);
        Assert.False(store.IsDirty);
        store.SetInt("Cash", 150);
        Assert.True(store.IsDirty);
        // The key changes kind twice before the flush, from number to text and back. Listeners
        // hear each step, while only the last value, 175, reaches the file.
        store.SetText("Cash", "many");
        store.SetInt("Cash", 175);
        store.Flush();

        Assert.Equal(100, before["Cash"]); // a snapshot keeps the value it was taken with
        Assert.Equal(175, store.Snapshot()["Cash"]);
        Assert.Equal(175, Open().GetInt("Cash"));
        Assert.Equal([("Cash", 100), ("Cash", 100), ("Cash", 150), ("Cash", "many"), ("Cash", (object)175)], heard);
    }

    [Fact]
    public void Absent_keys_give_zero_or_the_fallback_without_logging()
    {
        // No path is given, so a file cannot supply any of the answers below.
        var store = new SettingsStore(null, _log);
        Assert.Equal(0, store.GetInt("Nothing"));
        Assert.Equal("", store.GetText("Nothing"));
        Assert.Equal("default", store.GetText("Nothing", "default"));
        Assert.False(store.HasKey("Nothing"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_read_as_the_other_kind_reads_as_absent_and_logs_once()
    {
        var store = Open();
        store.SetText("Cash", "lots");
        store.SetInt("Level", 3);

        // Cash is read twice on purpose. Three mismatched reads give two log lines, one for each
        // key, so the warning is tied to the key and not to the read.
        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal("fb", store.GetText("Level", "fb"));
        Assert.Equal(2, _log.Lines.Count);
        Assert.Contains("\"Cash\"", _log.Lines[0]);
        Assert.Contains("\"Level\"", _log.Lines[1]);

        // Writing the other kind replaces the value outright, and the kind survives a reload.
        store.SetInt("Cash", 12);
        store.SetText("Level", "three");
        store.Flush();
        var reloaded = Open();
        Assert.Equal(12, reloaded.GetInt("Cash"));
        // The replaced kind must be gone from the file too: Cash no longer answers as text, and
        // Level no longer as a number.
        Assert.Equal("none", reloaded.GetText("Cash", "none"));
        Assert.Equal("three", reloaded.GetText("Level"));
        Assert.Equal(0, reloaded.GetInt("Level"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var store = Open();
        store.SetInt("Cash", 1);
        store.SetInt("cash", 2);
        store.SetText("CASH", "three");
        store.Flush();

        var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("Cash"));
        Assert.Equal(2, reloaded.GetInt("cash"));
        Assert.Equal("three", reloaded.GetText("CASH"));
        Assert.False(reloaded.HasKey("cASH"));
        Assert.Equal(3, reloaded.Snapshot().Count);
    }

    /// <summary>
    /// The format is one flat object with unique keys and int or text values, so many rows are
    /// well-formed JSON that still has to be refused. The range rows sit one step outside int:
    /// 2147483648 is int.MaxValue + 1, and -2147483649 is int.MinValue - 1. Content is given as
    /// bytes because the last two rows cannot be written as text. The label only names the case in
    /// the test output.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", "this is not json at all"u8.ToArray() },
        { "empty", [] },
        { "whitespace only", "  \n\t "u8.ToArray() },
        { "truncated", "{\"Cash\": 350, \"PlayerName\": \"An"u8.ToArray() },
        { "unclosed object", "{\"Cash\": 350"u8.ToArray() },
        { "fraction", "{\"Cash\": 1.5}"u8.ToArray() },
        { "exponent", "{\"Cash\": 1e3}"u8.ToArray() },
        { "above int range", "{\"Cash\": 2147483648}"u8.ToArray() },
        { "below int range", "{\"Cash\": -2147483649}"u8.ToArray() },
        { "nested object", "{\"Car\": {\"Speed\": 3}}"u8.ToArray() },
        { "array value", "{\"Cars\": [1, 2]}"u8.ToArray() },
        { "array root", "[1, 2, 3]"u8.ToArray() },
        { "number root", "42"u8.ToArray() },
        { "null value", "{\"Cash\": null}"u8.ToArray() },
        { "boolean value", "{\"Sound\": true}"u8.ToArray() },
        { "duplicate key", "{\"Cash\": 1, \"Cash\": 2}"u8.ToArray() },
        { "content after object", "{\"Cash\": 1} {\"Cash\": 2}"u8.ToArray() },
        { "trailing comma", "{\"Cash\": 1,}"u8.ToArray() },
        { "comment", "{/* note */ \"Cash\": 1}"u8.ToArray() },
        { "invalid UTF-8 in text", [.. "{\"Name\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "invalid UTF-8 in key", [.. "{\""u8, 0xFF, .. "\": 1}"u8] },
    };

    /// <summary>
    /// Opening does the whole job: the constructor reads the file, renames it and reports it, so
    /// the checks on the copy, the log and the notice need no further call on the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_intact_and_the_store_starts_empty(string _, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = Open();

        var aside = Assert.Single(CorruptCopies());
        // The name ends right after the time because the folder holds no earlier copy; a counter
        // is added only on a clash.
        Assert.Matches(new Regex(@"^settings\.json\.corrupt-\d{8}-\d{6}$"), aside);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_dir, aside)));
        Assert.False(File.Exists(StorePath));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(aside, line);
        Assert.Empty(store.Snapshot());
        // The player is told too, with where the old copy is.
        Assert.Contains(Path.Combine(_dir, aside), Assert.Single(store.Notices));

        // The store has to be usable straight away. The flush creates a new file, and opening that
        // one adds neither a second copy nor a second log line.
        store.SetInt("Cash", 5);
        store.Flush();
        Assert.Equal(5, Open().GetInt("Cash"));
        Assert.Single(CorruptCopies());
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_byte_order_mark_alone_does_not_make_a_file_corrupt()
    {
        // The first three bytes are the UTF-8 byte order mark. The System.Text.Json reader for raw
        // UTF-8 takes them as an invalid start of a value, so they have to be skipped before
        // parsing.
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. "{\"Cash\": 7}"u8]);
        Assert.Equal(7, Open().GetInt("Cash"));
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public void Moved_aside_names_never_clash_with_earlier_copies()
    {
        // A fixed clock gives the three copies the same timestamp, 20310405-060708, so only the
        // counter can tell their names apart.
        var clock = new DateTime(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(StorePath, $"broken {i}");
            // Constructing the store is enough to move the file, which leaves the path free for
            // the next round's broken content.
            _ = new SettingsStore(StorePath, _log, () => clock);
        }

        Assert.Equal(
            ["settings.json.corrupt-20310405-060708", "settings.json.corrupt-20310405-060708-1", "settings.json.corrupt-20310405-060708-2"],
            CorruptCopies());
        // The contents are checked as well as the names, because a move that replaced an earlier
        // copy would lose "broken 0".
        Assert.Equal("broken 0", File.ReadAllText(Path.Combine(_dir, "settings.json.corrupt-20310405-060708")));
        Assert.Equal("broken 2", File.ReadAllText(Path.Combine(_dir, "settings.json.corrupt-20310405-060708-2")));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        // A folder where the file should be can neither be read nor moved by the store, even by a superuser.
        Directory.CreateDirectory(StorePath);
        // The folder gets content so that a forced delete or replacement would show as a loss.
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "precious");

        var store = Open();
        // Said as it is: a folder, kept; not a file that "could not be found".
        Assert.Contains("is a folder, not a settings file", Assert.Single(_log.Lines));
        Assert.DoesNotContain("Could not find", _log.Lines[0]);
        Assert.Contains("saves nothing", Assert.Single(store.Notices));
        Assert.Empty(store.Snapshot());

        store.SetInt("Cash", 9);
        // The first line in the log came from opening and the second comes from the first failed
        // flush. The repeated flush adds none, which keeps a store that retries often from filling
        // the log.
        store.Flush();
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Equal(2, _log.Lines.Count);
        Assert.Equal("precious", File.ReadAllText(Path.Combine(StorePath, "keep.txt")));
        Assert.Equal(9, store.GetInt("Cash"));

        // Once the obstacle is gone, the pending changes are saved.
        Directory.Delete(StorePath, recursive: true);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(9, Open().GetInt("Cash"));
    }

    /// <summary>
    /// Flush reports failure through the log and IsDirty and does not throw, so the game can go on
    /// and call it again later.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_changes_in_memory_logs_once_and_retries()
    {
        // A plain file where the parent folder should be makes creating that folder fail without
        // relying on permissions, which a superuser would bypass.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder is needed");
        var path = Path.Combine(blocker, "settings.json");
        var store = new SettingsStore(path, _log);
        store.SetText("PlayerName", "Ann");

        store.Flush();
        store.Flush();

        Assert.True(store.IsDirty);
        // One line when the folder was first tried, one for the failed save, however many saves fail.
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Contains(blocker, l));
        // With the obstacle gone, the same store creates the folder and saves what it still holds.
        // No new write is needed to trigger it, since the failed attempts left it dirty.
        File.Delete(blocker);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal("Ann", new SettingsStore(path, _log).GetText("PlayerName"));
    }

    [Fact]
    public void A_leftover_temp_file_is_ignored_and_removed()
    {
        File.WriteAllText(StorePath, "{\"Cash\": 350}");
        var temp = StorePath + ".tmp";
        // This imitates a save cut off halfway. Its newer-looking 99 must lose to the 350 in the
        // finished file, because nothing shows that a temporary file is complete.
        File.WriteAllText(temp, "{\"Cash\": 99, \"Pla");

        var store = Open();

        Assert.Equal(350, store.GetInt("Cash"));
        Assert.False(File.Exists(temp));
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var store = Open();
        store.SetInt("Cash", 350);
        store.Flush();
        Assert.False(store.IsDirty);

        // Anything written to the file from outside now shows whether a flush touched it.
        const string outside = "{\"Cash\": 1}";
        File.WriteAllText(StorePath, outside);
        store.Flush();
        // The value is compared with the one in memory, not with the file, which now says 1. The
        // store stays clean, so the outside text survives the next flush.
        store.SetInt("Cash", 350);
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.Equal(outside, File.ReadAllText(StorePath));

        store.SetInt("Cash", 351);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.Equal(351, Open().GetInt("Cash"));
    }

    [Fact]
    public void Clear_removes_every_key_and_saves_an_empty_object()
    {
        var store = Open();
        store.SetInt("Cash", 1);
        store.SetText("Name", "Ann");
        store.Flush();

        // Clearing has to count as a change. If the store stayed clean, Flush would write nothing
        // and the old keys would return at the next start.
        store.Clear();
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("Cash"));
        store.Flush();

        Assert.Empty(Open().Snapshot());
        // The file has to remain a valid object. Empty content would be treated as corrupt on the
        // next load and moved aside.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void Changed_reports_every_write_and_a_failing_listener_cannot_break_it()
    {
        var store = Open();
        var seen = new List<(string, object)>();
        // The failing listener is subscribed first, so the second one hears anything only if the
        // store catches the exception and goes on to the remaining listeners.
        store.Changed += (_, _) => throw new InvalidOperationException("listener bug");
        store.Changed += (key, value) => seen.Add((key, value));

        store.SetInt("Cash", 5);
        store.SetInt("Cash", 5);
        store.SetText("Cash", "five");

        Assert.Equal([("Cash", (object)5), ("Cash", 5), ("Cash", "five")], seen);
        Assert.Equal("five", store.GetText("Cash"));
        // Three writes give three lines. The repeated 5 counts too, as an unchanged value still
        // raises the event.
        Assert.Equal(3, _log.Lines.Count(l => l.Contains("listener bug")));
    }

    [Fact]
    public void Snapshot_is_a_copy_that_later_writes_do_not_change()
    {
        var store = new SettingsStore(null, _log);
        store.SetInt("Cash", 1);
        var snapshot = store.Snapshot();
        store.SetInt("Cash", 2);
        store.SetText("Name", "Ann");

        Assert.Equal(1, snapshot["Cash"]);
        // One entry is expected: Name was added after the copy was taken and must not show up in
        // it.
        Assert.Single(snapshot);
    }

    [Fact]
    public void Keys_flushed_before_a_hard_kill_are_there_afterwards()
    {
        using var child = CrashChild.Start(StorePath, "once");
        // The test relies on the helper printing this line only after its flush has returned. A
        // kill before that would say nothing about what a finished save guarantees.
        child.WaitForLine(line => line == "flushed");
        child.Kill();

        var store = Open();
        Assert.Equal(350, store.GetInt("Cash"));
        Assert.Equal("Ann", store.GetText("PlayerName"));
        Assert.Equal(3, store.GetInt("Level"));
        // Its absence shows that the file holds the flushed state and nothing written later.
        Assert.False(store.HasKey("Unsaved0"));
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public void A_kill_during_repeated_saves_leaves_a_complete_recent_file()
    {
        // Several rounds, because any single kill may land between saves rather than inside one.
        for (var round = 0; round < 6; round++)
        {
            var last = 0;
            using (var child = CrashChild.Start(StorePath, "churn"))
            {
                // The predicate also records progress: line[8..] drops the eight characters of
                // "flushed ", so "flushed 12" sets last to 12. The prefix test comes first because
                // int.Parse would throw on other output. Waiting for 10 lets several saves go by
                // before the kill.
                child.WaitForLine(line => line.StartsWith("flushed ", StringComparison.Ordinal) && (last = int.Parse(line[8..])) >= 10);
                // Kill returns only when the process is gone, so no writer is left when the store
                // opens the file.
                child.Kill();
            }

            var store = Open();
            Assert.Empty(CorruptCopies());
            // A kill inside a save may leave a temporary file, which the store reports with this
            // wording. The log is shared by the rounds, so the check covers the lines of earlier
            // rounds as well.
            Assert.All(_log.Lines, l => Assert.Contains("interrupted save", l));
            var counter = store.GetInt("Counter");
            // The child may save again between printing and dying, so the counter can be ahead of
            // last. Being behind would mean that a reported save was lost.
            Assert.True(counter >= last, $"round {round}: file holds Counter {counter}, but {last} had been saved");
            // Both keys come from the same save: no mix of an old and a new write.
            Assert.StartsWith($"note {counter} ", store.GetText("Note"));
        }
    }

    [Fact]
    public void Progress_keys_reach_the_disk_at_the_end_of_their_frame_and_other_keys_wait()
    {
        // IsNext is the one key that the predicate does not count as progress, so writing it alone
        // must not cause a save at the end of the frame.
        var store = new SettingsStore(StorePath, _log) { IsProgressKey = key => key != "IsNext" };
        var world = new World(new WorldOptions { Log = _log, Store = store });

        store.SetInt("IsNext", 1);
        world.Step(1 / 60.0);
        Assert.False(File.Exists(StorePath));

        // A win pays and unlocks in one frame: both are in the one save at its end.
        store.SetInt("Cash", 350);
        store.SetInt("LevelsUnlocked", 1);
        // No Flush is called in this test. The world was given the store and has to save it at the
        // end of its step.
        world.Step(1 / 60.0);
        var saved = Open();
        Assert.Equal(350, saved.GetInt("Cash"));
        Assert.Equal(1, saved.GetInt("LevelsUnlocked"));
        Assert.False(store.IsDirty);

        // A write that leaves a progress key as it was is no reason to save.
        File.WriteAllText(StorePath, "{\"Cash\": 1}");
        store.SetInt("Cash", 350);
        world.Step(1 / 60.0);
        Assert.Equal("{\"Cash\": 1}", File.ReadAllText(StorePath));
    }

    public static TheoryData<string, string?, int, int> CheckedReads => new()
    {
        // key's content in the file (null: absent), the value read, the log lines written
        { "absent", null, 1, 0 },
        { "in range", "3", 3, 0 },
        { "too large", "2147483647", 1, 1 },
        { "negative", "-1", 1, 1 },
        { "zero", "0", 1, 1 },
        { "text", "\"two\"", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(CheckedReads))]
    public void A_value_used_as_an_index_reads_as_its_default_when_out_of_range_with_one_line(string _, string? content, int read, int lines)
    {
        // The content is pasted in as raw JSON, with doubled braces standing for literal ones: 3
        // gives {"Vehicle_No": 3}, and a text row brings its own quotes. That lets a row choose
        // the kind of value as well as its size.
        File.WriteAllText(StorePath, content is null ? "{}" : $"{{\"Vehicle_No\": {content}}}");
        var store = Open();
        // Three reads may add one line at most. An absent key gives the default 1 without any
        // line, since nothing wrong is stored.
        for (int i = 0; i < 3; i++) Assert.Equal(read, store.GetInt("Vehicle_No", v => v is >= 1 and <= 4, 1, "1 to 4"));
        Assert.Equal(lines, _log.Lines.Count);
        if (lines > 0) Assert.Contains("\"Vehicle_No\" holds", _log.Lines[0]);

        // A good value written later is read as it is, and a bad one is told again.
        store.SetInt("Vehicle_No", 2);
        Assert.Equal(2, store.GetInt("Vehicle_No", v => v is >= 1 and <= 4, 1, "1 to 4"));
        // 9 fails the range check, so one more line is due even in rows that have already logged.
        // Having been told once does not silence a key for good.
        store.SetInt("Vehicle_No", 9);
        Assert.Equal(1, store.GetInt("Vehicle_No", v => v is >= 1 and <= 4, 1, "1 to 4"));
        Assert.Equal(lines + 1, _log.Lines.Count);
    }

    [Fact]
    public void A_folder_that_cannot_take_saves_is_told_at_start_and_a_failed_save_not_told_twice()
    {
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var told = new List<string>();
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), _log);
        // This subscribes after the constructor has run, so it cannot hear a notice raised while
        // opening. Such a notice has to be found through Notices or TryTakeUnseenNotice.
        store.NoticeRaised += told.Add;

        var notice = Assert.Single(store.Notices);
        Assert.Contains("cannot be saved", notice);
        store.SetInt("Cash", 1);
        // The save fails for the reason already told at start, so neither the list nor the event
        // gets a second notice.
        store.Flush();
        Assert.Single(store.Notices);
        Assert.Empty(told);

        // What the menu shows it takes once.
        Assert.True(store.TryTakeUnseenNotice(out var shown));
        Assert.Equal(notice, shown);
        Assert.False(store.TryTakeUnseenNotice(out _));
    }

    [Fact]
    public void A_save_that_fails_later_is_told_once_and_keeps_the_old_file()
    {
        var store = Open();
        store.SetInt("Cash", 100);
        store.Flush();
        Assert.Empty(store.Notices);

        // The temporary file each save goes through leads to a device that is always full.
        File.CreateSymbolicLink(StorePath + ".tmp", "/dev/full");
        store.SetInt("Cash", 450);
        store.Flush();
        // The failed save has removed the link; CreateSymbolicLink would throw if it were still
        // there. It is made again so that the second save fails in the same way.
        File.CreateSymbolicLink(StorePath + ".tmp", "/dev/full");
        store.SetInt("Cash", 800);
        store.Flush();

        var notice = Assert.Single(store.Notices);
        Assert.Contains("could not be saved", notice);
        // The failure happens in the temporary file, before it takes the place of the real one, so
        // the disk keeps 100 while memory already holds 800.
        Assert.Equal(100, Open().GetInt("Cash"));
        Assert.Equal(800, store.GetInt("Cash"));
        // File.Delete does nothing when the file is missing, so this works whether or not the link
        // is still there.
        File.Delete(StorePath + ".tmp");
        store.Flush();
        Assert.Equal(800, Open().GetInt("Cash"));
    }

    /// <summary>Runs the StoreCrashChild helper built next to this test project.</summary>
    sealed class CrashChild : IDisposable
    {
        /// <summary>
        /// Limits both the wait for a wanted line and the wait for the process to die. It can be
        /// long because it costs time only when something hangs.
        /// </summary>
        static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
        readonly Process _process;
        /// <summary>
        /// The error event fills this on a background thread while the test thread may read it for
        /// a message, so both sides lock on it.
        /// </summary>
        readonly StringBuilder _stderr = new();

        CrashChild(Process process) => _process = process;

        /// <summary>
        /// Standard output carries the progress lines and is read on demand by WaitForLine.
        /// Standard error is drained in the background, because a child that fills an unread pipe
        /// would block.
        /// </summary>
        public static CrashChild Start(string storePath, string mode)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The host takes its first argument as the assembly to run and passes the rest on.
            // ArgumentList escapes entries itself, so a path with spaces arrives as one argument.
            start.ArgumentList.Add(ChildDll());
            start.ArgumentList.Add(storePath);
            start.ArgumentList.Add(mode);
            var child = new CrashChild(Process.Start(start) ?? throw new InvalidOperationException("child did not start"));
            child._process.ErrorDataReceived += (_, e) =>
            {
                lock (child._stderr)
                {
                    // Data is null when the stream ends; AppendLine then adds only a line break.
                    child._stderr.AppendLine(e.Data);
                }
            };
            // Reading starts after the handler is attached, so no early error line is missed.
            child._process.BeginErrorReadLine();
            return child;
        }

        /// <summary>
        /// Reads output until the predicate accepts a line and drops the lines it refuses. One
        /// timer covers the whole wait, so a child that keeps printing unwanted lines cannot extend
        /// it.
        /// </summary>
        public void WaitForLine(Func<string, bool> wanted)
        {
            using var giveUp = new CancellationTokenSource(Patience);
            while (true)
            {
                string? line;
                try
                {
                    // The async overload is used because it takes a cancellation token. GetResult
                    // rethrows OperationCanceledException itself, where Wait or Result would wrap
                    // it in an AggregateException that the catch below does not match.
                    line = _process.StandardOutput.ReadLineAsync(giveUp.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException)
                {
                    throw new TimeoutException($"child printed nothing useful in time; stderr: {Stderr()}");
                }
                if (line is null)
                {
                    // A null line means the child's output has closed. The short wait gives the
                    // process time to finish; ExitCode throws while it is still running, hence the
                    // -1 in the message.
                    _process.WaitForExit(5000);
                    throw new InvalidOperationException($"child ended early (exit {(_process.HasExited ? _process.ExitCode : -1)}); stderr: {Stderr()}");
                }
                if (wanted(line))
                {
                    return;
                }
            }
        }

        /// <summary>
        /// Process.Kill does not wait for the end, so the wait is needed before a test may look at
        /// the files.
        /// </summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            Assert.True(_process.WaitForExit((int)Patience.TotalMilliseconds), "child did not die");
        }

        /// <summary>
        /// Runs after Kill as well as after a failed assertion, so it has to accept a process that
        /// is already dead and must not leave a child running that still writes.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }

        string Stderr()
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }

        /// <summary>
        /// Prefers the host that runs these tests, so that the child uses the same installation. A
        /// test process with an executable of its own falls back to DOTNET_HOST_PATH if that is not
        /// empty, and last to whatever "dotnet" the search path finds.
        /// </summary>
        static string DotnetHost()
        {
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            {
                return self;
            }
            return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        }

        // This assembly sits in tests/Fareway.Engine.Tests/bin/<configuration>/<framework>/;
        // the helper is built to the same place under tests/StoreCrashChild.
        static string ChildDll()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            // The steps from the configuration folder lead to bin, then to the test project's
            // folder, then to tests. Another output layout would break this count.
            var testsFolder = here.Parent.Parent!.Parent!.Parent!.FullName;
            var dll = Path.Combine(testsFolder, "StoreCrashChild", "bin", configuration, framework, "StoreCrashChild.dll");
            // Checking here gives a message that says what to build, where starting the host with
            // a missing assembly would only look like a child that ended early.
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("StoreCrashChild is not built; build the test project (it references the helper)", dll);
            }
            return dll;
        }
    }
}
