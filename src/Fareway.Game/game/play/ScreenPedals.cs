using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// The on-screen driving buttons: hold to steer, accelerate or reverse. They drive through the car's
/// own screen input, the same way the keyboard does.
/// </summary>
public sealed class ScreenPedals : Behaviour
{
    public PointerTrigger? Left, Right, Accelerate, Reverse;

    protected override void OnUpdate()
    {
        var controller = GameManager.instance?.vehiclesctd?.GetComponent<CarController>();
        if (controller is null) return;
        float steer = (Held(Right) ? 1 : 0) - (Held(Left) ? 1 : 0);
        controller.Input.Set(DriverSource.Screen, new DriverControls(Held(Accelerate) ? 1 : 0, Held(Reverse) ? 1 : 0, steer));
    }

    protected override void OnDisable()
    {
        // Hidden buttons hold nothing down.
        GameManager.instance?.vehiclesctd?.GetComponent<CarController>()?.Input.Clear(DriverSource.Screen);
    }

    static bool Held(PointerTrigger? t) => t is { IsPressed: true };
}
