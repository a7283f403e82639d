using Fareway.Engine;

namespace Fareway.Game.Services;

/// <summary>Stands ready for the store's update flow; there is none on the desktop.</summary>
public sealed class InAppUpdate : Behaviour;

/// <summary>Stands ready for push messages; the desktop game receives none.</summary>
public sealed class FirebaseMessagingHandler : Behaviour;

/// <summary>Stands ready for a second analytics service; it starts nothing.</summary>
public sealed class GameAnalyticsInitializer : Behaviour
{
    protected override void OnStart() { }
}

/// <summary>Stands ready for a third analytics service; its key is scene data and nothing reads it.</summary>
public sealed class SolarEngineAnalytics : Behaviour
{
    public static string AppkeyStatic { get; } = "";

    public string AppKey = "";
}
