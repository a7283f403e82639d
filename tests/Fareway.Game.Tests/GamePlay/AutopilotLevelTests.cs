/*
 * Plays levels without a display, using an autopilot, and checks how each run ends; a second class
 * checks the road routes on the district's grid. Play adds the autopilot to the loaded level and
 * steps frames until its state leaves Running or a cap passes, so the asserts see the world as it
 * stood when the level ended. RunScript reaches the same autopilot through a script step and
 * returns the exit code with the printed text, which is where a failed step gives its reason.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine.Hosting;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Scenes.GamePlay;
using Fareway.Testing.Levels;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class AutopilotLevelTests(ITestOutputHelper output)
{
    /// <summary>Plays a level from its load with the level autopilot; returns it once it has ended or the cap passed.</summary>
    static LevelAutopilot Play(PlayWorld p, double capSeconds)
    {
        var pilot = p.Gm.Object.AddComponent<LevelAutopilot>();
        int frames = HeadlessHost.FramesFor(capSeconds);
        // The state is tested before each frame, so no frame runs after the end. If the cap passes
        // first, the caller finds the state still Running and has to treat that as a failure.
        for (int i = 0; i < frames && pilot.State == LevelRunState.Running; i++) p.Frames(1);
        return pilot;
    }

    static int LimitOf(int level)
    {
        var data = LevelFiles.Levels.Levels.Single(l => l.Number == level);
        // Time holds minutes, then seconds, so 1 and 30 give 90. A level that is not a taxi level
        // gives 0, which the win test reads as having no countdown.
        return data.IsTaxi ? data.Time[0] * 60 + data.Time[1] : 0;
    }

    public static TheoryData<int, int> LevelsAndVehicles()
    {
        var cases = new TheoryData<int, int>();
        // The cases come from the level file, so a level added there is tested with all four
        // vehicles without a change here; 12 levels would give 48 cases.
        foreach (var level in LevelFiles.Levels.Levels.Select(l => l.Number))
            for (int vehicle = 1; vehicle <= 4; vehicle++) cases.Add(level, vehicle);
        return cases;
    }

    [Theory]
    [MemberData(nameof(LevelsAndVehicles))]
    public void The_autopilot_wins_the_level_with_a_quarter_of_its_time_left(int level, int vehicle)
    {
        using var p = new PlayWorld(level, vehicle);
        int limit = LimitOf(level);
        // The extra 40 s lets a slow run fail by the level's own countdown instead of being cut
        // off while still Running.
        var pilot = Play(p, limit > 0 ? limit + 40 : 160);
        // A parking level has no countdown: the autopilot's own allowance stands in for it.
        float allowed = limit > 0 ? limit : pilot.ParkingSeconds;
        float left = limit > 0 ? pilot.TimeLeftAtWin : pilot.ParkingSeconds - pilot.Elapsed;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, vehicle {vehicle}: {pilot.State} after {pilot.Elapsed:0.0} s; {left:0.0} s of {allowed:0} s left{(limit > 0 ? "" : " (no countdown)")}; health {p.Ride.CarHealth:0}"));
        // The autopilot's log is written out before the asserts, so a failing case still shows
        // what led to it.
        foreach (var line in p.World.Log.Lines.Where(l => l.Contains("autopilot", StringComparison.Ordinal))) output.WriteLine(line);
        Assert.True(pilot.State == LevelRunState.Won, pilot.Failure ?? $"still {pilot.Doing} after the cap");
        Assert.True(p.Shown("Win_Panel"));
        Assert.False(p.Gm.isFail);
        // The quarter is taken in floats: a 90 s limit needs at least 22.5 s left.
        Assert.True(left >= allowed / 4, string.Create(CultureInfo.InvariantCulture, $"won with {left:0.0} s of {allowed:0} s left, under a quarter"));
    }

    [Fact]
    public void Ramming_a_closed_street_again_and_again_fails_the_level_by_health_and_says_so()
    {
        using var p = new PlayWorld(level: 2);
        // Road works closing the whole street ahead of the start, kerb to fence: the autopilot does not
        // look out for obstacles, so it drives into them, backs off and drives in again.
        var closed = p.World.CreateObject("Roadworks_Closed", p.Gm.Levels[2]);
        // The tag is what makes a hit cost health. Against an untagged wall the health would hold
        // and the run could not end as this test expects.
        closed.Tag = "Damage";
        closed.Transform.LocalPosition = new System.Numerics.Vector3(-66, 0.55f, -107);
        // The box is thin along X and long along Z: 48 centred on -107 reaches from -131 to -83 in
        // the level's own space, which leaves no gap to drive through.
        closed.AddComponent<Engine.BoxCollider>().Size = new System.Numerics.Vector3(1.2f, 1.1f, 48f);

        var pilot = Play(p, LimitOf(2) + 40);
        output.WriteLine($"{pilot.State} after {pilot.Elapsed:0.0} s, {pilot.Hits} hits: {pilot.Failure}");
        Assert.Equal(LevelRunState.Failed, pilot.State);
        Assert.True(p.Ride.CarHealth <= 0, $"health {p.Ride.CarHealth}");
        // The hit count shows that the health went through many knocks and not in one crash.
        Assert.True(pilot.Hits >= 20, $"{pilot.Hits} hits");
        Assert.Contains("health ran out", pilot.Failure);
        Assert.Contains("Roadworks_Closed", pilot.Failure);
        Assert.True(p.Shown("Failed_Panel"));
        Assert.False(p.Shown("Win_Panel"));
        Assert.True(p.Gm.TimeLeft > 0, "it failed by health, not by time");
    }

    /// <summary>Runs a script against the loaded level with the game's steps; returns the exit code and what it printed.</summary>
    static (int Code, string Output) RunScript(PlayWorld p, string text)
    {
        var table = Engine.Scripting.StandardSteps.Create();
        // The game's own steps must be in the table before the runner reads a script that uses
        // them.
        GameSteps.AddTo(table);
        var runner = new Engine.Scripting.ScenarioRunner(table);
        using var run = new Engine.Scripting.ScenarioRun(p.G.Host, null);
        var printed = new StringWriter();
        int code = runner.Run(runner.Read(text), run, printed);
        return (code, printed.ToString());
    }

    [Fact]
    public void The_script_step_plays_the_loaded_level_to_its_win()
    {
        using var p = new PlayWorld(level: 11, vehicle: 3);
        // Steps run in order, so the expect line looks at the panel only after the autopilot step
        // has finished.
        var (code, printed) = RunScript(p, "autopilot level\nexpect active Win_Panel true\n");
        output.WriteLine(printed);
        Assert.Equal(Engine.Scripting.ScenarioRunner.AllHeld, code);
        Assert.True(p.Shown("Win_Panel"));
    }

    [Fact]
    public void A_countdown_too_short_for_the_ride_fails_the_step_with_where_and_why()
    {
        using var p = new PlayWorld(level: 0);
        // 35 s is enough to pick the passenger up, not to deliver them.
        p.Gm.s_minutes[0] = 0;
        // Both parts are overwritten, because any minutes left standing would lengthen the
        // countdown beyond 35 s.
        p.Gm.s_second[0] = 35;
        var (code, printed) = RunScript(p, "autopilot level\n");
        output.WriteLine(printed);
        Assert.Equal(Engine.Scripting.ScenarioRunner.SomeFailed, code);
        Assert.Contains("the level's time ran out", printed);
        Assert.Contains("level 0, at (", printed);
        Assert.Contains("driving to 'Drop'", printed);
        Assert.True(p.Shown("Failed_Panel"));
    }

    [Fact]
    public void The_script_step_outside_a_level_fails_instead_of_waiting()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        var table = Engine.Scripting.StandardSteps.Create();
        GameSteps.AddTo(table);
        var runner = new Engine.Scripting.ScenarioRunner(table);
        using var run = new Engine.Scripting.ScenarioRun(g.Host, null);
        var printed = new StringWriter();
        // An unchanged frame count afterwards proves that the step gave up at once, without
        // running the game while it waited for a level.
        long before = g.World.Time.FrameCount;
        Assert.Equal(Engine.Scripting.ScenarioRunner.SomeFailed, runner.Run(runner.Read("autopilot level\n"), run, printed));
        Assert.Contains("no level loaded", printed.ToString());
        Assert.Equal(before, g.World.Time.FrameCount);
    }
}

public class RoadMapTests
{
    static readonly RoadMap Roads = new(LevelFiles.District);
    static Vector3 P(float x, float z) => new(x, 0, z);
    /// <summary>
    /// Headings are unit vectors on the ground, and north is towards negative Z: driving north from
    /// z 8 to z -33 lowers Z.
    /// </summary>
    static readonly Vector3 N = new(0, 0, -1), S = new(0, 0, 1), E = new(1, 0, 0);

    [Fact]
    public void Turns_keep_left_through_the_lane_corners_of_the_junction()
    {
        // The long turn (north to east) and the short one (south to east), each on the left lanes.
        Assert.Equal(new[] { P(-33, -33), P(-20, -33) }, Roads.Route(P(-33, 8), N, P(-20, -33), E));
        // The single corner joins the start's x of 33 to the goal's z of 27. The start is not part
        // of the route, and the goal is its last point.
        Assert.Equal(new[] { P(33, 27), P(45, 27) }, Roads.Route(P(33, -10), S, P(45, 27), E));
        // Straight on along the same road: no corners at all.
        Assert.Equal(new[] { P(-33, -55) }, Roads.Route(P(-33, 93), N, P(-33, -55), N));
    }

    [Fact]
    public void A_point_behind_the_car_on_the_other_side_is_reached_round_a_block_never_by_turning_in_the_road()
    {
        var from = P(-33, 60);
        // The car heads north from z 60, so a goal at z 70 is 10 behind it, and x -27 instead of
        // -33 puts it 6 across, in the lane going the other way.
        var route = Roads.Route(from, N, P(-27, 70), S);
        Assert.NotNull(route);
        Assert.True(route!.Count >= 3, "it goes round, through corners");
        var prev = from;
        var heading = N;
        foreach (var point in route!)
        {
            var leg = Vector3.Normalize(point - prev);
            // The dot product of two unit directions is 1 straight on, 0 for a right-angled turn
            // and -1 for a reversal, so the limit allows corners but no turning back. The first
            // leg is measured against the car's own heading.
            Assert.True(Vector3.Dot(leg, heading) > -0.5f, $"the route doubles back at ({point.X}, {point.Z})");
            (prev, heading) = (point, leg);
        }
        Assert.Equal(P(-27, 70), route[^1]);
        // After the loop, heading holds the last leg, so this compares the direction of arrival;
        // 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(heading, S) > 0.99f, "it arrives going the point's way");
        // Every corner lies where two left lanes cross.
        foreach (var corner in route.Take(route.Count - 1))
            Assert.True(LevelFiles.District.Avenues.Any(x => MathF.Abs(MathF.Abs(corner.X - x) - 3) < 1e-3f)
                && LevelFiles.District.Streets.Any(z => MathF.Abs(MathF.Abs(corner.Z - z) - 3) < 1e-3f), $"corner ({corner.X}, {corner.Z})");
    }

    [Fact]
    public void A_point_off_the_road_grid_has_no_route()
    {
        // The middle of the park is no road.
        Assert.Null(Roads.Route(P(-33, 60), N, P(0, 0), N));
    }
}
