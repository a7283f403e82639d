/*
 * Checks how window focus and minimising turn into single "went away" and "came back" events, and
 * what those events do to the game. The first class feeds a FocusTracker a run of window states;
 * the tracker remembers earlier ones, so the order of the Update calls matters. The second hands
 * the tracker's results to DesktopHost.ApplyFocusChange on a real world, then reads the ad
 * service's state events, the log and the ad on screen.
 */
namespace Fareway.Desktop.Tests;

public class FocusTrackerTests
{
    [Fact]
    public void Losing_focus_or_minimising_sends_the_game_away_once_and_coming_back_returns_it()
    {
        var t = new FocusTracker();
        Assert.Equal(FocusChange.None, t.Update(focused: true, minimised: false));
        Assert.Equal(FocusChange.WentAway, t.Update(false, false));
        Assert.Equal(FocusChange.None, t.Update(false, false));
        Assert.Equal(FocusChange.None, t.Update(false, true)); // minimised while already away
        Assert.True(t.IsAway);
        Assert.Equal(FocusChange.None, t.Update(true, true));  // focused but still minimised
        Assert.Equal(FocusChange.CameBack, t.Update(true, false));
        Assert.False(t.IsAway);
        // Minimising counts as going away even while the window still reports the focus.
        Assert.Equal(FocusChange.WentAway, t.Update(true, true));
    }

    [Fact]
    public void A_window_that_never_had_the_focus_keeps_running_unless_minimised()
    {
        var t = new FocusTracker();
        for (int i = 0; i < 3; i++) Assert.Equal(FocusChange.None, t.Update(false, false));
        Assert.False(t.IsAway);
        Assert.Equal(FocusChange.WentAway, t.Update(false, true));
        // Minimising alone made this window away, so restoring it is enough to come back, still
        // without the focus.
        Assert.Equal(FocusChange.CameBack, t.Update(false, false));
    }
}

[Collection(GameWorldCollection.Name)]
public class FocusToAppStateTests
{
    [Fact]
    public void The_window_going_away_and_coming_back_reaches_the_ad_network_as_background_then_foreground()
    {
        using var g = new Fareway.TestKit.GameWorld();
        g.World.Scenes.Load(0);
        g.World.ApplyPending();
        var ads = Fareway.Game.Ads.AdsController.Instance!;
        ads.DebugMode = true;
        var m = ads._admobManager!;
        m.ShowAppOpenAtResume = true;
        // An app-open ad has to be loaded before the window leaves, or there would be none to show
        // on return.
        g.RunUntil(() => m._appOpenAd.Length > 0 && m._appOpenAd[0] is not null, 10);
        g.Run(6); // past any debounce of the start

        var states = new List<Fareway.Services.Ads.AppState>();
        // Subscribed once the start has settled, so the list holds just the states the focus
        // changes cause.
        g.Ads.AppStateChanged += states.Add;
        var focus = new FocusTracker();
        DesktopHost.ApplyFocusChange(g.World, focus.Update(focused: true, minimised: false));
        Assert.Empty(states);

        DesktopHost.ApplyFocusChange(g.World, focus.Update(focused: false, minimised: false));
        Assert.True(g.World.IsPaused);
        // The loop stands still while the window is away; what the network was told arrives on return.
        DesktopHost.ApplyFocusChange(g.World, focus.Update(focused: true, minimised: false));
        // Frames have to run before the state changes arrive and the ad is shown.
        g.Host.RunFrames(2);

        Assert.Equal([Fareway.Services.Ads.AppState.Background, Fareway.Services.Ads.AppState.Foreground], states);
        Assert.Equal(1, g.LogCount("App State changed to : Background"));
        Assert.Equal(1, g.LogCount("Showing AppOpen Ad."));
        Assert.Equal(Fareway.Services.Ads.AdFormat.AppOpen, g.Ads.Showing?.Format);

        // Minimised, and back: a second round, the ad on screen is not shown twice.
        DesktopHost.ApplyFocusChange(g.World, focus.Update(focused: true, minimised: true));
        DesktopHost.ApplyFocusChange(g.World, focus.Update(focused: true, minimised: false));
        g.Host.RunFrames(2);
        Assert.Equal(2, g.LogCount("App State changed to : Background"));
        Assert.Equal(1, g.LogCount("Showing AppOpen Ad."));
    }
}
