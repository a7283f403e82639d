using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// The city's props and kerbs met the way a player meets them: the car driven into them at city speeds,
/// straight and at an angle, the throttle held and, once it has been slowed, steered away, as a
/// player would to get going again.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class CitySnagTests(ITestOutputHelper output)
{
    /// <summary>What a player must be able to do after the hit.</summary>
    public enum Then
    {
        /// <summary>Go on past: slide off, ride over, shove the prop aside.</summary>
        DrivesOn,
        /// <summary>A solid wall may stop the car, but it must back away from it.</summary>
        BacksAway,
    }

    /// <summary>
    /// A run from (<paramref name="X"/>, <paramref name="Z"/>) facing <paramref name="Yaw"/> (0 north, 90
    /// west) at <paramref name="Kmh"/>; driving on means getting <paramref name="Past"/> metres along
    /// that heading within <paramref name="Seconds"/>; <paramref name="Away"/> is the way (1 right, -1 left)
    /// a player steers off what stopped them.
    /// </summary>
    public record Run(string What, float X, float Z, float Yaw, float Kmh, Then Then, float Past = 20, float Away = 1, float Seconds = 6)
    {
        public override string ToString() => What;
    }

    // The plaza's middle is at (0, -120), its south kerb on z = -96 along Church Street; a ring of
    // planters 15 m round it, the nearest one to that kerb at (0, -105). The park in the Old Town
    // spans -24..24 both ways, its north kerb on Market Street (z = -30 runs along it at -24), its
    // hedge 3.5 m in with a gap for the path at x = 0.
    // Driving on past a planter means the car's middle gets beyond where the planter's far side stood.
    public static TheoryData<Run> Snags() => new()
    {
        new Run("planter, head on at 10 km/h", 0, -88, 0, 10, Then.DrivesOn, Past: 19, Seconds: 12),
        new Run("planter, head on at 30 km/h", 0, -88, 0, 30, Then.DrivesOn, Past: 19),
        new Run("planter, 1 m off centre at 30 km/h", 1, -88, 0, 30, Then.DrivesOn),
        new Run("planter, 1.5 m off centre at 50 km/h", -1.5f, -88, 0, 50, Then.DrivesOn, Away: -1),
        new Run("planter, at 45 degrees at 30 km/h", 20.9f, -95, 45, 30, Then.DrivesOn, Past: 21, Away: -1),
        new Run("park path gap, at 45 degrees at 30 km/h", 5, -27, 135, 30, Then.BacksAway),
        new Run("park path gap, at 45 degrees at 40 km/h", 5, -27, 135, 40, Then.BacksAway),
        new Run("park path gap from the east, at 45 degrees at 30 km/h", -5, -27, -135, 30, Then.BacksAway, Away: -1),
    };

    public static TheoryData<Run> Kerbs() => new()
    {
        new Run("kerb, straight at 10 km/h", -4, -88, 0, 10, Then.DrivesOn, Past: 14),
        new Run("kerb, straight at 50 km/h", -4, -88, 0, 50, Then.DrivesOn, Past: 14),
        new Run("kerb, at 30 degrees at 10 km/h", 12, -92, 60, 10, Then.DrivesOn, Past: 14),
        new Run("kerb, at 30 degrees at 50 km/h", 12, -92, 60, 50, Then.DrivesOn, Past: 14),
        new Run("kerb corner, cut at 45 degrees at 30 km/h", 33, -81, 45, 30, Then.DrivesOn, Past: 16),
    };

    [Theory]
    [MemberData(nameof(Snags))]
    public void A_car_running_into_a_prop_is_neither_stopped_dead_nor_held(Run r) => Check(r);

    [Theory]
    [MemberData(nameof(Kerbs))]
    public void A_car_rides_over_the_kerbs_straight_and_at_an_angle(Run r) => Check(r);

    /// <summary>Every car the player can drive: a van and a hatch meet a gap or a planter differently.</summary>
    void Check(Run r)
    {
        for (int vehicle = 1; vehicle <= 4; vehicle++) Check(r, vehicle);
    }

    void Check(Run r, int vehicle)
    {
        using var p = new PlayWorld(level: 0, vehicle: vehicle);
        p.SkipToDriving();
        // The streets to itself: a traffic car passing would make the run another test.
        foreach (var t in p.World.AllObjects(includeHidden: false).Where(o => o.Tag == "Traffic").ToList()) t.SetActive(false);
        var seat = p.Car.GetComponent<CarController>()!;
        var car = p.Car.GetComponent<Vehicle>()!;
        seat.StartEngine();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Yaw * MathUtil.Deg2Rad);
        var heading = Vector3.Transform(-Vector3.UnitZ, turn);
        var start = new Vector3(r.X, 0, r.Z);
        p.Body.IsKinematic = false;
        p.Body.Teleport(start, turn, heading * (r.Kmh / 3.6f));

        float along = 0;
        var trace = new List<string>();
        for (int f = 0; f < r.Seconds * 60 && along < r.Past; f++)
        {
            // Held at its speed; slowed by a hit, the wheel goes over and the throttle stays down.
            bool slowed = f > 90 && car.SpeedKmh < r.Kmh / 2;
            seat.Input.Set(DriverSource.Script, new DriverControls(car.SpeedKmh < r.Kmh ? 1 : 0, 0, slowed ? r.Away : 0));
            p.Frames(1);
            along = MathF.Max(along, Vector3.Dot(p.Car.Transform.Position - start, heading));
            if (f % 20 == 0) trace.Add($"{f / 60f:0.00} s: {p.Car.Transform.Position} at {car.SpeedKmh:0} km/h");
        }
        output.WriteLine($"car {vehicle}:\n" + string.Join("\n", trace));
        if (r.Then == Then.DrivesOn)
        {
            Assert.True(along >= r.Past, $"{r.What}: car {vehicle} got {along:0.0} m of the {r.Past} m past it");
            return;
        }
        var stopped = p.Car.Transform.Position;
        for (int f = 0; f < 3 * 60; f++)
        {
            seat.Input.Set(DriverSource.Script, new DriverControls(0, 1, 0));
            p.Frames(1);
        }
        float backed = Vector3.Distance(stopped, p.Car.Transform.Position);
        Assert.True(backed >= 3, $"{r.What}: car {vehicle} held there, backing up for 3 s it moved {backed:0.0} m");
    }
}
