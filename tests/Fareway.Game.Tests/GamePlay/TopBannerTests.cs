/*
 * Checks that screen rows and titles move down to clear a banner ad at the top and move up again
 * when it goes. One test looks at the driving screen, the other at the menus. Both wait until
 * TopBannerHeight is above zero, let the layout catch up, compare each WorldRect.Top with that
 * height, then hide the banner and look again.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Ui;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class TopBannerTests
{
    [Fact]
    public void The_countdown_row_sits_below_a_top_banner_while_it_shows_and_goes_back_up_when_it_is_hidden()
    {
        using var p = new PlayWorld(level: 0, withAds: true);
        var rows = p.Gm.AllInOne!.Transform.Parent!.Object.GetComponent<TopBannerClearance>()!.Rows;
        // The list pins both the members and their order, and rows[0] below relies on AllInOne
        // being first.
        Assert.Equal(new[] { "AllInOne", "TargetLine", "TurnLine", "Objective_Banner", "Parking_Objective" }, rows.Select(r => r.Name));
        p.RunUntil(() => TopBannerClearance.TopBannerHeight() > 0 && p.Shown("Controller"), 10);
        // The rows are measured one frame after the banner appears, so that they have had a chance
        // to move.
        p.Frames(1);
        float banner = TopBannerClearance.TopBannerHeight();
        foreach (var row in rows)
            Assert.True(row.WorldRect.Top >= banner, $"{row.Name} starts at {row.WorldRect.Top:0} under a {banner:0} px banner");

        AdsController.Instance!.HideBannerAd_Admob(0);
        p.Frames(1);
        Assert.Equal(0, TopBannerClearance.TopBannerHeight());
        Assert.Equal(12, rows[0].WorldRect.Top, 1);
    }

    [Fact]
    public void The_menu_screens_titles_sit_below_a_top_banner_while_it_shows()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.RunUntil(() => TopBannerClearance.TopBannerHeight() > 0, 10);
        g.Run(0.1);
        float banner = TopBannerClearance.TopBannerHeight();
        var titles = new[] { "Vehicle_Selection/Heading", "Mode_selection/Heading", "WeatherSelectionPanel/Heading", "Mode1/Heading", "Mode2/Heading", "Mode3/Heading" };
        // A title's top edge may equal the banner's height, since touching it is not overlapping
        // it.
        foreach (var title in titles)
        {
            var rect = g.Obj(title).GetComponent<UiRect>()!;
            Assert.True(rect.WorldRect.Top >= banner, $"{title} starts at {rect.WorldRect.Top:0} under a {banner:0} px banner");
        }

        AdsController.Instance!.HideAllBanners_Admob();
        g.Run(0.1);
        Assert.Equal(0, TopBannerClearance.TopBannerHeight());
        Assert.True(g.Obj("Mode_selection/Heading").GetComponent<UiRect>()!.WorldRect.Top < banner, "the title stays down with no banner");
    }
}
