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
}
