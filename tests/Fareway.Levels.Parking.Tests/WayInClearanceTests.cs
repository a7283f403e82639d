using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Levels.Parking.Tests;

/// <summary>
/// A player follows the painted way in with the car's middle on the chevrons. Up to the last stretch
/// into the bay (which runs in beside its neighbours by design), the line keeps the widest car a hand's
/// breadth clear of every parked car, so following it never side-swipes one.
/// </summary>
public class WayInClearanceTests
{
    /// <summary>Room left between the widest car's flank, on the line, and a parked car's side, m.</summary>
    const float Margin = 0.5f;

    public static IEnumerable<object[]> MarkedLevels() =>
        LevelFiles.Levels.Levels.Where(l => l is { IsTaxi: false, Approach.Length: > 1, Parked.Length: > 0 }).Select(l => new object[] { l.Number });

    [Theory]
    [MemberData(nameof(MarkedLevels))]
    public void The_way_in_keeps_the_widest_car_clear_of_the_parked_cars(int level)
    {
        var data = LevelFiles.Levels.Levels.Single(l => l.Number == level);
        using var p = new PlayWorld(level);
        var root = p.World.Find($"Level_{level}") ?? throw new InvalidOperationException($"no level {level} in the scene");
        var parked = Enumerable.Range(0, data.Parked.Length).Select(i => root.FindChild($"Parked_{i}")).OfType<SceneObject>().ToList();
        Assert.Equal(data.Parked.Length, parked.Count);
        float halfWidth = HandlingTable.Shipped.Vehicles.Max(v => v.Width) / 2;

        // The way in up to its last point; the stretch from there into the bay is the bay's own.
        var way = data.Approach.Select(a => new Vector2(a[0], a[1])).ToList();
        foreach (var car in parked)
        {
            var box = car.GetComponent<BoxCollider>()!;
            for (int i = 0; i + 1 < way.Count; i++)
            {
                float gap = Gap(way[i], way[i + 1], car.Transform, box.Size) - halfWidth;
                Assert.True(gap >= Margin,
                    $"level {level}: the way in from {way[i]} to {way[i + 1]} passes {gap:F2} m from the flank of '{car.Name}' at {car.Transform.Position}");
            }
        }
    }

    [Fact]
    public void Level_14s_kerbside_cars_leave_the_middle_of_the_lane_free_for_the_widest_car()
    {
        // Lake Avenue, driven north in its east lane after the turn: a player holding the lane's middle
        // passes the parked cars by the kerb without touching them.
        var data = LevelFiles.Levels.Levels.Single(l => l.Number == 14);
        var district = LevelFiles.District;
        float laneMiddle = 150 + district.RoadWidth / 4;
        float halfWidth = HandlingTable.Shipped.Vehicles.Max(v => v.Width) / 2;
        using var p = new PlayWorld(14);
        var root = p.World.Find("Level_14")!;
        for (int i = 0; i < data.Parked.Length; i++)
        {
            var car = root.FindChild($"Parked_{i}")!;
            float inner = car.Transform.Position.X - car.GetComponent<BoxCollider>()!.Size.X / 2;
            Assert.True(inner - (laneMiddle + halfWidth) > 0.1f, $"'{car.Name}' reaches {inner:F2}, the widest car in the lane's middle {laneMiddle + halfWidth:F2}");
            Assert.True(car.Transform.Position.X + car.GetComponent<BoxCollider>()!.Size.X / 2 <= 150 + district.RoadWidth / 2, $"'{car.Name}' stands on the kerb");
        }
    }

    /// <summary>The least distance on the ground from a stretch of the way to a parked car's outline.</summary>
    static float Gap(Vector2 a, Vector2 b, Transform car, Vector3 size)
    {
        var toLocal = Quaternion.Inverse(car.Rotation);
        float least = float.MaxValue;
        int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.05f));
        for (int s = 0; s <= steps; s++)
        {
            var at = Vector2.Lerp(a, b, s / (float)steps);
            var local = Vector3.Transform(new Vector3(at.X, car.Position.Y, at.Y) - car.Position, toLocal);
            float dx = MathF.Max(MathF.Abs(local.X) - size.X / 2, 0);
            float dz = MathF.Max(MathF.Abs(local.Z) - size.Z / 2, 0);
            least = MathF.Min(least, MathF.Sqrt(dx * dx + dz * dz));
        }
        return least;
    }
}
