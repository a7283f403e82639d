using System.Globalization;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Testing.Levels;

namespace Fareway.TestKit;

/// <summary>
/// Every level played from its load to the win panel by the level autopilot, with every car. The table
/// is long, so it is shared out between test processes that run side by side, each with its own cases.
/// </summary>
public static class LevelTable
{
    /// <summary>Plays a level from its load with the level autopilot; returns it once it has ended or the cap passed.</summary>
    public static LevelAutopilot Play(PlayWorld p, double capSeconds)
    {
        var pilot = p.Gm.Object.AddComponent<LevelAutopilot>();
        p.G.Host.TryRunUntil(() => pilot.State != LevelRunState.Running, capSeconds);
        return pilot;
    }

    /// <summary>A taxi level's countdown in seconds; 0 for a parking level, which has none.</summary>
    public static int LimitOf(int level)
    {
        var data = LevelFiles.Levels.Levels.Single(l => l.Number == level);
        return data.IsTaxi ? GameManager.CountdownSeconds(data.Time[0], data.Time[1]) : 0;
    }

    /// <summary>(level, vehicle) for every level that <paramref name="plays"/> picks and each of the four cars.</summary>
    public static IEnumerable<object[]> Cases(Func<LevelData, bool> plays) =>
        from level in LevelFiles.Levels.Levels.Where(plays)
        from vehicle in Enumerable.Range(1, 4)
        select new object[] { level.Number, vehicle };

    /// <summary>The autopilot wins the level with a quarter of its time left, the win panel up and the level not failed.</summary>
    public static void AssertWonWithAQuarterLeft(int level, int vehicle, Action<string> output)
    {
        using var p = new PlayWorld(level, vehicle);
        int limit = LimitOf(level);
        var pilot = Play(p, limit > 0 ? limit + 40 : 160);
        // A parking level has no countdown: the autopilot's own allowance stands in for it.
        float allowed = limit > 0 ? limit : pilot.ParkingSeconds;
        float left = limit > 0 ? pilot.TimeLeftAtWin : pilot.ParkingSeconds - pilot.Elapsed;
        output(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, vehicle {vehicle}: {pilot.State} after {pilot.Elapsed:0.0} s; {left:0.0} s of {allowed:0} s left{(limit > 0 ? "" : " (no countdown)")}; health {p.Ride.CarHealth:0}"));
        foreach (var line in p.World.Log.Lines.Where(l => l.Contains("autopilot", StringComparison.Ordinal))) output(line);
        Assert.True(pilot.State == LevelRunState.Won, pilot.Failure ?? $"still {pilot.Doing} after the cap");
        Assert.True(p.Shown("Win_Panel"));
        Assert.False(p.Gm.isFail);
        Assert.True(left >= allowed / 4, string.Create(CultureInfo.InvariantCulture, $"won with {left:0.0} s of {allowed:0} s left, under a quarter"));
    }
}
