using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// On the desktop the on-screen pads only cover the road while a keyboard or a gamepad drives: they hide
/// as soon as a driving key, a trigger or the stick is used, and come back when the mouse moves or
/// clicks. A pad held down with the mouse is never taken away under the pointer.
/// </summary>
public sealed class PadsAutoHide : Behaviour
{
    public List<SceneObject> Pads = new();

    /// <summary>Whether the pads are hidden now because a keyboard or gamepad drives.</summary>
    public bool Hidden { get; private set; }

    static readonly Key[] DrivingKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space };

    protected override void OnUpdate()
    {
        var input = World.Input;
        bool pointer = input.PointerDelta.LengthSquared() > 4f || input.PointerWentDown() || input.IsPointerHeld();
        if (pointer) Set(false);
        else if (KeysDrive(input) || PadDrives(input)) Set(true);
    }

    static bool KeysDrive(InputState input)
    {
        foreach (var k in DrivingKeys) if (input.IsHeld(k)) return true;
        return false;
    }

    static bool PadDrives(InputState input) =>
        input.GamepadConnected && (MathF.Abs(input.Axis(GamepadAxis.LeftX)) > 0.3f
            || input.Axis(GamepadAxis.RightTrigger) > 0.1f || input.Axis(GamepadAxis.LeftTrigger) > 0.1f);

    void Set(bool hidden)
    {
        if (Hidden == hidden) return;
        Hidden = hidden;
        foreach (var pad in Pads) pad.SetActive(!hidden);
    }
}
