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
    const int Window = 60;

    [Fact]
    public void Driving_a_course_allocates_nothing_per_frame()
    {
        using var s = new StuntWorld(7, vehicle: 3);
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        var clock = s.Car.GetComponent<StuntClock>()!;
        s.RunUntil(() => clock.Started, 20);
        s.Run(1);

        float before = pilot.Along;
        long least = AllocationProbe.LeastBytes(() => s.Frames(Window), windows: 4, report: line => output.WriteLine($"{line} in {Window} frames, {pilot.Doing}"));

        Assert.Empty(s.World.Errors);
        Assert.Equal(LevelRunState.Running, pilot.State);
        Assert.True(pilot.Along > before + 40, $"the car drove on ({before:0} m to {pilot.Along:0} m)");
        Assert.Equal(0, least);
    }
}
