using System.Globalization;
using System.Numerics;
using Fareway.Engine.Hosting;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Scenes.GamePlay;
using Fareway.TestKit;
using Fareway.Testing.Levels;
using Xunit.Abstractions;


namespace Fareway.Levels.Tests;

/// <summary>
/// Every level of this process's share (<see cref="LevelShard"/>) played from its load to the win panel by the
/// level autopilot, with every car.
/// </summary>
public class AutopilotLevelTests(ITestOutputHelper output)
{
    /// <summary>Plays a level from its load with the level autopilot; returns it once it has ended or the cap passed.</summary>
    internal static LevelAutopilot Play(PlayWorld p, double capSeconds)
    {
        var pilot = p.Gm.Object.AddComponent<LevelAutopilot>();
        int frames = HeadlessHost.FramesFor(capSeconds);
        for (int i = 0; i < frames && pilot.State == LevelRunState.Running; i++) p.Frames(1);
        return pilot;
    }

    internal static int LimitOf(int level)
    {
        var data = LevelFiles.Levels.Levels.Single(l => l.Number == level);
        return data.IsTaxi ? data.Time[0] * 60 + data.Time[1] : 0;
    }

    public static TheoryData<int, int> LevelsAndVehicles()
    {
        var cases = new TheoryData<int, int>();
        foreach (var level in LevelFiles.Levels.Levels.Select(l => l.Number).Where(LevelShard.Plays))
            for (int vehicle = 1; vehicle <= 4; vehicle++) cases.Add(level, vehicle);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LevelsAndVehicles))]
    public void The_autopilot_wins_the_level_with_a_quarter_of_its_time_left(int level, int vehicle)
    {
        using var p = new PlayWorld(level, vehicle);
        int limit = LimitOf(level);
        var pilot = Play(p, limit > 0 ? limit + 40 : 160);
        // A parking level has no countdown: the autopilot's own allowance stands in for it.
        float allowed = limit > 0 ? limit : pilot.ParkingSeconds;
        float left = limit > 0 ? pilot.TimeLeftAtWin : pilot.ParkingSeconds - pilot.Elapsed;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, vehicle {vehicle}: {pilot.State} after {pilot.Elapsed:0.0} s; {left:0.0} s of {allowed:0} s left{(limit > 0 ? "" : " (no countdown)")}; health {p.Ride.CarHealth:0}"));
        foreach (var line in p.World.Log.Lines.Where(l => l.Contains("autopilot", StringComparison.Ordinal))) output.WriteLine(line);
        Assert.True(pilot.State == LevelRunState.Won, pilot.Failure ?? $"still {pilot.Doing} after the cap");
        Assert.True(p.Shown("Win_Panel"));
        Assert.False(p.Gm.isFail);
        Assert.True(left >= allowed / 4, string.Create(CultureInfo.InvariantCulture, $"won with {left:0.0} s of {allowed:0} s left, under a quarter"));
    }
}
