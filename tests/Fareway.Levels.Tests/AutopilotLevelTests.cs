using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Levels.Tests;

/// <summary>The taxi rides of the level table; the parking levels play beside them in Fareway.Levels.Parking.Tests.</summary>
public class AutopilotLevelTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> TaxiRides() => LevelTable.Cases(l => l.IsTaxi);

    [Theory]
    [MemberData(nameof(TaxiRides))]
    public void The_autopilot_wins_the_ride_with_a_quarter_of_its_time_left(int level, int vehicle) =>
        LevelTable.AssertWonWithAQuarterLeft(level, vehicle, output.WriteLine);
}
