/*
 * Turns a course layout into scene objects under one inactive root, with two inactive finish
 * cameras under a separate parent. Build walks the layout's slabs, rails, signs and zones in turn,
 * and each helper adds a child whose parts are placed in that child's local space. The helpers
 * share the materials of the Look given to the constructor, so recolouring one changes all the
 * pieces that use it. Rail colours and zone names depend on the order of the layout's lists.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Stunt;

namespace Fareway.Game.Scenes.Stunt;

/// <summary>
/// Builds one stunt course from its layout: the deck slabs on their pillars, the ramps, the tagged
/// zones with what marks them (a speed sign, a nitro canister, the finish arch), the start point, and
/// the two finish cameras beside the line.
/// </summary>
public sealed class CourseBuilder
{
    /// <summary>
    /// Created once and passed in, so several courses can be built with the same material
    /// instances.
    /// </summary>
    public sealed class Look
    {
        public readonly Material Deck = new("Stunt deck", new Color(62, 64, 72));
        public readonly Material Ramp = new("Stunt ramp", new Color(236, 170, 40));
        public readonly Material Edge = new("Deck edge", new Color(236, 236, 226));
        public readonly Material Pillar = new("Pillar", new Color(150, 150, 146));
        public readonly Material Sign = Glow("Go fast sign", new Color(250, 120, 30), new Color(255, 110, 20));
        public readonly Material Nitro = Glow("Nitro can", new Color(60, 160, 255), new Color(40, 140, 255));
        public readonly Material Finish = Glow("Finish arch", new Color(245, 245, 245), new Color(255, 255, 255));
        public readonly Material FinishDark = new("Finish check", new Color(24, 24, 28));
        public readonly Material Water = new("Arena water", new Color(44, 104, 168));
        public readonly Material Island = new("Island", new Color(96, 150, 80));
        public readonly Material Stand = new("Grandstand", new Color(180, 60, 50));
        public readonly Material RailRed = new("Guard rail", new Color(206, 44, 38));
        public readonly Material RailWhite = new("Guard rail light", new Color(238, 238, 232));
        public readonly Material Board = new("Speed board", new Color(246, 246, 240));
        public readonly Material BoardRim = new("Speed board rim", new Color(200, 30, 30));
        public readonly Material BoardText = new("Speed board text", new Color(20, 20, 24));

        static Material Glow(string name, Color color, Color glow) => new(name, color) { EmissiveColor = glow, EmissiveStrength = 0.6f };
    }

    readonly Look _look;

    public CourseBuilder(Look look) => _look = look;

    /// <summary>
    /// The root and both cameras come back inactive, and the caller has to switch them on. The
    /// cameras hang under the cameras object, so activating the root does not activate them.
    /// </summary>
    public SceneObject Build(Scene scene, StuntCourseData data, CourseLayout layout, SceneObject cameras,
        out SceneObject finishCam, out SceneObject finishCameras)
    {
        var root = scene.Create($"Level_{data.Number}");
        var start = root.CreateChild("StartingPoint");
        start.Tag = "StartingPoint";
        start.Transform.LocalPosition = layout.StartPosition;
        start.Transform.LocalRotation = CourseLayout.Yaw(layout.StartYaw);

        foreach (var slab in layout.Slabs) Slab(root, slab);
        int n = 0;
        foreach (var rail in layout.Rails) Rail(root, rail, n++);
        foreach (var sign in layout.Signs) SpeedSign(root, sign, layout.Width);
        int z = 0;
        foreach (var zone in layout.Zones) Zone(root, zone, z++);

        // Two views from opposite sides of the track: this one low and narrow (3 up, 45 degrees),
        // the next one high and wide (9 up, 60 degrees).
        finishCam = FinishCamera(cameras, $"FinishCam_{data.Number}", layout, side: 1, depth: 21, fov: 45);
        finishCameras = FinishCamera(cameras, $"Finish_Cameras_{data.Number}", layout, side: -1, depth: 20, fov: 60);
        root.SetActive(false);
        return root;
    }

    void Slab(SceneObject root, CourseSlab s)
    {
        var obj = root.CreateChild(s.Name);
        obj.Transform.LocalPosition = s.Centre;
        obj.Transform.LocalRotation = s.Rotation;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(s.Size);
        r.Material = s.IsRamp ? _look.Ramp : _look.Deck;
        r.IsStatic = true;
        obj.AddComponent<BoxCollider>().Size = s.Size;
        // Painted edges show where the deck ends; they are paint, nothing to bump into.
        float top = s.Size.Y / 2 + 0.02f;
        foreach (float side in new[] { -1f, 1f })
        {
            var edge = obj.CreateChild("Edge");
            // Set in from the side and just above the surface so the strip does not flicker
            // against the deck. On a slab 10 wide the strip is centred at 4.65 and covers 4.5 to
            // 4.8; its underside is 0.01 above the deck.
            edge.Transform.LocalPosition = new Vector3(side * (s.Size.X / 2 - 0.35f), top, 0);
            var er = edge.AddComponent<MeshRenderer>();
            er.Mesh = Mesh.Box(0.3f, 0.02f, s.Size.Z);
            er.Material = s.IsRamp ? _look.FinishDark : _look.Edge;
            er.IsStatic = true;
        }
        // A pillar down to the water under the middle of the slab.
        float height = s.Centre.Y - s.Size.Y / 2;
        // The height runs from Y 0 to the slab's underside, taken at its centre without regard to
        // tilt: a centre at 6 and a thickness of 1 give 5.5. Slabs at 0.5 or lower get no pillar.
        if (height > 0.5f)
            Props.Cylinder(root, "Pillar", 0.9f, height, new Vector3(s.Centre.X, 0, s.Centre.Z), _look.Pillar);
    }

    /// <summary>
    /// Reuses the slab record for a tube: X is the diameter and Z the length. The index picks the
    /// colour, so 0 and 1 are red, 2 and 3 white, 4 and 5 red again. The two sides match only while
    /// the layout lists them next to each other.
    /// </summary>
    void Rail(SceneObject root, CourseSlab s, int index)
    {
        var obj = root.CreateChild(s.Name);
        obj.Transform.LocalPosition = s.Centre;
        // A tube stands along its own up: laid down along the length.
        obj.Transform.LocalRotation = s.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        float radius = s.Size.X / 2;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(radius, s.Size.Z, 12);
        // Red and white by turns, two a piece (one each side), like a kerb.
        r.Material = index / 2 % 2 == 0 ? _look.RailRed : _look.RailWhite;
        r.IsStatic = true;
        // Rounded ends that meet the next length's, and slick, so a car that meets it at a glance
        // slides along it and on, rather than being held there.
        var c = obj.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        // One radius is added for each round end, so the straight part stays as long as the drawn
        // tube: radius 0.2 and length 6 give 6.4.
        c.Height = s.Size.Z + 2 * radius;
        c.Friction = 0;
    }

    /// <summary>A board either side of the deck reading "SLOW" over the bend's speed, facing the oncoming car.</summary>
    void SpeedSign(SceneObject root, CourseSign sign, float width)
    {
        var obj = root.CreateChild($"Speed_Sign_{sign.SpeedKmh}");
        obj.Transform.LocalPosition = sign.Position;
        obj.Transform.LocalRotation = CourseLayout.Yaw(sign.Yaw);
        const float boardW = 1.9f, boardH = 1.75f, post = 2.2f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Keeps the board off the deck. With a width of 12 the centre is at 7.1, and the rim,
            // 1.03 to either side, begins 0.07 beyond the deck's edge at 6.
            float x = side * (width / 2 + 1.1f);
            Post(obj, new Vector3(x, 0, 0), post + 0.3f);
            float middle = post + boardH / 2;
            // The Z offsets stack the layers towards the driver: the rim's front is at 0.18, the
            // board's at 0.23 and the letters' at 0.25. Changing one thickness means moving the
            // layers in front of it, or they sink out of sight.
            Part(obj, "Rim", Mesh.Box(boardW + 0.16f, boardH + 0.16f, 0.1f), _look.BoardRim, new Vector3(x, middle, 0.13f));
            Part(obj, "Board", Mesh.Box(boardW, boardH, 0.1f), _look.Board, new Vector3(x, middle, 0.18f));
            // The car comes from behind the heading (+z here), so the words go on that face.
            PixelText(obj, "SLOW", 0.1f, new Vector3(x, middle + boardH / 2 - 0.15f, 0.24f));
            // Starts below "SLOW": 0.15 of margin, 0.5 for five rows of 0.1, then a gap of 0.2.
            // The digits take 0.8 more, which leaves 0.1 of the board's 1.75. Three digits are 11
            // dots or 1.76 wide, just inside the 1.9 board.
            PixelText(obj, sign.SpeedKmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.16f, new Vector3(x, middle + boardH / 2 - 0.15f - 0.5f - 0.2f, 0.24f));
        }
    }

    /// <summary>Block letters, <paramref name="pixel"/> m a dot, centred across at <paramref name="top"/> (their top edge).</summary>
    void PixelText(SceneObject parent, string text, float pixel, Vector3 top)
    {
        // Starts at -1 because each letter adds a blank column after itself and the last one needs
        // none. "SLOW" counts 4 + 4 + 4 + 6 - 1 = 17 dots.
        int wide = -1;
        foreach (var ch in text) wide += Glyph(ch)[0].Length + 1;
        float x0 = top.X - wide * pixel / 2;
        foreach (var ch in text)
        {
            var rows = Glyph(ch);
            for (int row = 0; row < rows.Length; row++)
            {
                var line = rows[row];
                for (int col = 0; col < line.Length;)
                {
                    if (line[col] != '1') { col++; continue; }
                    // Joins neighbouring dots of a row into one box, which saves objects: "111"
                    // becomes a single box three dots wide, centred 1.5 dots from the letter's
                    // left edge, while "101" still makes two.
                    int run = col;
                    while (run < line.Length && line[run] == '1') run++;
                    float cx = x0 + (col + run) / 2f * pixel, cy = top.Y - (row + 0.5f) * pixel;
                    Part(parent, "Dot", Mesh.Box((run - col) * pixel, pixel, 0.02f), _look.BoardText, new Vector3(cx, cy, top.Z));
                    col = run;
                }
            }
            x0 += (rows[0].Length + 1) * pixel;
        }
    }

    /// <summary>
    /// Each glyph has five rows of equal length, which PixelText relies on when it takes the width
    /// from the first row. A character without a pattern gives a blank three columns wide, so the
    /// text keeps its spacing but shows nothing there.
    /// </summary>
    static string[] Glyph(char c) => c switch
    {
        'S' or '5' => ["111", "100", "111", "001", "111"],
        'L' => ["100", "100", "100", "100", "111"],
        'O' or '0' => ["111", "101", "101", "101", "111"],
        'W' => ["10001", "10001", "10101", "10101", "01010"],
        '1' => ["010", "110", "010", "010", "111"],
        '2' => ["111", "001", "111", "100", "111"],
        '3' => ["111", "001", "111", "001", "111"],
        '4' => ["101", "101", "111", "001", "001"],
        '6' => ["111", "100", "111", "101", "111"],
        '7' => ["111", "001", "001", "001", "001"],
        '8' => ["111", "101", "111", "101", "111"],
        '9' => ["111", "101", "111", "001", "111"],
        _ => ["000", "000", "000", "000", "000"],
    };

    /// <summary>
    /// The trigger is made for any tag; the switch only adds what the player sees. A tag without a
    /// case therefore still works as a zone but has no marker.
    /// </summary>
    void Zone(SceneObject root, CourseZone zone, int index)
    {
        var obj = root.CreateChild($"{zone.Tag}_{index}");
        obj.Tag = zone.Tag;
        obj.Transform.LocalPosition = zone.Centre;
        obj.Transform.LocalRotation = zone.Rotation;
        Props.Trigger(obj, zone.Size);
        // Parts are placed from the zone's centre, so its bottom lies at minus half its height: a
        // zone 4 high has its floor at -2.
        float half = zone.Size.X / 2, floor = -zone.Size.Y / 2;
        switch (zone.Tag)
        {
            case "Go_Fast":
                // Boards either side of the deck with an arrow face.
                foreach (float side in new[] { -1f, 1f })
                {
                    Post(obj, new Vector3(side * (half + 0.6f), floor, 0), 2.6f);
                    // The board is 1.1 high and centred at 2.9, so its lower edge at 2.35 overlaps
                    // the top of the 2.6 post and no gap shows.
                    Part(obj, "Board", Mesh.Box(1.6f, 1.1f, 0.12f), _look.Sign, new Vector3(side * (half + 0.6f), floor + 2.9f, 0));
                }
                break;
            case "NoS":
                // The canister spins where the car will take it.
                var can = obj.CreateChild("Can");
                can.Transform.LocalPosition = new Vector3(0, floor + 1.1f, 0);
                // Calls Props.Part directly, since the local Part would mark the mesh static and
                // this one turns with its parent.
                Props.Part(can, "Body", Mesh.Cylinder(0.45f, 1.3f, 10), _look.Nitro, Vector3.Zero);
                can.AddComponent<Play.Spin>();
                break;
            case "Finish":
                Post(obj, new Vector3(-half - 0.4f, floor, 0), 5f);
                Post(obj, new Vector3(half + 0.4f, floor, 0), 5f);
                // Eight blocks span the zone plus 0.8 on either side, covering both posts. In a
                // zone 16 wide each is 2.2 long and the first is centred at -7.7. Their underside
                // at 4.8 overlaps the posts, which are 5 high.
                for (int i = 0; i < 8; i++)
                    Part(obj, "Check", Mesh.Box((zone.Size.X + 1.6f) / 8, 0.8f, 0.3f), i % 2 == 0 ? _look.Finish : _look.FinishDark,
                        new Vector3(-half - 0.8f + (i + 0.5f) * (zone.Size.X + 1.6f) / 8, floor + 5.2f, 0));
                // The painted line keeps to the zone's own width: 12 wide gives tiles of 1, the
                // first centred at -5.5.
                for (int i = 0; i < 12; i++)
                    Part(obj, "Line", Mesh.Box(zone.Size.X / 12, 0.02f, 1.2f), i % 2 == 0 ? _look.Finish : _look.FinishDark,
                        new Vector3(-half + (i + 0.5f) * zone.Size.X / 12, floor + 0.02f, 0));
                break;
        }
    }

    /// <summary>
    /// Takes the foot of the post and lifts the box by half its height, because a box is placed by
    /// its centre.
    /// </summary>
    void Post(SceneObject parent, Vector3 foot, float height) =>
        Part(parent, "Post", Mesh.Box(0.25f, height, 0.25f), _look.Pillar, foot + new Vector3(0, height / 2, 0));

    /// <summary>
    /// For pieces that stay where they are put: the renderer is marked static, so don't use it for
    /// anything that moves.
    /// </summary>
    static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var r = Props.Part(parent, name, mesh, material, at);
        r.IsStatic = true;
    }

    static SceneObject FinishCamera(SceneObject parent, string name, CourseLayout layout, float side, float depth, float fov)
    {
        var obj = parent.CreateChild(name);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.FieldOfView = fov;
        cam.Far = 600;
        var fwd = CourseLayout.Forward(layout.FinishYaw);
        // The heading turned a quarter to the right in the ground plane: forward (0, 0, -1) gives
        // (1, 0, 0). A side of 1 or -1 then chooses the edge of the track; with a width of 12 the
        // camera stands 13 out and 14 past the line.
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        // Beside the line and a little past it, looking back at the car coming through.
        obj.Transform.LocalPosition = layout.FinishPosition + right * (side * (layout.Width / 2 + 7)) + fwd * 14 + new Vector3(0, side > 0 ? 3 : 9, 0);
        // Has to follow the position, as the aim is worked out from where the camera stands.
        obj.Transform.LookAt(layout.FinishPosition);
        obj.AddComponent<StuntCamera>().Fixed = true;
        obj.SetActive(false);
        return obj;
    }
}
