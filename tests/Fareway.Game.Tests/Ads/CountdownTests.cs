/*
 * Checks the countdown panel shown before an interstitial, both when it runs its full length and
 * when a held ad ends it at once. It must work while the game is paused, so time is advanced by
 * host frames and the display text is read after each one.
 */
namespace Fareway.Game.Tests.Ads;

public class CountdownTests
{
    [Fact]
    public void The_countdown_reads_3_2_1_0_in_real_time_under_a_paused_game_and_leaves_it_paused()
    {
        using var r = new AdRig();
        // With no fill there is no ad to open at zero, so the time scale and volume checked at the
        // end are the countdown's own doing.
        r.Net.Settings[global::Fareway.Services.Ads.AdFormat.Interstitial].Fill = 0;
        r.Run(1);
        r.G.World.Time.TimeScale = 0f;
        r.Ads.ShowInterstitialAd_Loading_Admob(0);
        var display = r.Ads._LoadingAdStuff._CountdownDisplay!;
        var seen = new List<string> { display.Text };
        Assert.True(r.G.Shown("_Timer_Panel"));
        // 240 frames, four seconds at 60 a second, outlast the count. Text is recorded when it
        // changes, so repeated frames collapse into four entries.
        for (int i = 0; i < 4 * 60; i++)
        {
            r.G.Host.RunFrames(1);
            if (display.Text != seen[^1]) seen.Add(display.Text);
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen);
        Assert.False(r.G.Shown("_Timer_Panel"));
        Assert.Equal(0f, r.G.World.Time.TimeScale);
        Assert.Equal(1f, r.G.World.Audio.GlobalVolume);
        Assert.Equal(1, r.Logged("RequestAndLoadInterstitialAd in loading"));
    }

    [Fact]
    public void With_show_when_loaded_and_an_ad_held_the_ad_opens_in_the_same_frame()
    {
        using var r = new AdRig();
        r.Until(() => r.InterstitialHeld);
        r.Ads.ShowInterstitialAd_Loading_Admob_Custom(0, false, true, true, false, false);
        Assert.Equal("0", r.Ads._LoadingAdStuff._CountdownDisplay!.Text);
        Assert.Equal(global::Fareway.Services.Ads.AdFormat.Interstitial, r.Net.Showing?.Format);
        // A plain call puts the defaults back.
        r.Net.Close();
        r.Ads.ShowInterstitialAd_Admob(0);
        Assert.False(r.Ads._LoadingAdStuff.ShowWhenLoaded);
    }
}
