using System.Diagnostics;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

// One 0.02 s physics step of a district built like the game's city: about four thousand static boxes
// (buildings, kerbs, posts), thirty kinematic traffic cars going round, five trigger zones on their
// way that they drive in and out of, four pick-ups on the player's way (their looks spinning, one of them
// turning whole, trigger and all), and the player's car driving a circle through the pick-ups with a
// trigger of its own. Two pairs, stepped in turns in one run so they share the machine's mood:
//   bare  the library stepped directly on the same bodies, doing what the game needs of it by hand:
//         traffic velocities from the poses wanted, trigger touches (the library's filter for the car, a
//         look over the triggers for the traffic), enter / stay / exit and contact begin / end worked out
//         from one step to the next and handed to a listener, the poses copied out for drawing
//   ours  our world stepped one fixed step, the same content as scene objects and behaviours
// and each with the player's car a plain pushed body ("city") or a ray-cast car on four springs
// ("kit": ours the vehicle kit, bare the least a ray-cast car does: four rays, springs, grip, a push).
// Reported: median, 10th and 90th percentile per step (the machine is shared: the 10th is the step with
// the least disturbance), the ratio of the medians to bare, bytes allocated per step.

// Four worlds in one process take turns, which the game (one world) never does: the first steps of a
// turn find the caches full of another world and are left out, so each figure is its own world's
// steady step. (The cold step, after a frame's other work, is the in-game figure of GameBench.)
const int Warm = 1500, Rounds = 100, Settle = 10, Kept = 50, Samples = Rounds * Kept;

var scenarios = new (string Name, Func<Action> Make)[]
{
    ("bare city", () => Bare.Make(kitCar: false)),
    ("ours city", () => Ours.Make(kitCar: false)),
    ("bare kit", () => Bare.Make(kitCar: true)),
    ("ours kit", () => Ours.Make(kitCar: true)),
};

var steps = scenarios.Select(s => s.Make()).ToArray();
foreach (var step in steps) for (int i = 0; i < Warm; i++) step();

