/*
 * Tests the calls that walk the adPriority list instead of going straight to one network, then two
 * details of the countdown panel. The walk shows an ad that a listed network already holds, and
 * otherwise logs that nothing is available. For rewarded calls it also runs the failed callback.
 * The two later classes check when a countdown may end early, and how long its bar and background
 * outlive the panel. All of them steer the outcome through the fill, latency or timeout set for
 * each format.
 */
using Fareway.Game.Ads;
using Fareway.Services.Ads;

namespace Fareway.Game.Tests.Ads;

public class PriorityTests
{
    [Theory]
    [InlineData("held", true)]
    [InlineData("nothing held", false)]
    [InlineData("no network listed", false)]
    [InlineData("removed", false)]
    public void The_priority_interstitial_shows_only_what_a_listed_network_holds(string when, bool shown)
    {
        using var r = new AdRig((a, m) => a._adsRemoved = m._adsRemoved = false);
        // Skipping the wait is what makes the "nothing held" case: the show comes before any
        // interstitial has loaded.
        if (when != "nothing held") r.Until(() => r.InterstitialHeld);
        if (when == "no network listed") r.Ads.adPriority = [];
        if (when == "removed") r.Ads._adsRemoved = true;
        r.Ads.ShowInterstitialAd_All(0);
        Assert.Equal(shown, r.Net.Showing?.Format == AdFormat.Interstitial);
        // The removed case logs its own refusal and returns before the walk, so the two messages
        // do not appear together.
        Assert.Equal(when is "nothing held" or "no network listed" ? 1 : 0, r.Logged("No Ad Network is available"));
        Assert.Equal(when == "removed" ? 1 : 0, r.Logged(AdsController.RemovedMessage));
    }

    [Fact]
    public void The_priority_rewarded_pays_for_a_held_rewarded_ad_and_otherwise_reports_failure()
    {
        using var r = new AdRig();
        r.Net.WatchToEnd = true;
        int paid = 0, failed = 0;

        // A rewarded interstitial alone is not what the priority walk looks for.
        r.Net.Settings[AdFormat.Rewarded].Fill = 0;
        r.Until(() => r.RewardedInterstitialHeld, 30);
        r.Ads.ShowRewardedAd_All(0, () => paid++, () => failed++);
        Assert.Null(r.Net.Showing);
        Assert.Equal((0, 1), (paid, failed));
        Assert.Equal(1, r.Logged("No Rewarded Ad Available"));

        // Only banners and interstitials removed: the priority walk still refuses, and says so.
        r.Net.Settings[AdFormat.Rewarded].Fill = 1;
        // The start-up load found no fill, so the slot is asked again now that fill is back.
        r.M.RequestAndLoadRewardedAd(0);
        r.Until(() => r.RewardedHeld);
        r.Ads._adsRemoved = true;
        r.Ads.ShowRewardedAd_All(0, () => paid++, () => failed++);
        Assert.Null(r.Net.Showing);
        // The refusal runs the failed callback, taking the count from 1 to 2. This differs from
        // ShowRewardedAd_Admob, which still pays while this flag alone is set.
        Assert.Equal((0, 2), (paid, failed));

        r.Ads._adsRemoved = false;
        r.Ads.ShowRewardedAd_All(0, () => paid++, () => failed++);
        Assert.Equal(AdFormat.Rewarded, r.Net.Showing?.Format);
        r.G.RunPastAd();
        // The ad pays once, and the failed count stays at the 2 from the earlier calls.
        Assert.Equal((1, 2), (paid, failed));
    }

    [Fact]
    public void The_priority_rewarded_countdown_loads_both_formats_and_leaves_the_game_running_after()
    {
        using var r = new AdRig(before: g =>
        {
            // Neither load is ever answered, so the countdown runs its full three seconds and ends
            // with nothing to show. It has to be set before start-up makes its own requests.
            g.Ads.Settings[AdFormat.Rewarded].Timeout = true;
            g.Ads.Settings[AdFormat.RewardedInterstitial].Timeout = true;
        });
        r.Until(() => r.G.World.Scenes.ActiveName == "Menu"); // past the start-up scenes, which set the clock going
        r.G.World.Time.TimeScale = 0f; // a paused game
        int failed = 0;
        r.Ads.ShowRewardedAd_Loading_All(0, () => { }, () => failed++);
        Assert.Contains(r.Net.Loads, l => l.Format == AdFormat.Rewarded);
        Assert.Contains(r.Net.Loads, l => l.Format == AdFormat.RewardedInterstitial);
        // 3.05 s is just past the end of the three-second count, when the panel closes and the
        // missing ad is reported.
        r.Run(3.05);
        Assert.False(r.G.Shown("_Timer_Panel"));
        Assert.Equal(1f, r.G.World.Time.TimeScale); // unlike the plain countdown, which keeps a pause
        Assert.Equal(1, failed);
        Assert.Equal(1, r.Logged("No Rewarded Ad Available"));
    }
}

