using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>The win panel's times: this run's and the course's best, or that this run is the new best.</summary>
public sealed class StuntWinSummary : Behaviour
{
    public TextLabel? WinTime, WinBest;

    public void Set(TextLabel time, TextLabel best) => (WinTime, WinBest) = (time, best);

    protected override void OnEnable()
    {
        var clock = StuntManager._inst is { IsLive: true } m ? m.Car?.GetComponent<StuntClock>() : null;
        if (clock is null) return;
        if (WinTime is not null) WinTime.Text = "Time  " + BestTimes.Text(clock.Elapsed);
        if (WinBest is null) return;
        if (clock.IsNewBest)
            WinBest.Text = clock.PreviousBest is { } old ? "New best!  (was " + BestTimes.Text(old) + ")" : "New best!";
        else
            WinBest.Text = clock.PreviousBest is { } best ? "Best  " + BestTimes.Text(best) : "";
    }
}
