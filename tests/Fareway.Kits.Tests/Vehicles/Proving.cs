using System.Numerics;
using System.Runtime.CompilerServices;
using Fareway.Engine;
using Fareway.Engine.Hosting;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

// The refuel flag is one for the whole program: cars in tests running side by side would take each
// other's refuels.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fareway.Kits.Tests.Vehicles;

/// <summary>A flat proving ground with one car on it, stepped one fixed step per frame.</summary>
sealed class Proving
{
    public const float Dt = 0.02f;

    public World World { get; }
    public HeadlessHost Host { get; }
    public Vehicle Car { get; private set; } = null!;
    public Body Body => Car.GetComponent<Body>()!;
    public CarController Seat => Car.GetComponent<CarController>()!;

    public Proving(int vehicle = 2, Action<Scene>? extra = null, bool engineOn = true, Vector3? start = null, Quaternion? facing = null)
    {
        World = new World();
        Host = new HeadlessHost(World, Dt);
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

    void Settle() => Host.RunFrames(50);

    public void Step() => Host.RunFrames(1);

    public void Drive(DriverControls c) => Seat.Input.Set(DriverSource.Script, c);

    /// <summary>Steps until <paramref name="done"/> holds, failing with its words past the limit; the seconds it took.</summary>
    public float Until(Func<bool> done, float limitSeconds, [CallerArgumentExpression(nameof(done))] string? what = null) =>
        (float)Host.RunUntil(done, limitSeconds, what);

    /// <summary>Steps until <paramref name="done"/> holds or the limit passes; whether it held.</summary>
    public bool TryUntil(Func<bool> done, float limitSeconds) => Host.TryRunUntil(done, limitSeconds);

    /// <summary>Whole steps covering <paramref name="seconds"/>, the last one reaching past it if need be.</summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Dt));

    /// <summary>How upright the car is: 1 level, 0 on its side.</summary>
    public float Upright => Vector3.Dot(Car.Transform.Up, Vector3.UnitY);

    public Vector3 Position => Car.Transform.Position;
}
