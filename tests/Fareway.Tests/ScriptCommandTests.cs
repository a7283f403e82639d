/*
 * Runs the real executable's script command and checks its exit code, output and error text. The
 * tests pin three outcomes: 0 when the expects hold, 1 when some fail, and 2 when the script
 * cannot be read. Scripts are looked up in a Scripts folder beside the test binaries, so they have
 * to be present in the build output. The first test also inspects the trace and settings written
 * to a temporary folder, which it deletes afterwards.
 */
using System.Text.Json;

namespace Fareway.Tests;

/// <summary>The scenario runner as a player of scripts sees it: the real executable on script files.</summary>
public class ScriptCommandTests
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    [Fact]
    public void Sample_script_reports_exactly_the_failing_expects_and_traces_every_kind()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-test-");
        try
        {
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            var result = FarewayProcess.Run(Limit, "script", Script("testbench.script"), "--trace", trace, "--data-dir", dir.FullName);

            Assert.Equal(1, result.ExitCode);
            // The expected line numbers come from the script itself: a "# FAILS" marker on its
            // fifth line yields 5, so moving lines around needs no edit here.
            var failing = File.ReadAllLines(Script("testbench.script"))
                .Select((text, i) => (text, line: i + 1))
                .Where(l => l.text.Contains("# FAILS"))
                .Select(l => l.line)
                .ToList();
            var reported = result.Output.Split('\n')
                .Where(l => l.StartsWith("line ", StringComparison.Ordinal))
                .Select(l => int.Parse(l[5..l.IndexOf(':')]))
                .ToList();
            // Compares as lists, so order and repeats count: failures must be reported in file
            // order, once each.
            Assert.Equal(failing, reported);
            Assert.Contains("expected text of m_counterLabel \"99\", got \"8\"", result.Output);
            Assert.Contains("expected store Cash = 1, got 350", result.Output);
            Assert.Contains("candidates", result.Output);

            var kinds = File.ReadLines(trace)
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Select(e =>
                {
                    // Runs lazily as ToHashSet pulls items, so every trace line is checked for the
                    // four common fields.
                    Assert.True(e.TryGetProperty("frame", out _) && e.TryGetProperty("real", out _) &&
                                e.TryGetProperty("time", out _) && e.TryGetProperty("scene", out _));
                    return e.GetProperty("kind").GetString();
                })
                .ToHashSet();
            // Only requires these kinds to be present; additional ones pass.
            foreach (var kind in new[] { "log", "event", "store", "scene", "sound", "step", "expect", "dump" })
                Assert.Contains(kind, kinds);

            // The save routine flushed the store into the given data folder.
            Assert.Contains("\"BenchCount\": 7", File.ReadAllText(Path.Combine(dir.FullName, "settings.json")).Replace("\":7", "\": 7"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_script_whose_expects_all_hold_exits_zero()
    {
        var result = FarewayProcess.Run(Limit, "script", Script("passing.script"));
        // Assert.True carries the process output into the failure message, which comparing the
        // codes alone would not.
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        Assert.Contains("0 failed", result.Output);
    }

    /// <summary>The examples the README points to play headless too (their shots are skipped without a window).</summary>
    [Theory]
    [InlineData("tour.script", 13)]
    [InlineData("ads.script", 24)]
    [InlineData("ads-readiness.script", 12)]
    [InlineData("proving-drive.script", 2)]
    [InlineData("other-street.script", 10)]
    [InlineData("held-throttle.script", 7)]
    [InlineData("profile.script", 10)]
    [InlineData("pause.script", 9)]
    [InlineData("parking-level.script", 4)]
    [InlineData("levels-in-a-row.script", 8)]
    public void The_example_scripts_hold_every_expect_headless(string file, int held)
    {
        var result = FarewayProcess.Run(Limit, "script", Script(file));
        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        // The held count catches expects that silently stopped running; adding one to a script
        // means raising its number in the data above.
        Assert.Contains($"{held} held, 0 failed", result.Output);
    }

    [Theory]
    [InlineData("unreadable.script", "line 3: unknown step \"jump\"")]
    [InlineData("missing.script", "cannot read")]
    public void A_script_that_cannot_be_read_exits_two_with_the_line(string file, string message)
    {
        var result = FarewayProcess.Run(Limit, "script", Script(file));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error);
    }
}
