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
        Assert.Equal(1, r.Logged("Already bannerShowing [0] because _bannerShowing[0]==true"));

        r.Ads.ShowBannerAd_Admob(1);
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
        Assert.Null(AdmobManager.SizeFor((BannerAdSize)9));
    }

    [Fact]
    public void Only_top_banners_hide_for_an_app_open_ad_when_that_is_the_only_switch()
    {
        using var r = new AdRig((_, m) =>
        {
            m.Advanced.HideAllBannersWhenFullScreenAdShown = false;
            m.Advanced.OnlyHideTopBannersWhenAppOpenShown = true;
        });
        r.Ads.ShowBannerAd_Admob(0);
        r.Ads.ShowBannerAd_Admob(1);
        r.Until(() => r.M._appOpenAd[0] is not null && r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
        r.Net.Close();
        r.Run(6); // past the app-open debounce
        r.M.ShowAppOpenAdIfAvailable(0);
        Assert.Equal(AdFormat.AppOpen, r.Net.Showing?.Format);
        Assert.Equal(AdPosition.Bottom, r.Net.VisibleBanners.Single().Position);
        r.Net.Close();
        r.G.Host.RunFrames(2);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
    }
}
