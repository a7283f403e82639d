using System.Diagnostics;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

// One 0.02 s physics step of a city block: 400 static buildings, 20 kinematic traffic cars going round,
// the player's car. Three ways, interleaved in one run so they share the machine's mood:
//   bare    the library stepped directly on the same bodies (traffic velocities set by hand)
//   layer   our world stepped one fixed step, the player's car a plain body
//   kit     the same, the player's car driven by the vehicle kit (four wheel rays, tyres, engine)
// Reported: median and 90th percentile per step, ratio to bare, bytes allocated per step.

const int Warm = 1500, Samples = 4000, Rounds = 5;

var scenarios = new (string Name, Func<Action> Make)[]
{
    ("bare", Bare.Make),
    ("layer", () => Ours.Make(kitCar: false)),
    ("kit", () => Ours.Make(kitCar: true)),
};

var steps = scenarios.Select(s => s.Make()).ToArray();
foreach (var step in steps) for (int i = 0; i < Warm; i++) step();

var times = scenarios.Select(_ => new List<double>()).ToArray();
var bytes = new long[scenarios.Length];
for (int round = 0; round < Rounds; round++)
{
    for (int k = 0; k < steps.Length; k++)
    {
        var step = steps[k];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Samples / Rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[k].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
double P90(List<double> xs) { var s = xs.Order().ToList(); return s[(int)(s.Count * 0.9)]; }
double bare = Median(times[0]);
Console.WriteLine($"one 0.02 s step, 400 static boxes + 20 kinematic traffic + the player's car, {Samples} steps each");
for (int k = 0; k < scenarios.Length; k++)
{
    double m = Median(times[k]);
    Console.WriteLine($"  {scenarios[k].Name,-6} median {m,7:F1} µs   p90 {P90(times[k]),7:F1} µs   x{m / bare:F2} of bare   {(double)bytes[k] / Samples:F1} B/step");
    if (k > 0) Figure.RatioAtMost($"physics.{scenarios[k].Name}_step_us", m, bare, 1.5);
}

// Headless driving on the proving ground: the autopilot takes the car round the five loop targets
// and into the bay, in 1/60 s frames as the headless host runs them; simulated seconds per real second.
ProvingDrive.Report();

static class ProvingDrive
{
    public static void Report()
    {
        ProvingDrive.Once(); // warm
        var runs = new List<(double Ratio, double Sim, int Frames, long FirstFrame, long Bytes)>();
        for (int i = 0; i < 3; i++) runs.Add(Once());
        var best = runs.OrderBy(r => r.Ratio).ElementAt(runs.Count / 2);
        Console.WriteLine($"headless driving on the proving ground (autopilot: five loop targets and the bay, 1/60 s frames)");
        // The first frame starts the scene and builds the simulation: counted apart from the driving.
        Console.WriteLine($"  median of 3: {best.Sim:F1} s simulated in {best.Frames} frames, x{best.Ratio:F0} real time, " +
                          $"first frame {best.FirstFrame / 1024.0:F0} KB, then {(double)best.Bytes / (best.Frames - 1):F1} B/frame (the six drive orders included)");
    }

    static (double Ratio, double Sim, int Frames, long FirstFrame, long Bytes) Once()
    {
        var w = new World();
        Fareway.Testing.Proving.ProvingGround.Register(w.Scenes);
        w.Scenes.Load(Fareway.Testing.Proving.ProvingGround.Name);
        w.ApplyPending();
        var car = w.Find("Car")!;
        var pilot = car.AddComponent<Fareway.Testing.Autopilot.CarAutopilot>();
        var targets = Enumerable.Range(1, Fareway.Testing.Proving.ProvingGround.LoopTargets).Select(i => w.Find($"Target{i}")!).ToList();
        int next = 0, frames = 0;
        long start = GC.GetAllocatedBytesForCurrentThread(), bytes0 = 0;
        var clock = Stopwatch.StartNew();
        while (next <= targets.Count && frames < 60 * 300)
        {
            if (!pilot.IsDriving)
            {
                if (next < targets.Count) pilot.DriveTo(targets[next], 40);
                else pilot.DriveTo(w.Find("Bay")!, 60, matchHeading: true);
                next++;
            }
            w.Step(1.0 / 60);
            if (frames++ == 0) bytes0 = GC.GetAllocatedBytesForCurrentThread();
        }
        while (pilot.IsDriving && frames < 60 * 400) { w.Step(1.0 / 60); frames++; }
        double real = clock.Elapsed.TotalSeconds;
        return (w.Time.Time / real, w.Time.Time, frames, bytes0 - start, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }
}

static class City
{
    public const int Buildings = 400, TrafficCars = 20;

    public static IEnumerable<(Vector3 At, Vector3 Size)> Blocks()
    {
        for (int i = 0; i < Buildings; i++)
        {
            int x = i % 20, z = i / 20;
            float h = 6 + (i * 7 % 5) * 3;
            yield return (new Vector3((x - 10) * 25f, h / 2, (z - 10) * 25f + 12.5f), new Vector3(12, h, 12));
        }
    }

    /// <summary>Traffic car <paramref name="i"/> at time <paramref name="t"/>: round a ring in the streets.</summary>
    public static (Vector3 At, Quaternion Facing) Traffic(int i, float t)
    {
        float r = 40 + i * 4, a = i * 0.7f + t * 10f / r;
        var at = new Vector3(MathF.Cos(a) * r, 0.8f, MathF.Sin(a) * r);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        return (at, facing);
    }
}

static class Ours
{
    sealed class TrafficDriver : Behaviour
    {
        public int Index;
        float _t;
        Body _body = null!;
        protected override void OnStart() => _body = GetComponent<Body>()!;
        protected override void OnFixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            var (at, facing) = City.Traffic(Index, _t);
            _body.MoveTo(at, facing);
        }
    }

    public static Action Make(bool kitCar)
    {
        var w = new World();
        w.Scenes.AddToBuildList("City", s =>
        {
            var g = s.Create("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            foreach (var (at, size) in City.Blocks())
            {
                var b = s.Create("Building");
                b.Transform.Position = at;
                b.AddComponent<BoxCollider>().Size = size;
            }
            for (int i = 0; i < City.TrafficCars; i++)
            {
                var o = s.Create("Traffic");
                var (at, facing) = City.Traffic(i, 0);
                o.Transform.SetPositionAndRotation(at, facing);
                o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.2f);
                o.AddComponent<Body>().IsKinematic = true;
                o.AddComponent<TrafficDriver>().Index = i;
            }
            var handling = HandlingTable.Shipped.Find(2)!;
            if (kitCar) VehicleBuilder.Build(s, handling, "Player", new Vector3(0, 0, 0), Quaternion.Identity);
            else
            {
                var car = s.Create("Player");
                car.AddComponent<ConvexCollider>().Points = VehicleBuilder.HullPoints(handling);
                car.AddComponent<Body>().Mass = handling.Mass;
            }
        });
        w.Scenes.Load(0);
        w.EndFrame();
        if (w.FindComponent<CarController>() is { } seat)
        {
            seat.StartEngine();
            seat.Input.Set(DriverSource.Script, new DriverControls(0.3f, 0, 0.4f)); // a slow circle
        }
        return () => w.Step(0.02);
    }
}

static class Bare
{
    public static Action Make()
    {
        // Configured as our layer configures its world: deterministic solve, deactivation on (the statics
        // sit out of each step), moving bodies that never sleep.
        var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, AllowDeactivation = true };
        RigidBody Static(Vector3 at, Vector3 size)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = new JVector(at.X, at.Y, at.Z);
            b.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            return b;
        }
        Static(new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        foreach (var (at, size) in City.Blocks()) Static(at, size);
        var traffic = new RigidBody[City.TrafficCars];
        for (int i = 0; i < City.TrafficCars; i++)
        {
            var b = world.CreateRigidBody();
            var (at, facing) = City.Traffic(i, 0);
            b.Position = new JVector(at.X, at.Y, at.Z);
            b.Orientation = new JQuaternion(facing.X, facing.Y, facing.Z, facing.W);
            b.AddShape(new BoxShape(1.8f, 1.5f, 4.2f));
            b.MotionType = MotionType.Kinematic;
            b.DeactivationTime = TimeSpan.MaxValue;
            traffic[i] = b;
        }
        var car = world.CreateRigidBody();
        var hull = VehicleBuilder.HullPoints(HandlingTable.Shipped.Find(2)!).Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        car.AddShape(new PointCloudShape(hull));
        car.SetMassInertia(1300);
        car.DeactivationTime = TimeSpan.MaxValue;
        float t = 0;
        return () =>
        {
            t += 0.02f;
            for (int i = 0; i < traffic.Length; i++)
            {
                var (at, _) = City.Traffic(i, t);
                var p = traffic[i].Position;
                traffic[i].Velocity = new JVector((at.X - p.X) / 0.02f, (at.Y - p.Y) / 0.02f, (at.Z - p.Z) / 0.02f);
            }
            world.Step(0.02f, false);
        };
    }
}
