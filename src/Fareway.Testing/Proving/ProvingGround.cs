/*
 * Builds a driving test scene entirely in code. Register hands Build to the scene manager, and
 * Build runs the piece methods on one scene with one shared material cache. Road has to come
 * before Targets, which lays its markers on the path Road returns, and the player's car has to
 * exist before the camera and buttons that are wired to it. The pieces rest on two helpers: Visual
 * makes a drawn child without collision, and Solid makes a box collider with a Visual inside it.
 * Positions are mostly worked out by hand from shared constants, with -Z as north and y = 0 as the
 * ground.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;

namespace Fareway.Testing.Proving;

/// <summary>
/// The developer's proving ground (<c>fareway --scene proving</c>, not in the build list): open flat
/// ground with a loop road and, around it, a ramp with a deck, kerbs, a narrow street between two
/// blocks, a pile of boxes to knock over, a trigger gate across the road, a parking bay between two
/// parked cars, a walled pen that cannot be driven into, and a traffic car going round a loop of its
/// own. The player's car starts on the loop's south side with the engine off, the chase camera behind
/// it and the on-screen buttons over it. Tests, benchmarks and scripts drive the same scene.
/// </summary>
public static class ProvingGround
{
    public const string Name = "proving";

    /// <summary>The loop road's corners, driven round in this order; rounded to <see cref="LoopCornerRadius"/>.</summary>
    public static readonly Vector3[] LoopCorners = { new(-60, 0, -40), new(60, 0, -40), new(60, 0, 40), new(-60, 0, 40) };
    /// <summary>
    /// Kerbs and Gate take their offsets from RoadWidth, but the -40 in Kerbs, the x of GateAt and
    /// the z of CarStart repeat LoopCorners by hand. Moving a corner means moving those too.
    /// </summary>
    public const float LoopCornerRadius = 18f, RoadWidth = 9f;
    /// <summary>
    /// On the centre line of the south straight. Targets also measures from here, so moving the
    /// start moves the markers.
    /// </summary>
    public static readonly Vector3 CarStart = new(10, 0, 40);
    /// <summary>The car starts facing west, the way the loop goes on its south side.</summary>
    public static readonly Quaternion CarFacing = MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
    public static readonly Vector3 BayAt = new(88, 0, 10), GateAt = new(60, 0, 0), PenAt = new(-40, 0, -85);
    public static readonly Quaternion BayFacing = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
    public const int LoopTargets = 5;
    public const int PlayerCar = 2;

    /// <summary>
    /// Only passes Build along as a callback; nothing is created until the scene manager calls it.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static readonly Color Grass = new(96, 150, 78), Tarmac = new(62, 64, 70), Paint = new(235, 235, 225), KerbRed = new(200, 50, 45),
        Concrete = new(170, 165, 155), Brick = new(160, 95, 70), Crate = new(190, 140, 70), Marker = new(250, 200, 40);

    public static void Build(Scene scene)
    {
        // New for each build, so materials are shared within a scene but not between two builds.
        var m = new Materials();
        Stage(scene);
        Ground(scene, m);
        var loop = Road(scene, m, "LoopRoad", LoopCorners, LoopCornerRadius, RoadWidth);
        Targets(scene, m, loop.Shape);
        Kerbs(scene, m);
        Ramp(scene, m);
        NarrowStreet(scene, m);
        Boxes(scene, m);
        Gate(scene, m);
        Bay(scene, m);
        Pen(scene, m);
        Traffic(scene, m);

        // The handling entry for PlayerCar must exist in the shipped table: the null check is
        // suppressed here.
        var car = VehicleBuilder.Build(scene, HandlingTable.Shipped.Find(PlayerCar)!, "Car", CarStart, CarFacing);
        car.Object.Tag = "Player";
        Dress(car, m.Get("CarPaint", new Color(240, 150, 30)), m);

        var camera = scene.Create("DriveMainCamera");
        camera.AddComponent<Camera>().FieldOfView = 65;
        var chase = camera.AddComponent<DrivingCamera>();
        // The camera follows the car's transform, and the buttons below need both the car's
        // controller and this camera, hence the order.
        chase.Target = car.Transform;
        DrivingButtons.Build(scene, car.GetComponent<CarController>()!, chase);
    }

    sealed class Materials
    {
        readonly Dictionary<string, Material> _byName = new();
        /// <summary>
        /// The name alone is the key: the first call fixes the colour, and a later call with the
        /// same name and another colour gets the first material back. A new colour therefore needs
        /// a new name.
        /// </summary>
        public Material Get(string name, Color c) => _byName.TryGetValue(name, out var m) ? m : _byName[name] = new Material(name, c);
    }

    static void Stage(Scene scene)
    {
        var render = scene.World.Render;
        render.Sky = new SkyMaterial { Top = new Color(70, 130, 205), Horizon = new Color(205, 222, 238), Bottom = new Color(96, 120, 90) };
        // The fog has the same colour as the sky's horizon, so distant ground fades into the sky
        // instead of ending at a visible edge. Change the two together.
        render.Fog = new FogSettings { Enabled = true, Color = new Color(205, 222, 238), Start = 140, End = 420 };
        var sun = scene.Create("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(-55, 35, 0);
        // The renderer is told which light is the sun, besides the light being in the scene.
        render.Sun = sun;
    }

    static void Ground(Scene scene, Materials m)
    {
        var g = scene.Create("Ground");
        // The box is 1 m thick, so centring it at -0.5 puts its top at y = 0, the level the other
        // pieces are placed from.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        Visual(g, "Grass", Mesh.Box(600, 1, 600), m.Get("Grass", Grass), local: true);
    }

    /// <summary>Drawn road along a rounded line (the ground carries the car; the road is paint on it) with a dashed centre line.</summary>
    static WaypointPath Road(Scene scene, Materials m, string name, Vector3[] corners, float radius, float width)
    {
        // The slabs are laid along this shape, while followers use the component's own. Both need
        // the same corners, loop flag and radius, or traffic would leave the drawn road.
        var shape = new PathShape(corners, loop: true, radius);
        var road = scene.Create(name);
        var path = road.AddComponent<WaypointPath>();
        path.Points = corners;
        path.Loop = true;
        path.CornerRadius = radius;
        const float piece = 3f;
        // Rounding up keeps the spacing at 3 m or less while fitting a whole number of pieces. A
        // 100 m line gives 34 pieces about 2.94 m apart.
        int n = (int)MathF.Ceiling(shape.Length / piece);
        for (int i = 0; i < n; i++)
        {
            // The half step puts each slab at the middle of its share of the line, so the last one
            // meets the first where the loop closes.
            float d = (i + 0.5f) * shape.Length / n;
            var at = shape.Evaluate(d) + new Vector3(0, 0.01f, 0);
            var facing = MathUtil.LookRotation(shape.Tangent(d), Vector3.UnitY);
            // The extra 0.6 m makes neighbouring slabs overlap by 0.3 m at each end, which covers
            // the wedge-shaped gaps that straight boxes leave on the outside of a bend.
            var slab = Visual(road, "Tarmac", Mesh.Box(width, 0.02f, shape.Length / n + 0.6f), m.Get("Tarmac", Tarmac), at, facing);
            // A child of the slab, so it turns with it. Its top is 5 mm above the tarmac's, which
            // keeps the two surfaces from flickering. Dashing every other piece makes the gaps.
            if (i % 2 == 0) Visual(slab, "Dash", Mesh.Box(0.18f, 0.02f, 1.6f), m.Get("Paint", Paint), new Vector3(0, 0.005f, 0), Quaternion.Identity, local: true);
        }
        return path;
    }

    /// <summary>Five flat markers spread evenly round the loop, the first a way ahead of the car.</summary>
    static void Targets(Scene scene, Materials m, PathShape loop)
    {
        // Distance grows the way the loop is driven, so from x = 10 on the south side the first
        // marker lies 30 m west, near x = -20.
        float start = loop.ClosestDistance(CarStart) + 30f;
        for (int i = 0; i < LoopTargets; i++)
        {
            // The later markers run past the end of the line, so the distance is wrapped back onto
            // the loop.
            float d = loop.Wrap(start + i * loop.Length / LoopTargets);
            // Visual returns the disc, and Parent steps back up to the target object. The disc is
            // placed locally, so it follows when the target is moved onto the road below.
            var t = Visual(scene.Create($"Target{i + 1}").Transform.Object, "Disc", Mesh.Cylinder(1.2f, 0.03f), m.Get("Marker", Marker), new Vector3(0, 0.03f, 0), Quaternion.Identity, local: true).Parent!;
            t.Transform.SetPositionAndRotation(loop.Evaluate(d), MathUtil.LookRotation(loop.Tangent(d), Vector3.UnitY));
        }
    }

    static void Kerbs(Scene scene, Materials m)
    {
        // Red and white blocks along both edges of the north straight.
        var kerbs = scene.Create("Kerbs");
        // Half the road plus half the 0.4 m kerb puts the inner face right at the tarmac's edge: z
        // = -35.3 and -44.7.
        foreach (float z in new[] { -40 + RoadWidth / 2 + 0.2f, -40 - RoadWidth / 2 - 0.2f })
            for (int i = 0; i < 40; i++)
            {
                // Centres run from -39 to 39 in 2 m steps, and blocks 1.9 m long leave 0.1 m gaps.
                float x = -40 + i * 2 + 1;
                // Both edges use the names Kerb0 to Kerb39, so a name alone does not identify one
                // block.
                Solid(kerbs, $"Kerb{i}", new Vector3(1.9f, 0.15f, 0.4f), new Vector3(x, 0.075f, z), i % 2 == 0 ? m.Get("KerbRed", KerbRed) : m.Get("Paint", Paint));
            }
    }

    static void Ramp(Scene scene, Materials m)
    {
        // Up along -Z from z = -60 to a deck 2.5 m high, and down again on the far side.
        const float width = 7, length = 12, height = 2.5f, deck = 10;
        var up = scene.Create("Ramp");
        // The slope is centred on its length, so it covers z = -60 to -72. The deck follows to -82
        // and the far slope to -94, with no gaps.
        up.Transform.Position = new Vector3(0, 0, -60 - length / 2);
        // The collider takes width, length, height, but the mesh below takes width, height,
        // length. The mesh is also lifted by half its height, while the collider's points are used
        // as they come.
        up.AddComponent<ConvexCollider>().Points = ConvexCollider.Ramp(width, length, height);
        Visual(up, "Slope", Mesh.Ramp(width, height, length), m.Get("Concrete", Concrete), new Vector3(0, height / 2, 0), Quaternion.Identity, local: true);
        Solid(scene.Create("RampDeck"), "Deck", new Vector3(width, height, deck), new Vector3(0, height / 2, -60 - length - deck / 2), m.Get("Concrete", Concrete));
        var down = scene.Create("RampDown");
        // Turned to face +Z, so this slope also rises towards the deck.
        down.Transform.SetPositionAndRotation(new Vector3(0, 0, -60 - length - deck - length / 2), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        down.AddComponent<ConvexCollider>().Points = ConvexCollider.Ramp(width, length, height);
        Visual(down, "Slope", Mesh.Ramp(width, height, length), m.Get("Concrete", Concrete), new Vector3(0, height / 2, 0), Quaternion.Identity, local: true);
    }

    static void NarrowStreet(Scene scene, Materials m)
    {
        // A lane 4.5 m wide between two blocks, running west from x = -10 to x = -40.
        var street = scene.Create("NarrowStreet");
        // Half the lane plus half the block's depth from z = 70 leaves the inner faces at 67.75
        // and 72.25, 4.5 m apart.
        Solid(street, "BlockNorth", new Vector3(30, 8, 8), new Vector3(-25, 4, 70 - 2.25f - 4), m.Get("Brick", Brick));
        Solid(street, "BlockSouth", new Vector3(30, 10, 8), new Vector3(-25, 5, 70 + 2.25f + 4), m.Get("Concrete", Concrete));
        // Ten 3 m pieces centred from -38.5 to -11.5 cover exactly the length of the blocks.
        for (int i = 0; i < 10; i++)
            Visual(street, "Lane", Mesh.Box(3, 0.02f, 4.5f), m.Get("Tarmac", Tarmac), new Vector3(-38.5f + i * 3, 0.01f, 70), Quaternion.Identity);
    }

    static void Boxes(Scene scene, Materials m)
    {
        // A pyramid of loose crates: 4, 3, 2, 1.
        var pile = scene.Create("Boxes");
        int k = 0;
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 4 - row; i++)
            {
                var box = pile.CreateChild($"Box{++k}");
                // Subtracting half the row's span centres it on x = 25: the bottom row sits at
                // 23.425, 24.475, 25.525 and 26.575, the top crate at 25. The 1.05 m step keeps
                // neighbours 5 cm apart, while rows rest directly on each other.
                box.Transform.Position = new Vector3(25 + (i - (3 - row) / 2f) * 1.05f, 0.5f + row * 1.0f, 70);
                box.AddComponent<BoxCollider>().Size = Vector3.One;
                box.AddComponent<Body>().Mass = 40;
                // Not static, because the body moves the crate.
                Visual(box, "Crate", Mesh.Box(1, 1, 1), m.Get("Crate", Crate), Vector3.Zero, Quaternion.Identity, local: true, isStatic: false);
            }
    }

    static void Gate(Scene scene, Materials m)
    {
        // Posts either side of the east straight, a bar overhead, and a trigger between them.
        var gate = scene.Create("Gate");
        gate.Transform.Position = GateAt;
        // The road runs along Z here, so the posts stand apart in X, 5.7 m either side of the
        // centre. Solid takes world positions, so GateAt is added although the parent is already
        // there.
        foreach (float side in new[] { -1f, 1f })
            Solid(gate, side < 0 ? "PostWest" : "PostEast", new Vector3(0.6f, 4.5f, 0.6f), GateAt + new Vector3(side * (RoadWidth / 2 + 1.2f), 2.25f, 0), m.Get("Paint", Paint));
        Visual(gate, "Bar", Mesh.Box(RoadWidth + 3, 0.6f, 0.6f), m.Get("KerbRed", KerbRed), GateAt + new Vector3(0, 4.8f, 0), Quaternion.Identity, isStatic: true);
        var trigger = gate.CreateChild("GateTrigger");
        trigger.Transform.Position = GateAt + new Vector3(0, 1.5f, 0);
        var box = trigger.AddComponent<BoxCollider>();
        // 10.8 m wide, exactly the space between the posts' inner faces, and from the ground to 3
        // m up.
        box.Size = new Vector3(RoadWidth + 1.8f, 3, 1);
        box.IsTrigger = true;
        trigger.AddComponent<TriggerGate>();
    }

    static void Bay(Scene scene, Materials m)
    {
        var bay = scene.Create("Bay");
        bay.Transform.SetPositionAndRotation(BayAt, BayFacing);
        var paint = m.Get("Paint", Paint);
        foreach (float side in new[] { -1.5f, 1.5f })
            Visual(bay, "Line", Mesh.Box(0.15f, 0.02f, 5.5f), paint, new Vector3(side, 0.02f, 0), Quaternion.Identity, local: true);
        // Slightly over 3 m, to reach the outer edges of both side lines. It closes the -Z end
        // only, leaving the other end open to drive in.
        Visual(bay, "EndLine", Mesh.Box(3.15f, 0.02f, 0.15f), paint, new Vector3(0, 0.02f, -2.75f), Quaternion.Identity, local: true);
        // The cars parked either side.
        foreach (float side in new[] { -3.2f, 3.2f })
        {
            var parked = bay.CreateChild(side < 0 ? "ParkedLeft" : "ParkedRight");
            // Local, so the car turns with the bay. At 3.2 m out and 1.8 m wide, the two leave 4.6
            // m between them.
            parked.Transform.LocalPosition = new Vector3(side, 0.75f, 0);
            parked.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.3f);
            Visual(parked, "Shell", Mesh.Box(1.8f, 1.5f, 4.3f), m.Get("Parked", new Color(90, 110, 160)), Vector3.Zero, Quaternion.Identity, local: true);
        }
    }

    static void Pen(Scene scene, Materials m)
    {
        // Walled all round: the vault inside cannot be driven to.
        var pen = scene.Create("Pen");
        var brick = m.Get("Brick", Brick);
        // The walls are centred 6 m out and overlap at the corners, so the ring has no gap. The
        // space inside is 11.5 m across.
        Solid(pen, "PenWallNorth", new Vector3(12, 2.5f, 0.5f), PenAt + new Vector3(0, 1.25f, -6), brick);
        Solid(pen, "PenWallSouth", new Vector3(12, 2.5f, 0.5f), PenAt + new Vector3(0, 1.25f, 6), brick);
        Solid(pen, "PenWallWest", new Vector3(0.5f, 2.5f, 12), PenAt + new Vector3(-6, 1.25f, 0), brick);
        Solid(pen, "PenWallEast", new Vector3(0.5f, 2.5f, 12), PenAt + new Vector3(6, 1.25f, 0), brick);
        var vault = scene.Create("Vault");
        vault.Transform.Position = PenAt;
        Visual(vault, "Disc", Mesh.Cylinder(1.2f, 0.03f), m.Get("Marker", Marker), new Vector3(0, 0.03f, 0), Quaternion.Identity, local: true);
    }

    static void Traffic(Scene scene, Materials m)
    {
        // Listed in the same turning order as the main loop, and far enough west that the two
        // roads do not touch.
        var corners = new[] { new Vector3(-125, 0, -30), new Vector3(-85, 0, -30), new Vector3(-85, 0, 30), new Vector3(-125, 0, 30) };
        var path = Road(scene, m, "TrafficRoad", corners, 10, 7);
        var car = scene.Create("TrafficCar");
        // The collider is on the same object as the PathFollower, which is one of the components
        // TriggerGate looks for on what enters it.
        var shell = car.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1.8f, 1.3f, 4.2f);
        shell.Center = new Vector3(0, 0.85f, 0);
        var follower = car.AddComponent<PathFollower>();
        follower.Path = path;
        follower.Speed = 7;
        follower.Acceleration = 4;
        var paint = m.Get("TrafficPaint", new Color(60, 160, 200));
        Visual(car, "Shell", Mesh.Box(1.8f, 0.8f, 4.2f), paint, new Vector3(0, 0.7f, 0), Quaternion.Identity, local: true, isStatic: false);
        Visual(car, "Cabin", Mesh.Box(1.5f, 0.6f, 2.2f), paint, new Vector3(0, 1.4f, 0.2f), Quaternion.Identity, local: true, isStatic: false);
        var tyre = m.Get("Tyre", new Color(30, 30, 32));
        foreach (var (name, at) in new[] { ("Wheel_FL", new Vector3(-0.8f, 0.34f, -1.35f)), ("Wheel_FR", new Vector3(0.8f, 0.34f, -1.35f)),
                     ("Wheel_RL", new Vector3(-0.8f, 0.34f, 1.35f)), ("Wheel_RR", new Vector3(0.8f, 0.34f, 1.35f)) })
        {
            var w = car.CreateChild(name);
            w.Transform.LocalPosition = at;
            // The cylinder stands upright by default, so a quarter turn about Z lays its axle
            // across the car. The turn is on the child, leaving the wheel object itself unrotated.
            Visual(w, "Tyre", Mesh.Cylinder(0.34f, 0.25f, 14), tyre, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), local: true, isStatic: false);
        }
        var spinner = car.AddComponent<WheelSpinner>();
        // Matches the tyre's radius and the height of the wheel centres; change all of them
        // together.
        spinner.Radius = 0.34f;
    }

    /// <summary>Body panels and tyres on a car from the vehicle builder.</summary>
    public static void Dress(Vehicle car, Material paint, Color? glassColor = null) => Dress(car, paint, new Materials(), glassColor);

    static void Dress(Vehicle car, Material paint, Materials m, Color? glassColor = null)
    {
        var h = car.Handling;
        // The waist is 55% of the way from the floor to the roof. With a clearance of 0.2 and a
        // height of 1.4 it is 0.86, giving a body 0.66 high centred at 0.53 and a cabin 0.54 high
        // centred at 1.13.
        float waist = h.GroundClearance + (h.Height - h.GroundClearance) * 0.55f;
        var o = car.Object;
        Visual(o, "Body", Mesh.Box(h.Width, waist - h.GroundClearance, h.Length), paint, new Vector3(0, (waist + h.GroundClearance) / 2, 0), Quaternion.Identity, local: true, isStatic: false);
        // The glass colour counts only if this cache has no "Glass" yet. The public overload makes
        // a new cache per call, so its colour takes effect.
        Visual(o, "Cabin", Mesh.Box(h.Width * 0.8f, h.Height - waist, h.Length * 0.5f), m.Get("Glass", glassColor ?? new Color(60, 70, 90)),
            new Vector3(0, (h.Height + waist) / 2, h.Length * 0.12f), Quaternion.Identity, local: true, isStatic: false);
        var tyre = m.Get("Tyre", new Color(30, 30, 32));
        foreach (var name in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
            if (o.FindChild(name) is { } w)
                Visual(w, "Tyre", Mesh.Cylinder(h.WheelRadius, 0.24f, 14), tyre, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), local: true, isStatic: false);
    }

    // ---- pieces ----

    static SceneObject Solid(SceneObject parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var o = parent.CreateChild(name);
        // A world position, whatever the parent's. Rotation is left alone, so the box lines up
        // with the parent's axes.
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        Visual(o, "Mesh", Mesh.Box(size), material, Vector3.Zero, Quaternion.Identity, local: true);
        return o;
    }

    static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at = default, Quaternion? rotation = null,
        bool local = false, bool isStatic = true)
    {
        var o = parent.CreateChild(name);
        // With local set, position and rotation are relative to the parent; otherwise they are in
        // world space, and a missing rotation means world-aligned even under a turned parent. Pass
        // isStatic: false for anything that will move.
        if (local) { o.Transform.LocalPosition = at; o.Transform.LocalRotation = rotation ?? Quaternion.Identity; }
        else o.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return o;
    }
}
