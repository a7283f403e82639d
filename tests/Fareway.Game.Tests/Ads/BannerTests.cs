/*
 * Covers the banner slots: loading, sizes, and what happens to them while a full-screen ad covers
 * the game. The first class drives the controller and manager through an AdRig, and the second
 * adds two cases in a playable level, where panels raise and drop banner 2 themselves. A slot has
 * a wanted state in _bannerShowing and a view that may load later, so the tests compare the flag
 * with what the network shows as visible. Full-screen ads hide views for a time, and closing them
 * must respect any change made meanwhile.
 */
using Fareway.Game.Ads;
using Fareway.Services.Ads;

namespace Fareway.Game.Tests.Ads;

public class BannerTests
{
    [Fact]
    public void A_slot_gets_one_view_and_one_hidden_before_its_load_stays_hidden()
    {
        using var r = new AdRig();
        r.Ads.ShowBannerAd_Admob(0);
        r.Ads.ShowBannerAd_Admob(0);
        Assert.Equal(1, r.Net.Loads.Count(l => l.Format == AdFormat.Banner));
        // The second call finds the slot's flag already set and returns with this line, which is
        // why a single banner load was counted above.
        Assert.Equal(1, r.Logged("Already bannerShowing [0] because _bannerShowing[0]==true"));

        r.Ads.ShowBannerAd_Admob(1);
        // The hide arrives before the load has answered. The view still loads, and the loaded
        // callback then sees the cleared flag and hides it, so a late load cannot bring back an
        // unwanted banner.
        r.Ads.HideBannerAd_Admob(1);
        r.Run(1);
        Assert.True(r.M._bannerLoaded[1]);
        Assert.False(r.M._bannerViews[1]!.Visible);
        Assert.Equal(1, r.Logged("OnBannerAdLoaded Called Hide Because _bannerShowing[index] == false"));
        Assert.Single(r.Net.VisibleBanners);
        Assert.Equal(AdPosition.Top, r.Net.VisibleBanners.Single().Position);
    }

    [Theory]
    [InlineData(BannerAdSize.Banner, 320, 50)]
    [InlineData(BannerAdSize.collapsible, 320, 50)]
    [InlineData(BannerAdSize.MediumRectangle, 300, 250)]
    [InlineData(BannerAdSize.Leaderboard, 728, 90)]
    [InlineData(BannerAdSize.adaptiveSize, 1280, 90)]
    [InlineData(BannerAdSize.adaptiveCustomSize_500, 500, 62)]
    public void Sizes_follow_the_slot_setting(BannerAdSize size, int width, int height)
    {
        var s = AdmobManager.SizeFor(size)!;
        Assert.Equal((width, height), (s.Width, s.Height));
        // A value outside the mapping gives null, not a default size, so callers have to expect
        // it.
        Assert.Null(AdmobManager.SizeFor((BannerAdSize)9));
    }

    [Fact]
    public void Only_top_banners_hide_for_an_app_open_ad_when_that_is_the_only_switch()
    {
        using var r = new AdRig((_, m) =>
        {
            // With the general switch off, an interstitial leaves both banners up. The second
            // switch then applies to the app-open ad alone.
            m.Advanced.HideAllBannersWhenFullScreenAdShown = false;
            m.Advanced.OnlyHideTopBannersWhenAppOpenShown = true;
        });
        r.Ads.ShowBannerAd_Admob(0);
        r.Ads.ShowBannerAd_Admob(1);
        // Both ads must be held first, or the later show calls would have nothing to open and the
        // banner checks would prove nothing.
        r.Until(() => r.M._appOpenAd[0] is not null && r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
        r.Net.Close();
        r.Run(6); // past the app-open debounce
        r.M.ShowAppOpenAdIfAvailable(0);
        Assert.Equal(AdFormat.AppOpen, r.Net.Showing?.Format);
        // Slot 0 sits at the top and is hidden, so the one view left is slot 1 at the bottom.
        Assert.Equal(AdPosition.Bottom, r.Net.VisibleBanners.Single().Position);
        r.Net.Close();
        r.G.Host.RunFrames(2);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
    }
}

public class BannerHideTests
{
    [Fact]
    public void A_slot_the_game_hides_while_a_full_screen_ad_is_up_stays_hidden_when_the_ad_closes()
    {
        using var r = new AdRig();
        r.Ads.ShowBannerAd_Admob(0);
        r.Ads.ShowBannerAd_Admob(2);
        r.Until(() => r.InterstitialHeld && r.M._bannerLoaded[2]);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Empty(r.Net.VisibleBanners);

        // Slot 2 was up when the ad opened, but this call withdraws it. The close must go by the
        // present wish and not by what was visible at the opening, so slot 0 alone returns.
        r.Ads.HideBannerAd_Admob(2);
        r.Net.Close();
        r.G.Host.RunFrames(2);
        Assert.Equal(AdPosition.Top, r.Net.VisibleBanners.Single().Position);
        Assert.False(r.M._bannerShowing[2]);
    }

