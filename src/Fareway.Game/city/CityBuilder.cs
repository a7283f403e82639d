using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;

namespace Fareway.Game.City;

/// <summary>
/// Builds the city from its data: the road grid (the asphalt between raised blocks), lane and stop
/// markings, street signs, every block by its kind (mid-rise streets, downtown towers, houses with
/// gardens, parks, a plaza, parking lots and a multi-storey car park, warehouses, the harbour quay),
/// street lamps, the grass and wall round the town and the water to the south. Scenery is merged per
/// block and material as it is built; whatever the car can hit has a collider.
/// </summary>
public sealed class CityBuilder
{
    readonly DistrictData _d;
    readonly Palette _p;
    readonly SceneObject _root;

    public CityBuilder(DistrictData district, Palette palette, SceneObject root)
    {
        _d = district;
        _p = palette;
        _root = root;
    }

    float HalfRoad => _d.RoadWidth / 2;
    float K => _d.KerbHeight;
    float TownEdge => _d.Avenues[^1] + HalfRoad;

    /// <summary>Height of the multi-storey car park's upper deck, m.</summary>
    public const float DeckHeight = 3.2f;

    public void Build()
    {
        Ground();
        Markings();
        foreach (var block in _d.Cells) Block(block);
        Edge();
        // Each stretch's meshes were merged on the pool while the next was laid out.
        foreach (var s in _merging) s.Complete();
        _merging.Clear();
    }

    readonly List<Scenery> _merging = new();

    void Finish(Scenery s)
    {
        s.FinishAhead();
        _merging.Add(s);
    }

    // ---- ground, roads and the edge of town ----

    void Ground()
    {
        // One slab for all the tarmac: the roads are what the blocks leave uncovered.
        float outer = TownEdge + _d.PavementWidth;
        var ground = Props.Box(_root, "Roads", new Vector3(outer * 2, 1, outer * 2), new Vector3(0, -1, 0), _p.Asphalt, tile: AsphaltTile);
        ground.GetComponent<BoxCollider>()!.Friction = 1f;
        var under = Props.Box(_root, "Land", new Vector3(_d.Boundary * 2 + 20, 1, _d.Boundary * 2 + 20), new Vector3(0, -1.02f, 0), _p.Grass);
        under.GetComponent<MeshRenderer>()!.Enabled = false;
    }

    void Markings()
    {
        foreach (var x in _d.Avenues)
        {
            var s = new Scenery(_root.CreateChild($"Markings_Avenue_{x}"));
            Dashes(s, x, alongZ: true);
            Finish(s);
        }
        foreach (var z in _d.Streets)
        {
            var s = new Scenery(_root.CreateChild($"Markings_Street_{z}"));
            Dashes(s, z, alongZ: false);
            Finish(s);
        }
    }

    /// <summary>A dashed centre line between junctions, a stop line where each leg meets one, and a zebra crossing.</summary>
    void Dashes(Scenery s, float at, bool alongZ)
    {
        var crossings = alongZ ? _d.Streets : _d.Avenues;
        for (int i = 0; i + 1 < crossings.Length; i++)
        {
            float from = crossings[i] + HalfRoad + 2, to = crossings[i + 1] - HalfRoad - 2;
            for (float d = from + 4f; d < to - 4f; d += 7.5f)
                Line(s, alongZ ? new Vector3(at, 0, d) : new Vector3(d, 0, at), new Vector2(0.18f, 3f), alongZ);
            // Stop lines across the arriving lane on each side of the segment (traffic keeps left).
            Line(s, alongZ ? new Vector3(at - HalfRoad / 2, 0, from - 1.5f) : new Vector3(from - 1.5f, 0, at + HalfRoad / 2),
                new Vector2(HalfRoad - 0.4f, 0.4f), alongZ);
            Line(s, alongZ ? new Vector3(at + HalfRoad / 2, 0, to + 1.5f) : new Vector3(to + 1.5f, 0, at - HalfRoad / 2),
                new Vector2(HalfRoad - 0.4f, 0.4f), alongZ);
            // Zebra stripes just short of the stop line at the segment's start.
            for (float w = -HalfRoad + 1f; w < HalfRoad - 0.5f; w += 1.4f)
                Line(s, alongZ ? new Vector3(at + w, 0, from - 0.2f) : new Vector3(from - 0.2f, 0, at + w), new Vector2(0.7f, 1.4f), !alongZ);
        }
    }

    void Line(Scenery s, Vector3 at, Vector2 size, bool alongZ) =>
        s.Quad(alongZ ? size : new Vector2(size.Y, size.X), at, _p.Line, tile: PaintTile);

    /// <summary>Metres the ground's texture tiles span: tarmac grain, paving slabs (two a tile), road paint.</summary>
    const float AsphaltTile = 4, SlabTile = 2, QuayTile = 4, PaintTile = 1;

