/*
 * Checks how ads meet the running game: the saved removal flags, the banners of the menu and its
 * loading overlays, and the rewarded ad behind a level lock. Every test builds its own GameWorld,
 * starts it, then presses buttons or advances time and reads the outcome. The controller comes
 * from the static AdsController.Instance, so it is read after the first scene has loaded. Banner
 * checks look at the manager's per-slot flags, and some also at the views the ad network has on
 * screen.
 */
using Fareway.Game.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ads;

public class AdsTests
{
    [Fact]
    public void Removal_flags_come_from_the_saved_keys_and_silence_their_formats()
    {
        using var g = new GameWorld();
        // One key is saved before scene 0 loads, because the controller takes its flags from the
        // store as it starts. The other key is left out on purpose.
        g.Store.SetInt("AdsRemoved", 1);
        g.Load(0);
        var ads = AdsController.Instance!;
        var net = ads._admobManager!;
        Assert.True(ads._adsRemoved);
        Assert.False(ads._adsRemovedAll);
        Assert.Equal(0, g.Store.GetInt("AdsRemovedAll"));
        // HasKey tells a stored 0 from a key that was not written, so the load itself must have
        // filled in the missing one.
        Assert.True(g.Store.HasKey("AdsRemovedAll"));

        ads.DebugMode = true;
        ads.ShowBannerAd_Admob(0);
        ads.ShowInterstitialAd_Admob(0);
        Assert.All(net._bannerViews, v => Assert.Null(v));
        Assert.Equal(0, net.InterstitialShowRequests);
        // One refusal line for the banner and one for the interstitial make two. The rewarded ad
        // below is still allowed under this flag.
        Assert.Equal(2, g.LogCount(AdsController.LogPrefix + AdsController.RemovedMessage));

        g.HoldRewardedAd();
        int rewards = 0;
        ads.ShowRewardedAd_Admob(0, () => rewards++);
        g.RunPastAd();
        Assert.Equal(1, rewards);

        ads._adsRemovedAll = true;
        ads.ShowRewardedAd_Admob(0, () => rewards++);
        // Seven seconds is longer than a rewarded ad needs to pay, so a count still at 1 means no
        // second ad ran.
        g.Run(7);
        Assert.Equal(1, rewards);
        Assert.Equal(1, g.LogCount(AdsController.RemovedAllMessage));
    }

    [Fact]
    public void The_menu_shows_banners_zero_and_one_and_the_loading_panel_adds_slot_two_until_it_closes()
    {
        using var g = new GameWorld();
        g.StartApp();
        var net = AdsController.Instance!._admobManager!;
        g.Run(1);
        Assert.Equal(new[] { true, true, false }, net._bannerShowing);
        Assert.Equal(2, g.Ads.VisibleBanners.Count());
        g.Press("Play");
        Assert.True(net._bannerShowing[2]);
        // The loading overlay gives the slot back when it closes, and asks for the interstitial.
        g.RunUntil(() => !net._bannerShowing[2], 10);
        Assert.Equal(1, net.InterstitialShowRequests);
        AdsController.Instance.HideAllBanners_Admob();
        Assert.All(net._bannerShowing, Assert.False);
        g.Run(1);
        Assert.Empty(g.Ads.VisibleBanners);
    }

    [Theory]
    [InlineData("MainLoadingAds", 1)]
    [InlineData("JustLoading", 0)]
    public void The_menus_two_overlays_hold_banner_2_and_the_panel_for_2_s_and_only_the_main_one_then_asks_for_the_interstitial(string overlay, int interstitials)
    {
        using var g = new GameWorld();
        g.StartApp();
        var net = AdsController.Instance!._admobManager!;
        var menu = g.Menu;
        // Start-up may already have asked for an interstitial, so the overlay is judged by the
        // difference from this count.
        int before = net.InterstitialShowRequests;
        menu.StartRoutine(overlay == "JustLoading" ? menu.JustLoading() : menu.MainLoadingAds());
        // 1.9 s and then 0.2 s more land on either side of the two-second hold.
        g.Run(1.9);
        Assert.True(menu.LoadingAdPanel!.ActiveSelf);
        Assert.True(net._bannerShowing[2]);
        g.Run(0.2);
        Assert.False(menu.LoadingAdPanel.ActiveSelf);
        Assert.False(net._bannerShowing[2]);
        Assert.Equal(before + interstitials, net.InterstitialShowRequests);
    }

    [Fact]
    public void The_lock_of_a_taxi_level_offers_a_rewarded_ad_that_opens_the_level_when_watched()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.HoldRewardedAd();
        g.Menu.Menu_Function("Mode_one");
        g.Press("Day");
        // Waiting for Showing to be null as well keeps an ad from the loading overlay from being
        // mistaken for the lock's rewarded ad.
        g.RunUntil(() => g.Shown("Mode1") && g.Ads.Showing is null, 10);
        Assert.True(g.Shown("Mode1/Levels/3/Lock"));

        g.Host.RunFrames(1); // the list's buttons start once shown
        g.Press("Mode1/Levels/3/Lock");
        Assert.Equal(global::Fareway.Services.Ads.AdFormat.Rewarded, g.Ads.Showing?.Format);
        g.RunPastAd();
        Assert.Equal(3, g.Store.GetInt("LevelsUnlocked"));
        Assert.False(g.Shown("Mode1/Levels/3/Lock"));
    }
}
