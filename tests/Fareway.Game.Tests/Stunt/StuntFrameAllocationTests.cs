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
        // clock and the distance changing, the ghost recording and (on the second drive) the ghost
        // replaying. The first drive runs every zone once, as a player's first attempt does; the second
        // is the one measured.
        using var s = new StuntWorld(course, vehicle: vehicle);
        Drive(s);
        s.Load(course);
        var d = Drive(s);
        foreach (var line in d.Game) output.WriteLine("game: " + line);
        output.WriteLine($"physics' own: {d.PhysicsBytes} bytes in {d.PhysicsFrames} frames (new solid contacts of the car, refill triggers dropped)");
        Assert.True(d.Zones >= 3, $"the drive crossed {d.Zones} zones");
        Assert.True(d.Frames > 1000, $"{d.Frames} frames");
        Assert.Empty(d.Game);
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
        int shown = refills.Count(r => r.ActiveSelf), takenAt = -10;
        int solid = SolidTouches(s);
        while (!clock.Stopped && pilot.State == LevelRunState.Running && s.RealNow < 300)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            bool nowSlow = s.World.Time.TimeScale < 1f;
            int nowShown = refills.Count(r => r.ActiveSelf);
            if (nowShown < shown) takenAt = frames;
            if (nowSlow != slow || nowShown < shown) zones++;
            slow = nowSlow;
            shown = nowShown;
            int nowSolid = SolidTouches(s);
            // Bytes that are the physics library's own: the record of a new solid contact (the car's
            // body landing on a piece), and the trigger of a refill, which hides itself, taken out on
            // the physics' next step (frames without a step fall between).
            bool physics = nowSolid > solid || frames - takenAt <= 2;
            solid = nowSolid;
            // The finish line's frame saves the new best time and its ghost: once a course, not a frame of the drive.
            if (bytes == 0 || clock.Stopped) continue;
            if (physics) { physicsBytes += bytes; physicsFrames++; continue; }
            game.Add($"{bytes} bytes at {pilot.Doing}, time scale {s.World.Time.TimeScale:0.0}");
        }
        Assert.True(clock.Stopped, $"the autopilot reached the finish line: {pilot.Failure ?? pilot.Doing}");
        Assert.Empty(s.World.Errors);
        return new Result(game, physicsBytes, physicsFrames, zones, frames);
    }

    static int SolidTouches(StuntWorld s)
    {
        int n = 0;
        foreach (var p in s.World.Contacts.Active)
            if (!p.IsTrigger) n++;
        return n;
    }
}