    void Edge()
    {
        var edge = new Scenery(_root.CreateChild("Edge"));
        float t = TownEdge, w = _d.PavementWidth, k = K, b = _d.Boundary;
        float waterNorth = _d.Water is { } sea0 ? sea0[1] : float.PositiveInfinity;
        // The pavement round the outside of the ring road, then grass out to the wall.
        float len = (t + w) * 2;
        edge.Box(new Vector3(len, k, w), new Vector3(0, 0, -t - w / 2), _p.Pavement, solid: true, name: "Pavement_N", tile: SlabTile);
        edge.Box(new Vector3(len, k, w), new Vector3(0, 0, t + w / 2), _p.Pavement, solid: true, name: "Pavement_S", tile: SlabTile);
        edge.Box(new Vector3(w, k, len - 2 * w), new Vector3(-t - w / 2, 0, 0), _p.Pavement, solid: true, name: "Pavement_W", tile: SlabTile);
        edge.Box(new Vector3(w, k, len - 2 * w), new Vector3(t + w / 2, 0, 0), _p.Pavement, solid: true, name: "Pavement_E", tile: SlabTile);
        float inner = t + w, band = b - inner;
        edge.Box(new Vector3(b * 2, k, band), new Vector3(0, 0, -inner - band / 2), _p.Grass, solid: true, name: "Grass_N");
        edge.Box(new Vector3(band, k, inner * 2), new Vector3(-inner - band / 2, 0, 0), _p.Grass, solid: true, name: "Grass_W");
        edge.Box(new Vector3(band, k, inner * 2), new Vector3(inner + band / 2, 0, 0), _p.Grass, solid: true, name: "Grass_E");
        edge.Box(new Vector3(b * 2 + 2, 3, 1), new Vector3(0, 0, -b), _p.Wall, solid: true, name: "Wall_N");
        edge.Box(new Vector3(1, 3, b * 2), new Vector3(-b, 0, 0), _p.Wall, solid: true, name: "Wall_W");
        edge.Box(new Vector3(1, 3, b * 2), new Vector3(b, 0, 0), _p.Wall, solid: true, name: "Wall_E");
        if (float.IsFinite(waterNorth))
        {
            // The quay: concrete from the pavement to the water's edge, a sea wall and bollards, then the sea.
            float quay = waterNorth - inner;
            edge.Box(new Vector3(b * 2, k, quay), new Vector3(0, 0, inner + quay / 2), _p.Quay, solid: true, name: "Quay", tile: QuayTile);
            edge.Box(new Vector3(b * 2, 1.1f, 0.6f), new Vector3(0, 0, waterNorth - 0.3f), _p.Wall, solid: true, name: "Sea_Wall");
            for (float x = -b + 6; x < b - 6; x += 12)
                edge.Cylinder(0.3f, 1.5f, new Vector3(x, 0, waterNorth - 1.4f), _p.Pole, 8);
            var water = _d.Water!;
            var sea = Props.Box(_root, "Sea", new Vector3(water[2] - water[0], 0.1f, water[3] - water[1]),
                new Vector3((water[0] + water[2]) / 2, -0.6f, (water[1] + water[3]) / 2), _p.Water, solid: false);
            _ = sea;
            edge.Box(new Vector3(1, 3, water[3] - water[1]), new Vector3(-b, 0, (water[1] + water[3]) / 2), _p.Wall, solid: true, name: "Wall_SW");
            edge.Box(new Vector3(1, 3, water[3] - water[1]), new Vector3(b, 0, (water[1] + water[3]) / 2), _p.Wall, solid: true, name: "Wall_SE");
        }
        else
        {
            edge.Box(new Vector3(b * 2, k, band), new Vector3(0, 0, inner + band / 2), _p.Grass, solid: true, name: "Grass_S");
            edge.Box(new Vector3(b * 2 + 2, 3, 1), new Vector3(0, 0, b), _p.Wall, solid: true, name: "Wall_S");
        }

        var rng = new Random(7);
        for (float s = -b + 8; s < b - 8; s += 16)
        {
            Tree(edge, new Vector3(s + (float)rng.NextDouble() * 4, k, -b + 6 + (float)rng.NextDouble() * (band - 14)), rng);
            if (MathF.Abs(s) < inner + 4) continue;
            Tree(edge, new Vector3(-b + 6 + (float)rng.NextDouble() * (band - 14), k, s), rng);
            Tree(edge, new Vector3(b - 6 - (float)rng.NextDouble() * (band - 14), k, s), rng);
        }
        // Lamps along the ring road's outer pavement.
        for (float s = -t + 10; s <= t - 10; s += _d.LampSpacing * 1.5f)
        {
            Lamp(edge, new Vector3(s, k, -t - 0.7f), 0);
            Lamp(edge, new Vector3(s, k, t + 0.7f), 180);
            Lamp(edge, new Vector3(-t - 0.7f, k, s), 90);
            Lamp(edge, new Vector3(t + 0.7f, k, s), -90);
        }
        Finish(edge);
    }

    // ---- blocks ----

    void Block(BlockData block)
    {
        var (x0, z0, x1, z1) = _d.Bounds(block);
        var obj = _root.CreateChild($"Block_{block.Cell[0]}_{block.Cell[1]}");
        var s = new Scenery(obj);
        var c = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        var size = new Vector2(x1 - x0, z1 - z0);
        var rng = new Random(block.Seed);
        switch (block.Kind)
        {
            case "park": Park(s, c, size, rng); break;
            case "parking": ParkingLot(s, c, size, block.Entrances); break;
            case "garage": Garage(s, c, size); break;
            case "towers": Towers(s, c, size, rng); break;
            case "houses": Houses(s, c, size, rng); break;
            case "plaza": Plaza(s, c, size, rng); break;
            case "warehouses": Warehouses(s, c, size, rng); break;
            case "harbour": Harbour(s, c, size, rng); break;
            default: Buildings(s, c, size, rng); break;
        }
        if (block.Cell[0] % 2 == 0 && block.Cell[1] % 2 == 0) StreetSign(s, c, size, block);
        if (block.Kind is "parking" or "garage") CarParkSigns(s, c, size, block);
        Finish(s);
    }

    void Kerbed(Scenery s, Vector3 c, Vector2 size, Material top) =>
        s.Box(new Vector3(size.X, K, size.Y), c, top, solid: true, name: "Pavement", tile: ReferenceEquals(top, _p.Yard) ? AsphaltTile : ReferenceEquals(top, _p.Quay) ? QuayTile : SlabTile);

