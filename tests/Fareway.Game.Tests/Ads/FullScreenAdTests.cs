/*
 * Covers the life of full-screen ads: the start-up schedule, showing, closing, reloading, rewards,
 * cool-down, revenue events and removal. The usual path is to wait until the rig reports a held
 * ad, show it through AdsController, advance time, close it, and read the manager's loading flags
 * and the world's time scale and sound. A rewarded call first tries the rewarded ad, then the
 * rewarded interstitial of the same slot, then reports failure. Fill, WatchToEnd and Paid must be
 * set before the load or show they are meant to affect.
 */
using Fareway.Game.Ads;
using Fareway.Services.Ads;

namespace Fareway.Game.Tests.Ads;

public class FullScreenAdTests
{
    [Fact]
    public void Start_up_loads_the_units_four_and_seven_seconds_apart_after_initialisation()
    {
        using var r = new AdRig();
        r.Until(() => r.M._isInitialized, 1);
        // Times are counted from initialisation and rounded to whole seconds, so a few frames of
        // delay do not matter.
        double t0 = r.Net.Clock;
        r.Run(12);
        // App-open and banner loads are left out because they do not follow this schedule.
        var loads = r.Net.Loads.Where(l => l.Format is not (AdFormat.AppOpen or AdFormat.Banner)).Select(l => (l.Format, Math.Round(l.RealTime - t0))).ToList();
        // The gaps add up: the rewarded ad loads at 4 s, and the rewarded interstitial seven
        // seconds later, at 4 + 7 = 11 s.
        Assert.Equal(new[] { (AdFormat.Interstitial, 0.0), (AdFormat.Rewarded, 4.0), (AdFormat.RewardedInterstitial, 11.0) }, loads);
        Assert.Equal(AdmobManager.TestInterstitialId, r.Net.Loads.First(l => l.Format == AdFormat.Interstitial).UnitId);
        Assert.Equal(1, r.Logged("Google Mobile Ads initialization complete."));
    }

    [Fact]
    public void An_interstitial_hides_the_banners_pauses_the_game_and_on_close_brings_both_back_and_reloads()
    {
        using var r = new AdRig();
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowBannerAd_Admob(0);
        r.Ads.ShowBannerAd_Admob(2);
        r.Run(1);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
        int shows = 0;
        r.Ads.OnShowInterstitialAd += () => shows++;

        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Equal(AdFormat.Interstitial, r.Net.Showing?.Format);
        Assert.Equal(1, shows);
        Assert.Empty(r.Net.VisibleBanners);
        // Slots 0 and 2 were up when the ad opened and slot 1 was not. The close below brings back
        // exactly two views.
        Assert.Equal(new[] { true, false, true }, r.M._bannerShowingForAllADs);
        Assert.Equal(0f, r.G.World.Time.TimeScale);
        Assert.True(r.G.World.Audio.GlobalPause);
        Assert.True(r.G.Shown("AdFullScreen"));
        r.Run(1.1);
        Assert.True(r.G.Shown("AdClose"));

        r.G.Press("AdClose");
        // The close is not acted on at once, so two frames run before the banners, time scale and
        // sound are checked.
        r.G.Host.RunFrames(2);
        Assert.Null(r.Net.Showing);
        Assert.Equal(2, r.Net.VisibleBanners.Count());
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.False(r.G.World.Audio.GlobalPause);
        // Closing also starts the app-open cool-down, which keeps an app-open ad from following
        // directly.
        Assert.True(r.Ads._appOpenCooldownActive);
        Assert.True(r.M.isLoadingInterstitialAd[0]);
        r.Until(() => r.InterstitialHeld, 2);
    }

    [Fact]
    public void The_interstitial_cool_down_refuses_without_loading_until_it_has_run()
    {
        using var r = new AdRig((_, m) => { m.UseCoolDown = true; m.CoolDownTime = 30; });
        // Ads now play through and close by themselves, so the wait below needs no close call.
        r.Net.WatchToEnd = true;
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        r.Until(() => r.Net.Showing is null && !r.M.FullScreenAdOpen, 5);
        r.Run(10);
        int loads = r.Net.Loads.Count(l => l.Format == AdFormat.Interstitial);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Null(r.Net.Showing);
        // The message still says 30 after ten seconds, so the value is not counted down in steps.
        // Once 10 + 21 = 31 s have passed, the next show is allowed.
        Assert.Equal(1, r.Logged("UseCoolDown == true and CoolDownTime_Temp > 0 as it is 30 so returning"));
        // An equal count shows that the refusal returns before it asks for another load.
        Assert.Equal(loads, r.Net.Loads.Count(l => l.Format == AdFormat.Interstitial));
        r.Run(21);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Equal(AdFormat.Interstitial, r.Net.Showing?.Format);
    }

