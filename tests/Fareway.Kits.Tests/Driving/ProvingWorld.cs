using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Autopilot;
using Fareway.Testing.Proving;

namespace Fareway.Kits.Tests.Driving;

/// <summary>The proving ground loaded in a fresh world, one fixed step per frame.</summary>
sealed class ProvingWorld
{
    public const double Dt = 0.02;

    public World World { get; } = new();

    public ProvingWorld()
    {
        ProvingGround.Register(World.Scenes);
        World.Scenes.Load(ProvingGround.Name);
        World.ApplyPending();
        World.EndFrame();
        Car = World.Find("Car")!.GetComponent<Vehicle>()!;
        Seat = Car.GetComponent<CarController>()!;
    }

    public Vehicle Car { get; }
    public CarController Seat { get; }
    public Vector3 Position => Car.Transform.Position;

    public CarAutopilot Pilot => Car.GetComponent<CarAutopilot>() ?? Car.Object.AddComponent<CarAutopilot>();

    public void Step() => World.Step(Dt);

    public void Run(float seconds)
    {
        for (int i = 0; i < MathF.Round(seconds / (float)Dt); i++) Step();
    }

    /// <summary>Steps while the autopilot drives (and a step each time to <paramref name="each"/>); the steps taken.</summary>
    public int Drive(Action? each = null, float limit = 200)
    {
        int n = 0;
        while (Pilot.IsDriving && n < limit / Dt)
        {
            Step();
            each?.Invoke();
            n++;
        }
        return n;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public static float HeadingError(Transform a, Transform b)
    {
        var fa = a.Forward; var fb = b.Forward;
        fa.Y = fb.Y = 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fa), Vector3.Normalize(fb)), -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
