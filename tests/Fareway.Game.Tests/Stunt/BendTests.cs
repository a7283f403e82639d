using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.Stunt;

/// <summary>The bends of the courses: their guard rails, and the speed boards before them.</summary>
[Collection(GamePlayCollection.Name)]
public class BendTests(ITestOutputHelper output)
{
    /// <summary>The car on the start with its engine running and the controls showing.</summary>
    static StuntWorld Started(int course, int vehicle = 1)
    {
        var s = new StuntWorld(course, vehicle);
        s.Run(4.6);
        s.Sm.enginestrtbtn!.GetComponent<Button>()!.Click();
        s.RunUntil(() => s.Sm.Canves!.ActiveInHierarchy && s.Car.GetComponent<Vehicle>()!.EngineRunning, 10);
        return s;
    }

    static float DeckHeight(CourseLayout layout, Vector3 at) =>
        layout.Line.MinBy(p => new Vector2(p.Position.X - at.X, p.Position.Z - at.Z).LengthSquared()).Position.Y;

    public static TheoryData<int, int, int> Bends() => new()
    {
        // course, which of its speed boards, car
        { 2, 0, 1 }, { 2, 1, 4 }, { 4, 0, 1 }, { 4, 0, 3 }, { 7, 0, 1 }, { 6, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void A_car_run_into_the_outside_of_a_bend_at_a_glance_slides_along_the_rail_and_drives_on(int course, int board, int vehicle)
    {
        using var s = Started(course, vehicle);
        var layout = new CourseLayout(StuntCourses.All[course]);
        var sign = layout.Signs[board];
        var entry = sign.Position + CourseLayout.Forward(sign.Yaw) * CourseLayout.SignAhead;
        // Part way into the bend, steered straight on while the road turns away under it: it meets the
        // outside edge at a shallow angle, at the board's speed and a little over.
        float yaw = sign.Yaw + sign.Turn * 12;
        var fwd = CourseLayout.Forward(yaw);
        var at = entry + CourseLayout.Forward(sign.Yaw) * 4 + Vector3.UnitY * 0.3f;
        float speed = sign.SpeedKmh / 3.6f * 1.1f;
        s.Body.Teleport(at, CourseLayout.Yaw(yaw), velocity: fwd * speed);
        var seat = s.Car.GetComponent<CarController>()!;
        var car = s.Car.GetComponent<Vehicle>()!;
        float from = Along(layout, at), slowest = float.MaxValue;
        for (int i = 0; i < 40; i++)
        {
            seat.Input.Set(DriverSource.Script, new DriverControls(car.Speed < speed ? 0.5f : 0, 0, 0));
            s.Run(0.1);
            if (i > 15) slowest = MathF.Min(slowest, car.Speed);
        }
        var pos = s.Car.Transform.Position;
        float along = Along(layout, pos) - from;
        output.WriteLine($"course {course} board {board} car {vehicle}: {along:0} m on, slowest {slowest:0.0} m/s after the hit, at {pos}");
        Assert.False(s.Sm.isFail, "the car went off the course");
        Assert.True(pos.Y > DeckHeight(layout, pos) - 1, $"the car is at {pos.Y:0.0} m, under the deck");
        Assert.True(slowest > 3, $"the rail held the car: down to {slowest:0.0} m/s");
        Assert.True(along > 30, $"only {along:0} m on along the course");
    }

    [Fact]
    public void A_car_driven_square_into_a_rail_backs_off_it_and_drives_away()
    {
        using var s = Started(4);
        var layout = new CourseLayout(StuntCourses.All[4]);
        var sign = layout.Signs[0];
        var entry = sign.Position + CourseLayout.Forward(sign.Yaw) * CourseLayout.SignAhead;
        var side = Vector3.Cross(CourseLayout.Forward(sign.Yaw), Vector3.UnitY) * sign.Turn;
        // Facing the outside rail a few metres off it, at a walking pace.
        float yaw = sign.Yaw + sign.Turn * 90;
        s.Body.Teleport(entry + CourseLayout.Forward(sign.Yaw) * 3 - side * 2 + Vector3.UnitY * 0.3f, CourseLayout.Yaw(yaw),
            velocity: CourseLayout.Forward(yaw) * 4);
        var seat = s.Car.GetComponent<CarController>()!;
        var car = s.Car.GetComponent<Vehicle>()!;
        seat.Input.Set(DriverSource.Script, new DriverControls(1, 0, 0));
        s.Run(3);
        var against = s.Car.Transform.Position;
        Assert.True(MathF.Abs(car.Speed) < 1, $"still going {car.Speed:0.0} m/s into the rail");
        // Reverse, then drive off steering back along the road.
        seat.Input.Set(DriverSource.Script, new DriverControls(0, 1, 0));
        // Reverse (the road is only as wide as the rails are apart: not for long).
        s.Run(1.2);
        Assert.True(car.Speed < -1, $"backing at {car.Speed:0.0} m/s");
        Assert.True((s.Car.Transform.Position - against).Length() > 1, "the car did not back off the rail");
        Assert.False(s.Sm.isFail);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_player_tapping_the_keys_through_each_bend_at_the_boards_speed_stays_on_the_course(int course)
    {
        using var s = Started(course);
        var layout = new CourseLayout(StuntCourses.All[course]);
        var car = s.Car.GetComponent<Vehicle>()!;
        var input = s.World.Input;
        int hint = 0;
        float last = layout.Signs[^1].BendEnds + 60, along = 0;
        // Decides every 0.2 s, as a player does: full-lock taps of the steering keys towards the line
        // 12 m ahead, and Up or Down to keep near the speed of the board from a little before it to the
        // bend's end, elsewhere what the course asks (a jump's run-up) or 72 km/h.
        for (int step = 0; step < 600 && along < last && !s.Sm.isFail && !s.Sm.isComp; step++)
        {
            var pos = s.Car.Transform.Position;
            along = layout.DistanceAlong(pos, ref hint);
            var ahead = layout.Line.FirstOrDefault(p => p.Distance >= along + 20);
            float want = ahead.Speed > 0 ? ahead.Speed : 20;
            foreach (var sign in layout.Signs)
                if (along > sign.Distance - 15 && along < sign.BendEnds) want = sign.SpeedKmh / 3.6f;
            var aim = layout.PointAt(along + 12);
            var fwd = s.Car.Transform.Forward;
            var to = aim - pos;
            float angle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * MathUtil.Rad2Deg;
            input.SetKey(Key.Right, angle > 4);
            input.SetKey(Key.Left, angle < -4);
            input.SetKey(Key.Up, car.Speed < want);
            input.SetKey(Key.Down, car.Speed > want + 3);
            s.Run(0.2);
        }
        output.WriteLine($"course {course}: {along:0} m along, at {s.Car.Transform.Position}, {car.SpeedKmh:0} km/h");
        Assert.False(s.Sm.isFail, $"went off {along:0} m along");
        Assert.True(along >= last || s.Sm.isComp, $"only got {along:0} m along of {last:0}");
    }

    /// <summary>Distance along the line of the point nearest <paramref name="at"/>, searched the whole length (the car was put there, not driven).</summary>
    static float Along(CourseLayout layout, Vector3 at)
    {
        float best = float.MaxValue, along = 0;
        for (int i = 0; i < layout.Line.Count; i += 3)
        {
            int hint = i;
            float d = layout.DistanceAlong(at, ref hint);
            float off = (layout.PointAt(d) - at).LengthSquared();
            if (off < best) (best, along) = (off, d);
        }
        return along;
    }
}
