using Fareway.Engine.Storage;

namespace Fareway.TestKit;

/// <summary>A data folder of the test's own, removed with it: no test sees another's saved settings or logs.</summary>
public sealed class TempDataFolder : IDisposable
{
    readonly DirectoryInfo _dir;

    public TempDataFolder(string prefix = "fareway-test-") => _dir = Directory.CreateTempSubdirectory(prefix);

    public string Path => _dir.FullName;

    /// <summary>Settings, log and analytics all inside this folder (no XDG fallback to the real home).</summary>
    public DataPaths Paths => DataPaths.Resolve(Path, _ => null);

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
