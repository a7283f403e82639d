using System.Diagnostics;
using System.Globalization;
using Fareway.BenchKit;

/// <summary>
/// Start-up as the player waits for it: the game's own executable opened on the menu in a window, timed
/// from just before its process starts to the moment its log says the first frame was drawn, each run in
/// a fresh data folder of a player who has been through the profile once (the menu's main screen). The
/// game is then asked to quit as the desktop asks it (SIGTERM). Needs a display.
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    const string FirstFrame = "window: first frame drawn ";

    /// <param name="game">The executable's Fareway.dll; null: the Release build of this tree.</param>
    public static int Run(string? game = null)
    {
        game ??= GameProcess.GameDll();
        Console.WriteLine($"start-up of {game} --scene Menu, {Runs} runs (goal: first frame under 400 ms from process start)");
        var outside = new List<double>();
        var inside = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var (seen, own, problem) = Once(game);
            if (problem is not null)
            {
                Console.WriteLine($"  {problem}");
                if (problem.StartsWith("no display", StringComparison.Ordinal)) return 2;
                continue;
            }
            outside.Add(seen);
            if (own is { } o) inside.Add(o);
        }
        if (outside.Count == 0) return 1;
        outside.Sort();
        inside.Sort();
        Console.WriteLine(FormattableString.Invariant($"  first frame seen in the log: median {outside[outside.Count / 2]:0} ms after starting the process (min {outside[0]:0}, max {outside[^1]:0})"));
        if (inside.Count > 0) Console.WriteLine(FormattableString.Invariant($"  as the game itself counts it from its process's start: median {inside[inside.Count / 2]:0} ms"));
        Figure.AtMost("startup.menu_first_frame_ms", outside[outside.Count / 2], 400);
        return 0;
    }

    static (double Seen, double? Own, string? Problem) Once(string game)
    {
        var data = Directory.CreateTempSubdirectory("fareway-startup-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "settings.json"), "{ \"PlayerName\": \"Sam\" }\n");
            var log = Path.Combine(data.FullName, "fareway.log");
            var start = new ProcessStartInfo(GameProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--scene", "Menu", "--data-dir", data.FullName }) start.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            string? line = null;
            while (line is null && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30))
            {
                line = FirstFrameLine(log);
                if (line is null) Thread.Sleep(1);
            }
            double seen = sw.Elapsed.TotalMilliseconds;
            if (!p.HasExited)
            {
                Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                if (!p.WaitForExit(10_000)) p.Kill();
            }
            p.WaitForExit();
            if (line is null)
            {
                var said = (stdout.Result + stderr.Result).Trim();
                return (0, null, said.Contains("no display", StringComparison.Ordinal) ? "no display available" : $"no first frame in the log (exit {p.ExitCode}): {said}");
            }
            return (seen, OwnCount(line), null);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    static string? FirstFrameLine(string log)
    {
        if (!File.Exists(log)) return null;
        try
        {
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            while (r.ReadLine() is { } l)
                if (l.Contains(FirstFrame, StringComparison.Ordinal)) return l;
        }
        catch (IOException) { }
        return null;
    }

    // "... window: first frame drawn 312 ms after the process started ..."
    static double? OwnCount(string line)
    {
        var rest = line[(line.IndexOf(FirstFrame, StringComparison.Ordinal) + FirstFrame.Length)..];
        var number = rest.Split(' ')[0];
        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }
}
