/*
 * Checks how saved removal flags and slot numbers decide which ad requests reach the network
 * manager. The tests act through the controller or the menu, then read the manager's own records
 * of wanted banners and interstitial requests. Saved keys must be set before the first scene
 * loads, because the controller takes its flags from them at start.
 */
using Fareway.Game.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class AdsTests
{
    [Fact]
    public void Removal_flags_come_from_the_saved_keys_and_silence_their_formats()
    {
        using var g = new GameWorld();
        g.Store.SetInt("AdsRemoved", 1);
        g.Load(0);
        var ads = AdsController.Instance!;
        var net = ads._admobManager!;
        Assert.True(ads._adsRemoved);
        Assert.False(ads._adsRemovedAll);
        Assert.Equal(0, g.Store.GetInt("AdsRemovedAll"));
        // A missing key also reads as 0, so only HasKey shows that start-up wrote the default
        // back.
        Assert.True(g.Store.HasKey("AdsRemovedAll"));

        ads.DebugMode = true;
        ads.ShowBannerAd_Admob(0);
        ads.ShowInterstitialAd_Admob(0);
        Assert.Empty(net.WantedBanners);
        Assert.Equal(0, net.InterstitialRequests);
        Assert.Equal(2, g.LogCount(AdsController.LogPrefix + AdsController.RemovedMessage));

        net.grantRewards = true;
        int rewards = 0;
        ads.ShowRewardedAd_Admob(0, () => rewards++);
        g.RunUntil(() => rewards > 0, 1);
        Assert.Equal(1, rewards);

        ads._adsRemovedAll = true;
        ads.ShowRewardedAd_Admob(0, () => rewards++);
        // The frames give a wrongly granted reward time to arrive; the count must stay at the 1
        // earned before.
        g.Host.RunFrames(2);
        Assert.Equal(1, rewards);
        Assert.Equal(1, g.LogCount(AdsController.RemovedAllMessage));
    }

    [Fact]
    public void Banners_are_wanted_once_per_slot_and_the_menu_asks_for_slots_zero_and_one()
    {
        using var g = new GameWorld();
        g.StartApp();
        var net = AdsController.Instance!._admobManager!;
        Assert.Equal(new[] { 0, 1 }, net.WantedBanners.OrderBy(i => i));
        g.Press("Play");
        Assert.Contains(2, net.WantedBanners);
        // The loading overlay gives the slot back when it closes, and asks for the interstitial.
        g.RunUntil(() => !net.WantedBanners.Contains(2), 10);
        Assert.Equal(1, net.InterstitialRequests);
        AdsController.Instance.HideAllBanners_Admob();
        Assert.Empty(net.WantedBanners);
    }
}