public class RewardedInterstitialCountdownTests
{
    [Fact]
    public void It_ends_at_its_first_check_once_the_ad_is_held_never_before_the_first_second_and_pays_once()
    {
        using var r = new AdRig(before: g => g.Ads.Settings[AdFormat.Rewarded].Fill = 0);
        r.Net.WatchToEnd = true;
        // The rewarded interstitial is the last unit on the start-up schedule, hence the generous
        // limit.
        r.Until(() => r.RewardedInterstitialHeld, 30);
        r.Ads._LoadingAdStuff.PauseAudioListerner = true; // the four-setting form leaves the sound setting alone
        int paid = 0;
        r.Ads.ShowRewardedInterstitialAd_Loading_Admob_Custom(0, false, true, true, true, () => paid++);

        // Held already, and asked to end when it is: still no early end before the first wait.
        Assert.Equal("3", r.Ads._LoadingAdStuff._CountdownDisplay!.Text);
        Assert.Null(r.Net.Showing);
        // The sound setting made above is still in force, so the call left it alone and the
        // countdown mutes the game.
        Assert.Equal(0f, r.G.World.Audio.GlobalVolume);
        r.Run(0.9);
        Assert.Null(r.Net.Showing);
        // 0.9 + 0.2 = 1.1 s passes the first check at one second. The display goes from 3 straight
        // to 0 and the ad opens.
        r.Run(0.2);
        Assert.Equal("0", r.Ads._LoadingAdStuff._CountdownDisplay!.Text);
        Assert.Equal(AdFormat.RewardedInterstitial, r.Net.Showing?.Format);
        r.G.RunPastAd();
        Assert.Equal(1, paid);
    }
}

public class LoadingBarTests
{
    [Fact]
    public void The_bar_fills_for_the_whole_countdown_after_an_early_end_then_clears_the_background_and_backdrop()
    {
        // With half a second of latency the ad arrives inside the first one-second wait, so the
        // early end falls on the first check.
        using var r = new AdRig(before: g => g.Ads.Settings[AdFormat.Interstitial].Latency = 0.5);
        var l = r.Ads._LoadingAdStuff;
        r.Ads.ShowInterstitialAd_Loading_Admob_Custom(0, true, true, true, true, false);
        Assert.True(r.G.Shown("LoadingType_Bar"));
        Assert.False(r.G.Shown("LoadingType_Integer"));

        r.Run(1.05); // the ad came in the first second: the panel closes at the first check and the ad opens
        Assert.False(r.G.Shown("_Timer_Panel"));
        Assert.Equal(AdFormat.Interstitial, r.Net.Showing?.Format);
        // The bar shows elapsed time over three seconds: 1.05 / 3 = 0.35 here and 2.05 / 3 = 0.68
        // after the next second. It keeps filling although the panel is hidden and an ad is open.
        Assert.InRange(l.Loading_Bar!.Value, 0.33f, 0.4f);
        Assert.True(l.BlackBackgroundImageForBanners!.ActiveSelf); // behind the ad, where the banners were

        r.Run(1);
        Assert.InRange(l.Loading_Bar.Value, 0.66f, 0.73f);
        Assert.True(l.BlackBackgroundImageForBanners.ActiveSelf);
        r.Run(1);
        // At 3.05 s the bar stops at exactly 1. The black background and the full-screen backdrop
        // are cleared at this point, not when the panel closed.
        Assert.Equal(1f, l.Loading_Bar.Value);
        Assert.False(l.BlackBackgroundImageForBanners.ActiveSelf);
        Assert.False(l._FullScreenBackGround!.ActiveSelf);
    }
}
