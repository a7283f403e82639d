using Fareway.Engine;

namespace Fareway.Services.Analytics;

/// <summary>What the analytics platform's dependency check answers; only <see cref="Available"/> lets analytics start.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>One parameter of an analytics event: a name with a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }
}

/// <summary>
/// The analytics platform the game reports to, as the game sees it: a dependency check, the collection
/// switch, user properties, the session timeout and event logging. On the desktop it writes to the
/// local <see cref="AnalyticsRecorder"/>; the dependency check answers <see cref="DependencyStatus.Available"/> unless a
/// failure is configured (FAREWAY_ANALYTICS_STATUS), so the unavailable path can be tried.
/// </summary>
public sealed class AnalyticsPlatform
{
    /// <summary>The environment variable naming the status the dependency check answers.</summary>
    public const string StatusVariable = "FAREWAY_ANALYTICS_STATUS";

    readonly World _world;

    public AnalyticsPlatform(World world, AnalyticsRecorder recorder)
    {
        _world = world;
        Recorder = recorder;
    }

    public AnalyticsRecorder Recorder { get; }

    /// <summary>What the next dependency check answers.</summary>
    public DependencyStatus ConfiguredStatus { get; set; } = DependencyStatus.Available;

    /// <summary>How many dependency checks were asked for.</summary>
    public int DependencyChecks { get; private set; }

    /// <summary>The session timeout last set; null until the game sets one.</summary>
    public TimeSpan? SessionTimeout { get; private set; }

    public bool CollectionEnabled => Recorder.CollectionEnabled;

    /// <summary>Reads a status by its name (any case); false, and <see cref="DependencyStatus.Available"/>, for an unknown one.</summary>
    public static bool TryParseStatus(string? text, out DependencyStatus status)
    {
        if (!string.IsNullOrWhiteSpace(text) && Enum.TryParse(text.Trim(), ignoreCase: true, out status) &&
            Enum.IsDefined(status))
            return true;
        status = DependencyStatus.Available;
        return false;
    }

    /// <summary>
    /// Checks (and on a device would repair) what analytics needs. The answer arrives on the main thread
    /// at the start of the next frame, as a platform's answer would arrive later than the asking.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        var answer = new TaskCompletionSource<DependencyStatus>();
        var status = ConfiguredStatus;
        _world.Post(() => answer.TrySetResult(status));
        return answer.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Recorder.CollectionEnabled = enabled;

    public void SetUserProperty(string name, string value) => Recorder.SetUserProperty(name, value);

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void LogEvent(string name) => Recorder.LogEvent(name);

    public void LogEvent(string name, string parameterName, string parameterValue) => Recorder.LogEvent(name, parameterName, parameterValue);

    public void LogEvent(string name, string parameterName, double parameterValue) => Recorder.LogEvent(name, parameterName, parameterValue);

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Recorder.LogEvent(name, (parameters ?? []).Select(p => (p.Name, p.Value)).ToList());
}
