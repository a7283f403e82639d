/*
 * Starts the whole game, waits for a full-screen ad to come up over a front-end screen, presses
 * Esc under it, then closes the ad and checks which screen is showing. One test covers the garage,
 * the other the profile steps of a first start. Both wait for AdUp before the key and for
 * CloseAvailable before the close.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ui;

/// <summary>While a full-screen ad covers the game, Esc does nothing to the screens hidden under it.</summary>
public class AdEscapeTests
{
    static void Esc(GameWorld g)
    {
        // Key down and key up get a frame each, so the game sees a full press and release.
        g.World.Input.SetKey(Key.Escape, true);
        g.Host.RunFrames(1);
        g.World.Input.SetKey(Key.Escape, false);
        g.Host.RunFrames(1);
    }

    /// <summary>
    /// A missing controller or manager counts as no ad, so polling this cannot throw.
    /// </summary>
    static bool AdUp => AdsController.Instance?._admobManager?.FullScreenAdOpen ?? false;

    [Fact]
    public void Esc_under_the_garage_interstitial_leaves_the_garage_where_it_was()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Press("Play");
        g.RunUntil(() => AdUp, 10);
        Esc(g);
        // Esc must not take the ad itself down either.
        Assert.True(AdUp);
        g.RunUntil(() => g.Ads.CloseAvailable, 3);
        Assert.True(g.Ads.Close());
        g.RunPastAd();
        Assert.True(g.Shown("Vehicle_Selection"));
        Assert.False(g.Shown("Menu_Panel"));
    }

    [Fact]
    public void Esc_under_an_interstitial_of_the_profile_sequence_does_not_skip_it()
    {
        using var g = new GameWorld(firstStart: true);
        g.StartApp();
        g.Press("AgreeToPrivacyPolicy");
        g.Ads.WatchToEnd = true;
        g.RunPastAd();
        g.Ads.WatchToEnd = false;
        g.RunUntil(() => g.Shown("YourDataPanel"), 5);
        g.Press("AgreeToDataPolicy");
        g.Run(2.1);
        g.World.Input.Type("Sam");
        g.Host.RunFrames(1);
        g.Press("savePlayerNameButton");
        g.RunUntil(() => AdUp, 10);
        Esc(g);
        g.RunUntil(() => g.Ads.CloseAvailable, 3);
        Assert.True(g.Ads.Close());
        g.RunPastAd();
        g.Run(0.5);
        Assert.True(g.Shown("SelectAvatarSelectionPanel"));
        Assert.False(g.Shown("Menu_Panel"));
    }
}
