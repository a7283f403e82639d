using System.Diagnostics;

namespace Fareway.Desktop.Tests;

/// <summary>Starts the DesktopChild helper (built beside this project) and collects what it printed.</summary>
public static class DesktopChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Error, TimeSpan Took)
    {
        public IEnumerable<string[]> Lines(string kind) =>
            Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l.Split(' ')).Where(p => p[0] == kind);

        public string Stat(string name) => Lines("stat").Last(p => p[1] == name)[2];
    }

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"DesktopChild {string.Join(' ', args)} did not finish in {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, clock.Elapsed);
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    // This assembly sits in tests/Fareway.Desktop.Tests/bin/<configuration>/<framework>/;
    // the helper is built to the same place under tests/DesktopChild.
    static string ChildDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var testsFolder = here.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsFolder, "DesktopChild", "bin", configuration, framework, "DesktopChild.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("DesktopChild is not built; build the test project (it references the helper)", dll);
        return dll;
    }
}

/// <summary>A test that needs a display to open a window on; reported as skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var report = DisplayProbe.Probe();
        if (!report.Available) Skip = DisplayProbe.Message(report.Problem!);
    }
}

/// <summary>
/// Window tests take turns: with two windows open on one display only one has the focus, and a game
/// without the focus stands still, as it should for a player who switched away.
/// </summary>
[CollectionDefinition(WindowCollection.Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Windows";
}
