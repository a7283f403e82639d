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
}
