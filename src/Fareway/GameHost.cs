using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Engine.Storage;
using Fareway.Game.Play;
using Fareway.Game.Scenes;
using Fareway.Services.Ads;
using Fareway.Services.Analytics;

namespace Fareway;

/// <summary>Puts a world together: files, services that stand in for outside ones, and the game's scenes.</summary>
public static class GameHost
{
    /// <param name="tell">Where what the player must know about their saved progress is also printed (standard error); null: nowhere.</param>
    /// <param name="begin">
    /// Called as soon as the world and its scenes exist, before the services that stand in for outside ones are made:
    /// what the command line asks to start with is checked there, early, and a refusal it throws ends the making.
    /// </param>
    public static World CreateWorld(DataPaths paths, IDeviceServices? devices = null, TextWriter? tell = null, Action<World>? begin = null)
    {
        // A world is one run of the game: it starts from the class-level values the game starts with.
        Game.RunState.Reset();
        var log = new EngineLog(paths.LogFile);
        var store = new SettingsStore(paths.StoreFile, log) { IsProgressKey = SavedKeys.IsProgress };
        if (tell is not null)
        {
            foreach (var notice in store.Notices) Tell(tell, notice);
            store.NoticeRaised += notice => Tell(tell, notice);
        }
        World? world = null;
        devices ??= new DesktopDevices(log, () => world?.Quit());
        world = new World(new WorldOptions { Log = log, Store = store, Devices = devices });
        GameScenes.Register(world.Scenes);
        Testing.TestBench.TestBenchScene.Register(world.Scenes);
        Testing.Proving.ProvingGround.Register(world.Scenes);
        begin?.Invoke(world);
        // The analytics stand-in is always there, in every scene, as the service it stands for would be.
        var recorder = new AnalyticsRecorder(paths.AnalyticsFile, log);
        world.SetService(recorder);
        var analytics = new AnalyticsPlatform(world, recorder);
        var status = Environment.GetEnvironmentVariable(AnalyticsPlatform.StatusVariable);
        if (AnalyticsPlatform.TryParseStatus(status, out var answer)) analytics.ConfiguredStatus = answer;
        else if (!string.IsNullOrWhiteSpace(status)) log.Write($"analytics: {AnalyticsPlatform.StatusVariable}=\"{status}\" is no status; the check answers {answer}");
        world.SetService(analytics);
        // The ad network, its consent service, tracking and the country lookup, played on this machine.
        var adSettings = AdSimulatorSettings.Load(Path.Combine(paths.DataDir, AdSimulatorSettings.FileName), log);
        world.SetService(new AdNetworkSimulator(world, adSettings));
        world.SetService(new ConsentSimulator(world, Path.Combine(paths.DataDir, ConsentSimulator.FileName)));
        world.SetService(new TrackingAuthorization());
        world.SetService(new CountryLookup(world, adSettings.CountryService, TimeSpan.FromSeconds(adSettings.CountryTimeout)));
        return world;
    }

    static void Tell(TextWriter to, string notice)
    {
        try { to.WriteLine("fareway: " + notice); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { /* no terminal to tell; the window still does */ }
    }
}
