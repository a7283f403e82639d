using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// Points the vehicle kit's driving camera and driving buttons at the car the level manager chose, and
/// again whenever that choice changes: the scene builds all four cars, and only one drives.
/// </summary>
public sealed class ChosenCarRig : Behaviour
{
    public DrivingCamera? Camera;
    public DrivingButtons? Buttons;

    SceneObject? _car;

    protected override void OnUpdate()
    {
        var car = GameManager.instance?.vehiclesctd;
        if (ReferenceEquals(car, _car)) return;
        _car = car;
        if (Camera is not null)
        {
            Camera.Target = car?.Transform;
            Camera.Snap();
        }
        if (Buttons is not null) Buttons.Seat = car?.GetComponent<CarController>();
    }
}
