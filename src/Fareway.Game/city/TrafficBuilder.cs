using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Vehicles;
using Fareway.Kits.Paths;

namespace Fareway.Game.City;

/// <summary>
/// The district's traffic: the cars, the loops they drive, the lights at the junctions where loops
/// cross or join, and the one <see cref="TrafficFlow"/> that sets every car's speed.
/// </summary>
public sealed class TrafficBuilder
{
    /// <summary>Corner posts stand this far from the junction's centre along each road.</summary>
    const float PostInset = 0.7f;

    readonly DistrictData _d;

    public TrafficBuilder(DistrictData district) => _d = district;

    /// <summary>Traffic cars on their loops, and the lights; returns the cars for the scene's list.</summary>
    public List<SceneObject> Traffic(Scene scene, SceneObject parent, AudioClip crash)
    {
        var flow = parent.AddComponent<TrafficFlow>();
        flow.HalfRoad = _d.RoadWidth / 2;
        Signals(parent, flow);

        var cars = new List<SceneObject>();
        int n = 0;
        foreach (var (loop, li) in _d.Traffic.Select((l, i) => (l, i)))
        {
            var pathObj = parent.CreateChild($"Path_{li}");
            var path = pathObj.AddComponent<WaypointPath>();
            path.Loop = true;
            path.CornerRadius = 5f;
            foreach (var (p, pi) in loop.Loop.Select((p, i) => (p, i)))
                pathObj.CreateChild($"Point_{pi}").Transform.LocalPosition = LevelFiles.Ground(p);
            var paint = Color.FromHex(loop.Colour);
            foreach (var start in loop.Cars)
            {
                var car = TrafficCar(parent, $"Traffic_{n++}", paint, crash);
                var follower = car.AddComponent<PathFollower>();
                follower.Path = path;
                // The flow eases the speed up and down; a car that is hit still stops dead, as the crash says.
                follower.Speed = 0;
                follower.Acceleration = 0f;
                follower.Distance = start;
                flow.Add(follower, loop.Speed);
                cars.Add(car);
            }
        }
        _ = scene;
        return cars;
    }

    // ---- the lights ----

    /// <summary>
    /// Each signalled junction gets a post at each corner carrying one head, the one on the near side
    /// of the lane it faces (traffic keeps left, so a driver finds it at the kerb on the left). The
    /// posts, housings and dark lenses are static scenery; each axis has one lit lens per head, drawn
    /// as one moving renderer that slides to the lit slot and takes its colour.
    /// </summary>
    void Signals(SceneObject parent, TrafficFlow flow)
    {
        if (_d.Signals.Length == 0) return;
        var housing = new Material("Signal housing", new Color(34, 36, 40)) { DrawDistance = Palette.DetailDistance };
        var lens = new Material("Signal lens", new Color(58, 56, 52)) { DrawDistance = Palette.DetailDistance };
        var lit = new[]
        {
            Lamp("Signal green", new Color(60, 235, 110)),
            Lamp("Signal amber", new Color(255, 178, 30)),
            Lamp("Signal red", new Color(255, 48, 36)),
        };
        var root = parent.CreateChild("Signals");
        foreach (var ij in _d.Signals)
        {
            int i = ij[0], j = ij[1];
            if (i < 0 || j < 0 || i >= _d.Avenues.Length || j >= _d.Streets.Length)
                throw new InvalidOperationException($"traffic.json: signal [{i}, {j}] is not a junction of the grid");
            var centre = new Vector3(_d.Avenues[i], 0, _d.Streets[j]);
            // Neighbouring junctions change at different moments, so the town's lights never all go at once.
            var signal = new TrafficSignal(i, j, centre, (i * 7 + j * 11) % 19 * 2f);
            var junction = root.CreateChild($"Signal_{i}_{j}");
            junction.Transform.LocalPosition = centre;

            float c = _d.RoadWidth / 2 + PostInset, k = _d.KerbHeight;
            // Corner and the way its head faces, for each approach: north-bound traffic comes up from the
            // south and finds its head at the south-west corner, facing south; and so on round.
            var northSouth = new[] { (new Vector3(-c, k, c), Vector3.UnitZ), (new Vector3(c, k, -c), -Vector3.UnitZ) };
            var eastWest = new[] { (new Vector3(-c, k, -c), -Vector3.UnitX), (new Vector3(c, k, c), Vector3.UnitX) };
            var bodies = new List<PlacedMesh>();
            var lenses = new List<PlacedMesh>();
            foreach (var (foot, face) in northSouth.Concat(eastWest)) Head(foot, face, bodies, lenses);
            Static(junction, "Posts", Mesh.Combine(bodies, "signal posts"), housing);
            Static(junction, "Lenses", Mesh.Combine(lenses, "signal lenses"), lens);
            signal.Attach(LitLens(junction, "Lamp_NS", northSouth), LitLens(junction, "Lamp_EW", eastWest), lit);
            flow.Add(signal);
        }
    }

