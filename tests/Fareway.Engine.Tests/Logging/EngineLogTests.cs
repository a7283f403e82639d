/*
 * Tests the engine log, which keeps each line in memory and, when given a path, also appends it to
 * a file with a timestamp. Most tests write a few lines, dispose the log and compare Lines with
 * what the file holds. The others cover an unusable path, a failing listener, parallel writers and
 * writing after disposal. Files live under _dir, a folder unique to each test that Dispose
 * removes.
 */
using System.Text.RegularExpressions;

namespace Fareway.Engine.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder appears when a test or the log creates it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fareway-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Throws DirectoryNotFoundException, an IOException, when a test never created the
            // folder, so that case is swallowed with the other clean-up failures.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// A UTC time to the millisecond, one space, then the message as group 1, which may be empty.
    /// </summary>
    static readonly Regex Stamped = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z (.*)$");

    [Fact]
    public void Lines_go_to_memory_and_are_appended_to_the_file_with_timestamps()
    {
        var path = Path.Combine(_dir, "nested", "state", "fareway.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "earlier run\n");

        using (var log = new EngineLog(path))
        {
            log.Write("first");
            log.Write("second line, with ünïcode");
            log.Write("");
            Assert.Equal(["first", "second line, with ünïcode", ""], log.Lines);
            // Readable while the game still holds the file open.
            Assert.Equal(4, File.ReadAllLines(path).Length);
        }

        var fileLines = File.ReadAllLines(path);
        Assert.Equal("earlier run", fileLines[0]);
        Assert.Equal(["first", "second line, with ünïcode", ""], fileLines.Skip(1).Select(l => Stamped.Match(l).Groups[1].Value));
        Assert.All(fileLines.Skip(1), l => Assert.Matches(Stamped, l));
    }

    [Fact]
    public void The_log_folder_is_created_when_missing()
    {
        var path = Path.Combine(_dir, "a", "b", "fareway.log");
        using var log = new EngineLog(path);
        log.Write("hello");
        Assert.EndsWith(" hello", File.ReadAllText(path).TrimEnd('\n'));
    }

    [Fact]
    public void A_multi_line_message_stays_one_entry_in_the_file()
    {
        var path = Path.Combine(_dir, "fareway.log");
        using (var log = new EngineLog(path))
        {
            log.Write("crash:\n  at Foo()\r\nend");
            log.Write("next");
            Assert.Equal("crash:\n  at Foo()\r\nend", log.Lines[0]);
        }
        var lines = File.ReadAllLines(path);
        // The first message covers three lines in the file and the second covers one. Only the
        // first line of an entry is stamped, and the indent marks the others as its continuation.
        Assert.Equal(4, lines.Length);
        Assert.Equal(2, lines.Count(l => Stamped.IsMatch(l)));
        Assert.StartsWith("    ", lines[1]);
        Assert.StartsWith("    ", lines[2]);
    }

    [Fact]
    public void An_unwritable_file_falls_back_to_memory_and_says_so_once()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "not-a-folder");
        // A plain file where a folder is needed makes the path unusable whatever rights the test
        // runs with.
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "fareway.log");
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Replaced before the log is constructed, so a complaint from the constructor is caught as
        // well. Console.Error belongs to the whole process and must be put back even if an
        // assertion fails.
        Console.SetError(stderr);
        try
        {
            using var log = new EngineLog(path);
            log.Write("one");
            log.Write("two");
            Assert.Equal(["one", "two"], log.Lines);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains(path));
    }

    [Fact]
    public void Listeners_see_each_line_and_a_throwing_one_harms_nobody()
    {
        using var log = new EngineLog();
        var seen = new List<string>();
        // The failing listener is added first on purpose: a plain event call stops at the first
        // exception, and seen would stay empty.
        log.LineWritten += _ => throw new InvalidOperationException("listener bug");
        log.LineWritten += seen.Add;

        log.Write("a");
        log.Write("b");

        Assert.Equal(["a", "b"], seen);
        Assert.Equal(["a", "b"], log.Lines);
    }

    [Fact]
    public void Writes_from_many_threads_are_all_kept_whole()
    {
        var path = Path.Combine(_dir, "fareway.log");
        const int threads = 8, perThread = 500;
        using (var log = new EngineLog(path))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    log.Write($"t{t} line {i}");
                }
            });
            Assert.Equal(threads * perThread, log.Lines.Count);
            // Each text is unique, so 4000 distinct lines mean that none was lost, doubled or
            // mixed with another.
            Assert.Equal(threads * perThread, log.Lines.Distinct().Count());
        }
        var fileLines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, fileLines.Length);
        // The pattern takes a single digit after t, so it holds for at most ten threads.
        Assert.All(fileLines, l => Assert.Matches(@"^\S+ t\d line \d+$", l));
    }

    [Fact]
    public void After_dispose_lines_are_kept_in_memory_only()
    {
        var path = Path.Combine(_dir, "fareway.log");
        var log = new EngineLog(path);
        log.Write("before");
        log.Dispose();
        // Writing to a disposed log must not throw; the line goes to memory and the file keeps its
        // single entry.
        log.Write("after");

        Assert.Equal(["before", "after"], log.Lines);
        Assert.Single(File.ReadAllLines(path));
    }
}
