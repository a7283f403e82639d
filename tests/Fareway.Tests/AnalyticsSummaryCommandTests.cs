/*
 * Runs the built game twice over one temporary data folder: first a script that records analytics
 * events, then the summary command that reads them back and totals them. The summary runs depend
 * on the script run having exited with 0, since its files are their only input. Two more summary
 * runs check the day filter, once with a day that excludes the events and once with a malformed
 * day.
 */
using System.Globalization;

namespace Fareway.Tests;

/// <summary>`fareway analytics-summary` on what a scripted run of the real game wrote.</summary>
public class AnalyticsSummaryCommandTests
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_summary_of_a_scripted_run_counts_its_events_per_name_and_per_day()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-test-");
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "analytics.script");
            var run = FarewayProcess.Run(Limit, "script", script, "--data-dir", dir.FullName);
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

            var summary = FarewayProcess.Run(Limit, "analytics-summary", "--data-dir", dir.FullName);
            Assert.True(summary.ExitCode == 0, summary.Output + summary.Error);
            var lines = summary.Output.Split('\n').Select(l => l.TrimEnd()).ToList();
            // The total has to agree with the lines below: 2 + 2 + 1 = 5 events, and the day's
            // line carries the same 5.
            Assert.Contains("5 events, 1 user property updates, 0 unreadable lines", lines);
            // Splitting on spaces and dropping the empties makes this indifferent to column
            // padding, whereas the day line below is matched with its exact spacing.
            Assert.Contains(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["user_clicked_paly_button", "2"]);
            Assert.Contains(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["user_clicked_back_carselection_button", "2"]);
            Assert.Contains(lines, l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["app_open", "1"]);
            Assert.Contains($"  {today}  5", lines);

            // Two days ahead lies past the events just written, even if midnight UTC goes by
            // during the test.
            var later = DateTime.UtcNow.AddDays(2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var none = FarewayProcess.Run(Limit, "analytics-summary", "--data-dir", dir.FullName, "--since", later);
            Assert.Contains($"since {later}", none.Output);
            Assert.Contains("0 events", none.Output);

            var bad = FarewayProcess.Run(Limit, "analytics-summary", "--data-dir", dir.FullName, "--since", "24.12.2026");
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("--since needs a day as YYYY-MM-DD", bad.Error);
        }
        finally { dir.Delete(recursive: true); }
    }
}
