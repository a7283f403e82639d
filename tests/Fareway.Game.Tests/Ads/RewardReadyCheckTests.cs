/*
 * Takes the weather panel through being shown, hidden and shown again while a simulated rewarded
 * ad loads, and checks that the Night button follows the ad only while its panel is active.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ads;

public class RewardReadyCheckTests
{
    [Fact]
    public void A_hidden_button_stops_checking_and_shown_again_with_an_ad_held_takes_clicks_at_once()
    {
        using var g = new GameWorld();
        g.Ads.Settings[AdFormat.Rewarded].Latency = 4;
        g.StartApp();
        var panel = g.Menu.WeatherSelectionPanel!;
        panel.SetActive(true);
        var night = g.Obj("WeatherSelectionPanel/Night").GetComponent<Button>()!;
        Assert.False(night.Interactable);
        panel.SetActive(false);

        var m = AdsController.Instance!._admobManager!;
        // The wait ends once the ad can be shown, so the further run proves that the button stays
        // grey although an ad is held.
        g.RunUntil(() => m._rewardedAd[0] is { } ad && ad.CanShowAd(), 30);
        g.Run(3);
        Assert.False(night.Interactable); // nobody looked while it was hidden

        panel.SetActive(true);
        Assert.True(night.Interactable);
        Assert.True(g.Shown("Night/Ad/Text"));

        // Shown again, it starts over: greyed until its first check, which finds the ad at once.
        panel.SetActive(false);
        // With the held ad gone, a button that kept its earlier clickable state would be caught.
        m._rewardedAd[0]!.Destroy();
        panel.SetActive(true);
        Assert.False(night.Interactable);
        Assert.False(g.Shown("Night/Ad"));
    }
}
