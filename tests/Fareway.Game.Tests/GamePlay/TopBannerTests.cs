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
        Assert.Equal(new[] { "AllInOne", "TargetLine", "Objective_Banner", "Parking_Objective" }, rows.Select(r => r.Name));
        p.RunUntil(() => TopBannerClearance.TopBannerHeight() > 0 && p.Shown("Controller"), 10);
        p.Frames(1);
        float banner = TopBannerClearance.TopBannerHeight();
        foreach (var row in rows)
            Assert.True(row.WorldRect.Top >= banner, $"{row.Name} starts at {row.WorldRect.Top:0} under a {banner:0} px banner");

        AdsController.Instance!.HideBannerAd_Admob(0);
        p.Frames(1);
        Assert.Equal(0, TopBannerClearance.TopBannerHeight());
        Assert.Equal(12, rows[0].WorldRect.Top, 1);
    }
}
