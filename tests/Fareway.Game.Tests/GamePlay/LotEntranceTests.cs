using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// A bay in a fenced car park with no painted way in: the arrow leads to the car park's way in from the
/// road and through it, never straight across the fence at the bay.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class LotEntranceTests
{
    public static IEnumerable<object[]> UnmarkedLevels() =>
        LevelFiles.Levels.Levels.Where(l => l is { IsTaxi: false, Approach.Length: 0 }).Select(l => new object[] { l.Number });

    [Theory]
    [MemberData(nameof(UnmarkedLevels))]
    public void The_way_to_the_bay_goes_through_the_car_parks_entrance_not_its_fence(int level)
    {
        using var p = new PlayWorld(level);
        p.SkipToDriving();
        p.Frames(2);
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var bay = MyPathManager._instance!.Target!.Position;
        var start = p.Car.Transform.Position;
        var district = LevelFiles.District;
        var lot = district.BlockAt(bay.X, bay.Z);
        Assert.NotNull(lot);
        var points = arrow.LeadIn.Select(l => l.At).Append(bay).ToList();
        // From a start outside the car park the roads lead to the first point, so it lies on a road;
        // from one inside it, the arrow points straight on from the car.
        if (district.BlockAt(start.X, start.Z) == lot) points.Insert(0, start);
        else Assert.Null(district.BlockAt(points[0].X, points[0].Z));
        // What stands round the bay is the gauge's business; the fences and walls are the arrow's.
        var scenery = new RayFilter { Ignore = p.Car.GetComponent<Body>(), Accept = c => !c.Object.CompareTag("Parking_fail") };
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i] with { Y = 0.5f };
            var d = (points[i + 1] with { Y = 0.5f }) - a;
            bool blocked = p.World.Physics.Raycast(a, d, d.Length(), scenery, out var hit);
            Assert.False(blocked, $"level {level}: from {points[i]} straight to {points[i + 1]} runs into '{(blocked ? hit.Object.Name : "")}' at {(blocked ? hit.Point : default)}");
        }
    }
}
