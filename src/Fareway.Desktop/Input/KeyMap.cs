using Raylib_cs;
using EngineKey = Fareway.Engine.Key;
using EnginePadAxis = Fareway.Engine.GamepadAxis;
using EnginePadButton = Fareway.Engine.GamepadButton;
using EnginePointer = Fareway.Engine.PointerButton;

namespace Fareway.Desktop.Input;

/// <summary>Which Raylib key, button and axis stands for each of the engine's.</summary>
public static class KeyMap
{
    /// <summary>Every engine key with the physical key that holds it. Keypad Enter counts as Enter.</summary>
    public static readonly IReadOnlyList<(KeyboardKey Raylib, EngineKey Engine)> Keys = BuildKeys();

    /// <summary>Named by position on the pad: south is the bottom face button whatever its label.</summary>
    public static readonly IReadOnlyList<(Raylib_cs.GamepadButton Raylib, EnginePadButton Engine)> PadButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, EnginePadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, EnginePadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, EnginePadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, EnginePadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, EnginePadButton.LeftBumper),
        (Raylib_cs.GamepadButton.RightTrigger1, EnginePadButton.RightBumper),
        (Raylib_cs.GamepadButton.MiddleLeft, EnginePadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, EnginePadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, EnginePadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, EnginePadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, EnginePadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, EnginePadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, EnginePadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, EnginePadButton.DpadRight),
    ];

    public static readonly IReadOnlyList<(Raylib_cs.GamepadAxis Raylib, EnginePadAxis Engine)> PadAxes =
    [
        (Raylib_cs.GamepadAxis.LeftX, EnginePadAxis.LeftX),
        (Raylib_cs.GamepadAxis.LeftY, EnginePadAxis.LeftY),
        (Raylib_cs.GamepadAxis.RightX, EnginePadAxis.RightX),
        (Raylib_cs.GamepadAxis.RightY, EnginePadAxis.RightY),
        (Raylib_cs.GamepadAxis.LeftTrigger, EnginePadAxis.LeftTrigger),
        (Raylib_cs.GamepadAxis.RightTrigger, EnginePadAxis.RightTrigger),
    ];

    public static readonly IReadOnlyList<(MouseButton Raylib, EnginePointer Engine)> MouseButtons =
    [
        (MouseButton.Left, EnginePointer.Left),
        (MouseButton.Right, EnginePointer.Right),
        (MouseButton.Middle, EnginePointer.Middle),
    ];

    /// <summary>The engine key a Raylib key stands for, or <see cref="EngineKey.None"/>.</summary>
    public static EngineKey ToEngine(KeyboardKey key)
    {
        if (key == KeyboardKey.KpEnter) return EngineKey.Enter;
        foreach (var (r, e) in Keys) if (r == key) return e;
        return EngineKey.None;
    }

    /// <summary>
    /// Raylib reports a trigger from -1 (released) to 1 (fully pulled), except that a pad which has not
    /// touched its trigger since it was connected reads exactly 0; that must not count as half pulled.
    /// </summary>
    public static float TriggerValue(float raw, bool hasMoved)
    {
        if (!float.IsFinite(raw) || !hasMoved) return 0;
        return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>Sticks drift a little around the centre; small readings count as centred.</summary>
    public static float StickValue(float raw, float deadZone = 0.12f)
    {
        if (!float.IsFinite(raw)) return 0;
        float a = MathF.Abs(raw);
        if (a <= deadZone) return 0;
        return MathF.Sign(raw) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    static List<(KeyboardKey, EngineKey)> BuildKeys()
    {
        var list = new List<(KeyboardKey, EngineKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, EngineKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, EngineKey.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, EngineKey.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, EngineKey.Space), (KeyboardKey.Enter, EngineKey.Enter),
            (KeyboardKey.Escape, EngineKey.Escape), (KeyboardKey.Backspace, EngineKey.Backspace),
            (KeyboardKey.Tab, EngineKey.Tab), (KeyboardKey.Delete, EngineKey.Delete),
            (KeyboardKey.Left, EngineKey.Left), (KeyboardKey.Right, EngineKey.Right),
            (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down),
            (KeyboardKey.Home, EngineKey.Home), (KeyboardKey.End, EngineKey.End),
            (KeyboardKey.LeftShift, EngineKey.LeftShift), (KeyboardKey.RightShift, EngineKey.RightShift),
            (KeyboardKey.LeftControl, EngineKey.LeftControl), (KeyboardKey.RightControl, EngineKey.RightControl),
            (KeyboardKey.LeftAlt, EngineKey.LeftAlt), (KeyboardKey.RightAlt, EngineKey.RightAlt),
        ]);
        return list;
    }
}
