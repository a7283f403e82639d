/*
 * Checks two inputs to driving: the merged driver controls and the table of vehicle handling
 * figures. The control tests write per-source values into a DriverInput, or raw device state into
 * an InputState, and compare the resulting DriverControls. The table tests look up cars by number
 * in the shipped table, or parse short JSON texts and inspect the result, the reported problem and
 * the log. Each test builds its own input objects, so apart from the shipped table, which they
 * only read, they share no state.
 */
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Kits.Tests.Vehicles;

public sealed class InputAndTableTests
{
    [Fact]
    public void Sources_merge_strongest_pedal_summed_steer_and_any_handbrake_or_nitro()
    {
        var input = new DriverInput();
        input.Set(DriverSource.Keyboard, new DriverControls(1, 0, 1));
        input.Set(DriverSource.Screen, new DriverControls(0.4f, 0.7f, 0.5f, Handbrake: true));
        input.Set(DriverSource.Autopilot, new DriverControls(2f, float.NaN, -0.25f, Nitro: true)); // out of range is clamped
        // Steer sums to 1 + 0.5 - 0.25 = 1.25 and is held to 1, while the brake is the strongest
        // value, 0.7, because the autopilot's NaN counts as 0.
        Assert.Equal(new DriverControls(1, 0.7f, 1, true, true), input.Merged);

        input.Clear(DriverSource.Keyboard);
        input.Clear(DriverSource.Screen);
        // With only the autopilot left, its throttle of 2 reads as 1 and its NaN brake as 0.
        Assert.Equal(new DriverControls(1, 0, -0.25f, false, true), input.Merged);
        input.ClearAll();
        Assert.Equal(DriverControls.None, input.Merged);
    }

    [Fact]
    public void Keyboard_and_gamepad_map_to_controls()
    {
        var keys = new InputState();
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.Left, true);
        keys.SetKey(Key.Space, true);
        keys.SetKey(Key.RightShift, true);
        Assert.Equal(new DriverControls(1, 0, -1, true, true), DriverInput.FromKeyboard(keys));

        var pad = new InputState();
        pad.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone
        Assert.Equal(DriverControls.None, DriverInput.FromGamepad(pad)); // not connected: ignored
        // The axes set before connecting are kept, so the half-pressed trigger counts from here
        // without being set again.
        pad.GamepadConnected = true;
        var c = DriverInput.FromGamepad(pad);
        Assert.Equal(0.5f, c.Throttle);
        Assert.Equal(0f, c.Steer);
        pad.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        Assert.Equal(1f, DriverInput.FromGamepad(pad).Steer, 4);
    }

    [Fact]
    public void The_shipped_table_has_four_cars_that_differ_in_mass_power_grip_top_speed_and_size()
    {
        var cars = Enumerable.Range(1, 4).Select(n => HandlingTable.Shipped.Find(n)!).ToList();
        Assert.All(cars, c => Assert.False(string.IsNullOrEmpty(c.Name)));
        // Each of these figures must take four different values across the cars; grip, below, may
        // be shared as long as two cars differ.
        foreach (var figure in new Func<VehicleHandling, float>[] { c => c.Mass, c => c.PeakTorque, c => c.TopSpeedKmh, c => c.Length })
            Assert.Equal(4, cars.Select(figure).Distinct().Count());
        Assert.True(cars.Select(c => c.Grip).Distinct().Count() > 1);
        Assert.Null(HandlingTable.Shipped.Find(5));
    }

    public static TheoryData<string, string> BadTables => new()
    {
        { "not json", "" },
        { "{ \"vehicles\": [] }", "no vehicles" },
        { "{ \"vehicles\": [ { \"number\": 1, \"mass\": -5 } ] }", "vehicle 1: sizes and mass must be positive" },
        { "{ \"vehicles\": [ { \"number\": 1, \"gears\": [] } ] }", "vehicle 1: gears must be positive ratios" },
        { "{ \"vehicles\": [ { \"number\": 2 }, { \"number\": 2 } ] }", "vehicle 2 is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_that_cannot_be_used_says_why_and_loading_it_falls_back_to_the_shipped_one(string json, string why)
    {
        Assert.Null(HandlingTable.Parse(json, out var problem));
        Assert.Contains(why, problem);

        var path = Path.Combine(Path.GetTempPath(), $"handling-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        var log = new EngineLog();
        // Same compares references, so an equal copy of the shipped table would not pass. The
        // finally removes the temporary file even when the assertion fails.
        try { Assert.Same(HandlingTable.Shipped, HandlingTable.Load(path, log)); }
        finally { File.Delete(path); }
        // Exactly one log line must name this path and the fallback.
        Assert.Single(log.Lines, l => l.Contains(path) && l.Contains("using the shipped one"));
    }

    [Fact]
    public void A_partial_entry_takes_defaults_for_what_it_leaves_out()
    {
        var table = HandlingTable.Parse("{ \"vehicles\": [ { \"number\": 7, \"name\": \"Cab\", \"mass\": 999, \"drive\": \"front\" } ] }", out _)!;
        var cab = table.Find(7)!;
        Assert.Equal((999f, DriveWheels.Front), (cab.Mass, cab.Drive));
        // The expected value comes from a fresh VehicleHandling, so changing that default needs no
        // edit here.
        Assert.Equal(new VehicleHandling().SpringRate, cab.SpringRate);
    }

    [Fact]
    public void An_entry_with_only_its_number_takes_every_default()
    {
        var cab = HandlingTable.Parse("{ \"vehicles\": [ { \"number\": 7 } ] }", out _)!.Find(7)!;
        var plain = new VehicleHandling();
        // Reflection brings a newly added public property under this check by itself. Number is
        // left out because the entry sets it to 7.
        foreach (var figure in typeof(VehicleHandling).GetProperties().Where(p => p.Name != nameof(VehicleHandling.Number)))
        {
            var (expected, actual) = (figure.GetValue(plain), figure.GetValue(cab));
            // Equals on arrays compares references, so lists are compared element by element.
            if (expected is float[] list) Assert.Equal(list, (float[])actual!);
            else Assert.True(Equals(expected, actual), $"{figure.Name}: {actual} instead of {expected}");
        }
    }
}
