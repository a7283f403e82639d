/*
 * Plays every pairing of a stunt course and a car from 1 to 4 in a StuntWorld of its own, where an
 * autopilot component drives until it leaves the Running state, and then checks both the
 * autopilot's verdict and the game's own completion flag.
 */
using System.Globalization;
using Fareway.Game.Stunt;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Levels.Stunt.Tests;

/// <summary>Every stunt course, with every car, driven by the autopilot through the car's own controls to the win panel.</summary>
public class StuntCourseTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Cases() =>
        from course in Enumerable.Range(0, StuntCourses.All.Count)
        from vehicle in Enumerable.Range(1, 4)
        select new object[] { course, vehicle };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_autopilot_wins_the_course(int course, int vehicle)
    {
        using var s = new StuntWorld(course, vehicle);
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        // The result is not looked at here: a run that reaches the limit of 200 leaves the state
        // at Running, so the Won check below fails and, with no Failure set, reports what the
        // pilot was doing.
        s.G.Host.TryRunUntil(() => pilot.State != LevelRunState.Running, 200);
        var clock = s.Car.GetComponent<StuntClock>()!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"course {course} car {vehicle}: {pilot.State} after {pilot.Elapsed:0.0} s real, course time {clock.Elapsed:0.0} s; {pilot.Failure}"));
        Assert.True(pilot.State == LevelRunState.Won, pilot.Failure ?? pilot.Doing);
        Assert.True(s.Sm.isComp);
    }
}
