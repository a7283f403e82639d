using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Kits.Tests.Vehicles;

/// <summary>Keys are all or nothing; these are the ways the seat makes them drivable.</summary>
public sealed class KeyboardDrivingTests
{
    static Proving AtSpeed(float kmh, int vehicle = 2)
    {
        var p = new Proving(vehicle);
        p.Drive(new DriverControls(1, 0, 0));
        p.Until(() => p.Car.SpeedKmh >= kmh, 15);
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_held_key_at_city_speed_turns_the_car_without_the_tyres_sliding(int vehicle)
    {
        var p = AtSpeed(50, vehicle);
        p.Drive(new DriverControls(0.4f, 0, 0));
        p.World.Input.SetKey(Key.Right, true);
        float worstSlip = 0;
        var f0 = p.Car.Transform.Forward;
        for (int i = 0; i < 75; i++)
        {
            p.Step();
            foreach (var w in p.Car.Wheels) worstSlip = MathF.Max(worstSlip, MathF.Abs(w.SideSlip));
        }
        var f1 = p.Car.Transform.Forward;
        float turned = MathF.Acos(Math.Clamp(f0.X * f1.X + f0.Z * f1.Z, -1f, 1f)) * MathUtil.Rad2Deg;
        // It does turn (a junction's quarter turn in a couple of seconds) ...
        Assert.True(turned > 25, $"turned {turned:F0} degrees in 1.5 s");
        // ... with the wheel well short of the lock the same speed allows a stick, so the tyres keep hold.
        Assert.True(p.Car.SteerDeg < p.Car.SteerLimitDeg(p.Car.Speed) * 0.6f, $"wheel at {p.Car.SteerDeg:F1} degrees");
        Assert.True(worstSlip < 1.5f, $"a tyre slid sideways at {worstSlip:F2} m/s");
    }

    [Fact]
    public void A_tap_is_a_small_correction_a_hold_reaches_full_lock_at_a_crawl_and_the_wheel_comes_back_on_release()
    {
        var p = new Proving();
        p.World.Input.SetKey(Key.Left, true);
        p.Run(0.06f);
        Assert.InRange(p.Seat.Input.Get(DriverSource.Keyboard).Steer, -0.25f, -0.05f);
        p.World.Input.SetKey(Key.Left, false);
        p.Run(0.1f);

        p.World.Input.SetKey(Key.Left, true);
        p.Run(1);
        Assert.Equal(-1, p.Seat.Input.Get(DriverSource.Keyboard).Steer);
        Assert.Equal(-p.Car.Handling.MaxSteerDeg, p.Car.SteerDeg, 1);

        p.World.Input.SetKey(Key.Left, false);
        p.Run(0.3f);
        Assert.Equal(0, p.Seat.Input.Get(DriverSource.Keyboard).Steer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_handbrake_key_at_a_crawl_or_backing_up_stops_the_car_short_and_holds_it(bool backing)
    {
        var p = new Proving();
        if (backing)
        {
            p.Drive(new DriverControls(0, 1, 0));
            p.Until(() => p.Car.SpeedKmh <= -20, 10);
        }
        else
        {
            p.Drive(new DriverControls(1, 0, 0));
            p.Until(() => p.Car.SpeedKmh >= 12, 10);
        }
        p.Drive(DriverControls.None);
        float from = p.Position.Z;
        p.World.Input.SetKey(Key.Space, true);
        p.Until(() => MathF.Abs(p.Car.Speed) < 0.05f, 3);
        float stopped = MathF.Abs(p.Position.Z - from);
        Assert.True(stopped < (backing ? 3f : 2f), $"rolled {stopped:F2} m on the handbrake");
        p.Run(2);
        Assert.True(backing ? p.Car.Gear < 0 : p.Car.Gear > 0, "the handbrake changed gear");
        Assert.True(MathF.Abs(p.Position.Z - from) - stopped < 0.05f, "the car crept on the handbrake");
    }
}