    [Fact]
    public void A_rewarded_ad_pays_once_after_five_seconds_and_nothing_when_closed_early()
    {
        using var r = new AdRig();
        r.Until(() => r.RewardedHeld);
        int rewards = 0;
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++);
        Assert.Equal(AdFormat.Rewarded, r.Net.Showing?.Format);
        // Three seconds is short of the five needed, so this close pays nothing.
        r.Run(3);
        r.Net.Close();
        r.Run(0.5);
        Assert.Equal(0, rewards);
        Assert.True(r.M.isLoadingRewardedAd[0]); // closing reloads the slot at once

        r.Until(() => r.RewardedHeld, 2);
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++);
        // 4.9 s and then 0.2 s more bracket the five-second reward point.
        r.Run(4.9);
        Assert.Equal(0, rewards);
        r.Run(0.2);
        Assert.Equal(1, rewards);
        r.Net.Close();
        r.Run(0.5);
        // The close after a paid reward must not pay again.
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_rewarded_interstitial_of_the_slot_is_shown_and_pays()
    {
        using var r = new AdRig();
        r[AdFormat.Rewarded].Fill = 0;
        r.Net.WatchToEnd = true;
        // The rewarded interstitial is not requested until about 11 s after initialisation, so the
        // wait has to be longer than that.
        r.Until(() => r.RewardedInterstitialHeld, 15);
        Assert.Null(r.M._rewardedAd[0]);
        int rewards = 0, failed = 0;
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++, () => failed++);
        Assert.Equal(AdFormat.RewardedInterstitial, r.Net.Showing?.Format);
        r.Until(() => rewards == 1, 7);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void With_nothing_held_a_rewarded_call_shows_nothing_calls_failed_and_asks_for_both_formats()
    {
        using var r = new AdRig();
        r[AdFormat.Rewarded].Fill = 0;
        r[AdFormat.RewardedInterstitial].Fill = 0;
        // One second in, the schedule has reached neither format, due at 4 s and 11 s. The loading
        // flags checked below therefore come from the call itself.
        r.Run(1);
        int rewards = 0, failed = 0;
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++, () => failed++);
        Assert.Null(r.Net.Showing);
        Assert.Equal(1, failed);
        Assert.True(r.M.isLoadingRewardedAd[0] && r.M.isLoadingRewardedInterstitialAd[0]);
        r.Run(2);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void The_revenue_report_sends_a_bare_impression_then_its_six_parameters()
    {
        using var r = new AdRig();
        r.Net.Settings.Currency = "EUR";
        // Paid is in millionths of the currency unit: 12345 / 1,000,000 = 0.012345, the value
        // expected in the event.
        r[AdFormat.Interstitial].Paid = 12345;
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        r.G.Host.RunFrames(2);
        var impressions = r.G.Events.Where(e => e.Name == "ad_impression").ToList();
        // Both events share one name, so order tells them apart: the bare one first, then the one
        // with parameters.
        Assert.Equal(2, impressions.Count);
        Assert.Empty(impressions[0].Parameters);
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, impressions[1].Parameters.Keys);
        Assert.Equal("AdMob", impressions[1].Parameters["ad_platform"]);
        Assert.Equal(AdmobManager.TestInterstitialId, impressions[1].Parameters["ad_unit_name"]);
        Assert.Equal("Interstitial Ad", impressions[1].Parameters["ad_format"]);
        Assert.Equal(0.012345, (double)impressions[1].Parameters["value"], 9);
        Assert.Equal("EUR", impressions[1].Parameters["currency"]);
    }

    [Fact]
    public void A_paid_event_before_analytics_has_started_sends_nothing()
    {
        using var r = new AdRig();
        r.Until(() => r.InterstitialHeld);
        // Turned off after the ad is held, so the ad still opens and just the analytics event is
        // dropped.
        global::Fareway.Game.Services.FirebaseAnalyticsHandler.Instance!.isInitialized = false;
        r.Ads.ShowInterstitialAd_Admob(0);
        r.G.Host.RunFrames(2);
        Assert.Equal(AdFormat.Interstitial, r.Net.Showing?.Format);
        Assert.DoesNotContain(r.G.Events, e => e.Name == "ad_impression");
    }

    [Fact]
    public void Removal_after_start_keeps_the_managers_copies_until_the_next_start()
    {
        using var r = new AdRig();
        r.Ads.RemoveAds_All();
        Assert.Equal((1, 1), (r.G.Store.GetInt("AdsRemoved"), r.G.Store.GetInt("AdsRemovedAll")));
        int rewards = 0;
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Null(r.Net.Showing);
        r.Ads.RevokeAds();
        // The controller and the manager each carry an _adsRemoved flag, so both are checked.
        Assert.False(r.Ads._adsRemoved || r.Ads._adsRemovedAll);
        Assert.False(r.M._adsRemoved);
    }
}
