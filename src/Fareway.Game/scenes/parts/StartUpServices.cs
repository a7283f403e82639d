using Fareway.Engine;
using Fareway.Game.Services;

namespace Fareway.Game.Scenes.Parts;

/// <summary>
/// What scene 0 adds for the whole run besides the ad service: the analytics start-up pair, the remote
/// configuration holder, the empty service hooks and the alert dialog. Each keeps its first instance
/// through every scene load; the copies made when scene 0 is reached again remove themselves.
/// </summary>
public static class StartUpServices
{
    public static void Build(Scene scene)
    {
        scene.Create("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        scene.Create("FirebaseAnalyticsHandler").AddComponent<FirebaseAnalyticsHandler>();
        var hooks = scene.Create("Services");
        hooks.AddComponent<FirebaseRemoteConfigHandler>();
        hooks.AddComponent<InAppUpdate>();
        hooks.AddComponent<FirebaseMessagingHandler>();
        hooks.AddComponent<GameAnalyticsInitializer>();
        hooks.AddComponent<SolarEngineAnalytics>();
        AlertDialog.Build(scene);
    }
}
