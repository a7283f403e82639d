using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Kits.Tests.Vehicles;

/// <summary>Every player car must drive like a city car.</summary>
public sealed class HandlingFigureTests
{
    public static TheoryData<int> Cars => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Reaches_50_kmh_from_rest_in_3_to_6_seconds(int number)
    {
        var p = new Proving(number);
        p.Drive(new DriverControls(1, 0, 0));
        float t = p.Until(() => p.Car.SpeedKmh >= 50, 10);
        Assert.InRange(t, 3f, 6f);
        Assert.True(p.Car.AllWheelsGrounded);
        Assert.True(p.Upright > 0.99f);
        Assert.Empty(p.World.Errors);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Stops_from_50_kmh_within_15_metres_in_a_straight_line(int number)
    {
        var p = new Proving(number);
        p.Drive(new DriverControls(1, 0, 0));
        Assert.False(float.IsNaN(p.Until(() => p.Car.SpeedKmh >= 50, 10)));
        var from = p.Position;
        p.Drive(new DriverControls(0, 1, 0));
        Assert.False(float.IsNaN(p.Until(() => p.Car.Speed <= 0.05f, 5)));
        float distance = Vector3.Distance(from, p.Position);
        Assert.InRange(distance, 5f, 15f);
        Assert.InRange(MathF.Abs(p.Position.X), 0f, 0.5f); // straight
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Does_not_flip_in_a_hard_turn_at_60_kmh(int number)
    {
        var p = new Proving(number);
        p.Drive(new DriverControls(1, 0, 0));
        Assert.False(float.IsNaN(p.Until(() => p.Car.SpeedKmh >= 60, 15)));
        var heading = p.Car.Transform.Forward;
        p.Drive(new DriverControls(0.3f, 0, 1));
        float worst = 1;
        for (int i = 0; i < 200; i++)
        {
            p.Step();
            worst = MathF.Min(worst, p.Upright);
        }
        Assert.True(worst > 0.9f, $"leaned to {MathF.Acos(worst) * MathUtil.Rad2Deg:F0} degrees");
        Assert.True(Vector3.Dot(heading, p.Car.Transform.Forward) < 0.5f, "it turned"); // more than 60 degrees round
        Assert.True(p.Car.AllWheelsGrounded);
    }

    static void Ramp(Scene s)
    {
        // A 15-degree slope rising along -Z, from z = -10 up to 4 m high, then a flat top.
        float angle = 15 * MathUtil.Deg2Rad, length = 4f / MathF.Sin(angle);
        var slope = s.Create("Ramp");
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        var mid = new Vector3(0, 2f, -10 - length * MathF.Cos(angle) / 2);
        slope.Transform.Position = mid - Vector3.Transform(new Vector3(0, 0.25f, 0), slope.Transform.Rotation);
        slope.AddComponent<BoxCollider>().Size = new Vector3(8, 0.5f, length);
        var top = s.Create("Top");
        top.Transform.Position = new Vector3(0, 3.75f, -10 - length * MathF.Cos(angle) - 20);
        top.AddComponent<BoxCollider>().Size = new Vector3(8, 0.5f, 40);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Climbs_a_15_degree_ramp_from_a_standing_start_at_its_foot(int number)
    {
        var p = new Proving(number, Ramp, start: new Vector3(0, 0, -8));
        p.Drive(new DriverControls(1, 0, 0));
        float t = p.Until(() => p.Position.Y > 3.9f, 20);
        Assert.False(float.IsNaN(t), $"stuck at {p.Position}, {p.Car.SpeedKmh:F1} km/h");
        Assert.True(p.Upright > 0.95f);
    }
}
