/*
 * Checks how DataPaths.Resolve picks the data and state folders, and which file names DataPaths
 * puts in them. The resolver takes its environment through a lookup delegate, so a dictionary
 * replaces the process environment and the cases do not depend on the machine's own variables.
 * Inputs and expected results go through the same Rooted helper, so both sides of a comparison get
 * the platform's root and separators.
 */
using Fareway.Engine.Storage;

namespace Fareway.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    // Table paths are written Unix-style and re-rooted so the cases read the same on any platform.
    static readonly string Root = Path.GetPathRoot(Path.GetTempPath())!;

    /// <summary>
    /// Only a leading slash matches the pattern. With a root of "C:\", "/x/data" becomes
    /// "C:\x\data", while null, "" and "rel/data" come back unchanged, which keeps unset, empty and
    /// relative inputs distinct.
    /// </summary>
    static string? Rooted(string? path) =>
        path is ['/', .. var rest] ? Path.Combine(Root, rest.Replace('/', Path.DirectorySeparatorChar)) : path;

    /// <summary>
    /// The option or FAREWAY_DATA_DIR moves the state folder as well unless FAREWAY_STATE_DIR is
    /// set: option "/opt" with state "/s" gives "/opt" and "/s". XDG folders get a "fareway"
    /// subfolder, and an empty or relative one counts as unset.
    /// </summary>
    [Theory]
    // option, FAREWAY_DATA_DIR, FAREWAY_STATE_DIR, XDG_DATA_HOME, XDG_STATE_HOME, expected data, expected state
    [InlineData(null, null, null, null, null, "/home/ann/.local/share/fareway", "/home/ann/.local/state/fareway")]
    [InlineData(null, null, null, "/x/data", "/x/state", "/x/data/fareway", "/x/state/fareway")]
    [InlineData(null, null, null, "", "", "/home/ann/.local/share/fareway", "/home/ann/.local/state/fareway")]
    [InlineData(null, null, null, "rel/data", "rel/state", "/home/ann/.local/share/fareway", "/home/ann/.local/state/fareway")]
    [InlineData(null, "/d", null, "/x/data", "/x/state", "/d", "/d")]
    [InlineData("/opt", "/d", null, "/x/data", "/x/state", "/opt", "/opt")]
    [InlineData("/opt", null, "/s", null, null, "/opt", "/s")]
    [InlineData(null, null, "/s", "/x/data", "/x/state", "/x/data/fareway", "/s")]
    [InlineData("", "", "", null, null, "/home/ann/.local/share/fareway", "/home/ann/.local/state/fareway")]
    [InlineData("", "/d", null, null, null, "/d", "/d")]
    public void Folders_follow_the_override_order(
        string? option, string? dataEnv, string? stateEnv, string? xdgData, string? xdgState, string expectedData, string expectedState)
    {
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Rooted("/home/ann"),
            ["FAREWAY_DATA_DIR"] = Rooted(dataEnv),
            ["FAREWAY_STATE_DIR"] = Rooted(stateEnv),
            ["XDG_DATA_HOME"] = Rooted(xdgData),
            ["XDG_STATE_HOME"] = Rooted(xdgState),
        };

        var paths = DataPaths.Resolve(Rooted(option), name => env.GetValueOrDefault(name));

        Assert.Equal(Rooted(expectedData), paths.DataDir);
        Assert.Equal(Rooted(expectedState), paths.StateDir);
    }

    [Fact]
    public void File_names_sit_in_their_folders()
    {
        var paths = new DataPaths(Rooted("/data")!, Rooted("/state")!);
        Assert.Equal(Path.Combine(Rooted("/data")!, "settings.json"), paths.StoreFile);
        Assert.Equal(Path.Combine(Rooted("/data")!, "analytics.jsonl"), paths.AnalyticsFile);
        Assert.Equal(Path.Combine(Rooted("/state")!, "fareway.log"), paths.LogFile);
    }

    [Fact]
    public void A_relative_data_dir_option_becomes_absolute()
    {
        // The lookup answers null even for HOME, so the option alone has to settle both folders.
        var paths = DataPaths.Resolve("run-data", _ => null);
        Assert.Equal(Path.GetFullPath("run-data"), paths.DataDir);
        Assert.Equal(paths.DataDir, paths.StateDir);
    }
}
