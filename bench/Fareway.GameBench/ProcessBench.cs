using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fareway.BenchKit;
using Fareway.Game.Levels;

/// <summary>
/// The game's own executable timed from outside, from the start of its process to its exit, as a
/// player or a test run pays it: what one headless process costs before it plays anything (the
/// runtime's start, the first GamePlay load, one frame), and every level with every car played by
/// the autopilot in one <c>fareway script</c> run against the game time that took.
/// </summary>
static class ProcessBench
{
    const int Vehicles = 4;

    public static void Run()
    {
        var game = GameProcess.GameDll();
        Console.WriteLine($"the executable, timed from its process's start ({game}):");

        var starts = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var (code, ms, _) = Fareway(game, ["--headless", "--level", "0", "--frames", "1"]);
            if (code != 0) throw new InvalidOperationException($"fareway --headless --level 0 exited {code}");
            starts.Add(ms);
        }
        starts.Sort();
        Console.WriteLine($"  one headless process (start, GamePlay load, a frame, quit): median {starts[2]:F0} ms, min {starts[0]:F0} ms, max {starts[^1]:F0} ms over 5");
        Figure.AtMost("headless.process_ms", starts[2], 300);

        // Every level with every car, one after another in one process: the `level` step loads each
        // as the menu's level buttons do, and `autopilot level` plays it to the win panel.
        var levels = LevelFiles.Levels.Levels.Select(l => l.Number).ToList();
        var script = new StringBuilder();
        foreach (var level in levels)
            for (int v = 1; v <= Vehicles; v++)
                script.Append(CultureInfo.InvariantCulture, $"level {level} {v}\nautopilot level\n");
        var dir = Directory.CreateTempSubdirectory("fareway-sweep-");
        try
        {
            var file = Path.Combine(dir.FullName, "sweep.script");
            var trace = Path.Combine(dir.FullName, "sweep.jsonl");
            File.WriteAllText(file, script.ToString());
            var (code, ms, output) = Fareway(game, ["script", file, "--trace", trace]);
            double gameSeconds = LastFrame(trace) / 60.0;
            double speed = gameSeconds / (ms / 1000);
            Console.WriteLine($"  {levels.Count} levels x {Vehicles} cars in one script: {gameSeconds:F0} s of game time in {ms / 1000:F1} s from process start: {speed:F0}x real time (exit {code})");
            if (code != 0) Console.WriteLine(output);
            Figure.AtLeast("sweep.x_realtime_from_process_start", code == 0 ? speed : 0, 100);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the game in a fresh data folder; its exit code, the wall time from start to exit, what it printed.</summary>
    static (int Code, double Ms, string Output) Fareway(string game, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("fareway-processbench-");
        try
        {
            var start = new ProcessStartInfo(GameProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(game);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data.FullName);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            double ms = sw.Elapsed.TotalMilliseconds;
            return (p.ExitCode, ms, stdout.Result + stderr.Result);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The frame number of the trace's last line: the frames the whole run played.</summary>
    static long LastFrame(string trace)
    {
        if (!File.Exists(trace)) return 0;
        var last = File.ReadLines(trace).LastOrDefault();
        if (last is null) return 0;
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        return doc.RootElement.TryGetProperty("frame", out var f) ? f.GetInt64() : 0;
    }
}