var times = scenarios.Select(_ => new List<double>()).ToArray();
var bytes = new long[scenarios.Length];
for (int round = 0; round < Rounds; round++)
{
    // Each in turn, sixty steps at a time, the order turned about every round.
    for (int j = 0; j < steps.Length; j++)
    {
        int k = round % 2 == 0 ? j : steps.Length - 1 - j;
        var step = steps[k];
        for (int i = 0; i < Settle; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Kept; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[k].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
double Pct(List<double> xs, double q) { var s = xs.Order().ToList(); return s[(int)(s.Count * q)]; }
Console.WriteLine($"one 0.02 s step: {City.StaticCount} static boxes, {City.TrafficCars} kinematic traffic, {City.Zones.Length} trigger zones, " +
                  $"{City.Pickups.Length} pick-ups, the player's car with a trigger; {Samples} steps each ({Environment.ProcessorCount} cores)");
for (int k = 0; k < scenarios.Length; k++)
{
    double m = Median(times[k]);
    double bare = Median(times[k & ~1]);
    Console.WriteLine($"  {scenarios[k].Name,-10} median {m,7:F1} µs   p10 {Pct(times[k], 0.1),6:F1}  p90 {Pct(times[k], 0.9),6:F1} µs   x{m / bare:F2} of bare   {(double)bytes[k] / Samples:F1} B/step");
}
foreach (int k in new[] { 1, 3 })
{
    Console.WriteLine($"  {scenarios[k].Name}: {Events.Counts[k].Enters} trigger enters, {Events.Counts[k].Stays} stays, {Events.Counts[k].Begins} contact begins over all its steps " +
                      $"(bare: {Events.Counts[k - 1].Enters}, {Events.Counts[k - 1].Stays}, {Events.Counts[k - 1].Begins}); {Events.Counts[k].Steps()} steps in {Warm + Rounds * (Settle + Kept)} frames (bare {Events.Counts[k - 1].Steps()})");
}
Figure.RatioAtMost("physics.city_step_us", Median(times[1]), Median(times[0]), 1.5);
Figure.RatioAtMost("physics.kit_step_us", Median(times[3]), Median(times[2]), 1.5);

// Headless driving on the proving ground: the autopilot takes the car round the five loop targets
// and into the bay, in 1/60 s frames as the headless host runs them; simulated seconds per real second.
ProvingDrive.Report();

/// <summary>What each side's listener heard: the same scene should hear about the same touches.</summary>
static class Events
{
    public sealed class Tally
    {
        public long Enters, Stays, Exits, Begins, Ends;
        /// <summary>Simulation steps taken; each scenario's frame must be one step, no more, no fewer.</summary>
        public Func<long> Steps = () => 0;
    }

    public static readonly Tally[] Counts = { new(), new(), new(), new() };
    static int _made;

    /// <summary>The next scenario's tally, in the order they are made.</summary>
    public static Tally Next() => Counts[_made++];
}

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

/// <summary>The district both sides build: plain numbers, so the two worlds hold the same things.</summary>
static class City
{
    public const int TrafficCars = 30;
    public const float Dt = 0.02f;
    const int Blocks = 16;
    const float Pitch = 30f;

    /// <summary>The player's car drives a circle of this radius round the open square in the middle.</summary>
    public const float CarCircle = 16f;
    public const float CarSpeed = 8f;

    public static readonly Vector3 TrafficSize = new(1.8f, 1.3f, 4.2f);
    public static readonly Vector3 PickupSize = new(2.5f, 2.2f, 2.5f);
    public static readonly Vector3 ZoneSize = new(8.5f, 2f, 6f);
    public static readonly Vector3 CarZoneSize = new(3f, 2f, 6f);

    /// <summary>Buildings, kerbs and posts of a 16 x 16 grid of blocks, the middle left open.</summary>
    public static readonly (Vector3 At, Vector3 Size)[] Statics = MakeStatics();
    public static int StaticCount => Statics.Length;

    static (Vector3, Vector3)[] MakeStatics()
    {
        var list = new List<(Vector3, Vector3)>();
        for (int bx = 0; bx < Blocks; bx++)
        {
            for (int bz = 0; bz < Blocks; bz++)
            {
                var c = new Vector3((bx - Blocks / 2 + 0.5f) * Pitch, 0, (bz - Blocks / 2 + 0.5f) * Pitch);
                if (MathF.Abs(c.X) < Pitch && MathF.Abs(c.Z) < Pitch) continue; // the square
                for (int q = 0; q < 4; q++)
                {
                    float sx = q % 2 == 0 ? -1 : 1, sz = q < 2 ? -1 : 1;
                    float h = 6 + ((bx * 7 + bz * 3 + q) % 5) * 3;
                    list.Add((c + new Vector3(sx * 4.5f, h / 2, sz * 4.5f), new Vector3(7, h, 7)));
                    // Kerbs along the block's edges.
                    list.Add((c + (q % 2 == 0 ? new Vector3(sx * 9.5f, 0.1f, 0) : new Vector3(0, 0.1f, sz * 9.5f)), q % 2 == 0 ? new Vector3(0.3f, 0.2f, 19) : new Vector3(19, 0.2f, 0.3f)));
                }
                // Lamps, poles, bins round the block.
                for (int p = 0; p < 7; p++)
                {
                    float a = p / 7f * MathF.Tau;
                    list.Add((c + new Vector3(MathF.Cos(a) * 10.5f, 2, MathF.Sin(a) * 10.5f), new Vector3(0.2f, 4, 0.2f)));
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Trigger zones the size of the game's (a stand, a drop point, a hazard), each across three of the
    /// traffic's rings, so that a few cars drive in and out of each of them every lap.
    /// </summary>
    public static readonly (Vector3 At, Quaternion Facing)[] Zones = Enumerable.Range(0, 5).Select(i =>
    {
        float a = 0.4f + i * MathF.Tau / 5, r = 40 + (3 + 6 * i) * 4;
        // Its x axis across the rings, its z along them.
        return (new Vector3(MathF.Cos(a) * r, 1, MathF.Sin(a) * r), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
    }).ToArray();

    /// <summary>Pick-ups on the player's circle; the first turns whole, the others only their looks.</summary>
    public static readonly Vector3[] Pickups = Enumerable.Range(0, 4).Select(i =>
    {
        float a = 0.8f + i * MathF.Tau / 4;
        return new Vector3(MathF.Cos(a) * CarCircle, 1.1f, MathF.Sin(a) * CarCircle);
    }).ToArray();

    public const float PickupTurnPerStep = 0.05f;

    /// <summary>Traffic car <paramref name="i"/> at time <paramref name="t"/>: round a ring in the streets.</summary>
    public static (Vector3 At, Quaternion Facing) Traffic(int i, float t)
    {
        float r = 40 + i * 4, a = i * 0.7f + t * 12f / r;
        var at = new Vector3(MathF.Cos(a) * r, 0.85f, MathF.Sin(a) * r);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        return (at, facing);
    }

    public static Vector3 CarStart => new(CarCircle, 0.05f, 0);

    /// <summary>The push that keeps a car of this mass going round the circle at its speed (horizontal, newtons).</summary>
    public static Vector3 CirclePush(Vector3 at, Vector3 velocity, float mass)
    {
        var flat = new Vector3(at.X, 0, at.Z);
        float r = flat.Length();
        if (r < 1e-3f) return Vector3.Zero;
        var outward = flat / r;
        var along = Vector3.Cross(Vector3.UnitY, outward);
        var want = along * CarSpeed - outward * (r - CarCircle) * 0.5f;
        var v = new Vector3(velocity.X, 0, velocity.Z);
        return (want - v) * (mass / 0.5f) - outward * (mass * CarSpeed * CarSpeed / CarCircle);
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

    /// <summary>Pushes the plain car round its circle.</summary>
    sealed class CircleDriver : Behaviour
    {
        Body _body = null!;
        protected override void OnStart() => _body = GetComponent<Body>()!;
        protected override void OnFixedUpdate() => _body.AddForce(City.CirclePush(Transform.Position, _body.Velocity, _body.Mass));
    }

    /// <summary>Turns its object a little every step: a pick-up's look, or one whole pick-up.</summary>
    sealed class Spin : Behaviour
    {
        static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, City.PickupTurnPerStep);
        protected override void OnFixedUpdate() => Transform.LocalRotation = Transform.LocalRotation * Turn;
    }

    /// <summary>Hears what the player's car and the traffic hear, as the game's ride controller and traffic do.</summary>
    sealed class Listener : Behaviour
    {
        public Events.Tally Tally = null!;
        protected override void OnTriggerEnter(SceneObject other) => Tally.Enters++;
        protected override void OnTriggerStay(SceneObject other) => Tally.Stays++;
        protected override void OnTriggerExit(SceneObject other) => Tally.Exits++;
        protected override void OnContactBegin(SceneObject other) => Tally.Begins++;
        protected override void OnContactEnd(SceneObject other) => Tally.Ends++;
    }

    public static Action Make(bool kitCar)
    {
        var tally = Events.Next();
        var w = new World();
        w.Time.FixedDeltaTime = City.Dt;
        w.Scenes.AddToBuildList("City", s =>
        {
            var g = s.Create("Ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
            foreach (var (at, size) in City.Statics)
            {
                var b = s.Create("Scenery");
                b.Transform.Position = at;
                b.AddComponent<BoxCollider>().Size = size;
            }
            foreach (var (at, facing) in City.Zones)
            {
                var z = s.Create("Zone");
                z.Transform.SetPositionAndRotation(at, facing);
                var c = z.AddComponent<BoxCollider>();
                c.Size = City.ZoneSize;
                c.IsTrigger = true;
            }
            for (int i = 0; i < City.Pickups.Length; i++)
            {
                var p = s.Create("Pickup");
                p.Transform.Position = City.Pickups[i];
                var c = p.AddComponent<BoxCollider>();
                c.Size = City.PickupSize;
                c.IsTrigger = true;
                if (i == 0) p.AddComponent<Spin>();
                else p.CreateChild("Spinner").AddComponent<Spin>();
            }
            for (int i = 0; i < City.TrafficCars; i++)
            {
                var o = s.Create("Traffic");
                var (at, facing) = City.Traffic(i, 0);
                o.Transform.SetPositionAndRotation(at, facing);
                o.AddComponent<BoxCollider>().Size = City.TrafficSize;
                o.AddComponent<Body>().IsKinematic = true;
                o.AddComponent<TrafficDriver>().Index = i;
                o.AddComponent<Listener>().Tally = tally;
                // Wheels and a cabin: the pose of each moves with the car.
                foreach (var part in new[] { "Body", "Cabin", "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }) o.CreateChild(part);
            }
            var handling = HandlingTable.Shipped.Find(2)!;
            SceneObject car;
            if (kitCar) car = VehicleBuilder.Build(s, handling, "Player", City.CarStart, Quaternion.Identity).Object;
            else
            {
                car = s.Create("Player");
                car.Transform.Position = City.CarStart;
                car.AddComponent<ConvexCollider>().Points = VehicleBuilder.HullPoints(handling);
                car.AddComponent<Body>().Mass = handling.Mass;
                car.AddComponent<CircleDriver>();
            }
            car.AddComponent<Listener>().Tally = tally;
            var zone = car.CreateChild("Zone");
            var zc = zone.AddComponent<BoxCollider>();
            zc.Size = City.CarZoneSize;
            zc.Center = new Vector3(0, 1, 0);
            zc.IsTrigger = true;
            zone.AddComponent<Listener>().Tally = tally;
        });
        w.Scenes.Load(0);
        w.EndFrame();
        if (w.FindComponent<CarController>() is { } seat)
        {
            seat.ReadDevices = false;
            seat.StartEngine();
            // Round the square, about the plain car's circle.
            seat.Input.Set(DriverSource.Script, new DriverControls(0.25f, 0, -0.3f));
        }
        tally.Steps = () => w.Physics.StepCount;
        return () => w.Step(City.Dt);
    }
}

static class Bare
{
    sealed class TriggerFilter : INarrowPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Triggers = new(ReferenceEqualityComparer.Instance);
        public readonly List<(RigidBodyShape, RigidBodyShape)> Hits = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!Triggers.Contains(shapeA) && !Triggers.Contains(shapeB)) return true;
            Hits.Add((shapeA, shapeB));
            return false;
        }
    }

    static ulong PairKey(ulong a, ulong b) => a < b ? (a << 32) | b : (b << 32) | a;

    /// <summary>A body set up as our layer sets one up: friction 0.5, no bounce, its drag as the library's damping per step.</summary>
    static void AsOurs(RigidBody b, float angularDrag)
    {
        b.Friction = 0.5f;
        b.Restitution = 0;
        if (b.MotionType == MotionType.Static) return;
        b.Damping = (0, angularDrag * City.Dt / (1 + angularDrag * City.Dt));
    }

    public static Action Make(bool kitCar)
    {
        var tally = Events.Next();
        // Configured as our layer configures its world: deterministic solve, deactivation on (the statics
        // sit out of each step), moving bodies that never sleep, a narrow-phase filter for the triggers.
        var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, AllowDeactivation = true };
        var filter = new TriggerFilter();
        world.NarrowPhaseFilter = filter;
        RigidBody Static(Vector3 at, Quaternion facing, RigidBodyShape shape, bool trigger = false)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            if (trigger) filter.Triggers.Add(shape);
            AsOurs(b, 0);
            b.Position = J(at);
            b.Orientation = new JQuaternion(facing.X, facing.Y, facing.Z, facing.W);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            return b;
        }
        Static(new Vector3(0, -0.5f, 0), Quaternion.Identity, new BoxShape(1000, 1, 1000));
        foreach (var (at, size) in City.Statics) Static(at, Quaternion.Identity, new BoxShape(size.X, size.Y, size.Z));
        var triggers = new List<RigidBody>();
        foreach (var (at, facing) in City.Zones) triggers.Add(Static(at, facing, new BoxShape(City.ZoneSize.X, City.ZoneSize.Y, City.ZoneSize.Z), trigger: true));
        var pickups = City.Pickups.Select(at => Static(at, Quaternion.Identity, new BoxShape(City.PickupSize.X, City.PickupSize.Y, City.PickupSize.Z), trigger: true)).ToArray();
        triggers.AddRange(pickups);
        var looks = new Quaternion[pickups.Length];
        Array.Fill(looks, Quaternion.Identity);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, City.PickupTurnPerStep);

        var traffic = new RigidBody[City.TrafficCars];
        for (int i = 0; i < City.TrafficCars; i++)
        {
            var b = world.CreateRigidBody();
            var (at, facing) = City.Traffic(i, 0);
            b.Position = J(at);
            b.Orientation = new JQuaternion(facing.X, facing.Y, facing.Z, facing.W);
            b.AddShape(new BoxShape(City.TrafficSize.X, City.TrafficSize.Y, City.TrafficSize.Z));
            b.MotionType = MotionType.Kinematic;
            b.DeactivationTime = TimeSpan.MaxValue;
            AsOurs(b, 0.05f);
            traffic[i] = b;
        }

        var handling = HandlingTable.Shipped.Find(2)!;
        var car = world.CreateRigidBody();
        var hull = VehicleBuilder.HullPoints(handling).Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        // With a centre of mass above the origin, as the vehicle has: the shapes sit below it.
        var com = kitCar ? new Vector3(0, handling.CenterOfMassHeight, 0) : Vector3.Zero;
        var hullShape = new TransformedShape(new PointCloudShape(hull), J(-com));
        var carZone = new TransformedShape(new BoxShape(City.CarZoneSize.X, City.CarZoneSize.Y, City.CarZoneSize.Z), J(new Vector3(0, 1, 0) - com));
        car.AddShape(hullShape, MassInertiaUpdateMode.Preserve);
        car.AddShape(carZone, MassInertiaUpdateMode.Preserve);
        filter.Triggers.Add(carZone);
        car.SetMassInertia(handling.Mass);
        car.DeactivationTime = TimeSpan.MaxValue;
        AsOurs(car, kitCar ? 0.3f : 0.05f); // the vehicle's angular drag, or a plain body's
        car.Position = J(City.CarStart + com + (kitCar ? new Vector3(0, 0.3f, 0) : Vector3.Zero));
        var rayCar = kitCar ? new RayCar(world, car, handling, filter.Triggers) : null;

        // Poses for drawing: the traffic, then the car.
        var poses = new (Vector3, Quaternion)[traffic.Length + 1];
        var previous = new HashSet<ulong>();
        var current = new HashSet<ulong>();
        var touching = new Dictionary<ulong, bool>(); // the pairs touching now: trigger or not
        float t = 0;
        long steps = 0;
        tally.Steps = () => steps;
        return () =>
        {
            t += City.Dt;
            steps++;
            for (int i = 0; i < traffic.Length; i++)
            {
                var (at, facing) = City.Traffic(i, t);
                var rb = traffic[i];
                var p = rb.Position;
                rb.Velocity = new JVector((at.X - p.X) / City.Dt, (at.Y - p.Y) / City.Dt, (at.Z - p.Z) / City.Dt);
                var o = rb.Orientation;
                var d = Quaternion.Normalize(facing * Quaternion.Inverse(new Quaternion(o.X, o.Y, o.Z, o.W)));
                if (d.W < 0) d = -d;
                float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
                var w = s < 1e-7f ? Vector3.Zero : new Vector3(d.X, d.Y, d.Z) / s * (2 * MathF.Atan2(s, d.W) / City.Dt);
                rb.AngularVelocity = J(w);
            }
            // The pick-up that turns whole is put at its new turn; the others turn their looks only.
            var po = pickups[0].Orientation;
            var spun = new Quaternion(po.X, po.Y, po.Z, po.W) * turn;
            pickups[0].Orientation = new JQuaternion(spun.X, spun.Y, spun.Z, spun.W);
            for (int i = 1; i < looks.Length; i++) looks[i] *= turn;
            if (rayCar is not null) rayCar.Drive();
            else
            {
                var push = City.CirclePush(V(car.Position), V(car.Velocity), handling.Mass);
                car.AddForce(J(push));
            }

            filter.Hits.Clear();
            world.Step(City.Dt, false);

            // Touches: the car's contacts and trigger overlaps from the library, the traffic's trigger
            // overlaps looked for over the triggers (the library pairs only what has a dynamic body).
            current.Clear();
            touching.Clear();
            foreach (var arbiter in car.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (data.UsageMask == 0) continue;
                Touch(data.Key.Key1, data.Key.Key2, false);
            }
            foreach (var (a, b) in filter.Hits) Touch(a.ShapeId, b.ShapeId, true);
            foreach (var rb in traffic)
            {
                var shape = rb.Shapes[0];
                var box = shape.WorldBoundingBox;
                foreach (var tr in triggers)
                {
                    var other = tr.Shapes[0];
                    var ob = other.WorldBoundingBox;
                    if (box.Max.X < ob.Min.X || box.Min.X > ob.Max.X || box.Max.Y < ob.Min.Y || box.Min.Y > ob.Max.Y ||
                        box.Max.Z < ob.Min.Z || box.Min.Z > ob.Max.Z) continue;
                    if (NarrowPhase.Overlap(shape, other, rb.Orientation, tr.Orientation, rb.Position, tr.Position))
                        Touch(shape.ShapeId, other.ShapeId, true);
                }
            }
            foreach (var key in previous)
                if (!current.Contains(key)) tally.Exits++; // an end or an exit: told apart by what it was, not needed here
            foreach (var (key, trigger) in touching)
            {
                if (previous.Contains(key)) { if (trigger) tally.Stays++; }
                else if (trigger) tally.Enters++;
                else tally.Begins++;
            }
            (previous, current) = (current, previous);

            for (int i = 0; i < traffic.Length; i++) poses[i] = (V(traffic[i].Position), Q(traffic[i].Orientation));
            poses[^1] = (V(car.Position), Q(car.Orientation));
        };

        void Touch(ulong a, ulong b, bool trigger)
        {
            var key = PairKey(a, b);
            if (current.Add(key)) touching[key] = trigger;
        }
    }

    /// <summary>
    /// The least a ray-cast car does in a step: a ray down from each wheel's mount, a spring and damper
    /// on each, grip across each contact and a push along it, all as forces at the contacts.
    /// </summary>
    sealed class RayCar
    {
        readonly Jitter2.World _world;
        readonly RigidBody _car;
        readonly VehicleHandling _h;
        readonly Vector3[] _mounts;
        readonly float _reach, _mountY;
        readonly DynamicTree.RayCastFilterPre _pre;

        public RayCar(Jitter2.World world, RigidBody car, VehicleHandling h, HashSet<RigidBodyShape> triggers)
        {
            _world = world;
            _car = car;
            _h = h;
            _reach = h.WheelRadius + h.SuspensionTravel;
            _mountY = _reach - h.Mass * 9.81f / (4f * h.SpringRate) - h.CenterOfMassHeight;
            float x = h.Track / 2, z = h.Wheelbase / 2;
            _mounts = new[] { new Vector3(-x, _mountY, -z), new Vector3(x, _mountY, -z), new Vector3(-x, _mountY, z), new Vector3(x, _mountY, z) };
            _pre = proxy => proxy is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _car) && !triggers.Contains(s);
        }

        public void Drive()
        {
            var rot = Q(_car.Orientation);
            var pos = V(_car.Position);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var v = V(_car.Velocity);
            var w = V(_car.AngularVelocity);
            float share = _h.Mass / 4f;
            for (int i = 0; i < 4; i++)
            {
                var mount = pos + Vector3.Transform(_mounts[i], rot);
                if (!_world.DynamicTree.RayCast(J(mount), J(-up), _reach, _pre, null, out _, out _, out float lambda)) continue;
                var contact = mount - up * lambda;
                var pv = v + Vector3.Cross(w, contact - pos);
                float load = MathF.Max(0, _h.SpringRate * (_reach - lambda) - _h.DamperRate * Vector3.Dot(pv, up));
                // Front wheels steer left round the square, all grip across, the rear push.
                var heading = i < 2 ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, 0.16f)) : fwd;
                var side = Vector3.Cross(heading, up);
                float lat = -Vector3.Dot(pv, side) * share / City.Dt * 0.5f;
                float along = i >= 2 && Vector3.Dot(v, fwd) < City.CarSpeed ? 1500f : 0;
                float limit = _h.Grip * load;
                lat = Math.Clamp(lat, -limit, limit);
                var force = up * load + side * lat + heading * along;
                _car.AddForce(J(force), J(contact));
            }
        }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
