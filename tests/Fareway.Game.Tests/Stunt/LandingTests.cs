/*
 * Puts the car into bad landings and checks when and where the course fails. The first test lets
 * the autopilot drive too slowly, while the other two teleport the car to a chosen spot and let
 * physics run. CourseLayout gives the positions, so the tests follow the course data and hold no
 * fixed coordinates.
 */
using System.Numerics;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Stunt;

/// <summary>Wrong landings of the big jumps: short of the far side, off the landing ramp, on the roof.</summary>
[Collection(GamePlayCollection.Name)]
public class LandingTests
{
    [Fact]
    public void A_jump_taken_too_slow_falls_short_and_fails_in_the_catch_under_the_gap_well_above_the_water()
    {
        using var s = new StuntWorld(1);
        // Half the speed the ramp asks for: the car drops into the gap.
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        pilot.Limit = 9;
        // Also stops when the autopilot ends its run for another reason, and the next assert then
        // reports that reason.
        s.RunUntil(() => s.Sm.isFail || pilot.State != LevelRunState.Running, 90);
        Assert.True(s.Sm.isFail, pilot.Failure ?? pilot.Doing);
        Assert.True(s.Sm.Failed_Panel!.ActiveSelf);
        var layout = new CourseLayout(StuntCourses.All[1]);
        var gap = layout.Line.First(p => p.OverGap);
        // Allows 1.5 m below the catch depth under the gap's line, so a car that fell on towards
        // the water would not pass.
        Assert.True(s.Car.Transform.Position.Y > gap.Position.Y - CourseLayout.LandingCatchDepth - 1.5f,
            $"failed at {s.Car.Transform.Position.Y:0.0} m, just under the far side ({gap.Position.Y:0.0} m), not in the water");
        Assert.True(s.Car.GetComponent<StuntClock>()!.Stopped);
    }

    [Fact]
    public void A_landing_off_the_side_of_the_landing_ramp_fails_before_the_water()
    {
        using var s = new StuntWorld(4);
        s.Run(7.5);
        var layout = new CourseLayout(StuntCourses.All[4]);
        // The first point over the gap is taken as the top of the landing ramp and the next one as
        // its foot, so the course needs a gap with a point after it.
        int landing = layout.Line.FindIndex(p => p.OverGap);
        var far = layout.Line[landing].Position;
        var down = layout.Line[landing + 1].Position;
        var along = Vector3.Normalize(down - far);
        // Gives a level sideways direction: heading (0, 0, -1) crossed with up gives (1, 0, 0). It
        // is normalised because on a sloping ramp the product is shorter than 1.
        var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
        // Beside the landing ramp, half-way down it, a metre above its deck, falling.
        var at = (far + down) / 2 + side * (layout.Width / 2 + 3) + Vector3.UnitY;
        s.Body.Teleport(at, s.Car.Transform.Rotation, velocity: new Vector3(0, -2, 0));
        double took = s.RunUntil(() => s.Sm.isFail, 3);
        Assert.True(took < 0.9, $"failed after {took:0.00} s");
        Assert.True(s.Car.Transform.Position.Y > 3, $"failed at {s.Car.Transform.Position.Y:0.0} m, above the water");
    }

    [Theory]
    [InlineData("roof", 180f, true)]
    [InlineData("side", 90f, true)]
    [InlineData("wheels", 0f, false)]
    public void A_car_lying_on_its_roof_or_side_fails_the_course_after_a_moment_and_one_on_its_wheels_does_not(string how, float roll, bool fails)
    {
        using var s = new StuntWorld(2);
        s.Run(7.5);
        // Multiplying on the right rolls the car about its own long axis, whatever way the course
        // faces.
        var rot = s.Car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180);
        // Dropped onto the deck 40 m down the course.
        var layout = new CourseLayout(StuntCourses.All[2]);
        s.Body.Teleport(layout.StartPosition + CourseLayout.Forward(layout.StartYaw) * 40 + new Vector3(0, 1.6f, 0), rot);
        s.Run(1.2);
        Assert.False(s.Sm.isFail, $"not failed while the car settles ({how})");
        // Together with the 1.2 s above this makes 3.2 s, so the failure must come between those
        // two times.
        s.Run(2);
        Assert.Equal(fails, s.Sm.isFail);
        Assert.Equal(fails, s.Sm.Failed_Panel!.ActiveSelf);
        // One line, although the car goes on lying there after the failure.
        Assert.Equal(fails ? 1 : 0, s.G.LogCount("landed on its roof or side"));
    }
}
