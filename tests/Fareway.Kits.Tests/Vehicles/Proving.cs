using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

// The refuel flag is one for the whole program: cars in tests running side by side would take each
// other's refuels.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fareway.Kits.Tests.Vehicles;

/// <summary>A flat proving ground with one car on it, stepped one fixed step per frame.</summary>
sealed class Proving
{
    public const float Dt = 0.02f;

    public World World { get; }
    public Vehicle Car { get; private set; } = null!;
    public Body Body => Car.GetComponent<Body>()!;
    public CarController Seat => Car.GetComponent<CarController>()!;

    public Proving(int vehicle = 2, Action<Scene>? extra = null, bool engineOn = true, Vector3? start = null, Quaternion? facing = null)
    {
        World = new World();
        World.Scenes.AddToBuildList("Proving", s =>
        {
            var ground = s.Create("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            extra?.Invoke(s);
            Car = VehicleBuilder.Build(s, HandlingTable.Shipped.Find(vehicle)!, "Car", start ?? Vector3.Zero, facing ?? Quaternion.Identity);
        });
        World.Scenes.Load(0);
        World.EndFrame();
        if (engineOn) Seat.StartEngine();
        Settle();
    }

    void Settle() { for (int i = 0; i < 50; i++) Step(); }

    public void Step() => World.Step(Dt);

    public void Drive(DriverControls c) => Seat.Input.Set(DriverSource.Script, c);

    /// <summary>Steps until <paramref name="done"/> holds; the seconds it took, or NaN past the limit.</summary>
    public float Until(Func<bool> done, float limitSeconds)
    {
        for (int i = 1; i <= limitSeconds / Dt; i++)
        {
            Step();
            if (done()) return i * Dt;
        }
        return float.NaN;
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++) Step();
    }

    /// <summary>How upright the car is: 1 level, 0 on its side.</summary>
    public float Upright => Vector3.Dot(Car.Transform.Up, Vector3.UnitY);

    public Vector3 Position => Car.Transform.Position;
}