    [Fact]
    public void Resuming_while_the_pause_panels_interstitial_is_up_leaves_no_rectangle_over_the_level()
    {
        using var p = new Fareway.TestKit.PlayWorld(0, withAds: true);
        var g = p.G;
        var m = AdsController.Instance!._admobManager!;
        // The array can still be empty early in start-up, so its length is checked before the slot
        // is read.
        g.RunUntil(() => m._interstitialAd.Length > 0 && m._interstitialAd[0] is { } a && a.CanShowAd(), 20);
        Fareway.Game.Play.GameManager.instance!.Game_Function("Pause");
        g.RunUntil(() => g.Ads.Showing is not null, 5);
        Assert.Equal(AdFormat.Interstitial, g.Ads.Showing!.Format);

        // Escape is the player's way out of the pause panel, and it reaches the panel under the ad.
        g.World.Input.SetKey(Fareway.Engine.Key.Escape, true);
        g.Host.RunFrames(1);
        g.World.Input.SetKey(Fareway.Engine.Key.Escape, false);
        Assert.False(g.Shown("Pause_Panel"));
        g.Run(1.2);
        g.Ads.Close();
        g.RunPastAd();
        g.Host.RunFrames(2);

        // Slots 0 and 1 come back at the top and bottom. The medium rectangle that the pause panel
        // raised must not, because the panel closed under the ad.
        Assert.Equal([AdPosition.Top, AdPosition.Bottom], g.Ads.VisibleBanners.Select(b => b.Position).Order());
        Assert.DoesNotContain(g.Ads.VisibleBanners, b => b.Size == AdSize.MediumRectangle);
    }

    [Fact]
    public void The_win_panels_rectangle_leaves_its_result_and_buttons_clear()
    {
        using var p = new Fareway.TestKit.PlayWorld(10, withAds: true);
        var g = p.G;
        p.SkipToDriving();
        p.Ride.Parking();
        g.RunUntil(() => g.Shown("Win_Panel") && g.Ads.VisibleBanners.Any(b => b.Size == AdSize.MediumRectangle), 20);
        var rectangle = g.Obj("AdBanner2").GetComponent<Fareway.Engine.UiRect>()!.WorldRect;
        // Checking the full 300 by 250 size first keeps the overlap test honest: an empty
        // rectangle would overlap nothing and pass for every part.
        Assert.Equal((300f, 250f), (rectangle.Width, rectangle.Height));
        foreach (var part in new[] { "Win_Panel/Title", "Win_Panel/Star_1", "Win_Panel/Star_3", "Win_Panel/WinRating", "Win_Panel/WinTime",
                     "Win_Panel/Reward", "Win_Panel/Menu", "Win_Panel/Restart", "Win_Panel/Next" })
        {
            var r = g.Obj(part).GetComponent<Fareway.Engine.UiRect>()!.WorldRect;
            Assert.False(r.Overlaps(rectangle), $"{part} at {r} lies under the rectangle at {rectangle}");
        }
    }
}
