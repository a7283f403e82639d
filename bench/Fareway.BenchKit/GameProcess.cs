namespace Fareway.BenchKit;

/// <summary>How the benchmarks that time the game as a whole process start it.</summary>
public static class GameProcess
{
    /// <summary>The dotnet host running this benchmark, or the one on the path.</summary>
    public static string DotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    /// <summary>The game as the README runs it (src/Fareway's Release output), else the copy beside this benchmark.</summary>
    public static string GameDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Fareway.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Fareway", "bin", "Release", "net10.0", "Fareway.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, "Fareway.dll");
    }
}
