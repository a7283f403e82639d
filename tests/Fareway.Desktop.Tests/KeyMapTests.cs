/*
 * Pins down how Raylib's keys, pad buttons, axes and analogue values become the engine's. The
 * table tests compare KeyMap's lists with the engine's enums, so a new enum value fails here until
 * it is mapped. The theories check single lookups and the scaling of raw trigger and stick
 * readings.
 */
using Fareway.Desktop.Input;
using Raylib_cs;
using EngineKey = Fareway.Engine.Key;

namespace Fareway.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_exactly_one_physical_key_and_no_key_is_used_twice()
    {
        var engineKeys = Enum.GetValues<EngineKey>().Where(k => k != EngineKey.None).ToList();
        // Comparing sorted lists catches a missing engine key and one listed twice alike.
        Assert.Equal(engineKeys.OrderBy(k => k), KeyMap.Keys.Select(p => p.Engine).OrderBy(k => k));
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Select(p => p.Raylib).Distinct().Count());
    }

    /// <summary>
    /// Both Enter keys give the engine's Enter although Keys lists that engine key once, so
    /// ToEngine accepts more than the list holds. Keys without a counterpart give None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, EngineKey.A)]
    [InlineData(KeyboardKey.Z, EngineKey.Z)]
    [InlineData(KeyboardKey.Zero, EngineKey.Digit0)]
    [InlineData(KeyboardKey.Nine, EngineKey.Digit9)]
    [InlineData(KeyboardKey.F1, EngineKey.F1)]
    [InlineData(KeyboardKey.F12, EngineKey.F12)]
    [InlineData(KeyboardKey.KpEnter, EngineKey.Enter)]
    [InlineData(KeyboardKey.Enter, EngineKey.Enter)]
    [InlineData(KeyboardKey.RightAlt, EngineKey.RightAlt)]
    [InlineData(KeyboardKey.Backspace, EngineKey.Backspace)]
    [InlineData(KeyboardKey.CapsLock, EngineKey.None)]
    [InlineData(KeyboardKey.Kp5, EngineKey.None)]
    public void Keys_map_by_what_they_are(KeyboardKey raylib, EngineKey engine) => Assert.Equal(engine, KeyMap.ToEngine(raylib));

    [Fact]
    public void Every_pad_button_and_axis_is_mapped_once()
    {
        Assert.Equal(Enum.GetValues<Fareway.Engine.GamepadButton>().Order(), KeyMap.PadButtons.Select(p => p.Engine).Order());
        Assert.Equal(KeyMap.PadButtons.Count, KeyMap.PadButtons.Select(p => p.Raylib).Distinct().Count());
        Assert.Equal(Enum.GetValues<Fareway.Engine.GamepadAxis>().Order(), KeyMap.PadAxes.Select(p => p.Engine).Order());
        Assert.Equal(Fareway.Engine.GamepadButton.South,
            KeyMap.PadButtons.Single(p => p.Raylib == Raylib_cs.GamepadButton.RightFaceDown).Engine);
    }

    /// <summary>
    /// A moved trigger maps -1..1 onto 0..1 as (raw + 1) / 2, so 0 gives 0.5; 3 is held to 1 and
    /// NaN gives 0. Until it has moved, any reading counts as released.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, 0f)]
    [InlineData(1f, true, 1f)]
    [InlineData(0f, true, 0.5f)]
    [InlineData(0f, false, 0f)]   // an untouched trigger on a fresh pad
    [InlineData(0.9f, false, 0f)]
    [InlineData(float.NaN, true, 0f)]
    [InlineData(3f, true, 1f)]
    public void Triggers_read_from_released_to_pulled(float raw, bool moved, float expected) =>
        Assert.Equal(expected, KeyMap.TriggerValue(raw, moved), 4);

    /// <summary>
    /// Readings up to 0.12 either way give 0, and the rest is stretched back to full range: (0.56 -
    /// 0.12) / 0.88 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(-0.12f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.56f, 0.5f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Sticks_ignore_drift_and_still_reach_full_tilt(float raw, float expected) =>
        Assert.Equal(expected, KeyMap.StickValue(raw), 3);
}
