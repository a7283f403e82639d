using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>What a driver does with the car this moment. Pedals 0..1, steer -1 (left) .. 1 (right).</summary>
public readonly record struct DriverControls(float Throttle, float Brake, float Steer, bool Handbrake = false, bool Nitro = false)
{
    public static DriverControls None => default;

    /// <summary>The same, with every value in range (and NaN as nothing).</summary>
    public DriverControls Clamped() => new(Unit(Throttle), Unit(Brake), Signed(Steer), Handbrake, Nitro);

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    static float Signed(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}

/// <summary>Where a driver's controls come from. Every source holds its own; the car obeys them merged.</summary>
public enum DriverSource { Keyboard, Gamepad, Screen, Autopilot, Script }

/// <summary>
/// The controls of one car from all its sources, merged: the strongest pedal wins, steering adds up
/// (and is capped), handbrake and nitro are held if any source holds them. The keyboard and gamepad
/// are read from the world's input by the car controller; the on-screen buttons, the autopilot and
/// scripts set theirs here.
/// </summary>
public sealed class DriverInput
{
    const int Sources = 5;
    readonly DriverControls[] _bySource = new DriverControls[Sources];

    public void Set(DriverSource source, DriverControls controls)
    {
        if ((uint)source >= Sources) return;
        _bySource[(int)source] = controls.Clamped();
    }

    public void Clear(DriverSource source) => Set(source, DriverControls.None);

    public void ClearAll() => Array.Clear(_bySource);

    public DriverControls Get(DriverSource source) => (uint)source < Sources ? _bySource[(int)source] : default;

    public DriverControls Merged
    {
        get
        {
            float throttle = 0, brake = 0, steer = 0;
            bool handbrake = false, nitro = false;
            foreach (var c in _bySource)
            {
                throttle = MathF.Max(throttle, c.Throttle);
                brake = MathF.Max(brake, c.Brake);
                steer += c.Steer;
                handbrake |= c.Handbrake;
                nitro |= c.Nitro;
            }
            return new DriverControls(throttle, brake, Math.Clamp(steer, -1f, 1f), handbrake, nitro);
        }
    }

    /// <summary>Keyboard: arrows or WASD, Space handbrake, Shift nitro.</summary>
    public static DriverControls FromKeyboard(InputState input)
    {
        bool up = input.IsHeld(Key.Up) || input.IsHeld(Key.W);
        bool down = input.IsHeld(Key.Down) || input.IsHeld(Key.S);
        bool left = input.IsHeld(Key.Left) || input.IsHeld(Key.A);
        bool right = input.IsHeld(Key.Right) || input.IsHeld(Key.D);
        return new DriverControls(up ? 1 : 0, down ? 1 : 0, (right ? 1 : 0) - (left ? 1 : 0),
            input.IsHeld(Key.Space), input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift));
    }

    /// <summary>Gamepad: right trigger throttle, left trigger brake, left stick steers, B handbrake, A or right bumper nitro.</summary>
    public static DriverControls FromGamepad(InputState input)
    {
        if (!input.GamepadConnected) return default;
        float steer = input.Axis(GamepadAxis.LeftX);
        // A resting stick is never quite centred.
        steer = MathF.Abs(steer) < 0.15f ? 0 : (steer - MathF.Sign(steer) * 0.15f) / 0.85f;
        return new DriverControls(Trigger(input.Axis(GamepadAxis.RightTrigger)), Trigger(input.Axis(GamepadAxis.LeftTrigger)), steer,
            input.IsHeld(GamepadButton.East), input.IsHeld(GamepadButton.South) || input.IsHeld(GamepadButton.RightBumper));

        static float Trigger(float v) => v < 0.05f ? 0 : v;
    }
}
