using System.Numerics;
using Fareway.Engine;
using Fareway.Engine.Hosting;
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
        Host = new HeadlessHost(World, Dt);
        ProvingGround.Register(World.Scenes);
        World.Scenes.Load(ProvingGround.Name);
        World.ApplyPending();
        World.EndFrame();
        Car = World.Find("Car")!.GetComponent<Vehicle>()!;
        Seat = Car.GetComponent<CarController>()!;
    }

    public HeadlessHost Host { get; }
    public Vehicle Car { get; }
    public CarController Seat { get; }
    public Vector3 Position => Car.Transform.Position;

    public CarAutopilot Pilot => Car.GetComponent<CarAutopilot>() ?? Car.Object.AddComponent<CarAutopilot>();

    public void Step() => Host.RunFrames(1);

    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / (float)Dt));

    /// <summary>Steps while the autopilot drives (and a step each time to <paramref name="each"/>); the steps taken.</summary>
    public int Drive(Action? each = null, float limit = 200)
    {
        // Not RunUntil: a drive that ends in a failure is the pilot's to report, and the tests read its report.
        int start = World.Time.FrameCount;
        if (each is not null) Host.FrameDone += each;
        try { Host.TryRunUntil(() => !Pilot.IsDriving, limit); }
        finally { if (each is not null) Host.FrameDone -= each; }
        return World.Time.FrameCount - start;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public static float HeadingError(Transform a, Transform b)
    {
        var fa = a.Forward; var fb = b.Forward;
        fa.Y = fb.Y = 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fa), Vector3.Normalize(fb)), -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