    void Buildings(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        float k = K, w = _d.PavementWidth;
        Kerbed(s, c, size, _p.Pavement);
        StreetLamps(s, c, size);
        // Buildings in a ring along the block's edge, behind the pavement, with a yard in the middle.
        float ix0 = c.X - size.X / 2 + w, iz0 = c.Z - size.Y / 2 + w, ix1 = c.X + size.X / 2 - w, iz1 = c.Z + size.Y / 2 - w;
        float depth = 13;
        float tall = size.X > 60 ? 34 : 22;
        void Row(float from, float to, bool alongX, float fixedAt, float inward)
        {
            float at = from;
            while (at < to - 4)
            {
                float width = MathF.Min(9 + (float)rng.NextDouble() * 9, to - at);
                float height = 8 + (float)rng.NextDouble() * tall;
                float mid = at + width / 2;
                var bottom = alongX ? new Vector3(mid, k, fixedAt + inward * depth / 2) : new Vector3(fixedAt + inward * depth / 2, k, mid);
                var bsize = alongX ? new Vector3(width - 0.6f, height, depth) : new Vector3(depth, height, width - 0.6f);
                Building(s, bottom, bsize, _p.Buildings[rng.Next(_p.Buildings.Length)], bay: 3.2f, floor: 3.4f, rng);
                at += width;
            }
        }
        Row(ix0, ix1, alongX: true, iz0, +1);
        Row(ix0, ix1, alongX: true, iz1, -1);
        Row(iz0 + depth, iz1 - depth, alongX: false, ix0, +1);
        Row(iz0 + depth, iz1 - depth, alongX: false, ix1, -1);
        // Parked cars in the yard.
        for (int n = 0; n < 3; n++)
            ParkedCar(s, new Vector3(c.X - 8 + n * 4, k, c.Z + (float)rng.NextDouble() * 6 - 3), 0, rng);
    }

