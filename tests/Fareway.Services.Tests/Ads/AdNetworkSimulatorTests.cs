/*
 * Tests the simulated ad network by stepping a World by hand at 60 frames a second, so latency and
 * ad length are counted in frames and no real waiting is needed. Requests are made first, their
 * callbacks write into locals or a list, and the assertions come after enough steps for the
 * answers to arrive. Seed, connection and fill rate are set by the test, which keeps the outcomes
 * repeatable.
 */
using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Services.Tests.Ads;

public class AdNetworkSimulatorTests
{
    static (World World, AdNetworkSimulator Net) Make(int seed = 1)
    {
        var world = new World();
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.Load("Empty");
        world.ApplyPending();
        return (world, new AdNetworkSimulator(world, new AdSimulatorSettings { Seed = seed }));
    }

    [Fact]
    public void Answers_come_from_the_frame_step_never_from_the_call()
    {
        var (world, net) = Make();
        bool initialised = false;
        FullScreenAd? ad = null;
        net.Initialize(_ => initialised = true);
        Assert.False(initialised);
        world.Step(1.0 / 60);
        Assert.True(initialised);
        net.Load(AdFormat.Interstitial, "unit", new AdRequest(), (a, _) => ad = a);
        // 29 steps make 29/60 = 0.483 s, just short of the latency; the two after them reach 31/60
        // = 0.517 s, just past it.
        for (int i = 0; i < 29; i++) world.Step(1.0 / 60);
        Assert.Null(ad); // latency 0.5 s
        for (int i = 0; i < 2; i++) world.Step(1.0 / 60);
        Assert.NotNull(ad);
    }

    [Fact]
    public void Without_a_connection_loads_fail_with_a_network_error_and_banners_stay_empty()
    {
        var devices = new Fareway.Engine.Devices.RecordingDevices { IsInternetReachable = false };
        var world = new World(new WorldOptions { Devices = devices });
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.Load("Empty");
        world.ApplyPending();
        var net = new AdNetworkSimulator(world, new AdSimulatorSettings());
        AdError? error = null;
        net.Load(AdFormat.Rewarded, "unit", new AdRequest(), (_, e) => error = e);
        var banner = net.CreateBanner("unit", AdSize.Banner, AdPosition.Top);
        AdError? bannerError = null;
        // The handler is attached before LoadAd, and the 40 steps (0.67 s) below cover both the
        // failed load and the failed banner.
        banner.OnBannerAdLoadFailed += e => bannerError = e;
        banner.LoadAd(new AdRequest());
        for (int i = 0; i < 40; i++) world.Step(1.0 / 60);
        Assert.Equal("Network error.", error?.Message);
        Assert.Equal("Network error.", bannerError?.Message);
        Assert.Empty(net.VisibleBanners);

        devices.IsInternetReachable = true; // back online: the next request is served
        FullScreenAd? ad = null;
        net.Load(AdFormat.Rewarded, "unit", new AdRequest(), (a, _) => ad = a);
        for (int i = 0; i < 40; i++) world.Step(1.0 / 60);
        Assert.NotNull(ad);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        string Run()
        {
            var (world, net) = Make(seed: 42);
            net.Settings[AdFormat.Rewarded].Fill = 0.5;
            var got = new List<char>();
            // All 20 requests are made before any step; each answer adds one sign, so the string
            // records the fills in the order they came back.
            for (int i = 0; i < 20; i++) net.Load(AdFormat.Rewarded, "u", new AdRequest(), (a, _) => got.Add(a is null ? '-' : '+'));
            for (int i = 0; i < 40; i++) world.Step(1.0 / 60);
            return new string(got.ToArray());
        }
        var first = Run();
        Assert.Equal(first, Run());
        // With a fill of 0.5 both signs must turn up; two runs that filled everything or nothing
        // would be equal without showing that the seed matters.
        Assert.Contains('+', first);
        Assert.Contains('-', first);
    }

    [Fact]
    public void A_rewarded_ad_reports_its_reward_after_five_seconds_and_the_closed_event_after_close()
    {
        var (world, net) = Make();
        FullScreenAd? ad = null;
        net.Load(AdFormat.Rewarded, "u", new AdRequest(), (a, _) => ad = a);
        for (int i = 0; i < 40; i++) world.Step(1.0 / 60);
        var seen = new List<string>();
        ad!.OnAdFullScreenContentOpened += () => seen.Add("opened");
        ad.OnAdFullScreenContentClosed += () => seen.Add("closed");
        ad.OnAdPaid += v => seen.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.Show(_ => seen.Add("reward"));
        Assert.False(ad.CanShowAd());
        // 302 frames are 5.03 s, two frames more than the five seconds the reward takes.
        for (int i = 0; i < 5 * 60 + 2; i++) world.Step(1.0 / 60);
        Assert.True(net.CloseAvailable);
        net.Close();
        // The closed event gets one frame to arrive before the order of all four entries is
        // compared.
        world.Step(1.0 / 60);
        Assert.Equal(new[] { "opened", "paid 1500 USD", "reward", "closed" }, seen);
    }
}
