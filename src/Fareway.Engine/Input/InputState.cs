using System.Numerics;

namespace Fareway.Engine;

/// <summary>Keys the game and the scripts can name. Letters and digits by their character.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the player is doing this frame: held keys and buttons, the edges of this frame, the pointer in
/// reference-resolution pixels (1280 x 720, origin top left), mouse movement, wheel, gamepad, typed text.
/// Hosts and scripts write it before a frame; the world clears the edges after it.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)Key.F12 + 1;
    const int PadButtons = (int)GamepadButton.DpadRight + 1;

    readonly bool[] _held = new bool[KeyCount], _down = new bool[KeyCount], _up = new bool[KeyCount];
    readonly bool[] _pointerHeld = new bool[3], _pointerDown = new bool[3], _pointerUp = new bool[3];
    readonly bool[] _padHeld = new bool[PadButtons], _padDown = new bool[PadButtons];
    readonly float[] _padAxes = new float[6];
    readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement this frame in reference pixels.</summary>
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>Characters typed this frame, for text inputs.</summary>
    public string TypedText => _typed.ToString();

    public bool IsHeld(Key k) => _held[(int)k];
    public bool WentDown(Key k) => _down[(int)k];
    public bool WentUp(Key k) => _up[(int)k];

    public bool IsPointerHeld(PointerButton b = PointerButton.Left) => _pointerHeld[(int)b];
    public bool PointerWentDown(PointerButton b = PointerButton.Left) => _pointerDown[(int)b];
    public bool PointerWentUp(PointerButton b = PointerButton.Left) => _pointerUp[(int)b];

    public bool IsHeld(GamepadButton b) => _padHeld[(int)b];
    public bool WentDown(GamepadButton b) => _padDown[(int)b];
    public float Axis(GamepadAxis a) => _padAxes[(int)a];

    public void SetKey(Key k, bool held)
    {
        int i = (int)k;
        if (_held[i] == held) return;
        _held[i] = held;
        if (held) _down[i] = true; else _up[i] = true;
    }

    public void SetPointerPosition(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void SetPointerButton(PointerButton b, bool held)
    {
        int i = (int)b;
        if (_pointerHeld[i] == held) return;
        _pointerHeld[i] = held;
        if (held) _pointerDown[i] = true; else _pointerUp[i] = true;
    }

    public void AddWheel(float amount) => Wheel += amount;

    public void SetGamepadButton(GamepadButton b, bool held)
    {
        int i = (int)b;
        if (held && !_padHeld[i]) _padDown[i] = true;
        _padHeld[i] = held;
    }

    public void SetGamepadAxis(GamepadAxis a, float value) => _padAxes[(int)a] = Math.Clamp(value, -1f, 1f);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Releases everything held (focus loss: nothing stays pressed while the window is away).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) SetPointerButton((PointerButton)i, false);
        Array.Clear(_padHeld);
        Array.Clear(_padAxes);
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_pointerDown);
        Array.Clear(_pointerUp);
        Array.Clear(_padDown);
        PointerDelta = Vector2.Zero;
        Wheel = 0;
        _typed.Clear();
    }

    /// <summary>The character a key types, if any: letters, digits and the space bar.</summary>
    public static char? CharacterOf(Key k, bool shift) => k switch
    {
        >= Key.A and <= Key.Z => (char)((shift ? 'A' : 'a') + (k - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => (char)('0' + (k - Key.Digit0)),
        Key.Space => ' ',
        _ => null,
    };

    /// <summary>Parses a key name as scripts write it: "A", "7", "Space", "Escape", "F12", "Left"…</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
