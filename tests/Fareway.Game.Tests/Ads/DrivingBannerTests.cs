/*
 * Follows the banner flags across scene starts and the Resume and Next buttons, in taxi levels,
 * stunt levels and the menu. One GameWorld is passed into the PlayWorld or StuntWorld, so the
 * level and the ad controller share the same store and network. Slot 2 is the one to watch: it is
 * raised first, and the flags afterwards tell whether the game took it down.
 */
using Fareway.Game.Ads;
using Fareway.Game.Tests.GamePlay;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ads;

/// <summary>Which banners the levels and the menu leave up when they start and when the player goes on.</summary>
[Collection(GamePlayCollection.Name)]
public class DrivingBannerTests
{
    [Theory]
    [InlineData("taxi", false)]
    [InlineData("stunt", true)]
    [InlineData("menu", true)]
    public void A_start_shows_banners_0_and_1_and_only_the_taxi_and_parking_scene_hides_the_others_first(string scene, bool slot2Kept)
    {
        using var g = new GameWorld();
        g.Load(0);
        var net = AdsController.Instance!._admobManager!;
        // Slot 2 is raised before the scene starts. The taxi start hides it, while the stunt and
        // menu starts leave it alone, so their expected flags keep it true.
        AdsController.Instance.ShowBannerAd_Admob(2);
        switch (scene)
        {
            case "taxi":
                new PlayWorld(0, world: g).Frames(1);
                break;
            case "stunt":
                _ = new StuntWorld(0, world: g);
                break;
            default:
                g.Load("Menu");
                break;
        }
        Assert.Equal(new[] { true, true, slot2Kept }, net._bannerShowing);
    }

    [Theory]
    [InlineData("taxi", "Resume")]
    [InlineData("taxi", "Next")]
    [InlineData("stunt", "Resume")]
    [InlineData("stunt", "Next")]
    public void Resume_and_next_leave_only_banners_0_and_1_and_next_also_asks_for_the_interstitial(string mode, string button)
    {
        using var g = new GameWorld();
        // Both modes offer the same two actions, so these delegates let one test body drive either
        // manager.
        Action<string> press;
        Action end;
        if (mode == "taxi")
        {
            var p = new PlayWorld(0, withAds: true, world: g);
            p.Frames(1);
            (press, end) = (p.Gm.Game_Function, p.Gm.Win);
        }
        else
        {
            var s = new StuntWorld(0, withAds: true, world: g);
            (press, end) = (s.Sm.Game_Function, s.Sm.Win);
        }
        var net = AdsController.Instance!._admobManager!;
        // The pause and the win panels both put banner 2 up beside their loading panel.
        if (button == "Resume") press("Pause");
        else end();
        Assert.True(net._bannerShowing[2]);
        // Counted after the pause or win panel is up, so any request made by the panel itself
        // stays out of the comparison.
        int asked = net.InterstitialShowRequests;

        press(button);
        Assert.Equal(new[] { true, true, false }, net._bannerShowing);
        Assert.Equal(button == "Next" ? asked + 1 : asked, net.InterstitialShowRequests);
    }
}
