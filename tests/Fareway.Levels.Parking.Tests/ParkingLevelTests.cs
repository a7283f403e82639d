using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Levels.Parking.Tests;

/// <summary>The parking levels of the level table; the taxi rides play beside them in Fareway.Levels.Tests.</summary>
public class ParkingLevelTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> ParkingLevels() => LevelTable.Cases(l => !l.IsTaxi);

    [Theory]
    [MemberData(nameof(ParkingLevels))]
    public void The_autopilot_parks_in_the_bay_with_a_quarter_of_its_allowance_left(int level, int vehicle) =>
        LevelTable.AssertWonWithAQuarterLeft(level, vehicle, output.WriteLine);
}
