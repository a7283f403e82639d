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
        Assert.Equal(FocusChange.WentAway, t.Update(true, true));
    }

    [Fact]
    public void A_window_that_never_had_the_focus_keeps_running_unless_minimised()
    {
        var t = new FocusTracker();
        for (int i = 0; i < 3; i++) Assert.Equal(FocusChange.None, t.Update(false, false));
        Assert.False(t.IsAway);
        Assert.Equal(FocusChange.WentAway, t.Update(false, true));
        Assert.Equal(FocusChange.CameBack, t.Update(false, false));
    }
}
