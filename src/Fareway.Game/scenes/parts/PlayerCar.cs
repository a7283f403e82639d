using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.Levels;
using Fareway.Game.Vehicles;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Scenes.Parts;

/// <summary>What the taxi and stunt scenes build alike for each of the player's cars: the car itself and its driver.</summary>
public static class PlayerCar
{
    static readonly Color DriverColour = new(40, 40, 48);

    /// <summary>
    /// Vehicle <paramref name="number"/>'s machine, tagged "Player", with its model painted for play and
    /// riding on the machine's wheel pivots.
    /// </summary>
    public static (SceneObject Car, VehicleModel Model, VehicleHandling Handling) Build(Scene scene, int number, string name)
    {
        var handling = HandlingTable.Shipped.Find(number) ?? throw new InvalidOperationException($"no handling for vehicle {number}");
        var vehicle = VehicleBuilder.Build(scene, handling, name, Vector3.Zero, Quaternion.Identity);
        var car = vehicle.Object;
        car.Tag = "Player";
        var model = VehicleModels.Build(scene, car, number, VehicleUse.Gameplay, "Model");
        VehicleModels.AddGameplayPaint(model);
        // The machine poses its wheel pivots; the model's wheels ride on them.
        foreach (var wheel in model.Wheels)
        {
            if (car.FindChild(wheel.Name) is not { } pivot) continue;
            wheel.Transform.SetParent(pivot.Transform, keepWorldPose: false);
            wheel.Transform.LocalPosition = Vector3.Zero;
        }
        return (car, model, handling);
    }

    /// <summary>
    /// The car's driver: "Captain1" standing by the driver's door with its boarding walk, and "Captain2"
    /// in the seat, hidden until the driver has boarded.
    /// </summary>
    public static (SceneObject Outside, Captain_Car_Control Driver, SceneObject Seated) Driver(SceneObject car, VehicleModel model)
    {
        float halfWidth = model.Design.BodySize.X / 2;
        float doorZ = model.DoorRight.Transform.LocalPosition.Z + 0.5f;

        var captain1 = car.CreateChild("Captain1");
        captain1.Transform.LocalPosition = new Vector3(halfWidth + Figures.SeatReach - 0.55f, 0, doorZ);
        captain1.Transform.LocalRotation = LevelFiles.Yaw(90);
        var walker = Figures.Build(captain1, DriverColour);
        var driver = captain1.AddComponent<Captain_Car_Control>();
        driver.Boy_Animator = walker;

        var captain2 = car.CreateChild("Captain2");
        captain2.Transform.LocalPosition = new Vector3(0.42f, -0.2f, doorZ + Figures.SeatReach);
        Figures.Build(captain2, DriverColour, Figures.Sitting);
        captain2.SetActive(false);
        return (captain1, driver, captain2);
    }
}
