/*
 * Launches the game's DLL through the dotnet host, waits for it to end within a time limit and
 * returns its exit code with both output streams as text. A run that exceeds the limit is killed
 * with its children and reported as an exception.
 */
using System.Diagnostics;

namespace Fareway.Tests;

/// <summary>Starts the built game executable as a player or CI would, and collects what it printed.</summary>
public static class FarewayProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Fareway.dll");

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Replaces any value inherited from the environment the tests run in.
        psi.Environment["FAREWAY_DATA_DIR"] = "";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; otherwise a child that fills one would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"fareway {string.Join(' ', args)} did not finish in {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
