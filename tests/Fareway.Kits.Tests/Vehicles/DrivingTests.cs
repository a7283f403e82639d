/*
 * Drives a car through its controller and checks engine, brake and reverse, fuel, nitro, steering,
 * handbrake and read-out. Each test builds a fresh Proving, sets a DriverControls whose first
 * three values are throttle, brake and steering, then steps the world with Run, Step, Until or
 * TryUntil. The controls stay in force until Drive is called again, so several checks depend on
 * what was set earlier. Some expected figures come from the car's own Handling, so they follow its
 * tuning.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Kits.Tests.Vehicles;

public sealed class DrivingTests
{
    [Fact]
    public void The_engine_is_off_until_started_and_then_the_throttle_drives()
    {
        var p = new Proving(engineOn: false);
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(2);
        Assert.InRange(p.Car.SpeedKmh, -0.5f, 0.5f);
        Assert.Equal(0, p.Car.EngineRpm);

        // There is no new Drive call: the throttle set above is still held, and starting the
        // engine is what makes it count.
        p.Seat.StartEngine();
        p.Run(2);
        Assert.True(p.Car.SpeedKmh > 15);
        Assert.True(p.Car.EngineRpm > 0);
    }

    [Fact]
    public void A_disabled_controller_ignores_every_source_and_the_car_rolls_on()
    {
        var p = new Proving();
        p.Drive(new DriverControls(1, 0, 0));
        p.Until(() => p.Car.SpeedKmh >= 40, 10);
        p.Seat.Enabled = false;
        p.Drive(new DriverControls(0, 1, 1)); // full brake and lock: nobody is listening
        p.World.Input.SetKey(Key.Down, true);
        p.Run(1);
        Assert.InRange(p.Car.SpeedKmh, 33, 40); // coasting, not braking
        Assert.InRange(p.Position.X, -0.3f, 0.3f); // and not steering
        Assert.Equal(DriverControls.None, p.Car.Applied);

        p.World.Input.SetKey(Key.Down, false);
        // The full brake set while disabled is still the current input, so enabling the controller
        // alone must bring the car to a stop.
        p.Seat.Enabled = true;
        p.Until(() => p.Car.Speed <= 0.05f, 5);
    }

    [Fact]
    public void The_brake_stops_the_car_first_and_only_then_backs_it_up_and_throttle_goes_forward_again()
    {
        var p = new Proving();
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(2);
        p.Drive(new DriverControls(0, 1, 0));
        bool reversedWhileRolling = false;
        p.Until(() =>
        {
            // Checked at each poll until the speed drops below 0.5; the 0.6 limit leaves room for
            // the change into reverse near standstill.
            reversedWhileRolling |= p.Car.Gear < 0 && p.Car.Speed > 0.6f;
            return p.Car.Speed < 0.5f;
        }, 5);
        Assert.False(reversedWhileRolling);
        // The brake is still held, so the same pedal now drives the car backwards, and the speed
        // reads negative.
        p.Run(3);
        Assert.Equal(-1, p.Car.Gear);
        Assert.InRange(p.Car.SpeedKmh, -26, -8); // backing up, held under reverse's top speed

        p.Drive(new DriverControls(1, 0, 0));
        p.Run(3);
        Assert.True(p.Car.Gear >= 1);
        Assert.True(p.Car.SpeedKmh > 5);
    }

    [Fact]
    public void Fuel_drains_with_throttle_an_empty_tank_crawls_and_the_refuel_flag_fills_it_once()
    {
        var p = new Proving();
        float full = p.Car.Fuel;
        p.Run(2); // idling burns nothing
        Assert.Equal(full, p.Car.Fuel);
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(2);
        // FuelUse is the burn per second at full throttle, so 2 s costs twice that figure.
        Assert.Equal(full - 2 * p.Car.Handling.FuelUse, p.Car.Fuel, 3);
        Assert.False(p.Car.IsFuelLow);

        p.Car.SetFuel(0.1f * p.Car.Handling.FuelCapacity);
        Assert.True(p.Car.IsFuelLow);
        p.Car.SetFuel(0);
        p.Drive(new DriverControls(0, 1, 0));
        // Sheds the speed gained earlier, so that the crawl measured next comes from driving on an
        // empty tank and not from coasting.
        p.TryUntil(() => p.Car.Speed < 0.5f, 5);
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(6);
        Assert.True(p.Car.IsTankEmpty);
        Assert.InRange(p.Car.SpeedKmh, 3, p.Car.Handling.EmptyTankTopSpeedKmh + 1); // a crawl, never a stop
        Assert.True(p.Car.EngineRunning);

        // The flag is static, not tied to one car, so a step must use it up or it would fill a
        // tank again later.
        CarController.Refuel = true;
        p.Step();
        Assert.False(CarController.Refuel);
        Assert.True(p.Car.Fuel > 0.99f * full);
        p.Run(4);
        Assert.True(p.Car.SpeedKmh > 40);
    }

    [Fact]
    public void Nitro_boosts_while_held_spends_the_gauge_and_does_nothing_empty()
    {
        float Gain(bool nitro, float gauge)
        {
            var p = new Proving();
            p.Car.AddNitro(gauge);
            p.Drive(new DriverControls(1, 0, 0));
            // The runs first accelerate alike for 3 s, so the gain covers just the final second.
            p.Run(3);
            float before = p.Car.SpeedKmh;
            p.Drive(new DriverControls(1, 0, 0, Nitro: nitro));
            p.Run(1);
            // One second of nitro takes NitroDrain off the gauge, which stops at zero; without
            // nitro the gauge stays as it was.
            Assert.Equal(Math.Max(0, gauge - (nitro ? p.Car.Handling.NitroDrain : 0)), p.Car.NitroGauge, 3);
            return p.Car.SpeedKmh - before;
        }
        float plain = Gain(false, 1), boosted = Gain(true, 1), empty = Gain(true, 0);
        Assert.True(boosted > plain + 5, $"{plain:F1} km/h against {boosted:F1} km/h with nitro");
        Assert.Equal(plain, empty, 2);
    }

    [Fact]
    public void Steering_narrows_with_speed()
    {
        var p = new Proving();
        p.Drive(new DriverControls(0, 0, 1));
        p.Run(1);
        float parked = p.Car.SteerDeg;
        // Straightens the wheels to gain speed; the lock goes on again once 100 km/h is reached.
        p.Drive(new DriverControls(1, 0, 0));
        p.Until(() => p.Car.SpeedKmh >= 100, 20);
        p.Drive(new DriverControls(1, 0, 1));
        p.Run(0.5f);
        Assert.Equal(p.Car.Handling.MaxSteerDeg, parked, 2);
        Assert.InRange(p.Car.SteerDeg, p.Car.Handling.HighSpeedSteerDeg, p.Car.Handling.MaxSteerDeg * 0.5f);
    }

    [Fact]
    public void The_handbrake_lets_the_rear_slide_round()
    {
        float Yaw(bool handbrake)
        {
            var p = new Proving();
            p.Drive(new DriverControls(1, 0, 0));
            p.TryUntil(() => p.Car.SpeedKmh >= 50, 10);
            p.Drive(new DriverControls(0, 0, 0.6f, Handbrake: handbrake));
            p.Run(1);
            var f = p.Car.Transform.Forward;
            // Zero while facing -Z, and +90 when turned to face -X. The caller compares absolute
            // values, so the side turned to does not matter.
            return MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
        }
        Assert.True(MathF.Abs(Yaw(true)) > MathF.Abs(Yaw(false)) + 10);
    }

    [Fact]
    public void A_held_car_stays_put_and_drives_off_from_rest_when_released()
    {
        var p = new Proving();
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(2);
        // The throttle is still held while the body is kinematic, so the exact position check
        // shows that the drive cannot creep it forward.
        p.Body.IsKinematic = true;
        p.Body.Teleport(new Vector3(20, 0, 0), Quaternion.Identity);
        p.Run(1);
        Assert.Equal(new Vector3(20, 0, 0), p.Position);
        p.Drive(DriverControls.None);
        p.Body.IsKinematic = false;
        p.Run(1);
        Assert.InRange(p.Position.Y, -0.05f, 0.05f); // settles on its wheels
        Assert.InRange(p.Car.SpeedKmh, -0.5f, 0.5f);
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void The_read_out_shows_speed_gear_fuel_and_nitro_and_makes_no_new_text_for_figures_it_has_shown()
    {
        var p = new Proving();
        var buttons = DrivingButtons.Build(p.Car.Object.Scene!, p.Seat);
        p.Car.AddNitro(0.5f);
        Func<bool> fast = () => p.Car.SpeedKmh >= 40, stopped = () => p.Car.Speed < 0.3f; // made once: the measuring allocates nothing
        void Lap()
        {
            // Up to 40 km/h and back to a stop on a full tank: the same figures each time round.
            p.Car.Refill();
            p.Drive(new DriverControls(1, 0, 0));
            p.TryUntil(fast, 10);
            p.Drive(new DriverControls(0, 1, 0));
            p.TryUntil(stopped, 10);
            p.Drive(DriverControls.None);
            p.Run(2);
        }
        // Runs once unmeasured, so the texts for these figures already exist before allocations
        // are counted.
        Lap();
        Assert.Equal(new[] { "0 km/h", "gear R", "fuel 100%", "nitro 50%" }, // the held brake has put it in reverse
            new[] { buttons.Readout!.Text, buttons.GearReadout!.Text, buttons.FuelReadout!.Text, buttons.NitroReadout!.Text });

        // The least of two laps: anything the car, the physics or the read-out allocate shows in both.
        long least = AllocationProbe.LeastBytes(Lap, windows: 2);
        Assert.Equal(0, least); // the car and the physics allocate nothing either

        p.Drive(new DriverControls(0, 1, 0));
        p.Run(2);
        Assert.Matches("^[1-9][0-9]? km/h$", buttons.Readout.Text); // backing up shows as a speed, not a minus
        p.Car.SetFuel(0.1f * p.Car.Handling.FuelCapacity);
        p.Drive(new DriverControls(1, 0, 0));
        p.Run(3);
        Assert.Matches("^gear [1-5]$", buttons.GearReadout.Text);
        // Three seconds of throttle burn too little to move the shown figure off 10%.
        Assert.Equal("fuel 10% LOW", buttons.FuelReadout.Text);
    }
}
