using Fareway.Testing.Levels;
using Fareway.TestKit;
using Xunit.Abstractions;


namespace Fareway.Levels.Tests;

/// <summary>The level autopilot's script step and its failures: where and why, never a silent wait.</summary>
public class AutopilotStepTests(ITestOutputHelper output)
{
    [Fact]
    public void Ramming_a_closed_street_again_and_again_fails_the_level_by_health_and_says_so()
    {
        using var p = new PlayWorld(level: 2);
        // Road works closing the whole street ahead of the start, kerb to fence: the autopilot does not
        // look out for obstacles, so it drives into them, backs off and drives in again.
        var closed = p.World.CreateObject("Roadworks_Closed", p.Gm.Levels[2]);
        closed.Tag = "Damage";
        closed.Transform.LocalPosition = new System.Numerics.Vector3(-66, 0.55f, -107);
        closed.AddComponent<Engine.BoxCollider>().Size = new System.Numerics.Vector3(1.2f, 1.1f, 48f);

        var pilot = LevelTable.Play(p, LevelTable.LimitOf(2) + 40);
        output.WriteLine($"{pilot.State} after {pilot.Elapsed:0.0} s, {pilot.Hits} hits: {pilot.Failure}");
        Assert.Equal(LevelRunState.Failed, pilot.State);
        Assert.True(p.Ride.CarHealth <= 0, $"health {p.Ride.CarHealth}");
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
        long before = g.World.Time.FrameCount;
        Assert.Equal(Engine.Scripting.ScenarioRunner.SomeFailed, runner.Run(runner.Read("autopilot level\n"), run, printed));
        Assert.Contains("no level loaded", printed.ToString());
        Assert.Equal(before, g.World.Time.FrameCount);
    }
}