    /// <summary>A block of a building: walls with a window to each bay of each floor, under a roof slab.</summary>
    void Building(Scenery s, Vector3 bottom, Vector3 size, Material walls, float bay, float floor, Random rng)
    {
        s.Facade(size, bottom, walls, bay, floor, CityTextures.TileWindows, CityTextures.TileWindows, rng, solid: true, name: "Building");
        s.Box(new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), bottom + new Vector3(0, size.Y, 0), _p.Roof);
    }

    void Towers(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        Kerbed(s, c, size, _p.Pavement);
        StreetLamps(s, c, size);
        // Two by two towers on a plinth each, set back from the pavement, with the lanes between them open.
        float w = _d.PavementWidth + 2;
        float cellX = (size.X - 2 * w) / 2, cellZ = (size.Y - 2 * w) / 2;
        for (int a = 0; a < 2; a++)
            for (int b = 0; b < 2; b++)
            {
                float fx = cellX - 6 - (float)rng.NextDouble() * 6, fz = cellZ - 6 - (float)rng.NextDouble() * 6;
                var bottom = new Vector3(c.X - size.X / 2 + w + cellX * (a + 0.5f), K, c.Z - size.Y / 2 + w + cellZ * (b + 0.5f));
                float height = 36 + (float)rng.NextDouble() * 64;
                var walls = _p.TowerWalls[rng.Next(_p.TowerWalls.Length)];
                s.Box(new Vector3(fx + 3, 4.5f, fz + 3), bottom, _p.Plinth, solid: true, name: "Plinth");
                Building(s, bottom + new Vector3(0, 4.5f, 0), new Vector3(fx, height, fz), walls, bay: 2.6f, floor: 3.6f, rng);
                // A plant room and a mast on the roof.
                s.Box(new Vector3(fx * 0.4f, 3, fz * 0.4f), bottom + new Vector3(0, 4.5f + height + 0.5f, 0), _p.Roof);
                if (rng.Next(3) == 0) s.Cylinder(0.25f, 12, bottom + new Vector3(0, 4.5f + height + 3.5f, 0), _p.Pole, 6);
            }
    }

    void Houses(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        float w = _d.PavementWidth;
        Kerbed(s, c, size, _p.Pavement);
        s.Box(new Vector3(size.X - 2 * w, 0.02f, size.Y - 2 * w), c + new Vector3(0, K, 0), _p.Garden);
        StreetLamps(s, c, size);
        // Houses facing each street, a front garden between them and the pavement, trees out the back.
        float plot = 15f;
        void Row(float along0, float along1, Func<float, Vector3> at, float yaw)
        {
            for (float a = along0 + plot / 2; a <= along1 - plot / 2 + 0.01f; a += plot)
            {
                var foot = at(a);
                House(s, foot, yaw, rng);
                if (rng.Next(3) == 0)
                {
                    var drive = Vector3.Transform(new Vector3(5.2f, 0, -3.8f), LevelFiles.Yaw(yaw)) + foot;
                    ParkedCar(s, drive, yaw, rng);
                }
            }
        }
        float hx = size.X / 2 - w, hz = size.Y / 2 - w, setBack = 9.5f;
        Row(-hx + 2, hx - 2, a => new Vector3(c.X + a, K, c.Z - hz + setBack), 0);
        Row(-hx + 2, hx - 2, a => new Vector3(c.X + a, K, c.Z + hz - setBack), 180);
        Row(-hz + 20, hz - 20, a => new Vector3(c.X - hx + setBack, K, c.Z + a), 90);
        Row(-hz + 20, hz - 20, a => new Vector3(c.X + hx - setBack, K, c.Z + a), -90);
        // Low hedges along the front gardens.
        foreach (var z in new[] { c.Z - hz + 0.6f, c.Z + hz - 0.6f })
            s.Box(new Vector3(size.X - 2 * w - 2, 0.8f, 0.6f), new Vector3(c.X, K, z), _p.Hedge, solid: true, name: "Hedge");
        foreach (var x in new[] { c.X - hx + 0.6f, c.X + hx - 0.6f })
            s.Box(new Vector3(0.6f, 0.8f, size.Y - 2 * w - 2), new Vector3(x, K, c.Z), _p.Hedge, solid: true, name: "Hedge");
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(c.X + ((float)rng.NextDouble() * 2 - 1) * (hx - 24), K, c.Z + ((float)rng.NextDouble() * 2 - 1) * (hz - 24));
            Tree(s, at, rng);
        }
    }

    /// <summary>A house facing along its yaw's forward: walls, a pitched roof, a door and windows.</summary>
    void House(Scenery s, Vector3 foot, float yaw, Random rng)
    {
        float width = 8.5f + (float)rng.NextDouble() * 2, depth = 7.5f, height = 3.2f + rng.Next(2) * 2.8f;
        var turn = LevelFiles.Yaw(yaw);
        var walls = _p.HouseWalls[rng.Next(_p.HouseWalls.Length)];
        s.Facade(new Vector3(width, height, depth), foot, walls, 3f, 2.8f, CityTextures.TileWindows, CityTextures.TileWindows, rng, yaw, solid: true, name: "House");
        // The roof: a square beam turned 45 degrees along the ridge; its lower half sits inside the walls.
        float side = depth / MathF.Sqrt(2) + 0.3f;
        var roof = Matrix4x4.CreateRotationX(MathF.PI / 4) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(foot + new Vector3(0, height, 0));
        s.Box(new Vector3(width + 0.6f, side, side), roof, _p.RoofTiles);
        var front = Vector3.Transform(new Vector3(0, 0, -depth / 2 - 0.03f), turn);
        s.Box(new Vector3(1.1f, 2.1f, 0.1f), foot + front, _p.Door, yaw: yaw);
    }

    void Plaza(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        s.Box(new Vector3(size.X, K, size.Y), c, _p.Paving, solid: true, name: "Pavement", tile: SlabTile);
        StreetLamps(s, c, size);
        s.Cylinder(9f, 0.6f, c + new Vector3(0, K, 0), _p.Fence, 24, solid: true, name: "Fountain");
        s.Cylinder(8.2f, 0.05f, c + new Vector3(0, K + 0.6f, 0), _p.Water, 24);
        s.Cylinder(0.8f, 4f, c + new Vector3(0, K, 0), _p.Fence, 10);
        s.Sphere(1.2f, c + new Vector3(0, K + 4.6f, 0), _p.Statue);
        float r = MathF.Min(size.X, size.Y) / 2 - 9;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            var at = c + new Vector3(MathF.Cos(a) * r, K, MathF.Sin(a) * r);
            Planter(s.Parent, at, rng);
            var bench = c + new Vector3(MathF.Cos(a + 0.26f) * (r - 4), K, MathF.Sin(a + 0.26f) * (r - 4));
            s.Box(new Vector3(1.8f, 0.5f, 0.6f), bench, _p.Trunk, yaw: -a * MathUtil.Rad2Deg + 90);
        }
    }

    /// <summary>
    /// A planter with a tree in it, standing loose on the paving: a car that runs into it (a player
    /// overshooting a turn into the plaza) shoves it aside and drives on instead of being stopped
    /// dead or pinned against its face.
    /// </summary>
    void Planter(SceneObject parent, Vector3 at, Random rng)
    {
        var size = new Vector3(2.4f, 0.7f, 2.4f);
        var obj = parent.CreateChild("Planter");
        obj.Transform.LocalPosition = at + new Vector3(0, size.Y / 2, 0);
        obj.AddComponent<BoxCollider>().Size = size;
        Props.Part(obj, "Box", Mesh.Box(size), _p.Plinth, Vector3.Zero);
        // The tree as the ground's trees are, drawn on the planter and carried with it.
        float h = 2.2f + (float)rng.NextDouble() * 1.5f;
        float crown = 1.4f + rng.Next(3) * 0.4f;
        Props.Part(obj, "Trunk", Mesh.Cylinder(0.22f, h, 5), _p.Trunk, new Vector3(0, size.Y / 2 + h / 2, 0));
        Props.Part(obj, "Crown", Mesh.Sphere(crown, 5, 7), _p.Leaves, new Vector3(0, size.Y / 2 + h + 0.9f, 0));
        var zone = obj.CreateChild("Planter_Zone");
        Props.Trigger(zone, size + new Vector3(2 * LooseProp.Reach, 0, 2 * LooseProp.Reach));
        zone.AddComponent<LooseProp>().Prop = obj;
    }

    void Warehouses(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        Kerbed(s, c, size, _p.Yard);
        StreetLamps(s, c, size);
        float w = _d.PavementWidth + 1;
        // Two sheds with loading doors facing the yard between them, stacks of containers in the yard.
        float shedDepth = (size.Y - 2 * w - 18) / 2;
        foreach (var (side, facing) in new[] { (-1f, 1f), (1f, -1f) })
        {
            var bottom = new Vector3(c.X, K, c.Z + side * (9 + shedDepth / 2));
            var shed = new Vector3(size.X - 2 * w - 4, 8 + (float)rng.NextDouble() * 4, shedDepth);
            var walls = _p.ShedWalls[rng.Next(_p.ShedWalls.Length)];
            // Cladding panels about eight metres long, the whole height one tile.
            s.Facade(shed, bottom, walls, 8f, shed.Y, 1, 1, rng, solid: true, name: "Warehouse");
            s.Box(new Vector3(shed.X + 0.6f, 0.6f, shed.Z + 0.6f), bottom + new Vector3(0, shed.Y, 0), _p.Roof);
            for (float x = -shed.X / 2 + 6; x < shed.X / 2 - 4; x += 9)
                s.Box(new Vector3(4.5f, 4.5f, 0.1f), bottom + new Vector3(x, 0, facing * (shed.Z / 2 + 0.05f)), _p.Door);
        }
        // Containers lie east-west (12 m long), so they stay well inside the yard's ends.
        for (float x = c.X - size.X / 2 + 12; x + 6 < c.X + size.X / 2 - 6; x += 11)
        {
            var at = new Vector3(x, K, c.Z + ((float)rng.NextDouble() - 0.5f) * 4);
            Container(s, at, 90, rng);
            if (rng.Next(2) == 0) Container(s, at + new Vector3(0, 2.6f, 0), 90, rng);
        }
        // A chimney now and then.
        if (rng.Next(3) == 0) s.Cylinder(1.2f, 26, new Vector3(c.X + size.X / 2 - 8, K, c.Z), _p.Brick, 10, solid: true, name: "Chimney");
    }

    void Container(Scenery s, Vector3 bottom, float yaw, Random rng) =>
        s.Box(new Vector3(2.5f, 2.6f, 12f), bottom, _p.Containers[rng.Next(_p.Containers.Length)], solid: true, yaw: yaw, name: "Container");

    void Harbour(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        Kerbed(s, c, size, _p.Quay);
        StreetLamps(s, c, size);
        // Rows of containers two and three high, a gantry crane over them.
        for (float x = c.X - size.X / 2 + 10; x < c.X + size.X / 2 - 8; x += 4f)
            for (int row = 0; row < 3; row++)
            {
                var at = new Vector3(x, K, c.Z - 18 + row * 15);
                int high = 1 + rng.Next(3);
                for (int h = 0; h < high; h++) Container(s, at + new Vector3(0, h * 2.6f, 0), 0, rng);
            }
        float cx = c.X + ((float)rng.NextDouble() - 0.5f) * 20;
        foreach (var dz in new[] { -30f, 30f })
            foreach (var dx in new[] { -7f, 7f })
                s.Box(new Vector3(1.2f, 24, 1.2f), new Vector3(cx + dx, K, c.Z + dz), _p.Crane, solid: true, name: "Crane_Leg");
        s.Box(new Vector3(16, 2, 2), new Vector3(cx, K + 24, c.Z - 30), _p.Crane);
        s.Box(new Vector3(16, 2, 2), new Vector3(cx, K + 24, c.Z + 30), _p.Crane);
        s.Box(new Vector3(3, 2.4f, 74), new Vector3(cx, K + 26, c.Z + 6), _p.Crane);
        s.Box(new Vector3(3.5f, 3, 4), new Vector3(cx, K + 22, c.Z - 4), _p.Crane);
    }

    void StreetLamps(Scenery s, Vector3 c, Vector2 size)
    {
        float hx = size.X / 2 - 0.7f, hz = size.Y / 2 - 0.7f, k = K, spacing = _d.LampSpacing * (size.X > 60 ? 1.25f : 1f);
        for (float d = -hx + 6; d <= hx - 6; d += spacing)
        {
            Lamp(s, new Vector3(c.X + d, k, c.Z - hz), 180);
            Lamp(s, new Vector3(c.X + d, k, c.Z + hz), 0);
        }
        for (float d = -hz + 6 + spacing / 2; d <= hz - 6; d += spacing)
        {
            Lamp(s, new Vector3(c.X - hx, k, c.Z + d), -90);
            Lamp(s, new Vector3(c.X + hx, k, c.Z + d), 90);
        }
    }

    /// <summary>
    /// A lamp post whose arm reaches out over the road (the arm points along the yaw's forward), and its
    /// light: a pool on the road below it (on the ground at its foot where it stands in a lot or on a deck).
    /// </summary>
    void Lamp(Scenery s, Vector3 foot, float yaw, bool overRoad = true)
    {
        var turn = LevelFiles.Yaw(yaw);
        // Pole and arm are open-ended: their ends are never seen.
        s.Band(new Vector3(0.18f, 5.2f, 0.18f), foot, _p.Pole);
        // No collider: a thin pole a car clips at a corner would stop it dead; it brushes past instead.
        s.Band(new Vector3(0.12f, 0.12f, 1.4f), foot + Vector3.Transform(new Vector3(0, 4.94f, 0.6f), turn), _p.Pole, yaw);
        var head = foot + Vector3.Transform(new Vector3(0, 4.73f, 1.2f), turn);
        s.Box(new Vector3(0.5f, 0.18f, 0.7f), head, _p.LampHead, yaw: yaw);

        var glow = StreetLights.CreateChild("Lamp");
        // Just under the head's glass, where the light comes out.
        var bulb = head - new Vector3(0, 0.05f, 0);
        glow.Transform.LocalPosition = bulb;
        var light = glow.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = LampColour;
        light.Intensity = LampIntensity;
        light.Range = LampPool;
        light.Height = bulb.Y - (overRoad ? 0 : foot.Y);
        light.GlowSize = 0.7f;
    }

    public static readonly Color LampColour = new(255, 214, 150);
    public const float LampIntensity = 0.42f;
    /// <summary>Radius of the pool of light under a street lamp, m.</summary>
    public const float LampPool = 6.5f;

    SceneObject? _streetLights;

    /// <summary>
    /// "Street_Lights": the street lamps' light, hidden until the weather shows it at night and in the
    /// rain (the lamp heads' own glow is their material's).
    /// </summary>
    public SceneObject StreetLights
    {
        get
        {
            if (_streetLights is null)
            {
                _streetLights = _root.CreateChild("Street_Lights");
                _streetLights.SetActive(false);
            }
            return _streetLights;
        }
    }

    /// <summary>Size of a sign's plate, m: as wide against its height as its tile in the sign atlas.</summary>
    static readonly Vector3 PlateSize = new(1.8f, 0.45f, 0.05f);

    /// <summary>
    /// A street-name sign on the block's north-west corner: the plate along the kerb to the north names
    /// the street there, the one along the kerb to the west the avenue.
    /// </summary>
    void StreetSign(Scenery s, Vector3 c, Vector2 size, BlockData block)
    {
        var foot = new Vector3(c.X - size.X / 2 + 1.2f, K, c.Z - size.Y / 2 + 1.2f);
        // Like the lamps, the sign's pole gives way to a car cutting the corner rather than stopping it dead.
        s.Box(new Vector3(0.1f, 2.95f, 0.1f), foot, _p.Pole, solid: false, name: "Sign");
        var signs = CityTextures.Signs(_d);
        string street = _d.StreetName(block.Cell[1]), avenue = _d.AvenueName(block.Cell[0]);
        float along = PlateSize.X / 2 - 0.1f;
        if (street.Length > 0)
            s.Plate(PlateSize, foot + new Vector3(along, 2.5f, 0), _p.Sign, CityTextures.PlateUv(signs, street));
        if (avenue.Length > 0)
            s.Plate(PlateSize, foot + new Vector3(0, 2.0f, along), _p.Sign, CityTextures.PlateUv(signs, avenue), yaw: 90);
    }

    /// <summary>A "P" plate on a post beside each way into a car park, read from the road outside.</summary>
    void CarParkSigns(Scenery s, Vector3 c, Vector2 size, BlockData block)
    {
        var uv = CityTextures.PlateUv(CityTextures.Signs(_d), CityTextures.CarParkPlate);
        foreach (var side in block.Entrances)
        {
            // Just beside the gap in the fence (a car park's gaps are 5 m either side of its middle), the
            // plate hung off the post away from the gap so the post never stands in front of it.
            if (BlockData.Entrance(side, new Vector2(c.X, c.Z), size / 2) is not var (middle, inward)) continue;
            var away = new Vector3(inward.Z, 0, -inward.X);
            var foot = middle + inward * 0.6f + away * 6.5f;
            s.Box(new Vector3(0.1f, 2.7f, 0.1f), foot, _p.Pole, solid: false, name: "Sign");
            var plate = foot + away * (PlateSize.X / 2 - 0.1f) + new Vector3(0, 2.2f, 0);
            s.Plate(PlateSize, plate, _p.Sign, uv, away.X != 0 ? 0 : 90);
        }
    }

    void Tree(Scenery s, Vector3 foot, Random rng)
    {
        float h = 2.2f + (float)rng.NextDouble() * 1.5f;
        s.Cylinder(0.22f, h, foot, _p.Trunk, 5, solid: true, name: "Tree");
        s.Sphere(1.4f + rng.Next(3) * 0.4f, foot + new Vector3(0, h + 0.9f, 0), _p.Leaves, rings: 5, segments: 7);
    }

    void ParkedCar(Scenery s, Vector3 foot, float yaw, Random rng)
    {
        var turn = LevelFiles.Yaw(yaw);
        s.Box(new Vector3(1.8f, 0.75f, 4.3f), foot + new Vector3(0, 0.3f, 0), _p.CarPaints[rng.Next(_p.CarPaints.Length)], solid: true, yaw: yaw, name: "Parked_Car");
        s.Box(new Vector3(1.5f, 0.6f, 2.1f), foot + new Vector3(0, 1.05f, 0) + Vector3.Transform(new Vector3(0, 0, 0.3f), turn), _p.CarGlass, yaw: yaw);
    }

    void Park(Scenery s, Vector3 c, Vector2 size, Random rng)
    {
        float k = K, w = _d.PavementWidth;
        Kerbed(s, c, size, _p.Pavement);
        s.Box(new Vector3(size.X - 2 * w, 0.02f, size.Y - 2 * w), c + new Vector3(0, k, 0), _p.Grass);
        s.Box(new Vector3(3, 0.03f, size.Y - 2 * w), c + new Vector3(0, k, 0), _p.Pavement, tile: SlabTile);
        s.Box(new Vector3(size.X - 2 * w, 0.03f, 3), c + new Vector3(0, k, 0), _p.Pavement, tile: SlabTile);
        var pond = c + new Vector3(size.X * 0.16f, 0, size.Y * 0.16f);
        float pondR = size.X * 0.11f;
        s.Cylinder(pondR, 0.06f, pond + new Vector3(0, k, 0), _p.Water, 20);
        s.Cylinder(1.2f, 1.2f, c + new Vector3(0, k, 0), _p.Fence, 12, solid: true, name: "Fountain");
        float hx = size.X / 2 - w - 2, hz = size.Y / 2 - w - 2;
        int trees = (int)(size.X * size.Y / 150);
        for (int i = 0; i < trees; i++)
        {
            var at = new Vector3(c.X + ((float)rng.NextDouble() * 2 - 1) * hx, k, c.Z + ((float)rng.NextDouble() * 2 - 1) * hz);
            // Off the paths and out of the pond.
            if (MathF.Abs(at.X - c.X) < 3 || MathF.Abs(at.Z - c.Z) < 3 || Vector2.Distance(new(at.X, at.Z), new(pond.X, pond.Z)) < pondR + 2) continue;
            Tree(s, at, rng);
        }
        // A low hedge inside the pavement, open only a walker's width where the paths come in: a gap a
        // car could get into at an angle held it there, wedged between the hedge's two ends.
        float gap = ParkGateHalfWidth;
        float ex = size.X / 2 - w - 0.5f, ez = size.Y / 2 - w - 0.5f, segX = ex - gap, segZ = ez - gap;
        foreach (var sz in new[] { -ez, ez })
        {
            s.Box(new Vector3(segX, 0.9f, 0.8f), c + new Vector3(-(gap + segX / 2), k, sz), _p.Hedge, solid: true, name: "Hedge");
            s.Box(new Vector3(segX, 0.9f, 0.8f), c + new Vector3(gap + segX / 2, k, sz), _p.Hedge, solid: true, name: "Hedge");
        }
        foreach (var sx in new[] { -ex, ex })
        {
            s.Box(new Vector3(0.8f, 0.9f, segZ), c + new Vector3(sx, k, -(gap + segZ / 2)), _p.Hedge, solid: true, name: "Hedge");
            s.Box(new Vector3(0.8f, 0.9f, segZ), c + new Vector3(sx, k, gap + segZ / 2), _p.Hedge, solid: true, name: "Hedge");
        }
        StreetLamps(s, c, size);
    }

    /// <summary>Half the width of the gaps in a park's hedge where its paths come in, m: narrower than any car.</summary>
    public const float ParkGateHalfWidth = 0.7f;

    void ParkingLot(Scenery s, Vector3 c, Vector2 size, string[] entrances)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        s.Box(new Vector3(size.X, 0.02f, size.Y), c, _p.Pavement, tile: SlabTile);
        s.Box(new Vector3(size.X - 1.2f, 0.025f, size.Y - 1.2f), c, _p.Asphalt, tile: AsphaltTile);
        // Bays along the north and south fences, with a gap for the north entrance.
        foreach (var (z, facing) in new[] { (c.Z - hz + 3.8f, -1f), (c.Z + hz - 3.8f, 1f) })
        {
            for (float x = c.X - hx + 2.5f; x <= c.X + hx - 2.8f + 0.01f; x += 3.5f)
            {
                if (facing < 0 && Array.IndexOf(entrances, "north") >= 0 && MathF.Abs(x - c.X) < 5.5f) continue;
                s.Quad(new Vector2(0.15f, 5.6f), new Vector3(x - 1.75f, 0, z), _p.Line, 0.035f, PaintTile);
                s.Quad(new Vector2(0.15f, 5.6f), new Vector3(x + 1.75f, 0, z), _p.Line, 0.035f, PaintTile);
            }
        }
        Fences(s, c, size, entrances, gap: 5f);
        // Lamps inside the east fence, clear of the aisle, reaching over the lot.
        Lamp(s, new Vector3(c.X + hx - 1f, 0, c.Z - 8), -90, overRoad: false);
        Lamp(s, new Vector3(c.X + hx - 1f, 0, c.Z + 8), -90, overRoad: false);
    }

    /// <summary>Fences round a lot, open in the middle of the entrance sides.</summary>
    void Fences(Scenery s, Vector3 c, Vector2 size, string[] entrances, float gap)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        void Fence(string side, Vector3 mid, bool alongX, float length)
        {
            bool open = Array.IndexOf(entrances, side) >= 0;
            Vector3 Size3(float l) => alongX ? new Vector3(l, 1.0f, 0.25f) : new Vector3(0.25f, 1.0f, l);
            if (!open) { s.Box(Size3(length), mid, _p.Fence, solid: true, name: "Fence"); return; }
            float part = length / 2 - gap;
            var off = alongX ? new Vector3(gap + part / 2, 0, 0) : new Vector3(0, 0, gap + part / 2);
            s.Box(Size3(part), mid - off, _p.Fence, solid: true, name: "Fence");
            s.Box(Size3(part), mid + off, _p.Fence, solid: true, name: "Fence");
        }
        Fence("north", new Vector3(c.X, 0, c.Z - hz + 0.3f), true, size.X);
        Fence("south", new Vector3(c.X, 0, c.Z + hz - 0.3f), true, size.X);
        Fence("west", new Vector3(c.X - hx + 0.3f, 0, c.Z), false, size.Y);
        Fence("east", new Vector3(c.X + hx - 0.3f, 0, c.Z), false, size.Y);
    }

    /// <summary>
    /// The multi-storey car park: a ground floor under an upper deck, reached by a ramp along the south
    /// side that climbs eastwards from the west entrance; parapets round the deck. The deck's bays are
    /// laid out by the levels that use them.
    /// </summary>
    void Garage(Scenery s, Vector3 c, Vector2 size)
    {
        float hx = size.X / 2, hz = size.Y / 2, h = DeckHeight, x0 = c.X - hx, x1 = c.X + hx, z0 = c.Z - hz, z1 = c.Z + hz;
        s.Box(new Vector3(size.X, 0.02f, size.Y), c, _p.Pavement, tile: SlabTile);
        s.Box(new Vector3(size.X - 1.2f, 0.025f, size.Y - 1.2f), c, _p.Asphalt, tile: AsphaltTile);
        // The ramp: 6.5 m wide between z1-10.5 and z1-4, from x0+6 (ground) up to x0+28 (deck).
        var (rampZ, rampX0, rampX1) = RampOf(x0, z1);
        float run = rampX1 - rampX0;
        float slope = MathF.Atan2(h, run), length = MathF.Sqrt(run * run + h * h);
        var rampPlace = Matrix4x4.CreateRotationZ(slope) * Matrix4x4.CreateTranslation(new Vector3((rampX0 + rampX1) / 2, h / 2 - 0.2f * MathF.Cos(slope), rampZ));
        s.Box(new Vector3(length, 0.4f, 6.5f), rampPlace, _p.Concrete);
        var ramp = s.Parent.CreateChild("Ramp");
        ramp.Transform.LocalPosition = new Vector3((rampX0 + rampX1) / 2, h / 2 - 0.2f * MathF.Cos(slope), rampZ);
        ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope);
        var rampCollider = ramp.AddComponent<BoxCollider>();
        rampCollider.Size = new Vector3(length, 0.4f, 6.5f);
        rampCollider.Friction = 1f;
        // Kerbs along the ramp's sides.
        s.Box(new Vector3(length, 0.5f, 0.3f), Matrix4x4.CreateTranslation(0, 0.45f, 3.4f) * rampPlace, _p.Stripe);
        s.Box(new Vector3(length, 0.5f, 0.3f), Matrix4x4.CreateTranslation(0, 0.45f, -3.4f) * rampPlace, _p.Stripe);
        // The deck: everything north of the ramp, and the landing east of the ramp's top.
        float deckTop = h, deckZ1 = rampZ - 3.4f;
        DeckSlab(s, "Deck", new Vector3(x1 - x0 - 1.2f, 0.3f, deckZ1 - (z0 + 0.6f)), new Vector3(c.X, deckTop - 0.3f, (z0 + 0.6f + deckZ1) / 2));
        DeckSlab(s, "Landing", new Vector3(x1 - 0.6f - rampX1, 0.3f, z1 - 0.6f - deckZ1), new Vector3((rampX1 + x1 - 0.6f) / 2, deckTop - 0.3f, (deckZ1 + z1 - 0.6f) / 2));
        // Pillars under the deck, clear of the ground floor's aisle.
        for (float x = x0 + 8; x < x1 - 4; x += 12)
            for (float z = z0 + 8; z < deckZ1 - 2; z += 12)
                s.Box(new Vector3(0.6f, h - 0.3f, 0.6f), new Vector3(x, 0, z), _p.Concrete, solid: true, name: "Pillar");
        // Parapets on the deck's outer edges, and along the ramp's open side.
        s.Box(new Vector3(size.X - 1.2f, 1f, 0.3f), new Vector3(c.X, deckTop, z0 + 0.75f), _p.Concrete, solid: true, name: "Parapet");
        s.Box(new Vector3(0.3f, 1f, size.Y - 1.5f), new Vector3(x1 - 0.75f, deckTop, c.Z), _p.Concrete, solid: true, name: "Parapet");
        s.Box(new Vector3(0.3f, 1f, deckZ1 - z0 - 1.5f), new Vector3(x0 + 0.75f, deckTop, (z0 + deckZ1) / 2), _p.Concrete, solid: true, name: "Parapet");
        s.Box(new Vector3(x1 - rampX1 - 0.6f, 1f, 0.3f), new Vector3((rampX1 + x1) / 2, deckTop, z1 - 0.75f), _p.Concrete, solid: true, name: "Parapet");
        s.Box(new Vector3(rampX1 - x0 - 1, 1f, 0.3f), new Vector3((x0 + 0.6f + rampX1) / 2 - 0.2f, deckTop, deckZ1 + 0.15f), _p.Concrete, solid: true, name: "Parapet");
        // Bay lines on the deck, facing north along its north parapet.
        for (float x = x0 + 4; x < x1 - 3; x += 3.5f)
            s.Quad(new Vector2(0.15f, 5.4f), new Vector3(x, deckTop, z0 + 4.2f), _p.Line, tile: PaintTile);
        // Walls round the ground floor; the west side is open to the street.
        s.Box(new Vector3(size.X, 1f, 0.25f), new Vector3(c.X, 0, z0 + 0.3f), _p.Fence, solid: true, name: "Fence");
        s.Box(new Vector3(size.X, 1f, 0.25f), new Vector3(c.X, 0, z1 - 0.3f), _p.Fence, solid: true, name: "Fence");
        s.Box(new Vector3(0.25f, 1f, size.Y), new Vector3(x1 - 0.3f, 0, c.Z), _p.Fence, solid: true, name: "Fence");
        Lamp(s, new Vector3(x1 - 1.5f, deckTop, c.Z - 4), -90, overRoad: false);
    }

    /// <summary>
    /// The height of the surface a car drives on at a ground point: the ramp or upper deck in a
    /// multi-storey car park (its ground floor is not meant there), the ground elsewhere.
    /// </summary>
    public static float SurfaceHeight(DistrictData d, float x, float z)
    {
        if (d.BlockAt(x, z) is not { Kind: "garage" } block) return 0;
        var (x0, _, _, z1) = d.Bounds(block);
        var (rampZ, rampX0, rampX1) = RampOf(x0, z1);
        if (MathF.Abs(z - rampZ) <= 3.4f && x < rampX1) return x <= rampX0 ? 0 : DeckHeight * (x - rampX0) / (rampX1 - rampX0);
        return DeckHeight;
    }

    /// <summary>
    /// Where a car park's ramp runs, from its block's west edge and south kerb: the line along its
    /// middle (6.5 m wide) and where it leaves the ground and reaches the deck.
    /// </summary>
    static (float Z, float X0, float X1) RampOf(float blockX0, float blockZ1) => (blockZ1 - 7.25f, blockX0 + 6, blockX0 + 28);

    void DeckSlab(Scenery s, string name, Vector3 size, Vector3 bottom)
    {
        s.Box(size, bottom, _p.Concrete, tile: AsphaltTile);
        var col = s.Collider(name, size, bottom + new Vector3(0, size.Y / 2, 0), 0);
        col.GetComponent<BoxCollider>()!.Friction = 1f;
    }
}
