using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fareway.Desktop.Tests;

/// <summary>
/// Without a usable display the game says so in one line and exits with code 2; it never dies in
/// native code. Each case runs the host in a process of its own, as a player's machine would.
/// </summary>
public class NoDisplayTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":917", "cannot connect to the X server at DISPLAY=:917")]
    [InlineData("nowhere.invalid:0", "cannot connect to the X server")]
    public void Without_a_display_one_clear_line_and_exit_code_2(string? display, string reason)
    {
        var r = DesktopChildProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, Timeout, "run");
        AssertOneLine(r, reason);
    }

    [XvfbFact]
    public void An_X_server_without_OpenGL_is_told_apart_from_no_server()
    {
        var xvfb = Which("Xvfb")!;
        int number = FreeDisplayNumber();
        using var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { $":{number}", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24" },
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            var clock = Stopwatch.StartNew();
            while (!File.Exists(socket) && clock.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(socket), "the bare X server did not start");
            var r = DesktopChildProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" }, Timeout, "run");
            AssertOneLine(r, $"the X server at DISPLAY=:{number} has no OpenGL (GLX) support");
        }
        finally
        {
            // Asked to stop, the server removes its lock and socket; killed outright it would leave them,
            // and sixty runs later no display number would be free.
            Terminate(server);
            RemoveLeftovers(number);
        }
    }

    [Fact]
    public void The_probe_in_process_names_the_missing_piece()
    {
        Assert.Contains("DISPLAY is not set", DisplayProbe.Probe(_ => null).Problem);
        Assert.Contains("cannot connect", DisplayProbe.Probe(k => k == "DISPLAY" ? ":918" : null).Problem);
        Assert.Equal("no display available: x", DisplayProbe.Message("x"));
    }

    /// <summary>Needs the Xvfb program to start an X server without OpenGL; skipped where it is missing.</summary>
    sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (Which("Xvfb") is null) Skip = "Xvfb is not installed";
        }
    }

    static void AssertOneLine(DesktopChildProcess.Result r, string reason)
    {
        Assert.Equal(DisplayProbe.NoDisplayExitCode, r.ExitCode);
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("no display available: ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("frames", r.Output);
    }

    static int FreeDisplayNumber()
    {
        for (int n = 740; n < 800; n++)
        {
            if (StaleLock(n)) RemoveLeftovers(n);
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        }
        throw new InvalidOperationException("no free X display number");
    }

    /// <summary>A lock file whose server is gone (killed before it could tidy up).</summary>
    static bool StaleLock(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            if (!int.TryParse(text, out var pid)) return false;
            try { return Process.GetProcessById(pid).HasExited; }
            catch (ArgumentException) { return true; }
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void RemoveLeftovers(int n)
    {
        foreach (var path in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static void Terminate(Process server)
    {
        if (server.HasExited) return;
        if (SendSignal(server.Id, 15) == 0 && server.WaitForExit(5000)) return;
        server.Kill();
        server.WaitForExit();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
