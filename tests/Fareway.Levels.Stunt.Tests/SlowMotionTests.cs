using System.Globalization;
using Fareway.Game.Stunt;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Levels.Stunt.Tests;

/// <summary>
/// The slow motion of each course's big jump, driven through by the autopilot: it takes the flight
/// and lets go soon after the landing, rather than crawling on down the road behind it.
/// </summary>
public class SlowMotionTests(ITestOutputHelper output)
{
    /// <summary>Most real seconds of slow motion after the car is back on its wheels: the controls' one second of game time and a little.</summary>
    const double MostAfterLanding = 4.5;

    public static IEnumerable<object[]> Courses() => Enumerable.Range(0, StuntCourses.All.Count).Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Courses))]
    public void Slow_motion_covers_the_big_jump_and_ends_soon_after_the_landing(int course)
    {
        using var s = new StuntWorld(course);
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        var car = s.Car.GetComponent<Kits.Vehicles.Vehicle>()!;
        var time = s.World.Time;
        var flights = new List<(double From, double To)>();
        var slows = new List<(double From, double To, float Along)>();
        bool wasAir = false, wasSlow = false;
        double airFrom = 0, slowFrom = 0;
        s.G.Host.TryRunUntil(() =>
        {
            var w = car.Wheels;
            bool air = !w[0].Grounded && !w[1].Grounded && !w[2].Grounded && !w[3].Grounded;
            bool slow = time.TimeScale < 0.5f;
            if (air && !wasAir) airFrom = time.RealTime;
            if (!air && wasAir && time.RealTime - airFrom > 0.4) flights.Add((airFrom, time.RealTime));
            if (slow && !wasSlow) slowFrom = time.RealTime;
            if (!slow && wasSlow) slows.Add((slowFrom, time.RealTime, pilot.Along));
            wasAir = air;
            wasSlow = slow;
            return pilot.State != LevelRunState.Running || s.Sm.isComp;
        }, 200);
        Assert.True(pilot.State is LevelRunState.Running or LevelRunState.Won && !s.Sm.isFail, pilot.Failure ?? pilot.Doing);
        Assert.NotEmpty(slows);
        foreach (var (from, to, along) in slows)
        {
            var inside = flights.Where(f => f.To > from && f.From < to).ToList();
            Assert.True(inside.Count > 0, $"course {course}: slow motion {from:0.0}..{to:0.0} s with no jump in it");
            double late = from - inside[0].From, after = to - inside[^1].To;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"course {course}: slow {from:0.0}..{to:0.0} s real (to {along:0} m), flights {string.Join(", ", inside.Select(f => $"{f.From:0.0}..{f.To:0.0}"))}"));
            Assert.True(late < 0.5, $"course {course}: slow motion began {late:0.0} s into the flight");
            Assert.True(after < MostAfterLanding, string.Create(CultureInfo.InvariantCulture,
                $"course {course}: slow motion went on {after:0.0} s after the landing (to {along:0} m)"));
        }
    }
}
