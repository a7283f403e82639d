using System.Diagnostics;
using System.Globalization;

namespace Fareway.Desktop;

/// <summary>Where a player's screenshots go, and what they are called.</summary>
public static class Screenshots
{
    /// <summary>
    /// The pictures folder as the desktop knows it, with a "fareway" folder inside: what
    /// <c>xdg-user-dir PICTURES</c> says, else $XDG_PICTURES_DIR, else ~/Pictures.
    /// <paramref name="askDesktop"/> runs the desktop's own lookup; null when it cannot.
    /// </summary>
    public static string Folder(Func<string, string?> env, Func<string?> askDesktop)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Usable(askDesktop(), home) ?? Usable(env("XDG_PICTURES_DIR"), home);
        if (pictures is null)
        {
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath(); // a service account with no home
            pictures = Path.Combine(home, "Pictures");
        }
        return Path.Combine(pictures, "fareway");

        // The lookup answers with the home folder itself when no pictures folder is set up;
        // dropping screenshots loose in the home folder would be rude, so that counts as no answer.
        static string? Usable(string? dir, string? home)
        {
            dir = dir?.Trim();
            if (string.IsNullOrEmpty(dir)) return null;
            if (!string.IsNullOrEmpty(home) && dir.StartsWith("$HOME", StringComparison.Ordinal)) dir = home + dir[5..];
            if (!Path.IsPathFullyQualified(dir)) return null;
            if (!string.IsNullOrEmpty(home) && Path.TrimEndingDirectorySeparator(dir) == Path.TrimEndingDirectorySeparator(home)) return null;
            return dir;
        }
    }

    public static string Folder() => Folder(Environment.GetEnvironmentVariable, AskXdgUserDir);

    /// <summary>"fareway-20250314-101502.png", with "-2", "-3"... when that name is taken (two shots in one second).</summary>
    public static string NextFile(string folder, DateTime localNow, Func<string, bool> exists)
    {
        var stem = "fareway-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    static string? AskXdgUserDir()
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // not a freedesktop system, or the tool is not installed
        }
    }
}
