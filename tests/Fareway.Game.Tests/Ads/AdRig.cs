using Fareway.Game.Ads;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ads;

/// <summary>The real first scene with its ad service, logging on, set up before it starts.</summary>
sealed class AdRig : IDisposable
{
    /// <param name="before">What the saved store holds before the first scene is made (a country, a consent).</param>
    public AdRig(Action<AdsController, AdmobManager>? setUp = null, bool start = true, Action<GameWorld>? before = null)
    {
        G = new GameWorld();
        before?.Invoke(G);
        G.World.Scenes.Load(0);
        G.World.ApplyPending();
        Ads = AdsController.Instance!;
        M = Ads._admobManager!;
        Ads.DebugMode = true;
        setUp?.Invoke(Ads, M);
        if (start) G.Host.RunFrames(1);
    }

    public GameWorld G { get; }
    public AdsController Ads { get; }
    public AdmobManager M { get; }
    public AdNetworkSimulator Net => G.Ads;
    public AdFormatBehaviour this[AdFormat f] => Net.Settings[f];

    public void Run(double seconds) => G.Run(seconds);
    public double Until(Func<bool> condition, double cap = 20) => G.RunUntil(condition, cap);
    public int Logged(string text) => G.LogCount(text);

    public bool InterstitialHeld => M._interstitialAd[0] is { } a && a.CanShowAd();
    public bool RewardedHeld => M._rewardedAd[0] is { } a && a.CanShowAd();
    public bool RewardedInterstitialHeld => M._rewardedInterstitialAd[0] is { } a && a.CanShowAd();

    public void Dispose() => G.Dispose();
}
