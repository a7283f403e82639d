namespace Fareway.Engine.Storage;

/// <summary>
/// Where the game keeps its files: <see cref="DataDir"/> for things worth keeping (settings,
/// analytics), <see cref="StateDir"/> for things that only help diagnose a run (the log).
/// </summary>
public sealed record DataPaths(string DataDir, string StateDir)
{
    public const string DataDirVariable = "FAREWAY_DATA_DIR";
    public const string StateDirVariable = "FAREWAY_STATE_DIR";

    public string StoreFile => Path.Combine(DataDir, "settings.json");
    public string LogFile => Path.Combine(StateDir, "fareway.log");
    public string AnalyticsFile => Path.Combine(DataDir, "analytics.jsonl");

    /// <param name="dataDirOption">The <c>--data-dir</c> value, or null when it was not given.</param>
    /// <param name="env">Environment lookup; tests pass their own so they never see the real one.</param>
    public static DataPaths Resolve(string? dataDirOption, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;

        string dataDir;
        var overridden = true;
        if (NonEmpty(dataDirOption) is { } option)
        {
            dataDir = Path.GetFullPath(option);
        }
        else if (NonEmpty(env(DataDirVariable)) is { } fromEnv)
        {
            dataDir = Path.GetFullPath(fromEnv);
        }
        else
        {
            overridden = false;
            dataDir = Path.Combine(XdgBase(env, "XDG_DATA_HOME", Path.Combine(".local", "share")), "fareway");
        }

        string stateDir;
        if (NonEmpty(env(StateDirVariable)) is { } stateFromEnv)
        {
            stateDir = Path.GetFullPath(stateFromEnv);
        }
        else if (overridden)
        {
            // A run pointed at its own data folder (tests, scripted runs) keeps its log there too,
            // so it never leaves anything in the player's own folders.
            stateDir = dataDir;
        }
        else
        {
            stateDir = Path.Combine(XdgBase(env, "XDG_STATE_HOME", Path.Combine(".local", "state")), "fareway");
        }

        return new DataPaths(dataDir, stateDir);
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    // The base directory rules say an empty or relative value is to be ignored.
    static string XdgBase(Func<string, string?> env, string variable, string homeRelativeDefault)
    {
        var value = NonEmpty(env(variable));
        if (value is not null && Path.IsPathFullyQualified(value))
        {
            return value;
        }
        return Path.Combine(Home(env), homeRelativeDefault);
    }

    static string Home(Func<string, string?> env)
    {
        var home = NonEmpty(env("HOME"));
        if (home is not null && Path.IsPathFullyQualified(home))
        {
            return home;
        }
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(profile))
        {
            return profile;
        }
        // No home at all (stripped service accounts): keep files next to the game rather than fail.
        return AppContext.BaseDirectory;
    }
}
