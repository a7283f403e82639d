using System.Text;
using Fareway.Desktop.Ui;
using Fareway.Engine;
using Raylib_cs;
using GamepadAxis = Fareway.Engine.GamepadAxis;

namespace Fareway.Desktop.Input;

/// <summary>Copies what the player does with keyboard, mouse and pad into the world's input, once before each frame.</summary>
public sealed class InputFeeder : IDisposable
{
    readonly RawPresses? _raw = RawPresses.TryOpen();
    const int Pad = 0;
    readonly bool[] _triggerMoved = new bool[2];
    readonly StringBuilder _typed = new();
    readonly HashSet<KeyboardKey> _queued = new();
    bool _hadPointer;

    public void Feed(InputState input, Letterbox letterbox)
    {
        _queued.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)k);
        foreach (var (r, e) in KeyMap.Keys)
        {
            bool held = Raylib.IsKeyDown(r) || (e == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            // A tap shorter than a frame (pressed and released between two polls) still counts, for one frame.
            if (!held && _queued.Contains(r) && !input.IsHeld(e))
            {
                input.SetKey(e, true);
                continue; // released on the next frame, when IsKeyDown is false again
            }
            input.SetKey(e, held);
        }

        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp < 0x110000 && (cp < 0xD800 || cp > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0) input.Type(_typed.ToString());

        var pointer = letterbox.ToReference(Raylib.GetMousePosition());
        if (!_hadPointer)
        {
            // The first reading must not count as a jump from the corner.
            input.SetPointerPosition(pointer);
            input.SetPointerPosition(pointer);
            _hadPointer = true;
        }
        else input.SetPointerPosition(pointer);
        _raw?.Poll();
        // Feed runs only while the window is not away, so a press over it was a press on it.
        bool inside = InWindow(Raylib.GetMousePosition());
        foreach (var (r, e) in KeyMap.MouseButtons)
        {
            bool held = Raylib.IsMouseButtonDown(r);
            int raw = _raw?.Presses(XButton(e)) ?? 0;
            if (TappedBetweenPolls(held, Raylib.IsMouseButtonPressed(r), raw, inside) && !input.IsPointerHeld(e))
            {
                input.SetPointerButton(e, true);
                continue; // released on the next frame, when the button is seen up again
            }
            input.SetPointerButton(e, held);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        FeedPad(input);
    }

    void FeedPad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = connected;
        if (!connected)
        {
            _triggerMoved[0] = _triggerMoved[1] = false;
            return;
        }
        foreach (var (r, e) in KeyMap.PadButtons) input.SetGamepadButton(e, Raylib.IsGamepadButtonDown(Pad, r));
        foreach (var (r, e) in KeyMap.PadAxes)
        {
            float raw = Raylib.GetGamepadAxisMovement(Pad, r);
            if (e is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
            {
                int t = e == GamepadAxis.LeftTrigger ? 0 : 1;
                _triggerMoved[t] |= raw != 0;
                input.SetGamepadAxis(e, KeyMap.TriggerValue(raw, _triggerMoved[t]));
            }
            else input.SetGamepadAxis(e, KeyMap.StickValue(raw));
        }
    }

    /// <summary>
    /// A press that came and went between two polls: the window library shows the button up with no
    /// press, but the X server counted one, made over the window.
    /// </summary>
    public static bool TappedBetweenPolls(bool held, bool pressedSinceLastPoll, int rawPresses, bool overFocusedWindow) =>
        !held && (pressedSinceLastPoll || (rawPresses > 0 && overFocusedWindow));

    static int XButton(PointerButton b) => b switch { PointerButton.Right => 3, PointerButton.Middle => 2, _ => 1 };

    static bool InWindow(System.Numerics.Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    /// <summary>After the window comes back the pointer may have moved anywhere; that is not a drag.</summary>
    public void ForgetPointer()
    {
        _hadPointer = false;
        _raw?.Poll(); // presses made elsewhere while away are not clicks here
    }

    public void Dispose() => _raw?.Dispose();
}
