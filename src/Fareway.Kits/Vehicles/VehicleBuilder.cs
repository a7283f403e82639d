using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>Puts a drivable car together: body, hull, wheels, the machine and the driver's seat.</summary>
public static class VehicleBuilder
{
    /// <summary>
    /// A car named <paramref name="name"/> standing on its wheels with its origin at <paramref name="position"/>
    /// (the ground under its middle). Wheel pivots are children named Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR
    /// for the renderer to hang wheel meshes on.
    /// </summary>
    public static Vehicle Build(Scene scene, VehicleHandling handling, string name, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var car = scene.Create(name, parent);
        car.Transform.SetPositionAndRotation(position, rotation);
        car.AddComponent<Body>();
        var hull = car.AddComponent<ConvexCollider>();
        hull.Points = HullPoints(handling);
        var vehicle = car.AddComponent<Vehicle>();
        car.AddComponent<CarController>();
        foreach (var wheel in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }) car.CreateChild(wheel);
        // Figures go in once the components exist; the vehicle sets the body's mass and centre of mass.
        vehicle.Handling = handling;
        return vehicle;
    }

    /// <summary>A low-poly car body: a slab from the sills to the waist, a narrower cabin on top.</summary>
    public static Vector3[] HullPoints(VehicleHandling h)
    {
        float w = h.Width / 2, l = h.Length / 2;
        float bottom = h.GroundClearance, waist = h.GroundClearance + (h.Height - h.GroundClearance) * 0.55f, top = h.Height;
        float cw = w * 0.82f, cFront = -l * 0.35f, cBack = l * 0.6f;
        return new[]
        {
            new Vector3(-w, bottom, -l), new Vector3(w, bottom, -l), new Vector3(-w, bottom, l), new Vector3(w, bottom, l),
            new Vector3(-w, waist, -l), new Vector3(w, waist, -l), new Vector3(-w, waist, l), new Vector3(w, waist, l),
            new Vector3(-cw, top, cFront), new Vector3(cw, top, cFront), new Vector3(-cw, top, cBack), new Vector3(cw, top, cBack),
        };
    }
}
