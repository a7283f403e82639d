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
    const int Window = 45;

    [Fact]
    public void Driving_a_course_allocates_nothing_per_frame()
    {
        // Course 7 runs 70 m straight from its first refill (at 40 m) to its speed sign (at 110 m): the
        // car burns its nitro, the clock and the distance change every few frames, the ghost recording
        // grows, and no zone starts a routine.
        using var s = new StuntWorld(7, vehicle: 3);
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        var clock = s.Car.GetComponent<StuntClock>()!;
        s.RunUntil(() => pilot.Along > 44, 30);

        float from = pilot.Along;
        long most = 0;
        for (int w = 0; w < 4; w++)
        {
            long bytes = AllocationProbe.LeastBytes(() => s.Frames(Window), windows: 1);
            output.WriteLine($"window {w}: {bytes} bytes in {Window} frames, {pilot.Doing}");
            most = Math.Max(most, bytes);
        }

        Assert.Empty(s.World.Errors);
        Assert.Equal(LevelRunState.Running, pilot.State);
        Assert.True(clock.Started && !clock.Stopped);
        Assert.True(pilot.Along > from + 30, $"the car drove on ({from:0} m to {pilot.Along:0} m)");
        Assert.True(pilot.Along < 108, $"every window lies before the speed sign ({pilot.Along:0} m)");
        Assert.Equal(0, most);
    }
}
