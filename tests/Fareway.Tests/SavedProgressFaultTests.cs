/*
 * Each test prepares a data folder in a particular state, runs the game on it with a small script,
 * and then compares exit code, standard error and the files left behind. The script's own expect
 * lines check what the game sees from inside, so exit code 0 also means the stored values and the
 * menu panel were as expected. Folder owns the temporary directory and any file systems mounted in
 * it. Tests that need such a mount carry RootFact, which skips them where mounting fails.
 */
using System.Diagnostics;
using System.Text;

namespace Fareway.Tests;

/// <summary>
/// The real executable against the faults a player's disk can have: killed right after a win, a
/// read-only data folder, a full disk, a folder in the settings file's place, corrupt files. Each
/// time the game starts, keeps what was already saved and tells the player (menu and standard error).
/// </summary>
public class SavedProgressFaultTests
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Compared as exact text after the fault tests, so a rewrite that only changed the formatting
    /// would fail them as well.
    /// </summary>
    const string Saved = "{\n  \"Cash\": 500,\n  \"LevelsUnlocked\": 2\n}\n";

    // Boot, splash and the menu, with the panel that tells about the saved progress up or not.
    static string StartScript(bool told, int cash) =>
        $"load 0\nwait 4\nexpect scene Menu\nexpect active SavedProgressPanel {(told ? "true" : "false")}\nexpect store Cash {cash}\n";

    /// <summary>
    /// Plays to a win in one process, kills it without a chance to shut down, and lets a second
    /// process read the store. The data folder starts out empty, so the expected 350 is the win's
    /// reward alone.
    /// </summary>
    [Fact]
    public void A_hard_kill_right_after_a_win_keeps_the_win()
    {
        using var dir = new Folder();
        // The final wait only keeps the process alive, so that it ends by the kill and not by a
        // normal exit that could save on its way out.
        var script = dir.Write("win.script", "level 0\nwait 1\ncall GameManager.Win\nwait 100000\n");
        var data = Path.Combine(dir.Path, "data");
        // Started by hand because FarewayProcess.Run returns only once the process has ended, and
        // this one has to be killed midway.
        var psi = new ProcessStartInfo(FarewayProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { FarewayProcess.DllPath, "script", script, "--data-dir", data }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            try
            {
                // The win's log line is written as it happens; the save is due by the end of that frame.
                var log = Path.Combine(data, "fareway.log");
                var clock = Stopwatch.StartNew();
                while (!(File.Exists(log) && ReadShared(log).Contains("Star")))
                {
                    Assert.True(clock.Elapsed < Limit, "the level was never won");
                    Thread.Sleep(20);
                }
                // The log line comes before the save within the frame, so the kill waits a little
                // longer to let that frame finish.
                Thread.Sleep(300);
            }
            finally
            {
                // In the finally block so that a failed assertion does not leave the game running.
                // Waiting for the exit ensures the process is gone before the next one opens the
                // same folder.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }

        var r = FarewayProcess.Run(Limit, "script", dir.Write("check.script", "expect store Cash 350\nexpect store LevelsUnlocked 1\n"), "--data-dir", data);
        // The pattern matches any name beginning with settings, so a leftover temporary file or a
        // copy marked corrupt would show up here.
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Nothing kept aside, no save left half done.
        Assert.Equal(["settings.json"], Directory.GetFiles(data, "settings*").Select(Path.GetFileName));
    }

    [RootFact]
    public void A_read_only_data_folder_keeps_what_was_saved_and_tells()
    {
        using var dir = new Folder();
        var data = dir.Mount("data", "size=1m");
        // The save has to be written while the mount is still writable; the remount after it
        // blocks writes even for root.
        File.WriteAllText(Path.Combine(data, "settings.json"), Saved);
        dir.Remount(data, "ro");

        var r = FarewayProcess.Run(Limit, "script", dir.Write("start.script", StartScript(told: true, cash: 500)), "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("cannot be saved", r.Error);
        Assert.Equal(Saved, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [RootFact]
    public void A_full_disk_keeps_the_last_save_and_tells_on_the_menu()
    {
        using var dir = new Folder();
        var data = dir.Mount("data", "size=64k");
        File.WriteAllText(Path.Combine(data, "settings.json"), Saved);
        // Filling comes after the settings file is in place, so the old save exists but there is
        // no room for a new one.
        Fill(data);

        // The win adds 350 to the saved 500, so the running game holds 850 while the file on disk
        // still says 500. Loading the menu afterwards shows that the failed save is reported
        // there.
        var script = "level 0\nwait 1\ncall GameManager.Win\nframes 2\nload Menu\nframes 2\nexpect active SavedProgressPanel true\nexpect store Cash 850\n";
        var r = FarewayProcess.Run(Limit, "script", dir.Write("win.script", script), "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("could not be saved", r.Error);
        Assert.Equal(Saved, File.ReadAllText(Path.Combine(data, "settings.json")));
        // The temporary file of the failed save must not stay behind on the full disk.
        Assert.False(File.Exists(Path.Combine(data, "settings.json.tmp")));
    }

    [Fact]
    public void A_folder_in_the_settings_files_place_is_kept_and_told()
    {
        using var dir = new Folder();
        var data = Path.Combine(dir.Path, "data");
        var inPlace = Path.Combine(data, "settings.json");
        Directory.CreateDirectory(inPlace);
        // A file inside makes the folder's survival checkable: had the game removed or replaced
        // the folder, this text would be gone.
        File.WriteAllText(Path.Combine(inPlace, "notes.txt"), "mine");

        var r = FarewayProcess.Run(Limit, "script", dir.Write("start.script", StartScript(told: true, cash: 0)), "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("is a folder, not a settings file", r.Error);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(inPlace, "notes.txt")));
    }

    /// <summary>
    /// Not only broken syntax counts as corrupt. Some entries are well-formed JSON with a value the
    /// store refuses, such as 1.5, null, a nested object, or 2147483648, which is one more than a
    /// 32-bit integer holds. Others are things lenient parsers accept: a repeated key, a trailing
    /// comma, a comment.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "", " \n", "garbage", "{\"Cash\": 350", "{\"Cash\": 350, \"Pla", "{\"Cash\": 1.5}", "{\"Cash\": 1e3}",
        "{\"Cash\": 2147483648}", "{\"Car\": {\"Speed\": 3}}", "{\"Cars\": [1, 2]}", "[1, 2]", "42", "{\"Cash\": null}",
        "{\"Sound\": true}", "{\"Cash\": 1, \"Cash\": 2}", "{\"Cash\": 1} {}", "{\"Cash\": 1,}", "{/* c */ \"Cash\": 1}",
        "\u0000\u0001\u0002binary", "{'Cash': 1}",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_settings_file_is_kept_byte_for_byte_the_game_starts_and_tells(string content)
    {
        using var dir = new Folder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(Path.Combine(data, "settings.json"), bytes);

        var r = FarewayProcess.Run(Limit, "script", dir.Write("start.script", StartScript(told: true, cash: 0)), "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Exactly one copy may exist, and its full path must appear on standard error so the
        // player can find it.
        var copy = Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Contains(copy, r.Error);
    }

    /// <summary>
    /// The counterpart of the fault tests: with a good file the panel stays down and standard error
    /// is entirely empty, so a warning shown at every start would fail here.
    /// </summary>
    [Fact]
    public void A_sound_data_folder_tells_nothing()
    {
        using var dir = new Folder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), Saved);

        var r = FarewayProcess.Run(Limit, "script", dir.Write("start.script", StartScript(told: false, cash: 500)), "--data-dir", data);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Equal("", r.Error);
    }

    static string ReadShared(string path)
    {
        // The game may still have the log open for writing, so the reader has to allow other
        // writers or opening could fail.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>
    /// Writes 4096-byte blocks until the file system refuses more. The exception is the only way
    /// out of the loop, so call it only on a small mount of its own, never on an ordinary folder.
    /// </summary>
    static void Fill(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    sealed class Folder : IDisposable
    {
        /// <summary>
        /// Recorded only after a mount succeeded, so Dispose unmounts just what is really there.
        /// </summary>
        readonly List<string> _mounts = new();

        public string Path { get; } = Directory.CreateTempSubdirectory("fareway-fault-").FullName;

        public string Write(string name, string text)
        {
            var file = System.IO.Path.Combine(Path, name);
            File.WriteAllText(file, text);
            return file;
        }

        /// <summary>A small file system of its own, so it can be filled or made read-only even for a superuser.</summary>
        public string Mount(string name, string options)
        {
            var at = System.IO.Path.Combine(Path, name);
            Directory.CreateDirectory(at);
            Assert.Equal(0, RootFactAttribute.Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", at));
            _mounts.Add(at);
            return at;
        }

        public void Remount(string at, string options) => Assert.Equal(0, RootFactAttribute.Run("mount", "-o", "remount," + options, at));

        public void Dispose()
        {
            // Unmounting comes before the delete, because a mount point cannot be removed. The -l
            // option detaches it even while something still uses it.
            foreach (var m in _mounts) RootFactAttribute.Run("umount", "-l", m);
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A test that mounts a small file system of its own (to fill it, or make it read-only for everyone): skipped where that is not allowed.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    /// <summary>
    /// Holds the reason to skip, or null when mounting works. The probe mounts a tiny file system
    /// once, and the Lazy shares the answer among all the tests that carry the attribute.
    /// </summary>
    static readonly Lazy<string?> Problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (Environment.UserName != "root") return "needs to mount a file system (run as root)";
        var at = Directory.CreateTempSubdirectory("fareway-mount-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", at) != 0) return "mount is not allowed here";
            // Has to happen before the finally block, whose non-recursive delete needs a plain,
            // empty folder.
            Run("umount", at);
            return null;
        }
        finally { Directory.Delete(at); }
    });

    public RootFactAttribute()
    {
        if (Problem.Value is { } why) Skip = why;
    }

    public static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program is missing or could not be started. Being nonzero, -1 reads as a failure
            // to callers that compare with 0.
            return -1;
        }
    }
}
