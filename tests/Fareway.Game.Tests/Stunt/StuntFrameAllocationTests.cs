using Fareway.Engine;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.Stunt;

[Collection(GamePlayCollection.Name)]
public class StuntFrameAllocationTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(7, 3)]
    [InlineData(5, 1)]
    public void Driving_a_whole_course_allocates_nothing_per_frame_but_the_physics_own_records_and_the_best_run_saved_on_the_finish_line(int course, int vehicle)
    {
        // From the first metre to the finish line: speed signs, refills, slow motion in and out, the
        // clock and the distance changing, the ghost recording and (on a second drive) the ghost
        // replaying. Measured in a fresh world, as a player's first attempt is (after one drive in
        // another world has run the code once), and again in that world with its ghost.
        using (var warm = new StuntWorld(course, vehicle: vehicle)) Drive(warm);
        using var s = new StuntWorld(course, vehicle: vehicle);
        var first = Drive(s);
        s.Load(course);
        var again = Drive(s);
        foreach (var (d, which) in new[] { (first, "fresh world"), (again, "with the ghost") })
        {
            foreach (var line in d.Game) output.WriteLine($"{which}: {line}");
            output.WriteLine($"{which}: physics' own {d.PhysicsBytes} bytes in {d.PhysicsFrames} frames (new solid contacts of the car, refill triggers dropped)");
            Assert.True(d.Zones >= 3, $"the drive crossed {d.Zones} zones");
            Assert.True(d.Frames > 1000, $"{d.Frames} frames");
        }
        Assert.Empty(first.Game);
        Assert.Empty(again.Game);
    }

    sealed record Result(List<string> Game, long PhysicsBytes, int PhysicsFrames, int Zones, int Frames);

    static Result Drive(StuntWorld s)
    {
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        var clock = s.Car.GetComponent<StuntClock>()!;
        s.RunUntil(() => clock.Started, 30);
        var game = new List<string>();
        long physicsBytes = 0;
        int physicsFrames = 0, zones = 0, frames = 0;
        bool slow = false;
        var refills = s.Sm.Levels[s.Sm.Levelno].GetComponentsInChildren<Collider>(includeHidden: true)
            .Select(c => c.Object).Where(o => o.Tag == "NoS").ToList();
        int shown = refills.Count(r => r.ActiveSelf);
        var world = s.World;
        while (!clock.Stopped && pilot.State == LevelRunState.Running && s.RealNow < 300)
        {
            long library = world.Physics.LibraryBytes, saved = world.Store.SaveBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            bool nowSlow = s.World.Time.TimeScale < 1f;
            int nowShown = refills.Count(r => r.ActiveSelf);
            if (nowSlow != slow || nowShown < shown) zones++;
            slow = nowSlow;
            shown = nowShown;
            // The physics library's own bytes (the record of a new solid contact as the car lands on a
            // piece, a taken refill's trigger taken out) and the progress saves, counted where they are made.
            long physics = world.Physics.LibraryBytes - library;
            bytes -= physics + (world.Store.SaveBytes - saved);
            if (physics > 0) { physicsBytes += physics; physicsFrames++; }
            // The finish line's frame saves the new best time and its ghost: once a course, not a frame of the drive.
            if (bytes == 0 || clock.Stopped) continue;
            game.Add($"{bytes} bytes at {pilot.Doing}, time scale {s.World.Time.TimeScale:0.0}");
        }
        Assert.True(clock.Stopped, $"the autopilot reached the finish line: {pilot.Failure ?? pilot.Doing}");
        Assert.Empty(s.World.Errors);
        return new Result(game, physicsBytes, physicsFrames, zones, frames);
    }
}
