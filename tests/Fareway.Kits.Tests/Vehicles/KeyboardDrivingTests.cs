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

    static float Heading(Proving p) => MathF.Atan2(p.Car.Transform.Forward.X, -p.Car.Transform.Forward.Z) * MathUtil.Rad2Deg;

    static float Turned(float from, float to) => MathF.Abs(((to - from) % 360 + 540) % 360 - 180);

    /// <summary>Holds a steering key at a steady speed, lets it go, and says how far the car turned.</summary>
    static float TurnWithKey(Proving p, float kmh, Key key, float seconds)
    {
        float from = Heading(p);
        p.World.Input.SetKey(key, true);
        for (float t = 0; t < seconds; t += Proving.Dt) Cruise(p, kmh);
        p.World.Input.SetKey(key, false);
        p.Until(() => p.Car.SteerDeg == 0, 1);
        return Turned(from, Heading(p));
    }

    static void Cruise(Proving p, float kmh)
    {
        p.Drive(new DriverControls(p.Car.SpeedKmh < kmh ? 0.5f : 0, p.Car.SpeedKmh > kmh + 2 ? 0.3f : 0, 0));
        p.Step();
    }

    [Theory]
    // km/h, a tap (s), a short press (s), the most the press may turn the car (degrees): a tap is a
    // nudge and a short press a few degrees, so a correction is dosed; held on, the key still turns
    // the car round a corner.
    [InlineData(10f, 0.1f, 0.3f, 8f)]
    [InlineData(25f, 0.1f, 0.3f, 12f)]
    public void A_tap_turns_the_car_less_than_a_short_press_and_a_short_press_less_than_a_hold(float kmh, float tap, float press, float pressMostDeg)
    {
        var p = AtSpeed(kmh);
        float tapped = TurnWithKey(p, kmh, Key.Left, tap);
        float pressed = TurnWithKey(p, kmh, Key.Right, press);
        float held = TurnWithKey(p, kmh, Key.Left, 1.5f);
        Assert.True(tapped < pressed * 0.5f, $"a {tap} s tap turned {tapped:F1} degrees, a {press} s press {pressed:F1}");
        Assert.True(pressed < held * 0.25f, $"a {press} s press turned {pressed:F1} degrees, a 1.5 s hold {held:F1}");
        Assert.True(pressed < pressMostDeg, $"a {press} s press at {kmh} km/h turned the car {pressed:F1} degrees");
        Assert.True(held > 30, $"a 1.5 s hold at {kmh} km/h turned the car only {held:F1} degrees");
    }

    [Theory]
    // km/h, the longest a held key may take to the wheel's full travel (s): slower at a crawl, where
    // full lock turns the car round in its own length, quicker at speed, where it asks no more than
    // the tyres give and a turn-in that lags has the car run wide.
    [InlineData(0f, 0.95f)]
    [InlineData(40f, 0.3f)]
    public void A_held_key_ramps_to_its_limit_and_the_wheel_is_back_in_the_middle_a_few_frames_after_release(float kmh, float withinSeconds)
    {
        var p = kmh > 0 ? AtSpeed(kmh) : new Proving();
        p.World.Input.SetKey(Key.Left, true);
        var shares = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            if (kmh > 0) Cruise(p, kmh);
            else p.Step();
            shares.Add(p.Seat.Input.Get(DriverSource.Keyboard).Steer);
        }
        // Never back towards the middle while held, and quickening: the second tenth turns more than the first.
        // (At speed the limit itself moves a little with the speed.)
        if (kmh == 0)
            for (int i = 1; i < shares.Count; i++) Assert.True(shares[i] <= shares[i - 1] + 1e-6f, $"the wheel went back at frame {i}");
        if (kmh == 0) Assert.True(MathF.Abs(shares[9] - shares[4]) > MathF.Abs(shares[4]), $"the ramp does not quicken: {shares[4]:F2} after 0.1 s, {shares[9]:F2} after 0.2 s");
        float full = shares[^1];
        Assert.True(full < 0 && (kmh > 0 || full == -1), $"held, the key reached {full:F2}");
        int reached = shares.FindIndex(s => s <= full * 0.95f);
        Assert.True((reached + 1) * Proving.Dt <= withinSeconds, $"the key took {(reached + 1) * Proving.Dt:F2} s to its limit");
        if (kmh == 0) Assert.Equal(-p.Car.Handling.MaxSteerDeg, p.Car.SteerDeg, 1);

        p.World.Input.SetKey(Key.Left, false);
        int frames = 0;
        while ((p.Seat.Input.Get(DriverSource.Keyboard).Steer != 0 || p.Car.SteerDeg != 0) && frames < 100)
        {
            if (kmh > 0) Cruise(p, kmh);
            else p.Step();
            frames++;
        }
        // The car's own steering turns the wheel back at its rate; the key lets go faster than that.
        int wheelFrames = (int)MathF.Ceiling(MathF.Abs(full) * p.Car.SteerLimitDeg(p.Car.Speed) / p.Car.Handling.SteerRateDeg / Proving.Dt) + 1;
        Assert.True(frames <= wheelFrames, $"the wheel took {frames} frames back to the middle, the car's steering allows {wheelFrames}");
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
