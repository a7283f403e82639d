using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>
/// The driver's seat of a <see cref="Vehicle"/>: merges the keyboard, the gamepad, the on-screen buttons,
/// the autopilot and scripts into the controls the car obeys. Disabled, nobody drives: the car keeps
/// rolling, and the devices are not read. While <see cref="MayDrive"/> says no, nobody drives either,
/// and the car stands on its handbrake.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>
    /// Set by a fuel stop anywhere in the game: the next car to take a fixed step fills its tank and
    /// clears the flag.
    /// </summary>
    public static bool Refuel;

    /// <summary>Read the keyboard and gamepad (off for cars the player does not drive).</summary>
    public bool ReadDevices { get; set; } = true;

    public DriverInput Input { get; } = new();

    /// <summary>
    /// Asked every fixed step whether the driver may drive now (null: always). While it says no, no
    /// source reaches the car, whatever it holds: the game decides when the seat is the driver's (a
    /// passenger getting in beside the car, the controls put away), and a held key, pedal or script
    /// waits for it rather than driving off from under the game.
    /// </summary>
    public Func<bool>? MayDrive { get; set; }

    /// <summary>What the car gets while nobody may drive: nothing but the handbrake, so it stays put.</summary>
    public static readonly DriverControls Standing = new(0, 0, 0, Handbrake: true);

    /// <summary>Whether the seat is shut to every source now.</summary>
    public bool Locked => MayDrive is { } may && !may();

    public Vehicle? Vehicle { get; private set; }

    protected override void OnCreate()
    {
        Vehicle = GetComponent<Vehicle>();
        Vehicle?.BindController(this);
    }

    /// <summary>The engine-start button.</summary>
    public void StartEngine()
    {
        if (Vehicle is null) { World.Log.Write($"car controller '{Name}': no vehicle to start"); return; }
        Vehicle.EngineRunning = true;
    }

    public void StopEngine()
    {
        if (Vehicle is not null) Vehicle.EngineRunning = false;
    }

    /// <summary>The merged controls now; the vehicle asks once per fixed step.</summary>
    public DriverControls CurrentControls()
    {
        if (ReadDevices)
        {
            var devices = World.Input;
            Input.Set(DriverSource.Keyboard, DriverInput.FromKeyboard(devices));
            Input.Set(DriverSource.Gamepad, DriverInput.FromGamepad(devices));
        }
        return Locked ? Standing : Input.Merged;
    }
}
