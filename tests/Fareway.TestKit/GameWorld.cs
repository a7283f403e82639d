using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Engine.Hosting;
using Fareway.Engine.Storage;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Services.Ads;
using Fareway.Services.Analytics;

namespace Fareway.TestKit;

/// <summary>The real game's world, headless, in a fresh data folder: load scenes, press buttons by name, run time.</summary>
public sealed class GameWorld : IDisposable
{
    readonly TempDataFolder _data = new("fareway-game-test-");

    /// <param name="firstStart">
    /// True for the very first start, on which the menu opens the profile sequence over the main screen
    /// by itself. Otherwise the player is one who has been through it (a saved, empty player name), so a
    /// test starts on the main screen.
    /// </param>
    public GameWorld(bool firstStart = false)
        : this(null, firstStart)
    {
    }

    /// <param name="prepare">Given the fresh data folder before the world is made: files a test puts there first (a hand-edited settings file).</param>
    public GameWorld(Action<string>? prepare, bool firstStart = false)
    {
        prepare?.Invoke(_data.Path);
        Devices = new RecordingDevices();
        World = GameHost.CreateWorld(_data.Paths, Devices);
        Host = new HeadlessHost(World);
        if (!firstStart) World.Store.SetText("PlayerName", "");
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public RecordingDevices Devices { get; }
    public SettingsStore Store => World.Store;
    public IReadOnlyList<AnalyticsEvent> Events => World.Service<AnalyticsRecorder>().Events;

    /// <summary>Loads a scene and runs its first frame, so every component has started.</summary>
    public GameWorld Load(string scene)
    {
        World.Scenes.Load(scene);
        World.ApplyPending();
        Host.RunFrames(1);
        return this;
    }

    public GameWorld Load(int number)
    {
        World.Scenes.Load(number);
        World.ApplyPending();
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Boot, splash and on to the menu, as the app starts; the menu has run its first frame.</summary>
    public GameWorld StartApp()
    {
        Load(0);
        RunUntil(() => World.Scenes.ActiveName == "Menu", 10);
        Host.RunFrames(1);
        return this;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>The ad network this world plays against.</summary>
    public AdNetworkSimulator Ads => World.Service<AdNetworkSimulator>();

    /// <summary>
    /// Stands for a player who watches every ad to the end, and runs until the ad service holds a
    /// rewarded ad, so that a rewarded button pressed next shows one and pays out.
    /// </summary>
    public void HoldRewardedAd(double capSeconds = 20)
    {
        Ads.WatchToEnd = true;
        RunUntil(() => AdsController.Exists && AdsController.Instance!._admobManager is { } m
            && m._rewardedAd.Length > 0 && m._rewardedAd[0] is { } ad && ad.CanShowAd(), capSeconds);
        // Buttons that wait for a rewarded ad notice it at their next check.
        RunUntil(() => World.FindComponents<RewardReadyCheck>().All(c => c.Ready), 3);
    }

    /// <summary>Runs until the full-screen ad on screen has gone and its close has been handled.</summary>
    public void RunPastAd(double capSeconds = 15) =>
        RunUntil(() => Ads.Showing is null && !(AdsController.Instance?._admobManager?.FullScreenAdOpen ?? false), capSeconds);

    /// <summary>Runs until <paramref name="condition"/> holds, failing with its words past <paramref name="capSeconds"/>; the seconds it took.</summary>
    public double RunUntil(Func<bool> condition, double capSeconds, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        Host.RunUntil(condition, capSeconds, what);

    /// <summary>The data folder this world saves in.</summary>
    public string DataDir => _data.Path;

    public Menu Menu => World.FindComponent<Menu>(includeHidden: true) ?? throw new InvalidOperationException("no menu");

    /// <summary>Objects whose path ends with <paramref name="path"/> ("Mode1/Levels/3").</summary>
    public List<SceneObject> All(string path, bool shownOnly = false) =>
        World.AllObjects(includeHidden: !shownOnly).Where(o => Matches(o, path)).ToList();

    public SceneObject Obj(string path)
    {
        var hits = All(path);
        return hits.Count == 1 ? hits[0] : throw new InvalidOperationException($"{hits.Count} objects match \"{path}\"");
    }

    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>Clicks the one shown button at <paramref name="path"/>, as a player would, and applies what it asked for.</summary>
    public void Press(string path)
    {
        var buttons = All(path, shownOnly: true).Select(o => o.GetComponent<Button>()).Where(b => b is not null).ToList();
        Assert.True(buttons.Count == 1, $"{buttons.Count} shown buttons match \"{path}\"");
        Assert.True(buttons[0]!.Interactable, $"\"{path}\" is not interactable");
        buttons[0]!.Click();
        World.ApplyPending();
    }

    public int LogCount(string text) => World.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    static bool Matches(SceneObject o, string path)
    {
        var parts = path.Split('/');
        var cur = o;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.Name != parts[i]) return false;
            cur = cur.Parent;
        }
        return true;
    }

    public void Dispose()
    {
        World.Log.Dispose();
        _data.Dispose();
    }
}
