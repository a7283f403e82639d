/*
 * Starts the game as a child process with a temporary data directory, moves the input focus off
 * its window, sends SIGTERM and checks for exit code 0 and a settings file. The log in that
 * directory paces the test: WaitFor polls it through LogHas, so the focus moves only once the menu
 * has loaded and the signal goes out only once the game has logged being away. Window lookup,
 * focus changes and the signal run as external programs, and XdotoolFact skips the test without a
 * display or the focus tools.
 */
using System.Diagnostics;

namespace Fareway.Desktop.Tests;

/// <summary>
/// Ctrl+C or SIGTERM reach a game whose window is in the background: it quits, saving, at once,
/// rather than when the player comes back to it.
/// </summary>
[Collection(WindowCollection.Name)]
public class QuitWhileAwayTests
{
    [XdotoolFact]
    public void SIGTERM_to_an_unfocused_window_quits_with_the_save()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-away-");
        try
        {
            var log = Path.Combine(dir.FullName, "fareway.log");
            var psi = new ProcessStartInfo(Dotnet()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fareway.dll"), "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            try
            {
                WaitFor(() => LogHas(log, "scene loaded: Menu"), "the menu");
                // The pattern is anchored so that longer titles containing the word don't match.
                // xdotool prints one window id per line and the first is taken; with no match the
                // index throws.
                var window = Xdotool("search", "--name", "^Fareway$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                Xdotool("windowfocus", "--sync", window);
                // The focus goes to the desktop itself: the game's window is in the background.
                Xdotool("windowfocus", RootWindow());
                WaitFor(() => LogHas(log, "window: away"), "the game to notice it is away");

                var clock = Stopwatch.StartNew();
                // A zero from kill shows only that the signal was sent; the wait after it shows
                // that the game acted on it.
                Assert.Equal(0, Kill(p.Id, "TERM"));
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game is still running 20 s after SIGTERM");
                Console.WriteLine($"quit {clock.ElapsedMilliseconds} ms after SIGTERM while away");
                Assert.Equal(0, p.ExitCode);
                Assert.True(File.Exists(Path.Combine(dir.FullName, "settings.json")));
            }
            finally
            {
                // Still running here means a step above failed. The process is ended before the
                // outer finally deletes the directory it writes to.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    static bool LogHas(string log, string text)
    {
        // Until the log exists the answer is "not yet", so WaitFor keeps polling instead of
        // failing.
        if (!File.Exists(log)) return false;
        // The share mode admits a writer, since the game can have the log open while it is read.
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }

    static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"waited a minute for {what}");
            Thread.Sleep(50);
        }
    }

    static string RootWindow()
    {
        var info = Run("xwininfo", "-root");
        var line = info.Split('\n').First(l => l.Contains("Window id:", StringComparison.Ordinal));
        // In "xwininfo: Window id: 0x1e7 (the root window)" the words before the id take indexes 0
        // to 2, so index 3 is 0x1e7.
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
    }

    static string Xdotool(params string[] args) => Run("xdotool", args);

    static int Kill(int pid, string signal)
    {
        using var k = Process.Start("kill", $"-{signal} {pid}");
        k.WaitForExit();
        return k.ExitCode;
    }

    static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child blocked on a full output pipe would not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static string Dotnet()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>A window test that moves the focus with xdotool and xwininfo: skipped where there is no display or no such tools.</summary>
    sealed class XdotoolFactAttribute : FactAttribute
    {
        public XdotoolFactAttribute()
        {
            var report = DisplayProbe.Probe();
            if (!report.Available) Skip = DisplayProbe.Message(report.Problem!);
            else if (!OnPath("xdotool") || !OnPath("xwininfo")) Skip = "needs xdotool and xwininfo to move the focus";
        }

        static bool OnPath(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
    }
}
