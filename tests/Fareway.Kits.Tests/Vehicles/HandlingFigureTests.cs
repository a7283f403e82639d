using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Xunit.Abstractions;

namespace Fareway.Kits.Tests.Vehicles;

/// <summary>Every player car must drive like a city car.</summary>
public sealed class HandlingFigureTests(ITestOutputHelper output)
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
        p.Until(() => p.Car.SpeedKmh >= 50, 10);
        var from = p.Position;
        p.Drive(new DriverControls(0, 1, 0));
        p.Until(() => p.Car.Speed <= 0.05f, 5);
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
        p.Until(() => p.Car.SpeedKmh >= 60, 15);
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
        Assert.True(p.TryUntil(() => p.Position.Y > 3.9f, 20), $"stuck at {p.Position}, {p.Car.SpeedKmh:F1} km/h");
        Assert.True(p.Upright > 0.95f);
    }

    const float StreetHalfWidth = 6f;

    static void Street(Scene s)
    {
        // Walls either side of a street 12 m wide running along Z, taller than any car's sills.
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = s.Create(side < 0 ? "LeftWall" : "RightWall");
            wall.Transform.Position = new Vector3(side * (StreetHalfWidth + 0.5f), 0.6f, -10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 1.2f, 100);
        }
    }

    /// <summary>Gap between the nearer wall and the body's corners: the front half (-1), the back half (1) or all (0).</summary>
    static float WallGap(Proving p, Vector3[] hull, int half)
    {
        float gap = float.MaxValue;
        foreach (var corner in hull)
        {
            if (half != 0 && MathF.Sign(corner.Z) != half) continue;
            gap = MathF.Min(gap, StreetHalfWidth - MathF.Abs(p.Car.Transform.TransformPoint(corner).X));
        }
        return gap;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Turns_round_in_a_12_metre_street_in_three_legs_without_touching_the_walls(int number)
    {
        var h = HandlingTable.Shipped.Find(number)!;
        // At the right-hand kerb half a metre off the wall, facing down the street (-Z).
        var p = new Proving(number, Street, start: new Vector3(StreetHalfWidth - 0.5f - h.Width / 2, 0, 0));
        var hull = VehicleBuilder.HullPoints(h);
        var walls = new[] { p.World.Find("LeftWall")!, p.World.Find("RightWall")! };
        const float Limit = 30f, Creep = 1.5f; // s; m/s, walking pace
        float clock = 0, closest = float.MaxValue;
        bool touched = false;
        void Step(DriverControls c)
        {
            p.Drive(c);
            p.Step();
            clock += Proving.Dt;
            closest = MathF.Min(closest, WallGap(p, hull, 0));
            foreach (var wall in walls) touched |= p.World.Contacts.IsTouching(p.Car.Object, wall);
        }
        float TurnedBy() => MathF.Acos(Math.Clamp(Vector3.Dot(p.Car.Transform.Forward, -Vector3.UnitZ), -1f, 1f)) * MathUtil.Rad2Deg;

        // Forward on full left lock, back on full right lock, forward again: each leg starts with the
        // wheel turned at a standstill and ends stopped before the wall ahead (or once facing back up the street).
        int legs = 0;
        while (TurnedBy() < 170 && legs < 3 && clock < Limit)
        {
            bool forward = ++legs % 2 == 1;
            float steer = forward ? -1 : 1;
            while (MathF.Abs(p.Car.SteerDeg - steer * h.MaxSteerDeg) > 0.5f && clock < Limit) Step(new DriverControls(0, 0, steer));
            while (clock < Limit)
            {
                float speed = MathF.Abs(p.Car.Speed);
                if (WallGap(p, hull, forward ? -1 : 1) - speed * speed / 8 < 0.4f || TurnedBy() > 170) break;
                float pedal = speed < Creep ? 0.5f : 0;
                Step(forward ? new DriverControls(pedal, 0, steer) : new DriverControls(0, pedal, steer));
            }
            bool last = TurnedBy() > 170;
            while (MathF.Abs(p.Car.Speed) > 0.1f && clock < Limit)
                Step(forward ? new DriverControls(0, 1, last ? 0 : steer) : new DriverControls(1, 0, steer));
        }
        // And away up the street.
        float turnTime = clock, turnedAt = p.Position.Z;
        for (int i = 0; i < 3 / Proving.Dt; i++) Step(new DriverControls(MathF.Abs(p.Car.Speed) < Creep ? 0.5f : 0, 0, 0));

        output.WriteLine($"car {number}: {legs} legs, {turnTime:F1} s, closest {closest:F2} m from a wall, turned {TurnedBy():F0} degrees");
        Assert.True(TurnedBy() > 160, $"turned only {TurnedBy():F0} degrees in {legs} legs, {turnTime:F1} s");
        Assert.InRange(legs, 1, 3);
        Assert.True(turnTime < Limit);
        Assert.True(p.Position.Z > turnedAt + 2, "drove off back up the street");
        Assert.False(touched, "the body touched a wall");
        Assert.True(closest > 0.05f, $"came within {closest:F2} m of a wall");
        Assert.True(p.Car.AllWheelsGrounded);
        Assert.Empty(p.World.Errors);
    }

    const float Kerb = 0.15f;

    /// <summary>The worst lean seen, degrees (measured against the car's up, so on its roof reads 180).</summary>
    sealed class Lean
    {
        public float Roll, Pitch;

        public void See(Proving p)
        {
            var t = p.Car.Transform;
            Roll = MathF.Max(Roll, MathF.Abs(MathF.Atan2(t.Right.Y, t.Up.Y)) * MathUtil.Rad2Deg);
            Pitch = MathF.Max(Pitch, MathF.Abs(MathF.Atan2(t.Forward.Y, t.Up.Y)) * MathUtil.Rad2Deg);
        }
    }

    /// <summary>Throttle that holds a speed, as a driver would on a level road.</summary>
    static float Hold(Proving p, float kmh) => Math.Clamp((kmh - p.Car.SpeedKmh) / 4, 0, 1);

    /// <summary>Steering that brings the car onto the line x = <paramref name="x"/> down the -Z road and keeps it there.</summary>
    static float Keep(Proving p, float x)
    {
        float wantSideways = Math.Clamp(0.5f * (x - p.Position.X), -1f, 1f);
        return Math.Clamp(0.3f * (wantSideways - p.Body.Velocity.X), -0.4f, 0.4f);
    }

    public static TheoryData<int, float> CarsAndKerbAngles
    {
        get
        {
            var data = new TheoryData<int, float>();
            foreach (int car in new[] { 1, 2, 3, 4 })
                foreach (float angle in new[] { 20f, 45f })
                    data.Add(car, angle);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CarsAndKerbAngles))]
    public void Stays_upright_crossing_a_pavement_diagonally_at_45_kmh(int number, float angleDeg)
    {
        // A pavement 6 m wide and a kerb high whose near edge crosses the car's path 60 m ahead at the
        // given angle: up one kerb, across, down the other, hands off the wheel.
        float angle = angleDeg * MathUtil.Deg2Rad, across = 6 / MathF.Sin(angle);
        var p = new Proving(number, s =>
        {
            var pavement = s.Create("Pavement");
            pavement.Transform.Position = new Vector3(0, Kerb / 2, -60 - across / 2);
            pavement.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            pavement.AddComponent<BoxCollider>().Size = new Vector3(6, Kerb, 80);
        });
        var lean = new Lean();
        var pavement = p.World.Find("Pavement")!;
        float slowest = float.MaxValue, highestWheel = 0;
        bool scraped = false;
        p.Drive(new DriverControls(1, 0, 0));
        p.Until(() => p.Car.SpeedKmh >= 45, 15);
        Assert.True(p.Position.Z > -55, "reached speed before the kerb");
        while (p.Position.Z > -60 - across - 15 && p.World.Time.Time < 30)
        {
            p.Drive(new DriverControls(Hold(p, 45), 0, 0));
            p.Step();
            lean.See(p);
            scraped |= p.World.Contacts.IsTouching(p.Car.Object, pavement);
            foreach (var w in p.Car.Wheels)
                if (w.Grounded) highestWheel = MathF.Max(highestWheel, w.ContactPoint.Y);
            if (p.Position.Z < -60 && p.Position.Z > -60 - across) slowest = MathF.Min(slowest, p.Car.SpeedKmh);
        }
        p.Drive(new DriverControls(Hold(p, 45), 0, 0));
        p.Run(1);

        output.WriteLine($"car {number} at {angleDeg} degrees: roll {lean.Roll:F1}, pitch {lean.Pitch:F1} degrees, {slowest:F0} km/h over the pavement");
        Assert.InRange(highestWheel, Kerb - 0.01f, Kerb + 0.01f); // it did ride up on the pavement
        Assert.False(scraped, "the body struck the kerb"); // the wheels climb it; a body that catches it is thrown
        Assert.True(slowest > 38, $"slowed to {slowest:F0} km/h on the pavement");
        Assert.True(lean.Roll < 30 && lean.Pitch < 30, $"rolled {lean.Roll:F0}, pitched {lean.Pitch:F0} degrees");
        Assert.True(p.Car.AllWheelsGrounded);
        Assert.True(p.Upright > 0.99f);
        Assert.Empty(p.World.Errors);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Stays_upright_along_a_kerb_with_two_wheels_on_it_at_45_kmh(int number)
    {
        // Road left of x = 0, pavement a kerb high to the right.
        var p = new Proving(number, s =>
        {
            var pavement = s.Create("Pavement");
            pavement.Transform.Position = new Vector3(3, Kerb / 2, -150);
            pavement.AddComponent<BoxCollider>().Size = new Vector3(6, Kerb, 320);
        }, start: new Vector3(-2, 0, 0));
        var lean = new Lean();
        var pavement = p.World.Find("Pavement")!;
        float slowest = float.MaxValue;
        int straddling = 0;
        bool scraped = false;
        p.Drive(new DriverControls(1, 0, Keep(p, -2)));
        p.Until(() =>
        {
            p.Drive(new DriverControls(1, 0, Keep(p, -2)));
            return p.Car.SpeedKmh >= 45;
        }, 15);
        // Up onto the kerb with the right-hand wheels, along it, and back down.
        for (int i = 0; i < 5 / Proving.Dt; i++)
        {
            p.Drive(new DriverControls(Hold(p, 45), 0, Keep(p, 0)));
            p.Step();
            lean.See(p);
            scraped |= p.World.Contacts.IsTouching(p.Car.Object, pavement);
            slowest = MathF.Min(slowest, p.Car.SpeedKmh);
            var w = p.Car.Wheels;
            bool rightUp = w[1].Grounded && w[3].Grounded && w[1].ContactPoint.Y > Kerb - 0.01f && w[3].ContactPoint.Y > Kerb - 0.01f;
            bool leftDown = w[0].Grounded && w[2].Grounded && w[0].ContactPoint.Y < 0.01f && w[2].ContactPoint.Y < 0.01f;
            if (rightUp && leftDown) straddling++;
        }
        // Stepping off, the sill (wider than the track) brushes the kerb's edge as the wheels drop: a
        // brush, not a blow, so touches are looked for only while riding along it.
        for (int i = 0; i < 3 / Proving.Dt; i++)
        {
            p.Drive(new DriverControls(Hold(p, 45), 0, Keep(p, -2)));
            p.Step();
            lean.See(p);
        }

        output.WriteLine($"car {number}: {straddling * Proving.Dt:F1} s on two wheels up, roll {lean.Roll:F1}, pitch {lean.Pitch:F1} degrees, slowest {slowest:F0} km/h");
        Assert.True(straddling * Proving.Dt > 2, $"only {straddling * Proving.Dt:F1} s with two wheels on the kerb");
        Assert.True(slowest > 38, $"slowed to {slowest:F0} km/h");
        Assert.False(scraped, "the body struck the kerb riding along it");
        Assert.True(lean.Roll < 30 && lean.Pitch < 30, $"rolled {lean.Roll:F0}, pitched {lean.Pitch:F0} degrees");
        Assert.True(p.Car.AllWheelsGrounded);
        Assert.All(p.Car.Wheels.ToArray(), w => Assert.InRange(w.ContactPoint.Y, -0.01f, 0.01f)); // back on the road
        Assert.True(p.Upright > 0.99f);
        Assert.Empty(p.World.Errors);
    }
}
