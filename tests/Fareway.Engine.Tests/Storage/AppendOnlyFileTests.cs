/*
 * Checks that a log file with a size cap moves its full contents aside to a ".1" file and goes on
 * in a fresh one, both through AppendOnlyFile and through EngineLog on top of it.
 */
using Fareway.Engine.Storage;

namespace Fareway.Engine.Tests.Storage;

public sealed class AppendOnlyFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, removed again in
    /// Dispose.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("fareway-append-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string FilePath => Path.Combine(_dir, "fareway.log");

    [Fact]
    public void A_capped_file_starts_anew_keeping_one_previous_file_and_no_line_is_split()
    {
        var failures = new List<string>();
        // Closed before the files are read, so everything appended has been written out.
        using (var file = new AppendOnlyFile(FilePath, failures.Add, maxBytes: 100))
        {
            // Five lines make 95 bytes and a sixth would make 114, so at most five fit under the
            // cap.
            for (int i = 0; i < 50; i++) file.Append($"line {i:00} of the log\n"); // 19 bytes each
        }

        Assert.Empty(failures);
        var current = File.ReadAllLines(FilePath);
        var previous = File.ReadAllLines(FilePath + ".1");
        Assert.True(new FileInfo(FilePath).Length <= 100);
        Assert.True(new FileInfo(FilePath + ".1").Length <= 100);
        Assert.Equal("line 49 of the log", current[^1]);
        // The two files hold the latest lines in order, whole.
        var kept = previous.Concat(current).ToArray();
        Assert.Equal(Enumerable.Range(50 - kept.Length, kept.Length).Select(i => $"line {i:00} of the log"), kept);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_file_already_over_its_cap_is_rotated_at_the_first_append_of_a_new_run()
    {
        // The old content goes to the \".1\" file whole, 501 bytes, even though that is over the
        // cap.
        File.WriteAllText(FilePath, new string('x', 500) + "\n");
        using (var file = new AppendOnlyFile(FilePath, _ => { }, maxBytes: 100)) file.Append("new run\n");

        Assert.Equal("new run\n", File.ReadAllText(FilePath));
        Assert.Equal(501, new FileInfo(FilePath + ".1").Length);
    }

    [Fact]
    public void The_log_starts_a_new_file_at_its_cap()
    {
        using var log = new EngineLog(FilePath, fileCapBytes: 2000);
        // Each message has at least 25 characters, so 200 of them far exceed 2000 bytes.
        for (int i = 0; i < 200; i++) log.Write($"level {i} won with 350 cash");
        Assert.True(new FileInfo(FilePath).Length <= 2000);
        Assert.True(File.Exists(FilePath + ".1"));
    }
}
