using Fareway.Game.City;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class FrameAllocationTests(ITestOutputHelper output)
{
    const int Window = 120;

    [Fact]
    public void A_running_level_with_its_traffic_allocates_nothing_per_frame()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        Assert.NotEmpty(p.World.FindComponents<TrafficControl>());
        // A little past the boarding: the scene's lists and pools have grown to their working size.
        p.Run(2);

        // The traffic drives its paths, the passenger waits at the kerb playing its pose, and the
        // countdown label changes twice in each window.
        float timeBefore = p.Gm.TimeLeft;
        long least = AllocationProbe.LeastBytes(() => p.Frames(Window), report: line => output.WriteLine($"{line} in {Window} frames"));

        Assert.Empty(p.World.Errors);
        Assert.True(p.Gm.TimeLeft < timeBefore - 5, "the countdown ran through the windows");
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // rain: the lights on every car and the spray behind the player's
    public void Driving_through_the_city_with_its_traffic_guidance_and_hud_allocates_nothing_per_frame(int weather)
    {
        using var p = new PlayWorld(level: 1, weather: weather);
        var pilot = p.Gm.Object.AddComponent<Testing.Levels.LevelAutopilot>();
        p.RunUntil(() => pilot.Step == Testing.Levels.LevelAutopilot.Phase.Driving, 60);
        // Into the drive: the car's, the guidance's and the HUD's lists have grown to their working size.
        p.Run(3);
        var start = p.Car.Transform.Position;

        // The car drives to the passenger on the autopilot (through the kit's own inputs), the guide
        // and the minimap follow it, the speed and distance labels change every few frames. Every window
        // lies in the drive, before the pick-up's sequence (which makes its routines once) begins.
        const int DriveWindow = 60;
        long most = 0;
        for (int w = 0; w < 3; w++)
        {
            long bytes = AllocationProbe.LeastBytes(() => p.Frames(DriveWindow), windows: 1);
            output.WriteLine($"window {w}: {bytes} bytes in {DriveWindow} frames");
            most = Math.Max(most, bytes);
        }

        Assert.Empty(p.World.Errors);
        Assert.Equal(Testing.Levels.LevelAutopilot.Phase.Driving, pilot.Step);
        Assert.True(System.Numerics.Vector3.Distance(start, p.Car.Transform.Position) > 30, "the car drove through the windows");
        Assert.Equal(0, most);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // two fares: the second passenger's pick-up, boarding and farewell too
    public void A_whole_ride_to_the_win_allocates_only_on_its_events_and_nothing_in_the_frames_between(int level)
    {
        // From driving off to the win panel on the autopilot: the drive to the passenger, the pick-up and
        // the boarding, the coins on the way, the drive to the drop, the drop, the win. Each frame's bytes
        // are counted apart from the physics library's own, the progress saves written to disk, the
        // entries the analytics stand-in keeps in memory and the autopilot's route planning, each counted
        // where it is made.
        using var p = new PlayWorld(level);
        var pilot = p.Gm.Object.AddComponent<Testing.Levels.LevelAutopilot>();
        p.RunUntil(() => pilot.Step == Testing.Levels.LevelAutopilot.Phase.Driving, 60);
        p.Run(1);

        var world = p.World;
        var analytics = world.Service<global::Fareway.Services.Analytics.AnalyticsRecorder>();
        int eventsBefore = analytics.Events.Count;
        var allocating = new List<string>();
        long game = 0, saves = 0;
        int frames = 0;
        var phases = new HashSet<Testing.Levels.LevelAutopilot.Phase>();
        while (pilot.State == Testing.Levels.LevelRunState.Running && frames < 60 * 300)
        {
            long library = world.Physics.LibraryBytes, saved = world.Store.SaveBytes, own = pilot.OwnBytes, kept = analytics.RecordBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            phases.Add(pilot.Step);
            saves += world.Store.SaveBytes - saved;
            bytes -= (world.Physics.LibraryBytes - library) + (world.Store.SaveBytes - saved) + (pilot.OwnBytes - own) + (analytics.RecordBytes - kept);
            if (bytes == 0) continue;
            game += bytes;
            allocating.Add($"{bytes} bytes at {world.Time.Time:0.00} s, {pilot.Step}: {pilot.Doing}");
        }
        foreach (var line in allocating) output.WriteLine(line);
        output.WriteLine($"{game} bytes in {allocating.Count} of {frames} frames");

        Assert.Empty(world.Errors);
        Assert.Equal(Testing.Levels.LevelRunState.Won, pilot.State);
        Assert.Contains(Testing.Levels.LevelAutopilot.Phase.Sequence, phases);
        Assert.True(saves > 0, "the coins and the win saved the progress");
        Assert.Contains(analytics.Events.Skip(eventsBefore), e => e.Name == "winfunction_called");
        // The ride's moments (the pick-up's sequence, the passenger's door and farewell, the coins and
        // their labels, the drop, the win with its panel, its event and its loading panel) make nothing,
        // nor does the pick-up point's trigger leaving the physics.
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames} frames allocated, {game} bytes");
        Assert.True(frames > 1500, $"{frames} frames");
    }
}