    static Material Lamp(string name, Color colour) =>
        new(name, colour) { EmissiveColor = colour, EmissiveStrength = 1f, DrawDistance = Palette.DetailDistance };

    static readonly Mesh UnitBox = Mesh.Box(1, 1, 1);

    static Matrix4x4 BoxAt(Vector3 size, Vector3 centre) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A size given as (across the face, up, through the face) turned to face along x or z.</summary>
    static Vector3 Facing(Vector3 face, float across, float up, float through) =>
        MathF.Abs(face.X) > 0.5f ? new Vector3(through, up, across) : new Vector3(across, up, through);

    static void Head(Vector3 foot, Vector3 face, List<PlacedMesh> bodies, List<PlacedMesh> lenses)
    {
        float lowest = TrafficSignal.LensHeights[0], highest = TrafficSignal.LensHeights[^1];
        bodies.Add(new PlacedMesh(UnitBox, BoxAt(new Vector3(0.14f, highest - foot.Y, 0.14f), foot + new Vector3(0, (highest - foot.Y) / 2, 0))));
        float bottom = lowest - 0.22f, top = highest + 0.22f;
        bodies.Add(new PlacedMesh(UnitBox, BoxAt(Facing(face, 0.46f, top - bottom, 0.3f), new Vector3(foot.X, (top + bottom) / 2, foot.Z))));
        foreach (float h in TrafficSignal.LensHeights)
            lenses.Add(new PlacedMesh(UnitBox, BoxAt(Facing(face, 0.28f, 0.28f, 0.04f), new Vector3(foot.X, h, foot.Z) + face * 0.17f)));
    }

    static void Static(SceneObject junction, string name, Mesh mesh, Material material)
    {
        var r = junction.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }

    static MeshRenderer LitLens(SceneObject junction, string name, (Vector3 Foot, Vector3 Face)[] heads)
    {
        var pieces = heads.Select(h => new PlacedMesh(UnitBox, BoxAt(Facing(h.Face, 0.3f, 0.3f, 0.05f), new Vector3(h.Foot.X, 0, h.Foot.Z) + h.Face * 0.195f)));
        // Not static: it moves and changes colour with the light, and a batch is never rebuilt for it.
        var lamp = junction.CreateChild(name);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Combine(pieces, "signal lamps");
        // Each lit lens glows toward the traffic it faces, riding with the lens to its slot.
        foreach (var (h, k) in heads.Select((h, k) => (h, k)))
        {
            var glow = lamp.CreateChild($"Glow_{k}");
            glow.Transform.LocalPosition = new Vector3(h.Foot.X, 0, h.Foot.Z) + h.Face * 0.24f;
            glow.Transform.LocalRotation = MathUtil.LookRotation(h.Face, Vector3.UnitY);
            var light = glow.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.SpotAngle = 150f;
            light.GlowSize = 0.55f;
            light.Intensity = 0.8f;
        }
        return r;
    }

    // ---- the cars ----

    SceneObject TrafficCar(SceneObject parent, string name, Color paint, AudioClip crash)
    {
        var car = parent.CreateChild(name);
        car.Tag = "Traffic";
        var body = car.AddComponent<Body>();
        body.IsKinematic = true;
        body.Mass = 1200;
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(TrafficFlow.HalfWidth * 2, 1.3f, TrafficFlow.HalfLength * 2);
        hull.Center = new Vector3(0, 0.85f, 0);
        var bodyMat = new Material("Traffic paint", paint);
        Props.Part(car, "Body", Mesh.Box(1.8f, 0.7f, 4.2f), bodyMat, new Vector3(0, 0.65f, 0));
        // Far off, the cabin is a couple of pixels on the roof: it goes with the wheels, the painted body stays.
        Props.Part(car, "Cabin", Mesh.Box(1.56f, 0.6f, 2.1f), new Material("Traffic glass", new Color(60, 80, 100)) { DrawDistance = Palette.DetailDistance },
            new Vector3(0, 1.3f, 0.3f));
        var control = car.AddComponent<TrafficControl>();
        control.Traffic = car;
        control.Collect = crash;
        car.AddComponent<SoundSource>();
        // The wheels likewise: a few pixels far off, left out there like the street's small things.
        var tyre = new Material("Traffic tyre", new Color(28, 28, 30)) { DrawDistance = Palette.DetailDistance };
        var wheelMesh = Mesh.Combine(new[] { new PlacedMesh(Mesh.Cylinder(0.34f, 0.26f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2)) }, "traffic wheel");
        foreach (var (wn, x, z) in new[] { ("Wheel_FL", -0.82f, -1.35f), ("Wheel_FR", 0.82f, -1.35f), ("Wheel_RL", -0.82f, 1.35f), ("Wheel_RR", 0.82f, 1.35f) })
        {
            var wheel = Props.Part(car, wn, wheelMesh, tyre, new Vector3(x, 0.34f, z)).Object;
            wheel.AddComponent<Rotate>();
            control.Wheels.Add(wheel);
        }
        CarLights.Fit(car, 0.62f, 0.72f, -2.1f, 2.1f);
        return car;
    }
}
