using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Services.Analytics;

namespace Fareway.Game.Services;

/// <summary>
/// Configures analytics once the platform is usable (collection on, the sign-up property, a 30-minute
/// session timeout), sends "app_open" once, and offers logging that does nothing until then: an event
/// asked for before is dropped, not kept for later.
/// </summary>
public sealed class FirebaseAnalyticsHandler : Behaviour
{
    public const string StartingLine = "Initializing Firebase Analytics...";
    public const string ReadyLine = "Firebase Analytics initialized.";

    /// <summary>Offered to the game's code; nothing raises it.</summary>
    public static event Action? On;

    public static FirebaseAnalyticsHandler? Instance;

    /// <summary>Raised when the handler has configured analytics.</summary>
    public static event Action? OnInitialized;

    /// <summary>Listeners wired in the scene, raised right after <see cref="OnInitialized"/>.</summary>
    public Action? onInitialized;

    public bool isInitialized;

    AnalyticsPlatform? Platform => World.GetService<AnalyticsPlatform>();

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsLive && Instance != this)
        {
            World.Destroy(Object);
            return;
        }
        Instance = this;
        if (Object.Parent is null) World.KeepAlive(Object);
        FirebaseInitializer.OnInitialized += InitializeFirebase_Analytics;
        if (FirebaseInitializer.Instance is { IsLive: true, FirebaseInitialized: true }) InitializeFirebase_Analytics();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        if (FirebaseInitializer.Instance is not null) FirebaseInitializer.OnInitialized -= InitializeFirebase_Analytics;
    }

    public void InitializeFirebase_Analytics()
    {
        if (isInitialized || Platform is not { } platform) return;
        Log(StartingLine);
        platform.SetAnalyticsCollectionEnabled(true);
        platform.SetUserProperty("sign_up_method", "Google");
        platform.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        isInitialized = true;
        OnInitialized?.Invoke();
        onInitialized?.Invoke();
        platform.LogEvent("app_open");
        Log(ReadyLine);
    }

    public void LogFirebaseEvent(string eventName)
    {
        if (isInitialized) Platform?.LogEvent(eventName);
    }

    public void LogFirebaseEvent(string eventName, string parameterName, string parameterValue)
    {
        if (isInitialized) Platform?.LogEvent(eventName, parameterName, parameterValue);
    }

    public void LogFirebaseEvent(string eventName, IDictionary<string, string> parameters)
    {
        if (!isInitialized || parameters is null) return;
        Platform?.LogEvent(eventName, parameters.Select(p => new AnalyticsParameter(p.Key, p.Value)).ToArray());
    }

    public void LogFirebaseEvent_Group(string eventName, int totalParameters, string[] parameterName, string[] parameterValue)
    {
        if (!isInitialized) return;
        int n = Math.Max(0, totalParameters);
        if (parameterName is null || parameterValue is null || parameterName.Length < n || parameterValue.Length < n)
        {
            // Fewer names or values than announced: the event would be sent with parameters made up.
            Log($"analytics: \"{eventName}\" announced {totalParameters} parameters but was given fewer; not sent");
            return;
        }
        var parameters = new AnalyticsParameter[n];
        for (int i = 0; i < n; i++) parameters[i] = new AnalyticsParameter(parameterName[i], parameterValue[i]);
        Platform?.LogEvent(eventName, parameters);
    }

    /// <summary>Writes to the log only when the ad service is there with its debug switch on.</summary>
    public void PrintStatus(string _string, bool errorLog = false)
    {
        if (AdsController.Exists && AdsController.Instance!.DebugMode) Log(_string);
    }

    /// <summary>The ad layer's revenue report goes out only while this says so.</summary>
    public static bool ReadyForRevenue => Instance is { IsLive: true, isInitialized: true };

    internal static void ResetRun()
    {
        Instance = null;
        On = null;
        OnInitialized = null;
    }

    // Keeps the offered event referenced for the compiler; nothing in the game raises it.
    internal static bool HasOnListeners => On is not null;
}
