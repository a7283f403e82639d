/*
 * Tests the autopilot on the proving ground: reaching targets, parking forwards and backwards,
 * following a list of points, giving up, refusing bad orders and serving as a script step. Most
 * tests make a ProvingWorld, give the Pilot one order, step the world until the drive ends, then
 * read State, Failure and the car's pose. The last builds its own world and runs a scenario script
 * against it. Distances to targets are measured flat, with height left out.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Autopilot;
using Fareway.Testing.Proving;

namespace Fareway.Kits.Tests.Driving;

public sealed class AutopilotTests
{
    [Fact]
    public void Reaches_five_targets_round_the_loop_road_in_time_driving_only_through_the_controls()
    {
        var p = new ProvingWorld();
        var gate = p.World.FindComponent<TriggerGate>()!;
        // Carried over from target to target, so the gap between two drives is checked for a jump
        // as well.
        var last = p.Position;
        float biggestJump = 0, fastest = 0;
        bool otherSources = false;
        for (int i = 1; i <= ProvingGround.LoopTargets; i++)
        {
            var target = p.World.Find($"Target{i}")!;
            p.Pilot.DriveTo(target, 30);
            // The callback samples the car as the drive goes on, because the peak speed, the
            // largest jump and the use of other controls cannot be read from the end state.
            p.Drive(() =>
            {
                biggestJump = MathF.Max(biggestJump, Vector3.Distance(last, p.Position));
                last = p.Position;
                fastest = MathF.Max(fastest, p.Car.Speed);
                // The autopilot's own source is left out of this list; a setting in any of the
                // others would mean that something else helped to drive.
                foreach (var s in new[] { DriverSource.Keyboard, DriverSource.Gamepad, DriverSource.Screen, DriverSource.Script })
                    otherSources |= p.Seat.Input.Get(s) != DriverControls.None;
            });
            Assert.True(p.Pilot.State == AutopilotState.Arrived, $"target {i}: {p.Pilot.Failure}");
            Assert.True(ProvingWorld.FlatDistance(target.Transform.Position, p.Position) <= 0.5f,
                $"target {i}: stopped {ProvingWorld.FlatDistance(target.Transform.Position, p.Position):F2} m off");
            // Speed is signed, negative in reverse, so the car may creep by 0.1 either way and
            // still count as stopped.
            Assert.InRange(p.Car.Speed, -0.1f, 0.1f);
        }
        // Moved by its wheels, never put somewhere: no step went further than the speed allows.
        Assert.True(biggestJump < 15f * (float)ProvingWorld.Dt + 0.05f, $"a jump of {biggestJump:F2} m in one step");
        // The lower bound shows that the car got up to a real driving speed, the upper that it
        // kept to its cruise speed with little overshoot.
        Assert.InRange(fastest, 8f, p.Pilot.CruiseSpeed + 1f);
        Assert.False(otherSources);
        Assert.Equal(1, gate.Passes); // once round the loop, through the gate on the east side
        Assert.True(ProvingWorld.FlatDistance(p.Position, p.World.Find("Target5")!.Transform.Position) < 0.5f);
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void Parks_in_the_bay_within_half_a_metre_and_seven_degrees_of_its_pose()
    {
        var p = new ProvingWorld();
        var bay = p.World.Find("Bay")!;
        p.Pilot.DriveTo(bay, 60, matchHeading: true);
        p.Drive();
        Assert.True(p.Pilot.State == AutopilotState.Arrived, $"{p.Pilot.Failure}");
        float off = ProvingWorld.FlatDistance(bay.Transform.Position, p.Position);
        float turned = ProvingWorld.HeadingError(bay.Transform, p.Car.Transform);
        Assert.True(off <= 0.5f && turned <= 7f, $"{off:F2} m and {turned:F1} degrees off");
        Assert.True(p.Upright() > 0.99f);
    }

    [Fact]
    public void Backs_into_the_bay_facing_out_within_half_a_metre_and_seven_degrees()
    {
        var p = new ProvingWorld();
        var bay = p.World.Find("Bay")!;
        // Facing out of the bay: the way in is backwards.
        var facingOut = bay.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Arriving with the right pose does not show how the car got there, so the loop notes
        // whether it was reversing near the bay.
        bool backedIn = false;
        p.Pilot.ReversePark(bay.Transform.Position, facingOut, 90);
        // 90 * 60 steps of 1/60 s are the same 90 s the order allows. The loop ends sooner when
        // the pilot arrives or gives up.
        for (int i = 0; i < 90 * 60 && p.Pilot.IsDriving; i++)
        {
            p.World.Step(1.0 / 60);
            if (ProvingWorld.FlatDistance(bay.Transform.Position, p.Position) < 3f && p.Car.Speed < -0.3f) backedIn = true;
        }
        Assert.True(p.Pilot.State == AutopilotState.Arrived, $"{p.Pilot.Failure}");
        float off = ProvingWorld.FlatDistance(bay.Transform.Position, p.Position);
        // HeadingError compares two transforms, so an empty object is made to carry the wanted
        // rotation.
        var want = p.World.CreateObject("Facing out");
        want.Transform.Rotation = facingOut;
        float turned = ProvingWorld.HeadingError(want.Transform, p.Car.Transform);
        Assert.True(off <= 0.5f && turned <= 7f, $"{off:F2} m and {turned:F1} degrees off");
        Assert.True(backedIn, "it came into the bay backwards");
        Assert.True(p.Upright() > 0.99f);
    }

    [Fact]
    public void An_unreachable_target_ends_in_a_report_of_where_and_why()
    {
        var p = new ProvingWorld();
        // The vault stands behind a wall, so the drive can only run out its 25 s.
        p.Pilot.DriveTo(p.World.Find("Vault")!, 25);
        p.Drive();
        Assert.Equal(AutopilotState.Failed, p.Pilot.State);
        var failure = p.Pilot.Failure!;
        Assert.Equal("'Vault'", failure.Target);
        Assert.Contains("out of time", failure.Why);
        Assert.Contains("PenWall", failure.Why); // what held it up
        Assert.True(p.Pilot.StuckCount >= 1);
        // The report comes within a tenth of a second after the limit, not at some later check.
        Assert.InRange(failure.Seconds, 25f, 25.1f);
        Assert.InRange(failure.DistanceLeft, 5f, 15f); // at the wall, not inside
        Assert.True(Vector3.Distance(p.Position, failure.Where) < 0.2f, $"reported at {failure.Where}, the car is at {p.Position}");
        Assert.Contains(p.World.Log.Lines, l => l.StartsWith("autopilot 'Car': did not reach 'Vault': out of time", StringComparison.Ordinal));
        // It lets go of the car when it gives up.
        Assert.Equal(DriverControls.None, p.Seat.Input.Get(DriverSource.Autopilot));
    }

    [Fact]
    public void Refuses_orders_it_cannot_take_and_says_so()
    {
        var p = new ProvingWorld();
        var gone = p.World.Find("Target1")!;
        p.World.Destroy(gone);
        // Destroying is put off until pending changes are applied. This makes the object really
        // gone while the test still holds its reference.
        p.World.ApplyPending();
        // Four orders that cannot be carried out: a destroyed target, a point that is not a
        // number, no time at all and an empty route. Each must leave the pilot idle and log one
        // refusal, which gives the count of 4 below.
        p.Pilot.DriveTo(gone);
        p.Pilot.DriveTo(new Vector3(float.NaN, 0, 0));
        p.Pilot.DriveTo(Vector3.Zero, timeLimit: 0);
        p.Pilot.DriveAlong(Array.Empty<Vector3>());
        Assert.Equal(AutopilotState.Idle, p.Pilot.State);
        Assert.Equal(4, p.World.Log.Lines.Count(l => l.StartsWith("autopilot 'Car': refused", StringComparison.Ordinal)));

        // This pilot sits on the bay marker instead of the car. An order to it must come to
        // nothing without raising an error in the world.
        var bare = p.World.Find("Bay")!.AddComponent<CarAutopilot>();
        bare.DriveTo(Vector3.Zero);
        Assert.False(bare.IsDriving);
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void Drives_along_a_list_of_points_and_through_them_in_order()
    {
        var p = new ProvingWorld();
        // The route runs 30 m towards -Z, then turns a right angle and runs 30 m towards +X.
        var route = new[] { new Vector3(-20, 0, 40), new Vector3(-20, 0, 10), new Vector3(10, 0, 10) };
        // Starting from the largest float lets the first sample replace it.
        float nearest0 = float.MaxValue, nearest1 = float.MaxValue;
        p.Pilot.DriveAlong(route, 40);
        p.Drive(() =>
        {
            nearest0 = MathF.Min(nearest0, ProvingWorld.FlatDistance(route[0], p.Position));
            nearest1 = MathF.Min(nearest1, ProvingWorld.FlatDistance(route[1], p.Position));
        });
        Assert.True(p.Pilot.State == AutopilotState.Arrived, $"{p.Pilot.Failure}");
        // Corners are rounded: it passes near the points, not over them.
        Assert.InRange(nearest0, 0f, 3.5f);
        Assert.InRange(nearest1, 0f, 3.5f);
        // Only the last point has to be met to half a metre; the ones before it allow 3.5 m.
        Assert.True(ProvingWorld.FlatDistance(route[2], p.Position) <= 0.5f);
    }

    [Fact]
    public void The_drive_to_step_waits_for_the_car_and_fails_like_an_expect_with_the_report()
    {
        var world = new World();
        // The scene is only registered here; the script's own load step brings it up.
        ProvingGround.Register(world.Scenes);
        var table = StandardSteps.Create();
        // The drive-to step is added to the standard table before the runner reads anything, since
        // reading already checks a step's arguments.
        AutopilotSteps.AddTo(table);
        var runner = new ScenarioRunner(table);
        var script = runner.Read("""
            load proving
            drive-to Target1 30
            drive-to Vault 6
            drive-to Nowhere
            """);
        // A time that is not a number is refused when the script is read, before anything runs.
        Assert.Throws<ScriptError>(() => runner.Read("drive-to Target1 soon"));
        using var run = new ScenarioRun(new HeadlessHost(world), null);
        var output = new StringWriter();
        int code = runner.Run(script, run, output);
        Assert.Equal(ScenarioRunner.SomeFailed, code);
        Assert.Equal(1, run.ExpectsHeld);
        Assert.Equal(2, run.Failures.Count);
        Assert.StartsWith("line 3: expected drive to Vault within 6 s, got did not reach 'Vault': out of time", run.Failures[0]);
        // A drive without a time gets 60 s, but a name that cannot be found is reported without a
        // drive.
        Assert.Equal("line 4: expected drive to Nowhere within 60 s, got no shown object Nowhere", run.Failures[1]);
        // After reaching Target1 the car spent 6 s heading for the vault, so it may be up to 6 *
        // 12 = 72 m away again.
        Assert.True(ProvingWorld.FlatDistance(world.Find("Target1")!.Transform.Position, world.Find("Car")!.Transform.Position) < 6f * 12f);
    }
}

static class ProvingWorldExtras
{
    /// <summary>
    /// The dot product is 1 when the car stands level, 0 on its side and negative on its roof. The
    /// limit of 0.99 used above allows a tilt of about 8 degrees.
    /// </summary>
    public static float Upright(this ProvingWorld p) => Vector3.Dot(p.Car.Transform.Up, Vector3.UnitY);
}
