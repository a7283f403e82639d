using Fareway.Engine;
using Fareway.Services.Analytics;

namespace Fareway.Game.Services;

/// <summary>
/// Asks the analytics platform once, at start, to check what it needs, and announces when it is usable.
/// One lives for the whole run; a second one met in a later scene removes itself.
/// </summary>
public sealed class FirebaseInitializer : Behaviour
{
    public const string ReadyLine = "[Firebase] Initialized successfully.";
    public const string FailedLine = "[Firebase] Could not resolve dependencies: {0}";

    public static FirebaseInitializer? Instance { get; private set; }

    /// <summary>Raised once, when the platform has become usable.</summary>
    public static event Action? OnInitialized;

    /// <summary>Listeners wired in the scene, raised right after <see cref="OnInitialized"/>.</summary>
    public Action? onInitialized;

    public bool FirebaseInitialized { get; private set; }

    DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;
    Task? _initializeTask;

    public DependencyStatus DependencyStatus => _dependencyStatus;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsLive && Instance != this)
        {
            World.Destroy(Object);
            return;
        }
        Instance = this;
        if (Object.Parent is null) World.KeepAlive(Object);
        _initializeTask = InitializeAsync();
    }

    /// <summary>Completes when start-up has finished, whatever came of it.</summary>
    public Task WaitForFirebaseInitializedAsync() => _initializeTask ?? Task.CompletedTask;

    async Task InitializeAsync()
    {
        var platform = World.GetService<AnalyticsPlatform>() ?? throw new InvalidOperationException("no analytics platform in this world");
        // The answer is delivered on the main thread, so what follows runs there too.
        _dependencyStatus = await platform.CheckAndFixDependenciesAsync().ConfigureAwait(true);
        if (_dependencyStatus != DependencyStatus.Available)
        {
            World.Log.Write("error: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, FailedLine, _dependencyStatus));
            return;
        }
        platform.SetAnalyticsCollectionEnabled(true);
        FirebaseInitialized = true;
        World.Log.Write(ReadyLine);
        OnInitialized?.Invoke();
        onInitialized?.Invoke();
    }

    /// <summary>A new run starts with no initializer and nobody listening.</summary>
    internal static void ResetRun()
    {
        Instance = null;
        OnInitialized = null;
    }
}
