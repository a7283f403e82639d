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
        // countdown label changes twice in each window. The least of several windows is taken: a
        // one-off (a recompilation on a busy machine) can land in one of them.
        float timeBefore = p.Gm.TimeLeft;
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Frames(Window);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine($"window {w}: {bytes} bytes in {Window} frames");
            least = Math.Min(least, bytes);
        }

        Assert.Empty(p.World.Errors);
        Assert.True(p.Gm.TimeLeft < timeBefore - 5, "the countdown ran through the windows");
        Assert.Equal(0, least);
    }
}
