/*
 * Switches on one network fault at a time and checks that the game recovers: it resumes, pays a
 * reward once at most, and loads the slot again where that applies. Faults are set through the
 * rig's per-format settings, before the load or show they affect. Most tests then wait for a held
 * ad, show it, run past the point of trouble and read the time scale, the log and the world's
 * error list.
 */
using Fareway.Services.Ads;

namespace Fareway.Game.Tests.Ads;

/// <summary>Every fault the network can be switched to: no crash, no double reward, the game goes on.</summary>
public class FaultTests
{
    [Theory]
    [InlineData("duplicate_reward")]
    [InlineData("reward_after_close")]
    public void A_reward_reported_twice_or_after_the_close_is_paid_exactly_once(string fault)
    {
        using var r = new AdRig();
        r[AdFormat.Rewarded].Set(fault, "1");
        r.Until(() => r.RewardedHeld);
        int rewards = 0;
        r.Ads.ShowRewardedAd_Admob(0, () => rewards++);
        // 5.5 s passes the five-second reward point, so the duplicate case has paid by now. In the
        // other case the reward comes after the close, which is why another second runs before the
        // count is read.
        r.Run(5.5);
        r.Net.Close();
        r.Run(1);
        Assert.Equal(1, rewards);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.Empty(r.G.World.Errors);
    }

    [Fact]
    public void A_close_that_never_arrives_resumes_the_game_after_a_bounded_wait()
    {
        using var r = new AdRig();
        r[AdFormat.Interstitial].NeverClose = true;
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        r.Run(1.5);
        // The ad leaves the screen here but no closed event follows. After 1 s the game is still
        // paused, and after 3.5 s it runs again, so the fallback wait ends somewhere between.
        r.Net.Close();
        r.Run(1);
        Assert.Equal(0f, r.G.World.Time.TimeScale); // still waiting for the closed event
        r.Run(2.5);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.False(r.G.World.Audio.GlobalPause);
        Assert.Equal(1, r.Logged("left the screen without a closed event"));
        r.Until(() => r.InterstitialHeld, 2); // and the slot loads again
    }

    [Fact]
    public void A_show_that_fails_to_open_leaves_the_game_running_and_reloads()
    {
        using var r = new AdRig();
        r[AdFormat.Interstitial].FailShow = true;
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Admob(0);
        r.G.Host.RunFrames(2);
        Assert.Null(r.Net.Showing);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.Equal(1, r.Logged("failed to open full screen content with error"));
        // The failed ad is used up, so the slot must already be loading its replacement.
        Assert.True(r.M.isLoadingInterstitialAd[0]);
    }

    [Fact]
    public void A_held_ad_that_expired_is_dropped_and_replaced()
    {
        using var r = new AdRig();
        r[AdFormat.Interstitial].Expire = 2;
        r.Until(() => r.InterstitialHeld);
        // The ad expires after 2 s, so by 2.5 s the slot still has an object that can no longer be
        // shown.
        r.Run(2.5);
        Assert.False(r.InterstitialHeld);
        // This call opens nothing. It drops the expired ad and starts a new load, and the second
        // show further down uses the result.
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Null(r.Net.Showing);
        Assert.Equal(1, r.Logged("can no longer be shown; dropping it"));
        r.Until(() => r.InterstitialHeld, 2);
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.Equal(AdFormat.Interstitial, r.Net.Showing?.Format);
    }

    [Fact]
    public void No_fill_and_a_load_that_never_answers_show_nothing_and_harm_nothing()
    {
        using var r = new AdRig();
        r[AdFormat.Interstitial].Fill = 0;
        r[AdFormat.Rewarded].Timeout = true;
        r.Run(6);
        r.Ads.ShowInterstitialAd_Admob(0);
        // The reward callback throws, so a payment without an ad would raise an error instead of
        // passing quietly.
        r.Ads.ShowRewardedAd_Admob(0, () => throw new InvalidOperationException("no reward without an ad"));
        r.Run(2);
        Assert.Null(r.Net.Showing);
        // At least one is asked for, not exactly one, because the slot may try again and fail more
        // than once in this time.
        Assert.True(r.Logged("Interstitial ad 0 failed to load an ad with error : No fill.") >= 1);
        Assert.Empty(r.G.World.Errors);
    }

    [Fact]
    public void Initialisation_without_a_status_still_requests_the_units()
    {
        using var r = new AdRig((_, m) => m.World.Service<AdNetworkSimulator>().Settings.InitWithStatus = false);
        r.Run(1);
        // The flag stays false without a status, yet the units are still requested, so this flag
        // must not be read as proof that no loads went out.
        Assert.False(r.M._isInitialized);
        Assert.Equal(1, r.Logged("Google Mobile Ads initialization failed."));
        Assert.Contains(r.Net.Loads, l => l.Format == AdFormat.Interstitial);
    }

    [Fact]
    public void A_reward_whose_owner_closed_with_its_scene_is_skipped_with_a_line()
    {
        using var r = new AdRig();
        r.Until(() => r.G.World.Scenes.ActiveName == "Menu" && r.RewardedHeld);
        r.G.Menu.Menu_Function("Mode_three");
        r.G.Press("Night");
        Assert.Equal(AdFormat.Rewarded, r.Net.Showing?.Format);
        r.G.World.Scenes.Load("Menu"); // the menu that asked is gone before the reward
        // Applies the queued scene change now, so the old menu is gone while its ad is still on
        // screen.
        r.G.World.ApplyPending();
        r.Run(5.5);
        r.Net.Close();
        r.Run(0.5);
        Assert.Equal(1, r.Logged("reward for Menu.NightADReward skipped: its scene has closed"));
        // A missing Weather key shows that the reward's action did not run, beyond the log line
        // that reports the skip.
        Assert.False(r.G.Store.HasKey("Weather"));
        Assert.Empty(r.G.World.Errors);
    }
}
