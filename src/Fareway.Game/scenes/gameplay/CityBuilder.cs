/*
 * Turns district data into boxes, cylinders and spheres under one root object. Build lays a single
 * ground slab with its top at height 0, paints the road markings on it, fills each cell between
 * the roads according to its kind, and closes the town with pavement, grass and walls. Positions
 * are district coordinates, with north towards negative z, and a box is placed by the middle of
 * its underside. Thin painted layers are not solid and differ in thickness so that the upper one
 * shows. Random details come from seeded generators, so the same data gives the same town, and
 * adding or reordering a draw changes whatever is drawn after it.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Kits.Paths;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// Builds a district from its data: the road grid (the asphalt between raised blocks), lane and stop
/// markings, pavements with kerbs, buildings, the park, the parking lot, street lamps, the grass and wall
/// round the edge, and the traffic loops. Everything solid collides.
/// </summary>
public sealed class CityBuilder
{
    readonly DistrictData _d;
    readonly Palette _p;
    readonly SceneObject _root;

    /// <summary>
    /// Only stores its inputs; objects appear when Build is called, and a second call would add a
    /// second town under the same root.
    /// </summary>
    public CityBuilder(DistrictData district, Palette palette, SceneObject root)
    {
        _d = district;
        _p = palette;
        _root = root;
    }

    float HalfRoad => _d.RoadWidth / 2;
    /// <summary>
    /// The outer edge of the ring road, used as a half-width on all four sides. The avenues must
    /// therefore rise in order, and the grid must be square and centred on the origin. With a last
    /// avenue at 120 and roads 12 wide it is 126.
    /// </summary>
    float TownEdge => _d.Avenues[^1] + HalfRoad;

    public void Build()
    {
        Ground();
        Markings();
        foreach (var block in _d.Blocks) Block(block);
        Edge();
    }

    // ---- ground, roads and the edge of town ----

    void Ground()
    {
        // One slab for all the tarmac: the roads are what the blocks leave uncovered.
        float outer = TownEdge + _d.PavementWidth;
        // One unit thick and placed at -1, so the driving surface is exactly height 0, where the
        // markings are laid.
        var ground = Props.Box(_root, "Roads", new Vector3(outer * 2, 1, outer * 2), new Vector3(0, -1, 0), _p.Asphalt);
        ground.GetComponent<BoxCollider>()!.Friction = 1f;
        // An unseen floor 0.02 below the tarmac, reaching 10 past the boundary on each side. Only
        // its collider matters, so its renderer is switched off.
        var under = Props.Box(_root, "Land", new Vector3(_d.Boundary * 2 + 20, 1, _d.Boundary * 2 + 20), new Vector3(0, -1.02f, 0), _p.Grass);
        under.GetComponent<MeshRenderer>()!.Enabled = false;
    }

    void Markings()
    {
        var marks = _root.CreateChild("Markings");
        float lo = _d.Avenues[0], hi = _d.Avenues[^1];
        foreach (var x in _d.Avenues) Dashes(marks, x, lo, hi, alongZ: true);
        foreach (var z in _d.Streets) Dashes(marks, z, _d.Streets[0], _d.Streets[^1], alongZ: false);
    }

    /// <summary>A dashed centre line between junctions and a stop line where each leg meets one.</summary>
    void Dashes(SceneObject parent, float at, float lo, float hi, bool alongZ)
    {
        // An avenue is cut up by the streets and a street by the avenues. Fewer than two crossings
        // give no segment and so no marks.
        var crossings = alongZ ? _d.Streets : _d.Avenues;
        for (int i = 0; i + 1 < crossings.Length; i++)
        {
            // Keeps 2 clear of each junction. With crossings at 0 and 60 and a half road of 6, the
            // segment is 8 to 52: seven dashes centred from 9.5 to 45.5, and stop lines at 6.5 and
            // 53.5, half a unit outside the junctions.
            float from = crossings[i] + HalfRoad + 2, to = crossings[i + 1] - HalfRoad - 2;
            for (float s = from + 1.5f; s < to - 1.5f; s += 6f)
                Line(parent, "Dash", alongZ ? new Vector3(at, 0, s) : new Vector3(s, 0, at), new Vector2(0.18f, 3f), alongZ);
            // Stop lines across the arriving lane on each side of the segment (traffic keeps left).
            Line(parent, "Stop", alongZ ? new Vector3(at - HalfRoad / 2, 0, from - 1.5f) : new Vector3(from - 1.5f, 0, at + HalfRoad / 2),
                new Vector2(HalfRoad - 0.4f, 0.4f), alongZ);
            // The far end mirrors the near one: traffic arrives there from the other direction, so
            // the line moves to the other half of the road.
            Line(parent, "Stop", alongZ ? new Vector3(at + HalfRoad / 2, 0, to + 1.5f) : new Vector3(to + 1.5f, 0, at - HalfRoad / 2),
                new Vector2(HalfRoad - 0.4f, 0.4f), alongZ);
        }
        _ = lo; _ = hi;
    }

    void Line(SceneObject parent, string name, Vector3 at, Vector2 size, bool alongZ)
    {
        // size.X is the width across the road and size.Y the length along it, so the two swap axes
        // with the road's direction. The mark is not solid, so wheels do not bump on it.
        var s = alongZ ? new Vector3(size.X, 0.02f, size.Y) : new Vector3(size.Y, 0.02f, size.X);
        Props.Box(parent, name, s, at, _p.Line, solid: false);
    }

    void Edge()
    {
        var edge = _root.CreateChild("Edge");
        float t = TownEdge, w = _d.PavementWidth, k = _d.KerbHeight, b = _d.Boundary;
        // The pavement round the outside of the ring road, then grass out to the wall.
        float len = (t + w) * 2;
        // The north and south strips run the full length and own the corners; the west and east
        // ones are shortened by two widths so they do not overlap. With t = 126 and w = 4 the
        // lengths are 260 and 252.
        Props.Box(edge, "Pavement_N", new Vector3(len, k, w), new Vector3(0, 0, -t - w / 2), _p.Pavement);
        Props.Box(edge, "Pavement_S", new Vector3(len, k, w), new Vector3(0, 0, t + w / 2), _p.Pavement);
        Props.Box(edge, "Pavement_W", new Vector3(w, k, len - 2 * w), new Vector3(-t - w / 2, 0, 0), _p.Pavement);
        Props.Box(edge, "Pavement_E", new Vector3(w, k, len - 2 * w), new Vector3(t + w / 2, 0, 0), _p.Pavement);
        // The boundary must lie beyond the outer pavement, or the grass band has no width.
        float inner = t + w, band = b - inner;
        Props.Box(edge, "Grass_N", new Vector3(b * 2, k, band), new Vector3(0, 0, -inner - band / 2), _p.Grass);
        Props.Box(edge, "Grass_S", new Vector3(b * 2, k, band), new Vector3(0, 0, inner + band / 2), _p.Grass);
        Props.Box(edge, "Grass_W", new Vector3(band, k, inner * 2), new Vector3(-inner - band / 2, 0, 0), _p.Grass);
        Props.Box(edge, "Grass_E", new Vector3(band, k, inner * 2), new Vector3(inner + band / 2, 0, 0), _p.Grass);
        // Two units longer than the side walls, so the corners are closed.
        Props.Box(edge, "Wall_N", new Vector3(b * 2 + 2, 3, 1), new Vector3(0, 0, -b), _p.Wall);
        Props.Box(edge, "Wall_S", new Vector3(b * 2 + 2, 3, 1), new Vector3(0, 0, b), _p.Wall);
        Props.Box(edge, "Wall_W", new Vector3(1, 3, b * 2), new Vector3(-b, 0, 0), _p.Wall);
        Props.Box(edge, "Wall_E", new Vector3(1, 3, b * 2), new Vector3(b, 0, 0), _p.Wall);

        var rng = new Random(7);
        for (float s = -b + 8; s < b - 8; s += 14)
        {
            Tree(edge, new Vector3(s + (float)rng.NextDouble() * 4, k, -b + 6 + (float)rng.NextDouble() * 8), rng);
            Tree(edge, new Vector3(s + (float)rng.NextDouble() * 4, k, b - 6 - (float)rng.NextDouble() * 8), rng);
            // Beside the town the west and east rows are skipped, which leaves trees on those
            // sides only near the corners. A skipped step draws no random numbers.
            if (MathF.Abs(s) < inner + 4) continue;
            Tree(edge, new Vector3(-b + 6 + (float)rng.NextDouble() * 8, k, s), rng);
            Tree(edge, new Vector3(b - 6 - (float)rng.NextDouble() * 8, k, s), rng);
        }
        // Lamps along the ring road's outer pavement.
        for (float s = -t + 10; s <= t - 10; s += _d.LampSpacing)
        {
            // The foot stands 0.7 outside the road and the yaw turns the arm inwards. LampSpacing
            // must be above zero or this loop never ends.
            Lamp(edge, new Vector3(s, k, -t - 0.7f), 0);
            Lamp(edge, new Vector3(s, k, t + 0.7f), 180);
            Lamp(edge, new Vector3(-t - 0.7f, k, s), 90);
            Lamp(edge, new Vector3(t + 0.7f, k, s), -90);
        }
    }

    // ---- blocks ----

    (float X0, float Z0, float X1, float Z1) Bounds(BlockData block)
    {
        // Cell holds the indices of the avenue and street on the block's low sides, so each needs
        // a following neighbour. Avenues at 0 and 60 with a half road of 6 give x from 6 to 54.
        int i = block.Cell[0], j = block.Cell[1];
        return (_d.Avenues[i] + HalfRoad, _d.Streets[j] + HalfRoad, _d.Avenues[i + 1] - HalfRoad, _d.Streets[j + 1] - HalfRoad);
    }

    void Block(BlockData block)
    {
        var (x0, z0, x1, z1) = Bounds(block);
        var obj = _root.CreateChild($"Block_{block.Cell[0]}_{block.Cell[1]}");
        var centre = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        var size = new Vector2(x1 - x0, z1 - z0);
        // Each block has its own generator, so changing one block leaves the others as they were.
        var rng = new Random(block.Seed);
        switch (block.Kind)
        {
            case "park": Park(obj, centre, size, rng); break;
            case "parking": ParkingLot(obj, centre, size, block.Entrances); break;
            // An unknown kind also becomes a block of buildings.
            default: Buildings(obj, centre, size, rng); break;
        }
    }

    void Buildings(SceneObject obj, Vector3 c, Vector2 size, Random rng)
    {
        float k = _d.KerbHeight, w = _d.PavementWidth;
        Props.Box(obj, "Pavement", new Vector3(size.X, k, size.Y), c, _p.Pavement);
        StreetLamps(obj, c, size);
        // Buildings in a ring along the block's edge, behind the pavement, with a yard in the middle.
        float ix0 = c.X - size.X / 2 + w, iz0 = c.Z - size.Y / 2 + w, ix1 = c.X + size.X / 2 - w, iz1 = c.Z + size.Y / 2 - w;
        float depth = 13;
        int n = 0;
        // Fills one side with buildings 8 to 16 wide, cutting the last to the space left and
        // stopping when 4 or less remains. inward is +1 or -1, pointing from the front line to the
        // yard. The generator and the counter n are shared by the four rows, so names stay unique
        // within the block.
        void Row(float from, float to, bool alongX, float fixedAt, float inward)
        {
            float s = from;
            while (s < to - 4)
            {
                float width = MathF.Min(8 + (float)rng.NextDouble() * 8, to - s);
                float height = 8 + (float)rng.NextDouble() * 22;
                float mid = s + width / 2;
                var at = alongX ? new Vector3(mid, k, fixedAt + inward * depth / 2) : new Vector3(fixedAt + inward * depth / 2, k, mid);
                // The plot is 0.6 wider than the building, which leaves a narrow gap between
                // neighbours.
                var bsize = alongX ? new Vector3(width - 0.6f, height, depth) : new Vector3(depth, height, width - 0.6f);
                Building(obj, $"Building_{n++}", at, bsize, rng);
                s += width;
            }
        }
        Row(ix0, ix1, alongX: true, iz0, +1);
        Row(ix0, ix1, alongX: true, iz1, -1);
        // The side rows start one depth in, because the first two rows already fill the corners.
        // If less than 4 is left between them, no side building is made.
        Row(iz0 + depth, iz1 - depth, alongX: false, ix0, +1);
        Row(iz0 + depth, iz1 - depth, alongX: false, ix1, -1);
    }

    void Building(SceneObject parent, string name, Vector3 bottom, Vector3 size, Random rng)
    {
        // The returned box has its origin at its middle, so roof and window heights are taken from
        // there. For a height of 12 the window bands start at 2.2, 5.6 and 9.0 above the base, or
        // -3.8, -0.4 and 3.0 from the middle.
        var b = Props.Box(parent, name, size, bottom, _p.Buildings[rng.Next(_p.Buildings.Length)]);
        Props.Box(b, "Roof", new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), new Vector3(0, size.Y / 2, 0), _p.Roof, solid: false);
        // A band of windows round each floor.
        for (float y = 2.2f; y < size.Y - 1.5f; y += 3.4f)
            Props.Box(b, "Windows", new Vector3(size.X + 0.06f, 1.3f, size.Z + 0.06f), new Vector3(0, y - size.Y / 2, 0), _p.Window, solid: false);
    }

    void StreetLamps(SceneObject obj, Vector3 c, Vector2 size)
    {
        float hx = size.X / 2 - 0.7f, hz = size.Y / 2 - 0.7f, k = _d.KerbHeight;
        for (float s = -hx + 6; s <= hx - 6; s += _d.LampSpacing)
        {
            Lamp(obj, new Vector3(c.X + s, k, c.Z - hz), 180);
            Lamp(obj, new Vector3(c.X + s, k, c.Z + hz), 0);
        }
        // Starts half a spacing later than the other two sides, so the lamps are staggered round
        // the block.
        for (float s = -hz + 6 + _d.LampSpacing / 2; s <= hz - 6; s += _d.LampSpacing)
        {
            Lamp(obj, new Vector3(c.X - hx, k, c.Z + s), -90);
            Lamp(obj, new Vector3(c.X + hx, k, c.Z + s), 90);
        }
    }

    /// <summary>A lamp post whose arm reaches out over the road (the arm points along the yaw's forward).</summary>
    void Lamp(SceneObject parent, Vector3 foot, float yaw)
    {
        var lamp = parent.CreateChild("Lamp");
        lamp.Transform.LocalPosition = foot;
        lamp.Transform.LocalRotation = LevelFiles.Yaw(yaw);
        // The pole is the only solid part. With the foot 0.7 behind the kerb and the head 1.2
        // forward, the light hangs 0.5 out over the road.
        Props.Box(lamp, "Pole", new Vector3(0.18f, 5.2f, 0.18f), Vector3.Zero, _p.Pole);
        Props.Box(lamp, "Arm", new Vector3(0.12f, 0.12f, 1.4f), new Vector3(0, 5.0f, 0.6f), _p.Pole, solid: false);
        Props.Box(lamp, "Light", new Vector3(0.5f, 0.18f, 0.7f), new Vector3(0, 4.82f, 1.2f), _p.LampHead, solid: false);
    }

    /// <summary>
    /// Takes two draws from the caller's generator, first the height and then the crown size, so
    /// each tree planted shifts the positions that follow.
    /// </summary>
    void Tree(SceneObject parent, Vector3 foot, Random rng)
    {
        float h = 2.2f + (float)rng.NextDouble() * 1.5f;
        var tree = parent.CreateChild("Tree");
        tree.Transform.LocalPosition = foot;
        Props.Cylinder(tree, "Trunk", 0.22f, h, Vector3.Zero, _p.Trunk, solid: true, segments: 6);
        Props.Sphere(tree, "Leaves", 1.4f + (float)rng.NextDouble() * 0.8f, new Vector3(0, h + 0.9f, 0), _p.Leaves);
    }

    void Park(SceneObject obj, Vector3 c, Vector2 size, Random rng)
    {
        float k = _d.KerbHeight, w = _d.PavementWidth;
        Props.Box(obj, "Pavement", new Vector3(size.X, k, size.Y), c, _p.Pavement);
        // The lawn is 0.02 thick and the paths 0.03, so the paths show on top of it.
        Props.Box(obj, "Lawn", new Vector3(size.X - 2 * w, 0.02f, size.Y - 2 * w), c + new Vector3(0, k, 0), _p.Grass, solid: false);
        Props.Box(obj, "Path_NS", new Vector3(3, 0.03f, size.Y - 2 * w), c + new Vector3(0, k, 0), _p.Pavement, solid: false);
        Props.Box(obj, "Path_EW", new Vector3(size.X - 2 * w, 0.03f, 3), c + new Vector3(0, k, 0), _p.Pavement, solid: false);
        Props.Cylinder(obj, "Pond", 6, 0.06f, c + new Vector3(9, k, 9), _p.Water, segments: 20);
        Props.Cylinder(obj, "Fountain", 1.2f, 1.2f, c + new Vector3(0, k, 0), _p.Fence, solid: true, segments: 12);
        float hx = size.X / 2 - w - 2, hz = size.Y / 2 - w - 2;
        // Makes 22 attempts, not 22 trees: a spot on a path or by the pond is dropped and not
        // tried again elsewhere.
        for (int i = 0; i < 22; i++)
        {
            var at = new Vector3(c.X + ((float)rng.NextDouble() * 2 - 1) * hx, k, c.Z + ((float)rng.NextDouble() * 2 - 1) * hz);
            // Off the paths and out of the pond.
            if (MathF.Abs(at.X - c.X) < 3 || MathF.Abs(at.Z - c.Z) < 3 || Vector2.Distance(new(at.X, at.Z), new(c.X + 9, c.Z + 9)) < 8) continue;
            Tree(obj, at, rng);
        }
        // A low hedge inside the pavement, open where the paths come in.
        float ex = size.X / 2 - w - 0.5f, ez = size.Y / 2 - w - 0.5f, seg = ex - 2.5f;
        // Each side is two pieces with an opening of 5 for the path, which is 3 wide. In a park 48
        // across with a pavement of 4, ex is 19.5 and seg 17, so a piece runs from 2.5 to 19.5.
        // The same seg serves both directions, which relies on the park being square.
        foreach (var sz in new[] { -ez, ez })
        {
            Props.Box(obj, "Hedge", new Vector3(seg, 0.9f, 0.8f), c + new Vector3(-(2.5f + seg / 2), k, sz), _p.Hedge);
            Props.Box(obj, "Hedge", new Vector3(seg, 0.9f, 0.8f), c + new Vector3(2.5f + seg / 2, k, sz), _p.Hedge);
        }
        foreach (var sx in new[] { -ex, ex })
        {
            Props.Box(obj, "Hedge", new Vector3(0.8f, 0.9f, seg), c + new Vector3(sx, k, -(2.5f + seg / 2)), _p.Hedge);
            Props.Box(obj, "Hedge", new Vector3(0.8f, 0.9f, seg), c + new Vector3(sx, k, 2.5f + seg / 2), _p.Hedge);
        }
        StreetLamps(obj, c, size);
    }

    void ParkingLot(SceneObject obj, Vector3 c, Vector2 size, string[] entrances)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        // The lot has no kerb and its layers are not solid, so cars drive in from the road and
        // stay on the ground slab. Thicknesses of 0.02, 0.025 and 0.03 keep pavement, tarmac and
        // bay lines apart.
        Props.Box(obj, "Lot", new Vector3(size.X, 0.02f, size.Y), c, _p.Pavement, solid: false);
        Props.Box(obj, "Tarmac", new Vector3(size.X - 1.2f, 0.025f, size.Y - 1.2f), c, _p.Asphalt, solid: false);
        // Bays along the north and south fences, with a gap for the north entrance.
        foreach (var (z, facing) in new[] { (c.Z - hz + 3.8f, -1f), (c.Z + hz - 3.8f, 1f) })
        {
            // x is the middle of a bay 3.5 wide, and the 0.01 absorbs rounding in the repeated
            // sum. For a lot 48 wide centred on 0, x runs from -21.5 to 20.5, giving 13 bays.
            for (float x = c.X - hx + 2.5f; x <= c.X + hx - 2.8f + 0.01f; x += 3.5f)
            {
                // In that same lot a north entrance removes the bays at -4, -0.5 and 3.
                if (facing < 0 && Array.IndexOf(entrances, "north") >= 0 && MathF.Abs(x - c.X) < 5.5f) continue;
                Props.Box(obj, "Bay_Line", new Vector3(0.15f, 0.03f, 5.6f), new Vector3(x - 1.75f, 0, z), _p.Line, solid: false);
                Props.Box(obj, "Bay_Line", new Vector3(0.15f, 0.03f, 5.6f), new Vector3(x + 1.75f, 0, z), _p.Line, solid: false);
            }
        }
        // Fences round the lot, open on the entrance sides.
        const float gap = 5f;
        // Side names must match the entrance strings exactly, or the fence stays whole. gap is
        // half the opening: a 48 long side becomes two pieces of 19, centred 14.5 from the middle,
        // with 10 free between them. An open side must be longer than 10.
        void Fence(string side, Vector3 mid, bool alongX, float length)
        {
            bool open = Array.IndexOf(entrances, side) >= 0;
            var size3 = (float l) => alongX ? new Vector3(l, 1.0f, 0.25f) : new Vector3(0.25f, 1.0f, l);
            if (!open) { Props.Box(obj, "Fence", size3(length), mid, _p.Fence); return; }
            float part = length / 2 - gap;
            var off = alongX ? new Vector3(gap + part / 2, 0, 0) : new Vector3(0, 0, gap + part / 2);
            Props.Box(obj, "Fence", size3(part), mid - off, _p.Fence);
            Props.Box(obj, "Fence", size3(part), mid + off, _p.Fence);
        }
        Fence("north", new Vector3(c.X, 0, c.Z - hz + 0.3f), true, size.X);
        Fence("south", new Vector3(c.X, 0, c.Z + hz - 0.3f), true, size.X);
        Fence("west", new Vector3(c.X - hx + 0.3f, 0, c.Z), false, size.Y);
        Fence("east", new Vector3(c.X + hx - 0.3f, 0, c.Z), false, size.Y);
        // Lamps inside the east fence, clear of the aisle, reaching over the lot.
        Lamp(obj, new Vector3(c.X + hx - 1f, 0, c.Z - 8), -90);
        // At 8 from the middle, both lamps also stand clear of an east entrance, which reaches
        // only 5 each way.
        Lamp(obj, new Vector3(c.X + hx - 1f, 0, c.Z + 8), -90);
    }
}
